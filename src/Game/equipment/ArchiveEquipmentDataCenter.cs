/*
 * Keeps the client's model of archive equipment and brings it up to date from server replies.
 * Screens call the request methods; where a reply does not say what was asked, Remember queues the
 * sent values and the reply handler takes them back with Answered. The handlers registered in
 * Handlers then patch the bag, plans and lists and raise a message on which screens redraw. The
 * queries read that model, mostly through the current plan named by nowSuitId, and filter it by
 * table rows. Public fields such as nowTipInfo and selEquipAttrInfo carry a choice from one screen
 * to another.
 */
using System.Globalization;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The archive equipment kept between runs: the bag, five named plans, the identify and carry-on
/// lists, the break-down selection, owned stones, the worn totals and what the archive screens hand
/// to each other. The server owns the truth: every change is a request, the replies patch the model.
/// </summary>
public sealed class ArchiveEquipmentDataCenter : NetModel<ArchiveEquipmentDataCenter>
{
    public const string kTipPanel = "archive_equip_tip";
    public const uint kNoStoneText = 1024045;
    /// <summary>The most cells an equipment list makes; a capacity past it is the server's fault.</summary>
    public const int kMaxBagLength = 9999;

    public static ArchiveEquipmentDataCenter instance => Instance(static () => new ArchiveEquipmentDataCenter());

    public readonly int maxPlanNum = 5;
    /// <summary>
    /// A uid above this counts as new until newUidDic holds false for it.
    /// </summary>
    public long lastMaxUid;
    /// <summary>
    /// Key of the current plan in m_SuitList. It is 0 when the server sent an id out of range, and
    /// then the queries find no plan.
    /// </summary>
    public int nowSuitId;
    public int equipBagLength;
    public readonly Dictionary<long, bool> newUidDic = new();
    /// <summary>
    /// The latest full record, whether from an attribute reply, an identification reply or the
    /// tip's identify button; readers check the uid to know whose it is.
    /// </summary>
    public PFileEquipment? selEquipAttrInfo;
    public int identifyType;
    public long identifyMaterialId;
    public readonly Dictionary<long, long> stoneNumDic = new();
    /// <summary>
    /// resolveDic and resolveSelList describe one selection: the dictionary answers whether a uid
    /// is selected, the list keeps the records in the order chosen. SelResolveUid and
    /// ClearResolveSel change both together.
    /// </summary>
    public readonly Dictionary<long, bool> resolveDic = new();
    public readonly List<PFileEasyEquipment> resolveSelList = new();
    public PFileEasyEquipment nowTipInfo = new();
    public ArchiveEquipTipType nowTipType = ArchiveEquipTipType.Archive;
    public PFileEquipment? carrayOnLeftInfo;
    public PFileEquipment? carrayOnRightInfo;
    public bool showAttrTip;
    public readonly List<PHAttr> allAttrList1 = new();
    public readonly List<PHAttr> allAttrList2 = new();
    public readonly List<PHAttr> allAttrList3 = new();
    public readonly List<long> superAttrList = new();
    /// <summary>
    /// Plans by id, 1 to maxPlanNum. The information reply replaces a missing slot list with an
    /// empty one before storing a plan here.
    /// </summary>
    public readonly Dictionary<int, PSuitBag> m_SuitList = new();
    public readonly List<PFileEasyEquipment> m_EquipBagList = new();
    public readonly List<PFileEasyEquipment> m_IdentifyEquipList = new();
    public readonly List<PFileEasyEquipment> m_CarrayOnEquipList = new();
    /// <summary>
    /// These hold the values of the latest request. The reply handlers use the queued copy instead,
    /// since a second request sent before the first answer overwrites them.
    /// </summary>
    public long m_Equipid, m_EquipUid;
    public int m_TmpSuitId;
    public string m_TmpName = "";
    public int m_ReqType;

    // What each request of these tags sent, oldest first, with the connection it went out on; a
    // reply applies to the oldest one, so two requests in flight each get their own answer.
    private readonly Dictionary<int, Queue<(int connection, object sent)>> m_InFlight = new();

    private readonly Comparison<PFileEasyEquipment> m_Compare = Compare;

    private ArchiveEquipmentDataCenter() { }

    /// <summary>
    /// Each handler casts the message to the response type of its own protocol, so a tag paired
    /// with the wrong handler fails at that cast.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.PutOnEquip.Tag, PutOnEquipRsp), (Protocol.TakeOffEquip.Tag, TakeOffEquipRsp),
        (Protocol.ShowOnFileEquipmentInformation.Tag, ShowOnFileEquipmentInformationRsp), (Protocol.ChangeSuit.Tag, ChangeSuitRsp),
        (Protocol.ChangeSuitName.Tag, ChangeSuitNameRsp), (Protocol.GetIdentifyEquipment.Tag, GetIdentifyEquipmentRsp),
        (Protocol.GetEquipmentAttr.Tag, GetEquipmentAttrRsp), (Protocol.GetIdentifyStoneNum.Tag, GetIdentifyStoneNumRsp),
        (Protocol.IdentifyEquip.Tag, IdentifyEquipRsp), (Protocol.BreakDownEquipment.Tag, BreakDownEquipmentRsp),
        (Protocol.GetCanCarryOnEquipList.Tag, GetCanCarryOnEquipListRsp), (Protocol.CarryOnSuperAttr.Tag, CarryOnSuperAttrRsp),
        (Protocol.ShowOnFileEquipmentAttrSum.Tag, ShowOnFileEquipmentAttrSumRsp),
    };

    // ---- Rows ----

    /// <summary>The row of a piece, or null (logged): an id beyond 32 bits or without its row is no piece.</summary>
    public static ArchiveEquipment? RowOf(long id)
    {
        // Empty slots carry id 0, so this case returns quietly and is not reported.
        if (id < 1) return null;
        // Without this check the cast below would drop the high bits: 4294967297 would become 1
        // and name a different row.
        if (id > uint.MaxValue)
        {
            BadEntries.Report("[Archive] ", "equipment id", " beyond 32 bits: ", id);
            return null;
        }
        return ExcelDataManager.instance.GetExcelData<ArchiveEquipment>("ArchiveEquipment", (uint)id, true);
    }

    public static ArchiveColor? ColorOf(uint quality) => ExcelDataManager.instance.GetExcelData<ArchiveColor>("ArchiveColor", quality, true);

    /// <summary>
    /// An empty slot is normally a record with id 0 that keeps its place in the plan, not a missing
    /// entry.
    /// </summary>
    public static bool IsFilled(PFileEasyEquipment? slot) => slot != null && slot.id >= 1;

    /// <summary>
    /// Zero means no filter on that side: part 2 with quality 0 passes each piece of part 2.
    /// </summary>
    private static bool Passes(ArchiveEquipment row, int part, int quality) =>
        (part == 0 || (long)row.Part == part) && (quality == 0 || (long)row.Quality == quality);

    // ---- Queries ----

    public PSuitBag? GetSuitBagInfo(int id) => m_SuitList.GetValueOrDefault(id);

    /// <summary>
    /// The plan's own list, not a copy, so changes to its entries change the plan.
    /// </summary>
    private List<PFileEasyEquipment>? NowSlots => GetSuitBagInfo(nowSuitId)?.equipment;

    public bool IsNowSuitEquip(long uid)
    {
        if (NowSlots is not { } slots) return false;
        foreach (var s in slots)
            if (IsFilled(s) && s.uid == uid) return true;
        return false;
    }

    /// <summary>
    /// Looks in the current plan first and then in the bag, and returns the stored record itself;
    /// null when neither holds the uid.
    /// </summary>
    public PFileEasyEquipment? GetEquipInfo(long uid)
    {
        if (NowSlots is { } slots)
            foreach (var s in slots)
                if (IsFilled(s) && s.uid == uid) return s;
        foreach (var b in m_EquipBagList)
            if (b.uid == uid) return b;
        return null;
    }

    /// <summary>
    /// Checks all plans, not just the current one, so that a piece reserved by another plan is not
    /// listed as free.
    /// </summary>
    private bool InAnyPlan(long uid)
    {
        for (int id = 1; id <= maxPlanNum; id++)
        {
            if (GetSuitBagInfo(id)?.equipment is not { } slots) continue;
            foreach (var s in slots)
                if (IsFilled(s) && s.uid == uid) return true;
        }
        return false;
    }

    public List<PFileEasyEquipment> GetBagList(int part, int quality)
    {
        using var pass = BadEntries.Pass("[Archive] bag");
        var list = new List<PFileEasyEquipment>();
        foreach (var b in m_EquipBagList)
        {
            // Entries whose low 32 bits are zero are passed over before RowOf, so 4294967296 is
            // skipped here without a report.
            if (InAnyPlan(b.uid) || (uint)b.id == 0) continue;
            if (RowOf(b.id) is { } row && Passes(row, part, quality)) list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Lists the current plan's pieces first and then the bag. Unlike GetBagList it does not leave
    /// out bag pieces that another plan uses.
    /// </summary>
    public List<PFileEasyEquipment> GetBagAndPlanList(int part, int quality)
    {
        using var pass = BadEntries.Pass("[Archive] bag");
        var list = new List<PFileEasyEquipment>();
        if (NowSlots is { } slots)
            foreach (var s in slots)
                if (IsFilled(s) && RowOf(s.id) is { } row && Passes(row, part, quality)) list.Add(s);
        foreach (var b in m_EquipBagList)
            if ((uint)b.id != 0 && RowOf(b.id) is { } row && Passes(row, part, quality)) list.Add(b);
        return list;
    }

    public List<PFileEasyEquipment> GetIdentifyEquipList(int part, int quality) => PlanKindsFirst(m_IdentifyEquipList, part, quality);

    public List<PFileEasyEquipment> GetCarrayEquipList(int part, int quality) => PlanKindsFirst(m_CarrayOnEquipList, part, quality);

    /// <summary>
    /// Puts pieces of a kind worn in the current plan ahead of the rest. The match is by id, not
    /// uid, so an unworn piece with the same id as a worn one also moves up. Both groups keep the
    /// source order: for kinds A, B, C with B worn the result is B, A, C.
    /// </summary>
    private List<PFileEasyEquipment> PlanKindsFirst(List<PFileEasyEquipment> source, int part, int quality)
    {
        using var pass = BadEntries.Pass("[Archive] list");
        var first = new List<PFileEasyEquipment>();
        var second = new List<PFileEasyEquipment>();
        var slots = NowSlots;
        foreach (var r in source)
        {
            // RowOf also rejects ids below 1, so the comparison below cannot match an empty slot's
            // 0.
            if (RowOf(r.id) is not { } row || !Passes(row, part, quality)) continue;
            bool worn = false;
            if (slots != null)
                foreach (var s in slots)
                    if (s.id == (long)(uint)r.id) { worn = true; break; }
            (worn ? first : second).Add(r);
        }
        first.AddRange(second);
        return first;
    }

    public int GetSuitNumById(uint suit) => SuitNum(GetSuitBagInfo(nowSuitId), suit, false);

    public List<uint> GetSuitAttrList() => SuitsCompleted(GetSuitBagInfo(nowSuitId), GetSuitNumById);

    /// <summary>How many filled slots of a plan belong to the suit; 0 without a plan.</summary>
    public static int SuitNum(PSuitBag? plan, uint suit, bool trace)
    {
        if (plan?.equipment is not { } slots) return 0;
        int n = 0;
        foreach (var s in slots)
        {
            if (!IsFilled(s)) continue;
            if (trace) CDebug.Log("套装属性统计---" + s.id.ToString(CultureInfo.InvariantCulture));
            // Counted per slot, so two pieces with the same id count twice.
            if (RowOf(s.id) is { } row && row.Suit == suit) n++;
        }
        return n;
    }

    /// <summary>The suits a plan completes (by <paramref name="count"/>, its pieces of a suit), each once at its first piece; none without a plan.</summary>
    public static List<uint> SuitsCompleted(PSuitBag? plan, Func<uint, int> count)
    {
        // A suit is tested when one of its pieces comes up and is not already listed. With Need 3
        // and three pieces of suit 7, the first piece adds 7 and the other two are skipped by
        // Contains. Suit 0 means the piece has none.
        var list = new List<uint>();
        if (plan?.equipment is not { } slots) return list;
        using var pass = BadEntries.Pass("[Archive] suits");
        foreach (var s in slots)
        {
            if (!IsFilled(s) || RowOf(s.id) is not { } row || row.Suit == 0 || list.Contains(row.Suit)) continue;
            var suit = ExcelDataManager.instance.GetExcelData<ArchiveEquipmentSuit>("ArchiveEquipmentSuit", row.Suit, true);
            if (suit != null && count(row.Suit) >= suit.Need) list.Add(row.Suit);
        }
        return list;
    }

    /// <summary>
    /// With lastMaxUid 100, uid 101 is new until MarkSeen stores false for it, and uid 100 is not
    /// new whatever the dictionary holds.
    /// </summary>
    public bool IsNew(PFileEasyEquipment r) => r.uid > lastMaxUid && !(newUidDic.TryGetValue(r.uid, out var v) && !v);

    /// <summary>
    /// TryAdd leaves an existing entry as it is.
    /// </summary>
    public void MarkSeen(long uid) => newUidDic.TryAdd(uid, false);

    /// <summary>
    /// Safe to repeat: selecting a selected uid or removing an absent one changes nothing, so the
    /// list gets no duplicates. Records are found by uid because a bag reply replaces the bag's
    /// objects.
    /// </summary>
    public void SelResolveUid(PFileEasyEquipment record, bool state)
    {
        if (state)
        {
            if (!resolveDic.TryAdd(record.uid, true)) return;
            resolveSelList.Add(record);
            return;
        }
        if (!resolveDic.Remove(record.uid)) return;
        int i = resolveSelList.FindIndex(r => r.uid == record.uid);
        if (i >= 0) resolveSelList.RemoveAt(i);
    }

    public void ClearResolveSel()
    {
        resolveDic.Clear();
        resolveSelList.Clear();
    }

    public void OpenArchiveEquipTip(ArchiveEquipTipType type, PFileEasyEquipment record)
    {
        // Type and record are stored before Open, because the tip reads them when it shows.
        nowTipType = type;
        nowTipInfo = record;
        GameUI.instance.Open(kTipPanel, null);
    }

    // ---- Sort ----

    public static int Compare(PFileEasyEquipment a, PFileEasyEquipment b)
    {
        // Orders by decimal digits of the id. For 12345678 the keys are 4 (id / 10000 % 10, larger
        // first), 12 (id / 1000000 % 100, larger first) and 5 (id / 1000 % 10, smaller first). So
        // 11350000 comes before 12340000, since 5 beats 4 in the first key.
        int ia = (int)a.id, ib = (int)b.id;
        int c = (ib / 10000 % 10).CompareTo(ia / 10000 % 10);
        if (c != 0) return c;
        c = (ib / 1000000 % 100).CompareTo(ia / 1000000 % 100);
        if (c != 0) return c;
        c = (ia / 1000 % 10).CompareTo(ib / 1000 % 10);
        // The last tie goes to the larger id. Pieces with equal ids compare as equal, and
        // List.Sort promises no fixed order among those.
        return c != 0 ? c : b.id.CompareTo(a.id);
    }

    public void SortEquipBagList() => Sort(m_EquipBagList);
    public void SortIdentifyEquip() => Sort(m_IdentifyEquipList);
    public void SortCarrayEquip() => Sort(m_CarrayOnEquipList);

    private void Sort(List<PFileEasyEquipment> list)
    {
        if (list.Count > 0) list.Sort(m_Compare);
    }

    // ---- Requests ----

    private void Remember(int tag, object sent)
    {
        if (!m_InFlight.TryGetValue(tag, out var q)) m_InFlight[tag] = q = new Queue<(int, object)>();
        // A request made while disconnected is stored with -1, which Answered and Waiting accept
        // on whichever connection is current.
        q.Enqueue((SocketManager.isConnect ? SocketManager.connectionIndex : -1, sent));
    }

    // The oldest request of the tag still on the current connection; one that went out on a dropped
    // connection gets no reply and is forgotten. Null (logged) when no request waits.
    private T? Answered<T>(int tag) where T : class
    {
        // Each reply to a remembered request must come through here once, failed ones included; a
        // reply that skipped it would leave its entry in the queue and shift later replies onto
        // the wrong request.
        if (m_InFlight.TryGetValue(tag, out var q))
            while (q.Count > 0)
            {
                var (connection, sent) = q.Dequeue();
                // With (3, a) and (4, b) queued and connection 4 current, a is discarded and b
                // answers the reply.
                if (connection >= 0 && connection != SocketManager.connectionIndex) continue;
                return sent as T;
            }
        CDebug.LogWarning("[Archive] reply " + tag.ToString(CultureInfo.InvariantCulture) + " without a request waiting; dropped");
        return null;
    }

    /// <summary>Requests of each tag still waiting for their reply.</summary>
    public int Waiting(int tag)
    {
        // Counts by the same connection rule as Answered but removes nothing, so stale entries
        // stay queued until a reply arrives.
        if (!m_InFlight.TryGetValue(tag, out var q)) return 0;
        int n = 0;
        foreach (var (connection, _) in q)
            if (connection < 0 || connection == SocketManager.connectionIndex) n++;
        return n;
    }

    private sealed record PutOrTake(long id, long uid);
    private sealed record Rename(int suitId, string name);
    private sealed record CarryPair(long baseUid, long targetUid);

    public void PutOnEquipReq(long id, long uid)
    {
        m_Equipid = id;
        m_EquipUid = uid;
        // Queued before sending, and in the same order, because replies are matched to the oldest
        // entry.
        Remember(Protocol.PutOnEquip.Tag, new PutOrTake(id, uid));
        NetSender.instance.Send(Protocol.PutOnEquip.Tag, new PutOnEquip.request { id = id, uid = uid });
    }

    public void TakeOffEquipReq(long id, long uid)
    {
        m_Equipid = id;
        m_EquipUid = uid;
        Remember(Protocol.TakeOffEquip.Tag, new PutOrTake(id, uid));
        NetSender.instance.Send(Protocol.TakeOffEquip.Tag, new TakeOffEquip.request { id = id, uid = uid });
    }

    /// <summary>
    /// Not remembered: the reply holds the whole piece, and its uid tells the receiver which one it
    /// is.
    /// </summary>
    public void GetEquipmentAttrReq(long uid) =>
        NetSender.instance.Send(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.request { uid = uid });

    public void ShowOnFileEquipmentInformationReq() =>
        NetSender.instance.Send(Protocol.ShowOnFileEquipmentInformation.Tag, new ShowOnFileEquipmentInformation.request());

    /// <summary>
    /// nowSuitId stays as it is until the server confirms; the reply takes the new id from the
    /// queued value.
    /// </summary>
    public void ChangeSuitReq(int suitid)
    {
        m_TmpSuitId = suitid;
        Remember(Protocol.ChangeSuit.Tag, suitid);
        NetSender.instance.Send(Protocol.ChangeSuit.Tag, new ChangeSuit.request { id = suitid });
    }

    public void ChangeSuitNameReq(int suitid, string name)
    {
        m_TmpSuitId = suitid;
        m_TmpName = name;
        Remember(Protocol.ChangeSuitName.Tag, new Rename(suitid, name));
        NetSender.instance.Send(Protocol.ChangeSuitName.Tag, new ChangeSuitName.request { suitId = suitid, name = name });
    }

    /// <summary>
    /// The type is not sent to the server. It decides which list GetIdentifyStoneNumRsp requests
    /// next: 1 for identification, 2 for carry-on, any other value none.
    /// </summary>
    public void GetIdentifyStoneNumReq(int reqtype)
    {
        m_ReqType = reqtype;
        Remember(Protocol.GetIdentifyStoneNum.Tag, reqtype);
        NetSender.instance.Send(Protocol.GetIdentifyStoneNum.Tag, new GetIdentifyStoneNum.request());
    }

    public void IdentifyEquipReq(long uid, int typeid, List<long> list) =>
        NetSender.instance.Send(Protocol.IdentifyEquip.Tag, new IdentifyEquip.request { uid = uid, type = typeid, stoneList = list });

    public void BreakDownEquipmentReq()
    {
        // An empty selection sends nothing. Otherwise the selection is kept until the reply clears
        // it.
        if (resolveSelList.Count == 0) return;
        var uids = new List<long>(resolveSelList.Count);
        foreach (var r in resolveSelList) uids.Add(r.uid);
        NetSender.instance.Send(Protocol.BreakDownEquipment.Tag, new BreakDownEquipment.request { uidList = uids });
    }

    public void CarryOnSuperAttrReq()
    {
        // Both sides must be chosen. The left piece is the base that gives its super attributes,
        // the right one the target that receives them.
        if (carrayOnLeftInfo == null || carrayOnRightInfo == null) return;
        Remember(Protocol.CarryOnSuperAttr.Tag, new CarryPair(carrayOnLeftInfo.uid, carrayOnRightInfo.uid));
        NetSender.instance.Send(Protocol.CarryOnSuperAttr.Tag,
            new CarryOnSuperAttr.request { baseEquipUid = carrayOnLeftInfo.uid, targetEquipUid = carrayOnRightInfo.uid });
    }

    public void GetIdentifyEquipmentReq() => NetSender.instance.Send(Protocol.GetIdentifyEquipment.Tag, new GetIdentifyEquipment.request());

    public void ShowOnFileEquipmentAttrSumReq() =>
        NetSender.instance.Send(Protocol.ShowOnFileEquipmentAttrSum.Tag, new ShowOnFileEquipmentAttrSum.request());

    public void GetCanCarryOnEquipListReq() => NetSender.instance.Send(Protocol.GetCanCarryOnEquipList.Tag, new GetCanCarryOnEquipList.request());

    // ---- Replies ----

    private static void Raise(MsgEnum e) => MsgManager.instance.Dispatch(e, false);

    /// <summary>
    /// A separate record is needed because the slot's own object stays in the plan and may be
    /// emptied; sharing it would blank the bag entry too.
    /// </summary>
    private static PFileEasyEquipment Copy(PFileEasyEquipment s) =>
        new() { id = s.id, uid = s.uid, activedNum = s.activedNum, secretAttrNum = s.secretAttrNum };

    /// <summary>
    /// Clears the record in place instead of removing it, so the slots after it keep their
    /// positions and still match their parts.
    /// </summary>
    private static void Empty(PFileEasyEquipment s)
    {
        s.id = 0;
        s.uid = 0;
        s.activedNum = 0;
        s.secretAttrNum = 0;
    }

    // Slot of the piece's part in the current plan, or null when the row, the plan or the slot is missing.
    private PFileEasyEquipment? SlotFor(long id)
    {
        // Parts count from 1 and slots from 0, so part 1 maps to slots[0].
        if (RowOf(id) is not { } row || row.Part < 1) return null;
        var slots = NowSlots;
        if (slots == null || slots.Count < row.Part) return null;
        return slots[(int)row.Part - 1];
    }

    private void PutOnEquipRsp(SprotoTypeBase msg)
    {
        var rsp = (PutOnEquip.response)msg;
        // Taken from the queue before the error code is looked at, so that a refused request does
        // not stay behind and answer the next reply.
        var sent = Answered<PutOrTake>(Protocol.PutOnEquip.Tag);
        // Success is 1 in this reply, whereas CarryOnSuperAttrRsp treats 0 as success.
        if (sent != null && rsp.errCode == 1)
        {
            int i = m_EquipBagList.FindIndex(b => b.uid == sent.uid);
            var slot = SlotFor(sent.id);
            if (i < 0 || slot == null)
                CDebug.LogWarning("[Archive] put-on of " + sent.uid.ToString(CultureInfo.InvariantCulture) + " moves nothing: not in the bag or no slot");
            else
            {
                // Swaps bag and slot. With A and B in the bag and W worn in the slot, putting on A
                // leaves B and a copy of W in the bag and A in the slot; an empty slot adds
                // nothing to the bag.
                var piece = m_EquipBagList[i];
                m_EquipBagList.RemoveAt(i);
                if (IsFilled(slot)) m_EquipBagList.Add(Copy(slot));
                // Neither can be null here: SlotFor has just found the slot through this same
                // plan.
                var plan = GetSuitBagInfo(nowSuitId)!;
                var slots = plan.equipment!;
                slots[slots.IndexOf(slot)] = piece;
            }
        }
        // Raised even when nothing moved, so the screens redraw from the model as it stands.
        Raise(MsgEnum.UpdateArchiveEquipmentInfo);
    }

    private void TakeOffEquipRsp(SprotoTypeBase msg)
    {
        if (Answered<PutOrTake>(Protocol.TakeOffEquip.Tag) is { } sent && SlotFor(sent.id) is { } slot && IsFilled(slot))
        {
            // The copy goes into the bag before the slot is emptied, because Empty wipes the very
            // record being copied.
            m_EquipBagList.Add(Copy(slot));
            Empty(slot);
        }
        Raise(MsgEnum.UpdateArchiveEquipmentInfo);
    }

    private void GetEquipmentAttrRsp(SprotoTypeBase msg)
    {
        var rsp = (GetEquipmentAttr.response)msg;
        if (!rsp.HasEquipment || rsp.equipment == null)
        {
            CDebug.LogWarning("[Archive] equipment reply without a piece; dropped");
            return;
        }
        // Only reports attribute names without a row; the record is stored and announced
        // regardless.
        CheckAttrs(rsp.equipment);
        selEquipAttrInfo = rsp.equipment;
        Raise(MsgEnum.UpdateEquipAttr);
    }

    // Plans are 1 to maxPlanNum: any other id is no plan (0), also one whose low 32 bits would name a plan.
    private int PlanId(long id, string field)
    {
        if (id >= 1 && id <= maxPlanNum) return (int)id;
        BadEntries.Report("[Archive] ", field, " out of range: ", id);
        return 0;
    }

    // The attributes a record's screens name (base ones, identified secret ones) without an Attr row
    // are reported with the reply; the screens draw them blank.
    private static void CheckAttrs(PFileEquipment e)
    {
        if (e.baseAttr != null)
            foreach (var a in e.baseAttr) CheckAttr(a);
        if (e.secretAttr != null)
            foreach (var a in e.secretAttr)
                if (a.state != 0) CheckAttr(a);
    }

    private static void CheckAttr(PFileEquipmentAttr a)
    {
        if (ExcelDataManager.instance.GetAttrByName(a.name ?? "") == null) BadEntries.Report("[Archive] no Attr row for ", a.name ?? "");
    }

    // The capacity sizes the next list made; beyond what a list shows it is held there (one line).
    private static int Capacity(long n)
    {
        // For example -5 is reported and becomes 0, and 12000 is reported and becomes 9999.
        if (n is >= 0 and <= kMaxBagLength) return (int)n;
        BadEntries.Report("[Archive] ", "bagLength", " out of range: ", n);
        return n < 0 ? 0 : kMaxBagLength;
    }

    private void SetBag(List<PFileEasyEquipment>? bag)
    {
        // The list object is kept and refilled, so holders of a reference see the new contents; a
        // null bag leaves it empty.
        m_EquipBagList.Clear();
        if (bag != null) m_EquipBagList.AddRange(bag);
    }

    private void ShowOnFileEquipmentInformationRsp(SprotoTypeBase msg)
    {
        var rsp = (ShowOnFileEquipmentInformation.response)msg;
        nowSuitId = PlanId(rsp.nowSuitId, "nowSuitId");
        equipBagLength = Capacity(rsp.bagLength);
        lastMaxUid = rsp.lastMaxUid;
        // The seen marks go with the old lastMaxUid and start over with the new one.
        newUidDic.Clear();
        SetBag(rsp.bag);
        SortEquipBagList();
        // The plans are rebuilt from this reply, so a plan it does not name is gone afterwards.
        m_SuitList.Clear();
        if (rsp.suitBag != null)
            foreach (var plan in rsp.suitBag)
            {
                // PlanId returns 0 for a bad id, which fails the pattern and leaves that plan out.
                // Should two plans share an id, the later one stays.
                if (PlanId(plan.id, "plan id") is not (> 0 and var id)) continue;
                plan.equipment ??= new List<PFileEasyEquipment>();
                m_SuitList[id] = plan;
            }
        Raise(MsgEnum.UpdateArchiveEquipmentInfo);
    }

    private void ChangeSuitRsp(SprotoTypeBase msg)
    {
        var rsp = (ChangeSuit.response)msg;
        var sent = Answered<object>(Protocol.ChangeSuit.Tag);
        // The request was queued as a boxed int, hence Answered<object> and this type test. Any
        // ifFinish other than 1 leaves plan and bag unchanged.
        if (sent is not int suitId || rsp.ifFinish != 1) return;
        nowSuitId = suitId;
        equipBagLength = Capacity(rsp.bagLength);
        SetBag(rsp.bag);
        SortEquipBagList();
        Raise(MsgEnum.UpdateArchiveEquipmentInfo);
    }

    private void ChangeSuitNameRsp(SprotoTypeBase msg)
    {
        var rsp = (ChangeSuitName.response)msg;
        var sent = Answered<Rename>(Protocol.ChangeSuitName.Tag);
        // The new name comes from the queued request, so it is applied only after the server has
        // confirmed it.
        if (sent == null || rsp.ifFinish != 1 || GetSuitBagInfo(sent.suitId) is not { } plan) return;
        plan.name = sent.name;
        Raise(MsgEnum.UpdateArchiveSuitName);
    }

    private void GetIdentifyStoneNumRsp(SprotoTypeBase msg)
    {
        var rsp = (GetIdentifyStoneNum.response)msg;
        if (Answered<object>(Protocol.GetIdentifyStoneNum.Tag) is not int reqType) return;
        // A reply without the item field keeps the known counts, while one with the field but a
        // null list clears them.
        if (rsp.HasItem)
        {
            stoneNumDic.Clear();
            if (rsp.item != null)
                foreach (var p in rsp.item) stoneNumDic[p.itemId] = p.itemNum;
        }
        // The stone count comes first and the matching equipment list is requested from here, so
        // no message is raised until that second reply.
        if (reqType == 2) GetCanCarryOnEquipListReq();
        else if (reqType == 1) GetIdentifyEquipmentReq();
    }

    private void UpdateStones(bool has, List<PItemProp>? items)
    {
        // Overwrites the counts of the items named and keeps the others, unlike the stone count
        // reply, which starts from an empty dictionary.
        if (!has || items == null) return;
        foreach (var p in items) stoneNumDic[p.itemId] = p.itemNum;
    }

    private void IdentifyEquipRsp(SprotoTypeBase msg)
    {
        var rsp = (IdentifyEquip.response)msg;
        // The player is told through the system text and the model is left untouched.
        if (rsp.errCode == 202)
        {
            ShootTextDataCenter.instance.ShowSystemText(ExcelDataManager.instance.GetText(kNoStoneText));
            return;
        }
        if (rsp.errCode is 802 or 803) return;
        // A piece with uid 0 is treated like a missing one, which keeps it from replacing
        // selEquipAttrInfo.
        if (!rsp.HasEquipment || rsp.equipment is not { uid: not 0 } equip)
        {
            CDebug.LogWarning("[Archive] identification reply " + rsp.errCode.ToString(CultureInfo.InvariantCulture) + " without a piece; nothing changes");
            return;
        }
        CheckAttrs(equip);
        selEquipAttrInfo = equip;
        UpdateStones(rsp.HasItemTable, rsp.itemTable);
        // The bag's short record stores a count, so it is worked out from the full record: secret
        // attributes with states 1, 0 and 2 give 2.
        long actived = 0;
        if (equip.secretAttr != null)
            foreach (var a in equip.secretAttr)
                if (a.state != 0) actived++;
        foreach (var b in m_EquipBagList)
            if (b.uid == equip.uid)
            {
                b.activedNum = actived;
                b.secretAttrNum = equip.secretAttrNum;
            }
        Raise(MsgEnum.UpdateEquipIdentifyAttr);
    }

    private void BreakDownEquipmentRsp(SprotoTypeBase msg)
    {
        var rsp = (BreakDownEquipment.response)msg;
        // The bag is replaced below, so a kept selection would refer to records that are no longer
        // in it.
        ClearResolveSel();
        equipBagLength = Capacity(rsp.bagLength);
        SetBag(rsp.bag);
        UpdateStones(rsp.HasItemTable, rsp.itemTable);
        Raise(MsgEnum.UpdateArchiveEquipmentInfo);
    }

    private void CarryOnSuperAttrRsp(SprotoTypeBase msg)
    {
        var rsp = (CarryOnSuperAttr.response)msg;
        var sent = Answered<CarryPair>(Protocol.CarryOnSuperAttr.Tag);
        if (rsp.errCode == 202)
        {
            ShootTextDataCenter.instance.ShowSystemText(ExcelDataManager.instance.GetText(kNoStoneText));
            return;
        }
        if (rsp.errCode != 0 || sent == null) return;
        // The player may have changed either side while the reply was on its way. The attributes
        // are copied only if both sides still hold the uids that were sent; the stone counts are
        // updated either way.
        if (carrayOnLeftInfo is { } left && carrayOnRightInfo is { } right && left.uid == sent.baseUid && right.uid == sent.targetUid)
        {
            right.superAttr = left.superAttr;
            right.superAttrNum = left.superAttrNum;
            // The left piece has given up its attributes, so its side is emptied, while the right
            // piece stays chosen.
            carrayOnLeftInfo = null;
        }
        UpdateStones(rsp.HasItemTable, rsp.itemTable);
        Raise(MsgEnum.UpdateCarrayOnMaterialInfo);
    }

    private void GetIdentifyEquipmentRsp(SprotoTypeBase msg)
    {
        var rsp = (GetIdentifyEquipment.response)msg;
        // Emptied before the null check, so a reply without a list leaves nothing of the old one.
        m_IdentifyEquipList.Clear();
        if (rsp.equipList != null) m_IdentifyEquipList.AddRange(rsp.equipList);
        SortIdentifyEquip();
        Raise(MsgEnum.UpdateIdentifyEquip);
    }

    private void GetCanCarryOnEquipListRsp(SprotoTypeBase msg)
    {
        var rsp = (GetCanCarryOnEquipList.response)msg;
        m_CarrayOnEquipList.Clear();
        if (rsp.equipList != null) m_CarrayOnEquipList.AddRange(rsp.equipList);
        SortCarrayEquip();
        Raise(MsgEnum.UpdateCarrayOnEquipInfo);
    }

    private void ShowOnFileEquipmentAttrSumRsp(SprotoTypeBase msg)
    {
        var rsp = (ShowOnFileEquipmentAttrSum.response)msg;
        superAttrList.Clear();
        if (rsp.superAttr != null) superAttrList.AddRange(rsp.superAttr);
        allAttrList1.Clear();
        allAttrList2.Clear();
        allAttrList3.Clear();
        // Both sources go into the same three lists, the plain totals ahead of the suit totals.
        Group(rsp.attr);
        Group(rsp.suitAttr);
        Raise(MsgEnum.UpdateAllArchiveAttrInfo);
    }

    private void Group(List<PHAttr>? list)
    {
        if (list == null) return;
        foreach (var a in list)
        {
            var row = ExcelDataManager.instance.GetAttrByName(a.name ?? "");
            if (row == null || row.EquipmentSort.Count == 0)
            {
                BadEntries.Report("[Archive] total without a display group: ", a.name ?? "");
                continue;
            }
            // The first entry of EquipmentSort decides the list: 2 followed by 3 goes to
            // allAttrList2 alone. A value outside 1 to 3 is left out without a report.
            switch (row.EquipmentSort[0])
            {
                case 1: allAttrList1.Add(a); break;
                case 2: allAttrList2.Add(a); break;
                case 3: allAttrList3.Add(a); break;
            }
        }
    }
}
