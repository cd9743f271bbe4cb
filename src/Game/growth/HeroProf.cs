/*
 * Shows one scroll list that two tabs share, each with its own cell layout and data. ChangeSelTab
 * sends the tab's request and marks the list for rebuilding; the reply raises an event, and
 * Tab1Redraw or Tab2Redraw then fills the list from HeroViewDataCenter. Rebuild creates the list
 * on the first redraw after a switch and afterwards only redraws the shown cells. Claims go from a
 * touched summary cell to the model as a request, so the cell changes with a later redraw.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The profession page ("hero_prof"): tab 1 the summary steps and their claims, tab 2 every hero's attributes.</summary>
public sealed class HeroProf : UIView
{
    public const string kSummaryCell = "hero_prof_item", kEachCell = "hero_prof_each_item";

    public enum ElemIndex
    {
        bg_img = 0, icon_back = 5, list = 6, icon_sel1 = 12, icon_sel2 = 13, btn_detail = 17, txt_title = 19,
        txt_page_1 = 20, txt_page_2 = 21, txt_page_3 = 22, txt_lv = 23, txt_name = 24, txt_next = 25, txt_sel1 = 26,
        txt_sel2 = 27, fx_raw = 38,
    }

    private readonly Action m_Tab1, m_Tab2, m_RedDots;
    private readonly Action<int, UICell> m_SummaryCell, m_HeroCell;
    private readonly Action<int, UICell, Vector2> m_Claim;
    /// <summary>
    /// One builder reused by the hero cells, so heroCell must clear it before each use.
    /// </summary>
    private readonly System.Text.StringBuilder m_AttrText = new();

    public UIScroll? m_List;
    public UIRawImage? m_FxRawImg;
    public int[] m_ProfSummaryConfig = Array.Empty<int>();
    /// <summary>
    /// The tab last chosen, 1 or 2; 0 means none yet, so that the first ChangeSelTab after a load
    /// passes its equality check.
    /// </summary>
    public int m_SelTab;
    /// <summary>
    /// True from a load or tab switch until Rebuild has made the list with the current tab's cells.
    /// </summary>
    public bool m_NeedCreate = true;
    public List<PHeroAttr> m_EachHeroAttrList = new();

    public HeroProf(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Tab1 = Tab1Redraw;
        m_Tab2 = Tab2Redraw;
        m_RedDots = RedDots;
        m_SummaryCell = summaryCell;
        m_HeroCell = heroCell;
        m_Claim = claim;
    }

    private static HeroViewDataCenter hero => HeroViewDataCenter.instance;

    private static int E(ElemIndex e) => (int)e;

    protected override void OnLoad(UIPanel pnl)
    {
        // The listeners are registered before ChangeSelTab at the end sends the first request, so
        // its reply finds them.
        Listen(MsgEnum.UpdateAllHeroReward, m_Tab1);
        Listen(MsgEnum.UpdateEachHeroAttr, m_Tab2);
        Listen(MsgEnum.UpdateAllRedNum, m_RedDots);
        m_FxRawImg = pnl.GetUIRawImage(E(ElemIndex.fx_raw));
        m_FxRawImg?.SetFx(HeroTexts.kFx);
        pnl.GetUITMPText(E(ElemIndex.txt_title))?.SetText(1005009);
        pnl.GetUITMPText(E(ElemIndex.txt_page_1))?.SetText(1005009);
        pnl.GetUITMPText(E(ElemIndex.txt_page_3))?.SetText(1005019);
        pnl.GetUITMPText(E(ElemIndex.txt_sel1))?.SetText(1005020);
        pnl.GetUITMPText(E(ElemIndex.txt_sel2))?.SetText(1005021);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, E(ElemIndex.bg_img), UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.icon_back), UITouch.OnClick(() => { Close(); DailyBoxDataCenter.instance.ReqGetDailyBoxInfo(); }));
        // The lambda reads m_List at touch time, because the list doesn't exist yet when the
        // trigger is added.
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.list), UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.btn_detail), UITouch.OnClick(() => GameUI.instance.Open("hero_prof_tip", null)));
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.txt_sel1), UITouch.OnClick(() => { AudioMgr.instance.Play(1004); ChangeSelTab(1); }));
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.txt_sel2), UITouch.OnClick(() => { AudioMgr.instance.Play(1004); ChangeSelTab(2); }));
        pnl.AddTrigger(normal, 2, UITouch.kClick, E(ElemIndex.txt_page_1), UITouch.OnClick(() =>
        {
            AudioMgr.instance.Play(1004);
            Close();
            GameUI.instance.Open("hero_view", null);
        }));
        // A view loaded again must forget the old list and tab before ChangeSelTab(1). With
        // m_SelTab still at 1 that call would return at once, and no request would be sent.
        m_List = null;
        m_SelTab = 0;
        m_NeedCreate = true;
        ChangeSelTab(1);
    }

    protected override void OnStop()
    {
        // Gives back the effect that OnLoad attached with SetFx.
        m_FxRawImg?.RecycleFx();
    }

    public void ChangeSelTab(int selTab)
    {
        if (selTab == m_SelTab) return;
        // The two tabs use different cell prefabs and callbacks, so a switch can't just redraw.
        // The old cells stay until the new tab's reply arrives.
        m_NeedCreate = true;
        if (selTab == 1) hero.AllHeroProfRewardReq();
        else hero.ShowEachHeroAttrReq();
        m_SelTab = selTab;
        panel?.GetUIElem(E(ElemIndex.icon_sel1))?.SetActive(selTab == 1);
        panel?.GetUIElem(E(ElemIndex.icon_sel2))?.SetActive(selTab == 2);
    }

    private void Tab1Redraw()
    {
        // A late reply of the other tab never draws its list here.
        if (panel == null || m_SelTab != 1) return;
        m_ProfSummaryConfig = hero.GetProfSummaryConfig();
        // The list has one cell fewer than the array has elements: 9 elements give cells 1 to 8,
        // and each index serves directly as the ProfSummary row id. An empty array gives -1, which
        // Rebuild raises to 0.
        Rebuild(kSummaryCell, m_ProfSummaryConfig.Length - 1, m_SummaryCell, m_Claim);
        HeroTexts.UpdateTxtInfo(panel, E(ElemIndex.txt_lv), E(ElemIndex.txt_name), E(ElemIndex.txt_next));
    }

    private void Tab2Redraw()
    {
        if (panel == null || m_SelTab != 2) return;
        m_EachHeroAttrList = hero.eachHeroAttrList;
        Rebuild(kEachCell, m_EachHeroAttrList.Count, m_HeroCell, null);
    }

    /// <summary>
    /// The count is used only when the list is created; later redraws on the same tab keep the
    /// existing number of cells. If the panel has no scroll element, m_List stays null and the next
    /// redraw tries again.
    /// </summary>
    private void Rebuild(string cell, int count, Action<int, UICell> updata, Action<int, UICell, Vector2>? click)
    {
        if (m_List == null || m_NeedCreate)
        {
            m_List = panel!.GetUIScroll(E(ElemIndex.list));
            var names = new string[Math.Max(0, count)];
            Array.Fill(names, cell);
            m_List?.InitList(names, updata, click, 1);
            m_NeedCreate = false;
        }
        else GrowthTouch.RedrawShown(m_List, updata);
    }

    /// <summary>
    /// The claim state is keyed by the row's ProfLvl, not by its row id. A level the server hasn't
    /// listed gives -1.
    /// </summary>
    private static int State(ProfSummary row) => hero.allHeroRewardDic.TryGetValue((int)row.ProfLvl, out var s) ? s : -1;

    private static ProfSummary? Row(int index) => ExcelDataManager.instance.GetExcelData<ProfSummary>("ProfSummary", (uint)index, true);

    private void summaryCell(int index, UICell cell)
    {
        var row = Row(index);
        if (row == null) return;
        cell.GetUITMPText(5)?.SetText(row.ProfLvl.ToString(CultureInfo.InvariantCulture));
        cell.GetUITMPText(4)?.SetText(HeroTexts.RewardLine(row.AttrReward));
        var state = State(row);
        // State 0 shows element 1, state 1 shows elements 3 and 6, and any other value, such as
        // -1, shows none of them.
        cell.GetUIElem(1)?.SetActive(state == 0);
        cell.GetUIElem(3)?.SetActive(state == 1);
        cell.GetUIElem(6)?.SetActive(state == 1);
    }

    private void claim(int index, UICell cell, Vector2 pos)
    {
        // Only a touch inside element 3 counts, the element shown for state 1. The state is read
        // again below, so a touch on a cell drawn earlier sends nothing once the state has moved
        // on.
        if (!UITouch.Inside(cell, 3, pos)) return;
        var row = Row(index);
        if (row != null && State(row) == 1) hero.GetAllHeroRewardReq((int)row.ProfLvl);
    }

    private void heroCell(int index, UICell cell)
    {
        // Cell indexes start at 1, so cell 1 reads entry 0. The check covers cells left over when
        // a newer reply brought a shorter list.
        if (index < 1 || index > m_EachHeroAttrList.Count) return;
        var e = m_EachHeroAttrList[index - 1];
        // A hero without a config row still shows its level and attributes, with a blank name and
        // sprite 0.
        var a = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)e.id, true);
        cell.GetUITMPText(5)?.SetText(e.lv.ToString(CultureInfo.InvariantCulture));
        cell.GetUITMPText(6)?.SetText(a?.TextName ?? "");
        cell.GetUIImage(2)?.SetSprite(a?.Head ?? 0);
        var text = m_AttrText.Clear();
        if (e.HasAttr && e.attr != null)
        {
            using var pass = BadEntries.Pass("[Hero] attribute list");
            foreach (var p in e.attr) text.Append(AttrDataCenter.instance.GetAttrNameAndValue(p.name ?? "", p.num, false, true));
        }
        cell.GetUITMPText(4)?.SetText(text.ToString());
    }

    private void RedDots()
    {
        var acc = AccountLvlDataCenter.instance;
        // One count drives two dots, the page label and the summary tab, while the first page
        // label follows the Hero module.
        var prof = acc.GetRedNum(RedDotModuleId.HeroProfReward) > 0;
        panel?.GetUIElem(E(ElemIndex.txt_page_1))?.SetRedDot(acc.GetRedNum(RedDotModuleId.Hero) > 0, 0);
        panel?.GetUIElem(E(ElemIndex.txt_page_3))?.SetRedDot(prof, 0);
        panel?.GetUIElem(E(ElemIndex.txt_sel1))?.SetRedDot(prof, 0);
    }
}
