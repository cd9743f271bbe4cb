/*
 * Lists the heroes and leads on to a single hero's page, the attribute totals or the summary
 * rewards. OnLoad asks the server for the roster; HeroViewDataCenter stores the reply and raises
 * UpdateHeroViewData, on which Redraw builds the list and fills the header. Red dots come
 * separately, through UpdateAllRedNum. A click on a cell passes the chosen hero on through the
 * shared selHeroId, not as an argument of the page it opens.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The hero roster page ("hero_view"): one cell per hero and the account's profession level.</summary>
public sealed class HeroView : UIView
{
    public const string kCell = "hero_view_item";
    public enum ElemIndex { bg_img = 0, icon_back = 1, bg = 2, list = 3, btn_detail = 10, txt_title = 11, txt_page_1 = 12, txt_page_2 = 13, txt_page_3 = 14, txt_lv = 15, txt_name = 16, txt_next = 17, fx_raw = 18 }

    private readonly Action m_Redraw, m_RedDots;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;

    public UIScroll? m_List;
    public UIRawImage? m_FxRawImg;
    /// <summary>
    /// The roster list held by the data center, taken over in Redraw. A new reply brings a new list
    /// object there, so this one stays unchanged until the next Redraw.
    /// </summary>
    public List<PHero> m_HeroList = new();

    public HeroView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Redraw = Redraw;
        m_RedDots = RedDots;
        m_SetCell = setCell;
        m_ClickCell = clickCell;
    }

    private static int E(ElemIndex e) => (int)e;

    protected override void OnLoad(UIPanel pnl)
    {
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.fx_raw);
        m_FxRawImg?.SetFx(HeroTexts.kFx);
        Listen(MsgEnum.UpdateHeroViewData, m_Redraw);
        Listen(MsgEnum.UpdateAllRedNum, m_RedDots);
        pnl.GetUITMPText(E(ElemIndex.txt_title))?.SetText(1005009);
        pnl.GetUITMPText(E(ElemIndex.txt_page_1))?.SetText(1005009);
        pnl.GetUITMPText(E(ElemIndex.txt_page_3))?.SetText(1005019);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, E(ElemIndex.bg_img), UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.icon_back), UITouch.OnClick(() => { Close(); DailyBoxDataCenter.instance.ReqGetDailyBoxInfo(); }));
        // A function rather than the list itself, because m_List gets its value only in the first
        // Redraw.
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.list), UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.btn_detail), UITouch.OnClick(() => GameUI.instance.Open("hero_prof_tip", null)));
        pnl.AddTrigger(normal, 2, UITouch.kClick, E(ElemIndex.txt_page_3), UITouch.OnClick(() =>
        {
            AudioMgr.instance.Play(1004);
            Close();
            GameUI.instance.Open("hero_prof", null);
        }));
        // Makes the first Redraw after loading fetch and build the list from this panel. The
        // listeners above are registered before the request goes out.
        m_List = null;
        HeroViewDataCenter.instance.ShowOnHeroModuleMainSceneReq();
    }

    protected override void OnStop()
    {
        m_FxRawImg?.RecycleFx();
    }

    private void Redraw()
    {
        if (panel == null) return;
        m_HeroList = HeroViewDataCenter.instance.heroList;
        // Runs once per load, when the first roster reply arrives; later replies replace
        // m_HeroList and refresh the header.
        if (m_List == null)
        {
            m_List = panel.GetUIScroll(E(ElemIndex.list));
            var names = new string[m_HeroList.Count];
            Array.Fill(names, kCell);
            m_List?.InitList(names, m_SetCell, m_ClickCell, 1);
        }
        HeroTexts.UpdateTxtInfo(panel, E(ElemIndex.txt_lv), E(ElemIndex.txt_name), E(ElemIndex.txt_next));
    }

    /// <summary>
    /// Reads the counts kept by AccountLvlDataCenter: a dot shows when the count is above 0. The
    /// panel may be gone when the message arrives, hence the null checks.
    /// </summary>
    private void RedDots()
    {
        var acc = AccountLvlDataCenter.instance;
        panel?.GetUIElem(E(ElemIndex.txt_page_1))?.SetRedDot(acc.GetRedNum(RedDotModuleId.Hero) > 0, 0);
        panel?.GetUIElem(E(ElemIndex.txt_page_3))?.SetRedDot(acc.GetRedNum(RedDotModuleId.HeroProfReward) > 0, 0);
    }

    /// <summary>
    /// Draws the hero at a 1-based index. A missing table row gives sprite 0 and an empty name, so
    /// nothing of a previously drawn hero remains in those elements.
    /// </summary>
    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_HeroList.Count) return;
        var hero = m_HeroList[index - 1];
        var a = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.id, true);
        var t = a == null ? null : ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", a.HeroType, true);
        cell.GetUIImage(2)?.SetSprite(a?.Half ?? 0);
        cell.GetUIElem(3)?.SetActive(hero.ifRed != 0);
        cell.GetUIImage(5)?.SetSprite(t?.Icon ?? 0);
        // Elements 6 and 12 go together: both show only while the hero is not activated.
        cell.GetUIElem(6)?.SetActive(hero.ifActived == 0);
        cell.GetUITMPText(9)?.SetText(a?.TextName ?? "");
        cell.GetUITMPText(11)?.SetText(hero.profLv.ToString(CultureInfo.InvariantCulture));
        cell.GetUIElem(12)?.SetActive(hero.ifActived == 0);
    }

    /// <summary>
    /// Accepts touches inside the cell's element 0 only.
    /// </summary>
    private void clickCell(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_HeroList.Count || !UITouch.Inside(cell, 0, pos)) return;
        // Must be set before hero_reward opens, because that page's OnLoad requests the hero named
        // here.
        HeroViewDataCenter.instance.selHeroId = (int)m_HeroList[index - 1].id;
        Close();
        GameUI.instance.Open("hero_reward", null);
    }
}
