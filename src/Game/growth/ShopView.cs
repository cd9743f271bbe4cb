/*
 * Lists products filtered by two choices: the type tab kept here and the currency kept in the
 * shared header. OnLoad loads the header, draws the tabs, drops the old list and requests the shop
 * data; from then on the UpdateShopInfo message, a tab tap and a currency change all lead to
 * updateShopInfo. That method refills m_ProductList and creates, redraws or restarts the scroll
 * list. The cell callbacks index m_ProductList with the list's 1-based numbers, and a tap passes
 * the product id to OpenShopTip.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The shop's product page ("shop_view"): products by type tab and currency, with the shop header.</summary>
public sealed class ShopView : UIView
{
    public const string kCell = "shop_item";
    public const string kGiftPage = "shop_gift_view";
    public const uint kFx = 32003;
    public const uint kSoldOutText = 1015002;
    public const int kMaxTabs = 8;

    /// <summary>
    /// The tabs, their texts, the picker entries and the money elements are reached as first value
    /// plus offset, so each run must stay consecutive and in step with the panel.
    /// </summary>
    public enum ElemIndex
    {
        bg_img = 0, list = 2, icon_back2 = 4, icon_back = 5, lv_bg = 10, bar_num = 12, tab_1 = 14, tab_2 = 15, tab_3 = 16,
        tab_4 = 17, tab_5 = 18, tab_6 = 19, tab_7 = 20, tab_8 = 21, tab_txt_1 = 22, tab_txt_2 = 23, tab_txt_3 = 24,
        tab_txt_4 = 25, tab_txt_5 = 26, tab_txt_6 = 27, tab_txt_7 = 28, tab_txt_8 = 29, bg_full_currency = 30,
        bg_currency = 35, now_currency_icon = 36, currency_1 = 38, currency_2 = 39, currency_3 = 40, currency_4 = 41,
        currency_5 = 42, currency_txt_1 = 43, currency_txt_2 = 44, currency_txt_3 = 45, currency_txt_4 = 46,
        currency_txt_5 = 47, now_currency_txt = 48, money_1 = 50, money_2 = 51, money_3 = 52, money_txt_1 = 54,
        money_txt_2 = 55, money_txt_3 = 56, txt_title = 58, txt_page_1 = 59, txt_page_2 = 60, lv_txt = 61, num_txt = 62,
        fx_raw = 63,
    }

    /// <summary>
    /// The page tab is txt_page_1 here, the counterpart of txt_page_2 on the gift page, and its tap
    /// runs SelGiftFunc.
    /// </summary>
    public static readonly ShopHeaderMap kHeader = new(E(ElemIndex.bg_img), E(ElemIndex.icon_back2), 1, E(ElemIndex.icon_back), 3,
        E(ElemIndex.lv_bg), 3, E(ElemIndex.bar_num), E(ElemIndex.bg_full_currency), E(ElemIndex.bg_currency), 3,
        E(ElemIndex.now_currency_icon), E(ElemIndex.now_currency_txt), E(ElemIndex.currency_1), E(ElemIndex.currency_txt_1),
        E(ElemIndex.money_1), E(ElemIndex.money_txt_1), E(ElemIndex.txt_title), E(ElemIndex.txt_page_1), E(ElemIndex.txt_page_2),
        E(ElemIndex.txt_page_1), 3, E(ElemIndex.lv_txt), E(ElemIndex.num_txt));

    private static int E(ElemIndex e) => (int)e;

    private readonly ShopHeader m_Header;
    private readonly Action m_UpdateShopInfo, m_UpdateShopLvInfo, m_UpdateMoneyInfo;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private readonly UITrigger.TriggerResponse m_ClickItem;
    private string[] m_Names = Array.Empty<string>();

    public UIScroll? m_List;
    public UIRawImage? m_FxRawImg;
    public readonly List<PProduct> m_ProductList = new();
    /// <summary>
    /// Tab numbers count from 1 and double as the row keys of ShopItemType.
    /// </summary>
    public int m_ItemType = 1;
    public int m_ItemNum;

    /// <summary>The tabs' icons and names, collected at each load.</summary>
    public readonly List<UIImage?> m_ItemIcon = new();
    public readonly List<UITMPText?> m_ItemTxt = new();
    public string m_Col1 = "FFF4C6";
    public string m_Col2 = "65797A";

    public ShopView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Header = new ShopHeader(kHeader, this, updateShopInfo, SelGiftFunc);
        m_UpdateShopInfo = updateShopInfo;
        m_UpdateShopLvInfo = m_Header.updateShopLvInfo;
        m_UpdateMoneyInfo = m_Header.updateMoneyInfo;
        m_SetCell = setCell;
        m_ClickCell = clickAction;
        m_ClickItem = UITouch.OnClick(ClickItemFunc);
    }

    public int m_CurrencyType => m_Header.m_CurrencyType;
    public bool m_CurrencyBgState => m_Header.m_CurrencyBgState;

    private static ShopViewDataCenter shop => ShopViewDataCenter.instance;

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateShopInfo, m_UpdateShopInfo);
        Listen(MsgEnum.UpdateShopLv, m_UpdateShopLvInfo);
        Listen(MsgEnum.UpdateShopMoney, m_UpdateMoneyInfo);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.fx_raw);
        m_FxRawImg?.SetFx(kFx);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.list, UITouch.Drag(() => m_List));
        m_Header.Load(pnl);

        m_ItemIcon.Clear();
        m_ItemTxt.Clear();
        // All eight slots are collected, but the loop below draws and wires just as many as
        // ShopItemType has rows. DrawTab takes the length of the icon list as its upper bound.
        for (var i = 0; i < kMaxTabs; i++)
        {
            m_ItemIcon.Add(pnl.GetUIImage((int)ElemIndex.tab_1 + i));
            m_ItemTxt.Add(pnl.GetUITMPText((int)ElemIndex.tab_txt_1 + i));
        }

        m_ItemNum = Math.Min(kMaxTabs, ShopHeader.RowCount("ShopItemType"));
        m_ItemType = 1;
        for (var i = 0; i < m_ItemNum; i++)
        {
            DrawTab(i + 1, i == 0);
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, (int)ElemIndex.tab_1 + i, m_ClickItem);
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, (int)ElemIndex.tab_txt_1 + i, m_ClickItem);
        }

        // Dropping the reference makes the next update build a list on the new panel instead of
        // redrawing the one from the previous load.
        m_List = null;
        m_ProductList.Clear();
        shop.GetShopMainSceneReq();
    }

    protected override void OnStop()
    {
        // Gives back the effect that OnLoad set on the raw image, so a change to one needs a look
        // at the other.
        m_FxRawImg?.RecycleFx();
    }

    private void DrawTab(int tab, bool selected)
    {
        if (tab < 1 || tab > m_ItemIcon.Count) return;
        var row = ExcelDataManager.instance.GetExcelData<ShopItemType>("ShopItemType", (uint)tab, true);
        m_ItemIcon[tab - 1]?.SetSprite(row == null ? 0 : selected ? row.TypeIconSelect : row.TypeIcon);
        m_ItemTxt[tab - 1]?.SetText(string.Format(CultureInfo.InvariantCulture,
            "<color=#{0}>{1}</color>", selected ? m_Col1 : m_Col2, row?.TypeName ?? ""));
    }

    /// <summary>The page tab: this page closes and the gift-pack page opens.</summary>
    private void SelGiftFunc()
    {
        Close();
        GameUI.instance.Open(kGiftPage, null);
    }

    private void ClickItemFunc(int index)
    {
        // The old tab is redrawn unselected first, while m_ItemType still names it.
        DrawTab(m_ItemType, false);
        // Icons start at 14 and texts at 22, so subtracting 13 or 21 gives a tab number from 1:
        // with eight tabs, icon 16 and text 24 both give 3. The test also holds for fewer tabs,
        // since the wired icons lie below tab_1 + m_ItemNum and the texts do not. Both numbers
        // must follow any move in the enum.
        m_ItemType = index < (int)ElemIndex.tab_1 + m_ItemNum ? index - 13 : index - 21;
        DrawTab(m_ItemType, true);
        updateShopInfo();
    }

    public void updateShopInfo()
    {
        if (panel == null) return;
        // Taken before GetProductList refills the same list object; afterwards the earlier count
        // is gone.
        var old = m_ProductList.Count;
        shop.GetProductList(m_ItemType, m_CurrencyType, m_ProductList);
        // An equal count, say 12 products before and after, redraws the shown cells without
        // restarting the list; a change from 12 to 9 restarts it at the first product with 9
        // names.
        if (m_List == null) createList();
        else if (m_ProductList.Count == old) GrowthTouch.RedrawShown(m_List, m_SetCell);
        else updateAllShopInfo();
        m_Header.updateShopLvInfo();
        m_Header.updateMoneyInfo();
    }

    private void createList()
    {
        // If the panel has no such element the field stays null, and the next update tries again.
        m_List = panel?.GetUIScroll((int)ElemIndex.list);
        m_List?.InitList(Names(), m_SetCell, m_ClickCell, 1);
    }

    /// <summary>The list restarted at its first product, one "shop_item" per product shown.</summary>
    private void updateAllShopInfo() => m_List?.StartAt(1, Names());

    private string[] Names() => GrowthTouch.Names(ref m_Names, m_ProductList.Count, kCell);

    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_ProductList.Count) return;
        var p = m_ProductList[index - 1];
        var s = ExcelDataManager.instance.GetExcelData<ShopItem>("ShopItem", (uint)p.id, true);
        var i = s == null ? null : ExcelDataManager.instance.GetExcelData<Item>("Item", s.Item, true);
        var soldOut = p.state == ShopViewDataCenter.kSoldOut;
        var discounted = s?.Discount == 1 && !soldOut;
        var pic = cell.GetUIImage(1);
        // The product's own picture goes first, then the item's icon when Image is 0, then 0.
        pic?.SetSprite(s == null ? 0 : s.Image != 0 ? s.Image : i?.Icon ?? 0);
        pic?.SetNativeSize();
        // Set at each draw, 1 included, so a cell redrawn for another product does not keep the
        // earlier scale; a rate of 0 or less counts as 1.
        var scale = s != null && s.ImageRate > 0 ? s.ImageRate : 1f;
        if (pic != null) pic.transform.localScale = new Vector3(scale, scale, 1f);
        cell.GetUIElem(2)?.SetActive(soldOut);
        var badge = i?.QualityIcon ?? 0;
        cell.GetUIElem(4)?.SetActive(badge != 0);
        if (badge != 0) cell.GetUIImage(4)?.SetSprite(badge);
        cell.GetUIImage(6)?.SetSprite(s == null ? 0 : ShopHeader.Currency((int)s.CurrencyType)?.CurIcon ?? 0);
        cell.GetUITMPText(7)?.SetText(GrowthTouch.QualityName(i));
        cell.GetUITMPText(8)?.SetText(soldOut || s == null ? "" : s.FinalPrice.ToString(CultureInfo.InvariantCulture));
        cell.GetUITMPText(9)?.SetText(discounted ? s!.OriginalPrice.ToString(CultureInfo.InvariantCulture) : "");
        cell.GetUIElem(10)?.SetActive(discounted);
        cell.GetUITMPText(11)?.SetText(soldOut ? ExcelDataManager.instance.GetText(kSoldOutText) : "");
        var type = s == null ? null : ExcelDataManager.instance.GetExcelData<ShopItemType>("ShopItemType", s.ProductType, true);
        cell.GetUITMPText(12)?.SetText(type?.TypeName ?? "");
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_ProductList.Count || !UITouch.Inside(cell, 0, pos)) return;
        shop.OpenShopTip((int)m_ProductList[index - 1].id);
    }
}
