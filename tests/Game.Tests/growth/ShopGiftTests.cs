/*
 * Exercises the gift page and its purchase dialog against a test server that answers with the
 * gifts list. A test sets the clock, the zone, the pack's fields or its table rows before opening
 * the page, because the page and dialog draw from what they find then. Opening goes from the shop
 * to the page and from a pack's cell to the dialog; a purchase goes to the server, and the page
 * redraws. Element numbers for price, old price and sold-out text (9, 11, 12) are shared by pack
 * cells and the dialog's content cells.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class ShopGiftTests : ShopScreenTest
{
    private const long kNow = 1_700_000_000;

    private static ShopGift giftView => (ShopGift)GameUI.instance.views[kGift];

    [Fact]
    public void The_page_sends_461_then_462_and_draws_on_the_462_reply()
    {
        // With gifts null the 462 request still arrives but the page gets no list, so m_List stays
        // null until the held list is put back and asked for again.
        var held = gifts;
        gifts = null!;
        OpenShop();
        ui.Tap(kShop, 59);
        PumpUntil(() => UiDriver.IsShown(kGift) && Received(Protocol.GetShopGiftBag.Tag) == 1);
        frames.Step(5);
        var tags = SentTags().Where(t => t is 461 or 462).ToList();
        Assert.Equal(new long[] { 461, 461, 462 }, tags);
        Assert.Null(giftView.m_List);

        gifts = held;
        ShopViewDataCenter.instance.GetShopGiftBagReq();
        PumpUntil(() => giftView.m_List != null);
        frames.Step(2);
        Assert.Equal("新手礼包", Cells(kGift, 2)[0].GetUITMPText(5)!.GetText());
        Assert.Equal("730", UiDriver.Text(kGift, 35));
    }

    /// <summary>
    /// Days are the seconds left divided by 86400 and rounded up: 36 hours is 1.5 and shows 2, one
    /// second shows 1, and an hour past the end is about -0.04, which rounds up to 0.
    /// </summary>
    [Theory]
    [InlineData(36 * 3600, "剩余2天")]
    [InlineData(24 * 3600, "剩余1天")]
    [InlineData(1, "剩余1天")]
    [InlineData(-3600, "剩余0天")]
    public void Days_left_round_up_from_the_server_clock(long ahead, string shown)
    {
        SetServerSecond(kNow);
        gifts.gifts![0].endTime = kNow + ahead;
        OpenGiftPage();
        Assert.Equal(shown, Cells(kGift, 2)[0].GetUITMPText(6)!.GetText());
    }

    /// <summary>
    /// An unclosed brace cannot be formatted, so the raw text shows and is logged. A placeholder
    /// past the arguments, {1}, becomes empty without a log line, and 36 hours still read as 2
    /// days.
    /// </summary>
    [Theory]
    [InlineData("剩余{0天", "剩余{0天", true)]
    [InlineData("剩余{0}天{1}", "剩余2天", false)]
    public void A_malformed_days_text_shows_as_the_formatter_gives_it_and_the_page_still_draws(string days, string shown, bool logged)
    {
        SetServerSecond(kNow);
        gifts.gifts![0].endTime = kNow + 36 * 3600;
        OpenGiftPage(("Text", TableBuilder.Rows(Text(1015010, days), Text(1015012, "礼包内容"))));
        Assert.Equal(shown, Cells(kGift, 2)[0].GetUITMPText(6)!.GetText());
        Assert.Equal("新手礼包", Cells(kGift, 2)[0].GetUITMPText(5)!.GetText());
        Assert.Empty(log.exceptions);
        Assert.Equal(logged, log.errors.Contains("[Text] not a valid format: " + days));
    }

    /// <summary>
    /// Days are held within 36525 either way, a hundred years of 365.25 days. Unclamped cases round
    /// up as usual: int.MaxValue is 447483647 seconds after the clock, about 5179.2 days, so 5180.
    /// Dates are shown five hours behind UTC and stop at the calendar's first and last second.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, "剩余36525天", "截止9999-12-31 23:59:59")]
    [InlineData(long.MinValue, "剩余-36525天", "截止0001-01-01 00:00:00")]
    [InlineData((long)int.MaxValue, "剩余5180天", "截止2038-01-18 22:14:07")]
    [InlineData((long)int.MinValue, "剩余-36525天", "截止1901-12-13 15:45:52")]
    [InlineData(-1L, "剩余-19675天", "截止1969-12-31 18:59:59")]
    // The calendar's last second in UTC plus an hour is still a date five hours west.
    [InlineData(253402304399L, "剩余36525天", "截止9999-12-31 19:59:59")]
    public void An_end_time_of_any_value_shows_days_within_a_century_and_a_date_within_the_calendar(long end, string days, string date)
    {
        SetZone(SummerTimeZone());
        SetServerSecond(kNow);
        gifts.gifts![0].endTime = end;
        OpenGiftPage();
        Assert.Equal(days, Cells(kGift, 2)[0].GetUITMPText(6)!.GetText());
        TapCell(kGift, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(kGiftTip));
        frames.Step(2);

        Assert.Equal(date, UiDriver.Text(kGiftTip, 12));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// A fixed zone five hours west of UTC, so the expected dates don't depend on the machine.
    /// </summary>
    private static TimeZoneInfo SummerTimeZone()
    {
        // One rule for the full calendar: an hour forward from the second Sunday in March to the
        // first Sunday in November, at 02:00.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(-5), "Summer", "Standard", "Daylight", new[] { rule });
    }

    [Theory]
    // An afternoon, and a summer night shown in the standard offset.
    [InlineData(1_700_000_000, "截止2023-11-14 17:13:20")]
    [InlineData(1_690_000_000, "截止2023-07-21 23:26:40")]
    public void The_dialog_shows_its_end_date_in_the_zones_standard_offset_its_contents_and_a_content_opens_the_item_tip(long end, string shown)
    {
        // The zone's daylight hour must be ignored: 1_690_000_000 falls in July and would read
        // 2023-07-22 00:26:40 with it, a day later than expected here.
        SetZone(SummerTimeZone());
        SetServerSecond(end - 3600);
        gifts.gifts![0].endTime = end;
        OpenGiftPage();
        TapCell(kGift, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(kGiftTip));
        frames.Step(2);

        Assert.Equal(shown, UiDriver.Text(kGiftTip, 12));
        Assert.Equal("60", UiDriver.Text(kGiftTip, 3));
        Assert.True(UiDriver.Visible(kGiftTip, 4));
        Assert.Equal("新手礼包", UiDriver.Text(kGiftTip, 10));
        var contents = Cells(kGiftTip, 9);
        Assert.Equal(new[] { "20", "" }, contents.Select(c => c.GetUITMPText(9)!.GetText()));
        Assert.Equal(new[] { "40", "" }, contents.Select(c => c.GetUITMPText(11)!.GetText()));
        Assert.Equal(new[] { "", "已售罄" }, contents.Select(c => c.GetUITMPText(12)!.GetText()));

        TapCell(kGiftTip, 9, 1, 0);
        PumpUntil(() => UiDriver.IsShown("goodtip"));
        Assert.Equal((int)kGold, GoodInfoHandle.instance.tipId);
    }

    // The pack's state, price now and before: what its cell shows as price, old price, price-change mark, sold-out mark and text.
    [Theory]
    [InlineData(0, 60, 90, "60", "90", true, false, "")]
    [InlineData(0, 60, 60, "60", "", false, false, "")]
    [InlineData(2, 60, 90, "", "", false, true, "已售罄")]
    [InlineData(2, 60, 60, "", "", false, true, "已售罄")]
    public void A_changed_price_shows_beside_the_old_one_unless_the_pack_is_sold_out(long state, long now, long before,
        string price, string old, bool changeMark, bool soldOutMark, string soldOut)
    {
        gifts.gifts![0].state = state;
        gifts.gifts[0].nowSum = now;
        gifts.gifts[0].beforeSum = before;
        OpenGiftPage();
        var cell = Cells(kGift, 2)[0];
        // State 2 outranks the price change: 60 against 90 shows both prices and the mark in state
        // 0, but only the sold-out text and mark in state 2. Equal prices leave the old one blank.
        Assert.Equal((price, old, soldOut), (cell.GetUITMPText(9)!.GetText(), cell.GetUITMPText(11)!.GetText(), cell.GetUITMPText(12)!.GetText()));
        Assert.Equal((changeMark, soldOutMark), (cell.GetUIElem(13)!.gameObject.activeSelf, cell.GetUIElem(7)!.gameObject.activeSelf));
    }

    [Fact]
    public void A_pack_missing_from_the_list_shows_no_price_icon_mark_date_or_contents_and_buy_still_sends()
    {
        gifts.gifts![0].state = 2;
        // 202 has a table row but no entry in the server's list, so only its name and currency are
        // known.
        OpenGiftPage((table: "ShopGiftpack", bytes: TableBuilder.Rows(
            new ShopGiftpack { Id = 201, Name = "新手礼包", Currency = 2 },
            new ShopGiftpack { Id = 202, Name = "周礼包", Currency = 3 })));
        TapCell(kGift, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(kGiftTip));
        // Opened on a sold-out pack first, so the blank text for 202 below shows that nothing
        // carries over from the earlier pack.
        Assert.Equal("已售罄", UiDriver.Text(kGiftTip, 6));
        ui.Tap(kGiftTip, 7);
        PumpUntil(() => !UiDriver.IsShown(kGiftTip));

        ShopViewDataCenter.instance.OpenShopGiftTip(202);
        PumpUntil(() => UiDriver.IsShown(kGiftTip));
        frames.Step(2);
        Assert.Equal("周礼包", UiDriver.Text(kGiftTip, 10));
        Assert.Equal("", UiDriver.Text(kGiftTip, 3));
        Assert.False(UiDriver.Visible(kGiftTip, 4));
        Assert.False(UiDriver.Visible(kGiftTip, 5));
        Assert.Equal("", UiDriver.Text(kGiftTip, 6));
        Assert.Equal("", UiDriver.Text(kGiftTip, 12));
        Assert.Equal(0, UiDriver.Panel(kGiftTip)!.GetUIScroll(9)!.dataCount);
        Assert.Equal("拥有钻石：40", UiDriver.Text(kGiftTip, 11));

        ui.Tap(kGiftTip, 2);
        PumpUntil(() => Received(Protocol.BuyGiftBag.Tag) == 1);
        Assert.Equal(202, server!.received.Single(f => f.tag == Protocol.BuyGiftBag.Tag).Body<BuyGiftBag.request>().id);
    }

    [Fact]
    public void A_pack_without_its_row_is_left_out_and_a_success_closes_the_dialog_and_redraws()
    {
        // 777 has no table row and stands first, so leaving it out moves 201 up to cell 1.
        gifts.gifts!.Insert(0, new PGift { id = 777, nowSum = 1 });
        OpenGiftPage();
        Assert.Equal(new long[] { 201 }, giftView.m_GiftList.Select(g => g.id));
        Assert.Contains(log.errors, e => e.Contains("777"));
        ShopViewDataCenter.instance.OpenShopGiftTip(777);
        frames.Step(5);
        Assert.False(UiDriver.IsShown(kGiftTip));

        TapCell(kGift, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(kGiftTip));
        ui.Tap(kGiftTip, 2);
        PumpUntil(() => !UiDriver.IsShown(kGiftTip));
        frames.Step(2);
        Assert.Equal("购买成功", ShootTextDataCenter.instance.systemText);
        Assert.Equal("已售罄", Cells(kGift, 2)[0].GetUITMPText(12)!.GetText());
        // 730 before the purchase less the pack's price of 60.
        Assert.Equal("670", UiDriver.Text(kGift, 35));
    }
}
