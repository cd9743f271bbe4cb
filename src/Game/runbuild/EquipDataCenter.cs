/*
 * Holds the run's treasure state and connects the server's replies to the screens. A request
 * method sends a message, the handler paired with its tag in Handlers checks and applies the
 * reply, and a dispatched message tells the views to read the model again. Bag contents are kept
 * in two forms: entry lists, reached through ListOf, whose records carry their position, and slot
 * lists, reached through SlotsOf, which hold ids by position. Single changes travel in updatePos,
 * updateType and updateId, which must be set before the dispatch. BossLevelExit empties the bags
 * and makes them load again.
 */
using System.Globalization;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The treasure bags of the current run as the server keeps them: the main, second and equipped
/// bags, the devoured treasures, the per-quality counts, the god-device swap and the devour record.
/// Every change comes from a reply; the model only sends the bag operations and applies them.
/// </summary>
public sealed class EquipDataCenter : NetModel<EquipDataCenter>
{
    public const string kEquipTip = "equiptip";
    public const string kEquipViewHorizontal = "equipviewhorizontal";
    public const string kGodSel = "godsel";
    public const int kSelMaxn = 2;
    public const int kSelQuality = 6;
    public const int kDevoureMaxn = 1;
    public const int kMaxEquipNum = 4;
    /// <summary>
    /// Limits how far UpdateOneEquipInfo can pad a slot list, and stays below changevalue so that a
    /// position never spills into the bag part of a devour key.
    /// </summary>
    public const int kMaxPos = 9999;
    public const uint kDevourPriceConst = 1032;

    private readonly Action m_Exit;

    /// <summary>
    /// In the slot lists, index is position minus 1 and 0 marks an empty slot.
    /// </summary>
    public readonly List<int> m_CombineBag = new();
    public readonly List<int> m_StayBag = new();
    public readonly List<int> m_EquipBag = new();
    public readonly List<int> m_DevourBag = new();
    /// <summary>
    /// Maps a devoured treasure's id to how often it was devoured; m_DevourBag gives the display
    /// order of the same ids.
    /// </summary>
    public readonly Dictionary<int, int> devourDic = new();
    /// <summary>
    /// Indexed by bag number, 1 to 3; entry 0 is not used. True means the server has sent that bag
    /// since the last exit.
    /// </summary>
    public readonly List<bool> m_HadUpdate = new();
    /// <summary>
    /// Describes the last single change. UpdateEquipInfo is dispatched without arguments, so its
    /// listeners read the position, bag and id from these three fields.
    /// </summary>
    public int updatePos;
    public int updateType;
    public int updateId;
    public bool m_OpenGodRechange;
    /// <summary>
    /// Marked main-bag positions in the order of marking; the first is sent as pos1, the second as
    /// pos2.
    /// </summary>
    public readonly List<int> godRechangeSelList = new();
    public readonly List<int> chooseSSList = new();
    public int m_ResultGodId;
    public bool m_OpenDevoure;
    public readonly List<int> devoureSelList = new();
    /// <summary>
    /// Packs bag and position into one devour key: bag 2, position 7 gives 2 * 100000 + 7 = 200007,
    /// and division and remainder give 2 and 7 back.
    /// </summary>
    public int changevalue;
    public int devourTreasureTypeNum;
    public int devourTreasureTypeNumMax;
    public int devourDan;
    public int m_DevourId;
    /// <summary>
    /// In the entry lists the order says nothing about the place; look an entry up by its pos.
    /// </summary>
    public readonly List<PCompoundBag> m_BagList = new();
    public readonly List<PCompoundBag> m_EquipList = new();
    public readonly List<PCompoundBag> m_ShareList = new();
    public List<long> eachQualityNum = new();
    public PCompoundBag? m_TempInfo;
    /// <summary>
    /// Negative infinity makes the first sort pass the one-second test whatever the engine time is.
    /// </summary>
    public float m_Temptime = float.NegativeInfinity;

    private EquipDataCenter()
    {
        changevalue = 100000;
        m_Exit = ExitFunc;
    }

    public static EquipDataCenter instance => Instance(static () => new EquipDataCenter());

    /// <summary>The treasure the tip shows.</summary>
    public int tipId { get; private set; }

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnTreasureDevourScene.Tag, ShowOnTreasureDevourSceneRsp),
        (Protocol.DevourTreasure.Tag, DevourTreasureRsp),
        (Protocol.GetBagAllTreasure.Tag, GetBagAllTreasureRsp),
        (Protocol.GetEachQualityNum.Tag, GetEachQualityNumRsp),
        (Protocol.UpdateTreasureNum.Tag, UpdateTreasureNumRsp),
        (Protocol.OneKeyToSortBag.Tag, OneKeyToSortBagRsp),
        (Protocol.OneKeyToCompoundTreasure.Tag, OneKeyToCompoundTreasureRsp),
        (Protocol.LockTreasure.Tag, LockTreasureRsp),
        (Protocol.GodDeviceInBag.Tag, GodDeviceInBagRsp),
        (Protocol.AfterGodDeviceInBag.Tag, AfterGodDeviceInBagRsp),
        (Protocol.TreasureChangePos.Tag, TreasureChangePosRsp),
        (Protocol.AddTreasureToBag.Tag, AddTreasureToBagRsp),
    };

    protected override void OnRegister()
    {
        for (var i = 0; i < 4; i++) m_HadUpdate.Add(false);
        // The same stored delegate is handed to Add here and to Remove in OnRemove, so the two
        // calls match.
        MsgManager.instance.Add(MsgEnum.BossLevelExit, m_Exit);
    }

    protected override void OnRemove() => MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_Exit);

    // Queries.

    private List<PCompoundBag>? ListOf(int type) => type switch
    {
        (int)BagType.Combine => m_BagList,
        (int)BagType.Stay => m_ShareList,
        (int)BagType.Equip => m_EquipList,
        _ => null,
    };

    private List<int>? SlotsOf(int type) => type switch
    {
        (int)BagType.Combine => m_CombineBag,
        (int)BagType.Stay => m_StayBag,
        (int)BagType.Equip => m_EquipBag,
        (int)BagType.Devour => m_DevourBag,
        _ => null,
    };

    /// <summary>
    /// Null means the bag is unknown or has not arrived; an empty list means it arrived with
    /// nothing in it. The range test also protects the index into m_HadUpdate.
    /// </summary>
    public List<PCompoundBag>? GetInfoByType(int type) => type is >= 1 and <= 3 && m_HadUpdate[type] ? ListOf(type) : null;

    public PCompoundBag? GetInfoByPosAndType(int type, int pos) => ListOf(type)?.Find(e => e.pos == pos);

    /// <summary>A new treasure record from the <c>Treasure</c> row, or none without the row (the lookup logs it).</summary>
    public EquipData? GetEquipConfigById(uint id)
    {
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Treasure>("Treasure", id, true);
        return row == null ? null : EquipData.From(row);
    }

    /// <summary>
    /// An id of 0 or less, or one without a table row, counts as quality 0 and so fails the "above
    /// 5" tests of the selections.
    /// </summary>
    private uint QualityOf(int id) => id > 0 ? GetEquipConfigById((uint)id)?.quality ?? 0 : 0;

    public bool CanCompound()
    {
        // Index 0 holds quality 1, so this covers qualities 1 to 5 and leaves out 6. Counts of 2,
        // 2, 3 give true at index 2, as three of quality 3 are enough.
        for (var q = 0; q < 5 && q < eachQualityNum.Count; q++)
            if (eachQualityNum[q] > 2) return true;
        return false;
    }

    /// <summary>The devour price pairs (<c>Const</c> 1032) as a flat list: item id, amount, ...</summary>
    public static List<int> GetDevourIDAndNum()
    {
        var flat = new List<int>();
        foreach (var (id, amount) in ConstIdNumList.Parse(ExcelDataManager.instance.GetExcelData<Const>("Const", kDevourPriceConst, true)?.Content))
        {
            flat.Add(id);
            flat.Add(amount);
        }

        return flat;
    }

    /// <summary>
    /// The devour bag has no arrival flag and is returned even when empty; bags 1 to 3 give null
    /// until the server has sent them.
    /// </summary>
    public List<int>? GetEquipInfoByType(int type) => type == (int)BagType.Devour ? m_DevourBag : GetInfoByType(type) == null ? null : SlotsOf(type);

    public List<int> GetDevoureBagList() => m_DevourBag;

    public bool GetGodRechangeState() => m_OpenGodRechange;

    public bool GetDevourState() => m_OpenDevoure;

    // Requests.

    public void GetAllInfoReq()
    {
        // With all three bags known the screen opens at once. Otherwise the missing ones are
        // requested, and GetBagAllTreasureRsp opens the screen when the last of them arrives.
        if (m_HadUpdate[1] && m_HadUpdate[2] && m_HadUpdate[3])
        {
            GameUI.instance.Open(kEquipViewHorizontal, null);
            return;
        }

        for (var bag = 1; bag <= 3; bag++)
            if (!m_HadUpdate[bag]) GetBagAllTreasureReq(bag);
    }

    public void GetBagAllTreasureReq(int bagtype) =>
        NetSender.instance.Send(Protocol.GetBagAllTreasure.Tag, new GetBagAllTreasure.request { bag = bagtype });

    public void GetEachQualityNumReq() => NetSender.instance.Send(Protocol.GetEachQualityNum.Tag, new GetEachQualityNum.request());

    public void ShowOnTreasureDevourSceneReq() =>
        NetSender.instance.Send(Protocol.ShowOnTreasureDevourScene.Tag, new ShowOnTreasureDevourScene.request());

    /// <summary>Devours the treasure at (bag, pos); refused and logged while no devour price is set.</summary>
    public void DevourTreasureReq(int bagtype, int pos, int id)
    {
        // Fewer than two numbers means there is not even one pair of item id and amount.
        if (GetDevourIDAndNum().Count < 2)
        {
            CDebug.LogError("[Equip] no devour price (Const 1032); devour refused");
            return;
        }

        // Kept for DevourTreasureRsp, which falls back on it when it finds no entry at the place
        // the reply names.
        m_DevourId = id;
        NetSender.instance.Send(Protocol.DevourTreasure.Tag, new DevourTreasure.request { bag = bagtype, pos = pos });
    }

    public void DevourTreasureReq()
    {
        if (devoureSelList.Count == 0) return;
        var key = devoureSelList[0];
        // Key 300004 gives bag 3 and position 4, which reads slots[3]. A bag or position out of
        // range, or an empty slot, gives id 0, and nothing is sent.
        int bag = key / changevalue, pos = key % changevalue;
        var slots = bag is >= 1 and <= 3 ? SlotsOf(bag) : null;
        m_DevourId = slots != null && pos >= 1 && pos <= slots.Count ? slots[pos - 1] : 0;
        if (m_DevourId > 0) DevourTreasureReq(bag, pos, m_DevourId);
    }

    /// <summary>One sort per second of engine time; a press exactly 1.0 s after the last is accepted.</summary>
    public void OneKeyToSortBagReq()
    {
        var now = Engine.Time.time;
        if (now - m_Temptime < 1.0f) return;
        // Stamped when a sort is sent, so refused presses do not lengthen the wait.
        m_Temptime = now;
        NetSender.instance.Send(Protocol.OneKeyToSortBag.Tag, new OneKeyToSortBag.request());
    }

    public void OneKeyToCompoundTreasureReq() =>
        NetSender.instance.Send(Protocol.OneKeyToCompoundTreasure.Tag, new OneKeyToCompoundTreasure.request());

    public void LockTreasureReq(int pos) => NetSender.instance.Send(Protocol.LockTreasure.Tag, new LockTreasure.request { pos = pos });

    public void GodDeviceInBagReq()
    {
        if (godRechangeSelList.Count != kSelMaxn) return;
        NetSender.instance.Send(Protocol.GodDeviceInBag.Tag,
            new GodDeviceInBag.request { pos1 = godRechangeSelList[0], pos2 = godRechangeSelList[1] });
    }

    public void AfterGodDeviceInBagReq(int pos1, int pos2, int id3)
    {
        // AfterGodDeviceInBagRsp takes positions from the reply but the new treasure's id from
        // here, so this must be set before the reply is handled.
        m_ResultGodId = id3;
        NetSender.instance.Send(Protocol.AfterGodDeviceInBag.Tag, new AfterGodDeviceInBag.request { pos1 = pos1, pos2 = pos2, treasureId = id3 });
    }

    public void TreasureChangePosReq(int pos1, int bag1, int bag2, PCompoundBag info)
    {
        // Stands in as the source in TreasureChangePosRsp when no entry lies at the place the
        // reply names.
        m_TempInfo = info;
        NetSender.instance.Send(Protocol.TreasureChangePos.Tag, new TreasureChangePos.request { pos1 = pos1, bag1 = bag1, bag2 = bag2 });
    }

    public void AddTreasureToBagReq(int id, int bagtype) =>
        NetSender.instance.Send(Protocol.AddTreasureToBag.Tag, new AddTreasureToBag.request { treasureId = id, bag = bagtype });

    // Selections.

    private bool ToggleGodSel(int pos, int id)
    {
        // Returns whether the marks changed, so that callers announce real changes only. Removal
        // comes before the limit test, which lets a marked treasure be unmarked while the list is
        // full: with 3 and 8 marked, 5 is refused, but 3 can be taken off and 5 added after it.
        if (QualityOf(id) <= 5) return false;
        if (godRechangeSelList.Remove(pos)) return true;
        if (godRechangeSelList.Count >= kSelMaxn) return false;
        godRechangeSelList.Add(pos);
        return true;
    }

    public void AddChangeSel(int pos, int id)
    {
        // Announces the main-bag change without writing a slot, whereas AddGodRechangeSel goes
        // through UpdateOneEquipInfo and also stores the id in bag 2.
        if (!ToggleGodSel(pos, id)) return;
        updatePos = pos;
        updateType = 1;
        updateId = id;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipInfo);
    }

    public void AddGodRechangeSel(int pos, int id)
    {
        if (ToggleGodSel(pos, id)) UpdateOneEquipInfo(pos, 2, id);
    }

    public void AddDevourSel(int pos, int id, int type)
    {
        if (QualityOf(id) <= 5) return;
        var key = pos + type * changevalue;
        // A second call for a marked treasure unmarks it. A different one is refused while
        // kDevoureMaxn is reached, so the old mark must be taken off first.
        if (!devoureSelList.Remove(key))
        {
            if (devoureSelList.Count >= kDevoureMaxn) return;
            devoureSelList.Add(key);
        }

        // Besides announcing the change, this stores the id in the slot from which
        // DevourTreasureReq() later reads it.
        UpdateOneEquipInfo(pos, type, id);
    }

    private void Reannounce(List<int> slots, int type)
    {
        // Sends one message for each filled slot so that the views redraw their marks; the ids
        // stay as they are. The loop runs by index because UpdateOneEquipInfo writes to the same
        // list, which would break a foreach.
        for (var k = 0; k < slots.Count; k++)
            if (slots[k] > 0) UpdateOneEquipInfo(k + 1, type, slots[k]);
    }

    public void SetGodRechangeState(bool state)
    {
        m_OpenGodRechange = state;
        // The marks go before the announcement, so listeners already read the cleared list.
        if (!state) godRechangeSelList.Clear();
        Reannounce(m_StayBag, 2);
    }

    public void SetDevourState(bool state)
    {
        m_OpenDevoure = state;
        if (!state) devoureSelList.Clear();
        Reannounce(m_StayBag, 2);
        Reannounce(m_EquipBag, 3);
        Reannounce(m_CombineBag, 1);
    }

    public void UpdateOneEquipInfo(int pos, int type, int id)
    {
        var slots = SlotsOf(type);
        // Pads with empty slots up to the position: position 3 in an empty list gives 0, 0, id. An
        // id of 0 empties the slot. A position out of range or an unknown type stores nothing but
        // is still announced below.
        if (slots != null && pos is >= 1 and <= kMaxPos)
        {
            while (slots.Count < pos) slots.Add(0);
            slots[pos - 1] = id;
        }

        updatePos = pos;
        updateType = type;
        updateId = id;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipInfo);
    }

    public void AddInfo(PCompoundBag info, int bagtype) => ListOf(bagtype)?.Add(info);

    public void RemoveInfo(int pos, int bagtype)
    {
        var list = ListOf(bagtype);
        // An unknown bag gives -1, as does a missing position, and nothing is removed. Of several
        // entries with the same position, the first goes.
        var index = list?.FindIndex(e => e.pos == pos) ?? -1;
        if (index >= 0) list!.RemoveAt(index);
    }

    /// <summary>Opens the treasure tip for a non-zero id; 0 does nothing.</summary>
    public void OpenEquipTip(int id)
    {
        if (id == 0) return;
        tipId = id;
        GameUI.instance.Open(kEquipTip, null);
    }

    // Handlers.

    private static bool Valid(long bag, long pos, string what, int maxBag = 3)
    {
        // Runs before the handlers narrow bag and position to int and before they change any bag,
        // so a refused reply leaves the bags as they were.
        if (bag >= 1 && bag <= maxBag && pos is >= 1 and <= kMaxPos) return true;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Equip] {0}: bag {1} or position {2} out of range", what, bag, pos));
        return false;
    }

    private static void Replace(List<PCompoundBag> list, List<PCompoundBag>? entries)
    {
        // Refills the same list object, so a view that holds it sees the new contents. Null
        // entries and those with treasure id 0 are dropped.
        list.Clear();
        if (entries == null) return;
        foreach (var e in entries)
            if (e != null && e.treasureId != 0) list.Add(e);
    }

    private void GetBagAllTreasureRsp(SprotoTypeBase msg)
    {
        if (msg is not GetBagAllTreasure.response rsp) return;
        // Must come first: ListOf gives null for other bags, and m_HadUpdate has no entry for bags
        // above 3.
        if (rsp.bag is < 1 or > 3)
        {
            CDebug.LogError("[Equip] 278: unknown bag " + rsp.bag.ToString(CultureInfo.InvariantCulture));
            return;
        }

        Replace(ListOf((int)rsp.bag)!, rsp.TargetBag);
        if (rsp.bag == (int)BagType.Equip)
        {
            updateType = 3;
            MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        }

        m_HadUpdate[(int)rsp.bag] = true;
        // The replies may come in any order; whichever completes the set opens the screen.
        if (m_HadUpdate[1] && m_HadUpdate[2] && m_HadUpdate[3]) GameUI.instance.Open(kEquipViewHorizontal, null);
    }

    private void GetEachQualityNumRsp(SprotoTypeBase msg)
    {
        if (msg is not GetEachQualityNum.response rsp) return;
        eachQualityNum.Clear();
        // Takes over the reply's list, index 0 being quality 1; a reply without one leaves no
        // counts.
        eachQualityNum = rsp.qualityNum ?? new List<long>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateEachQualityNum);
    }

    private void UpdateTreasureNumRsp(SprotoTypeBase msg)
    {
        if (msg is not UpdateTreasureNum.response rsp) return;
        if (rsp.quality is < 1 or > 6)
        {
            CDebug.LogError("[Equip] 279: quality out of range " + rsp.quality.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // Pads missing qualities with 0: quality 3 on an empty list gives 0, 0, num.
        var k = (int)rsp.quality - 1;
        while (eachQualityNum.Count <= k) eachQualityNum.Add(0);
        eachQualityNum[k] = rsp.num;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEachQualityNum);
    }

    private void ReadDevourCounters(long typeNum, long typeNumMax, long dan)
    {
        devourTreasureTypeNum = (int)typeNum;
        devourTreasureTypeNumMax = (int)typeNumMax;
        devourDan = (int)dan;
    }

    private void ShowOnTreasureDevourSceneRsp(SprotoTypeBase msg)
    {
        if (msg is not ShowOnTreasureDevourScene.response rsp) return;
        ReadDevourCounters(rsp.devourTreasureTypeNum, rsp.devourTreasureTypeNumMax, rsp.devourDan);
        // The reply is a full picture, so the old ids and counts are cleared rather than merged.
        m_DevourBag.Clear();
        devourDic.Clear();
        if (rsp.devourTreasureIdList != null)
        {
            foreach (var d in rsp.devourTreasureIdList)
            {
                if (d == null) continue;
                var id = (int)d.treasureId;
                // A repeated id is listed once and its last count wins: (11, 2) followed by (11,
                // 5) leaves one entry with count 5.
                if (!devourDic.ContainsKey(id)) m_DevourBag.Add(id);
                devourDic[id] = (int)d.num;
            }
        }

        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipDevour);
    }

    private void DevourTreasureRsp(SprotoTypeBase msg)
    {
        if (msg is not DevourTreasure.response rsp || rsp.HasErrCode) return;
        if (!Valid(rsp.bag, rsp.pos, "261")) return;
        // Cleared before the first dispatch below, so that listeners redraw without the devour
        // mark.
        devoureSelList.Clear();
        ReadDevourCounters(rsp.devourTreasureTypeNum, rsp.devourTreasureTypeNumMax, rsp.devourDan);

        // The reply names its own source; the remembered id only stands in when that place is empty.
        int bag = (int)rsp.bag, pos = (int)rsp.pos;
        // The lookup has to come before RemoveInfo below, which deletes the entry it reads.
        var id = GetInfoByPosAndType(bag, pos)?.treasureId is long found and > 0 ? (int)found : m_DevourId;
        var index = m_DevourBag.IndexOf(id);
        // Raised before the announcements so that listeners read the new count; a first devour
        // starts from 0 and gives 1.
        devourDic[id] = devourDic.GetValueOrDefault(id) + 1;
        // A treasure devoured before keeps its place. A new one goes to position Count + 1, where
        // UpdateOneEquipInfo appends it: 13 after 11 and 12 lands at position 3.
        if (index >= 0) UpdateOneEquipInfo(index + 1, (int)BagType.Devour, id);
        else UpdateOneEquipInfo(m_DevourBag.Count + 1, (int)BagType.Devour, id);

        UpdateOneEquipInfo(pos, bag, 0);
        // The devoured treasure has left its bag, so the per-quality counts are asked for again;
        // they arrive in a later reply.
        GetEachQualityNumReq();
        RemoveInfo(pos, bag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipDevour);
    }

    private void OneKeyToSortBagRsp(SprotoTypeBase msg)
    {
        if (msg is not OneKeyToSortBag.response rsp) return;
        Replace(m_BagList, rsp.CompoundBag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
    }

    private void OneKeyToCompoundTreasureRsp(SprotoTypeBase msg)
    {
        if (msg is not OneKeyToCompoundTreasure.response rsp) return;
        Replace(m_BagList, rsp.CompoundBag);
        // Compounding changes how many treasures there are of each quality, so the counts are
        // requested again.
        GetEachQualityNumReq();
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        AudioMgr.instance.Play(2001);
    }

    private void LockTreasureRsp(SprotoTypeBase msg)
    {
        if (msg is not LockTreasure.response rsp) return;
        // Locks concern the main bag alone: the request carries a position and no bag number. An
        // entry that has gone in the meantime is ignored.
        var entry = m_BagList.Find(e => e.pos == rsp.pos);
        if (entry == null) return;
        entry.isLock = rsp.isLock;
        updatePos = (int)rsp.pos;
        updateType = 1;
        updateId = (int)entry.treasureId;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipInfo);
    }

    private void GodDeviceInBagRsp(SprotoTypeBase msg)
    {
        if (msg is not GodDeviceInBag.response rsp) return;
        // The offers are filled in before the selection screen opens, so it finds them complete.
        chooseSSList.Clear();
        if (rsp.ChooseSSList != null)
            foreach (var id in rsp.ChooseSSList) chooseSSList.Add((int)id);
        GameUI.instance.Open(kGodSel, null);
    }

    private void AfterGodDeviceInBagRsp(SprotoTypeBase msg)
    {
        if (msg is not AfterGodDeviceInBag.response rsp) return;
        godRechangeSelList.Clear();
        // Both swapped treasures leave the main bag before the chosen one is added, since pos3 may
        // be a place one of them held.
        RemoveInfo((int)rsp.pos1, 1);
        RemoveInfo((int)rsp.pos2, 1);
        m_BagList.Add(new PCompoundBag { treasureId = m_ResultGodId, isLock = 0, pos = rsp.pos3 });
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        GameUI.instance.Close(kGodSel);
    }

    // Any code the reply carries, 0 included, is a refusal.
    private static bool Refused(bool hasCode, long code)
    {
        if (!hasCode) return false;
        // Code 504 also shows a text to the player; other codes are refused without one.
        if (code == 504) ShootTextDataCenter.instance.ShowSystemText(1001025u);
        return true;
    }

    private void TreasureChangePosRsp(SprotoTypeBase msg)
    {
        if (msg is not TreasureChangePos.response rsp || Refused(rsp.HasErrCode, rsp.errCode)) return;
        // Both places are checked before either bag is touched, so a bad reply cannot leave a move
        // half done.
        if (!Valid(rsp.bag1, rsp.pos1, "271") || !Valid(rsp.bag2, rsp.pos2, "271")) return;

        // The reply names its own source; the remembered entry only stands in when none lies there.
        var source = GetInfoByPosAndType((int)rsp.bag2, (int)rsp.pos2) ?? m_TempInfo;
        // In the reply, bag1 and pos1 are the destination, bag2 and pos2 the source. A new record
        // is made because the position differs; the lock and the id move with it.
        if (source != null)
            AddInfo(new PCompoundBag { isLock = source.isLock, pos = rsp.pos1, treasureId = source.treasureId }, (int)rsp.bag1);
        RemoveInfo((int)rsp.pos2, (int)rsp.bag2);
        updateType = 3;
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        AudioMgr.instance.Play(2007);
    }

    private void AddTreasureToBagRsp(SprotoTypeBase msg)
    {
        if (msg is not AddTreasureToBag.response rsp || Refused(rsp.HasErrCode, rsp.errCode)) return;
        if (!Valid(rsp.bag, rsp.pos1, "270")) return;
        AddInfo(new PCompoundBag { isLock = 0, pos = rsp.pos1, treasureId = rsp.treasureId }, (int)rsp.bag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipUIFx);
        // The count includes the treasure just added: the seventh in the main bag sends
        // AddEquipInfo, while the sixth, or one added to another bag, sends UpdateAllEquipInfo.
        var appended = rsp.bag == (int)BagType.Combine && m_BagList.Count >= 7;
        MsgManager.instance.Dispatch(appended ? MsgEnum.AddEquipInfo : MsgEnum.UpdateAllEquipInfo);
    }

    private void ExitFunc()
    {
        // With the flags down, GetInfoByType gives null and the next GetAllInfoReq asks for all
        // three bags again, so cleared lists are not taken for empty bags.
        for (var i = 0; i < m_HadUpdate.Count; i++) m_HadUpdate[i] = false;
        m_CombineBag.Clear();
        m_StayBag.Clear();
        m_EquipBag.Clear();
        m_DevourBag.Clear();
        m_BagList.Clear();
        m_EquipList.Clear();
        m_ShareList.Clear();
        eachQualityNum.Clear();
    }
}
