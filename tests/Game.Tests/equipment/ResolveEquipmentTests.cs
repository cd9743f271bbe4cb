/*
 * Drives the resolve screen, where pieces are marked, the materials they would yield are
 * previewed, and element 9 breaks them down in one request. Marks reach model.resolveSelList one
 * by one through the tip (Mark) or together through a quality tick, and m_ResultListInfo holds the
 * preview summed from them. Marking order matters, because the request sends the uids in that
 * order. A success reply, a filter change and leaving the screen each empty the selection.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

public class ResolveEquipmentTests : ArchiveScreenTest
{
    private static ResolveEquipment Screen() => View<ResolveEquipment>(kResolve);

    private void OpenResolve()
    {
        OpenArchive();
        ui.Tap(kArchive, 127);
        PumpUntil(() => UiDriver.IsShown(kResolve) && Cells(kResolve, 2).Count > 0);
    }

    /// <summary>
    /// Only for a piece not yet marked: a tap on a marked one removes the mark without opening the
    /// tip, so the wait would not be met.
    /// </summary>
    private void Mark(long uid)
    {
        TapPiece(kResolve, 2, uid, Screen().equipList.m_EquipListInfo);
        PumpUntil(() => UiDriver.IsShown(kTip));
        ui.Tap(kTip, 36);
        frames.Step();
    }

    [Fact]
    public void Only_pieces_no_plan_wears_are_listed_and_marks_sum_the_preview_in_marking_order()
    {
        OpenResolve();
        // Sword and mail (plan 1) and helm (plan 2) are worn.
        Assert.Equal(new[] { kBoots, kCrown, kGlove, kBronze, kWood }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        Assert.Equal("5/30", UiDriver.Text(kResolve, 55));
        Assert.Empty(Cells(kResolve, 3));

        Mark(kWood);
        Mark(kGlove);
        Assert.False(UiDriver.IsShown(kTip));
        // The glove stands before the wood in the list, so this order can only come from the
        // marking.
        Assert.Equal(new[] { kWood, kGlove }, model.resolveSelList.Select(r => r.uid));
        PumpUntil(() => Cells(kResolve, 3).Count == 2);
        Assert.Equal(new[] { (2400001L, 4L), (2400002L, 1L) }, Screen().m_ResultListInfo.Select(e => (e.itemId, e.itemNum)));
        Assert.Equal("4", CellText(kResolve, 3, 1, 2));
        // The glove is the third piece listed, and cell element 9 is its mark.
        Assert.True(CellShown(kResolve, 2, 3, 9));

        // A tap on a marked piece unmarks it without a tip.
        TapPiece(kResolve, 2, kWood, Screen().equipList.m_EquipListInfo);
        Assert.False(UiDriver.IsShown(kTip));
        Assert.Equal(new[] { kGlove }, model.resolveSelList.Select(r => r.uid));

        Mark(kBronze);
        ui.Tap(kResolve, 9);
        PumpUntil(() => Sent(Protocol.BreakDownEquipment.Tag) == 1 && model.resolveSelList.Count == 0);
        Assert.Equal(new[] { kGlove, kBronze }, LastSent<BreakDownEquipment.request>(Protocol.BreakDownEquipment.Tag).uidList);
        // Five pieces less the two broken down leaves three.
        PumpUntil(() => Screen().equipList.m_EquipListInfo.Count == 3);
        Assert.Empty(Screen().m_ResultListInfo);
        // With nothing marked the button must not send a second, empty request.
        ui.Tap(kResolve, 9);
        frames.Step(3);
        Assert.Equal(1, Sent(Protocol.BreakDownEquipment.Tag));
    }

    [Fact]
    public void Ticking_a_quality_marks_the_listed_pieces_of_it_and_a_filter_change_empties_the_selection_but_keeps_the_tick()
    {
        OpenResolve();
        ui.Tap(kResolve, 12); // check row of quality 3
        frames.Step();
        Assert.Equal(new[] { kCrown, kGlove }, model.resolveSelList.Select(r => r.uid));
        Assert.Equal(1130017u, Sprite(kResolve, 18));

        ui.Tap(kResolve, 27 + 1); // part 2 tab
        frames.Step();
        Assert.Empty(model.resolveSelList);
        Assert.Empty(Screen().m_ResultListInfo);
        Assert.Equal(1130017u, Sprite(kResolve, 18));
        Assert.True(Screen().m_QualitySelList[3]);

        // The tick outlived the filter change, so the first tap only removes it. The second sets
        // it again and marks the crown alone, the one quality-3 piece listed under part 2.
        ui.Tap(kResolve, 18);
        frames.Step();
        Assert.Empty(model.resolveSelList);
        ui.Tap(kResolve, 18);
        Assert.Equal(new[] { kCrown }, model.resolveSelList.Select(r => r.uid));
    }

    [Fact]
    public void Leaving_clears_marks_and_coming_back_shows_no_tick_nor_preview()
    {
        OpenResolve();
        // Row 11 has its tick image at 17, six further on, just as row 12 has its own at 18.
        ui.Tap(kResolve, 11);
        frames.Step();
        Assert.NotEmpty(model.resolveSelList);
        ui.Tap(kResolve, 51);
        PumpUntil(() => UiDriver.IsShown(kArchive));
        // Leaving has to clear the marks in the model at once, because the model outlives the
        // visit to the screen.
        Assert.Empty(model.resolveDic);
        ui.Tap(kArchive, 127);
        PumpUntil(() => UiDriver.IsShown(kResolve));
        frames.Step(2);
        Assert.All(Screen().m_QualitySelList, Assert.False);
        Assert.Equal(1130016u, Sprite(kResolve, 17));
        Assert.Empty(Cells(kResolve, 3));
    }

    [Fact]
    public void The_break_down_reply_s_bag_keeps_the_server_s_order_until_the_arrange_button_sorts_it()
    {
        OpenResolve();
        // Quality 1, 2, 4: sorted the boots would come first.
        server!.Reply(Protocol.BreakDownEquipment.Tag, _ => new BreakDownEquipment.response
        {
            bagLength = 30,
            bag = new List<PFileEasyEquipment> { new() { id = kWoodId, uid = kWood }, new() { id = kBronzeId, uid = kBronze }, new() { id = kBootsId, uid = kBoots } },
        });
        // Some piece has to be marked, or the button would send nothing and the prepared reply
        // would never come.
        Mark(kGlove);
        ui.Tap(kResolve, 9);
        PumpUntil(() => Screen().equipList.m_EquipListInfo.Count == 3);
        // Both the model's bag and the screen's list must keep the reply's order, so neither may
        // sort on arrival.
        Assert.Equal(new[] { kWood, kBronze, kBoots }, model.m_EquipBagList.Select(r => r.uid));
        Assert.Equal(new[] { kWood, kBronze, kBoots }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        Assert.Equal(1220311u, CellSprite(kResolve, 2, 1, 1)); // the wood's icon in the first cell

        // Arranging puts higher quality first, so 1, 2, 4 becomes 4, 2, 1, and the first cell has
        // to be redrawn with the boots' icon.
        ui.Tap(kResolve, 22);
        frames.Step();
        Assert.Equal(new[] { kBoots, kBronze, kWood }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        Assert.Equal(1220354u, CellSprite(kResolve, 2, 1, 1));
    }
}
