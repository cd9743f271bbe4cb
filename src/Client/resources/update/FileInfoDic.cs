/*
 * Keeps manifest entries in insertion order with fast lookup by path, and works out the difference
 * between two such collections. FileInfoDic owns the ordered list and spreads its entries over
 * FileInfoContainer slots chosen by path length; each slot then finds entries by their whole path.
 * List, slots and recorded positions describe the same entries, so every edit has to update all
 * three. Removal only blanks a place in the list, and Compact closes the gaps before the list is
 * next read. FileInfoCompare uses the finished collections to split entries into those to add and
 * those to delete.
 */
using System.Text;

namespace Corvane.Resources;

/// <summary>The entries of one index slot, by their path.</summary>
public sealed class FileInfoContainer
{
    public int typeCount;

    // Keyed by the whole path, so lookups stay fast for long lists.
    private readonly Dictionary<string, List<FileInfoData>> m_ByPath = new(StringComparer.Ordinal);

    public FileInfoContainer(int typeCount) => this.typeCount = typeCount;

    public void Add(FileInfoData entry)
    {
        if (!m_ByPath.TryGetValue(entry.RelatePath, out var same)) m_ByPath[entry.RelatePath] = same = new List<FileInfoData>(1);
        same.Add(entry);
    }

    /// <summary>
    /// Compares with the first entry stored under the path only, so a later duplicate with a
    /// matching MD5 still gives samePath.
    /// </summary>
    public EFileInfoDataEqualType Contain(FileInfoData entry)
    {
        var first = FindFileInfoData(entry.RelatePath);
        return first == null ? EFileInfoDataEqualType.None : first.TheSame(entry);
    }

    public bool ContainPath(string path) => m_ByPath.ContainsKey(path);

    public FileInfoData? FindFileInfoData(string path) => m_ByPath.TryGetValue(path, out var same) && same.Count > 0 ? same[0] : null;

    /// <summary>
    /// Hands out the live inner list, which later additions and removals change.
    /// </summary>
    internal IReadOnlyList<FileInfoData>? AllWithPath(string path) => m_ByPath.TryGetValue(path, out var same) ? same : null;

    /// <summary>Removes the first entry that is the same as <paramref name="entry"/>.</summary>
    public void Remove(FileInfoData entry)
    {
        if (!m_ByPath.TryGetValue(entry.RelatePath, out var same)) return;
        // Matches by path and MD5, so the argument may be a different object from the one removed.
        var found = same.Find(e => e.TheSame(entry) == EFileInfoDataEqualType.same);
        if (found != null) RemoveObject(found);
    }

    internal void RemoveObject(FileInfoData entry)
    {
        if (m_ByPath.TryGetValue(entry.RelatePath, out var same))
        {
            same.Remove(entry);
            // An emptied list is dropped, because ContainPath only asks whether the key exists.
            if (same.Count == 0) m_ByPath.Remove(entry.RelatePath);
        }
    }
}

/// <summary>A list of entries in insertion order with an index by path.</summary>
public sealed class FileInfoDic
{
    private const int kSlots = 32;

    // Removed entries leave a hole until the list is next read, so long lists stay fast to edit.
    private readonly List<FileInfoData?> dataList = new();
    /// <summary>
    /// Places of each entry in dataList, keyed by object identity, so two entries with equal
    /// content stay apart. An object added twice has two positions, kept in ascending order.
    /// </summary>
    private readonly Dictionary<FileInfoData, List<int>> m_Positions = new(ReferenceEqualityComparer.Instance);
    private int m_Holes;
    private FileInfoContainer?[]? fileInfoContainerArray;

    /// <summary>
    /// Holes are subtracted, so five places with two removed count as three without compacting.
    /// </summary>
    public int Count => dataList.Count - m_Holes;

    /// <summary>
    /// Compacts first, so index counts live entries only; an index out of range gives null.
    /// </summary>
    public FileInfoData? Item(int index)
    {
        Compact();
        return index >= 0 && index < dataList.Count ? dataList[index] : null;
    }

    public IReadOnlyList<FileInfoData> Entries
    {
        get
        {
            Compact();
            // This is the list itself, not a copy. A later Remove puts a null into it, so do not
            // edit the collection while walking it, and read Entries again afterwards.
            return (IReadOnlyList<FileInfoData>)dataList;
        }
    }

    /// <summary>
    /// Gives 0 to 30, which stays inside the 32 slots; a path of 40 characters goes to slot 9.
    /// Entries and lookups must use the same formula or stored paths are no longer found.
    /// </summary>
    public static int GetLength(string s) => (s ?? "").Length % 31;

    public void Add(FileInfoData entry)
    {
        if (entry == null) return;
        if (!m_Positions.TryGetValue(entry, out var positions)) m_Positions[entry] = positions = new List<int>(1);
        positions.Add(dataList.Count);
        dataList.Add(entry);
        Slot(entry.RelatePath, true)!.Add(entry);
    }

    /// <summary>Removes that entry object from the index and the list.</summary>
    public void Remove(FileInfoData entry)
    {
        if (entry == null || !m_Positions.TryGetValue(entry, out var positions)) return;
        Slot(entry.RelatePath, false)?.RemoveObject(entry);
        // An object added more than once loses its last place first.
        var at = positions[^1];
        positions.RemoveAt(positions.Count - 1);
        if (positions.Count == 0) m_Positions.Remove(entry);
        // The place is blanked, not cut out, so the positions recorded for the other entries stay
        // valid.
        dataList[at] = null;
        m_Holes++;
    }

    public void RemoveAt(int index)
    {
        // Item compacts the list, which makes index agree with the recorded positions used below.
        // Later entries move down at the next read, so calling RemoveAt(0) twice removes the first
        // two entries.
        var entry = Item(index);
        if (entry == null) return;
        var positions = m_Positions[entry];
        positions.Remove(index);
        if (positions.Count == 0) m_Positions.Remove(entry);
        dataList[index] = null;
        m_Holes++;
        Slot(entry.RelatePath, false)?.RemoveObject(entry);
    }

    private void Compact()
    {
        if (m_Holes == 0) return;
        dataList.RemoveAll(e => e == null);
        m_Holes = 0;
        // Closing the gaps shifts the entries behind them, so all positions are recorded anew.
        m_Positions.Clear();
        for (var i = 0; i < dataList.Count; i++)
        {
            var entry = dataList[i]!;
            if (!m_Positions.TryGetValue(entry, out var positions)) m_Positions[entry] = positions = new List<int>(1);
            positions.Add(i);
        }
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
        foreach (var entry in Entries) builder.Append(entry.ToManifestLine()).Append('\n');
    }

    /// <summary>
    /// Lookups pass false and get null for an unused slot, so asking for an unknown path allocates
    /// nothing.
    /// </summary>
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
            // The wanted collection itself is handed back, not a copy, so editing the result edits
            // the input. The other result is null, and downSize stays as it was.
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
        // Maps each path to its indexes in the wanted list, since one path may occur with several
        // MD5s; it also spares a full scan per held entry.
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

            // A held file whose path is wanted with another MD5 is deleted here and added below.
            // Held a:1 and b:2 against wanted a:1, b:3 and c:4 gives b:2 to delete, and b:3 and
            // c:4 to add.
            if (found < 0) toDeleteInfoList.Add(held);
            else marked[found] = true;
        }

        toAddInfoList = new FileInfoDic();
        for (var i = 0; i < wanted.Count; i++)
        {
            // Adds to the caller's running total, so downSize needs a starting value before the
            // first call.
            if (marked[i]) downSize += wanted[i].FileSize;
            else toAddInfoList.Add(wanted[i]);
        }
    }
}
