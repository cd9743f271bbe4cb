/*
 * Reads the package's opinfo and info manifests, fetches the server's two file lists and offers
 * static folder helpers. The package chain runs from StartLoadLocalInfo through opinfo.txt and
 * then info.txt to loadInfoCallback. A server list request parks its callback in a field, answers
 * from a saved copy whose version matches, or else starts a download coroutine. Each result goes
 * to a Finish method, which parses the bytes or counts a failure on the entry; the coroutine reads
 * that count to decide whether to retry. Each list has one callback field, so one request per list
 * can wait at a time.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Platform;

namespace Corvane.Resources;

/// <summary>The manifests of the update check and the module's folder operations.</summary>
public sealed class ResFileManager
{
    public const string infoName = "info.txt";
    public const string opinfoName = "opinfo.txt";

    /// <summary>Failures of a list download after which its requester is told.</summary>
    public const int kListFailures = 5;

    private static ResFileManager? s_Instance;

    static ResFileManager()
    {
        // Once this action runs, the next read of Instance builds a new manager with no waiting
        // callbacks or entries.
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ResFileManager Instance => s_Instance ??= new ResFileManager();

    public Action<string?, string?>? loadInfoCallback;
    /// <summary>
    /// Filled by LoadCdnOpInfo and emptied just before it is called, so each request is answered at
    /// most once.
    /// </summary>
    public Action<FileInfoDic?>? loadCdnOpInfoCallback;
    public Action<FileInfoDic?>? loadCdnInfoCallback;
    /// <summary>
    /// The entry of the latest opinfo download; its FailtureTime is the count that ends the
    /// retries.
    /// </summary>
    public FileInfoData? opinfoFileData;
    public FileInfoData? infoFileData;

    // ---- Package manifests ----

    public void StartLoadLocalInfo(Action<string?, string?> callback)
    {
        loadInfoCallback = callback;
        // The package's files are read through the seam ClientSeams.packageFileRead.
        ClientSeams.packageFileRead.Get()?.Invoke(PathManager.GetDataDownPath(opinfoName), bytes => LoadOpInfoFinish(opinfoName, bytes));
    }

    /// <summary>
    /// The opinfo manifest is optional: null or empty bytes add no pairs, and the chain still moves
    /// on to info.txt.
    /// </summary>
    public void LoadOpInfoFinish(string name, byte[]? bytes)
    {
        _ = name;
        if (bytes is { Length: > 0 }) LoadResPolicy.ReadPairFileData(EPairType.InPackage, HotResManifest.Decode(bytes));
        LoadCurInfo();
    }

    private void LoadCurInfo() => ClientSeams.packageFileRead.Get()?.Invoke(PathManager.GetDataDownPath(infoName), bytes => OnCurInfoFinish(infoName, bytes));

    public void OnCurInfoFinish(string name, byte[]? bytes)
    {
        _ = name;
        // A missing manifest reports empty strings. ResServerUpdate.OnInfoLoaded takes an empty
        // version as the sign to end the check without asking the server.
        string? version = "", secondLine = "";
        if (bytes is { Length: > 0 })
        {
            var text = HotResManifest.Decode(bytes);
            LoadResPolicy.ReadPairFileData(EPairType.InPackage, text);
            // The version is what precedes "|": the writable folder's manifests compare against it.
            version = HotResManifest.GetVersionParts(text)?[0];
            secondLine = HotResManifest.GetSecondLineFromString(text);
        }

        loadInfoCallback?.Invoke(version, secondLine);
    }

    // ---- Server lists ----

    public void LoadCdnOpInfo(string? hotVersion, Action<FileInfoDic?> callback)
    {
        // The field must be set before the local copy is tried, because AnalyseOpInfoData takes
        // the callback from it and may answer before this method returns.
        loadCdnOpInfoCallback = callback;
        var local = new InfoContainer(EInfoContainerType.CndOpInfo);
        // A saved list is reused only when its version equals the wanted one; a missing or
        // different copy leads to a download.
        if (local.Content != null && local.Version == hotVersion)
        {
            AnalyseOpInfoData(local.Content);
            return;
        }

        ReqLoadCndOpInfo();
    }

    private void ReqLoadCndOpInfo()
    {
        // A new entry for each request keeps the failures of an earlier request out of this one's
        // count.
        opinfoFileData = new FileInfoData(PathManager.OpInfoUrl ?? "", "", 0, EResType.Op) { SavePath = opinfoName };
        StartListDownload(opinfoFileData, DownOptionalResFinish);
    }

    public void DownOptionalResFinish(string id, object? obj)
    {
        _ = id;
        // Only a byte array counts as success; null or anything else is a failure.
        if (obj is byte[] bytes)
        {
            AnalyseOpInfoData(HotResManifest.Decode(bytes));
            return;
        }

        if (opinfoFileData == null) return;
        // The failure has to be recorded before DoWhenSingleResFail, which compares the count with
        // the limit.
        opinfoFileData.SetFinishState(false);
        DoWhenSingleResFail(opinfoFileData);
    }

    public void AnalyseOpInfoData(string? text)
    {
        var callback = loadCdnOpInfoCallback;
        if (callback == null) return;
        ReadFileData(text, out _, out var opList, out _);
        // The field is emptied before the call, so a callback that asks for the list again keeps
        // its newly parked callback.
        loadCdnOpInfoCallback = null;
        callback(opList);
    }

    public void LoadCdnInfo(Action<FileInfoDic?> callback)
    {
        loadCdnInfoCallback = callback;
        var local = new InfoContainer(EInfoContainerType.CndInfo);
        if (local.Content != null && local.Version == Config.version)
        {
            AnalyseInfoData(local.Content);
            return;
        }

        ReqLoadCndInfo();
    }

    private void ReqLoadCndInfo()
    {
        // The hot list's address is derived from the optional one: a path ending in
        // optional/opinfo.txt becomes hot/info.txt. Both replacements are case-sensitive and
        // change every occurrence.
        var address = (PathManager.OpInfoUrl ?? "").Replace("opinfo", "info", StringComparison.Ordinal).Replace("optional", "hot", StringComparison.Ordinal);
        infoFileData = new FileInfoData(address, "", 0, EResType.Hot) { SavePath = infoName };
        StartListDownload(infoFileData, DownServerHotInfoResFinish);
    }

    public void DownServerHotInfoResFinish(string id, object? obj)
    {
        _ = id;
        if (obj is byte[] bytes)
        {
            AnalyseInfoData(HotResManifest.Decode(bytes));
            return;
        }

        if (infoFileData == null) return;
        infoFileData.SetFinishState(false);
        DoWhenSingleResFail(infoFileData);
    }

    public void AnalyseInfoData(string? text)
    {
        // The raw text is kept even when no requester is waiting; only the parsing below depends
        // on a callback.
        LoadResPolicy.hotinfofromsevContent = text;
        var callback = loadCdnInfoCallback;
        if (callback == null) return;
        ReadFileData(text, out var hotList, out _, out _);
        loadCdnInfoCallback = null;
        callback(hotList);
    }

    /// <summary>From the fifth failure on the requester is told with no list; before that the download is tried again.</summary>
    public void DoWhenSingleResFail(FileInfoData entry)
    {
        if (entry.FailtureTime < kListFailures) return;
        Action<FileInfoDic?>? callback;
        // The entry's type picks the callback to release: Op releases the opinfo requester, any
        // other type the info requester.
        if (entry.ResType == EResType.Op)
        {
            callback = loadCdnOpInfoCallback;
            loadCdnOpInfoCallback = null;
            CDebug.LogError("#hotRes cdn的opinfo文件下载失败:" + LogMask.Address(entry.RelatePath) + ",fileInfoData.FailtureTime :" + entry.FailtureTime.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            callback = loadCdnInfoCallback;
            loadCdnInfoCallback = null;
            CDebug.LogError("#hotRes cdn的info文件下载失败:" + LogMask.Address(entry.RelatePath) + ",fileInfoData.FailtureTime :" + entry.FailtureTime.ToString(CultureInfo.InvariantCulture));
        }

        callback?.Invoke(null);
    }

    /// <summary>
    /// Runs the download as a coroutine on the base controller. Without one, failures are reported
    /// in a loop until the limit, so the requester gets its null list before this method returns.
    /// </summary>
    private static void StartListDownload(FileInfoData entry, Action<string, object?> done)
    {
        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError("#hotRes list download cannot run: no base controller");
            while (entry.FailtureTime < kListFailures) done(entry.RelatePath, null);
            return;
        }

        host.StartCoroutine(ListDownload(entry, done));
    }

    private static IEnumerator ListDownload(FileInfoData entry, Action<string, object?> done)
    {
        while (true)
        {
            var download = WebDownloads.current.GetBytes(entry.RelatePath, HotResSettings.webTimeout);
            while (!download.isDone) yield return null;
            // The error and bytes are taken out before Dispose, since the download is not used
            // after it.
            var error = download.error;
            var bytes = download.bytes;
            download.Dispose();
            if (string.IsNullOrEmpty(error) && bytes != null)
            {
                // Saving comes first, so the copy is written by the time the requester hears of
                // it. A failed save is only logged, and the bytes are still delivered.
                Save(entry, bytes);
                done(entry.RelatePath, bytes);
                yield break;
            }

            CDebug.LogError("#hotRes list download failed (" + LogMask.Address(entry.RelatePath) + "): " + error);
            done(entry.RelatePath, null);
            if (entry.FailtureTime >= kListFailures) yield break;
            // The wait doubles with each failure: after failures 1, 2, 3 and 4 it is 1, 2, 4 and 8
            // times retryDelay. The fifth failure has already left the loop.
            var due = Time.realtimeSinceStartupAsDouble + HotResSettings.retryDelay * Math.Pow(2, entry.FailtureTime - 1);
            while (Time.realtimeSinceStartupAsDouble < due) yield return null;
        }
    }

    private static void Save(FileInfoData entry, byte[] bytes)
    {
        if (entry.SavePath == null) return;
        try
        {
            Directory.CreateDirectory(PathManager.BaseInfoPath);
            // The path is joined by plain concatenation, so BaseInfoPath must end with a separator
            // for the file to land in that folder.
            File.WriteAllBytes(PathManager.BaseInfoPath + entry.SavePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("#hotRes could not keep the list " + entry.SavePath + ": " + e.Message);
        }
    }

    // ---- Manifest reading ----

    public static void ReadFileData(string? text, out FileInfoDic hotList, out FileInfoDic opList, out string? version)
    {
        // Both lists exist before parsing, so a text without entries yields empty lists rather
        // than null.
        hotList = new FileInfoDic();
        opList = new FileInfoDic();
        HotResManifest.Read(text, out var hot, out var op, out version);
        foreach (var entry in hot) hotList.Add(entry);
        foreach (var entry in op) opList.Add(entry);
    }

    public static string? GetVersionFromString(string? text) => HotResManifest.GetVersionFromString(text);
    public static string? GetSecondLineFromString(string? text) => HotResManifest.GetSecondLineFromString(text);
    public static string? GetVersionFromString(string[]? lines) => HotResManifest.GetVersionFromString(lines);

    // ---- Folder operations ----

    /// <summary>Deletes a folder tree: files first, then each subfolder, then the folder; failures are logged and the walk goes on.</summary>
    public static void DeleteFiles(string path)
    {
        if (!Directory.Exists(path)) return;
        try
        {
            foreach (var file in Directory.GetFiles(path))
            {
                // Each file has its own try, so one locked file does not keep the others from
                // being deleted.
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    CDebug.LogError("*******DeleteFiles error:" + e.Message);
                }
            }

            foreach (var folder in Directory.GetDirectories(path))
            {
                // A linked folder is unlinked, never followed.
                if (new DirectoryInfo(folder).LinkTarget != null) Directory.Delete(folder);
                else DeleteFiles(folder);
            }

            // This call removes only an empty folder. If a file could not be deleted, it throws an
            // IOException that is logged below, and the parent folders stay for the same reason.
            Directory.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("*******DeleteFiles error:" + e.Message);
        }
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, a folder's own files before those of its
    /// subfolders; a missing folder adds nothing.
    /// </summary>
    public static void GetFiles(string path, ref List<string> list)
    {
        if (!Directory.Exists(path)) return;
        list.AddRange(Directory.GetFiles(path));
        foreach (var folder in Directory.GetDirectories(path)) GetFiles(folder, ref list);
    }

    public static void CopyFiles(IEnumerable<string> paths)
    {
        foreach (var source in paths)
        {
            // Every resHot in the path becomes res, so data/resHot/a.bin is copied to
            // data/res/a.bin. The source path must contain resHot, or both paths would be the
            // same.
            var destination = source.Replace("resHot", "res", StringComparison.Ordinal);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            // An existing destination file is overwritten, and a failed copy throws to the caller,
            // leaving the remaining paths uncopied.
            File.Copy(source, destination, true);
        }
    }

    public static void CreateDirectoryIfNotExist(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}
