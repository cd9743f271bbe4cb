/*
 * Plays purchases through the shop's dialogs against the scripted server and checks the request
 * sent, the notice shown, the dialogs' visibility and the stored products and amounts. A test
 * first shapes the inherited reply fields, opens the shop, taps a product or gift pack, and then
 * taps element 2 of the dialog to buy. The opening replies must be set before the shop opens,
 * while buy and buyGift are looked up when a request arrives and may be replaced up to the tap.
 * Because replies come back through pumped frames, results are waited for with PumpUntil before
 * they are asserted.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class ShopPurchaseTests : ShopScreenTest
{
    /// <summary>
    /// The view is looked up on each use, so a test reads the dialog registered at that moment and
    /// must have opened it first.
    /// </summary>
    private static ShopMoreTip moreTip => (ShopMoreTip)GameUI.instance.views[kMoreTip];

    /// <summary>
    /// The index is the cell's place in the list, counted from 1, and the caller names the dialog
    /// it expects. With the default tables, index 1 is product 101, whose Stackable of 1 leads to
    /// the dialog with a count, and index 2 is product 102, which leads to the plain one. Naming
    /// the wrong dialog ends in a failed wait.
    /// </summary>
    private void OpenDialog(int index, string dialog)
    {
        OpenShop();
        TapCell(kShop, 2, index, 0);
        PumpUntil(() => UiDriver.IsShown(dialog));
        frames.Step(2);
    }

    [Fact]
    public void The_product_picture_is_drawn_at_its_image_rate_in_the_list_and_in_the_dialog()
    {
        // This replaces the whole ShopItem table, so only 101 and 102 have rows. Only 102 sets
        // ImageRate, which leaves 101 as the unscaled measure.
        StartShopTables(("ShopItem", TableBuilder.Rows(
            new ShopItem { Id = 101, Item = 2000004, Stackable = 1, ProductType = 3, CurrencyType = 2, FinalPrice = 120 },
            new ShopItem { Id = 102, Item = 2000005, ProductType = 3, CurrencyType = 3, FinalPrice = 50, ImageRate = 1.5f })));
        // The default product list also names 103 and 104, which have no rows in this table. The
        // list has to be set before the shop button is tapped, since that request is answered from
        // it.
        main.product = new List<PProduct> { P(101), P(102) };
        lobby.OpenLobby();
        ui.Tap(kLobby, 28);
        PumpUntil(() => UiDriver.IsShown(kShop) && shopView.m_List != null);
        frames.Step(2);

        // Same authored picture in both cells: the second is drawn one and a half times as large.
        var cells = Cells(kShop, 2);
        var plain = cells[0].GetUIElem(1)!.rectTransform!.worldRect;
        var rated = cells[1].GetUIElem(1)!.rectTransform!.worldRect;
        Assert.Equal(1.5f * plain.width, rated.width, 3);
        Assert.Equal(1.5f * plain.height, rated.height, 3);

        TapCell(kShop, 2, 2, 0);
        PumpUntil(() => UiDriver.IsShown(kTip));
        frames.Step(2);
        // The dialog's picture beside an element authored at the same size.
        var picture = UiDriver.Elem(kTip, ShopTip.kMap.picture).rectTransform!.worldRect;
        var sibling = UiDriver.Elem(kTip, ShopTip.kMap.picture - 1).rectTransform!.worldRect;
        Assert.Equal(1.5f * sibling.width, picture.width, 3);
        // Equal centre heights show that the larger picture grows about its middle and does not
        // slide up or down.
        Assert.Equal(sibling.center.y, picture.center.y, 3);
    }

    /// <summary>
    /// Product 102 costs 50 gems and only 40 are owned, yet the tap still sends the request. The
    /// dialog does not hold back a purchase that the player can't pay for; the reply decides it.
    /// </summary>
    [Fact]
    public void A_plain_product_opens_shop_tip_and_buying_sends_463_with_count_1()
    {
        OpenDialog(2, kTip);
        Assert.False(UiDriver.IsShown(kMoreTip));
        Assert.Equal("50", UiDriver.Text(kTip, 3));
        Assert.Equal("拥有钻石：40", UiDriver.Text(kTip, 17));
        ui.Tap(kTip, 2);
        PumpUntil(() => Received(Protocol.BuyProduct.Tag) == 1);
        var sent = server!.received.Single(f => f.tag == Protocol.BuyProduct.Tag).Body<BuyProduct.request>();
        Assert.Equal((102L, 1L), (sent.id, sent.num));
    }

    // Price, gold owned, the largest count the buttons reach.
    [Theory]
    [InlineData(120, 730, 6)]
    [InlineData(100, 950, 9)]
    [InlineData(120, 239, 1)]
    [InlineData(0, 730, 1)]
    public void The_largest_count_is_what_the_gold_owned_pays_for_and_never_below_1(int price, int owned, int max)
    {
        // A single gold entry makes the amount owned exactly the theory's value.
        main.item = new List<PItem> { new() { id = kGold, num = owned } };
        // Only 101 gets a row here, and products without a row are left out of the list, so the
        // cell at index 1 is 101.
        OpenShop(("ShopItem", TableBuilder.Rows(new ShopItem { Id = 101, Item = 2000004, Stackable = 1, ProductType = 3, CurrencyType = 2, FinalPrice = (uint)price })));
        TapCell(kShop, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(kMoreTip));
        frames.Step(2);
        var field = UiDriver.Panel(kMoreTip)!.GetUITMPInputField((int)ShopMoreTip.ElemIndex.txt_num_content)!;
        ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_max);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), field.GetInputTextContent());
        // One more step up at the maximum must leave the count where it is.
        ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_right);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), field.GetInputTextContent());
        ui.Tap(kMoreTip, 2);
        PumpUntil(() => Received(Protocol.BuyProduct.Tag) == 1);
        // The request must carry the same number that the field displayed.
        Assert.Equal(max, server!.received.Single(f => f.tag == Protocol.BuyProduct.Tag).Body<BuyProduct.request>().num);
    }

    [Fact]
    public void With_730_owned_at_120_the_count_runs_1_to_6_and_typed_text_never_changes_it()
    {
        OpenDialog(1, kMoreTip);
        var field = UiDriver.Panel(kMoreTip)!.GetUITMPInputField((int)ShopMoreTip.ElemIndex.txt_num_content)!;
        Assert.Equal(6, moreTip.m_MaxNum);
        ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_left);
        Assert.Equal(1, moreTip.m_SelNum);
        // Eight steps up from 1 would reach 9, so ending at 6 proves that the count is held at the
        // maximum.
        for (var k = 0; k < 8; k++) ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_right);
        Assert.Equal(6, moreTip.m_SelNum);
        Assert.Equal("6", field.GetInputTextContent());
        ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_left);
        Assert.Equal(5, moreTip.m_SelNum);

        field.SetInputText("40");
        frames.Step(2);
        ui.Tap(kMoreTip, (int)ShopMoreTip.ElemIndex.btn_right);
        Assert.Equal(6, moreTip.m_SelNum);
        // The typed 2 is a count the player could afford, so a purchase that read the field would
        // send 2. The request carries 6, the value of m_SelNum.
        field.SetInputText("2");
        ui.Tap(kMoreTip, 2);
        PumpUntil(() => Received(Protocol.BuyProduct.Tag) == 1);
        Assert.Equal(6L, server!.received.Single(f => f.tag == Protocol.BuyProduct.Tag).Body<BuyProduct.request>().num);
    }

    [Fact]
    public void A_success_shows_1015009_closes_both_dialogs_replaces_the_record_and_the_amount_and_redraws()
    {
        OpenDialog(1, kMoreTip);
        // A purchase starts from one dialog, so the other is opened directly to show that a
        // success closes both.
        GameUI.instance.Open(kTip, null);
        PumpUntil(() => UiDriver.IsShown(kTip));
        // State 2 is drawn as sold out, and 610 is the 730 gold owned less the price of 120. Both
        // values differ from what the page already holds, so old data can't pass for the update.
        buy = f => new BuyProduct.response { errCode = 0, product = P(101, 2), item = new PItem { id = kGold, num = 610 } };
        ui.Tap(kMoreTip, 2);
        PumpUntil(() => !UiDriver.IsShown(kMoreTip));
        frames.Step(2);

        Assert.Equal("购买成功", ShootTextDataCenter.instance.systemText);
        Assert.False(UiDriver.IsShown(kTip));
        // Product 101 keeps its first place in the list; only its record changes.
        Assert.Equal(2, ShopViewDataCenter.instance.productList[0].state);
        Assert.Equal("610", UiDriver.Text(kShop, 54));
        Assert.Equal("已售罄", Cells(kShop, 2)[0].GetUITMPText(11)!.GetText());
    }

    [Fact]
    public void A_success_for_an_unlisted_item_adds_no_amount_and_one_without_its_item_updates_what_it_carries()
    {
        OpenDialog(1, kMoreTip);
        // Item 2000003 is not among the amounts in the opening reply, so its 9 must not create an
        // entry.
        buy = f => new BuyProduct.response { errCode = 0, product = P(101, 2), item = new PItem { id = 2000003, num = 9 } };
        ui.Tap(kMoreTip, 2);
        PumpUntil(() => !UiDriver.IsShown(kMoreTip));
        Assert.False(ShopViewDataCenter.instance.itemDic.ContainsKey(2000003));

        // The sold product stays in the list, so 102 is still found at index 2.
        TapCell(kShop, 2, 2, 0);
        PumpUntil(() => UiDriver.IsShown(kTip));
        buy = f => new BuyProduct.response { errCode = 0, product = P(102, 2) };
        ui.Tap(kTip, 2);
        PumpUntil(() => !UiDriver.IsShown(kTip));
        Assert.Equal(2, ShopViewDataCenter.instance.productList[1].state);
        // Neither reply carried gold, so the amount from the opening reply still stands.
        Assert.Equal(730, ShopViewDataCenter.instance.OwnedNum(kGold));
    }

    /// <summary>
    /// Codes 202 and 302 refuse a product, 202 and 303 refuse a pack, and they do so even when a
    /// record comes with them. Without its record, another code is logged and shown as its number,
    /// including the refusal code of the other kind. Code 0 without a record is logged but has no
    /// notice to wait for.
    /// </summary>
    public static TheoryData<bool, long, bool, string?, bool> Replies => new()
    {
        // pack?, code, record?, notice, logged
        { false, 202, true, "金币不足", false },
        { false, 302, true, "购买失败", false },
        { true, 202, true, "金币不足", false },
        { true, 303, true, "购买失败", false },
        { false, 77, false, "error code:77", true },
        { true, 77, false, "error code:77", true },
        { false, 0, false, null, true },
        { true, 302, false, "error code:302", true },
        { false, 303, false, "error code:303", true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_refused_or_recordless_reply_keeps_the_dialog_and_the_products(bool pack, long code, bool record, string? notice, bool logged)
    {
        SetServerSecond(1_000_000);
        // The pack ends 86,400 seconds, one day, after the server clock set above. It has to be
        // set before the gift page opens, because that page is filled from this reply.
        gifts.gifts![0].endTime = 1_000_000 + 86_400;
        if (pack) OpenGiftPage(); else OpenShop();
        var dialog = pack ? kGiftTip : kMoreTip;
        if (pack) TapCell(kGift, 2, 1, 0); else TapCell(kShop, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(dialog));
        // Ids and states are copied out as values, so a later change to the live records can't
        // alter the snapshot too.
        var before = pack ? ShopViewDataCenter.instance.giftList.Select(g => (g.id, g.state)).ToList() : null;
        var products = ShopViewDataCenter.instance.productList.Select(p => (p.id, p.state)).ToList();
        // The reply offers 1 gold, so if a refused purchase were applied, the last gold check
        // would find 1 in place of 730. Both delegates are set, and the dialog in use decides
        // which one is called.
        buy = _ => new BuyProduct.response { errCode = code, product = record ? P(101, 2) : null, item = new PItem { id = kGold, num = 1 } };
        buyGift = _ => new BuyGiftBag.response { errCode = code, gift = record ? new PGift { id = 201, state = 2 } : null, item = new PItem { id = kGold, num = 1 } };
        var errors = NetErrors();
        ui.Tap(dialog, 2);
        PumpUntil(() => Received(pack ? Protocol.BuyGiftBag.Tag : Protocol.BuyProduct.Tag) == 1);
        // A case without a notice can only be recognised by its log entry, so that is what the
        // wait looks for.
        if (notice != null) PumpUntil(() => ShootTextDataCenter.instance.systemText == notice);
        else PumpUntil(() => NetErrors() > errors);
        // These extra frames give a dialog that closes late the time to do so before it is
        // checked.
        frames.Step(5);

        Assert.True(UiDriver.IsShown(dialog));
        Assert.NotEqual("购买成功", ShootTextDataCenter.instance.systemText);
        Assert.Equal(products, ShopViewDataCenter.instance.productList.Select(p => (p.id, p.state)).ToList());
        if (pack) Assert.Equal(before, ShopViewDataCenter.instance.giftList.Select(g => (g.id, g.state)).ToList());
        Assert.Equal(730, ShopViewDataCenter.instance.OwnedNum(kGold));
        Assert.Equal(logged, NetErrors() > errors);
    }

    /// <summary>
    /// Entries starting with [Excel] are not counted, so they can't pass for an error about a
    /// reply. Callers compare the count before and after a purchase.
    /// </summary>
    private int NetErrors() => log.errors.Count(e => !e.StartsWith("[Excel]", StringComparison.Ordinal));

    /// <summary>
    /// 303 refuses only packs and 302 only products, so each is tried on the other kind; 55 refuses
    /// neither. With the record present, all three end in the success notice.
    /// </summary>
    [Theory]
    [InlineData(false, 303)]
    [InlineData(true, 302)]
    [InlineData(false, 55)]
    public void The_other_kinds_refusal_code_or_any_other_code_with_its_record_is_a_success(bool pack, long code)
    {
        if (pack) OpenGiftPage(); else OpenShop();
        var dialog = pack ? kGiftTip : kMoreTip;
        if (pack) TapCell(kGift, 2, 1, 0); else TapCell(kShop, 2, 1, 0);
        PumpUntil(() => UiDriver.IsShown(dialog));
        buy = _ => new BuyProduct.response { errCode = code, product = P(101, 2) };
        buyGift = _ => new BuyGiftBag.response { errCode = code, gift = new PGift { id = 201, state = 2 } };
        ui.Tap(dialog, 2);
        PumpUntil(() => !UiDriver.IsShown(dialog));
        Assert.Equal("购买成功", ShootTextDataCenter.instance.systemText);
    }

    [Fact]
    public void A_202_names_the_currency_of_the_later_request()
    {
        OpenDialog(1, kMoreTip);
        // This refusal has no product record, and 202 gives its notice all the same.
        buy = _ => new BuyProduct.response { errCode = 202 };
        // Both requests leave before a frame is pumped. The name in the third argument fills the
        // text "{0}不足", so the notice waited for below is made from the name given with the second
        // request.
        ShopViewDataCenter.instance.BuyProductReq(101, 1, "金币");
        ShopViewDataCenter.instance.BuyProductReq(102, 1, "钻石");
        PumpUntil(() => Received(Protocol.BuyProduct.Tag) == 2);
        PumpUntil(() => ShootTextDataCenter.instance.systemText == "钻石不足");
    }
}
