/*
 * Draws the scrolling list of gift packs for the currency picked in the shared header, and opens
 * the pack dialog when a pack is tapped. OnLoad registers the listeners, loads the header, drops
 * the old list and then sends the two data requests; drawing happens later, when UpdateShopGift
 * arrives or the header reports a new currency. Both routes end in updateShopGift, which replaces
 * m_GiftList and then refills the list. The cell callbacks read m_GiftList by the list's 1-based
 * index, so that field must be set before the refill.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The shop's gift-pack page ("shop_gift_view"): packs by currency with days left, under the shop header.</summary>
public sealed class ShopGift : UIView
{
    public const string kCell = "shop_gift_item";
    public const uint kDaysText = 1015010;

    public const string kShopPage = "shop_view";

    public enum ElemIndex
    {
        bg_img = 0, list = 2, icon_back2 = 4, icon_back = 5, lv_bg = 8, bar_num = 10, bg_full_currency = 11,
        bg_currency = 16, now_currency_icon = 17, currency_1 = 19, currency_2 = 20, currency_3 = 21, currency_4 = 22,
        currency_5 = 23, currency_txt_1 = 24, currency_txt_2 = 25, currency_txt_3 = 26, currency_txt_4 = 27,
        currency_txt_5 = 28, now_currency_txt = 29, money_1 = 31, money_2 = 32, money_3 = 33, money_txt_1 = 35,
        money_txt_2 = 36, money_txt_3 = 37, txt_title = 39, txt_page_1 = 40, txt_page_2 = 41, lv_txt = 42, num_txt = 43,
    }

    /// <summary>
    /// The arguments are positional and nearly all plain ints, so two swapped ones still compile.
    /// For the picker and the money bar the map names the first element alone and the header adds
    /// 0, 1, 2 and so on, which is why those enum values must stay consecutive. The page tab here
    /// is txt_page_2; ShopView uses txt_page_1.
    /// </summary>
    public static readonly ShopHeaderMap kHeader = new(E(ElemIndex.bg_img), E(ElemIndex.icon_back2), 1, E(ElemIndex.icon_back), 2,
        E(ElemIndex.lv_bg), 2, E(ElemIndex.bar_num), E(ElemIndex.bg_full_currency), E(ElemIndex.bg_currency), 2,
        E(ElemIndex.now_currency_icon), E(ElemIndex.now_currency_txt), E(ElemIndex.currency_1), E(ElemIndex.currency_txt_1),
        E(ElemIndex.money_1), E(ElemIndex.money_txt_1), E(ElemIndex.txt_title), E(ElemIndex.txt_page_1), E(ElemIndex.txt_page_2),
        E(ElemIndex.txt_page_2), 2, E(ElemIndex.lv_txt), E(ElemIndex.num_txt));

    private static int E(ElemIndex e) => (int)e;

    private readonly ShopHeader m_Header;
    private readonly Action m_UpdateShopGift, m_UpdateShopLvInfo, m_UpdateMoneyInfo;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private string[] m_Names = Array.Empty<string>();

    public UIScroll? m_List;
    public List<PGift> m_GiftList = new();

    public ShopGift(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Header = new ShopHeader(kHeader, this, updateShopGift, SelShopFunc);
        m_UpdateShopGift = updateShopGift;
        m_UpdateShopLvInfo = m_Header.updateShopLvInfo;
        m_UpdateMoneyInfo = m_Header.updateMoneyInfo;
        m_SetCell = setCell;
        m_ClickCell = clickAction;
    }

    public int m_CurrencyType => m_Header.m_CurrencyType;

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateShopGift, m_UpdateShopGift);
        Listen(MsgEnum.UpdateShopLv, m_UpdateShopLvInfo);
        Listen(MsgEnum.UpdateShopMoney, m_UpdateMoneyInfo);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.list, UITouch.Drag(() => m_List));
        // Loading the header sets the currency back to 1 without calling updateShopGift, so
        // nothing is drawn here from the previous visit's packs.
        m_Header.Load(pnl);
        m_List = null;
        m_GiftList = new List<PGift>();
        ShopViewDataCenter.instance.GetShopMainSceneReq();
        ShopViewDataCenter.instance.GetShopGiftBagReq();
    }

    public void updateShopGift()
    {
        if (panel == null) return;
        // Read before the field is replaced, because the refill is given both the old and the new
        // count.
        var old = m_GiftList.Count;
        m_GiftList = ShopViewDataCenter.instance.GetGiftList(m_CurrencyType);
        m_List = GrowthTouch.Refill(m_List, panel, (int)ElemIndex.list, kCell, m_GiftList.Count, old, m_SetCell, m_ClickCell, ref m_Names);
        m_Header.updateShopLvInfo();
        m_Header.updateMoneyInfo();
    }

    /// <summary>The page tab: this page closes and the product page opens.</summary>
    private void SelShopFunc()
    {
        Close();
        GameUI.instance.Open(kShopPage, null);
    }

    /// <summary>Whole days left, rounded up, from the server clock; past packs give 0 or less.</summary>
    public static int DaysLeft(long endTime) => (int)Math.Ceiling(TimeClamp.Seconds(endTime - TimeCtrl.serverSecond, "[Shop] gift endTime") / 3600.0 / 24.0);

    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_GiftList.Count) return;
        var g = m_GiftList[index - 1];
        // Name, picture and currency icon come from the table row and go blank when it is missing;
        // days, sums and state come from the pack itself.
        var r = ExcelDataManager.instance.GetExcelData<ShopGiftpack>("ShopGiftpack", (uint)g.id, true);
        var c = r == null ? null : ShopHeader.Currency((int)r.Currency);
        var soldOut = g.state == ShopViewDataCenter.kSoldOut;
        // A pack whose sum went from 100 to 80 shows 80 in element 9 and 100 in element 11, with
        // element 13 on; once sold out, both texts are empty and element 13 is off.
        var changed = g.nowSum != g.beforeSum && !soldOut;
        var pic = cell.GetUIImage(1);
        pic?.SetSprite(r?.Image ?? 0);
        pic?.SetNativeSize();
        cell.GetUIElem(3)?.SetActive(false);
        cell.GetUITMPText(5)?.SetText(r?.Name ?? "");
        // DaysLeft divides by 3600.0 to keep the fraction for its rounding: a clamped difference
        // of 90000 seconds is 25 hours, about 1.04 days, and shows as 2, while exactly 86400 shows
        // as 1.
        cell.GetUITMPText(6)?.SetText(TextFormatter.Format(ExcelDataManager.instance.GetText(kDaysText), DaysLeft(g.endTime)));
        cell.GetUIElem(7)?.SetActive(soldOut);
        cell.GetUITMPText(9)?.SetText(soldOut ? "" : g.nowSum.ToString(CultureInfo.InvariantCulture));
        cell.GetUIImage(10)?.SetSprite(c?.CurIcon ?? 0);
        cell.GetUITMPText(11)?.SetText(changed ? g.beforeSum.ToString(CultureInfo.InvariantCulture) : "");
        cell.GetUITMPText(12)?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
        cell.GetUIElem(13)?.SetActive(changed);
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_GiftList.Count || !UITouch.Inside(cell, 0, pos)) return;
        ShopViewDataCenter.instance.OpenShopGiftTip((int)m_GiftList[index - 1].id);
    }
}
