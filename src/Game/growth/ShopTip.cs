namespace Corvane.Growth;

/// <summary>The purchase dialog of a single piece ("shop_tip").</summary>
public sealed class ShopTip : ShopBuyTip
{
    public static readonly ShopBuyTipMap kMap = new(buy: 2, close: 7, name: 16, subtitle: 18, desc: 15, picture: 10, type: 12,
        icon: 4, price: 3, soldOutMark: 5, soldOutText: 6, owned: 17, scalePicture: true);

    public ShopTip(string name) : base(name, kMap) { }

    protected override int count => 1;
}
