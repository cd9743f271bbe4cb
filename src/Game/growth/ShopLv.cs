/*
 * Shows a row for each shop level with its reward text and claim state, the progress to the next
 * level, and a box of bonuses that a button opens and closes. OnLoad resets the flags, hides the
 * box and asks for the reward data; UpdateShopReward then runs updateShopReward, which builds the
 * list the first time and redraws the shown rows after that. Level, rewards and bonuses are read
 * from the shared data center at each draw rather than kept here. A tap on a claimable row just
 * sends the request, and the row changes at a later redraw.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The shop-level screen ("shop_lv_view"): levels with their rewards and claims, and the bonus box.</summary>
public sealed class ShopLv : UIView
{
    public enum ElemIndex
    {
        bg_close = 0, img_bg = 1, btn_close = 2, bar_num = 7, btn_detail = 8, img_look = 9, list = 10, txt_tip = 11,
        txt_lv = 12, txt_num = 13, bg_attr = 14, bg2_attr = 15, txt_detail = 17, txt_attr = 18,
    }

    public const string kCell = "shop_lv_item";
    public const uint kTip = 1015014, kDetail = 1015013, kNoAttr = 1005026;

    private readonly Action m_UpdateShopReward, m_SetAttrTxt;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;

    public UIScroll? m_List;
    /// <summary>
    /// True from each load until the list is built for that panel; without the reset a reopened
    /// screen would be redrawn but not initialised.
    /// </summary>
    public bool m_NeedCreate = true;
    public bool m_IsShowAttr;
    public UIImage? m_ImgBg, m_ImgBg2;

    public ShopLv(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_UpdateShopReward = updateShopReward;
        m_SetAttrTxt = setAttrTxt;
        m_SetCell = setCell;
        m_ClickCell = clickAction;
    }

    private static ShopViewDataCenter shop => ShopViewDataCenter.instance;

    private static int E(ElemIndex e) => (int)e;

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateShopReward, m_UpdateShopReward);
        Listen(MsgEnum.UpdateShopAttr, m_SetAttrTxt);
        pnl.GetUITMPText(E(ElemIndex.txt_tip))?.SetText(kTip);
        pnl.GetUITMPText(E(ElemIndex.txt_detail))?.SetText(kDetail);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, E(ElemIndex.bg_close), UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.img_bg), UITouch.swallow);
        pnl.AddTrigger(normal, 3, UITouch.kList, E(ElemIndex.list), UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_detail), UITouch.OnClick(DetailFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_close), UITouch.OnClick(Close));
        m_ImgBg = pnl.GetUIImage(E(ElemIndex.bg_attr));
        m_ImgBg2 = pnl.GetUIImage(E(ElemIndex.bg2_attr));
        m_List = pnl.GetUIScroll(E(ElemIndex.list));
        m_NeedCreate = true;
        m_IsShowAttr = false;
        // With the flag just cleared, this call empties the text and hides both backgrounds,
        // whatever state the panel had them in.
        setAttrTxt();
        shop.GetShopLvRewardInformationReq();
    }

    public void updateShopReward()
    {
        if (panel == null) return;
        if (m_List == null || m_NeedCreate)
        {
            m_List ??= panel.GetUIScroll(E(ElemIndex.list));
            // The number of rows comes from ShopLvl, while the content of a row comes from
            // ShopLvlAttr under the same number.
            var names = new string[ShopHeader.RowCount("ShopLvl")];
            Array.Fill(names, kCell);
            m_List?.InitList(names, m_SetCell, m_ClickCell, 1);
            m_NeedCreate = false;
        }
        else GrowthTouch.RedrawShown(m_List, m_SetCell);

        var info = shop.shopLvInfo;
        panel.GetUITMPText(E(ElemIndex.txt_lv))?.SetText(string.Format(CultureInfo.InvariantCulture, "{0} {1}", ExcelDataManager.instance.GetText(ShopHeader.kLvText), info.lv));
        panel.GetUITMPText(E(ElemIndex.txt_num))?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.exp, info.nextExp));
        panel.GetUIBlood(E(ElemIndex.bar_num))?.SetCurrentPercent(ShopViewDataCenter.LevelFill(info.exp, info.nextExp));
    }

    /// <summary>"name value  " per reward string whose abbreviation has an <c>Attr</c> row.</summary>
    public static string RewardText(IEnumerable<string> rewards)
    {
        // Each entry ends with two spaces, the last one too. Strings that do not parse or have no
        // attribute are dropped, and with none left the result is empty.
        var text = "";
        foreach (var str in rewards)
        {
            if (!AttrValueString.TryParse(str, out var a)) continue;
            var attr = a.attr;
            if (attr == null) continue;
            text += attr.Name + " " + AttrDataCenter.ProcessValueType(attr, a.value, false) + "  ";
        }
        return text;
    }

    private static ShopLvlAttr? Row(int index) => ExcelDataManager.instance.GetExcelData<ShopLvlAttr>("ShopLvlAttr", (uint)index, true);

    private void setCell(int index, UICell cell)
    {
        // A level without its row stays undrawn (the lookup logs it).
        var a = Row(index);
        if (a == null) return;
        // -1 means there is no reward entry for this level. State 1 can be claimed, as clickAction
        // sends the request for that value alone, and turns on elements 3 and 6; state 2 turns on
        // element 1; any other value leaves all three off.
        var state = shop.rewardDic.TryGetValue((int)a.ShopLvl, out var r) ? r.state : -1;
        cell.GetUIElem(1)?.SetActive(state == 2);
        cell.GetUIElem(3)?.SetActive(state == 1);
        cell.GetUIElem(6)?.SetActive(state == 1);
        cell.GetUITMPText(4)?.SetText(RewardText(a.AttrReward));
        cell.GetUITMPText(5)?.SetText(a.ShopLvl.ToString(CultureInfo.InvariantCulture));
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        // The tap must hit element 3, which setCell shows for claimable rows. The state is still
        // read again below, since it may have changed after the row was drawn.
        if (!UITouch.Inside(cell, 3, pos)) return;
        var a = Row(index);
        if (a == null) return;
        if (shop.rewardDic.TryGetValue((int)a.ShopLvl, out var r) && r.state == 1) shop.GetShopLvRewardReq((int)a.ShopLvl);
    }

    public void DetailFunc()
    {
        m_IsShowAttr = !m_IsShowAttr;
        // Opening waits for data: the box stays hidden until UpdateShopAttr runs setAttrTxt.
        // Closing needs none and takes effect at once.
        if (m_IsShowAttr) shop.GetShopAttrReq();
        else setAttrTxt();
    }

    /// <summary>Box height: 60 for no bonus, else 20 + 40 per bonus.</summary>
    public static float BoxHeight(int count) => count == 0 ? 60 : 20 + 40 * count;

    public void setAttrTxt()
    {
        if (panel == null) return;
        m_ImgBg?.SetActive(m_IsShowAttr);
        m_ImgBg2?.SetActive(m_IsShowAttr);
        var txt = panel.GetUITMPText(E(ElemIndex.txt_attr));
        if (!m_IsShowAttr)
        {
            txt?.SetText("");
            return;
        }
        var list = shop.attrList;
        var text = "";
        foreach (var a in list) text += AttrDataCenter.instance.GetAttrNameAndValue(a.name ?? "", a.num, false, true);
        txt?.SetText(list.Count == 0 ? ExcelDataManager.instance.GetText(kNoAttr) : text);
        // The first background's width is kept for both, and the height follows the bonus count:
        // three bonuses give 20 + 40 * 3 = 140, while none and one both give 60, as the empty case
        // still shows a line of text.
        var size = new Vector2(m_ImgBg?.rectTransform?.sizeDelta.x ?? 0, BoxHeight(list.Count));
        m_ImgBg?.SetSize(size);
        m_ImgBg2?.SetSize(size);
    }
}
