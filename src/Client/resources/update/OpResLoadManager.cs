/*
 * Downloads optional files in the background. The manager deals entries round-robin to a fixed set
 * of queues, and its Update steps each queue. A queue gives one entry at a time to a helper
 * coroutine, which downloads to a side file, checks the MD5, moves the file into place and calls
 * back into the queue. Finished entries gather as manifest lines in one shared buffer, flushed at
 * intervals and at teardown. Init must run before entries are added, and the queues start no
 * download until SetOpResDownState(true).
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;

namespace Corvane.Resources;

/// <summary>Fetches optional files in the background over three task queues and records them.</summary>
public sealed class OpResLoadManager
{
    private static OpResLoadManager? s_Instance;

    static OpResLoadManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    /// <summary>
    /// Created on first access. Teardown clears the slot, so the next access yields a new manager
    /// without queues, which needs Init again.
    /// </summary>
    public static OpResLoadManager Instance => s_Instance ??= new OpResLoadManager();

    internal static bool exists => s_Instance != null;

    public int taskIndex;
    public int MaxThreadCount = 3;
    public List<OpResDownLoadTask>? taskList;
    public float lastOpSaveTime;
    /// <summary>
    /// Seconds between flushes of opTaskDownInfo, measured against realtimeSinceStartup in Update;
    /// it puts no limit on a download.
    /// </summary>
    public long MaxThreadDownTime = 30;
    public StringBuilder? opTaskDownInfo;

    /// <summary>Entries whose download failed for good, after the bounded retries.</summary>
    public readonly List<FileInfoData> failedList = new();

    public void Init()
    {
        opTaskDownInfo = new StringBuilder();
        taskList = new List<OpResDownLoadTask>(MaxThreadCount);
        for (var i = 0; i < MaxThreadCount; i++) taskList.Add(new OpResDownLoadTask(this));
        taskIndex = 0;
    }

    /// <summary>
    /// With three queues, entries go to 0, 1, 2, 0 and so on. Before Init there is no list, and the
    /// entry is dropped without a message.
    /// </summary>
    public void AddResDownData(FileInfoData entry)
    {
        if (taskList == null || taskList.Count == 0 || entry == null) return;
        taskList[taskIndex].AddResDownData(entry);
        taskIndex = (taskIndex + 1) % taskList.Count;
    }

    /// <summary>The per-frame step.</summary>
    public void Update()
    {
        if (taskList == null) return;
        // Tested before the queues run, so teardown comes one call after the last queue finishes.
        // Even an empty queue needs one RunTask first, because IsFinish starts false.
        if (IsFinish())
        {
            LoadResPolicy.OpResDownFinish();
            Teardown();
            return;
        }

        foreach (var task in taskList) task.RunTask();
        if (Time.realtimeSinceStartup - lastOpSaveTime >= MaxThreadDownTime)
        {
            AppendPersistenToLocal();
            lastOpSaveTime = Time.realtimeSinceStartup;
        }
    }

    /// <summary>
    /// A missing list counts as finished, and so does an empty one, since TrueForAll is true when
    /// there is nothing to test.
    /// </summary>
    public bool IsFinish() => taskList == null || taskList.TrueForAll(t => t.IsFinish);

    public void UpdateTask()
    {
        if (taskList == null) return;
        foreach (var task in taskList) task.RunTask();
    }

    public void AppendPersistenToLocal()
    {
        if (opTaskDownInfo == null || opTaskDownInfo.Length == 0) return;
        LoadResPolicy.AppendPersistenToLocal(opTaskDownInfo.ToString());
        // Cleared after the append so that each line is handed over once; if the append throws,
        // the text stays for the next flush.
        opTaskDownInfo.Clear();
    }

    public void SetOpResDownState(bool start)
    {
        if (taskList == null) return;
        foreach (var task in taskList) task.SetOpResDownState(start);
    }

    public void AppenOpDownInfo(FileInfoData entry)
    {
        (opTaskDownInfo ??= new StringBuilder()).Append(entry.ToManifestLine()).Append('\n');
    }

    private void Teardown()
    {
        // Flush first: the buffer goes away with this instance, and the records since the last
        // interval would be lost.
        AppendPersistenToLocal();
        if (taskList != null)
        {
            foreach (var task in taskList) task.Teardown();
        }

        taskList = null;
        // The identity test keeps an older manager from clearing a newer one out of the slot.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    internal static void DestroyInstance()
    {
        s_Instance?.Teardown();
        s_Instance = null;
    }

    internal void ReportFailure(FileInfoData entry)
    {
        failedList.Add(entry);
        CDebug.LogError("#hotRes optional file download failed for good: " + HotResPath.Printable(entry.RelatePath) +
                        ",FailtureTime:" + entry.FailtureTime.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>One queue of optional files, fetched one at a time.</summary>
public sealed class OpResDownLoadTask
{
    private readonly OpResLoadManager m_Owner;

    /// <summary>
    /// Start gate, closed at first. Entries can be queued while it is closed; they wait there.
    /// </summary>
    public bool bStart;
    /// <summary>
    /// True from the launch of a download until OnDownFinish; it keeps the queue to one transfer at
    /// a time.
    /// </summary>
    public bool downFlag;
    public OpResDownLoadHelper? opResLoadHelper;
    public Queue<FileInfoData>? fileInfoDataQueue = new();
    public bool IsFinish;

    public OpResDownLoadTask(OpResLoadManager owner) => m_Owner = owner;

    public void AddResDownData(FileInfoData entry)
    {
        fileInfoDataQueue ??= new Queue<FileInfoData>();
        if (fileInfoDataQueue.Contains(entry)) return;
        fileInfoDataQueue.Enqueue(entry);
        IsFinish = false;
    }

    /// <summary>
    /// Takes one step and starts at most one download. The entry at the head is only peeked at
    /// until its retry delay is over.
    /// </summary>
    public void RunTask()
    {
        if (fileInfoDataQueue == null || fileInfoDataQueue.Count == 0)
        {
            // With a download in flight the queue is not finished, since a failed entry may still
            // come back into it.
            if (!downFlag) IsFinish = true;
            return;
        }

        if (downFlag || !bStart || opResLoadHelper != null) return;

        var entry = fileInfoDataQueue.Peek();
        if (entry.retryAt > Time.realtimeSinceStartupAsDouble)
        {
            // Waiting out its retry delay: let the others go first.
            if (fileInfoDataQueue.Count > 1) fileInfoDataQueue.Enqueue(fileInfoDataQueue.Dequeue());
            return;
        }

        fileInfoDataQueue.Dequeue();
        // Counted as present only with the same content; a listed file with another MD5 is fetched.
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent);
        var held = persistent?.GotRes(entry) ?? EResPathType.None;
        // The same content is already held, so the path is registered and no download starts.
        if (held is EResPathType.sameHot or EResPathType.sameOp)
        {
            LoadResPolicy.AddPersistentPathToLocalInfo(entry.RelatePath, true);
            if (fileInfoDataQueue.Count == 0) IsFinish = true;
            return;
        }

        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError("#hotRes optional download cannot run: no base controller");
            // Back to the tail, so that a later call can try again once a base controller exists.
            fileInfoDataQueue.Enqueue(entry);
            return;
        }

        // The flag and the helper are set before the coroutine starts; a callback arriving at once
        // would otherwise have its reset overwritten.
        downFlag = true;
        opResLoadHelper = new OpResDownLoadHelper(entry, OnDownFinish);
        entry.LoadingType = FileInfoData.LoadType.Loading;
        host.StartCoroutine(opResLoadHelper.OpResDown());
    }

    public void SetOpResDownState(bool start) => bStart = start;

    public void OnDownFinish(FileInfoData entry, bool succeeded)
    {
        if (succeeded)
        {
            entry.SetFinishState(true);
            m_Owner.AppenOpDownInfo(entry);
            LoadResPolicy.AddPersistentPathToLocalInfo(entry.RelatePath, true);
        }
        else
        {
            entry.SetFinishState(false);
            if (entry.FailtureTime <= HotResSettings.opRetryCount)
            {
                // The wait doubles with each failure: for FailtureTime 1, 2 and 3 it is one, two
                // and four times retryDelay.
                entry.retryAt = Time.realtimeSinceStartupAsDouble + HotResSettings.retryDelay * Math.Pow(2, entry.FailtureTime - 1);
                fileInfoDataQueue?.Enqueue(entry);
            }
            else
            {
                m_Owner.ReportFailure(entry);
            }
        }

        downFlag = false;
        opResLoadHelper = null;
        // Runs after the requeue above, so an entry due for another try keeps the queue
        // unfinished.
        if (fileInfoDataQueue == null || fileInfoDataQueue.Count == 0) IsFinish = true;
    }

    public void Teardown()
    {
        fileInfoDataQueue?.Clear();
        // OnDownFinish tolerates the null queue: a retry that arrives later is dropped and the
        // queue reports itself finished.
        fileInfoDataQueue = null;
    }
}

/// <summary>One optional-file fetch from the download server.</summary>
public sealed class OpResDownLoadHelper
{
    public Action<FileInfoData, bool>? loadedFinish;
    public FileInfoData fileInfoData;

    public OpResDownLoadHelper(FileInfoData entry, Action<FileInfoData, bool> callback)
    {
        fileInfoData = entry;
        loadedFinish = callback;
    }

    public IEnumerator OpResDown()
    {
        var address = PathManager.WebPath + fileInfoData.RelatePath;
        // An iterator cannot have out parameters, so the outcome comes back through a one-element
        // array.
        var result = new bool[1];
        yield return HotResDownload.FetchVerified(address, PathManager.BaseInfoPath, fileInfoData, result);
        loadedFinish?.Invoke(fileInfoData, result[0]);
    }
}

/// <summary>Downloads a listed file and installs it only when its MD5 is the one the list gives.</summary>
public static class HotResDownload
{
    public static IEnumerator FetchVerified(string address, string root, FileInfoData entry, bool[] result)
    {
        // Stays false on each early exit; only Install can turn it true.
        result[0] = false;
        var target = HotResPath.Resolve(root, entry.RelatePath);
        if (target == null) yield break;

        // The download goes to a side file, so an existing target is untouched until the new bytes
        // have passed the MD5 check.
        var part = target + ".download";
        string? error = null;
        WebDownload? download = null;
        // C# allows no yield inside a try with a catch, so the start is guarded here, the wait
        // stands outside, and the error travels in a variable.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(part)) File.Delete(part);
            download = WebDownloads.current.GetFile(address, part, HotResSettings.webTimeout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        if (download != null)
        {
            while (!download.isDone) yield return null;
            error = download.error;
            download.Dispose();
        }

        if (!string.IsNullOrEmpty(error))
        {
            CDebug.LogError("Error:" + error + "(" + LogMask.Address(address) + ")");
            TryDelete(part);
            yield break;
        }

        result[0] = Install(part, target, entry);
    }

    /// <summary>Moves a downloaded file into place when its MD5 matches; otherwise deletes it.</summary>
    public static bool Install(string part, string target, FileInfoData entry)
    {
        try
        {
            if (!File.Exists(part))
            {
                CDebug.LogError("#hotRes downloaded file is missing: " + HotResPath.Printable(entry.RelatePath));
                return false;
            }

            var md5 = Md5.FileMd5(part);
            // FileMd5 returns lower-case digits; ignoring case lets a list with upper-case digits
            // match as well.
            if (!string.Equals(md5, entry.MD5, StringComparison.OrdinalIgnoreCase))
            {
                CDebug.LogError("#hotRes downloaded file does not match its MD5, not installed: " + HotResPath.Printable(entry.RelatePath) + ",md5:" + md5);
                File.Delete(part);
                return false;
            }

            // Overwrites an older copy. The side file lies in the target's own folder, so the move
            // stays within one directory.
            File.Move(part, target, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("#hotRes downloaded file could not be installed: " + HotResPath.Printable(entry.RelatePath) + "," + e.Message);
            TryDelete(part);
            return false;
        }
    }

    /// <summary>
    /// Failures are logged and swallowed, so cleaning up does not hide the outcome being reported.
    /// FetchVerified deletes a leftover before its next try.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CDebug.LogError("#hotRes could not remove a partial download: " + e.Message);
        }
    }
}
