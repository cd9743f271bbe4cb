/*
 * Opens the reward popup through RewardDataCenter.ShowRewardData and checks how attributes and
 * items are laid out in rows of five slots. ShowAndRows waits for the popup and returns its cells
 * in index order, and Row flattens a cell to one comma-separated string, so a whole layout
 * compares as text. The last test follows taps onward to the item tip and to closing, which must
 * also reset the counts kept in the shared RewardDataCenter.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Lobby;

public sealed class RewardTipViewTests : LobbyScreenTest
{
    public RewardTipViewTests()
    {
        ui.UsePackagedPanels("goodtip");
        StartTables();
    }

    /// <summary>
    /// Item i has id 2000000 + i and count i, so the third is 2000003 with a count of 3; n of 0
    /// gives an empty array, not null.
    /// </summary>
    private static ItemData[] Items(int n) => Enumerable.Range(1, n).Select(i => new ItemData((uint)(2000000 + i), (uint)i)).ToArray();

    private static AttrData[] Attrs => new[] { new AttrData("atk", 12) };

    private UICell[] ShowAndRows(AttrData[]? attrs, ItemData[]? items)
    {
        RewardDataCenter.instance.ShowRewardData(attrs, items);
        // The scroll can only be read once it holds cells, so the wait covers both the panel and
        // its first cell.
        frames.StepUntil(() => UiDriver.IsShown(kPopup) && UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().Count > 0, 20);
        frames.Step(2);
        return UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().OrderBy(c => c.index).Select(c => c.uicell).ToArray();
    }

    // Per row: the shown slot contents ("A" the attribute block, item names, "-" hidden frame).
    private static string Row(UICell cell)
    {
        var parts = new List<string>();
        for (int k = 0; k < 5; k++)
        {
            // The attribute block takes the place of slot 0, so when it is active the item frame
            // of that slot is not looked at.
            if (k == 0 && cell.GetUIElem(1)!.gameObject.activeSelf) { parts.Add("A"); continue; }
            // Each slot spans four element indexes from 4 on: slot 2 has its frame at 12 and its
            // name at 15.
            var frame = cell.GetUIElem(4 + 4 * k)!;
            parts.Add(frame.gameObject.activeSelf ? cell.GetUITMPText(7 + 4 * k)!.GetText() : "-");
        }
        return string.Join(",", parts);
    }

    /// <summary>
    /// The attribute block counts as one slot, and the expected rows are slots / 5 + 1: block and 3
    /// items make one row, while exactly 5 items still give a second, empty row. Only a single row
    /// that holds something is shifted; two rows, or no reward at all, stay at zero.
    /// </summary>
    [Theory]
    [InlineData(true, 3, new[] { "A,金币袋,宝石,钥匙,-" }, -249f)]
    [InlineData(false, 7, new[] { "金币袋,宝石,钥匙,卷轴,药水", "羽毛,矿石,-,-,-" }, null)]
    [InlineData(false, 5, new[] { "金币袋,宝石,钥匙,卷轴,药水", "-,-,-,-,-" }, null)]
    [InlineData(true, 6, new[] { "A,金币袋,宝石,钥匙,卷轴", "药水,羽毛,-,-,-" }, null)]
    [InlineData(false, 1, new[] { "金币袋,-,-,-,-" }, 58f)]
    [InlineData(false, 0, new[] { "-,-,-,-,-" }, null)]
    public void Rows_of_five_slots_with_the_attribute_block_first(bool attrs, int items, string[] rows, float? x)
    {
        var cells = ShowAndRows(attrs ? Attrs : null, Items(items));
        Assert.Equal(rows, cells.Select(Row));
        var root = cells[0].GetUIElem(0)!.rectTransform!;
        if (x != null) Assert.Equal(new Vector2(x.Value, -15f), root.anchoredPosition);
        else Assert.Equal(Vector2.zero, root.anchoredPosition);
        if (attrs) Assert.Equal("攻击 12\n", cells[0].GetUITMPText(3)!.GetText());
    }

    [Fact]
    public void A_count_of_one_shows_no_number_and_a_currency_leaves_its_slot_as_it_was()
    {
        var cells = ShowAndRows(null, new[] { new ItemData(2000001, 1), new ItemData(5, 100), new ItemData(2000002, 2) });
        // Slot 1 keeps the template's frame: shown, no sprite, no icon, no texts.
        Assert.Equal("金币袋,,宝石,-,-", Row(cells[0]));
        Assert.Equal((0u, 0u, ""), (cells[0].GetUIImage(8)!.spriteId, cells[0].GetUIImage(9)!.spriteId, cells[0].GetUITMPText(10)!.GetText()));
        // Counts sit at 6 + 4k, so slot 0 is read at 6 and slot 2 at 14.
        Assert.Equal("", cells[0].GetUITMPText(6)!.GetText());
        Assert.Equal("2", cells[0].GetUITMPText(14)!.GetText());
    }

    [Fact]
    public void A_tap_inside_a_slot_frame_opens_that_items_tip_and_the_background_closes_and_clears()
    {
        var cells = ShowAndRows(null, Items(3));
        var frame = cells[0].GetUIElem(8)!;
        // The rect is refreshed before its centre is read. Frame 8 belongs to slot 1, hence item
        // 2000002 below.
        frame.RefreshUIRect();
        ui.TapAt(frame.uiRect.center);
        frames.StepUntil(() => UiDriver.IsShown("goodtip"), 10);
        Assert.Equal(2000002, GoodInfoHandle.instance.tipId);
        GameUI.instance.Close("goodtip");
        frames.Step();

        ui.TapAt(new Vector2(30, 30));
        frames.Step();
        Assert.False(UiDriver.IsShown(kPopup));
        var d = RewardDataCenter.instance;
        Assert.Equal((0, 0, 0, 0), (d.attrCount, d.rewardCount, d.allCount, d.listCount));
    }
}
