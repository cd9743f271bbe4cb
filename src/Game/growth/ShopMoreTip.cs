using Engine;

namespace Corvane.Growth;

/// <summary>
/// The purchase dialog of a stackable product ("shop_more_tip"): the count runs from 1 to what the
/// owned currency pays for, by its buttons only; text typed into the field is never read.
/// </summary>
public sealed class ShopMoreTip : ShopBuyTip
{
    public const int kField = 12, kLeft = 13, kRight = 15, kMax = 17;

    public static readonly ShopBuyTipMap kMap = new(buy: 2, close: 3, name: 19, subtitle: 23, desc: 20, picture: 7, type: 9,
        icon: 4, price: 22, soldOutMark: -1, soldOutText: 24, owned: 21, scalePicture: false);

    public UITMPInputField? m_SelNumTxt;
    public int m_SelNum = 1;
    public int m_MaxNum = 1;

    public ShopMoreTip(string name) : base(name, kMap) { }

    protected override int count => m_SelNum;

    protected override void LoadCount(UIPanel pnl)
    {
        var normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 3, UITouch.kClick, kLeft, UITouch.OnClick(LeftFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, kRight, UITouch.OnClick(RightFunc));
        pnl.AddTrigger(normal, 3, UITouch.kClick, kMax, UITouch.OnClick(MaxFunc));
        m_SelNumTxt = pnl.GetUITMPInputField(kField);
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
