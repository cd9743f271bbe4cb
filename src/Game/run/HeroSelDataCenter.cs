/*
 * Keeps the state of the hero selection and exchanges it with the server. ReqSelecLevelID asks for
 * an offer; its reply fills the lists and counters, then opens the selection view or tells the
 * open one to redraw. A tapped card sets selTalentIndex and calls SetSelHeroID, and the server's
 * answer is announced through MsgManager. ReqEnterHeroID ends the selection: its reply settles the
 * hero and asks LevelMgr to enter the level. The tip views read the touch positions, type ID and
 * awake ID from here, so these must be written before a tip opens.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>The talent kinds that are skills.</summary>
public enum TalentType
{
    /// <summary>
    /// Compared as a number with TalentType1 of the HeroAwake rows, so the values have to agree
    /// with that table.
    /// </summary>
    ActiveSkill = 4,
    PassiveSkill = 5,
}

/// <summary>
/// The hero selection model: the server's offer, the equipment plans, the chosen hero (kept for
/// the whole run) and its talent; the reply to the final choice starts the enter request.
/// </summary>
public sealed class HeroSelDataCenter : NetDataCenter<HeroSelDataCenter>
{
    public const string kName = "HeroSelDataCenter";
    public const string kHeroSelView = "hero_sel_view";

    public uint choice;
    public uint isLocked;
    public uint refreshCount;
    /// <summary>
    /// Decides what an offer reply does: true opens the selection view, false only dispatches
    /// RefreshHeroData. HeroSelectView clears it before a refresh and sets it again when it hides.
    /// </summary>
    public bool isFisrtReq = true;
    public List<PSelectHero> pSelectHeroeList = new();
    public List<PSuitBag> pEquipPlanList = new();
    public PSuitBag? pNowSuitBag;
    /// <summary>
    /// Zero-based card position that also indexes pSelectHeroeList; -1 means no card is selected.
    /// </summary>
    public int selTalentIndex = -1;
    public int selTypeIndex;
    /// <summary>
    /// A nonzero value here takes precedence over the chosen hero in currentHeroWakeID, which lets
    /// the talent tip show a hero that is not chosen.
    /// </summary>
    public uint m_CurrentHeroAwakeID;
    private uint m_CurrentHeroTypeID;
    public Vector2 clickTalentPos;
    public Vector2 clickHeroTypePos;
    /// <summary>
    /// Hero and suit of the last plan change sent. The reply handler reads only a state from the
    /// answer and takes the pair from these two fields.
    /// </summary>
    private uint m_TmpHeroId;
    private int m_TmpSuitId;
    private PSelectHero? m_CurSelHero;

    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate that OnAwake added.
    /// </summary>
    private readonly Action m_OnLevelExit;

    /// <summary>
    /// Setting the property instead of the field also resets heroTalentSkillId to 0.
    /// </summary>
    public HeroSelDataCenter() => m_OnLevelExit = () => curSelHero = null;

    /// <summary>
    /// A handler casts its message to the response type of its own tag, so a wrong pairing would
    /// throw at the cast.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.SelectDupId.Tag, RspSelecLevelID),
        (Protocol.SelectHeroId.Tag, RspEnterHeroID),
        (Protocol.OnSelectHero.Tag, RspOnSelectHero),
        (Protocol.OnSelectHeroChangeSuit.Tag, RspOnSelectHeroChangeSuit),
    };

    /// <summary>The chosen hero; every choice (and the resume) recomputes the talent skill.</summary>
    public PSelectHero? curSelHero
    {
        get => m_CurSelHero;
        set
        {
            m_CurSelHero = value;
            heroTalentSkillId = TalentSkillOf(value);
        }
    }

    /// <summary>The chosen hero's talent skill (talent kinds 4 and 5), else 0.</summary>
    public uint heroTalentSkillId { get; private set; }

    public uint currentHeroTypeID => m_CurrentHeroTypeID;

    /// <summary>
    /// Gives the stored ID if it is nonzero, else derives it from the chosen hero and stores it;
    /// with neither, the result is 0.
    /// </summary>
    public uint currentHeroWakeID
    {
        get
        {
            if (m_CurrentHeroAwakeID != 0) return m_CurrentHeroAwakeID;
            if (m_CurSelHero != null) m_CurrentHeroAwakeID = GetHeroAwakeID((uint)m_CurSelHero.id, (uint)m_CurSelHero.awakeLvl);
            return m_CurrentHeroAwakeID;
        }
    }

    protected override void OnAwake() => MsgManager.instance.Add(MsgEnum.BossLevelExit, m_OnLevelExit);

    protected override void OnDestroy()
    {
        pSelectHeroeList.Clear();
        MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_OnLevelExit);
    }

    /// <summary>"{0}{1:00}" of the hero id and the awakening level, as a number.</summary>
    public static uint GetHeroAwakeID(uint heroID, uint heroAwakeLevel)
    {
        // Hero 1001 at level 3 becomes "100103" and so 100103. The level is padded to two digits
        // but not cut, and a number too large for uint fails to parse and gives 0.
        var text = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}", heroID, heroAwakeLevel);
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    public static HeroAwake? AwakeRowOf(uint awakeId) =>
        ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", awakeId, true);

    /// <summary>
    /// Gives 0 for no hero, a missing row, another talent kind, an empty argument list or a first
    /// argument that is not a number.
    /// </summary>
    private static uint TalentSkillOf(PSelectHero? hero)
    {
        if (hero == null) return 0;
        var row = ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", GetHeroAwakeID((uint)hero.id, (uint)hero.awakeLvl), true);
        if (row == null || row.TalentType1 is not ((uint)TalentType.ActiveSkill or (uint)TalentType.PassiveSkill)) return 0;
        if (row.TalentArgs1.Count == 0) return 0;
        return uint.TryParse(row.TalentArgs1[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    public void ReqSelecLevelID() =>
        NetSender.instance.Send(Protocol.SelectDupId.Tag, new SelectDupId.request { dupId = SelDupDataCenter.instance.currentSelDupID });

    public void SetSelHeroID(uint heroID)
    {
        // Has to come before the assignment below: it compares with the previous choice, so
        // tapping the hero already chosen sends nothing.
        if (m_CurSelHero == null || m_CurSelHero.id != heroID) ReqOnSelectHero(heroID);
        // Find returns null for an ID outside the offer, which leaves no hero chosen.
        curSelHero = pSelectHeroeList.Find(h => h.id == heroID);
    }

    public void ReqOnSelectHero(uint heroid) =>
        NetSender.instance.Send(Protocol.OnSelectHero.Tag, new OnSelectHero.request { heroId = heroid });

    public void ReqOnSelectHeroChangeSuit(uint heroid, int suitid)
    {
        m_TmpHeroId = heroid;
        m_TmpSuitId = suitid;
        NetSender.instance.Send(Protocol.OnSelectHeroChangeSuit.Tag, new OnSelectHeroChangeSuit.request { heroId = heroid, suitId = suitid });
    }

    public void ReqEnterHeroID(uint heroid)
    {
        // Passing 0 means the chosen hero; if none is chosen, 0 itself is sent.
        var id = heroid != 0 ? heroid : (uint)(m_CurSelHero?.id ?? 0);
        NetSender.instance.Send(Protocol.SelectHeroId.Tag, new SelectHeroId.request { heroId = id });
    }

    /// <summary>
    /// A hero without a HeroAttr row gets type 0.
    /// </summary>
    public void SetHeroTypeID(uint heroId) =>
        m_CurrentHeroTypeID = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", heroId, true)?.HeroType ?? 0;

    public void SetHeroAwakeId(uint id) => m_CurrentHeroAwakeID = id;

    /// <summary>The plan of the hero at the selected card (plan numbers are 1-based), or none.</summary>
    public PSuitBag? PlanOfSelected()
    {
        if (selTalentIndex < 0 || selTalentIndex >= pSelectHeroeList.Count) return null;
        // Suit 1 is list index 0; suit 0 turns into -1 and therefore gives no plan.
        var plan = (int)pSelectHeroeList[selTalentIndex].fileEquipmentSuit - 1;
        return plan >= 0 && plan < pEquipPlanList.Count ? pEquipPlanList[plan] : null;
    }

    /// <summary>A plan's shown name: the player's own (shown literally), or the numbered default.</summary>
    public static string PlanName(PSuitBag? plan)
    {
        if (plan == null) return "";
        if (plan.HasName && !string.IsNullOrEmpty(plan.name)) return TextFormatter.EscapeRichText(plan.name);
        return TextFormatter.Format(ExcelDataManager.instance.GetText(1024008), plan.id);
    }

    /// <summary>The attribute gains of the lead's last in-run level-up.</summary>
    public List<AttrData> GetHeroExpAttrArr()
    {
        var result = new List<AttrData>();
        var level = LevelDataCenter.instance.roleLvl;
        var now = ExcelDataManager.instance.GetExcelData<HeroIntraLvlExp>("HeroIntraLvlExp", (uint)Math.Max(level, 0), true);
        if (now == null) return result;
        var current = ParseAttrs(now.Attr);
        // At level 1 or below there is no earlier level to subtract, so the row's full values
        // count as the gain.
        if (level - 1 < 1)
        {
            foreach (var (name, value) in current) result.Add(new AttrData(name, value));
            return result;
        }

        var before = ExcelDataManager.instance.GetExcelData<HeroIntraLvlExp>("HeroIntraLvlExp", (uint)(level - 1), true);
        var old = before != null ? ParseAttrs(before.Attr) : new List<(string, double)>();
        foreach (var (name, value) in current)
        {
            // With "atk:10" before and "atk:15" now, the gain is 5. A name new at this level
            // counts in full; one that is unchanged, or found only in the old row, is left out.
            var match = old.FindIndex(o => o.Item1 == name);
            if (match < 0)
            {
                result.Add(new AttrData(name, value));
                continue;
            }

            var diff = value - old[match].Item2;
            if (diff != 0) result.Add(new AttrData(name, diff));
        }

        return result;
    }

    /// <summary>
    /// Splits at the first colon, so "atk:15" gives ("atk", 15). A malformed entry is reported and
    /// skipped while the others still count.
    /// </summary>
    private static List<(string, double)> ParseAttrs(IEnumerable<string> attrs)
    {
        var list = new List<(string, double)>();
        foreach (var entry in attrs)
        {
            var colon = entry.IndexOf(':');
            if (colon < 0 || !double.TryParse(entry.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                BadEntries.Report("[Hero] HeroIntraLvlExp attribute without name:value: ", entry);
                continue;
            }

            list.Add((entry[..colon], value));
        }

        return list;
    }

    private void RspSelecLevelID(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SelectDupId.response)msg;
        // A field absent from the reply keeps its earlier value.
        if (rsp.HasChoice) choice = (uint)rsp.choice;
        if (rsp.HasIsLock) isLocked = (uint)rsp.isLock;
        if (rsp.HasRefresh) refreshCount = (uint)rsp.refresh;
        if (rsp.HasHeroIdList && rsp.heroIdList != null) pSelectHeroeList = rsp.heroIdList;
        if (rsp.HasSuitBag && rsp.suitBag != null) pEquipPlanList = rsp.suitBag;
        if (isFisrtReq) GameUI.instance.Open(kHeroSelView, null);
        else MsgManager.instance.Dispatch(MsgEnum.RefreshHeroData);
    }

    private void RspOnSelectHero(Sproto.SprotoTypeBase msg)
    {
        if (((OnSelectHero.response)msg).state == 1) MsgManager.instance.Dispatch(MsgEnum.OnSelectHeroUpdate);
    }

    private void RspOnSelectHeroChangeSuit(Sproto.SprotoTypeBase msg)
    {
        // The local plan changes only after the server confirms with state 1, and before the
        // dispatch, because the listening view reads the plan from pSelectHeroeList.
        if (((OnSelectHeroChangeSuit.response)msg).state != 1) return;
        foreach (var hero in pSelectHeroeList)
            if (hero.id == m_TmpHeroId) hero.fileEquipmentSuit = m_TmpSuitId;
        MsgManager.instance.Dispatch(MsgEnum.OnSelectHeroUpdate);
    }

    private void RspEnterHeroID(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SelectHeroId.response)msg;
        // Reset before the error check, so a refused entry also leaves no card selected.
        selTalentIndex = -1;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        // The hero ID in the reply decides, not the local choice; an ID outside the offer leaves
        // the earlier choice as it was.
        foreach (var hero in pSelectHeroeList)
        {
            if (hero.id != rsp.heroId) continue;
            curSelHero = hero;
            m_CurrentHeroAwakeID = GetHeroAwakeID((uint)hero.id, (uint)hero.awakeLvl);
            m_CurrentHeroTypeID = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.id, true)?.HeroType ?? 0;
        }

        UIModelMgr.instance.DestroyModel();
        LevelMgr.instance.ReqEnterLevel(SelDupDataCenter.instance.currentSelDupID, 1);
    }
}
