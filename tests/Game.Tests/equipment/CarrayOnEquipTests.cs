/*
 * Drives the carry-on screen, which moves super attributes from a source piece (carrayOnLeftInfo)
 * to a target piece (carrayOnRightInfo). Tests enter with OpenCarry, then put pieces on the sides
 * with Choose, which goes through the piece's tip. Confirming with element 21 sends
 * CarryOnSuperAttr, and the tests check the request, the model's two sides and the screen's
 * elements. A special or held reply has to be arranged before the tap that leads to its request.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

public class CarrayOnEquipTests : ArchiveScreenTest
{
    private static CarrayOnEquip Screen() => View<CarrayOnEquip>(kCarry);

    /// <summary>
    /// Waits for filled cells and not just for the screen, since the pieces arrive by a later
    /// reply. The count of one holds for the first opening in a test; a second opening has to wait
    /// for two.
    /// </summary>
    private void OpenCarry()
    {
        OpenArchive();
        ui.Tap(kArchive, 129);
        PumpUntil(() => UiDriver.IsShown(kCarry) && Sent(Protocol.GetCanCarryOnEquipList.Tag) == 1 && Cells(kCarry, 2).Count > 0);
    }

    /// <summary>
    /// Side 39 makes the piece the source and 41 the target. The piece must not be worn in the
    /// current plan, because its tip would not open and the first wait would not be met.
    /// </summary>
    private void Choose(long uid, int side)
    {
        TapPiece(kCarry, 2, uid, Screen().equipList.m_EquipListInfo);
        PumpUntil(() => UiDriver.IsShown(kTip) && View<ArchiveEquipTip>(kTip).m_NowEquipAttr != null);
        ui.Tap(kTip, side);
        frames.Step();
    }

    [Fact]
    public void Load_sends_507_then_513_and_shows_the_cost_with_owned_amounts_before_any_side()
    {
        OpenArchive();
        // Set before the tap that opens the screen, because opening it asks for the stones. Two
        // held against a cost of three gives the red "2/3", while one against one gives the plain
        // "1/1".
        server!.Reply(Protocol.GetIdentifyStoneNum.Tag, _ => new GetIdentifyStoneNum.response
        {
            item = new List<PItemProp> { new() { itemId = 2400001, itemNum = 2 }, new() { itemId = 2400002, itemNum = 1 } },
        });
        ui.Tap(kArchive, 129);
        PumpUntil(() => UiDriver.IsShown(kCarry) && Sent(Protocol.GetCanCarryOnEquipList.Tag) == 1 && Cells(kCarry, 2).Count > 0);
        Assert.Equal(1, Sent(Protocol.GetIdentifyStoneNum.Tag));
        // Kinds worn in the current plan first: sword and mail, then the other quality-3 pieces.
        Assert.Equal(new[] { kSword, kMail, kBoots, kCrown, kGlove }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        PumpUntil(() => Cells(kCarry, 3).Count == 2);
        Assert.Equal(("<color=#b43535>2/3</color>", "1/1"), (CellText(kCarry, 3, 1, 2), CellText(kCarry, 3, 2, 2)));
        // Element 81 shows while neither side is filled, 82 takes its place once a source is
        // chosen, and 21 needs both sides.
        Assert.True(UiDriver.Visible(kCarry, 81));
        Assert.False(UiDriver.Visible(kCarry, 82));
        Assert.False(UiDriver.Visible(kCarry, 21));
    }

    [Fact]
    public void Sides_come_from_the_tip_and_confirm_sends_510_whose_success_moves_the_super_attributes()
    {
        OpenCarry();
        TapPiece(kCarry, 2, kSword, Screen().equipList.m_EquipListInfo);
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kTip)); // worn: neither side

        Choose(kCrown, 39);
        Assert.Equal(kCrown, model.carrayOnLeftInfo?.uid);
        Assert.False(UiDriver.Visible(kCarry, 81));
        Assert.True(UiDriver.Visible(kCarry, 82));
        Assert.False(UiDriver.Visible(kCarry, 21));
        Assert.Equal(("<color=#0000ff>Heal on crit</color>", "T1024016"), (UiDriver.Text(kCarry, 58), UiDriver.Text(kCarry, 59)));
        // Range takes a start and a count, so this covers elements 13 to 16, of which 14 alone
        // shows.
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(13, 4).Select(e => UiDriver.Visible(kCarry, e)));

        // Making the source the target empties the source.
        Choose(kCrown, 41);
        Assert.Null(model.carrayOnLeftInfo);
        Assert.Equal(kCrown, model.carrayOnRightInfo?.uid);
        Choose(kGlove, 39);
        Assert.True(UiDriver.Visible(kCarry, 21) && UiDriver.Visible(kCarry, 74));

        ui.Tap(kCarry, 21);
        // The emptied source is the sign that the success reply has been handled. The target
        // stays, and element 21 hides again because one side is now missing.
        PumpUntil(() => model.carrayOnLeftInfo == null);
        var sent = LastSent<CarryOnSuperAttr.request>(Protocol.CarryOnSuperAttr.Tag);
        Assert.Equal((kGlove, kCrown), (sent.baseEquipUid, sent.targetEquipUid));
        Assert.False(UiDriver.Visible(kCarry, 21));
        Assert.Equal("<color=#0000ff>Heal on crit</color>", UiDriver.Text(kCarry, 66));
        Assert.Equal(9, model.stoneNumDic[2400001]);
    }

    /// <summary>
    /// A piece can stand on one side only, so choosing the target as source has to clear the
    /// target. Elements 10 and 58 belong to the source; 11, 12, 77 and text 66 belong to the
    /// target.
    /// </summary>
    [Fact]
    public void The_source_button_on_the_current_target_moves_it_to_the_source_and_empties_the_target()
    {
        OpenCarry();
        Choose(kCrown, 41);
        Assert.True(UiDriver.Visible(kCarry, 12));

        Choose(kCrown, 39);
        Assert.True(UiDriver.Visible(kCarry, 10));
        Assert.Equal("<color=#0000ff>Heal on crit</color>", UiDriver.Text(kCarry, 58));
        Assert.False(UiDriver.Visible(kCarry, 11) || UiDriver.Visible(kCarry, 12) || UiDriver.Visible(kCarry, 77));
        Assert.Equal("", UiDriver.Text(kCarry, 66));
        Assert.False(UiDriver.Visible(kCarry, 21));
        Assert.Null(model.carrayOnRightInfo);
        Assert.Equal(kCrown, model.carrayOnLeftInfo?.uid);
    }

    [Theory]
    [InlineData(202, true)]
    [InlineData(5, false)]
    public void A_refused_carry_on_keeps_both_sides_and_only_202_says_so(long code, bool shown)
    {
        OpenCarry();
        Choose(kCrown, 39);
        Choose(kGlove, 41);
        server!.Reply(Protocol.CarryOnSuperAttr.Tag, _ => new CarryOnSuperAttr.response { errCode = code });
        ui.Tap(kCarry, 21);
        // A refusal empties no side that could be waited for, so the wait is for the model to have
        // no open request of this kind.
        PumpUntil(() => model.Waiting(Protocol.CarryOnSuperAttr.Tag) == 0);
        frames.Step(2);
        Assert.NotNull(model.carrayOnLeftInfo);
        Assert.NotNull(model.carrayOnRightInfo);
        // The notice text may be null when nothing was announced, hence the fallback to an empty
        // string.
        Assert.Equal(shown ? "T1024045" : "", ShootTextDataCenter.instance.systemText ?? "");
    }

    /// <summary>
    /// The reply to the first visit's request arrives after a new pair was chosen. It must not
    /// clear the new source, the boots, but its stone counts are still taken over.
    /// </summary>
    [Fact]
    public void A_carry_on_reply_after_re_entering_moves_nothing_but_updates_the_stones()
    {
        OpenCarry();
        Choose(kCrown, 39);
        Choose(kGlove, 41);
        Hold(Protocol.CarryOnSuperAttr.Tag);
        ui.Tap(kCarry, 21);
        PumpUntil(() => Sent(Protocol.CarryOnSuperAttr.Tag) == 1);
        ui.Tap(kCarry, 51);
        PumpUntil(() => UiDriver.IsShown(kArchive));
        ui.Tap(kArchive, 129);
        // The second opening sends the list request again, so the count to wait for is two.
        PumpUntil(() => UiDriver.IsShown(kCarry) && Sent(Protocol.GetCanCarryOnEquipList.Tag) == 2);
        Choose(kBoots, 39);
        Choose(kCrown, 41);
        int raised = 0;
        MsgManager.instance.Add(MsgEnum.UpdateCarrayOnMaterialInfo, () => raised++);
        // The amount, 1099511627776, does not fit in an int, so the check below also fails if the
        // count is narrowed on its way into the model.
        Answer(Protocol.CarryOnSuperAttr.Tag, new CarryOnSuperAttr.response { errCode = 0, itemTable = new List<PItemProp> { new() { itemId = 2400001, itemNum = 1L << 40 } } });
        PumpUntil(() => raised == 1);
        Assert.Equal(kBoots, model.carrayOnLeftInfo?.uid);
        Assert.Equal(1L << 40, model.stoneNumDic[2400001]);
    }

    [Fact]
    public void Re_entering_shows_empty_sides_at_once_even_before_the_lists_arrive()
    {
        OpenCarry();
        Choose(kCrown, 39);
        Assert.True(UiDriver.Visible(kCarry, 10));
        ui.Tap(kCarry, 51);
        PumpUntil(() => UiDriver.IsShown(kArchive));
        // The list is asked for only after the stone reply, so holding that one keeps both from
        // arriving. Whatever is empty below was emptied by the opening itself.
        Hold(Protocol.GetIdentifyStoneNum.Tag);
        ui.Tap(kArchive, 129);
        PumpUntil(() => UiDriver.IsShown(kCarry));
        Assert.Null(model.carrayOnLeftInfo);
        Assert.False(UiDriver.Visible(kCarry, 10));
        Assert.Equal("", UiDriver.Text(kCarry, 58));
        Assert.True(UiDriver.Visible(kCarry, 81));
    }
}
