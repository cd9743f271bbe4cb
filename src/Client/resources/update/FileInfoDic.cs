using System.Text;

namespace Corvane.Resource;

/// <summary>The entries of one index slot, by the first character of their path.</summary>
public sealed class FileInfoContainer
{
    public int typeCount;
    public readonly Dictionary<char, List<FileInfoData>> dic = new();

    // Lookups by path stay fast for long lists.
    private readonly Dictionary<string, List<FileInfoData>> m_ByPath = new(StringComparer.Ordinal);

    public FileInfoContainer(int typeCount) => this.typeCount = typeCount;

    public void Add(FileInfoData entry)
    {
        var key = entry.RelatePath.Length > 0 ? entry.RelatePath[0] : '\0';
        if (!dic.TryGetValue(key, out var list)) dic[key] = list = new List<FileInfoData>();
        list.Add(entry);
        if (!m_ByPath.TryGetValue(entry.RelatePath, out var same)) m_ByPath[entry.RelatePath] = same = new List<FileInfoData>(1);
        same.Add(entry);
    }

    public EFileInfoDataEqualType Contain(FileInfoData entry)
    {
        var first = FindFileInfoData(entry.RelatePath);
        return first == null ? EFileInfoDataEqualType.None : first.TheSame(entry);
    }

    public bool ContainPath(string path) => m_ByPath.ContainsKey(path);

    public FileInfoData? FindFileInfoData(string path) => m_ByPath.TryGetValue(path, out var same) && same.Count > 0 ? same[0] : null;

    internal IReadOnlyList<FileInfoData>? AllWithPath(string path) => m_ByPath.TryGetValue(path, out var same) ? same : null;

    /// <summary>Removes the first entry that is the same as <paramref name="entry"/>.</summary>
    public void Remove(FileInfoData entry)
    {
        if (!m_ByPath.TryGetValue(entry.RelatePath, out var same)) return;
        var found = same.Find(e => e.TheSame(entry) == EFileInfoDataEqualType.same);
        if (found != null) RemoveObject(found);
    }

    internal void RemoveObject(FileInfoData entry)
    {
        if (m_ByPath.TryGetValue(entry.RelatePath, out var same))
        {
            same.Remove(entry);
            if (same.Count == 0) m_ByPath.Remove(entry.RelatePath);
        }

        var key = entry.RelatePath.Length > 0 ? entry.RelatePath[0] : '\0';
        if (dic.TryGetValue(key, out var list))
        {
            list.Remove(entry);
            if (list.Count == 0) dic.Remove(key);
        }
    }
}

/// <summary>A list of entries in insertion order with an index by path.</summary>
public sealed class FileInfoDic
{
    private const int kSlots = 32;

    private readonly List<FileInfoData> dataList = new();
    private FileInfoContainer?[]? fileInfoContainerArray;

    public int Count => dataList.Count;

    public FileInfoData? Item(int index) => index >= 0 && index < dataList.Count ? dataList[index] : null;

    public IReadOnlyList<FileInfoData> Entries => dataList;

    public static int GetLength(string s) => (s ?? "").Length % 31;

    public void Add(FileInfoData entry)
    {
        if (entry == null) return;
        dataList.Add(entry);
        Slot(entry.RelatePath, true)!.Add(entry);
    }

    /// <summary>Removes that entry object from the index and the list.</summary>
    public void Remove(FileInfoData entry)
    {
        if (entry == null) return;
        Slot(entry.RelatePath, false)?.RemoveObject(entry);
        var at = dataList.LastIndexOf(entry);
        if (at >= 0) dataList.RemoveAt(at);
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= dataList.Count) return;
        var entry = dataList[index];
        dataList.RemoveAt(index);
        Slot(entry.RelatePath, false)?.RemoveObject(entry);
    }

    public EFileInfoDataEqualType Got(FileInfoData entry) => entry == null ? EFileInfoDataEqualType.None : Slot(entry.RelatePath, false)?.Contain(entry) ?? EFileInfoDataEqualType.None;

    public bool ContainPath(string path) => path != null && (Slot(path, false)?.ContainPath(path) ?? false);

    public FileInfoData? FindFileInfoData(string path) => path == null ? null : Slot(path, false)?.FindFileInfoData(path);

    /// <summary>The last entry of the list with <paramref name="path"/>.</summary>
    internal FileInfoData? FindLast(string path)
    {
        var all = path == null ? null : Slot(path, false)?.AllWithPath(path);
        return all is { Count: > 0 } ? all[^1] : null;
    }

    public void GetWriteInfo(StringBuilder builder)
    {
        foreach (var entry in dataList) builder.Append(entry.ToManifestLine()).Append('\n');
    }

    private FileInfoContainer? Slot(string path, bool create)
    {
        var index = GetLength(path);
        if (fileInfoContainerArray == null)
        {
            if (!create) return null;
            fileInfoContainerArray = new FileInfoContainer?[kSlots];
        }

        var slot = fileInfoContainerArray[index];
        if (slot == null && create) fileInfoContainerArray[index] = slot = new FileInfoContainer(index);
        return slot;
    }
}

public static class FileInfoCompare
{
    /// <summary>
    /// Held against wanted: the wanted entries not held (same path and MD5) are to add, the held
    /// ones not wanted to delete; the sizes of wanted entries already held are added to <paramref name="downSize"/>.
    /// </summary>
    public static void CompareFileInfo(FileInfoDic? beCompareDatas, FileInfoDic? targetDatas, out FileInfoDic? toAddInfoList, out FileInfoDic? toDeleteInfoList, ref float downSize)
    {
        if (beCompareDatas == null || beCompareDatas.Count == 0)
        {
            toAddInfoList = targetDatas;
            toDeleteInfoList = null;
            return;
        }

        if (targetDatas == null || targetDatas.Count == 0)
        {
            toAddInfoList = null;
            toDeleteInfoList = beCompareDatas;
            return;
        }

        var wanted = targetDatas.Entries;
        var byPath = new Dictionary<string, List<int>>(wanted.Count, StringComparer.Ordinal);
        for (var i = 0; i < wanted.Count; i++)
        {
            if (!byPath.TryGetValue(wanted[i].RelatePath, out var list)) byPath[wanted[i].RelatePath] = list = new List<int>(1);
            list.Add(i);
        }

        var marked = new bool[wanted.Count];
        toDeleteInfoList = new FileInfoDic();
        foreach (var held in beCompareDatas.Entries)
        {
            var found = -1;
            if (byPath.TryGetValue(held.RelatePath, out var candidates))
            {
                foreach (var i in candidates)
                {
                    if (wanted[i].TheSame(held) != EFileInfoDataEqualType.same) continue;
                    found = i;
                    break;
                }
            }

            if (found < 0) toDeleteInfoList.Add(held);
            else marked[found] = true;
        }

        toAddInfoList = new FileInfoDic();
        for (var i = 0; i < wanted.Count; i++)
        {
            if (marked[i]) downSize += wanted[i].FileSize;
            else toAddInfoList.Add(wanted[i]);
        }
    }
}
