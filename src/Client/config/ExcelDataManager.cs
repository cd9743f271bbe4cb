using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Tables;

/// <summary>
/// The store of configuration tables. <see cref="Start"/> requests all 131 tables through the
/// resource manager, at most five per frame, parses each table as it arrives and keeps it for the
/// life of the process. Tables are found by name without regard to case, rows by uint32 id.
/// </summary>
public sealed class ExcelDataManager
{
    public const string kKeyPrefix = "excel/excel_";

    private static ExcelDataManager? s_Instance;

    private Action? m_LoadedFinish;
    private readonly Dictionary<string, object> m_Dic = new(StringComparer.Ordinal);

    // The tables found last, by the very name string asked with: callers name their tables with
    // literals, so a list drawing thousands of rows finds its table without hashing the name twice.
    // Emptied whenever a table is stored.
    private readonly (string? name, object table)[] m_Recent = new (string?, object)[4];
    private int m_NextRecent;
    private readonly Dictionary<string, Attr> m_AttrDic = new(StringComparer.Ordinal);
    private int m_InfoListIndex;
    private int m_Unanswered;
    private bool m_InRegion;

    // The load keeps nearly all it allocates, the collector's worst case: each collection during it
    // copies rows that all survive, about half of a large load's time. A no-GC region sized for the
    // load skips those copies: the table files' bytes times what parsing makes of them, with room
    // for the other allocations of its frames. A load that outgrows it gets an ordinary collection,
    // which ends the region; a budget above the runtime's limit means no region at all.
    // Opening the region costs a full collection, which only a large load repays: a smaller one
    // fits the young generation's budget with a collection or two.
    private const long kAllocatedPerFileByte = 10;
    private const long kFrameHeadroom = 16L << 20;
    private const long kRegionFromFileBytes = 2L << 20;

    /// <summary>Whether the load runs in a no-GC region (the benchmarks compare both).</summary>
    internal static bool useNoGcRegion = true;

    static ExcelDataManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ExcelDataManager instance => s_Instance ??= new ExcelDataManager();

    /// <summary>Table requests issued so far.</summary>
    public int infoListIndex => m_InfoListIndex;

    /// <summary>Number of tables stored.</summary>
    public int tableCount => m_Dic.Count;

    // Store keys by the name a caller spells, so a lookup builds no string. The names come from the
    // code, so the set stays small; past the cap a key is built on every call.
    private static readonly ConcurrentDictionary<string, string> s_Keys = new(StringComparer.Ordinal);
    private const int kMaxCachedKeys = 4096;

    /// <summary>The resource the load reads table <paramref name="name"/> from (its file adds ".bytes").</summary>
    public static string ResourceName(string name) => AssetResourcesResLoader.kPrefix + GetKey(name);

    /// <summary>The store key of a table: the prefix and the name lower-cased with invariant rules.</summary>
    public static string GetKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_Keys.TryGetValue(name, out var key)) return key;
        key = kKeyPrefix + name.ToLowerInvariant();
        if (s_Keys.Count < kMaxCachedKeys) s_Keys.TryAdd(name, key);
        return key;
    }

    /// <summary>Starts the load; its first step runs inside this call, <paramref name="callback"/> after the last request.</summary>
    public void Start(Action? callback)
    {
        m_LoadedFinish = callback;
        var host = ResCtrl.instance;
        if (host == null)
        {
            CDebug.LogError("[Excel] ResCtrl is missing; the tables cannot be loaded.");
            return;
        }

        var names = ExcelProtoDefine.instance.GetAllList();
        m_Unanswered = names.Count;
        BeginNoGcRegion();
        // The files are read on a pool thread while the frames parse the ones already in.
        ResourceFolder.Prefetch(names.ConvertAll(ResourceName));
        host.StartCoroutine(InitAllData());
    }

    private void BeginNoGcRegion()
    {
        if (!useNoGcRegion || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        long files = ResourceFolder.FolderSize(AssetResourcesResLoader.kPrefix + Path.GetDirectoryName(kKeyPrefix));
        if (files < kRegionFromFileBytes) return;
        try
        {
            m_InRegion = GC.TryStartNoGCRegion(files * kAllocatedPerFileByte + kFrameHeadroom);
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        catch (InvalidOperationException)
        {
            // Another thread started a region since the check; the load goes on without one of its own.
        }
    }

    private void EndNoGcRegion()
    {
        if (!m_InRegion) return;
        m_InRegion = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // A collection ended it just now.
        }
    }

    public IEnumerator InitAllData()
    {
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
        {
            m_InfoListIndex++;
            if (m_InfoListIndex % 5 == 0) yield return null;
            var key = GetKey(name);
            ResMgr.instance.RequestRes(key, (resName, obj) => OnTableLoaded(name, key, resName, obj));
        }

        m_LoadedFinish?.Invoke();
    }

    private void OnTableLoaded(string name, string key, string resName, object? obj)
    {
        if (obj is TextAsset asset)
        {
            Parse(name, key, resName, asset);
            // Only the parsed rows are kept: the file's bytes go now.
            ResMgr.instance.ReleaseRes(key);
        }
        else
        {
            CDebug.LogError($"[Excel] {name} was not loaded (resName:{resName})");
        }

        if (--m_Unanswered == 0) EndNoGcRegion();
    }

    private void Parse(string name, string key, string resName, TextAsset asset)
    {
        if (!ExcelProtoDefine.instance.HasParser(name))
        {
            CDebug.LogError($"[Excel] {name} has no parser (resName:{resName})");
            return;
        }

        object? table;
        try
        {
            table = ExcelProtoDefine.instance.GetExcelData(name, asset.bytes);
        }
        catch (Exception e)
        {
            // Truncated input can fail with other exceptions than the parser's own.
            CDebug.LogError($"[Excel] {name} does not parse (resName:{resName}): {e.GetType().Name}: {e.Message}");
            return;
        }

        if (table == null) return;
        m_Dic[key] = table;
        Array.Clear(m_Recent);
    }

    /// <summary>
    /// The whole table (its row map) of a table name, or none. Outside a running game (tools) the
    /// table is read and parsed from the resource folder on every call and nothing is kept.
    /// </summary>
    public object? GetExcelData(string name)
    {
        if (!Application.isPlaying) return ReadTableForTool(name);
        if (name == null) return null;
        foreach (var (recent, table) in m_Recent)
            if (ReferenceEquals(recent, name)) return table;
        if (!m_Dic.TryGetValue(GetKey(name), out var found)) return null;
        m_Recent[m_NextRecent] = (name, found);
        m_NextRecent = (m_NextRecent + 1) % m_Recent.Length;
        return found;
    }

    /// <summary>The row <paramref name="id"/> of table <paramref name="name"/> with row type <typeparamref name="T"/>, or none.</summary>
    public T? GetExcelData<T>(string name, uint id, bool autoTips) where T : class
    {
        if (GetExcelData(name) is not MapField<uint, T> map)
        {
            // Asked per entry or per cell: inside a reply one line, and a few a frame at most.
            if (autoTips) BadEntries.Report("[Excel] ", name, " is null.", "");
            return null;
        }

        if (map.TryGetValue(id, out var row) && row != null) return row;
        if (autoTips) BadEntries.Report("[Excel] ", name, " content is null with id:", id);
        return null;
    }

    public bool ExistExcelData<T>(string name, uint id) where T : class =>
        GetExcelData(name) is MapField<uint, T> map && map.TryGetValue(id, out var row) && row != null;

    /// <summary>The first <c>Attr</c> row in stored order whose <c>abb</c> equals <paramref name="attrName"/>.</summary>
    public Attr? GetAttrByName(string attrName)
    {
        if (attrName == null) return null;
        if (m_AttrDic.TryGetValue(attrName, out var cached)) return cached;
        if (GetExcelData("Attr") is not MapField<uint, Attr> table)
        {
            BadEntries.Report("[Excel] Attr is null.");
            return null;
        }

        foreach (var pair in table) m_AttrDic.TryAdd(pair.Value.Abb, pair.Value);
        return m_AttrDic.TryGetValue(attrName, out var row) ? row : null;
    }

    // Only registry names (exact case) reach the resource folder, so the name cannot steer the path.
    private static object? ReadTableForTool(string name)
    {
        if (name == null || !ExcelProtoDefine.instance.HasParser(name)) return null;

        var resName = "res/" + GetKey(name);
        if (ResourceFolder.Load(resName) is not TextAsset asset)
        {
            CDebug.LogError($"[Excel] {name} has no table resource (resName:{resName})");
            return null;
        }

        try
        {
            return ExcelProtoDefine.instance.GetExcelData(name, asset.bytes);
        }
        catch (Exception e)
        {
            CDebug.LogError($"[Excel] {name} does not parse (resName:{resName}): {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The interface text of <paramref name="id"/>, or its decimal digits when the row is missing.</summary>
    public string GetText(uint id)
    {
        var row = GetExcelData<Text>("Text", id, true);
        return row != null ? row.SimpleChinese : id.ToString(CultureInfo.InvariantCulture);
    }
}
