using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The gift-pack dialog ("shop_gift_tip"): price, end date, owned amount and contents, and the buy.</summary>
public sealed class ShopGiftTip : UIView
{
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

    /// <summary>The first pack of the model's gift list with that id, or none.</summary>
    public static PGift? GetPGift(uint id) => ShopViewDataCenter.instance.giftList.Find(g => g.id == id);

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(13)?.SetText(kTipText);
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, 0, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, 1, UITouch.swallow);
        pnl.AddTrigger(normal, 3, UITouch.kList, 9, UITouch.Drag(() => m_List));
        pnl.AddTrigger(normal, 3, UITouch.kClick, 2, UITouch.OnClick(BuyFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, 7, UITouch.OnClick(Close));
        m_List = pnl.GetUIScroll(9);
        InitInfo(pnl);
    }

    private void InitInfo(UIPanel pnl)
    {
        var r = m_ShopGiftPack = ShopViewDataCenter.instance.shopGiftTipInfo;
        if (r == null) return;
        var g = GetPGift(r.Id);
        var c = ShopHeader.Currency((int)r.Currency);
        var soldOut = g?.state == ShopViewDataCenter.kSoldOut;
        var onSale = g != null && !soldOut;
        pnl.GetUITMPText(10)?.SetText(r.Name);
        pnl.GetUIImage(4)?.SetSprite(c?.CurIcon ?? 0);
        pnl.GetUIElem(4)?.SetActive(onSale);
        pnl.GetUITMPText(3)?.SetText(onSale ? g!.nowSum.ToString(CultureInfo.InvariantCulture) : "");
        pnl.GetUITMPText(11)?.SetText(ShopBuyTip.OwnedText(c));
        // A pack the list lacks has no end date and no contents to show.
        pnl.GetUITMPText(12)?.SetText(g == null ? "" : TextFormatter.Format(
            ExcelDataManager.instance.GetText(kEndText), TimeCtrl.TimeStamp2LocalDateTime(g.endTime, "[Shop] gift endTime").ToString(kDateFormat, CultureInfo.InvariantCulture)));
        m_ProductList = g != null && g.HasProducts && g.products != null ? g.products : new List<PProduct>();
        pnl.GetUIElem(5)?.SetActive(soldOut);
        pnl.GetUITMPText(6)?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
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
        var discounted = t?.Discount == 1 && !soldOut;
        var pic = cell.GetUIImage(1);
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
        var t = ExcelDataManager.instance.GetExcelData<ShopGiftpackContent>("ShopGiftpackContent", (uint)m_ProductList[index - 1].id, true);
        if (t != null) GoodInfoHandle.instance.ShowGoodTip((int)t.Item, cell.GetUIElem(0)?.gameObject);
    }

    private void BuyFunc()
    {
        var r = m_ShopGiftPack;
        if (r == null) return;
        ShopViewDataCenter.instance.BuyGiftBagReq(r.Id, ShopHeader.Currency((int)r.Currency)?.CurName ?? "");
    }
}
