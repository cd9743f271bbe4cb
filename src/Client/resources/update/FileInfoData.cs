/*
 * Describes one file of an update manifest together with the progress of its download, and defines
 * the enums used to classify such files. Path, MD5 and resource type are fixed at construction,
 * while load state, failure count, save path and request change as the download proceeds.
 * SetFinishState records the end of an attempt and relies on CheckResIsExist to confirm a reported
 * success on disk. TheSame compares two entries, and ToManifestLine writes one back as text.
 */
using Engine.Platform;

namespace Corvane.Resources;

public enum EResType
{
    None = 0,
    Hot = 1,
    Op = 2,
}

public enum EFileInfoDataEqualType
{
    None = 0,
    samePath = 1,
    same = 2,
}

public enum EResPathType
{
    None = 0,
    sameHot = 1,
    sameOp = 2,
    sameHotPath = 3,
    sameOpPath = 4,
}

public enum EPairType : byte
{
    Persistent = 0,
    InPackage = 1,
    TempPersistent = 2,
    FromServer = 3,
}

public enum EInfoContainerType
{
    Base = 0,
    Temp = 1,
    CndInfo = 2,
    CndOpInfo = 3,
}

/// <summary>One manifest entry: a relative path, its MD5 and its size in kilobytes.</summary>
public sealed class FileInfoData
{
    public enum LoadType
    {
        None = 0,
        Loading = 1,
        Finish = 2,
        Fail = 3,
    }

    private readonly string filePath;
    private readonly string md5;
    private float fileSize;
    private readonly EResType resType;
    private LoadType loadType;
    private int failtureTime;
    private bool isLoaded;
    private readonly string tempPath;
    private string? savePath;
    private object? request;

    public FileInfoData(string fileRelatePath, string md5, float size, EResType resType)
    {
        filePath = fileRelatePath ?? "";
        this.md5 = md5 ?? "";
        fileSize = size;
        this.resType = resType;
        // Taken once at construction, so a later change of the base path does not move existing
        // entries.
        tempPath = PathManager.BaseInfoPath;
        isLoaded = false;
        failtureTime = 0;
        loadType = LoadType.None;
    }

    public string RelatePath => filePath;
    public string MD5 => md5;

    public float FileSize
    {
        get => fileSize;
        set => fileSize = value;
    }

    public EResType ResType => resType;

    public LoadType LoadingType
    {
        get => loadType;
        set => loadType = value;
    }

    public int FailtureTime => failtureTime;
    public bool Loaded => isLoaded;

    public string? SavePath
    {
        get => savePath;
        set => savePath = value;
    }

    public string? DownloadUrl { get; set; }

    public object? Request
    {
        get => request;
        set => request = value;
    }

    public string TempFilePath => tempPath + filePath;

    /// <summary>Real seconds since start-up before which a failed download is not tried again.</summary>
    internal double retryAt;

    /// <summary>
    /// Compares path and MD5 case-sensitively and leaves size and resource type out. With equal
    /// paths, MD5 "ab" against "AB" gives samePath, not same.
    /// </summary>
    public EFileInfoDataEqualType TheSame(FileInfoData? other)
    {
        if (other == null || !string.Equals(filePath, other.filePath, StringComparison.Ordinal)) return EFileInfoDataEqualType.None;
        return string.Equals(md5, other.md5, StringComparison.Ordinal) ? EFileInfoDataEqualType.same : EFileInfoDataEqualType.samePath;
    }

    /// <summary>
    /// The returned state can be Fail even for a reported success, when a Hot file is not found on
    /// disk.
    /// </summary>
    public LoadType SetFinishState(bool isFinish)
    {
        if (isFinish)
        {
            CheckResIsExist(true);
            return loadType;
        }

        failtureTime++;
        loadType = LoadType.Fail;
        return LoadType.Fail;
    }

    public void CheckResIsExist(bool isFinish)
    {
        // Only Hot entries are looked up on disk; the other types are accepted as finished without
        // a check.
        if (resType != EResType.Hot || FileExists())
        {
            // Loaded follows the argument, so a call with false that finds the file gives state
            // Finish while Loaded stays false.
            isLoaded = isFinish;
            loadType = LoadType.Finish;
            return;
        }

        // The count only grows; a later success does not set it back to zero.
        failtureTime++;
        loadType = LoadType.Fail;
    }

    private bool FileExists()
    {
        // A path that Resolve answers with null counts as a missing file.
        var file = HotResPath.Resolve(tempPath, filePath);
        return file != null && File.Exists(file);
    }

    /// <summary>The manifest line of the entry, without its line end.</summary>
    public string ToManifestLine() => filePath + " " + md5 + " " + HotResManifest.FormatSize(fileSize);

    public override string ToString() => filePath + ":" + md5;
}
