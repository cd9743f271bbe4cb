/*
 * Shows the hero named by HeroViewDataCenter.selHeroId and lets the player claim that hero's level
 * rewards. OnLoad and Step only send a request; the reply replaces selHeroInfo and raises
 * UpdateSelHeroInfo, which runs Redraw. Redraw takes the roster and reward rows from the data
 * center, then builds, moves or refreshes the list, whose cells are drawn by setCell and touched
 * through clickCell. A claim takes the same way back, because its reply asks for the hero again.
 * Positions in the list are 1-based throughout.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// One hero's reward page ("hero_reward"): the turnable model, the hero's texts and bar, previous and
/// next through the roster, and the reward levels with their claims (406).
/// </summary>
public sealed class HeroReward : UIView
{
    /// <summary>
    /// The values are passed as indices to the panel's getters and triggers, so a changed number
    /// addresses another element. Cells have their own numbering, used as plain numbers and through
    /// the arrays below.
    /// </summary>
    public enum ElemIndex
    {
        bg_img = 0, icon_back = 1, bg = 2, list = 3, lv_bg = 5, btn_detail = 6, img_up = 7, img_down = 8, img_prof_bar = 9,
        img_hero_type = 11, img_hero_talent = 12, txt_title = 13, txt_lv = 14, txt_prof = 15, txt_now = 16,
        txt_precent = 17, txt_hero_name = 18, txt_talent_name = 19, txt_lock = 20, txt_page = 21, txt_num = 22,
        btn_tip = 23, raw_model = 24, fx_raw = 25,
    }

    public const string kCell = "hero_reward_item";
    public const float kCellX = 830, kCellY = 206;
    public const uint kActivated = 1005023, kNotActive = 1005015, kAttrTipTitle = 1005027, kAttrTipText = 1005028;
    /// <summary>
    /// Parallel arrays indexed by reward slot 0 to 2: slot 1, for example, uses background 7, text
    /// 9, frame 16, icon 17 and count 18 of the cell.
    /// </summary>
    public static readonly int[] kAttrBg = { 4, 7, 10 }, kAttrTxt = { 6, 9, 12 }, kFrame = { 13, 16, 19 }, kIcon = { 14, 17, 20 }, kCount = { 15, 18, 21 };

    private readonly Action m_Redraw;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private string[] m_Names = Array.Empty<string>();
    private float[] m_SizeX = Array.Empty<float>(), m_SizeY = Array.Empty<float>();

    public UIScroll? m_List;
    public UIRawImage? m_ModelRawImg, m_FxRawImg;
    public List<PHero> m_HeroList = new();
    /// <summary>
    /// Row ids of HeroProfAttr for the selected hero. This is the data center's cached list itself,
    /// so the page must only read it.
    /// </summary>
    public List<uint> m_HeroRewardList = new();
    /// <summary>
    /// Copy of the selected hero's ifActived, 0 when the roster lacks the hero. Redraw sets it
    /// before touching the list, because setCell reads it.
    /// </summary>
    public int m_IsActive;
    /// <summary>
    /// The hero the list was last built for; Redraw compares it with the selection to tell a
    /// refresh from a change of hero.
    /// </summary>
    public int m_LastSelId;
    public uint m_ModelID;
    public Vector2 m_PressPos, m_TargetPos;

    public HeroReward(string name) : base(name, EnumPanelGrade.Third)
    {
        // Kept in fields so that one delegate serves each Redraw instead of a new one being
        // created from the method every time.
        m_Redraw = Redraw;
        m_SetCell = setCell;
        m_ClickCell = clickCell;
    }

    private static HeroViewDataCenter hero => HeroViewDataCenter.instance;

    private static int E(ElemIndex e) => (int)e;

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateSelHeroInfo, m_Redraw);
        m_ModelRawImg = pnl.GetUIRawImage(E(ElemIndex.raw_model));
        m_FxRawImg = pnl.GetUIRawImage(E(ElemIndex.fx_raw));
        m_FxRawImg?.SetFx(HeroTexts.kFx);
        pnl.GetUITMPText(E(ElemIndex.txt_title))?.SetText(1005009);
        pnl.GetUITMPText(E(ElemIndex.txt_prof))?.SetText(1005011);
        var normal = UITrigger.TriggerType.UINormal;
        const byte mask = UITouch.kList;
        pnl.AddTrigger(normal, 1, mask, E(ElemIndex.bg_img), UITouch.swallow);
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.icon_back), UITouch.OnClick(() => { Close(); GameUI.instance.Open("hero_view", null); }));
        // Handed over as a function because m_List is still null here; the first Redraw fills it.
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.list), UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.btn_detail), UITouch.swallow);
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.btn_tip), UITouch.OnClick(() => GameUI.instance.Open("hero_reward_tip", null)));
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.img_hero_talent), TalentTip);
        pnl.AddTrigger(normal, 2, mask, E(ElemIndex.raw_model), ModelTurn);
        pnl.AddTrigger(normal, 3, mask, E(ElemIndex.img_up), UITouch.OnClick(() => Step(-1)));
        pnl.AddTrigger(normal, 3, mask, E(ElemIndex.img_down), UITouch.OnClick(() => Step(1)));
        // Clearing the list makes the next Redraw build it anew for this panel and show the model.
        // The request comes last, and its reply is what triggers that Redraw.
        m_List = null;
        m_LastSelId = 0;
        hero.ShowOnHeroSceneReq(hero.selHeroId);
    }

    /// <summary>
    /// Gives back the effect set in OnLoad and the model set by ShowHeroModel.
    /// </summary>
    protected override void OnStop()
    {
        m_FxRawImg?.RecycleFx();
        RecycleRawImg();
    }

    private void RecycleRawImg() => m_ModelRawImg?.RecycleModelObj();

    /// <summary>
    /// 1-based position in the roster. A hero that is not found gives -1 + 1 = 0, which Step relies
    /// on.
    /// </summary>
    public int GetPage(int heroId) => m_HeroList.FindIndex(h => h.id == heroId) + 1;

    public PHero? GetHeroInfo(int heroId) => m_HeroList.Find(h => h.id == heroId);

    /// <summary>The first reward state of that level in the selected hero's record; none as null.</summary>
    public static PReward? GetRewardState(long lv)
    {
        // The record is the one from the last hero reply. Its reward list may be absent, which
        // counts as no state for the level.
        var list = hero.selHeroInfo.reward;
        return list?.Find(r => r.lv == lv);
    }

    /// <summary>
    /// Reads selHeroId, so the selection must be set first. A hero without a HeroAttr row gives
    /// model 0; the id is kept because ModelTurn passes it on.
    /// </summary>
    public void ShowHeroModel()
    {
        m_ModelID = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.selHeroId, true)?.Model ?? 0;
        m_ModelRawImg?.SetModel(m_ModelID);
    }

    private static HeroProfAttr? Row(uint id) => ExcelDataManager.instance.GetExcelData<HeroProfAttr>("HeroProfAttr", id, true);

    private void Redraw()
    {
        if (panel == null) return;
        var a = hero.selHeroId;
        m_HeroList = hero.heroList;
        m_HeroRewardList = hero.GetRewarListByHeroId(a);
        var h = GetHeroInfo(a);
        m_IsActive = 0;
        var lvBg = panel.GetUIImage(E(ElemIndex.lv_bg));
        var attrRow = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)a, true);
        if (h != null)
        {
            lvBg?.SetGray(h.ifActived == 0);
            lvBg?.SetAlpha(h.ifActived != 0 ? 1f : 0.3f);
            panel.GetUITMPText(E(ElemIndex.txt_lock))?.SetText(h.ifActived == 1 ? ExcelDataManager.instance.GetText(kActivated) : attrRow?.UnlockInfo ?? "");
            m_IsActive = (int)h.ifActived;
        }
        else
        {
            lvBg?.SetGray(true);
            lvBg?.SetAlpha(0.3f);
            panel.GetUITMPText(E(ElemIndex.txt_lock))?.SetText(attrRow?.UnlockInfo ?? "");
        }

        // Three cases: no list yet builds it and shows the model; the same hero, as after a claim,
        // redraws the shown cells without applying a new start; another hero gets new arrays and a
        // new start. The last case leaves the model alone because Step has already changed it.
        if (m_List == null)
        {
            m_List = panel.GetUIScroll(E(ElemIndex.list));
            BuildNames();
            m_List?.InitList(m_Names, m_SizeX, m_SizeY, m_SetCell, m_ClickCell, StartIndex());
            m_LastSelId = a;
            ShowHeroModel();
        }
        else if (a == m_LastSelId) GrowthTouch.RedrawShown(m_List, m_SetCell);
        else
        {
            BuildNames();
            m_List.StartAt(StartIndex(), m_Names, m_SizeX, m_SizeY);
            m_LastSelId = a;
        }
        UpdateHeroTxtInfo(attrRow);
    }

    /// <summary>
    /// Builds three arrays of equal length, one entry per reward row. m_HeroRewardList must be up
    /// to date before this is called.
    /// </summary>
    private void BuildNames()
    {
        var n = m_HeroRewardList.Count;
        m_Names = new string[n];
        m_SizeX = new float[n];
        m_SizeY = new float[n];
        Array.Fill(m_Names, kCell);
        Array.Fill(m_SizeX, kCellX);
        Array.Fill(m_SizeY, kCellY);
    }

    /// <summary>The first claimable level, else the last in state 0, else 1.</summary>
    public int StartIndex()
    {
        // The position is 1-based. States 2, 0, 1 give 3 for the claimable one; 2, 0, 0 give 3 as
        // the last 0; 2, 2, 2 give 1. Rows without a table entry or a state are passed over.
        var lastZero = 0;
        for (var i = 0; i < m_HeroRewardList.Count; i++)
        {
            var row = Row(m_HeroRewardList[i]);
            var state = row == null ? null : GetRewardState(row.ProfLvl);
            if (state?.ifGet == 1) return i + 1;
            if (state?.ifGet == 0) lastZero = i + 1;
        }
        return lastZero > 0 ? lastZero : 1;
    }

    /// <summary>
    /// Mixes table rows, which may be missing and then give sprite 0 or empty text, with
    /// selHeroInfo from the last reply. It runs after m_HeroList is refreshed, since the page
    /// number and count come from there.
    /// </summary>
    private void UpdateHeroTxtInfo(HeroAttr? a)
    {
        var id = hero.selHeroId;
        if (id == 0 || panel == null) return;
        var t = a == null ? null : ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", a.HeroType, true);
        var w = ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", HeroTables.HeroAwakeId((uint)id, 0), true);
        var info = hero.selHeroInfo;
        panel.GetUITMPText(E(ElemIndex.txt_hero_name))?.SetText(a?.TextName ?? "");
        panel.GetUIImage(E(ElemIndex.img_hero_type))?.SetSprite(t?.Icon ?? 0);
        panel.GetUIImage(E(ElemIndex.img_hero_talent))?.SetSprite(w?.TalentIcon ?? 0);
        panel.GetUITMPText(E(ElemIndex.txt_talent_name))?.SetText(w?.TalentName ?? "");
        panel.GetUITMPText(E(ElemIndex.txt_lv))?.SetText(info.lv.ToString(CultureInfo.InvariantCulture));
        panel.GetUITMPText(E(ElemIndex.txt_num))?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.prof, info.nextProf));
        var bar = panel.GetUIBlood(E(ElemIndex.img_prof_bar));
        bar?.CloneMat("exp");
        // The fraction has two decimals: 1 of 3 fills 0.33, and 1 of 8 is 0.125, which rounds to
        // the even 0.12.
        bar?.SetCurrentPercent(ProfFill(info.prof, info.nextProf));
        panel.GetUITMPText(E(ElemIndex.txt_page))?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GetPage(id), m_HeroList.Count));
    }

    /// <summary>prof ÷ nextProf in single precision, two decimals; full when nextProf is 0, as the shop's bar.</summary>
    public static float ProfFill(long prof, long nextProf) => nextProf == 0 ? 1f : MathF.Round((float)prof / nextProf, 2, MidpointRounding.ToEven);

    /// <summary>
    /// Draws one reward level. The list calls it with a 1-based index, hence the range check and
    /// the index - 1.
    /// </summary>
    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_HeroRewardList.Count) return;
        var row = Row(m_HeroRewardList[index - 1]);
        if (row == null) return;
        cell.GetUITMPText(22)?.SetText(row.ProfLvl.ToString(CultureInfo.InvariantCulture));
        // 1 when the level grants attributes. They then take slot 0 as one joined text and the
        // items move up by one slot.
        var h = row.AttrReward.Count > 0 ? 1 : 0;
        var text = "";
        foreach (var s in row.AttrReward)
            if (AttrValueString.TryParse(s, out var v)) text += AttrDataCenter.instance.GetAttrNameAndValue(v.abb, v.value, false, true);
        var pairs = new ItemCountPairs(row.ItemReward);
        for (var k = 0; k < 3; k++)
        {
            cell.GetUIElem(kAttrBg[k])?.SetActive(k == 0 && h == 1);
            cell.GetUITMPText(kAttrTxt[k])?.SetText(k == 0 && h == 1 ? text : "");
            // Item number for this slot. With attributes, slot 1 shows item 0 and slot 2 item 1;
            // slot 0 would give -1, which k >= h keeps out. Without attributes, slot 0 shows item
            // 0.
            var p = k - h;
            var has = k >= h && p < pairs.count;
            // Frame and count are set before the early continue, so a cell drawn again for another
            // level does not keep an item it no longer has.
            cell.GetUIElem(kFrame[k])?.SetActive(has);
            cell.GetUITMPText(kCount[k])?.SetText(has ? pairs[p].amount.ToString(CultureInfo.InvariantCulture) : "");
            if (!has) continue;
            var item = ExcelDataManager.instance.GetExcelData<Item>("Item", pairs[p].id, true);
            var q = item == null ? null : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true);
            cell.GetUIImage(kFrame[k])?.SetSprite(q?.UniversalFrame ?? 0);
            cell.GetUIImage(kIcon[k])?.SetSprite(item?.Icon ?? 0);
        }
        var state = GetRewardState(row.ProfLvl);
        // State 0 shows element 1, state 1 shows elements 3 and 23; any other value, or no state,
        // shows none of the three.
        cell.GetUIElem(1)?.SetActive(state?.ifGet == 0);
        cell.GetUIElem(3)?.SetActive(state?.ifGet == 1);
        cell.GetUIElem(23)?.SetActive(state?.ifGet == 1);
        // The text appears only for a hero not activated whose level already reaches this row: at
        // hero level 5, rows for levels 1 to 5 show it and level 6 stays blank.
        cell.GetUITMPText(24)?.SetText(m_IsActive != 0 || hero.selHeroInfo.lv < row.ProfLvl ? "" : ExcelDataManager.instance.GetText(kNotActive));
    }

    /// <summary>
    /// The claim element is tested first, and a touch inside it ends here whether or not the level
    /// can be claimed. Other touches are matched against the three icons.
    /// </summary>
    private void clickCell(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_HeroRewardList.Count) return;
        var row = Row(m_HeroRewardList[index - 1]);
        if (row == null) return;
        if (UITouch.Inside(cell, 3, pos))
        {
            var state = GetRewardState(row.ProfLvl);
            if (state?.ifGet != 1) return;
            // The rewards are rebuilt from the table row and handed over with the request, because
            // the claim's reply handler shows these stored values in the pop-up.
            var attrs = new List<AttrData>();
            foreach (var s in row.AttrReward)
                if (AttrValueString.TryParse(s, out var v)) attrs.Add(new AttrData(v.abb, v.value));
            var items = new List<ItemData>();
            foreach (var (id, amount) in new ItemCountPairs(row.ItemReward)) items.Add(new ItemData(id, amount));
            hero.GetHeroRewardReq(hero.selHeroId, (int)state.lv, attrs.ToArray(), items.ToArray());
            return;
        }

        // The same slot shift as in setCell; both must change together, or a touch would open the
        // tip of a different item than the one drawn.
        var h = row.AttrReward.Count > 0 ? 1 : 0;
        var pairs = new ItemCountPairs(row.ItemReward);
        for (var k = 0; k < 3; k++)
        {
            if (!UITouch.Inside(cell, kIcon[k], pos)) continue;
            var icon = cell.GetUIElem(kIcon[k])?.gameObject;
            var p = k - h;
            if (k >= h && p < pairs.count) GoodInfoHandle.instance.ShowGoodTip((int)pairs[p].id, icon);
            else AlertDataCenter.instance.openCommonTxt(ExcelDataManager.instance.GetText(kAttrTipTitle), ExcelDataManager.instance.GetText(kAttrTipText), icon);
            return;
        }
    }

    /// <summary>
    /// Moves the selection one hero back or on, wrapping at both ends. Before the first Redraw the
    /// roster is empty and nothing happens.
    /// </summary>
    private void Step(int by)
    {
        var n = m_HeroList.Count;
        if (n == 0) return;
        var p = GetPage(hero.selHeroId);
        // With five heroes, back from page 1 goes to 5 and on from 5 goes to 1. An unknown hero
        // has page 0, so back leads to the last and on to the first.
        var to = by < 0 ? (p >= 2 ? p - 1 : n) : (p < n ? p + 1 : 1);
        var id = (int)m_HeroList[to - 1].id;
        var changed = id != hero.selHeroId;
        // Set before ShowHeroModel, which reads it, and before the reply, whose Redraw compares it
        // with m_LastSelId. The model changes at once; texts and list follow with the reply.
        hero.selHeroId = id;
        hero.ShowOnHeroSceneReq(id);
        // A roster of one wraps to the same hero, and then the model is not recycled.
        if (changed) RecycleRawImg();
        ShowHeroModel();
    }

    private void TalentTip(byte type, Vector2 pos, int _)
    {
        // Only a click opens the tip. The awake id and touch position are stored before Open so
        // that they are in place when the tip loads.
        if (type != UITouch.kClick) return;
        var sel = Corvane.Run.HeroSelDataCenter.instance;
        // The hero's row at awake level 0 (hero × 100); an id too large for a row names none, never a small one.
        sel.m_CurrentHeroAwakeID = hero.selHeroId < 0 ? 0 : HeroTables.HeroAwakeId((uint)hero.selHeroId, 0);
        sel.clickTalentPos = pos;
        GameUI.instance.Open("hero_talent_tip", null);
    }

    /// <summary>Turns nothing: a drag turns the model by its own distance (<see cref="ModelTurn"/>); nothing calls it.</summary>
    public void DistanceToRotate() { }

    /// <summary>
    /// A press stores the starting point; moves and the release measure from it.
    /// </summary>
    private void ModelTurn(byte type, Vector2 pos, int _)
    {
        if (type == (byte)UITrigger.MonitoredType.PressInside)
        {
            m_PressPos = pos;
            return;
        }
        if (type != (byte)UITrigger.MonitoredType.Move && type != (byte)UITrigger.MonitoredType.Release) return;
        m_TargetPos = pos;
        // The distance runs from the press, not from the previous move, since m_PressPos stays
        // put: pressed at x 300, a finger at 250 passes 50 and at 240 passes 60.
        m_ModelRawImg?.RotateModel(m_ModelID, m_PressPos.x - pos.x);
    }
}
