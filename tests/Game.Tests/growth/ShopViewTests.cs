/*
 * Checks what the shop's product page lists and draws: sold-out marks, prices, currency icons,
 * tabs, the currency picker, scroll position and the money bar. Most tests shape the main reply,
 * open the page with OpenShop, act through numbered panel elements, and compare both the view's
 * own lists and the text or visibility on screen. Requests made through ShopViewDataCenter and
 * amounts pushed by the server reach the page while it is open, so several tests redraw it without
 * opening it again.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class ShopViewTests : ShopScreenTest
{
    [Fact]
    public void The_shop_button_opens_the_page_which_lists_nothing_until_the_461_reply()
    {
        // The page is opened step by step because OpenShop waits for the list, which can't appear
        // while the reply is withheld.
        StartShopTables();
        var held = main;
        // With main set to null, the request is still counted as received but the page gets
        // nothing to list.
        main = null!;
        lobby.OpenLobby();
        ui.Tap(kLobby, 28);
        PumpUntil(() => UiDriver.IsShown(kShop) && Received(Protocol.GetShopMainScene.Tag) == 1);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Null(shopView.m_List);
        Assert.Empty(shopView.m_ProductList);

        main = held;
        // The same open page fills from this second request, without being closed and opened
        // again.
        ShopViewDataCenter.instance.GetShopMainSceneReq();
        PumpUntil(() => shopView.m_List != null);
        // 999 has no row: logged and left out.
        Assert.Equal(new long[] { 101, 102, 103, 104 }, Shown(shopView));
        Assert.Contains(log.errors, e => e.Contains("999"));
    }

    [Fact]
    public void Tab_1_lists_everything_with_sold_out_marks_and_the_money_bar_keeps_the_later_amount_of_a_twice_listed_item()
    {
        // The sold-out product sits between two on sale, so a mark or blank price drawn on the
        // wrong cell would be noticed.
        main.product = new List<PProduct> { P(101), P(104, 2), P(102) };
        OpenShop();
        var cells = Cells(kShop, 2);
        Assert.Equal(3, cells.Count);
        // A sold-out cell leaves its price empty and shows the sold-out text in its place.
        Assert.Equal(new[] { "120", "", "50" }, cells.Select(c => c.GetUITMPText(8)!.GetText()));
        Assert.Equal(new[] { "", "已售罄", "" }, cells.Select(c => c.GetUITMPText(11)!.GetText()));
        Assert.Equal(new[] { false, true, false }, cells.Select(c => c.GetUIElem(2)!.gameObject.activeSelf));
        Assert.Equal(new[] { "", "", "80" }, cells.Select(c => c.GetUITMPText(9)!.GetText()));
        // Gold reads 730 and not the earlier 5. The third amount is 0 because the reply lists
        // nothing for item 2000003.
        Assert.Equal(new[] { "730", "40", "0" }, new[] { 54, 55, 56 }.Select(i => UiDriver.Text(kShop, i)));
        Assert.Equal("商店等级 3", UiDriver.Text(kShop, 61));
        Assert.Equal("40/100", UiDriver.Text(kShop, 62));
    }

    // A product beside a plain one: its discount flag, price before, final price and sale state; whether its
    // strike mark shows and the price before it. The mark follows the flag, not the prices.
    [Theory]
    [InlineData(1u, 80u, 50u, 0L, true, "80")]
    [InlineData(1u, 30u, 30u, 0L, true, "30")]
    [InlineData(1u, 40u, 20u, 2L, false, "")]
    [InlineData(0u, 90u, 60u, 0L, false, "")]
    [InlineData(2u, 95u, 70u, 0L, false, "")]
    public void The_strike_mark_and_the_price_before_show_on_discounted_products_on_sale_only(uint discount, uint before, uint price, long state,
        bool mark, string shownBefore)
    {
        main.product = new List<PProduct> { P(101), P(102, state) };
        // Product 101 has no discount and must stay unmarked in each case. For 102 only flag 1
        // shows the mark: 30 before and 30 now still shows it, while flag 2 with a drop from 95 to
        // 70 does not. A sold-out product loses the mark, the earlier price and the current price.
        OpenShop(("ShopItem", TableBuilder.Rows(
            new ShopItem { Id = 101, Item = 2000004, ProductType = 3, CurrencyType = 2, FinalPrice = 120 },
            new ShopItem { Id = 102, Item = 2000005, ProductType = 3, CurrencyType = 2, FinalPrice = price, Discount = discount, OriginalPrice = before })));

        var cells = Cells(kShop, 2);
        Assert.Equal(new[] { false, mark }, cells.Select(c => c.GetUIElem(10)!.gameObject.activeInHierarchy));
        Assert.Equal(new[] { "", shownBefore }, cells.Select(c => c.GetUITMPText(9)!.GetText()));
        Assert.Equal(new[] { "120", state == 2 ? "" : price.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            cells.Select(c => c.GetUITMPText(8)!.GetText()));
    }

    // Each amount on the page, as the player reads it, and the icon beside it: the money bar's three
    // currencies (their amounts differ) and the prices of two products or packs in gold and in gems.
    [Theory]
    [InlineData(kShop, 8, "120", "50")]
    [InlineData(kGift, 9, "60", "35")]
    public void Every_amount_on_the_page_stands_beside_the_icon_of_its_own_currency(string page, int price, string inGold, string inGems)
    {
        main.product = new List<PProduct> { P(101), P(102) };
        // The three amounts differ from each other and from the prices, so each text can be found
        // by its content alone. Both replies share one list, which gives either page the same
        // money bar.
        main.item = gifts.item = new List<PItem> { new() { id = kGold, num = 730 }, new() { id = kGem, num = 40 }, new() { id = 2000003, num = 7 } };
        // The second pack is priced in gems through its table row, which gives the gift page one
        // price in each currency, as on the product page.
        gifts.gifts!.Add(new PGift { id = 202, state = 0, nowSum = 35, beforeSum = 35, products = new List<PProduct>() });
        var packs = ("ShopGiftpack", TableBuilder.Rows(new ShopGiftpack { Id = 201, Name = "新手礼包", Currency = 2 },
            new ShopGiftpack { Id = 202, Name = "宝石礼包", Currency = 3 }));
        if (page == kShop) OpenShop(packs);
        else OpenGiftPage(packs);

        var pnl = UiDriver.Panel(page)!;
        // The sprites 11, 12 and 13 are the CurIcon values of the gold, gem and 2000003 rows.
        foreach (var (amount, icon) in new[] { ("730", 11u), ("40", 12u), ("7", 13u) })
        {
            // Single also fails when two visible texts show the same amount, so a new amount added
            // to these pages must stay distinct.
            var shown = Enumerable.Range(0, pnl.elemCount).Select(pnl.GetUIElem)
                .Single(e => e is UITMPText t && t.gameObject.activeInHierarchy && t.GetText() == amount);
            // The amount is placed on both sides so that a failure message says which one has the
            // wrong icon.
            Assert.Equal((amount, icon), (amount, IconBeside(pnl, shown!)));
        }

        var cells = Cells(page, 2);
        Assert.Equal(new[] { inGold, inGems }, cells.Select(c => c.GetUITMPText(price)!.GetText()));
        foreach (var (cell, icon) in cells.Zip(new[] { 11u, 12u }))
            Assert.Equal((cell.GetUITMPText(price)!.GetText(), icon), (cell.GetUITMPText(price)!.GetText(), IconBeside(cell, cell.GetUIElem(price)!)));
    }

    /// <summary>
    /// Tab 15 lists products of type 2 together with discounted ones: 103 has that type and 102 has
    /// Discount 1. Adding gold to that tab leaves only 103, since 102 costs gems. Tab 16 takes type
    /// 3 alone, and no product uses currency 4, so its list is empty.
    /// </summary>
    [Theory]
    [InlineData(15, 1, new long[] { 102, 103 })]
    [InlineData(16, 1, new long[] { 101, 102, 104 })]
    [InlineData(14, 2, new long[] { 101, 103, 104 })]
    [InlineData(15, 2, new long[] { 103 })]
    [InlineData(16, 3, new long[] { 102 })]
    [InlineData(14, 4, new long[0])]
    public void Tabs_and_picked_currencies_narrow_the_list(int tab, int currency, long[] expected)
    {
        OpenShop();
        ui.Tap(kShop, tab);
        frames.Step(2);
        // Currency 1 means no filter and is already in force, so the picker stays closed for it.
        if (currency != 1)
        {
            ui.Tap(kShop, 35);
            frames.Step(2);
            Assert.True(shopView.m_CurrencyBgState);
            Assert.True(UiDriver.Visible(kShop, 30));
            // The picker's entries start at element 38 for currency 1, so currency 3 is element
            // 40. Picking one also closes the picker, which is asserted below.
            ui.Tap(kShop, 38 + currency - 1);
            frames.Step(2);
        }

        Assert.False(shopView.m_CurrencyBgState);
        Assert.Equal(currency, shopView.m_CurrencyType);
        Assert.Equal(expected, Shown(shopView));
        // The scroll list must be given the same number of entries as the filtered product list,
        // or it would keep cells of the previous filter.
        Assert.Equal(expected.Length, UiDriver.Panel(kShop)!.GetUIScroll(2)!.dataCount);
        // The selected tab's name in FFF4C6, the others' in 65797A.
        Assert.Equal(new[] { "全部", "特惠", "道具" }.Select((n, i) => $"<color=#{(i + 14 == tab ? "FFF4C6" : "65797A")}>{n}</color>"),
            new[] { 22, 23, 24 }.Select(i => UiDriver.Text(kShop, i)));
    }

    [Fact]
    public void The_page_loads_with_the_picker_closed_even_when_it_was_left_open()
    {
        OpenShop();
        ui.Tap(kShop, 35);
        frames.Step(2);
        Assert.True(UiDriver.Visible(kShop, 43));
        // The page is left with its picker still open, and the gift page's element 41 leads back
        // to it.
        ui.Tap(kShop, 59);
        PumpUntil(() => UiDriver.IsShown(kGift));
        ui.Tap(kGift, 41);
        PumpUntil(() => UiDriver.IsShown(kShop) && shopView.m_List != null);
        frames.Step(2);

        Assert.False(shopView.m_CurrencyBgState);
        Assert.All(new[] { 30, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47 }, i => Assert.False(UiDriver.Visible(kShop, i)));
        // Being hidden is not the whole check: the first entry and element 43 must also have no
        // trigger left.
        Assert.All(new[] { 38, 43 }, i => Assert.Null(UiDriver.Elem(kShop, i).trigger));
        Assert.Equal(1, shopView.m_CurrencyType);
    }

    [Fact]
    public void A_redraw_with_an_unchanged_count_keeps_the_scroll_and_another_count_restarts_at_entry_1()
    {
        // Thirty entries that repeat ids 101 to 104 make the list long enough to scroll with only
        // four table rows.
        main.product = Enumerable.Range(0, 30).Select(k => P(101 + k % 4)).ToList();
        OpenShop();
        var list = UiDriver.Panel(kShop)!.GetUIScroll(2)!;
        var centre = list.uiRect.center;
        ui.Down(centre);
        // The pointer moves 40 further in each of ten frames, so the list sees a drag and not a
        // tap.
        for (var k = 1; k <= 10; k++) { ui.Hold(centre + new Vector2(0, 40 * k)); frames.Step(); }
        ui.Up(centre + new Vector2(0, 400));
        // The list gets time to come to rest, because the comparison below needs a position that
        // no longer changes.
        frames.Step(30);
        var scrolled = list.GetAnchoredPosition();
        Assert.NotEqual(Vector2.zero, scrolled);

        // The second reply again has 30 entries, so the redraw must leave the position alone.
        ShopViewDataCenter.instance.GetShopMainSceneReq();
        PumpUntil(() => Received(Protocol.GetShopMainScene.Tag) == 2);
        frames.Step(5);
        Assert.Equal(scrolled, list.GetAnchoredPosition());

        // Going from 30 to 12 entries changes the count, which sends the list back to its start.
        main.product = main.product.Take(12).ToList();
        ShopViewDataCenter.instance.GetShopMainSceneReq();
        PumpUntil(() => shopView.m_ProductList.Count == 12);
        frames.Step(2);
        Assert.Equal(1, list.GetCellData().Min(c => c.index));
        Assert.Equal(Vector2.zero, list.GetAnchoredPosition());
    }

    [Fact]
    public void The_money_bar_follows_a_341_push_of_a_listed_currency_only()
    {
        OpenShop();
        // Gems are among the amounts of the opening reply, so the push replaces 40 with 99.
        server!.connection(0).Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = kGem, num = 99 });
        PumpUntil(() => UiDriver.Text(kShop, 55) == "99");
        server.connection(0).Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = 2000003, num = 7 });
        // An ignored push leaves nothing to wait for, so a fixed number of frames passes before
        // checking that nothing changed.
        frames.Step(10);
        Assert.Equal("0", UiDriver.Text(kShop, 56));
        Assert.False(ShopViewDataCenter.instance.itemDic.ContainsKey(2000003));
    }

    [Fact]
    public void The_back_button_returns_to_the_lobby_through_the_daily_box_reply()
    {
        OpenShop();
        ui.Tap(kShop, 5);
        // The wait covers the lobby only; the check after it makes sure the shop does not stay
        // shown along with it.
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kShop));
    }
}
