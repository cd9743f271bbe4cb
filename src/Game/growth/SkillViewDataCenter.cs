/*
 * Keeps the client's copy of three skill lists in step with the server and announces changes as
 * messages. Requests go out through NetSender; replies reach the handlers paired with protocol
 * tags in Handlers, which rewrite lists or figures and then, in most cases, dispatch a MsgEnum
 * event so listeners can redraw. Rebuild leaves out empty places, so an entry is found by its pos
 * and not by its list index. GetAllSkillInfoReq fetches the bags that m_HadUpdate marks as stale,
 * and the reply that completes the three opens the horizontal skill view. m_IsLock holds back a
 * second exchange or draw while one awaits its reply.
 */
using System.Globalization;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The player's skill bag between runs (bag, main and assistant slots), the strengthen and resolve
/// figures, the skill lottery figures, and the shared skill operations every skill screen uses: the
/// record conversion, the frames and the skill tip hand-over.
/// </summary>
public sealed class SkillViewDataCenter : NetModel<SkillViewDataCenter>
{
    public const string kSkillTip = "skilltip";
    public const string kSkillViewHorizontal = "skillviewhorizontal";
    public const uint kActiveTypeBg = 1070019;
    public const uint kPassiveTypeBg = 1070020;
    public const int kMaxPos = 9999;

    // A move or draw whose reply never comes stops blocking after this long.
    private const double kLockSeconds = 10;

    /// <summary>
    /// Both delegates are kept in fields so that OnRemove hands MsgManager the same instances that
    /// OnRegister added.
    /// </summary>
    private readonly Action m_Exit;
    private readonly Action m_Reconnected;

    public readonly List<SkillViewData> m_BagList = new();
    public readonly List<SkillViewData> m_MainList = new();
    public readonly List<SkillViewData> m_AssistantList = new();
    /// <summary>
    /// Indexed by bag type, 1 to 3; true once that bag's reply has been stored. GetSkillInfoByType
    /// gives an empty list until then.
    /// </summary>
    public readonly List<bool> m_HadUpdate = new();
    /// <summary>
    /// The entry being moved, set by SkillExchangePosReq. The reply brings only places and bags, so
    /// SkillExchangePosRsp takes the skill itself from here.
    /// </summary>
    public SkillViewData? m_TempId1;
    public bool m_IsLock;
    private double m_LockSince;
    public int m_MaxnBagNum;
    /// <summary>
    /// updatePos, updateType and updateData describe the latest single change. Dispatch passes no
    /// arguments, so they must be set before the message goes out for listeners to read them.
    /// </summary>
    public int updatePos;
    public int updateType;
    public SkillViewData? updateData;
    public int spirit;
    public int skillEnhanceScroll;
    public int addSkillEnhanceScroll;
    public bool strengthenTipState = true;
    public readonly List<List<SkillAttrData>> skillAttrList = new();
    public bool m_OpenResolve;
    /// <summary>
    /// Holds bag positions, not skill ids, so a new bag order makes its contents meaningless.
    /// </summary>
    public readonly List<long> resolveSelList = new();
    /// <summary>
    /// Indexed by species id; index 0 is used for skills that have no species.
    /// </summary>
    public readonly List<bool> resolveSpecialList = new();
    /// <summary>
    /// The same selection as resolveSelList, keyed by position for quick lookup. A deselected
    /// position stays in it with false, so read the value and not the key's presence.
    /// </summary>
    public readonly Dictionary<int, bool> isSelList = new();
    public int poolLvl;
    public int lvlUpLuckyPoint;
    public int luckyPoint;
    public int cost;
    public int poolId;
    public List<long> poolLevelUpReward = new();
    public SkillViewData? tipData;
    public Vector2 clickSkillPos;
    public int m_LastSortId;
    public readonly List<SpeciesLevelData> speciesLevelList = new();
    public List<PSpecies> speciesMaxLvList = new();
    public readonly List<Godhood> m_GodHoodAssistSkill = new();

    private SkillViewDataCenter()
    {
        m_Exit = ExitFunc;
        // A reply lost with the old connection would otherwise keep moves and draws blocked until
        // the lock runs out.
        m_Reconnected = () => m_IsLock = false;
    }

    public static SkillViewDataCenter instance => Instance(static () => new SkillViewDataCenter());

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetOneBagAllSkill.Tag, GetOneBagAllSkillRsp),
        (Protocol.SkillExchangePos.Tag, SkillExchangePosRsp),
        (Protocol.ShowOnEnhanceScene.Tag, ShowOnEnhanceSceneRsp),
        (Protocol.SkillEnhance.Tag, SkillEnhanceRsp),
        (Protocol.SelectQualityOrPosToBreakdown.Tag, SelectQualityOrPosToBreakdownRsp),
        (Protocol.ReallyBreakdown.Tag, ReallyBreakdownRsp),
        (Protocol.SortSkillBag.Tag, SortSkillBagRsp),
        (Protocol.ShowOnSkillLottery.Tag, ShowOnSkillLotteryRsp),
        (Protocol.SkillLottery.Tag, SkillLotteryRsp),
        (Protocol.LevUpReward.Tag, LevUpRewardRsp),
        (Protocol.SpeciesInfluenceOnMainSlot.Tag, SpeciesInfluenceOnMainSlotRsp),
        (Protocol.GetSpeciesMaxLev.Tag, GetSpeciesMaxLevRsp),
        (Protocol.UpdateSpeciesLv.Tag, UpdateSpeciesLvRsp),
        (Protocol.LockSkill.Tag, LockSkillRsp),
        (Protocol.SortSpecies.Tag, SortSpeciesRsp),
        (Protocol.AddSkillToBag.Tag, AddSkillToBagRsp),
    };

    protected override void OnRegister()
    {
        LoadGodHoodExl();
        // Four entries make indexes 1 to 3 valid, so bag types can be used directly. The nine
        // below do the same for species ids 0 to 8.
        for (var i = 0; i < 4; i++) m_HadUpdate.Add(false);
        for (var i = 0; i < 9; i++) resolveSpecialList.Add(false);
        MsgManager.instance.Add(MsgEnum.BossLevelExit, m_Exit);
        MsgManager.instance.Add(MsgEnum.ReconnectSucess, m_Reconnected);
    }

    protected override void OnRemove()
    {
        MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_Exit);
        MsgManager.instance.Remove(MsgEnum.ReconnectSucess, m_Reconnected);
    }

    private void LoadGodHoodExl()
    {
        // The pattern covers a missing table, another type and an empty map at once. In those
        // cases the list stays empty and GetAssistSkillGodHoodLv answers 0.
        if (ExcelDataManager.instance.GetExcelData("Godhood") is not MapField<uint, Godhood> { Count: > 0 } rows)
        {
            CDebug.LogError("[Excel] Godhood 表为空");
            return;
        }

        // The result maps an assist slot to one Godhood id. A row is kept when it carries the id
        // chosen for its own slot, and GetAssistSkillGodHoodLv later searches those rows.
        var levels = GodhoodTables.AssistSlotLevels(rows.Values);
        foreach (var pair in rows)
            if (levels.TryGetValue(pair.Value.AssistSkill, out var id) && id == pair.Value.Id) m_GodHoodAssistSkill.Add(pair.Value);
    }

    // Shared operations.

    public static SkillViewData ChangeToData(PSkill info, int pos) => new()
    {
        skillId = (uint)info.skillId,
        pos = pos,
        isLock = (int)info.isLock,
        firstSpeciesId = (uint)info.firstSpeciesId,
        secondSpeciesId = (uint)info.secondSpeciesId,
        firstSpeciesLev = (int)info.firstSpeciesLev,
        secondSpeciesLev = (int)info.secondSpeciesLev,
    };

    /// <summary>
    /// Types 1, 2 and 5 take the active frame and background; any other value, 0 included, falls to
    /// the passive ones.
    /// </summary>
    private static bool IsActiveType(uint type) => type is 1 or 2 or 5;

    /// <summary>The frame sprite of a skill of this quality and type; 0 without the quality's row.</summary>
    public static uint GetSkillBg(uint quality, uint type)
    {
        var row = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", quality, true);
        if (row == null) return 0;
        return IsActiveType(type) ? row.SkillFrame : row.PassiveSkillFrame;
    }

    public static uint GetSkillTypeBg(uint type) => IsActiveType(type) ? kActiveTypeBg : kPassiveTypeBg;

    /// <summary>Opens the tip for a skill; the same skill again closes it. Callers set <c>clickSkillPos</c> first.</summary>
    public void OpenSkillTip(SkillViewData? data)
    {
        if (data == null || data.skillId == 0) return;
        // The comparison is by skill id and not by place, so another copy of the same skill also
        // counts as "the same" and closes the tip.
        if (tipData != null && tipData.skillId == data.skillId)
        {
            tipData = null;
            GameUI.instance.Close(kSkillTip);
            return;
        }

        // The close is needed because SkillTip ignores being opened while shown and would keep the
        // old skill. tipData must be set before Open, since the tip reads it in OnShow.
        GameUI.instance.Close(kSkillTip);
        tipData = data;
        GameUI.instance.Open(kSkillTip, null);
    }

    /// <summary>
    /// Gives the live list, or null for an unknown type. Add, find and remove calls then do
    /// nothing, because callers go through the null-conditional operator.
    /// </summary>
    private List<SkillViewData>? ListOf(int type) => type switch
    {
        (int)SkillBagType.Bag => m_BagList,
        (int)SkillBagType.Main => m_MainList,
        (int)SkillBagType.Assistant => m_AssistantList,
        _ => null,
    };

    /// <summary>
    /// The range test comes before the index, so an odd type cannot run past m_HadUpdate. Once the
    /// bag has arrived the caller gets the live list and not a copy, so changing it changes the
    /// stored bag.
    /// </summary>
    public List<SkillViewData> GetSkillInfoByType(int type) =>
        type is >= 1 and <= 3 && m_HadUpdate[type] ? ListOf(type)! : new List<SkillViewData>();

    public SkillViewData? GetSkillInfoByPosAndType(int type, int pos) => ListOf(type)?.Find(s => s.pos == pos);

    public uint GetMainSkillId(int index) => GetSkillInfoByPosAndType((int)SkillBagType.Main, index)?.skillId ?? 0;

    public uint GetAssistSkillGodHoodLv(int index)
    {
        foreach (var row in m_GodHoodAssistSkill)
            if (row.AssistSkill == index) return row.Id;
        return 0;
    }

    /// <summary>The strengthen item and its amount (<c>Const</c> 1011).</summary>
    public static List<(int id, int amount)> GetStrengthIDAndNum() =>
        ConstIdNumList.Parse(ExcelDataManager.instance.GetExcelData<Const>("Const", 1011, true)?.Content);

    public bool GetOpenResolveState() => m_OpenResolve;

    public void SetOpenResolveState(bool state)
    {
        m_OpenResolve = state;
        // Leaving resolve mode drops the selection and its previewed gain together; entering it
        // keeps whatever is there.
        if (state) return;
        resolveSelList.Clear();
        isSelList.Clear();
        addSkillEnhanceScroll = 0;
    }

    public void AddInfo(SkillViewData info, int bagtype) => ListOf(bagtype)?.Add(info);

    public void RemoveInfo(int pos, int bagtype)
    {
        var list = ListOf(bagtype);
        var index = list?.FindIndex(s => s.pos == pos) ?? -1;
        if (index >= 0) list!.RemoveAt(index);
    }

    public void UpdateOneSkillInfo(int pos, int type, SkillViewData data)
    {
        var list = ListOf(type);
        // The index is -1 both for a position not yet held and for an unknown type. In the first
        // case the entry is appended, in the second nothing is stored, yet the messages below
        // still go out.
        var index = list?.FindIndex(s => s.pos == pos) ?? -1;
        if (index >= 0) list![index] = data;
        else list?.Add(data);
        updatePos = pos;
        updateType = type;
        updateData = data;
        // A replaced entry is announced as an update and a new one as an addition. A change in the
        // main list is announced a second time for listeners that follow just the main skills.
        MsgManager.instance.Dispatch(index >= 0 ? MsgEnum.UpdateSkillBagInfo : MsgEnum.AddSkillInfo);
        if (type == (int)SkillBagType.Main) MsgManager.instance.Dispatch(MsgEnum.UpdateMainSkillId);
    }

    // Resolve selection.

    private static int ResolveValue(uint skillId)
    {
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", skillId, true);
        // The gain is the second number of the row's Breakdown; a missing row or a shorter list
        // counts as 0.
        return row != null && row.Breakdown.Count > 1 ? (int)row.Breakdown[1] : 0;
    }

    public void HandleResolveList(SkillViewData data)
    {
        var value = ResolveValue(data.skillId);
        // Remove returns true when the position was selected, so this one call both tests and
        // deselects. With a gain of 30 and a preview of 100, the first call gives 130 and the next
        // returns to 100. The preview is a local sum until SelectQualityOrPosToBreakdownRsp
        // overwrites it.
        if (resolveSelList.Remove(data.pos))
        {
            isSelList[data.pos] = false;
            addSkillEnhanceScroll -= value;
            return;
        }

        resolveSelList.Add(data.pos);
        isSelList[data.pos] = true;
        addSkillEnhanceScroll += value;
    }

    public void AddResolveSel(int pos, SkillViewData data)
    {
        // The toggle goes by data.pos while the list update goes by pos, so callers need to pass
        // equal values. The second call is what tells listeners to redraw the entry.
        HandleResolveList(data);
        UpdateOneSkillInfo(pos, (int)SkillBagType.Bag, data);
    }

    /// <summary>
    /// An id beyond the list counts as not ticked instead of failing.
    /// </summary>
    private bool Ticked(uint species) => species < resolveSpecialList.Count && resolveSpecialList[(int)species];

    /// <summary>
    /// A second species of 0 means there is none, so the first alone decides. With species 3 and 5
    /// and just 3 ticked the answer is false, because both must be ticked.
    /// </summary>
    public bool CanSelSpec(SkillViewData data) =>
        Ticked(data.firstSpeciesId) && (data.secondSpeciesId == 0 || Ticked(data.secondSpeciesId));

    private bool IsSelected(SkillViewData data) => isSelList.GetValueOrDefault(data.pos);

    /// <summary>Re-selects the bag by the ticked species; a locked skill is never selected.</summary>
    public void ResetResolveSel(IReadOnlyList<int> species)
    {
        foreach (var s in species)
        {
            foreach (var entry in m_BagList.ToArray())
            {
                if (entry.skillId == 0) continue;
                // Read afresh on each pass: a skill with two species comes up under both, and a
                // stale value would let the second pass undo the first.
                var selected = IsSelected(entry);
                // Passing 0 flips skills without species and does not consult the ticks. A
                // selected one is dropped even when locked; an unselected one is taken when
                // unlocked.
                if (entry.firstSpeciesId == 0 && entry.secondSpeciesId == 0 && s == 0)
                {
                    if (selected || entry.isLock == 0) HandleResolveList(entry);
                    continue;
                }

                if (entry.firstSpeciesId != s && entry.secondSpeciesId != s) continue;
                // Suppose a skill has species 3 and 5, both ticked, and is selected. Unticking 5
                // and passing 5 here makes this false, so the skill is deselected although 3 is
                // still ticked.
                var can = CanSelSpec(entry);
                if (!can && selected) HandleResolveList(entry);
                else if (can && !selected && entry.isLock == 0) HandleResolveList(entry);
            }
        }

        // Marks the change as one in the bag. updatePos and updateData keep their earlier values,
        // so listeners cannot take a single entry from this message.
        updateType = 1;
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillBagInfo);
    }

    // Requests.

    private bool IsLocked()
    {
        // No timer runs; the lock expires when the next request asks. Taken at second 100, it
        // still blocks at 109 and is released at 110.
        if (m_IsLock && TimeCtrl.clientRealSecond - m_LockSince >= kLockSeconds) m_IsLock = false;
        return m_IsLock;
    }

    private void Lock()
    {
        m_IsLock = true;
        m_LockSince = TimeCtrl.clientRealSecond;
    }

    public void GetAllSkillInfoReq()
    {
        // A lock still held means the outcome of a move or draw is unknown, so the three bags are
        // marked stale and fetched again. The field is read directly because IsLocked would drop a
        // lock past its limit and so skip the refetch.
        if (m_IsLock)
        {
            for (var i = 1; i <= 3; i++) m_HadUpdate[i] = false;
            m_IsLock = false;
        }

        // With nothing stale no reply will come to open the view, so it is opened here. Otherwise
        // GetOneBagAllSkillRsp opens it.
        if (m_HadUpdate[1] && m_HadUpdate[2] && m_HadUpdate[3])
        {
            GameUI.instance.Open(kSkillViewHorizontal, null);
            return;
        }

        for (var bag = 1; bag <= 3; bag++)
            if (!m_HadUpdate[bag]) GetOneBagAllSkillReq(bag);
    }

    public void GetOneBagAllSkillReq(int bagtype) =>
        NetSender.instance.Send(Protocol.GetOneBagAllSkill.Tag, new GetOneBagAllSkill.request { skillBag = bagtype });

    public void SkillExchangePosReq(int pos1, int bag1, int bag2, SkillViewData data1)
    {
        // Checked before m_TempId1 is written, so a refused second move cannot replace the entry
        // that the pending reply still needs.
        if (IsLocked()) return;
        m_TempId1 = data1;
        Lock();
        NetSender.instance.Send(Protocol.SkillExchangePos.Tag, new SkillExchangePos.request { pos1 = pos1, bag1 = bag1, bag2 = bag2 });
    }

    public void SpeciesInfluenceOnMainSlotReq() =>
        NetSender.instance.Send(Protocol.SpeciesInfluenceOnMainSlot.Tag, new SpeciesInfluenceOnMainSlot.request());

    public void ShowOnEnhanceSceneReq() => NetSender.instance.Send(Protocol.ShowOnEnhanceScene.Tag, new ShowOnEnhanceScene.request());

    public void SkillEnhanceReq(int type) => NetSender.instance.Send(Protocol.SkillEnhance.Tag, new SkillEnhance.request { type = type });

    public void SelectQualityOrPosToBreakdownReq()
    {
        // An empty selection is answered locally with a gain of 0 and the same message a reply
        // would cause; nothing is sent.
        if (resolveSelList.Count == 0)
        {
            addSkillEnhanceScroll = 0;
            MsgManager.instance.Dispatch(MsgEnum.UpdateSkillEnhanceScroll);
            return;
        }

        // The positions are copied so that the request does not share a list which later toggles
        // and handlers change.
        NetSender.instance.Send(Protocol.SelectQualityOrPosToBreakdown.Tag,
            new SelectQualityOrPosToBreakdown.request { posList = new List<long>(resolveSelList) });
    }

    public void ReallyBreakdownReq()
    {
        if (resolveSelList.Count == 0) return;
        NetSender.instance.Send(Protocol.ReallyBreakdown.Tag, new ReallyBreakdown.request { posList = new List<long>(resolveSelList) });
    }

    public void SortSkillBagReq() => NetSender.instance.Send(Protocol.SortSkillBag.Tag, new SortSkillBag.request());

    public void SortSpeciesReq(int speciesId)
    {
        // Remembered because later draws send it as sortId; SortSkillBagRsp and ExitFunc set it
        // back to 0.
        m_LastSortId = speciesId;
        NetSender.instance.Send(Protocol.SortSpecies.Tag, new SortSpecies.request { speciesId = speciesId });
    }

    public void ShowOnSkillLotteryReq() => NetSender.instance.Send(Protocol.ShowOnSkillLottery.Tag, new ShowOnSkillLottery.request());

    public void SkillLotteryReq(int type)
    {
        // type doubles as the number of free places needed. With room for 100 and 95 skills held,
        // 5 is below 10, so a draw of type 10 is refused with a text. This test comes before Lock,
        // so a refusal leaves no lock behind.
        if (m_MaxnBagNum - m_BagList.Count < type)
        {
            ShootTextDataCenter.instance.ShowSystemText(type == 1 ? 1002025u : 1002026u);
            return;
        }

        if (IsLocked()) return;
        Lock();
        NetSender.instance.Send(Protocol.SkillLottery.Tag, new SprotoType.SkillLottery.request { type = type, sortId = m_LastSortId });
    }

    public void LevUpRewardReq() => NetSender.instance.Send(Protocol.LevUpReward.Tag, new LevUpReward.request());

    public void GetSpeciesMaxLevReq() => NetSender.instance.Send(Protocol.GetSpeciesMaxLev.Tag, new GetSpeciesMaxLev.request());

    public void LockSkillReq(int pos) => NetSender.instance.Send(Protocol.LockSkill.Tag, new LockSkill.request { pos = pos });

    // Handlers.

    private static bool ValidPos(long pos, string what)
    {
        // Checked while still a long, because the callers cast to int afterwards and a huge value
        // would be cut to a wrong position.
        if (pos is >= 1 and <= kMaxPos) return true;
        CDebug.LogError("[SkillBag] " + what + " position out of range: " + pos.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static bool ValidBag(long bag, string what)
    {
        // The bag number becomes an index into m_HadUpdate and a key for ListOf, so others must be
        // stopped here.
        if (bag is >= 1 and <= 3) return true;
        CDebug.LogError("[SkillBag] " + what + " unknown bag: " + bag.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static void Rebuild(List<SkillViewData> list, List<PSkill>? bag)
    {
        list.Clear();
        if (bag == null) return;
        // The position comes from the index in the reply, before empty places are skipped. Skill
        // ids 7, 0, 9 give two entries with positions 1 and 3.
        for (var i = 0; i < bag.Count; i++)
            if (bag[i] != null && bag[i].skillId != 0) list.Add(ChangeToData(bag[i], i + 1));
    }

    private void AddSkillToBagRsp(SprotoTypeBase msg)
    {
        if (msg is not AddSkillToBag.response { skillAttr: { } skill } rsp || !ValidPos(rsp.pos, "280")) return;
        UpdateOneSkillInfo((int)rsp.pos, (int)SkillBagType.Bag, ChangeToData(skill, (int)rsp.pos));
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillUIFx);
    }

    private void GetOneBagAllSkillRsp(SprotoTypeBase msg)
    {
        if (msg is not GetOneBagAllSkill.response rsp || !ValidBag(rsp.skillBag, "289")) return;
        switch ((int)rsp.skillBag)
        {
            case (int)SkillBagType.Assistant:
                Rebuild(m_AssistantList, rsp.targetSkillBag);
                break;
            case (int)SkillBagType.Main:
                Rebuild(m_MainList, rsp.targetSkillBag);
                // Announces each main skill to listeners. It walks a copy because
                // UpdateOneSkillInfo writes into m_MainList, and changing a list while it is
                // enumerated can throw.
                foreach (var entry in m_MainList.ToArray()) UpdateOneSkillInfo(entry.pos, (int)SkillBagType.Main, entry);
                break;
            default:
                // The bag's capacity comes with this reply, and SkillLotteryReq measures free room
                // against it.
                m_MaxnBagNum = (int)rsp.targetSkillBagLength;
                Rebuild(m_BagList, rsp.targetSkillBag);
                break;
        }

        // Set after the list is filled, so the view opened below finds all three bags ready, in
        // whichever order the replies arrive.
        m_HadUpdate[(int)rsp.skillBag] = true;
        if (m_HadUpdate[1] && m_HadUpdate[2] && m_HadUpdate[3]) GameUI.instance.Open(kSkillViewHorizontal, null);
    }

    private void SkillExchangePosRsp(SprotoTypeBase msg)
    {
        if (msg is not SkillExchangePos.response rsp) return;
        // Released before the error test, so a refused move frees the next one as well.
        m_IsLock = false;
        // Any code the reply carries, 0 included, is a refusal.
        if (rsp.HasErrCode)
        {
            if (rsp.errCode == 505) ShootTextDataCenter.instance.ShowSystemText(1002034u);
            return;
        }

        if (!ValidBag(rsp.bag1, "281") || !ValidBag(rsp.bag2, "281") || !ValidPos(rsp.pos1, "281") || !ValidPos(rsp.pos2, "281")) return;
        if (m_TempId1 != null)
        {
            // A copy takes the new position, so the entry held in the old list keeps its own. For
            // a move from bag place 12 to main slot 3, the copy is added to main at 3 and
            // RemoveInfo then drops place 12 from the bag.
            var moved = m_TempId1.Copy();
            moved.pos = (int)rsp.pos1;
            AddInfo(moved, (int)rsp.bag1);
        }

        RemoveInfo((int)rsp.pos2, (int)rsp.bag2);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllSkillInfo);
        if (rsp.bag1 == 2 || rsp.bag2 == 2) MsgManager.instance.Dispatch(MsgEnum.UpdateMainSkillId);
        // A move touching the main or assistant list can change the species levels, so they are
        // requested again; a move within the bag skips this.
        if (rsp.bag1 is 2 or 3 || rsp.bag2 is 2 or 3) SpeciesInfluenceOnMainSlotReq();
        AudioMgr.instance.Play(2009);
    }

    private void ReadEnhance(long spirit, long scroll)
    {
        this.spirit = (int)spirit;
        skillEnhanceScroll = (int)scroll;
    }

    private void ShowOnEnhanceSceneRsp(SprotoTypeBase msg)
    {
        if (msg is not ShowOnEnhanceScene.response rsp) return;
        ReadEnhance(rsp.spirit, rsp.skillEnhanceScroll);
        skillAttrList.Clear();
        if (rsp.enhanceAttr != null)
        {
            foreach (var slot in rsp.enhanceAttr)
            {
                var lines = new List<SkillAttrData>();
                if (slot?.skillEnhanceItemAttr != null)
                    foreach (var item in slot.skillEnhanceItemAttr)
                        if (item != null) lines.Add(new SkillAttrData { num = item.num, level = (int)item.level, skillEnhanceItem = (int)item.skillEnhanceItem });
                // An empty slot still adds an empty list. SkillEnhanceRsp matches slots by index,
                // and leaving one out would shift those after it.
                skillAttrList.Add(lines);
            }
        }

        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillStrengthen);
    }

    private void SkillEnhanceRsp(SprotoTypeBase msg)
    {
        if (msg is not SkillEnhance.response rsp) return;
        ReadEnhance(rsp.spirit, rsp.skillEnhanceScroll);
        var slots = rsp.enhanceAttr ?? new List<PSkillEnhanceAttr>();
        // Updates lines already known from ShowOnEnhanceSceneRsp and adds none: extra slots and
        // unmatched items are ignored, and without an earlier scene reply nothing is updated.
        for (var i = 0; i < slots.Count && i < skillAttrList.Count; i++)
        {
            if (slots[i]?.skillEnhanceItemAttr is not { } items) continue;
            foreach (var item in items)
            {
                if (item == null) continue;
                foreach (var line in skillAttrList[i])
                {
                    if (line.skillEnhanceItem != item.skillEnhanceItem) continue;
                    line.num = item.num;
                    line.level = (int)item.level;
                }
            }
        }

        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillStrengthen);
        AudioMgr.instance.Play(2006);
    }

    private void SelectQualityOrPosToBreakdownRsp(SprotoTypeBase msg)
    {
        if (msg is not SelectQualityOrPosToBreakdown.response rsp) return;
        addSkillEnhanceScroll = (int)rsp.spirit;
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillEnhanceScroll);
    }

    private void ReallyBreakdownRsp(SprotoTypeBase msg)
    {
        if (msg is not ReallyBreakdown.response rsp) return;
        // The reply's spirit value goes into skillEnhanceScroll here; the spirit field is left
        // alone.
        skillEnhanceScroll = (int)rsp.spirit;
        addSkillEnhanceScroll = 0;
        // The selected positions refer to the bag before the breakdown, so they are dropped before
        // listeners see the rebuilt one.
        resolveSelList.Clear();
        isSelList.Clear();
        Rebuild(m_BagList, rsp.targetSkillBag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllSkillInfo);
        AudioMgr.instance.Play(2004);
    }

    private void SortSkillBagRsp(SprotoTypeBase msg)
    {
        if (msg is not SortSkillBag.response rsp) return;
        m_LastSortId = 0;
        Rebuild(m_BagList, rsp.targetSkillBag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllSkillInfo);
    }

    private void SortSpeciesRsp(SprotoTypeBase msg)
    {
        if (msg is not SortSpecies.response rsp) return;
        Rebuild(m_BagList, rsp.targetSkillBag);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllSkillInfo);
        m_IsLock = false;
    }

    private void ShowOnSkillLotteryRsp(SprotoTypeBase msg)
    {
        if (msg is not ShowOnSkillLottery.response rsp) return;
        poolLvl = (int)rsp.poolLvl;
        lvlUpLuckyPoint = (int)rsp.lvlUpLuckyPoint;
        luckyPoint = (int)rsp.luckyPoint;
        spirit = (int)rsp.spirit;
        cost = (int)rsp.cost;
        poolId = (int)rsp.poolId;
        poolLevelUpReward = rsp.poolLevelUpReward ?? new List<long>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillLottery);
    }

    private void SkillLotteryRsp(SprotoTypeBase msg)
    {
        if (msg is not SprotoType.SkillLottery.response rsp) return;
        poolLvl = (int)rsp.poolLvl;
        lvlUpLuckyPoint = (int)rsp.lvlUpLuckyPoint;
        // Must run before luckyPoint is overwritten, as it shows the difference: from 40 to 55 it
        // reports 15. An equal or lower value shows nothing.
        if (rsp.luckyPoint > luckyPoint)
            ShowFormatted(1002033, (rsp.luckyPoint - luckyPoint).ToString(CultureInfo.InvariantCulture));
        luckyPoint = (int)rsp.luckyPoint;
        spirit = (int)rsp.spirit;
        cost = (int)rsp.cost;
        poolId = (int)rsp.poolId;
        poolLevelUpReward = rsp.poolLevelUpReward ?? new List<long>();
        ShowDrawn(rsp.lotterySkill);
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillLottery);
        AudioMgr.instance.Play(2002);
        m_IsLock = false;
    }

    private void LevUpRewardRsp(SprotoTypeBase msg)
    {
        if (msg is not LevUpReward.response rsp) return;
        poolLevelUpReward = rsp.poolLevelUpReward ?? new List<long>();
        ShowDrawn(rsp.lotterySkill);
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillLottery);
    }

    /// <summary>
    /// Uses Replace and not string.Format, so any other braces in the text are left as they are.
    /// </summary>
    private static void ShowFormatted(uint textId, string arg) =>
        ShootTextDataCenter.instance.ShowSystemText(ExcelDataManager.instance.GetText(textId).Replace("{0}", arg, StringComparison.Ordinal));

    private static void ShowDrawn(List<PLotterySkill>? drawn)
    {
        if (drawn == null) return;
        foreach (var entry in drawn)
        {
            // Entries without a skill, or whose skill has no row, are passed over; a missing
            // quality row still shows the name, with an empty colour code.
            if (entry?.skillAttr == null) continue;
            var skill = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)entry.skillAttr.skillId, true);
            if (skill == null) continue;
            var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", skill.Quality, true);
            var name = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", quality?.Color ?? "", skill.Name);
            ShowFormatted(1002032, name);
        }
    }

    private void SpeciesInfluenceOnMainSlotRsp(SprotoTypeBase msg)
    {
        if (msg is not SpeciesInfluenceOnMainSlot.response rsp) return;
        speciesLevelList.Clear();
        if (rsp.speciesList != null)
            foreach (var s in rsp.speciesList)
                if (s != null) speciesLevelList.Add(new SpeciesLevelData { skillId = (uint)s.id, level = (int)s.lv });
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillSpeciesLevel);
    }

    private void GetSpeciesMaxLevRsp(SprotoTypeBase msg)
    {
        if (msg is not GetSpeciesMaxLev.response rsp) return;
        // Replaced by an empty list when the reply has none, because UpdateSpeciesLvRsp searches
        // it without a null test.
        speciesMaxLvList = rsp.speciesMaxLvList ?? new List<PSpecies>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillMaxnLevel);
    }

    private void UpdateSpeciesLvRsp(SprotoTypeBase msg)
    {
        if (msg is not UpdateSpeciesLv.response rsp) return;
        if (rsp.speciesList != null)
        {
            foreach (var pushed in rsp.speciesList)
            {
                // A pushed level changes species already in the list; unknown ones are ignored.
                // known is null whenever pushed is, which is why the null-forgiving operator below
                // holds.
                var known = pushed == null ? null : speciesMaxLvList.Find(s => s != null && s.id == pushed.id);
                if (known != null) known.lv = pushed!.lv;
            }
        }

        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillMaxnLevel);
    }

    private void LockSkillRsp(SprotoTypeBase msg)
    {
        if (msg is not LockSkill.response rsp || !ValidPos(rsp.pos, "295")) return;
        var entry = m_BagList.Find(s => s.pos == rsp.pos);
        if (entry == null) return;
        // The stored entry is edited in place. UpdateOneSkillInfo then puts the same object back,
        // which matters for its message and not for the data.
        entry.isLock = (int)rsp.isLock;
        UpdateOneSkillInfo(entry.pos, (int)SkillBagType.Bag, entry);
    }

    private void ExitFunc()
    {
        // Makes the next GetAllSkillInfoReq fetch all three bags again. The lottery, strengthen
        // and resolve figures are not reset here.
        for (var i = 1; i <= 3; i++) m_HadUpdate[i] = false;
        m_LastSortId = 0;
        m_IsLock = false;
        m_MainList.Clear();
        m_BagList.Clear();
        m_AssistantList.Clear();
    }
}
