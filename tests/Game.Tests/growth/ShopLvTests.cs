/*
 * Covers the shop level screen: its level list with claimable rewards, the bonus box behind the
 * detail button, and the experience bar it has in common with the shop page. The tests shape the
 * replies (rewards, attrs, main) before opening, then tap cells and count what the server
 * received. A claim travels from cell to server, and the reply swaps the claim button for the
 * claimed mark. Checks that nothing is sent step several frames first, so a late request would be
 * seen.
 */
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class ShopLvTests : ShopScreenTest
{
    /// <summary>
    /// Waiting for cells, not just for the panel, matters because Cell fails while the list is
    /// still empty.
    /// </summary>
    private void OpenLevels()
    {
        OpenShop();
        ui.Tap(kShop, 10);
        PumpUntil(() => UiDriver.IsShown(kShopLv) && UiDriver.Panel(kShopLv)!.GetUIScroll(10)!.GetCellData().Count > 0);
        frames.Step(2);
    }

    private static UICell Cell(int index) => UiDriver.Panel(kShopLv)!.GetUIScroll(10)!.GetCellData().Single(c => c.index == index).uicell;

    [Fact]
    public void The_screen_sends_466_and_a_claimable_level_shows_its_button_and_claims_with_its_shop_level()
    {
        OpenLevels();
        Assert.Equal(1, Received(Protocol.GetShopLvRewardInformation.Tag));
        Assert.Equal("商店等级 3", UiDriver.Text(kShopLv, 12));
        Assert.Equal("40/100", UiDriver.Text(kShopLv, 13));
        Assert.Equal(0.4f, UiDriver.Panel(kShopLv)!.GetUIBlood(7)!.GetCurrentPercent(), 3);
        // Element 1 is the claimed mark and 3 the claim button; level 1 is claimed, level 2 is
        // not.
        Assert.Equal((true, false, false), (Cell(1).GetUIElem(1)!.gameObject.activeSelf, Cell(1).GetUIElem(3)!.gameObject.activeSelf, Cell(1).GetUIElem(6)!.gameObject.activeSelf));
        Assert.Equal((false, true, true), (Cell(2).GetUIElem(1)!.gameObject.activeSelf, Cell(2).GetUIElem(3)!.gameObject.activeSelf, Cell(2).GetUIElem(6)!.gameObject.activeSelf));
        Assert.Equal("2", Cell(2).GetUITMPText(5)!.GetText());
        // "nope" has no attribute row and is left out.
        Assert.StartsWith("攻击 ", Cell(2).GetUITMPText(4)!.GetText());
        Assert.DoesNotContain("nope", Cell(2).GetUITMPText(4)!.GetText());

        // A tap elsewhere on the cell must not claim; the tap on element 3 below does.
        TapCell(kShopLv, 10, 2, 5);
        frames.Step(5);
        Assert.Equal(0, Received(Protocol.GetShopLvReward.Tag));
        TapCell(kShopLv, 10, 2, 3);
        PumpUntil(() => Received(Protocol.GetShopLvReward.Tag) == 1);
        Assert.Equal(2, server!.received.Single(f => f.tag == Protocol.GetShopLvReward.Tag).Body<GetShopLvReward.request>().lv);
        PumpUntil(() => Cell(2).GetUIElem(1)!.gameObject.activeSelf);
        Assert.False(Cell(2).GetUIElem(3)!.gameObject.activeSelf);
    }

    // Level 2 listed twice: the first entry's state shows (1: the claim button, 2: the claimed mark).
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void Of_two_466_entries_for_one_level_the_first_one_holds(int first, int second)
    {
        rewards.canGetReward = new List<PShopReward> { new() { lv = 1, state = 2 }, new() { lv = 2, state = first }, new() { lv = 2, state = second } };
        OpenLevels();
        Assert.Equal((first == 2, first == 1), (Cell(2).GetUIElem(1)!.gameObject.activeSelf, Cell(2).GetUIElem(3)!.gameObject.activeSelf));
        // Order 1, 2 leaves the level claimable and the tap sends; order 2, 1 leaves it claimed
        // and the same tap sends nothing.
        TapCell(kShopLv, 10, 2, 3);
        if (first == 1) PumpUntil(() => Received(Protocol.GetShopLvReward.Tag) == 1);
        else
        {
            frames.Step(5);
            Assert.Equal(0, Received(Protocol.GetShopLvReward.Tag));
        }
    }

    [Fact]
    public void A_level_without_its_attribute_row_stays_undrawn_and_its_claim_sends_nothing()
    {
        rewards.canGetReward!.Add(new PShopReward { lv = 3, state = 1 });
        OpenLevels();
        var cell = Cell(3);
        // An undrawn cell keeps whatever it held, so its state is recorded and compared instead of
        // being matched to fixed text.
        var before = (cell.GetUITMPText(4)!.GetText(), cell.GetUITMPText(5)!.GetText(), cell.GetUIElem(3)!.gameObject.activeSelf);
        Assert.NotEqual("3", before.Item2);
        Assert.Contains(log.errors, e => e.Contains("ShopLvlAttr"));
        // Counted so that the check after the tap proves a new error was logged by the claim.
        var errors = log.errors.Count();
        TapCell(kShopLv, 10, 3, 3);
        frames.Step(5);
        Assert.Equal(0, Received(Protocol.GetShopLvReward.Tag));
        Assert.True(log.errors.Count() > errors);
        Assert.Equal(before, (cell.GetUITMPText(4)!.GetText(), cell.GetUITMPText(5)!.GetText(), cell.GetUIElem(3)!.gameObject.activeSelf));
    }

    /// <summary>
    /// No bonus and one bonus share the height 60; three give 140, which is 40 more for each line
    /// after the first.
    /// </summary>
    [Theory]
    [InlineData(0, 60f)]
    [InlineData(1, 60f)]
    [InlineData(3, 140f)]
    public void The_detail_button_sends_465_and_shows_the_bonuses_at_the_boxs_height(int count, float height)
    {
        // The entries share one name, and the newline count below shows they are listed apart, not
        // merged.
        attrs = new GetShopAttr.response { attr = Enumerable.Range(0, count).Select(_ => new PHAttr { name = "atk", num = 5 }).ToList() };
        OpenLevels();
        Assert.False(UiDriver.Visible(kShopLv, 14));
        ui.Tap(kShopLv, 8);
        PumpUntil(() => UiDriver.Visible(kShopLv, 14));
        Assert.Equal(1, Received(Protocol.GetShopAttr.Tag));
        Assert.True(UiDriver.Visible(kShopLv, 15));
        Assert.Equal(height, UiDriver.Elem(kShopLv, 14).rectTransform!.sizeDelta.y);
        Assert.Equal(height, UiDriver.Elem(kShopLv, 15).rectTransform!.sizeDelta.y);
        var text = UiDriver.Text(kShopLv, 18);
        if (count == 0) Assert.Equal("暂无加成", text);
        else Assert.Equal(count, text.Count(ch => ch == '\n'));

        ui.Tap(kShopLv, 8);
        frames.Step(2);
        Assert.False(UiDriver.Visible(kShopLv, 14));
        Assert.Equal("", UiDriver.Text(kShopLv, 18));
    }

    [Fact]
    public void Toggled_off_before_the_reply_the_box_stays_hidden()
    {
        OpenLevels();
        var view = (ShopLv)GameUI.instance.views[kShopLv];
        // Called directly, with no frame between, so the second toggle comes before the reply. The
        // request still goes out, and the box must ignore the answer.
        view.DetailFunc();
        view.DetailFunc();
        PumpUntil(() => Received(Protocol.GetShopAttr.Tag) == 1);
        frames.Step(10);
        Assert.False(UiDriver.Visible(kShopLv, 14));
        Assert.Equal("", UiDriver.Text(kShopLv, 18));
    }

    [Fact]
    public void With_next_exp_0_the_bar_is_full_and_a_468_push_redraws_the_page_header()
    {
        // nextExp 0 would make the fraction 5 / 0, so the bar is expected full instead.
        main.shopLvInformation = new PShopLvInformation { lv = 9, exp = 5, nextExp = 0 };
        OpenShop();
        Assert.Equal(1f, UiDriver.Panel(kShop)!.GetUIBlood(12)!.GetCurrentPercent());
        // Pushed by the server without a request; the header must redraw from 25 of 100.
        server!.connection(0).Push(Protocol.UpdateShopLvInformation.Tag, new UpdateShopLvInformation.response { shopLvInformation = new PShopLvInformation { lv = 10, exp = 25, nextExp = 100 } });
        PumpUntil(() => UiDriver.Text(kShop, 61) == "商店等级 10");
        Assert.Equal(0.25f, UiDriver.Panel(kShop)!.GetUIBlood(12)!.GetCurrentPercent(), 3);
    }
}
