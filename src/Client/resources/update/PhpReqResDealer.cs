/*
 * Runs the update exchange as a chain of callbacks. The version answer names the new version and
 * the file changes; the optional list is loaded next, deletions are applied, changed files are
 * downloaded, the version is committed, and the full list is fetched for a final check. A failed
 * check starts a repair download that goes back through the commit and the check, bounded by
 * failCount. Failures are shown through showTip, and the public retry methods re-enter the chain
 * at the step that failed. The completion callback runs once the check passes.
 */
using System.Globalization;
using Engine;
using static Corvane.Resources.LoadingView;

namespace Corvane.Resources;

/// <summary>
/// Shared by the optional list and the full list: Success and Fail do not say which, and refer to
/// the load started last.
/// </summary>
public enum ELoadCndInfoState
{
    None = 0,
    OpInfoActive = 1,
    InfoActive = 2,
    Success = 3,
    Fail = 4,
}

/// <summary>One exchange with the servers, from the version request to the final check.</summary>
public sealed class PhpReqResDealer
{
    /// <summary>
    /// Resends allowed after a failure. phpReqCount is raised before each send and tested with
    /// &lt;=, so six sends are made before the tip is shown.
    /// </summary>
    public const int FilaCount = 5;

    /// <summary>Repair downloads tried before the failure is shown for good.</summary>
    public const int kMaxRepairCount = 3;

    public string orgVersion;
    /// <summary>
    /// Starts as the installed version, so an answer without version data makes EndUpdateRes write
    /// the same version back.
    /// </summary>
    public string hotVersion;
    public string hotSecondLine;
    public string? tempVersion;
    public string[]? phpDataLines;
    public int phpReqCount;
    /// <summary>
    /// -1 before the first request, 0 while one is out, 1 once an answer text has arrived, even one
    /// that reports failure.
    /// </summary>
    public int isPhpReqSuccess = -1;
    public ELoadCndInfoState loadCndInfoState;
    public bool isHotUpdateEnd;
    /// <summary>
    /// Total of the files to add, divided by 1000 at the end of LinesToAddOrDelete and shown with
    /// the suffix M.
    /// </summary>
    public float MaxResDownSize;
    public Queue<FileInfoData> hotToAddQueue = new();
    public Queue<FileInfoData> hotToDelQueue = new();
    public ResFromServerDealer? resFromServerDealer;
    public FileInfoData? fileInfoData;
    public string phpReqAddres = "";
    /// <summary>
    /// Counts failed final checks, not failed downloads. Above zero it also means that a download
    /// in progress is a repair.
    /// </summary>
    public int failCount;
    public Action? callback;

    /// <summary>Shows a failure tip with its retry action (set by the driver).</summary>
    public Action<ELoadTipType>? showTip;

    public PhpReqResDealer(string? tempVersion, Action? callback)
    {
        this.tempVersion = tempVersion;
        this.callback = callback;
        orgVersion = hotVersion = Config.version;
        hotSecondLine = Config.versionSecondLine;
    }

    // ---- Version request ----

    public void StartPhpReq()
    {
        isPhpReqSuccess = 0;
        phpReqCount++;
        var host = GameBaseCtrl.instance;
        const string method = "source.get_source_list";
        var sign = WebApiSign.Sign("method" + method + "&version" + orgVersion);
        // A missing controller or signature goes straight to the tip, since the automatic resend
        // would meet the same condition.
        if (host == null || sign == null)
        {
            if (host == null) CDebug.LogError("#hotRes version request cannot run: no base controller");
            showTip?.Invoke(ELoadTipType.PhpFile);
            return;
        }

        var address = PathManager.VyrPHPPort;
        var timeout = HotResSettings.webTimeout;
        phpReqAddres = string.Format(CultureInfo.InvariantCulture, "{0}/?{1}", address,
            string.Format(CultureInfo.InvariantCulture, "version={0}&method={1}&sign={2}", orgVersion, method, sign));
        // The address as sent carries the signature: the log line shows it masked.
        CDebug.Log("RequestVersion phpReqAddres:" + LogMask.Address(address) + "/?" + string.Format(CultureInfo.InvariantCulture,
            "version={0}&method={1}&sign={2}", LogMask.MaskText(orgVersion), method, LogMask.Redacted(sign)));
        var form = new List<KeyValuePair<string, string>> { new("version", orgVersion), new("method", method), new("sign", sign) };
        host.StartCoroutine(PHPTool.Send(address, form, DealOnPhpReturn, error =>
        {
            CDebug.LogError("#hotRes  error phpReqAddres: " + LogMask.Address(phpReqAddres) + ",error:" + error + ",wReq.timeout:" + HotResSettings.Number(timeout));
            DealPhpFailedData();
        }, timeout));
    }

    public void DealPhpFailedData()
    {
        if (phpReqCount <= FilaCount) StartPhpReq();
        else showTip?.Invoke(ELoadTipType.PhpFile);
    }

    public void DealOnPhpReturn(string text)
    {
        // Accepts one answer per send; StartPhpReq sets the flag back to 0, so a resend can be
        // answered again.
        if (isPhpReqSuccess == 1) return;
        isPhpReqSuccess = 1;
        CDebug.Log("#hotRes  php 数据返回:" + (text ?? "").Length.ToString(CultureInfo.InvariantCulture) + ",content:" + LogMask.LogAnswer(text));
        var answer = JsonUtility.FromJson<HttpRspInfo>(text);
        if (answer?.state == "failed")
        {
            CDebug.LogError("#hotRes  请求热更版本返回数据失败  phpReqAddres: " + LogMask.Address(phpReqAddres));
            DealPhpFailedData();
            return;
        }

        // An answer that parsed to null lands here too, because its state reads as null; below
        // this branch the answer is not null.
        if (answer?.state != "success")
        {
            CDebug.LogError("#hotRes  请求热更版本返回数据错误 php.error" + LogMask.LogAnswer(text) + ",phpReqAddres:" + LogMask.Address(phpReqAddres));
            DealPhpFailedData();
            return;
        }

        NotificationManager.Instance.PostCommand("HOT_RES_DATA_BACK");
        // An answer without an address puts the built-in download base back.
        PathManager.VyrPHPAdress = answer.url;
        PathManager.OpInfoUrl = answer.opurl;
        phpDataLines = null;
        if (!string.IsNullOrEmpty(answer.data))
        {
            phpDataLines = answer.data.Split('\n');
            if (phpDataLines.Length > 1)
            {
                if (phpDataLines[0].Length > 1) hotVersion = HotResPath.TrimCr(phpDataLines[0]);
                if (phpDataLines[1].Length > 1) hotSecondLine = HotResPath.TrimCr(phpDataLines[1]);
                // Has to be set before downloads start: PathManager.WebPath takes its version
                // folder from it.
                Config.targetVersion = hotVersion;
            }
        }

        LoadOpInfo();
    }

    // ---- Lists and changes ----

    public void LoadOpInfo()
    {
        loadCndInfoState = ELoadCndInfoState.OpInfoActive;
        ResFileManager.Instance.LoadCdnOpInfo(hotVersion, list =>
        {
            if (list == null)
            {
                loadCndInfoState = ELoadCndInfoState.Fail;
                ShowOpInfoFailTip();
                return;
            }

            loadCndInfoState = ELoadCndInfoState.Success;
            LoadResPolicy.SaveOptionalList(list);
            // Changes begin at the third line, so with fewer lines the exchange goes straight to
            // the commit.
            if (phpDataLines is { Length: > 2 }) AnalysePhpData();
            else EndUpdateRes();
        });
    }

    private void AnalysePhpData()
    {
        if (phpDataLines == null || phpDataLines.Length < 3)
        {
            EndUpdateRes();
            return;
        }

        // Files staged by an earlier run are kept only for the same version: "1.2" against "1.2"
        // resumes, while an empty or different version wipes them. The stamp below must follow the
        // wipe.
        if (string.IsNullOrEmpty(tempVersion) || tempVersion != hotVersion) LoadResPolicy.OnDestroyTempPersistInfo();
        LoadResPolicy.UpdateTempPersistenVersion(hotVersion);
        LinesToAddOrDelete(phpDataLines);
        while (hotToDelQueue.Count > 0) LoadResPolicy.RemovePersistentHotResInfo(hotToDelQueue.Dequeue());

        resFromServerDealer = new ResFromServerDealer();
        resFromServerDealer.StartLoadRes(hotToAddQueue, HotResUpdateFinish, HotResUpdateFail, false);
    }

    /// <summary>
    /// Sorts the change lines into the two queues. A line without a space carries no file, but a
    /// lone "-" turns the lines after it into deletions. For "a.txt M1 500", "-", "b.txt M2", a.txt
    /// is queued for adding and b.txt for deletion, and MaxResDownSize ends at 0.5.
    /// </summary>
    public void LinesToAddOrDelete(string[] lines)
    {
        MaxResDownSize = 0;
        var drop = false;
        var refused = 0;
        for (var i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!line.Contains(' '))
            {
                if (HotResPath.TrimCr(line) == "-") drop = true;
                continue;
            }

            var parts = line.Split(' ');
            if (!HotResPath.IsSafeRelative(parts[0]))
            {
                // The first ten refusals are logged singly; from the eleventh on only the total
                // below reports them.
                if (refused++ < 10) CDebug.LogError("#hotRes file change refused, its path leaves the resource folder: " + HotResPath.Printable(parts[0]));
                continue;
            }

            // The line contains a space, so parts[1] exists; the size is optional and counts as 0
            // when absent.
            var size = parts.Length > 2 ? HotResManifest.ParseSize(parts[2]) : 0f;
            var entry = new FileInfoData(parts[0], HotResPath.TrimCr(parts[1]), size, EResType.Hot);
            if (drop) hotToDelQueue.Enqueue(entry);
            else
            {
                hotToAddQueue.Enqueue(entry);
                MaxResDownSize += size;
            }
        }

        if (refused > 10) CDebug.LogError("#hotRes file changes refused in all: " + refused.ToString(CultureInfo.InvariantCulture));
        MaxResDownSize /= 1000;
    }

    private void HotResUpdateFinish()
    {
        resFromServerDealer?.Stop();
        // Dropping the finished dealer makes the progress methods report nothing, and a repair
        // then starts with a new one.
        resFromServerDealer = null;
        EndUpdateRes();
    }

    private void HotResUpdateFail(FileInfoData entry)
    {
        fileInfoData = entry;
        // In the first round failCount is 0 and the plain tip is shown; after a failed check it is
        // the repair tip.
        showTip?.Invoke(failCount > 0 ? ELoadTipType.LoadHotRepairFail : ELoadTipType.LoadHotFail);
    }

    /// <summary>
    /// Commits the version and then checks it; it runs again after each repair round. The temporary
    /// records are merged before the report, and isHotUpdateEnd is set before it so that the
    /// persistent records are the ones written. LoadInfo comes last, as it leads to the check.
    /// </summary>
    private void EndUpdateRes()
    {
        CDebug.Log("#hotRes   处理热更流程完毕后的数据  " + Config.version + ",hotVersion:" + hotVersion + ",targetVersion:" + Config.targetVersion);
        Config.version = Config.targetVersion = hotVersion;
        Config.versionSecondLine = hotSecondLine;
        AnalyseSecondLine(hotSecondLine);
        LoadResPolicy.UpdatePersistenVersion(hotVersion);
        LoadResPolicy.SaveTempToPersistent();
        isHotUpdateEnd = true;
        WriteHotResServerReport();
        LoadInfo();
    }

    public static void AnalyseSecondLine(string? line)
    {
        var control = new ManifestControlLine(line);
        Md5.NeedMD5 = true;
        AES.EncodeCode = control.encodeCode;
        AES.NeedAES = control.encrypted;
        // An incomplete control line leaves the previous version key in place, while the
        // encryption settings are still taken from it.
        if (control.isComplete) AES.NewVersionKey = control.versionKey!;
        DealResLoadMethod(control.loadMethod);
    }

    /// <summary>Characters 6-7 of the control line: "00" load policy 5, "01" load policy 0; anything else leaves the policy.</summary>
    public static void DealResLoadMethod(string? loadMethod)
    {
        switch (loadMethod)
        {
            case "00": LoadResPolicy.SetPolicy(5); break;
            case "01": LoadResPolicy.SetPolicy(0); break;
        }
    }

    public void LoadInfo()
    {
        loadCndInfoState = ELoadCndInfoState.InfoActive;
        ResFileManager.Instance.LoadCdnInfo(OnLoadInfoCallBack);
    }

    /// <summary>
    /// Each path pairs UnzipResStart with UnzipResFinish: the passing branch closes the pair itself
    /// before it invokes the callback, the others at the end of the method.
    /// </summary>
    private void OnLoadInfoCallBack(FileInfoDic? list)
    {
        NativeInterfaceHelp.UnzipResStart();
        if (list == null)
        {
            loadCndInfoState = ELoadCndInfoState.Fail;
            ShowInfoFailTip();
        }
        else
        {
            loadCndInfoState = ELoadCndInfoState.Success;
            if (ResUpdateCheck.Instance.Check(list))
            {
                LoadResPolicy.OnDestroyTempPersistInfo();
                NativeInterfaceHelp.UnzipResFinish();
                callback?.Invoke();
                return;
            }

            failCount++;
            // Failed checks 1, 2 and 3 each start a repair download; the fourth shows the tip
            // instead.
            if (failCount > kMaxRepairCount)
            {
                CDebug.LogError("#hotRes repair downloads did not bring the files back: " + failCount.ToString(CultureInfo.InvariantCulture));
                showTip?.Invoke(ELoadTipType.LoadHotRepairFail);
            }
            else
            {
                StartDownloadFailRes();
            }
        }

        LoadResPolicy.OnDestroyTempPersistInfo();
        NativeInterfaceHelp.UnzipResFinish();
    }

    private void StartDownloadFailRes()
    {
        var missing = ResUpdateCheck.Instance.failFileList;
        if (resFromServerDealer == null)
        {
            CDebug.Log("#hotRes 开始下载失败资源 " + missing.Count.ToString(CultureInfo.InvariantCulture));
            resFromServerDealer = new ResFromServerDealer();
        }

        // The new queue is a copy, so taking entries from it leaves failFileList unchanged. The
        // last argument is true here and false in the first round.
        resFromServerDealer.StartLoadRes(new Queue<FileInfoData>(missing), FailResUpdateFinish, HotResUpdateFail, true);
    }

    private void FailResUpdateFinish()
    {
        CDebug.Log("#hotRes   失败资源下载完毕");
        resFromServerDealer?.Stop();
        resFromServerDealer = null;
        // Back through the commit and the full list, so repaired files are checked again.
        EndUpdateRes();
    }

    // ---- Progress and retries ----

    public float GetResPercent() => resFromServerDealer?.Walk() ?? 0f;

    /// <summary>
    /// Empty when there is nothing to download or no dealer is running. The invariant culture keeps
    /// the decimal point, so a total of 1.25 shows as "1.25M" in any locale.
    /// </summary>
    public string GetResDownSize()
    {
        if (MaxResDownSize == 0 || resFromServerDealer == null) return "";
        return string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M",
            (resFromServerDealer.DownSize / 1000).ToString("f2", CultureInfo.InvariantCulture), MaxResDownSize.ToString("f2", CultureInfo.InvariantCulture));
    }

    public void NetworkNotReachable(bool isNetwork) => resFromServerDealer?.OnNetWorkRecover(isNetwork);

    /// <summary>
    /// Continues with the current dealer and does nothing when there is none; the two methods below
    /// load their list again from the start.
    /// </summary>
    public void HotResUpdateFailCallBack() => resFromServerDealer?.OnFailLoad();
    public void OpInfoUpdateFailCallback() => LoadOpInfo();
    public void InfoUpdateFailCallback() => LoadInfo();

    public void OnPhpReqFailTipCallBack()
    {
        // A restart from the tip gets a fresh set of sends.
        phpReqCount = 0;
        StartPhpReq();
    }

    /// <summary>
    /// Until EndUpdateRes has set the flag, progress goes to the temporary records; after that, to
    /// the persistent ones.
    /// </summary>
    public void WriteHotResServerReport()
    {
        if (isHotUpdateEnd) LoadResPolicy.WritePersistenToLocal();
        else LoadResPolicy.WriteTempPersistenToLocal();
    }

    public ELoadCndInfoState CheckCndInfoSuccess() => loadCndInfoState;

    public void RepairRes() => CDebug.LogError("#hotRes  热更结束后检测资源不匹配,重新覆盖安装");

    public void ShowOpInfoFailTip() => showTip?.Invoke(ELoadTipType.LoadOpInfoFail);

    public void ShowInfoFailTip() => showTip?.Invoke(ELoadTipType.LoadHotInfoFail);

    /// <summary>
    /// Puts the temporary folder's files into the writable resource folder. An expansion-file
    /// control line ("02" at characters 6-7 of a full line) replaces the writable folder with the
    /// temporary one; any other line copies the files over and wipes the temporary pair and folder.
    /// File-system failures are logged; the temporary folder then stays as it was.
    /// </summary>
    public static void CopyFilesFromTempRes(string? secondLine)
    {
        var temp = PathManager.TempInfoPath;
        if (!Directory.Exists(temp)) return;
        var control = new ManifestControlLine(secondLine);
        try
        {
            if (control.isComplete && control.isObb)
            {
                var res = PathManager.BaseInfoPath;
                // Directory.Move refuses a destination that exists, so the writable folder has to
                // be cleared away first.
                ResFileManager.DeleteFiles(res);
                Directory.Move(Path.TrimEndingDirectorySeparator(temp), Path.TrimEndingDirectorySeparator(res));
                // The move has already taken the temporary folder away, so the wipe at the end is
                // skipped.
                return;
            }

            var files = new List<string>();
            ResFileManager.GetFiles(temp, ref files);
            ResFileManager.CopyFiles(files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("#hotRes the temporary folder could not be put in place: " + e.Message);
            // Leaving before the wipe keeps the staged files for another attempt.
            return;
        }

        LoadResPolicy.OnDestroyTempPersistInfo();
    }

    /// <summary>
    /// Drops the callbacks before stopping the dealer, so that whatever the stop sets off no longer
    /// reaches the driver.
    /// </summary>
    public void Clear()
    {
        hotToAddQueue.Clear();
        hotToDelQueue.Clear();
        callback = null;
        showTip = null;
        resFromServerDealer?.Stop();
    }
}
