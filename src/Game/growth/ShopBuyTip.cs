/*
 * Fills a purchase dialog from the product chosen in the shop model and sends the purchase. OnLoad
 * binds the touches, takes the product, lets the derived dialog prepare its count through
 * LoadCount and then fills the panel once. A derived dialog supplies the element positions as a
 * ShopBuyTipMap and the count to buy. BuyFunc sends that count with the product's id, and no
 * result is handled here.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>Where a purchase dialog puts each role; -1 for a role it lacks.</summary>
public sealed record ShopBuyTipMap(int backdrop, int body, int buy, int close, int name, int subtitle, int desc, int picture, int type,
    int icon, int price, int soldOutMark, int soldOutText, int owned, bool scalePicture);

/// <summary>
/// What both purchase dialogs share: the product of the model's <c>shopTipInfo</c>, filled once at
/// load, and the buy that sends the count. The server decides; the model shows its answer.
/// </summary>
public abstract class ShopBuyTip : UIView
{
    public const uint kOwnedText = 1015008;

    private readonly ShopBuyTipMap m_Map;

    /// <summary>
    /// Null when the model had no product at load; the panel is then left unfilled and a buy does
    /// nothing.
    /// </summary>
    public ShopItem? m_Shopinfo;

    protected ShopBuyTip(string name, ShopBuyTipMap map) : base(name, EnumPanelGrade.Fourth) => m_Map = map;

    protected static ShopViewDataCenter shop => ShopViewDataCenter.instance;

    /// <summary>The count a buy sends.</summary>
    protected abstract int count { get; }

    protected override void OnLoad(UIPanel pnl)
    {
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, m_Map.backdrop, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, m_Map.body, UITouch.swallow);
        pnl.AddTrigger(normal, 3, UITouch.kClick, m_Map.buy, UITouch.OnClick(BuyFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, m_Map.close, UITouch.OnClick(CloseFunc));
        // Must be set before LoadCount and InitInfo: InitInfo reads it, and an override of
        // LoadCount can rely on it. Later changes of shopTipInfo don't switch the product bought
        // here.
        m_Shopinfo = shop.shopTipInfo;
        LoadCount(pnl);
        InitInfo(pnl);
    }

    protected virtual void LoadCount(UIPanel pnl) { }

    /// <summary>The first record of the model's product list with that id, or none.</summary>
    public static PProduct? GetProduct(uint id) => shop.productList.Find(p => p.id == id);

    private void InitInfo(UIPanel pnl)
    {
        var s = m_Shopinfo;
        if (s == null) return;
        var m = m_Map;
        var i = ExcelDataManager.instance.GetExcelData<Item>("Item", s.Item, true);
        var c = ShopHeader.Currency((int)s.CurrencyType);
        // A product without a record compares as not sold out, so its price is shown.
        var soldOut = GetProduct(s.Id)?.state == ShopViewDataCenter.kSoldOut;
        pnl.GetUITMPText(m.name)?.SetText(GrowthTouch.QualityName(i));
        pnl.GetUITMPText(m.subtitle)?.SetText(s.Subtitle);
        pnl.GetUITMPText(m.desc)?.SetText(i?.Desc ?? "");
        var pic = pnl.GetUIImage(m.picture);
        // The product's own image comes first, then the item's icon, then 0 when the item has no
        // row.
        pic?.SetSprite(s.Image != 0 ? s.Image : i?.Icon ?? 0);
        pic?.SetNativeSize();
        if (pic != null && m.scalePicture)
        {
            // A rate of zero or below would hide or mirror the picture, so it falls back to 1; 0.5
            // halves width and height.
            var scale = s.ImageRate > 0 ? s.ImageRate : 1f;
            pic.transform.localScale = new Vector3(scale, scale, 1f);
        }
        var type = ExcelDataManager.instance.GetExcelData<ShopItemType>("ShopItemType", s.ProductType, true);
        pnl.GetUITMPText(m.type)?.SetText(type?.TypeName ?? "");
        pnl.GetUIImage(m.icon)?.SetSprite(c?.CurIcon ?? 0);
        pnl.GetUIElem(m.icon)?.SetActive(!soldOut);
        pnl.GetUITMPText(m.price)?.SetText(soldOut ? "" : s.FinalPrice.ToString(CultureInfo.InvariantCulture));
        // -1 marks a dialog without this element, so the lookup is skipped.
        if (m.soldOutMark >= 0) pnl.GetUIElem(m.soldOutMark)?.SetActive(soldOut);
        pnl.GetUITMPText(m.soldOutText)?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
        // Without a currency row this shows an empty name and the amount 0.
        pnl.GetUITMPText(m.owned)?.SetText(OwnedText(c));
    }

    /// <summary>"{owned caption}{amount}" for a currency row.</summary>
    public static string OwnedText(ShopCurrencyType? c) => string.Format(CultureInfo.InvariantCulture, "{0}{1}",
        TextFormatter.Format(ExcelDataManager.instance.GetText(kOwnedText), c?.CurName ?? ""),
        c == null ? 0 : shop.OwnedNum(c.CurId));

    private void BuyFunc()
    {
        var s = m_Shopinfo;
        if (s == null) return;
        // The count is read at the press, so it is the one chosen at that moment and not the one
        // at load.
        shop.BuyProductReq(s.Id, count, ShopHeader.Currency((int)s.CurrencyType)?.CurName ?? "");
    }

    private void CloseFunc() => Close();
}
