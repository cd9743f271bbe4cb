/*
 * Sends the run's skill requests and keeps the latest replies in public fields that the views read
 * directly. Handlers are registered by protocol tag; each reply updates its field first and only
 * then opens a panel or dispatches a message, so listeners read the new data. An announced offer
 * either is fetched at once or waits in the two m_SkillMaterial fields until Update reaches its
 * server second; the fetched offer then opens the pick screen. A pick goes back as a 1-based
 * index, and the server's answer closes that screen.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The skills of the current run as the server sends them: the pick-one-of-three offers, the held
/// main and passive skills, the run's species levels, the tipped skill's strengthen values and the
/// offer waiting in the skill change alert. Cleared when the run is left.
/// </summary>
public sealed class NewSkillViewDataCenter : NetModel<NewSkillViewDataCenter>
{
    public const string kSelSkillView = "skill_select_view";
    public const string kSkillChangeAlert = "skill_change_alert";
    public const string kSkillSpecies = "skillspecies";

    private readonly Action m_Exit;
    private readonly Action m_Reconnected;
    private readonly Action m_Update;

    /// <summary>
    /// True while m_Update is hooked to GameUI, so that EnsureUpdateHook adds it once and OnRemove
    /// takes off only a hook that was added.
    /// </summary>
    private bool m_Hooked;

    /// <summary>
    /// Replaced as a whole by each offer reply, so a view has to read the field again to see new
    /// offers. The order matters: position 0 is the offer picked with index 1.
    /// </summary>
    public List<PThreeToOneResult> threeToOneResult = new();
    public List<PSkillInform> skillAttrList = new();
    public List<PSpecies> specieslist = new();
    public List<PEnhance> strengthenList = new();
    public uint selSpeciesId;
    public int selSpeciesLv;
    /// <summary>
    /// The 1-based index of the offer the change alert is asking about; confirming the alert sends
    /// it as the pick.
    /// </summary>
    public int changeSelIndex;
    public PSkill newSkillInfo = new();
    public PSkill lastSkillInfo = new();
    /// <summary>
    /// The announced offer that waits for m_SkillMaterialTime; 0 means none waits. There is room
    /// for one, so a later timed announcement replaces it.
    /// </summary>
    public long m_SkillMaterialId;
    public long m_SkillMaterialTime;

    private NewSkillViewDataCenter()
    {
        // Held in fields so that OnRegister and OnRemove hand over the same delegate instances.
        m_Exit = ExitFunc;
        m_Reconnected = ReconnectSucessFunc;
        m_Update = Update;
    }

    public static NewSkillViewDataCenter instance => Instance(static () => new NewSkillViewDataCenter());

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.UpdateThreeToOneItem.Tag, UpdateThreeToOneItemRsp),
        (Protocol.GetThreeToOneData.Tag, GetThreeToOneDataRsp),
        (Protocol.ThreeToOneResult.Tag, ThreeToOneResultRsp),
        (Protocol.GetAllSkillInform.Tag, GetAllSkillInformRsp),
        (Protocol.EquipSkill.Tag, EquipSkillRsp),
        (Protocol.OnSkillSpeciesChangeToClient.Tag, OnSkillSpeciesChangeToClientRsp),
        (Protocol.SkillIdToSkillEnhance.Tag, SkillIdToSkillEnhanceRsp),
        (Protocol.ReconnectToGetItem.Tag, ReconnectToGetItemRsp),
    };

    protected override void OnRegister()
    {
        MsgManager.instance.Add(MsgEnum.BossLevelExit, m_Exit);
        MsgManager.instance.Add(MsgEnum.ReconnectSucess, m_Reconnected);
        EnsureUpdateHook();
    }

    // The lead's data may make the model before the UI's host exists (a scene without UI); the
    // once-a-second check is then hooked when an offer first waits for its second.
    private bool EnsureUpdateHook()
    {
        if (m_Hooked) return true;
        if (GameCoreCtrl.instance == null) return false;
        GameUI.instance.AddUpdateHook(m_Update);
        m_Hooked = true;
        return true;
    }

    protected override void OnRemove()
    {
        MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_Exit);
        MsgManager.instance.Remove(MsgEnum.ReconnectSucess, m_Reconnected);
        if (m_Hooked) GameUI.instance.DelUpdateHook(m_Update);
        m_Hooked = false;
    }

    // Requests.

    public void GetThreeToOneDataReq(long itemId) =>
        NetSender.instance.Send(Protocol.GetThreeToOneData.Tag, new GetThreeToOneData.request { itemId = itemId });

    /// <summary>The pick: the 1-based offer index, 0 skips the offer.</summary>
    public void GetThreeToOneDataReq(int id) =>
        NetSender.instance.Send(Protocol.ThreeToOneResult.Tag, new ThreeToOneResult.request { id = id });

    public void GetAllSkillInformReq() => NetSender.instance.Send(Protocol.GetAllSkillInform.Tag, new GetAllSkillInform.request());

    public void OnSkillSpeciesChangeToClientReq() =>
        NetSender.instance.Send(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.request());

    public void SkillIdToSkillEnhanceReq(uint skillId) =>
        NetSender.instance.Send(Protocol.SkillIdToSkillEnhance.Tag, new SkillIdToSkillEnhance.request { id = skillId });

    /// <summary>Asks for an owed offer: always after a reconnect, otherwise only in a resumed run.</summary>
    public void ReconnectToGetItemReq(bool isReconnect)
    {
        // Without a delegate plugged in, the call yields null, which also differs from true and so
        // counts as not resumed.
        if (!isReconnect && RunBuildSeams.hadSelLastScene.Get()?.Invoke() != true) return;
        NetSender.instance.Send(Protocol.ReconnectToGetItem.Tag, new ReconnectToGetItem.request());
    }

    // Screen openers.

    public void OpenSkillChangeAlert(int selIndex, PSkill skill1, PSkill skill2)
    {
        // The fields are set before Open because the alert reads them when it is shown.
        changeSelIndex = selIndex;
        newSkillInfo = skill1;
        lastSkillInfo = skill2;
        GameUI.instance.Open(kSkillChangeAlert, null);
    }

    public void OpenSpeciesTip(uint id, int lv)
    {
        selSpeciesId = id;
        selSpeciesLv = lv;
        GameUI.instance.Open(kSkillSpecies, null);
    }

    // Queries.

    public PSkillInform? GetSkillInfoByTypeAndPos(int typeid, int pos)
    {
        foreach (var info in skillAttrList)
            if (info != null && info.type == typeid && info.pos == pos) return info;
        return null;
    }

    /// <summary>
    /// Type 1 marks main skills and type 2 passive ones; positions count from 1. An empty slot
    /// gives 0.
    /// </summary>
    public uint GetMainSkillId(int index) => SkillId(GetSkillInfoByTypeAndPos(1, index));

    public uint GetPassiveSkillId(int index) => SkillId(GetSkillInfoByTypeAndPos(2, index));

    /// <summary>
    /// A missing record or skill fails the pattern, and so does an id outside 1 to uint.MaxValue,
    /// so the cast cannot wrap round to another skill's id.
    /// </summary>
    private static uint SkillId(PSkillInform? info) => info?.skill?.skillId is long id and > 0 and <= uint.MaxValue ? (uint)id : 0;

    /// <summary>
    /// The held skill of the offered skill's group, main slots before passive ones; a record with
    /// <c>uid</c> 0 when none (a skill without its row has no group).
    /// </summary>
    public PSkillInform GetSameGroupSkillInfo(uint skillId)
    {
        var offered = SkillRow(skillId);
        if (offered != null)
        {
            for (var slot = 0; slot < 6; slot++)
            {
                // Slots 0 and 1 become main positions 1 and 2; slots 2 to 5 become passive
                // positions 1 to 4. Slot 4, for example, is passive position 3.
                var info = slot < 2 ? GetSkillInfoByTypeAndPos(1, slot + 1) : GetSkillInfoByTypeAndPos(2, slot - 1);
                if (info?.skill == null || info.skill.skillId <= 0) continue;
                var held = SkillRow((uint)info.skill.skillId);
                if (held != null && held.SkillGroup == offered.SkillGroup) return info;
            }
        }

        // Callers test uid > 0 instead of null, and can read skill without a check of their own.
        return new PSkillInform { uid = 0, skill = new PSkill() };
    }

    public long GetSpeciesNowLv(long speciesId)
    {
        foreach (var species in specieslist)
            if (species != null && species.id == speciesId) return species.lv;
        return 0;
    }

    /// <summary>The stage 0 to 4 of a species level; 0 without its row.</summary>
    public int GetSpeciesLevel(long speciesId, long lv)
    {
        var row = SpeciesRow(speciesId);
        return row == null ? 0 : SpeciesTables.Tier(row, lv);
    }

    /// <summary>The next threshold of a species level; 0 without its row.</summary>
    public long GetSpeciesNextLv(long speciesId, long lv)
    {
        var row = SpeciesRow(speciesId);
        return row == null ? 0 : SpeciesTables.NextThreshold(row, lv);
    }

    // Announced offers wait for their server second; checked once a second.
    private void Update()
    {
        if (!TimeCtrl.timeMultiple_1 || m_SkillMaterialId == 0) return;
        // With a due second of 100, the check at 99 returns and the one at 100 goes on to fetch.
        if (TimeCtrl.serverSecond < m_SkillMaterialTime) return;
        // The id is copied and both fields are cleared before sending; otherwise the next check
        // would request the same offer again.
        var itemId = m_SkillMaterialId;
        m_SkillMaterialId = 0;
        m_SkillMaterialTime = 0;
        GetThreeToOneDataReq(itemId);
    }

    // Handlers.

    private void UpdateThreeToOneItemRsp(SprotoTypeBase msg)
    {
        if (msg is not UpdateThreeToOneItem.response rsp) return;
        // An announcement without a time is fetched right away and leaves an offer that is already
        // waiting untouched.
        if (!rsp.HasNowTime)
        {
            GetThreeToOneDataReq(rsp.itemId);
            return;
        }

        m_SkillMaterialTime = rsp.nowTime;
        m_SkillMaterialId = rsp.itemId;
        if (!EnsureUpdateHook()) CDebug.LogError("[NewSkill] no UI host; the announced offer cannot be fetched on time");
    }

    private void GetThreeToOneDataRsp(SprotoTypeBase msg)
    {
        if (msg is not GetThreeToOneData.response rsp) return;
        // A reply without a list becomes an empty one, so the loop here and the pick screen can
        // use it without a null check.
        threeToOneResult = rsp.result ?? new List<PThreeToOneResult>();
        foreach (var offer in threeToOneResult)
        {
            // Types 1 to 3 are those SelSkillView can draw. A bad entry is reported but stays in
            // the list, because removing it would shift the pick index of the offers after it.
            if (offer == null || offer.type is < 1 or > 3)
                BadEntries.Report("[NewSkill] ", "unknown offer type", ": ", offer?.type ?? 0);
        }

        GameUI.instance.Open(kSelSkillView, null);
    }

    private void ThreeToOneResultRsp(SprotoTypeBase msg)
    {
        // Any state other than 1 leaves the pick screen open.
        if (msg is ThreeToOneResult.response { state: 1 }) GameUI.instance.Close(kSelSkillView);
    }

    private void EquipSkillRsp(SprotoTypeBase msg)
    {
        if (msg is not EquipSkill.response { skillAttr: { } attr }) return;
        // A slot is identified by type and position together. Main position 2 (type 1, pos 2)
        // replaces its own record and leaves passive position 2 alone; a slot not yet listed is
        // appended.
        var index = skillAttrList.FindIndex(s => s != null && s.type == attr.type && s.pos == attr.pos);
        if (index >= 0) skillAttrList[index] = attr;
        else skillAttrList.Add(attr);
        MsgManager.instance.Dispatch(MsgEnum.UpdateNewSkillInfo);
    }

    private void GetAllSkillInformRsp(SprotoTypeBase msg)
    {
        if (msg is not GetAllSkillInform.response rsp) return;
        // A reply without a list keeps the records already held, unlike the species reply, where a
        // missing list means none. The message goes out in both cases.
        if (rsp.skillAttrList != null) skillAttrList = rsp.skillAttrList;
        MsgManager.instance.Dispatch(MsgEnum.UpdateNewSkillInfo);
    }

    private void OnSkillSpeciesChangeToClientRsp(SprotoTypeBase msg)
    {
        if (msg is not OnSkillSpeciesChangeToClient.response rsp) return;
        specieslist = rsp.specieslist ?? new List<PSpecies>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillSpecies);
    }

    private void SkillIdToSkillEnhanceRsp(SprotoTypeBase msg)
    {
        if (msg is not SkillIdToSkillEnhance.response rsp) return;
        strengthenList.Clear();
        strengthenList = rsp.enhance ?? new List<PEnhance>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillTipStrInfo);
    }

    private void ReconnectToGetItemRsp(SprotoTypeBase msg)
    {
        // An itemId of 0 means no offer is owed. An owed one is fetched at once, without waiting
        // for a server second.
        if (msg is ReconnectToGetItem.response rsp && rsp.itemId != 0) GetThreeToOneDataReq(rsp.itemId);
    }

    private void ReconnectSucessFunc() => ReconnectToGetItemReq(true);

    private void ExitFunc()
    {
        m_SkillMaterialId = 0;
        m_SkillMaterialTime = 0;
        // Clear empties the list in place. The pick screen holds the same list object after it is
        // shown, so its offers disappear too and a late tap finds none.
        threeToOneResult.Clear();
        skillAttrList.Clear();
        specieslist.Clear();
    }

    private static ReZovodiza.Skill? SkillRow(uint id) => ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", id, true);

    /// <summary>
    /// The range is tested before the cast, which could otherwise wrap a larger id round to an
    /// unrelated row.
    /// </summary>
    private static Species? SpeciesRow(long id) =>
        id is < 0 or > uint.MaxValue ? null : ExcelDataManager.instance.GetExcelData<Species>("Species", (uint)id, true);
}
