/*
 * Runs one update check as a chain of callbacks. StartCheck asks for a forced update, then reads
 * the package manifests, lets the native side unpack the expansion file if needed, and reaches
 * OnInfoLoaded. That method compares the package with the manifests in the writable folders and
 * hands over to PhpReqResDealer for the server part. EndUpdateRes then preloads resources, and
 * OnResourcesFinish calls the caller's callback and destroys this component. Confirmed tips and
 * native messages resume the chain where it paused, and Config, AES, Md5 and LoadResPolicy carry
 * the shared state.
 */
using Engine;
using static Corvane.Resources.LoadingView;

namespace Corvane.Resources;

/// <summary>The driver of one resource update check, from the force query to the pre-load package.</summary>
public sealed class ResServerUpdate : MonoBehaviour
{
    /// <summary>Repeated expansion-file unpacks while listed files stay missing.</summary>
    public const int kMaxObbUnpacks = 3;

    public Action? callback;
    /// <summary>
    /// Must be set before the package manifest arrives, because CheckObbLoad reads it then.
    /// </summary>
    public bool isNeedObb;
    public bool loadingObb;
    /// <summary>
    /// The highest progress reported so far; StartCheck sets it back to zero.
    /// </summary>
    public int loadingObbProgress;
    public bool diskSpaceEnough = true;
    /// <summary>
    /// The version in the temp manifest, handed to the server request; it keeps its value when that
    /// manifest has none.
    /// </summary>
    public string? tempPersistentVersion;
    public PhpReqResDealer? phpReqResDealer;
    /// <summary>
    /// Counts the repeated unpacks, not the first one that CheckObbLoad starts.
    /// </summary>
    private int m_ObbUnpacks;
    private bool m_Listening;

    public void StartCheck(Action? action)
    {
        callback = action;
        CDebug.Log("#hotRes  启动热更流程 isNeedObb:" + (isNeedObb ? "True" : "False"));
        diskSpaceEnough = true;
        // AES and Md5 start switched off; OnInfoLoaded turns both on when the package manifest has
        // no version.
        AES.NeedAES = false;
        AES.EncodeCode = EncodeCodeType.None;
        Md5.NeedMD5 = false;
        loadingObbProgress = 0;
        loadingObb = false;
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        Directory.CreateDirectory(PathManager.TempInfoPath);
        LoadResPolicy.InitAllPairs();
        // The flag keeps a second StartCheck from registering the native handler twice, which
        // would handle each message twice.
        if (!m_Listening)
        {
            NotificationManager.Instance.AddMessage(ENotificationInfo.CallFromNative, OnCallFromNative);
            m_Listening = true;
        }

        NativeInterfaceHelp.CheckUpdateStart();
        StartForceQuery();
    }

    private void StartForceQuery() => StartCoroutine(ResUpdateCheck.Instance.RequestForceUpdateResInfo(OnForceResDataCallBack));

    /// <summary>
    /// A forced update waits for the player's confirmation, a failed query is repeated after its
    /// tip, and any other kind goes straight on to the manifests.
    /// </summary>
    private void OnForceResDataCallBack(ELoadTipType kind, string url)
    {
        switch (kind)
        {
            case ELoadTipType.ForceReaTip:
                ShowLoadingTip(kind, () =>
                {
                    // Without a store page to open, or with one whose host is refused, confirming
                    // continues the normal check. Opening the store page starts no further step
                    // here.
                    if (string.IsNullOrEmpty(url))
                    {
                        StartCheckInfo();
                        return;
                    }

                    if (!HotResSettings.IsStoreHostAllowed(url))
                    {
                        CDebug.LogError("#hotRes store page refused, its host is not allowed: " + LogMask.Address(url));
                        StartCheckInfo();
                        return;
                    }

                    NativeInterfaceHelp.openApplicationMarket(url);
                });
                break;
            case ELoadTipType.ForcePhpFile:
                ShowLoadingTip(kind, StartForceQuery);
                break;
            default:
                StartCheckInfo();
                break;
        }
    }

    private void StartCheckInfo()
    {
        LoadResPolicy.SetPolicy(5);
        ResFileManager.Instance.StartLoadLocalInfo(OnLoadDataInfoCallBack);
    }

    private void OnLoadDataInfoCallBack(string? version, string? secondLine)
    {
        Config.version = version ?? "";
        Config.versionSecondLine = secondLine ?? "";
        // Both fields start equal. OnInfoLoaded may replace version with the one in the base
        // folder, while packageVersion keeps the installed package's value for the comparison
        // there.
        Config.packageVersion = version ?? "";
        var control = new ManifestControlLine(secondLine);
        // Without a complete control line there is no version key to take and no expansion file to
        // consider.
        if (secondLine == null || !control.isComplete)
        {
            OnInfoLoaded();
            return;
        }

        AES.PackageVersionKey = control.versionKey!;
        CheckObbLoad(secondLine);
    }

    private void CheckObbLoad(string secondLine)
    {
        if (isNeedObb && new ManifestControlLine(secondLine).isObb)
        {
            var baseInfo = new InfoContainer(EInfoContainerType.Base);
            // A base version that differs from the package's, such as 1.3 over package 1.2, skips
            // the unpack. An empty or equal version goes on to it.
            if (!string.IsNullOrEmpty(baseInfo.Version) && baseInfo.Version != Config.version)
            {
                OnInfoLoaded();
                return;
            }

            if (DiskSpaceChecker.IsBlockSizeEnough())
            {
                diskSpaceEnough = true;
                // The chain pauses here and resumes when the native side sends CODE_OBB_FINISH.
                NativeInterfaceHelp.OnLoadObbFile();
                loadingObb = true;
                return;
            }

            ShowNoDiskSpaceTip();
            // The false flag makes OnInfoLoaded stop before the server request, unless the base
            // version is empty and its own check finds enough space.
            diskSpaceEnough = false;
        }

        OnInfoLoaded();
    }

    public void OnCallFromNative(int id, object? content)
    {
        _ = id;
        var message = JsonUtility.FromJson<ObbMessage>(content as string);
        switch (message?.msgName)
        {
            case "CODE_OBB_START":
                NotificationManager.Instance.PostMessage(ENotificationInfo.LoadingObbState, true);
                loadingObb = true;
                break;
            case "CODE_OBB_PROGRESS":
                // Progress only rises: a report of 35 after 40 is ignored, as is any report while
                // no unpack is running.
                if (loadingObb && message.data > loadingObbProgress) loadingObbProgress = message.data;
                break;
            case "CODE_OBB_FINISH":
                if (!loadingObb) return;
                // This must be cleared before WriteObbResServerReport, which reads the flag to
                // choose between its running and finished branches.
                loadingObb = false;
                NotificationManager.Instance.PostMessage(ENotificationInfo.LoadingObbState, false);
                WriteObbResServerReport();
                // The counter passes at 0, 1 and 2, so up to three repeats follow the first
                // unpack. After that the check goes on even if files are still missing. The
                // counter moves only when files are missing.
                if (LoadResPolicy.CheckPersistentRes().Count > 0 && m_ObbUnpacks++ < kMaxObbUnpacks)
                {
                    NativeInterfaceHelp.OnLoadObbFile();
                    loadingObb = true;
                }
                else
                {
                    OnInfoLoaded();
                }

                break;
        }
    }

    /// <summary>
    /// Keeps the manifests consistent around an unpack. While one runs, the base version is parked
    /// in the temp manifest and the persistent one is set to the package version; once it is over,
    /// the parked version is moved back.
    /// </summary>
    public void WriteObbResServerReport()
    {
        var baseInfo = new InfoContainer(EInfoContainerType.Base);
        var tempInfo = new InfoContainer(EInfoContainerType.Temp);
        if (loadingObb)
        {
            if (string.IsNullOrEmpty(baseInfo.Version))
            {
                LoadResPolicy.WriteTempPersistenToLocal();
                return;
            }

            // When both versions are equal there is nothing to park.
            if (baseInfo.Version == baseInfo.PackageVerion) return;
            Config.versionSecondLine = baseInfo.SecondLine ?? "";
            // With base version 1.3 over package 1.2, the temp manifest gets 1.3 here and the
            // persistent one is written as 1.2 below.
            LoadResPolicy.UpdateTempPersistenVersion(baseInfo.Version);
            LoadResPolicy.WriteTempPersistenToLocal();
            LoadResPolicy.ReadPairFileData(EPairType.Persistent, baseInfo.Content);
            LoadResPolicy.UpdatePersistenVersion(baseInfo.PackageVerion);
            LoadResPolicy.WritePersistenToLocal();
            return;
        }

        // A temp version that differs from its own package version is the parked one, so it
        // becomes the persistent version again before the temp data is dropped.
        if (!string.IsNullOrEmpty(tempInfo.Version) && tempInfo.Version != tempInfo.PackageVerion)
        {
            Config.versionSecondLine = tempInfo.SecondLine ?? "";
            LoadResPolicy.ReadPairFileData(EPairType.Persistent, baseInfo.Content);
            LoadResPolicy.UpdatePersistenVersion(tempInfo.Version);
            LoadResPolicy.WritePersistenToLocal();
        }

        LoadResPolicy.OnDestroyTempPersistInfo();
    }

    private void OnInfoLoaded()
    {
        // A package without a version takes no part in hot updates: the update data is reset and
        // the check ends at once.
        if (string.IsNullOrEmpty(Config.version))
        {
            CDebug.Log("#hotRes  不需要热更 ");
            AES.NeedAES = true;
            Md5.NeedMD5 = true;
            AES.EncodeCode = EncodeCodeType.LuaExcel;
            LoadResPolicy.ResetData();
            EndUpdateRes();
            return;
        }

        var baseInfo = new InfoContainer(EInfoContainerType.Base);
        var tempInfo = new InfoContainer(EInfoContainerType.Temp);
        // From here on, the version in the base folder stands for the installed state, since it
        // may be newer than the package's.
        if (!string.IsNullOrEmpty(baseInfo.Version)) Config.version = baseInfo.Version;
        if (!string.IsNullOrEmpty(baseInfo.SecondLine)) Config.versionSecondLine = baseInfo.SecondLine;
        if (!string.IsNullOrEmpty(tempInfo.Version)) tempPersistentVersion = tempInfo.Version;

        // Manifests written under another package version, such as 1.2 when the installed package
        // is 1.4, mean the app was installed over. Their files are handed to OnOverInstall and no
        // server request follows.
        if ((!string.IsNullOrEmpty(baseInfo.PackageVerion) && baseInfo.PackageVerion != Config.packageVersion) ||
            (tempInfo.PackageVerion != null && tempInfo.PackageVerion != Config.packageVersion))
        {
            LoadResPolicy.OnOverInstall();
            LoadResPolicy.Destory();
            return;
        }

        // Without a base version the space is measured now; otherwise the result from StartCheck
        // or CheckObbLoad stands.
        if (string.IsNullOrEmpty(baseInfo.Version))
        {
            diskSpaceEnough = CheckDiskSpace();
        }

        LoadResPolicy.ReadPairFileData(EPairType.Persistent, baseInfo.Content);
        LoadResPolicy.ReadPairFileData(EPairType.TempPersistent, tempInfo.Content);

        // The player has already seen the tip, shown by CheckDiskSpace or CheckObbLoad, so this
        // only logs and stops.
        if (!diskSpaceEnough)
        {
            CDebug.LogError("#hotRes  磁盘空间不足");
            return;
        }

        StartReqServerData();
    }

    private void StartReqServerData()
    {
        // The dealer reports its end through OnResServerDataCallBack. Each tip it raises comes
        // back, once confirmed, to OnResServerDataTipCallBack with the same kind.
        phpReqResDealer = new PhpReqResDealer(tempPersistentVersion, OnResServerDataCallBack)
        {
            showTip = kind => ShowLoadingTip(kind, () => OnResServerDataTipCallBack(kind)),
        };
        phpReqResDealer.StartPhpReq();
    }

    private void OnResServerDataCallBack() => EndUpdateRes();

    /// <summary>
    /// Sends a confirmed tip to the dealer step that failed. Other kinds do nothing, and a
    /// confirmation after the dealer was destroyed is ignored.
    /// </summary>
    public void OnResServerDataTipCallBack(ELoadTipType kind)
    {
        var dealer = phpReqResDealer;
        if (dealer == null) return;
        switch (kind)
        {
            case ELoadTipType.LoadHotFail:
            case ELoadTipType.LoadHotRepairFail:
                dealer.HotResUpdateFailCallBack();
                break;
            case ELoadTipType.LoadOpInfoFail:
                dealer.OpInfoUpdateFailCallback();
                break;
            case ELoadTipType.LoadHotInfoFail:
                dealer.InfoUpdateFailCallback();
                break;
            case ELoadTipType.PhpFile:
                dealer.OnPhpReqFailTipCallBack();
                break;
        }
    }

    private void EndUpdateRes()
    {
        CDebug.Log("#hotRes  热更流程结束 PackageVersionKey:" + AES.PackageVersionKey + ",NewVersionKey:" + AES.NewVersionKey + ",EncodeCode:" + AES.EncodeCode);
        NativeInterfaceHelp.CheckUpdateFinish();
        ResourcesHelper.PreLoad(OnResourcesFinish);
    }

    /// <summary>
    /// Clears the callback before calling it, so it runs once. The component is destroyed
    /// afterwards, even when no callback was set.
    /// </summary>
    private void OnResourcesFinish()
    {
        var done = callback;
        if (done != null)
        {
            NotificationManager.Instance.PostCommand("HOT_RES_END");
            Debug.Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, "[启动-2] 热更检查完毕. AES.NeedAES:{0} Md5.NeedMD5:{1}",
                AES.NeedAES ? "True" : "False", Md5.NeedMD5 ? "True" : "False"), "");
            callback = null;
            done();
        }

        World.Destroy(this);
    }

    /// <summary>The tip hook, through the seam <see cref="ClientSeams.loadingTip"/>: the action runs when the player confirms.</summary>
    public void ShowLoadingTip(ELoadTipType kind, Action? confirm) => ClientSeams.loadingTip.Get()?.Invoke(kind, confirm);

    public void NetworkNotReachable() => ShowLoadingTip(ELoadTipType.NoNetwork, OnNetworkNotReachableBack);

    private void OnNetworkNotReachableBack()
    {
        // The dealer resumes only if the network is back at the moment of confirmation and its
        // download part exists.
        if (phpReqResDealer != null && HotResNetwork.IsNetworkAvailable && phpReqResDealer.resFromServerDealer != null)
            phpReqResDealer.NetworkNotReachable(true);
    }

    public bool CheckDiskSpace()
    {
        if (DiskSpaceChecker.IsBlockSizeEnough()) return true;
        ShowNoDiskSpaceTip();
        return false;
    }

    /// <summary>
    /// An unknown amount of free space counts as not enough, just like an amount below
    /// kNeededBytes.
    /// </summary>
    public bool IsBlockSizeNotEnough() => !(DiskSpaceChecker.FreeBytes(false) is { } free && free >= DiskSpaceChecker.kNeededBytes);

    /// <summary>
    /// The tip passes itself as its confirm action, so it returns each time the player confirms it.
    /// </summary>
    public void ShowNoDiskSpaceTip() => ShowLoadingTip(ELoadTipType.Memery, ShowNoDiskSpaceTip);

    public void WriteHotResServerReport()
    {
        // Once a dealer exists the server phase has begun and the report is its task; before that,
        // the unpack's manifests are written.
        if (phpReqResDealer != null) phpReqResDealer.WriteHotResServerReport();
        else WriteObbResServerReport();
    }

    public void DestroyPhpReqResDealer()
    {
        phpReqResDealer?.Clear();
        phpReqResDealer = null;
    }

    public void CreateDirectoryIfNotExist(string path) => ResFileManager.CreateDirectoryIfNotExist(path);

    protected override void OnDestroy()
    {
        // The handler is removed so that native messages no longer reach a destroyed component.
        if (m_Listening)
        {
            NotificationManager.Instance.RemoveMessage(ENotificationInfo.CallFromNative, OnCallFromNative);
            m_Listening = false;
        }

        DestroyPhpReqResDealer();
    }
}

/// <summary>Reserves the place of the resource update in the launcher's list.</summary>
public sealed class ResHotUpdateCtrl : MonoBehaviour, IInitByLauncher
{
    public bool initializing => throw new NotImplementedException();
    public bool ready => throw new NotImplementedException();
    public float initProgress => throw new NotImplementedException();
    public void Init() => throw new NotImplementedException();
}

/// <summary>Reserves the place of the code update in the launcher's list.</summary>
public sealed class CodeHotUpdateCtrl : MonoBehaviour, IInitByLauncher
{
    public bool initializing => throw new NotImplementedException();
    public bool ready => throw new NotImplementedException();
    public float initProgress => throw new NotImplementedException();
    public void Init() => throw new NotImplementedException();
}
