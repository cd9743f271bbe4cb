using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The shop-level screen ("shop_lv_view"): levels with their rewards and claims, and the bonus box.</summary>
public sealed class ShopLv : UIView
{
    public const string kCell = "shop_lv_item";
    public const uint kTip = 1015014, kDetail = 1015013, kNoAttr = 1005026;

    private readonly Action m_UpdateShopReward, m_SetAttrTxt;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;

    public UIScroll? m_List;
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

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateShopReward, m_UpdateShopReward);
        Listen(MsgEnum.UpdateShopAttr, m_SetAttrTxt);
        pnl.GetUITMPText(11)?.SetText(kTip);
        pnl.GetUITMPText(17)?.SetText(kDetail);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, 0, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, 1, UITouch.swallow);
        pnl.AddTrigger(normal, 3, UITouch.kList, 10, UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 3, UITouch.kClick, 8, UITouch.OnClick(DetailFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, 2, UITouch.OnClick(Close));
        m_ImgBg = pnl.GetUIImage(14);
        m_ImgBg2 = pnl.GetUIImage(15);
        m_List = pnl.GetUIScroll(10);
        m_NeedCreate = true;
        m_IsShowAttr = false;
        setAttrTxt();
        shop.GetShopLvRewardInformationReq();
    }

    public void updateShopReward()
    {
        if (panel == null) return;
        if (m_List == null || m_NeedCreate)
        {
            m_List ??= panel.GetUIScroll(10);
            var names = new string[ShopHeader.RowCount("ShopLvl")];
            Array.Fill(names, kCell);
            m_List?.InitList(names, m_SetCell, m_ClickCell, 1);
            m_NeedCreate = false;
        }
        else GrowthTouch.RedrawShown(m_List, m_SetCell);

        var info = shop.shopLvInfo;
        panel.GetUITMPText(12)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0} {1}", ExcelDataManager.instance.GetText(ShopHeader.kLvText), info.lv));
        panel.GetUITMPText(13)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.exp, info.nextExp));
        panel.GetUIBlood(7)?.SetCurrentPercent(ShopViewDataCenter.LevelFill(info.exp, info.nextExp));
    }

    /// <summary>"name value  " per reward string whose abbreviation has an <c>Attr</c> row.</summary>
    public static string RewardText(IEnumerable<string> rewards)
    {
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
        var state = shop.rewardDic.TryGetValue((int)a.ShopLvl, out var r) ? r.state : -1;
        cell.GetUIElem(1)?.SetActive(state == 2);
        cell.GetUIElem(3)?.SetActive(state == 1);
        cell.GetUIElem(6)?.SetActive(state == 1);
        cell.GetUITMPText(4)?.SetText(RewardText(a.AttrReward));
        cell.GetUITMPText(5)?.SetText(a.ShopLvl.ToString(CultureInfo.InvariantCulture));
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (!UITouch.Inside(cell, 3, pos)) return;
        var a = Row(index);
        if (a == null) return;
        if (shop.rewardDic.TryGetValue((int)a.ShopLvl, out var r) && r.state == 1) shop.GetShopLvRewardReq((int)a.ShopLvl);
    }

    public void DetailFunc()
    {
        m_IsShowAttr = !m_IsShowAttr;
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
        var txt = panel.GetUITMPText(18);
        if (!m_IsShowAttr)
        {
            txt?.SetText("");
            return;
        }
        var list = shop.attrList;
        var text = "";
        foreach (var a in list) text += AttrDataCenter.instance.GetAttrNameAndValue(a.name ?? "", a.num, false, true);
        txt?.SetText(list.Count == 0 ? ExcelDataManager.instance.GetText(kNoAttr) : text);
        var size = new Vector2(m_ImgBg?.rectTransform?.sizeDelta.x ?? 0, BoxHeight(list.Count));
        m_ImgBg?.SetSize(size);
        m_ImgBg2?.SetSize(size);
    }
}
