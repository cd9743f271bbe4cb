/*
 * Holds the album's model and exchanges it with the server. OnAwake derives the types, suits and
 * counter arrays from the tables, and this must come before the first state reply, because AddStar
 * counts only into arrays made there. The Rsp handlers write the model first and then open a view
 * or dispatch a message, so views read finished data. A state reply recounts treasures and stars
 * from nothing, while an enhance reply adjusts them for one treasure.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The treasure album: the table-derived types and suits, the server's copy of activated and
/// activatable treasures, per-type red and star counts, the detail of one treasure and the
/// activation and upgrade request.
/// </summary>
public sealed class TreasureDataCenter : NetDataCenter<TreasureDataCenter>
{
    public const string kName = "TreasureDataCenter";
    public const int kTreasureCount = 6;
    public const int kStarCount = 5;
    public const string kTreasureView = "treasure_view";
    public const string kTreasureShowView = "treasure_show_view";
    public const uint kMaxLvlTxt = 1019009;

    /// <summary>
    /// Type id to its treasure ids in slot order, where 0 is an empty slot.
    /// </summary>
    public readonly Dictionary<uint, uint[]> suitTypeIDDict = new();
    public readonly Dictionary<uint, List<uint>> suitIDDict = new();
    /// <summary>
    /// By type; entry k counts the treasures with at least k stars, from k = 1. Entry 0 takes those
    /// a state reply gives at level 0 or below.
    /// </summary>
    public readonly Dictionary<uint, int[]> typeStarCountDict = new();
    /// <summary>
    /// Drives the red dots. An upgraded treasure stays here while its material still covers the
    /// next step.
    /// </summary>
    public readonly List<uint> canActiveList = new();
    public readonly Dictionary<uint, uint> hasActiveLvlDict = new();
    public readonly Dictionary<uint, int> typeRedCountDict = new();
    /// <summary>
    /// TreasureCollectView also appends here when it draws a completed suit.
    /// </summary>
    public readonly Dictionary<uint, List<uint>> activedSuitDict = new();
    /// <summary>
    /// A stored sum of typeRedCountDict, renewed by UpdateRedCount and not by changes to the
    /// dictionary itself.
    /// </summary>
    public int allRedCount;

    private uint m_CurrentID;
    /// <summary>
    /// Replaced by each detail reply but edited in place by an enhance reply, so the detail view's
    /// reference sees the new level.
    /// </summary>
    private TreasureData? m_TreasureData;
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnOutGameTreasureInformation.Tag, RspTreasureInfo),
        (Protocol.EnhanceTreasure.Tag, RspEnhanceTreasure),
        (Protocol.SelectOutGameTreasure.Tag, RspShowSelTreasure),
    };

    public TreasureData? treasureData => m_TreasureData;
    public uint currentID => m_CurrentID;

    protected override void OnAwake()
    {
        LoadCollectExl();
        LoadSuitExl();
    }

    protected override void OnDestroy()
    {
        suitTypeIDDict.Clear();
        canActiveList.Clear();
        hasActiveLvlDict.Clear();
        activedSuitDict.Clear();
        typeStarCountDict.Clear();
        suitIDDict.Clear();
    }

    /// <summary>
    /// Without the table, both dictionaries stay as they were. The length given to each counter
    /// array limits the star levels that can be counted for that type.
    /// </summary>
    public void LoadCollectExl()
    {
        if (ExcelDataManager.instance.GetExcelData("Collection") is not MapField<uint, Collection> table)
        {
            CDebug.LogError("[Excel] Collection is null.");
            return;
        }

        foreach (var (type, album) in CollectionTables.AlbumTypes(table.Values))
        {
            suitTypeIDDict[type] = album.treasures;
            typeStarCountDict[type] = new int[album.starCounters];
        }
    }

    public void LoadSuitExl()
    {
        if (ExcelDataManager.instance.GetExcelData("CollectionSuit") is not MapField<uint, CollectionSuit> table)
        {
            CDebug.LogError("[Excel] CollectionSuit is null.");
            return;
        }

        foreach (var (type, list) in CollectionTables.TargetLists(table.Values)) suitIDDict[type] = list;
    }

    public void Init() => ReqTreasureInfo();

    public void ReqTreasureInfo() =>
        NetSender.instance.Send(Protocol.ShowOnOutGameTreasureInformation.Tag, new ShowOnOutGameTreasureInformation.request());

    public void SetSelTreasureID(uint id) => m_CurrentID = id;

    public void ReqShowSelTreasure() =>
        NetSender.instance.Send(Protocol.SelectOutGameTreasure.Tag, new SelectOutGameTreasure.request { treasureId = m_CurrentID });

    /// <summary>
    /// An activated treasure at its top level gets a message and no request. One not yet activated
    /// has no entry in hasActiveLvlDict and goes straight to the server.
    /// </summary>
    public void ReqEnhanceTreasure(uint treasureID)
    {
        if (hasActiveLvlDict.TryGetValue(treasureID, out var lvl))
        {
            var row = ExcelDataManager.instance.GetExcelData<Collection>("Collection", treasureID, true);
            if (row != null && row.MaxLvl == lvl)
            {
                ShootTextDataCenter.instance.ShowSystemText(kMaxLvlTxt);
                return;
            }
        }
        NetSender.instance.Send(Protocol.EnhanceTreasure.Tag, new EnhanceTreasure.request { treasureId = treasureID });
    }

    public List<uint>? GetSuitCollectInfo(uint suitID)
    {
        if (suitIDDict.TryGetValue(suitID, out var list)) return list;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到该套装类型{0}", suitID));
        return null;
    }

    public void UpdateRedCount()
    {
        int sum = 0;
        foreach (var n in typeRedCountDict.Values) sum += n;
        allRedCount = sum;
    }

    /// <summary>
    /// Zeroes the arrays in place, which keeps the lengths set at load.
    /// </summary>
    public void InitTypeStarDict()
    {
        foreach (var arr in typeStarCountDict.Values) Array.Clear(arr);
    }

    private static uint TypeOf(uint treasureId) =>
        ExcelDataManager.instance.GetExcelData<Collection>("Collection", treasureId, true)?.Suit ?? 0;

    // One more treasure of the type has at least `level` stars; a level past the array counts nothing (one line a reply).
    private void AddStar(uint type, long from, long to)
    {
        if (!typeStarCountDict.TryGetValue(type, out var stars)) return;
        if (to >= stars.Length)
        {
            BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "[Album] star level {0} past the counters of type {1}", to, type));
            return;
        }
        // From 1 to 3 raises entries 1, 2 and 3; from 4 to 4 raises entry 4 alone.
        for (var k = (int)from; k <= to; k++) stars[k]++;
    }

    // Levels as the model keeps them: never wrapped into a small one.
    private static uint Held(long level) => (uint)Math.Clamp(level, 0, uint.MaxValue);

    /// <summary>
    /// Signed form for the detail: 3000000000 becomes 2147483647, where a plain cast would turn
    /// negative.
    /// </summary>
    private static int Level(long level) => (int)Math.Clamp(level, int.MinValue, int.MaxValue);

    private void RspTreasureInfo(SprotoTypeBase data)
    {
        if (data is not ShowOnOutGameTreasureInformation.response rsp) return;
        // Cleared before any entry is read, or a second reply would count on top of the first.
        canActiveList.Clear();
        hasActiveLvlDict.Clear();
        typeRedCountDict.Clear();
        InitTypeStarDict();

        if (rsp.HasCanActiveTreasure && rsp.canActiveTreasure != null)
        {
            foreach (var v in rsp.canActiveTreasure)
            {
                uint id = (uint)v;
                canActiveList.Add(id);
                var row = ExcelDataManager.instance.GetExcelData<Collection>("Collection", id, true);
                // Without a row the type is unknown, so the treasure stays in the list but is not
                // counted.
                if (row == null) continue;
                typeRedCountDict[row.Suit] = typeRedCountDict.TryGetValue(row.Suit, out var n) ? n + 1 : 1;
            }
        }

        if (rsp.HasActivedTreasure && rsp.activedTreasure != null)
        {
            foreach (var t in rsp.activedTreasure)
            {
                if (t == null) continue;
                uint id = (uint)t.id;
                var level = t.level;
                hasActiveLvlDict[id] = Held(level);
                var row = ExcelDataManager.instance.GetExcelData<Collection>("Collection", id, true);
                if (row == null) continue;
                // A treasure at level 3 also meets the targets for 1 and 2 stars, so it counts
                // under all three. Level 0 goes to entry 0 and helps none of them.
                if (level <= 0) AddStar(row.Suit, 0, 0);
                else AddStar(row.Suit, 1, level);
            }
        }

        if (rsp.HasActivedSuit && rsp.activedSuit != null)
        {
            var suits = new List<long>(rsp.activedSuit);
            // Ascending order adds this reply's highest suit id last, and the last entry gives the
            // type its star icon.
            suits.Sort();
            foreach (var v in suits)
            {
                uint suit = (uint)v;
                var row = ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", suit, true);
                if (row == null) continue;
                if (!activedSuitDict.TryGetValue(row.Suit, out var list)) activedSuitDict[row.Suit] = list = new List<uint>();
                list.Add(suit);
            }
        }

        // Opened last, because the page draws straight from the collections filled above.
        GameUI.instance.Open(kTreasureView, null);
    }

    private void RspShowSelTreasure(SprotoTypeBase data)
    {
        if (data is not SelectOutGameTreasure.response rsp) return;
        // Stored before either branch below, as the detail view reads it both on opening and on
        // UpdateTreasureInfo.
        m_TreasureData = new TreasureData
        {
            treasureID = (uint)rsp.treasureId, treasurLvl = Level(rsp.level), needItemId = (uint)rsp.needItem,
            needNum = (int)rsp.needNum, currentNum = (int)rsp.itemNum,
        };
        if (UIPanelManager.instance.GetPanelStatus(kTreasureShowView) == EnumPanelStatus.ResLoaded)
            MsgManager.instance.Dispatch(MsgEnum.UpdateTreasureInfo, false);
        else
            GameUI.instance.Open(kTreasureShowView, null);
    }

    /// <summary>
    /// An error code shows its tip, if the table has one, and leaves the model untouched; a
    /// treasure without a table row is ignored.
    /// </summary>
    private void RspEnhanceTreasure(SprotoTypeBase data)
    {
        if (data is not EnhanceTreasure.response rsp) return;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            var tip = ExcelDataManager.instance.GetExcelData<ErrorTip>("ErrorTip", (uint)rsp.errCode, true);
            if (tip != null) ShootTextDataCenter.instance.ShowSystemText(tip.SimpleChinese);
            return;
        }

        uint id = (uint)rsp.treasureId;
        var row = ExcelDataManager.instance.GetExcelData<Collection>("Collection", id, true);
        if (row == null) return;
        uint type = row.Suit;
        var level = rsp.level;
        var detail = m_TreasureData;
        if (detail != null && detail.treasureID == id)
        {
            detail.treasurLvl = Level(level);
            detail.currentNum = (int)rsp.itemNum;
            detail.needNum = (int)rsp.needNum;
            detail.needItemId = (uint)rsp.needItem;
        }

        // The type's count drops only with the id it counted, so it never falls below the true number.
        bool removed = false;
        // The treasure leaves the list when its material no longer covers the next step, or when
        // needNum is 0. With 3 needed, 5 held keeps it and 2 held removes it. These amounts are
        // known only for the treasure in the detail, hence the id check.
        if (canActiveList.Contains(id) && detail != null && detail.treasureID == id && (detail.needNum == 0 || detail.currentNum < detail.needNum))
            removed = canActiveList.Remove(id);
        if (removed && typeRedCountDict.TryGetValue(type, out var red))
        {
            red = Math.Max(0, red - 1);
            typeRedCountDict[type] = red;
            // Going from 2 to 1 leaves the type's dot lit, so the total and the message wait until
            // the count is 0.
            if (red == 0)
            {
                UpdateRedCount();
                MsgManager.instance.Dispatch(MsgEnum.UpdateTreasureRedNum, false);
            }
        }

        hasActiveLvlDict[id] = Held(level);
        // The lower levels already counted this treasure, so a step from 3 to 4 raises entry 4
        // alone.
        if (level >= 1) AddStar(type, level, level);
        // Sent last, since listeners read the detail and the star counters straight away.
        MsgManager.instance.Dispatch(MsgEnum.UpdateTreasureLvl, false);
    }
}
