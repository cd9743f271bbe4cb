/*
 * Downloads a queue of hot files in small steps, one per call of Walk. StartLoadRes takes the
 * queue and callbacks; each Walk then collects finished downloads, moves entries from runningQueue
 * to loadingList and starts downloads through the seam. An entry stays in loadingList until its
 * file is in place, even while it waits for a retry, and m_Fetching holds just those with a
 * running download. When both the queue and loadingList are empty, hotFinish runs once. Repeated
 * failures go to hotFail, and OnFailLoad puts those entries back to work.
 */
using System.Globalization;
using Engine;
using Engine.Platform;

namespace Corvane.Resources;

/// <summary>
/// The hot-file downloads and the network state, through the seams <see cref="ClientSeams.hotFileDownload"/>
/// and <see cref="ClientSeams.hotResNetworkAvailable"/>, plugged by whatever runs the update.
/// </summary>
public static class HotResNetwork
{
    /// <summary>
    /// With nothing plugged into the seam, the network counts as available.
    /// </summary>
    public static bool IsNetworkAvailable => ClientSeams.hotResNetworkAvailable.Get()?.Invoke() ?? true;
}

/// <summary>The download queue of an update: at most ten files at a time.</summary>
public sealed class ResFromServerDealer
{
    /// <summary>
    /// During a run this is the same object as runningQueue, so taking an entry from one also
    /// lowers the count that Progress reads here.
    /// </summary>
    public Queue<FileInfoData>? hotResQueue;
    public Queue<FileInfoData>? runningQueue;
    public List<FileInfoData> loadingList = new();
    public int totalCount;
    public Action? hotFinish;
    public Action<FileInfoData>? hotFail;
    public bool isNetworkAvailable = true;
    /// <summary>
    /// When true, files already held in one of the places 1 to 5 are downloaded anyway.
    /// </summary>
    public bool isFailRes;
    /// <summary>
    /// Sum of FileSize over the entries done, including those found already in place; StartLoadRes
    /// does not reset it.
    /// </summary>
    private float downSize;

    private readonly Dictionary<FileInfoData, WebDownload> m_Fetching = new();

    // Entries that failed once and are tried again by themselves once their delay has passed.
    private readonly HashSet<FileInfoData> m_AutoRetry = new();

    public float DownSize => downSize;

    /// <summary>Downloads running now.</summary>
    public int runningDownloads => m_Fetching.Count;

    public void StartLoadRes(Queue<FileInfoData> queue, Action? finish, Action<FileInfoData>? fail, bool isFail)
    {
        hotResQueue = queue;
        hotFinish = finish;
        hotFail = fail;
        isFailRes = isFail;
        runningQueue = null;
        totalCount = queue?.Count ?? 0;
        loadingList = new List<FileInfoData>();
        // A null or empty queue has nothing to walk, so finish is called at once.
        if (queue is { Count: > 0 })
        {
            runningQueue = queue;
            return;
        }

        var done = hotFinish;
        // Clearing the field first keeps the callback to one call and lets it start another queue
        // itself.
        hotFinish = null;
        done?.Invoke();
    }

    /// <summary>The walk step; returns the progress.</summary>
    public float Walk()
    {
        if (!isNetworkAvailable) return 0;
        if (runningQueue != null)
        {
            // Polling comes first because finished downloads free places in loadingList for the
            // refill below.
            PollDownloads();
            if (CheckIfOneTypeFinish()) return Progress();
            // With a limit of 10, 25 entries queued and 4 loading, n is 10 - 4 = 6. A negative n
            // takes nothing.
            var n = Math.Min(runningQueue.Count, Config.maxLoadHotResCount) - loadingList.Count;
            for (var i = 0; i < n && runningQueue.Count > 0; i++)
            {
                var entry = runningQueue.Dequeue();
                loadingList.Add(entry);
                DownloadFromFileInfoData(entry);
            }

            StartDownloads();
            // Entries whose files are already held leave loadingList at once, so the run can end
            // within this same step.
            CheckIfOneTypeFinish();
        }

        return Progress();
    }

    /// <summary>
    /// Counts files, not bytes: of 20 files with 5 loading and 10 queued, 5 are done, giving 0.25.
    /// An empty run counts as complete.
    /// </summary>
    private float Progress() => totalCount == 0 ? 1f : (totalCount - loadingList.Count - (hotResQueue?.Count ?? 0)) / (float)totalCount;

    private bool CheckIfOneTypeFinish()
    {
        if (loadingList.Count != 0 || runningQueue is { Count: > 0 }) return false;
        var done = hotFinish;
        hotFinish = null;
        done?.Invoke();
        return true;
    }

    /// <summary>
    /// Decides whether an entry needs fetching. If so, it is marked Loading and StartDownloads
    /// picks it up; otherwise it counts as done, and a file held in places 1 to 5 is recorded in
    /// the temp manifest.
    /// </summary>
    public void DownloadFromFileInfoData(FileInfoData entry)
    {
        var held = LoadResPolicy.GetNeedDownPathType(entry);
        if (held == ENeedDownResPathType.None || (isFailRes && (int)held is >= 1 and <= 5))
        {
            entry.LoadingType = FileInfoData.LoadType.Loading;
            return;
        }

        downSize += entry.FileSize;
        RemoveFromLoading(entry);
        if ((int)held is >= 1 and <= 5) LoadResPolicy.AddTempPersistentPathToLocalInfo(entry);
    }

    private void StartDownloads()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        foreach (var entry in loadingList)
        {
            // Only entries in m_AutoRetry return to Loading by themselves; other failed ones wait
            // for OnFailLoad or OnNetWorkRecover.
            if (entry.LoadingType == FileInfoData.LoadType.Fail && m_AutoRetry.Contains(entry) && entry.retryAt <= now)
            {
                m_AutoRetry.Remove(entry);
                entry.LoadingType = FileInfoData.LoadType.Loading;
            }

            if (entry.LoadingType != FileInfoData.LoadType.Loading || m_Fetching.ContainsKey(entry)) continue;
            if (m_Fetching.Count >= Config.maxLoadHotResCount) break;
            var start = ClientSeams.hotFileDownload.Get();
            // Without a plugged downloader the entry stays Loading and is tried again at the next
            // Walk.
            if (start == null) continue;
            var download = start(entry);
            if (download != null) m_Fetching[entry] = download;
        }
    }

    private void PollDownloads()
    {
        if (m_Fetching.Count == 0) return;
        // The loop runs over a copy because finished entries are removed from m_Fetching inside
        // it.
        foreach (var (entry, download) in m_Fetching.ToArray())
        {
            if (!download.isDone) continue;
            m_Fetching.Remove(entry);
            var ok = string.IsNullOrEmpty(download.error) && download.bytes != null && Write(entry, download.bytes);
            if (!string.IsNullOrEmpty(download.error))
                CDebug.LogError("#hotRes hot file download failed: " + HotResPath.Printable(entry.RelatePath) + "," + download.error);
            download.Dispose();
            DownHotResFinish(entry.RelatePath, ok);
        }
    }

    private static bool Write(FileInfoData entry, byte[] bytes)
    {
        var target = HotResPath.Resolve(PathManager.BaseInfoPath, entry.RelatePath);
        if (target == null) return false;
        // The bytes go to a side file first, so a write that breaks off leaves the target
        // untouched; Install then decides the result.
        var part = target + ".download";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(part, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("#hotRes hot file could not be written: " + HotResPath.Printable(entry.RelatePath) + "," + e.Message);
            return false;
        }

        return HotResDownload.Install(part, target, entry);
    }

    public void DownHotResFinish(string id, object? obj)
    {
        // A result for an entry no longer in loadingList is ignored, for example one that
        // OnNetWorkRecover found already in place.
        var entry = loadingList.Find(e => e.RelatePath == id);
        if (entry == null) return;
        if (obj is true)
        {
            AllreadyDown(entry);
            return;
        }

        entry.SetFinishState(false);
        ReportFailure(entry);
    }

    /// <summary>A download reported done: counted when its file is there, otherwise a failure like any other.</summary>
    private void AllreadyDown(FileInfoData entry)
    {
        if (entry.SetFinishState(true) == FileInfoData.LoadType.Finish) DoWhenSingleResFinish(entry);
        else ReportFailure(entry);
    }

    public void DoWhenSingleResFinish(FileInfoData entry)
    {
        LoadResPolicy.AddTempPersistentPathToLocalInfo(entry);
        RemoveFromLoading(entry);
        downSize += entry.FileSize;
    }

    private void ReportFailure(FileInfoData entry)
    {
        // The first failure is retried silently after retryDelay. From the second on, hotFail is
        // told, but only while the network is available.
        if (entry.FailtureTime <= 1)
        {
            m_AutoRetry.Add(entry);
            entry.retryAt = Time.realtimeSinceStartupAsDouble + HotResSettings.retryDelay;
            return;
        }

        if (!HotResNetwork.IsNetworkAvailable) return;
        CDebug.LogError("#hotRes 热更资源下载失败 弹窗提示玩家手动请求 fileInfoData.RelatePath：" + HotResPath.Printable(entry.RelatePath) +
                        ",FailtureTime:" + entry.FailtureTime.ToString(CultureInfo.InvariantCulture));
        hotFail?.Invoke(entry);
    }

    public void OnFailLoad()
    {
        foreach (var entry in loadingList)
        {
            if (entry.LoadingType == FileInfoData.LoadType.Fail) entry.LoadingType = FileInfoData.LoadType.Loading;
        }
    }

    public void OnNetWorkRecover(bool isNetwork)
    {
        isNetworkAvailable = isNetwork;
        if (!isNetwork) return;
        // The loop uses a copy because held entries are removed from loadingList. An entry still
        // being fetched is not started twice, as StartDownloads checks m_Fetching.
        foreach (var entry in loadingList.ToArray()) DownloadFromFileInfoData(entry);
    }

    public void LoadHotQueue()
    {
        if (hotResQueue != null) runningQueue = hotResQueue;
    }

    public void HotQueueFinish()
    {
        var done = hotFinish;
        hotFinish = null;
        done?.Invoke();
    }

    private void RemoveFromLoading(FileInfoData entry)
    {
        var at = loadingList.FindIndex(e => e.RelatePath == entry.RelatePath);
        if (at >= 0) loadingList.RemoveAt(at);
    }

    /// <summary>Stops every running download.</summary>
    public void Stop()
    {
        // The entries stay in loadingList, so a later Walk starts those still marked Loading
        // again.
        foreach (var download in m_Fetching.Values) download.Dispose();
        m_Fetching.Clear();
    }
}
