/*
 * Sets up the shared purchase dialog of ShopBuyTip for a product bought one at a time, by
 * supplying the element map and a fixed count of 1.
 */
namespace Corvane.Growth;

/// <summary>The purchase dialog of a single piece ("shop_tip").</summary>
public sealed class ShopTip : ShopBuyTip
{
    public enum ElemIndex
    {
        bg_close = 0, img_bg = 1, btn_buy = 2, num = 3, icon = 4, img_had = 5, had = 6, btn_close = 7, img_good = 10,
        type = 12, scroll_list = 14, text_con = 15, name = 16, now_num = 17, subtitle = 18,
    }

    /// <summary>
    /// Unlike ShopMoreTip, this dialog has an element for the sold-out mark and asks for the
    /// picture to be scaled.
    /// </summary>
    public static readonly ShopBuyTipMap kMap = new(backdrop: E(ElemIndex.bg_close), body: E(ElemIndex.img_bg), buy: E(ElemIndex.btn_buy),
        close: E(ElemIndex.btn_close), name: E(ElemIndex.name), subtitle: E(ElemIndex.subtitle), desc: E(ElemIndex.text_con),
        picture: E(ElemIndex.img_good), type: E(ElemIndex.type), icon: E(ElemIndex.icon), price: E(ElemIndex.num),
        soldOutMark: E(ElemIndex.img_had), soldOutText: E(ElemIndex.had), owned: E(ElemIndex.now_num), scalePicture: true);

    public ShopTip(string name) : base(name, kMap) { }

    private static int E(ElemIndex e) => (int)e;

    protected override int count => 1;
}
