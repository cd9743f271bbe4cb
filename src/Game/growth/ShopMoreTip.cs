using Engine;

namespace Corvane.Growth;

/// <summary>
/// The purchase dialog of a stackable product ("shop_more_tip"): the count runs from 1 to what the
/// owned currency pays for, by its buttons only; text typed into the field is never read.
/// </summary>
public sealed class ShopMoreTip : ShopBuyTip
{
    public enum ElemIndex
    {
        bg_close = 0, img_bg = 1, btn_buy = 2, btn_close = 3, icon = 4, img_good = 7, type = 9, scroll_list = 10,
        ipf_enter_num = 11, txt_num_content = 12, btn_left = 13, btn_right = 15, btn_max = 17, name = 19, text_con = 20,
        now_num = 21, num = 22, subtitle = 23, had = 24,
    }

    // No sold-out mark on this dialog.
    public static readonly ShopBuyTipMap kMap = new(backdrop: E(ElemIndex.bg_close), body: E(ElemIndex.img_bg), buy: E(ElemIndex.btn_buy),
        close: E(ElemIndex.btn_close), name: E(ElemIndex.name), subtitle: E(ElemIndex.subtitle), desc: E(ElemIndex.text_con),
        picture: E(ElemIndex.img_good), type: E(ElemIndex.type), icon: E(ElemIndex.icon), price: E(ElemIndex.num),
        soldOutMark: -1, soldOutText: E(ElemIndex.had), owned: E(ElemIndex.now_num), scalePicture: false);

    private static int E(ElemIndex e) => (int)e;

    public UITMPInputField? m_SelNumTxt;
    public int m_SelNum = 1;
    public int m_MaxNum = 1;

    public ShopMoreTip(string name) : base(name, kMap) { }

    protected override int count => m_SelNum;

    protected override void LoadCount(UIPanel pnl)
    {
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_left), UITouch.OnClick(LeftFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_right), UITouch.OnClick(RightFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.btn_max), UITouch.OnClick(MaxFunc));
        m_SelNumTxt = pnl.GetUITMPInputField(E(ElemIndex.txt_num_content));
        m_SelNum = 1;
        m_MaxNum = MaxCount(m_Shopinfo);
        ShowCount();
    }

    /// <summary>Owned amount ÷ price, at least 1; 1 when the currency is not listed or the price is 0.</summary>
    public static int MaxCount(ReZovodiza.ShopItem? s)
    {
        var c = s == null ? null : ShopHeader.Currency((int)s.CurrencyType);
        if (c == null || !shop.itemDic.TryGetValue((int)c.CurId, out var owned)) return 1;
        var max = s!.FinalPrice == 0 ? 0 : (int)(owned.num / s.FinalPrice);
        return max < 2 ? 1 : max;
    }

    private void ShowCount() => m_SelNumTxt?.UpdateInputText(m_SelNum.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void LeftFunc()
    {
        m_SelNum = Math.Max(1, m_SelNum - 1);
        ShowCount();
    }

    private void RightFunc()
    {
        m_SelNum = Math.Min(m_MaxNum, m_SelNum + 1);
        ShowCount();
    }

    private void MaxFunc()
    {
        m_SelNum = m_MaxNum;
        ShowCount();
    }
}
