/*
 * Fills a dialog for the one gift pack held in the data center's shopGiftTipInfo and sends its
 * purchase. OnLoad wires the triggers, fetches the scroll list and calls InitInfo, which joins the
 * table row (name, currency) with the live pack found by id (sum, state, end date, products).
 * InitInfo leaves the row in m_ShopGiftPack and the products in m_ProductList, where the cell
 * callbacks and BuyFunc read them later. OnLoad registers no message listener, so the texts are
 * those of the moment of loading.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The gift-pack dialog ("shop_gift_tip"): price, end date, owned amount and contents, and the buy.</summary>
public sealed class ShopGiftTip : UIView
{
    public enum ElemIndex
    {
        bg_close = 0, img_bg = 1, btn_buy = 2, num = 3, icon = 4, img_had = 5, had = 6, btn_close = 7, scroll_list = 9, name = 10,
        now_num = 11, txt_time = 12, txt_tip = 13,
    }

    public const string kCell = "shop_gift_tip_item";
    public const uint kEndText = 1015011, kTipText = 1015012;

    // Hours of the 24-hour clock: a 12-hour hour without its half of the day misreads every afternoon.
    public const string kDateFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;

    public ShopGiftpack? m_ShopGiftPack;
    public UIScroll? m_List;
    public List<PProduct> m_ProductList = new();

    public ShopGiftTip(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_SetCell = setCell;
        m_ClickCell = clickAction;
    }

    private static int E(ElemIndex e) => (int)e;

    /// <summary>The first pack of the model's gift list with that id, or none.</summary>
    public static PGift? GetPGift(uint id) => ShopViewDataCenter.instance.giftList.Find(g => g.id == id);

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(E(ElemIndex.txt_tip))?.SetText(kTipText);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, E(ElemIndex.bg_close), UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, E(ElemIndex.img_bg), UITouch.swallow);
        // The lambda looks up m_List at the time of the drag, so it can be registered before the
        // list is fetched below.
        pnl.AddTrigger(normal, 3, UITouch.kList, E(ElemIndex.scroll_list), UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_buy), UITouch.OnClick(BuyFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_close), UITouch.OnClick(Close));
        // Must come before InitInfo, which fills the list through a null-tolerant call and would
        // skip it silently.
        m_List = pnl.GetUIScroll(E(ElemIndex.scroll_list));
        InitInfo(pnl);
    }

    private void InitInfo(UIPanel pnl)
    {
        // The local serves this method; the field keeps the pack for setCell and BuyFunc. With no
        // pack chosen the field is null, and BuyFunc then does nothing.
        var r = m_ShopGiftPack = ShopViewDataCenter.instance.shopGiftTipInfo;
        if (r == null) return;
        var g = GetPGift(r.Id);
        var c = ShopHeader.Currency((int)r.Currency);
        // Three cases follow. A pack missing from the gift list is neither sold out nor on sale,
        // so it shows no price and no sold-out mark; a sold-out one shows the mark; any other
        // shows its sum and currency icon.
        var soldOut = g?.state == ShopViewDataCenter.kSoldOut;
        var onSale = g != null && !soldOut;
        pnl.GetUITMPText(E(ElemIndex.name))?.SetText(r.Name);
        pnl.GetUIImage(E(ElemIndex.icon))?.SetSprite(c?.CurIcon ?? 0);
        pnl.GetUIElem(E(ElemIndex.icon))?.SetActive(onSale);
        pnl.GetUITMPText(E(ElemIndex.num))?.SetText(onSale ? g!.nowSum.ToString(CultureInfo.InvariantCulture) : "");
        pnl.GetUITMPText(E(ElemIndex.now_num))?.SetText(ShopBuyTip.OwnedText(c));
        // A pack the list lacks has no end date and no contents to show.
        pnl.GetUITMPText(E(ElemIndex.txt_time))?.SetText(g == null ? "" : TextFormatter.Format(
            ExcelDataManager.instance.GetText(kEndText), TimeCtrl.TimeStamp2LocalDateTime(g.endTime, "[Shop] gift endTime").ToString(kDateFormat, CultureInfo.InvariantCulture)));
        m_ProductList = g != null && g.HasProducts && g.products != null ? g.products : new List<PProduct>();
        pnl.GetUIElem(E(ElemIndex.img_had))?.SetActive(soldOut);
        pnl.GetUITMPText(E(ElemIndex.had))?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
        // The three arrays run in parallel, one entry per product, and each cell gets the same
        // pair of numbers; with no products all three are empty.
        var n = m_ProductList.Count;
        var names = new string[n];
        var xs = new float[n];
        var ys = new float[n];
        for (var k = 0; k < n; k++)
        {
            names[k] = kCell;
            xs[k] = 340;
            ys[k] = 455;
        }
        m_List?.InitList(names, xs, ys, m_SetCell, m_ClickCell, 1);
    }

    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_ProductList.Count) return;
        var q = m_ProductList[index - 1];
        var t = ExcelDataManager.instance.GetExcelData<ShopGiftpackContent>("ShopGiftpackContent", (uint)q.id, true);
        var i = t == null ? null : ExcelDataManager.instance.GetExcelData<Item>("Item", t.Item, true);
        var c = m_ShopGiftPack == null ? null : ShopHeader.Currency((int)m_ShopGiftPack.Currency);
        var soldOut = q.state == ShopViewDataCenter.kSoldOut;
        // A missing row makes the comparison false, which is what lets the original price below be
        // read through t! without a null check.
        var discounted = t?.Discount == 1 && !soldOut;
        var pic = cell.GetUIImage(1);
        // The content's own picture wins; an Image of 0 falls back to the item's icon, and a
        // missing item to 0.
        pic?.SetSprite(t == null ? 0 : t.Image != 0 ? t.Image : i?.Icon ?? 0);
        pic?.SetNativeSize();
        var badge = i?.QualityIcon ?? 0;
        cell.GetUIElem(3)?.SetActive(badge != 0);
        if (badge != 0) cell.GetUIImage(3)?.SetSprite(badge);
        cell.GetUITMPText(5)?.SetText(GrowthTouch.QualityName(i));
        cell.GetUITMPText(6)?.SetText("");
        cell.GetUIElem(7)?.SetActive(soldOut);
        cell.GetUITMPText(9)?.SetText(soldOut || t == null ? "" : t.FinalPrice.ToString(CultureInfo.InvariantCulture));
        cell.GetUIImage(10)?.SetSprite(c?.CurIcon ?? 0);
        cell.GetUITMPText(11)?.SetText(discounted ? t!.OriginalPrice.ToString(CultureInfo.InvariantCulture) : "");
        cell.GetUITMPText(12)?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
        cell.GetUIElem(13)?.SetActive(discounted);
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_ProductList.Count || !UITouch.Inside(cell, 0, pos)) return;
        // The tip is for the item inside the product, so the content row is needed to get from
        // product id to item id; without it the tap is ignored.
        var t = ExcelDataManager.instance.GetExcelData<ShopGiftpackContent>("ShopGiftpackContent", (uint)m_ProductList[index - 1].id, true);
        if (t != null) GoodInfoHandle.instance.ShowGoodTip((int)t.Item, cell.GetUIElem(0)?.gameObject);
    }

    private void BuyFunc()
    {
        var r = m_ShopGiftPack;
        if (r == null) return;
        // A currency without a table row sends an empty name; the pack id goes out either way.
        ShopViewDataCenter.instance.BuyGiftBagReq(r.Id, ShopHeader.Currency((int)r.Currency)?.CurName ?? "");
    }
}
