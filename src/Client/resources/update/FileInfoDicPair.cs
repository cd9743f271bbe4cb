/*
 * Tracks the files a resource location holds, as a hot and an optional list, and converts them to
 * and from manifest text. Changes to the lists go through Add, which asks GotRes where a path is
 * already listed, takes the old entry out and appends the new one. ReadFile feeds parsed entries
 * through that same path, while GetFileData builds the text that WriteFile stores. The pair type
 * decides how much reaches the disk: without a manifest path or folder, the writing and wiping
 * methods return without effect. InfoContainer is a separate snapshot of one manifest's header and
 * text, taken in its constructor.
 */
using System.Text;

namespace Corvane.Resources;

/// <summary>A hot list and an optional list with a version, read from and written to one manifest.</summary>
public sealed class FileInfoDicPair
{
    public const int typeCount = 2;

    public readonly EPairType pairType;
    /// <summary>
    /// Index 0 is the hot list and index 1 the optional list; Add and Remove ignore other indexes.
    /// </summary>
    private FileInfoDic[] fileInfoDicArray;
    /// <summary>
    /// Null until a manifest is read or UpdateVersion is called; GetFileData fills an empty one
    /// from Config.version.
    /// </summary>
    public string? version;

    public FileInfoDicPair(EPairType pairType)
    {
        this.pairType = pairType;
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }

    /// <summary>
    /// Replaces both lists with new objects, so a list fetched earlier through GetHotInfoDic or
    /// GetOpInfoDic no longer belongs to the pair. The InPackage pair keeps its lists.
    /// </summary>
    public void Reset()
    {
        if (pairType == EPairType.InPackage) return;
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }

    public FileInfoDic GetHotInfoDic() => fileInfoDicArray[0];
    public FileInfoDic GetOpInfoDic() => fileInfoDicArray[1];

    public void AddHot(FileInfoData entry) => Add(0, entry);
    public void AddOp(FileInfoData entry) => Add(1, entry);

    public void Add(int index, FileInfoData entry) => Add(index, entry, true);

    /// <param name="deleteOld">false when the new entry's file already lies where the old one did.</param>
    public void Add(int index, FileInfoData entry, bool deleteOld)
    {
        // A null entry or an index other than 0 or 1 is dropped silently.
        if (entry == null || index is < 0 or > 1) return;
        // The old entry is removed from whichever list GotRes names, not from the target list.
        // AddHot for a file listed as optional with the same MD5 gives sameOp, so the entry leaves
        // list 1 and is appended to list 0.
        switch (GotRes(entry))
        {
            case EResPathType.sameHot:
                Remove(0, entry);
                break;
            case EResPathType.sameOp:
                Remove(1, entry);
                break;
            case EResPathType.sameHotPath:
                var oldHot = Remove(0, entry);
                // The path is the same but the content differs, so the file on disk is the
                // outdated one. DeleteFile acts only for the Persistent pair.
                if (deleteOld) DeleteFile(oldHot);
                break;
            case EResPathType.sameOpPath:
                var oldOp = Remove(1, entry);
                if (deleteOld) DeleteFile(oldOp);
                break;
        }

        fileInfoDicArray[index].Add(entry);
    }

    /// <summary>Removes the last entry of that list with the entry's path and returns it.</summary>
    public FileInfoData? Remove(int index, FileInfoData entry)
    {
        if (entry == null || index is < 0 or > 1) return null;
        var list = fileInfoDicArray[index];
        var old = list.FindLast(entry.RelatePath);
        if (old != null) list.Remove(old);
        return old;
    }

    public FileInfoData? RemoveHot(FileInfoData entry) => Remove(0, entry);
    public FileInfoData? RemoveOp(FileInfoData entry) => Remove(1, entry);

    /// <summary>Deletes the entry's file from the writable folder (the writable folder's pair only).</summary>
    public void DeleteFile(FileInfoData? entry)
    {
        if (entry == null || pairType != EPairType.Persistent) return;
        // Resolve gives null for a path that would leave the folder, and then nothing is deleted.
        var file = HotResPath.Resolve(PathManager.BaseInfoPath, entry.RelatePath);
        if (file != null && File.Exists(file)) File.Delete(file);
    }

    /// <summary>
    /// The hot list is asked first and settles the answer as soon as it knows the path. If it holds
    /// the path with another MD5, the result is sameHotPath, even when the optional list has an
    /// exact match.
    /// </summary>
    public EResPathType GotRes(FileInfoData entry)
    {
        switch (fileInfoDicArray[0].Got(entry))
        {
            case EFileInfoDataEqualType.same: return EResPathType.sameHot;
            case EFileInfoDataEqualType.samePath: return EResPathType.sameHotPath;
        }

        return fileInfoDicArray[1].Got(entry) switch
        {
            EFileInfoDataEqualType.same => EResPathType.sameOp,
            EFileInfoDataEqualType.samePath => EResPathType.sameOpPath,
            _ => EResPathType.None,
        };
    }

    public void ReadFile(string? text)
    {
        // A text with fewer than three lines is rejected and leaves the version and lists as they
        // were.
        if (!HotResManifest.Read(text, out var hot, out var op, out var readVersion)) return;
        version = readVersion;
        // Entries are merged into the present lists, which are not cleared first. Optional entries
        // come second, so a path named in both sections ends up in the optional list.
        foreach (var entry in hot) AddHot(entry);
        foreach (var entry in op) AddOp(entry);
    }

    /// <summary>
    /// The layout mirrors what HotResManifest.Read expects: version before the bar, control line
    /// second, entries from the third line, optional ones after the marker. Calling it can change
    /// the pair, since an empty version is replaced for good.
    /// </summary>
    public string GetFileData()
    {
        if (string.IsNullOrEmpty(version)) version = Config.version;
        var builder = new StringBuilder();
        builder.Append(version).Append('|').Append(Config.packageVersion).Append('\n');
        builder.Append(Config.versionSecondLine).Append('\n');
        fileInfoDicArray[0].GetWriteInfo(builder);
        builder.Append(HotResManifest.kOpMarker).Append('\n');
        fileInfoDicArray[1].GetWriteInfo(builder);
        return builder.ToString();
    }

    /// <summary>
    /// Null for the other types, which makes WriteFile and AppendFile do nothing for them.
    /// </summary>
    private string? FilePath => pairType switch
    {
        EPairType.TempPersistent => PathManager.TempHotInfo(),
        EPairType.Persistent => PathManager.BaseHotInfo(),
        _ => null,
    };

    public void WriteFile()
    {
        var file = FilePath;
        if (file == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Overwrites the whole file and starts it with a byte-order mark, which the readers strip.
        File.WriteAllText(file, GetFileData(), HotResManifest.kWriteEncoding);
    }

    /// <summary>
    /// Adds raw text to the file without touching the lists in memory. In a file made by WriteFile
    /// the text lands after the "[op]" marker, so its entries are read back as optional.
    /// </summary>
    public void AppendFile(string? text)
    {
        var file = FilePath;
        if (file == null || string.IsNullOrEmpty(text)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.AppendAllText(file, text, new UTF8Encoding(false));
    }

    public void UpdateVersion(string? newVersion) => version = newVersion;

    public FileInfoData? FindFileInfoData(string path) => fileInfoDicArray[0].FindFileInfoData(path) ?? fileInfoDicArray[1].FindFileInfoData(path);

    public bool ContainPathInHot(string path) => fileInfoDicArray[0].ContainPath(path);
    public bool ContainPathInOp(string path) => fileInfoDicArray[1].ContainPath(path);
    public bool ContainPathInAll(string path) => ContainPathInHot(path) || ContainPathInOp(path);

    public int GetOpCount() => fileInfoDicArray[1]?.Count ?? 0;
    public int GetOpListCount() => GetOpCount();

    /// <summary>Enqueues the hot entries whose file is missing, last entry first.</summary>
    public void CheckHotResIsExist(Queue<FileInfoData> queue)
    {
        // Only presence on disk is tested, not content. A path that Resolve refuses counts as
        // missing, and the caller's queue is not cleared here.
        if (pairType != EPairType.Persistent) return;
        var hot = fileInfoDicArray[0].Entries;
        for (var i = hot.Count - 1; i >= 0; i--)
        {
            var file = HotResPath.Resolve(PathManager.BaseInfoPath, hot[i].RelatePath);
            if (file == null || !File.Exists(file)) queue.Enqueue(hot[i]);
        }
    }

    /// <summary>After a new install: the writable and temporary folders lose every file.</summary>
    public void OnOverInstall()
    {
        var folder = pairType switch
        {
            EPairType.TempPersistent => PathManager.TempInfoPath,
            EPairType.Persistent => PathManager.BaseInfoPath,
            _ => null,
        };
        if (folder == null) return;
        ResFileManager.DeleteFiles(folder);
        // The lists must be emptied along with the folder, or they would go on naming deleted
        // files.
        fileInfoDicArray = new[] { new FileInfoDic(), new FileInfoDic() };
    }
}

/// <summary>A manifest file read once.</summary>
public sealed class InfoContainer
{
    public readonly string infoPath;
    public readonly EInfoContainerType curType;
    private string? version;
    private string? packageVerion;
    private string? secondLine;
    private string? content;

    public InfoContainer(EInfoContainerType type)
    {
        curType = type;
        infoPath = type switch
        {
            EInfoContainerType.Temp => PathManager.TempHotInfo(),
            EInfoContainerType.CndInfo => PathManager.CndHotInfo(),
            EInfoContainerType.CndOpInfo => PathManager.CndOpInfo(),
            _ => PathManager.BaseHotInfo(),
        };
        Read();
    }

    public string? Version => version;
    public string? PackageVerion => packageVerion;
    public string? SecondLine => secondLine;
    public string? Content => content;

    private void Read()
    {
        // With no file, all four values stay null. With fewer than three lines, only the content
        // is kept.
        content = HotResManifest.ReadText(infoPath);
        if (content == null) return;
        var lines = content.Split('\n');
        if (lines.Length < 3) return;
        var parts = lines[0].Split('|');
        // A first line "1.2|7" gives version "1.2" and packageVerion "7"; without a bar,
        // packageVerion stays null.
        version = parts[0];
        if (parts.Length > 1) packageVerion = parts[1];
        secondLine = GetSecondLineFromString(lines);
    }

    public static string? GetSecondLineFromString(string[] lines) => HotResManifest.GetSecondLineFromString(lines);
}
