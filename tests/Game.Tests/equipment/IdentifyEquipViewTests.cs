/*
 * Drives the identification screen: a listed piece is handed over from its tip, a type is selected
 * (1 secret, 2 super), a material may be chosen in the picker, and element 22 sends IdentifyEquip.
 * OpenIdentify, Show and OpenPicker build on each other in that order, as each needs the screen
 * the one before left open. The tests compare the request, the shown texts and sprites, and the
 * model's record and stone counts. Where a reply must change nothing, a later request is sent and
 * its answer awaited, which shows that the earlier reply has been handled.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

public class IdentifyEquipViewTests : ArchiveScreenTest
{
    private static IdentifyEquipView Screen() => View<IdentifyEquipView>(kIdentify);

    /// <summary>
    /// Meant for the first opening in a test: a second one sends the list request again, and the
    /// count would then be two.
    /// </summary>
    private void OpenIdentify()
    {
        OpenArchive();
        ui.Tap(kArchive, 128);
        PumpUntil(() => UiDriver.IsShown(kIdentify) && Sent(Protocol.GetIdentifyEquipment.Tag) == 1 && Cells(kIdentify, 2).Count > 0);
    }

    /// <summary>Taps the piece, waits for its record in the tip, hands it over.</summary>
    private void Show(long uid)
    {
        TapPiece(kIdentify, 2, uid, Screen().equipList.m_EquipListInfo);
        // The tip can be open before its record has arrived, and the screen needs that record to
        // show the piece.
        PumpUntil(() => UiDriver.IsShown(kTip) && View<ArchiveEquipTip>(kTip).m_NowEquipAttr != null);
        ui.Tap(kTip, 44);
        frames.Step();
    }

    /// <summary>Shows the piece and taps the free material slot of its secret step until the picker lists its candidates.</summary>
    private IdentifySelMaterial OpenPicker(long uid, int candidates)
    {
        OpenIdentify();
        Show(uid);
        // Slot 12 is the free one while type 1 is selected, as on a fresh screen; with type 2 it
        // is slot 14.
        ui.Tap(kIdentify, 12);
        // The count must be exact. With another number of candidates the wait is not met, so the
        // fixture's materials and this argument have to change together.
        PumpUntil(() => UiDriver.IsShown(kPicker) && Cells(kPicker, 1).Count == candidates);
        return View<IdentifySelMaterial>(kPicker);
    }

    [Fact]
    public void Load_sends_507_then_511_and_shows_nothing_until_the_tip_hands_a_piece_over()
    {
        OpenIdentify();
        Assert.Equal(1, Sent(Protocol.GetIdentifyStoneNum.Tag));
        // Zero means that no piece is shown; list positions count from one.
        Assert.Equal(0, Screen().m_NowIndex);
        Assert.True(UiDriver.Visible(kIdentify, 85));
        Assert.False(UiDriver.Visible(kIdentify, 22));
        // Element 22 is hidden here, and a tap on it without a shown piece must not send a
        // request.
        ui.Tap(kIdentify, 22);
        frames.Step(2);
        Assert.Equal(0, Sent(Protocol.IdentifyEquip.Tag));

        Show(kMail);
        Assert.NotEqual(0, Screen().m_NowIndex);
        Assert.False(UiDriver.Visible(kIdentify, 85));
        Assert.Equal("<color=#0000ff>Mail</color>", UiDriver.Text(kIdentify, 57));
        // Mail has secret attributes left: type 1 first, priced at the first unidentified position (1).
        Assert.Equal(1, Screen().m_NowIdentifyType);
        Assert.Equal(1, Screen().NextPosition());
        // Sprite 1030033 is the lit selector and 1030034 the unlit one, so this says type 1 is
        // selected.
        Assert.Equal(1030033u, Sprite(kIdentify, 20));
        // Held amount over cost: 12 stones, of which the next identification takes 2.
        Assert.Equal("12/2", UiDriver.Text(kIdentify, 82));
        // Element 77 shows while the free slot is empty and goes away once a material is chosen.
        Assert.True(UiDriver.Visible(kIdentify, 12) && UiDriver.Visible(kIdentify, 77));
        Assert.False(UiDriver.Visible(kIdentify, 14));
        Assert.Equal(("T1024016", true), (UiDriver.Text(kIdentify, 69), UiDriver.Visible(kIdentify, 17)));
    }

    [Fact]
    public void The_picker_lists_held_optional_materials_and_its_choice_goes_into_508_whose_success_moves_the_costs_on()
    {
        var picker = OpenPicker(kMail, 1);
        Assert.Equal(new[] { 2400003L }, picker.m_MaterialList);
        Assert.Equal("2", CellText(kPicker, 1, 1, 2));
        // Confirming with nothing chosen has to leave the picker open; the same tap closes it once
        // a cell is marked.
        ui.Tap(kPicker, 2);
        frames.Step();
        Assert.True(UiDriver.IsShown(kPicker));
        TapCell(kPicker, 1, 1);
        Assert.Equal("<color=#00ff00>Rune</color>", UiDriver.Text(kPicker, 5));
        Assert.True(CellShown(kPicker, 1, 1, 9));
        ui.Tap(kPicker, 2);
        frames.Step();
        Assert.False(UiDriver.IsShown(kPicker));
        // The picker hands its choice over through the model, from which the screen's free slot
        // and the request take it.
        Assert.Equal(2400003, model.identifyMaterialId);
        Assert.Equal("2/1", UiDriver.Text(kIdentify, 83));
        Assert.False(UiDriver.Visible(kIdentify, 77));

        ui.Tap(kIdentify, 22);
        // The request being sent is not enough: the position moves from 1 to 2 only when the
        // success reply has been applied.
        PumpUntil(() => Sent(Protocol.IdentifyEquip.Tag) == 1 && Screen().NextPosition() == 2);
        var sent = LastSent<IdentifyEquip.request>(Protocol.IdentifyEquip.Tag);
        Assert.Equal((kMail, 1L), (sent.uid, sent.type));
        Assert.Equal(new long[] { 2400003 }, sent.stoneList);
        // Success keeps the chosen material, so the next step can use it again, while the first
        // cost moves on from 2 to the 3 of position 2.
        Assert.Equal(2400003, model.identifyMaterialId);
        Assert.Equal("11/3", UiDriver.Text(kIdentify, 82));
    }

    [Fact]
    public void The_second_of_two_candidates_chosen_is_the_one_the_free_slot_shows_and_508_sends()
    {
        OpenPicker(kGlove, 2);
        // Rune (2 held) then Star (3 held), in the column's order.
        Assert.Equal(("2", "3"), (CellText(kPicker, 1, 1, 2), CellText(kPicker, 1, 2, 2)));
        // The second cell is chosen on purpose: code that took the first candidate regardless
        // would still pass with the mail, which has just one.
        TapCell(kPicker, 1, 2);
        Assert.Equal("<color=#ffffff>Star</color>", UiDriver.Text(kPicker, 5));
        // Cell element 9 is the mark, which must sit on the chosen cell and not on the other.
        Assert.Equal((false, true), (CellShown(kPicker, 1, 1, 9), CellShown(kPicker, 1, 2, 9)));
        ui.Tap(kPicker, 2);
        frames.Step();
        Assert.False(UiDriver.IsShown(kPicker));
        // The free slot: Star's icon and frame, its held amount over the cost.
        Assert.Equal((2400002u, 1220171u, "3/1"), (Sprite(kIdentify, 13), Sprite(kIdentify, 12), UiDriver.Text(kIdentify, 83)));

        ui.Tap(kIdentify, 22);
        PumpUntil(() => Sent(Protocol.IdentifyEquip.Tag) == 1);
        var sent = LastSent<IdentifyEquip.request>(Protocol.IdentifyEquip.Tag);
        Assert.Equal((kGlove, 1L), (sent.uid, sent.type));
        Assert.Equal(new long[] { 2400002 }, sent.stoneList);
    }

    [Fact]
    public void Switching_the_type_clears_the_material_and_prices_the_super_position()
    {
        OpenIdentify();
        Show(kMail);
        // Written straight into the model, which spares the way through the picker; the type
        // switch must clear it however it was set.
        model.identifyMaterialId = 2400003;
        ui.Tap(kIdentify, 21);
        frames.Step();
        Assert.Equal(2, Screen().m_NowIdentifyType);
        Assert.Equal(0, model.identifyMaterialId);
        Assert.Equal(1, Screen().NextPosition());
        Assert.True(UiDriver.Visible(kIdentify, 14)); // material2 makes slot 3 the free one
        // The first stone is covered with 12 held for a cost of 3. The second falls short with 3
        // held for 5, and a shortage is what turns the text red.
        Assert.Equal(("12/3", "<color=#b43535>3/5</color>"), (UiDriver.Text(kIdentify, 82), UiDriver.Text(kIdentify, 83)));
    }

    /// <summary>
    /// Each type selector image and its label, with what the shown mail (secret and super attributes
    /// left) then shows: the lit selector, the second column's title and its first row.
    /// </summary>
    [Theory]
    [InlineData(20, 1, "<color=#5ec3>T1024010</color>", "<color=#5ec3>CRIT</color>")]
    [InlineData(79, 1, "<color=#5ec3>T1024010</color>", "<color=#5ec3>CRIT</color>")]
    [InlineData(21, 2, "<color=#0000ff>T1024015</color>", "<color=#0000ff>Heal on crit</color>")]
    [InlineData(80, 2, "<color=#0000ff>T1024015</color>", "<color=#0000ff>Heal on crit</color>")]
    public void A_tap_on_a_type_selector_or_its_label_selects_that_type(int elem, int type, string title, string firstRow)
    {
        OpenIdentify();
        Show(kMail);
        // Start from the other type, so the tap has something to change.
        ui.Tap(kIdentify, type == 1 ? 21 : 20);
        frames.Step();
        // Subtracting from 3 swaps the types 1 and 2. This makes sure the screen really left the
        // tested type before the tap under test.
        Assert.Equal(3 - type, Screen().m_NowIdentifyType);

        ui.Tap(kIdentify, elem);
        frames.Step();
        Assert.Equal(type == 1 ? (1030033u, 1030034u) : (1030034u, 1030033u), (Sprite(kIdentify, 20), Sprite(kIdentify, 21)));
        Assert.Equal((title, firstRow), (UiDriver.Text(kIdentify, 67), UiDriver.Text(kIdentify, 68)));
        Assert.Equal(("T1024016", true), (UiDriver.Text(kIdentify, 69), UiDriver.Visible(kIdentify, 17)));
    }

    [Theory]
    [InlineData(802)]
    [InlineData(803)]
    [InlineData(7)]
    public void A_refusal_or_a_reply_without_a_piece_changes_nothing(long code)
    {
        OpenIdentify();
        Show(kMail);
        // Kept as a reference and compared with Same later, so even an equal record put in its
        // place would fail.
        var before = model.selEquipAttrInfo;
        int raised = 0;
        // Counts the update events, since a refusal must not make the listeners redraw either.
        MsgManager.instance.Add(MsgEnum.UpdateEquipIdentifyAttr, () => raised++);
        server!.Reply(Protocol.IdentifyEquip.Tag, _ => new IdentifyEquip.response { errCode = code });
        ui.Tap(kIdentify, 22);
        PumpUntil(() => Sent(Protocol.IdentifyEquip.Tag) == 1);
        // Replies keep the order of their requests: once a later probe is answered, so was the identification.
        server.Reply(Protocol.GetIdentifyStoneNum.Tag, _ => new GetIdentifyStoneNum.response { item = new() { new PItemProp { itemId = 999, itemNum = 1 } } });
        // This is the probe. Item 999 must not be among the counts beforehand, or the wait would
        // end at once and prove nothing about the identification reply.
        model.GetIdentifyStoneNumReq(0);
        PumpUntil(() => model.stoneNumDic.ContainsKey(999));
        Assert.Equal(0, raised);
        Assert.Same(before, model.selEquipAttrInfo);
        // Compares two booleans: the log line has to be there for code 7 and must be absent for
        // 802 and 803.
        Assert.Equal(code == 7, log.infos.Any(l => l.Contains("identification reply 7 without a piece")));
    }

    [Theory]
    [InlineData(202, "T1024045")]
    [InlineData(802, "")]
    [InlineData(803, "")]
    public void A_refusal_that_carries_a_piece_still_changes_nothing_and_only_202_says_so(long code, string notice)
    {
        OpenIdentify();
        Show(kMail);
        var before = model.selEquipAttrInfo;
        // Plain numbers taken before the request, so later changes to the model's records cannot
        // alter them.
        long actived = model.GetEquipInfo(kMail)!.activedNum, stones = model.stoneNumDic[2400001];
        int raised = 0;
        MsgManager.instance.Add(MsgEnum.UpdateEquipIdentifyAttr, () => raised++);
        // The refusal brings a fully identified piece and new stone counts, as a careless server might.
        server!.Reply(Protocol.IdentifyEquip.Tag, _ => new IdentifyEquip.response
        {
            errCode = code,
            equipment = new PFileEquipment
            {
                id = kMailId, uid = kMail, baseAttrNum = 0, secretAttrNum = 3, superAttrNum = 0,
                secretAttr = Enumerable.Range(0, 3).Select(_ => new PFileEquipmentAttr { name = "crit", num = 0.01, state = 1 }).ToList(),
            },
            itemTable = new List<PItemProp> { new() { itemId = 2400001, itemNum = 0 } },
        });
        ui.Tap(kIdentify, 22);
        PumpUntil(() => Sent(Protocol.IdentifyEquip.Tag) == 1);
        // The probe's reply carries no items and so leaves the counts alone; one with items could
        // itself change the stone count compared below. With no item to look for, the wait goes by
        // the open request instead.
        server.Reply(Protocol.GetIdentifyStoneNum.Tag, _ => new GetIdentifyStoneNum.response());
        model.GetIdentifyStoneNumReq(0);
        PumpUntil(() => model.Waiting(Protocol.GetIdentifyStoneNum.Tag) == 0);
        frames.Step(2);

        Assert.Equal(0, raised);
        Assert.Same(before, model.selEquipAttrInfo);
        // Had the refused reply been applied, the stone count would have dropped to 0 and the
        // piece would count as fully identified.
        Assert.Equal((actived, stones), (model.GetEquipInfo(kMail)!.activedNum, model.stoneNumDic[2400001]));
        // The screen still offers the locked position and its price.
        Assert.Equal(("T1024016", "12/2"), (UiDriver.Text(kIdentify, 69), UiDriver.Text(kIdentify, 82)));
        Assert.Equal(notice, ShootTextDataCenter.instance.systemText ?? "");
    }

    /// <summary>
    /// Both screens ask for the stones first and for their own list when that reply arrives. With
    /// two stone requests open at once, each reply has to lead to the list of the screen that
    /// asked.
    /// </summary>
    [Fact]
    public void Identification_then_carry_on_opened_before_the_replies_ask_511_then_513()
    {
        OpenArchive();
        Hold(Protocol.GetIdentifyStoneNum.Tag);
        ui.Tap(kArchive, 128);
        PumpUntil(() => UiDriver.IsShown(kIdentify) && Sent(Protocol.GetIdentifyStoneNum.Tag) == 1);
        ui.Tap(kIdentify, 55);
        PumpUntil(() => UiDriver.IsShown(kCarry) && Sent(Protocol.GetIdentifyStoneNum.Tag) == 2);
        // The last argument picks the held request: 0 is the identification screen's, 1 the
        // carry-on screen's.
        Answer(Protocol.GetIdentifyStoneNum.Tag, new GetIdentifyStoneNum.response(), 0);
        Answer(Protocol.GetIdentifyStoneNum.Tag, new GetIdentifyStoneNum.response(), 1);
        PumpUntil(() => Sent(Protocol.GetIdentifyEquipment.Tag) == 1 && Sent(Protocol.GetCanCarryOnEquipList.Tag) == 1);
        // Taken from the server's log in order of arrival, since the counts awaited above say
        // nothing about which request came first.
        var order = server!.received.Where(f => f.tag is Protocol.GetIdentifyEquipment.Tag or Protocol.GetCanCarryOnEquipList.Tag).Select(f => f.tag);
        Assert.Equal(new long[] { Protocol.GetIdentifyEquipment.Tag, Protocol.GetCanCarryOnEquipList.Tag }, order);
        // Count replies without their item list keep the (empty) counts.
        Assert.Empty(model.stoneNumDic);
    }

    [Fact]
    public void A_cell_s_pips_come_from_the_piece_s_plan_or_bag_record_and_a_piece_in_neither_shows_none()
    {
        OpenArchive();
        // The list's own records carry no counts; 1099 is in no plan and not in the bag.
        server!.Reply(Protocol.GetIdentifyEquipment.Tag, _ => new GetIdentifyEquipment.response
        {
            equipList = new List<PFileEasyEquipment> { new() { id = kGloveId, uid = kGlove }, new() { id = kMailId, uid = kMail }, new() { id = kCrownId, uid = 1099 } },
        });
        ui.Tap(kArchive, 128);
        PumpUntil(() => UiDriver.IsShown(kIdentify) && Screen().equipList.m_EquipListInfo.Count == 3);
        frames.Step();

        // Turns the list index into the cell number, which counts from one. A uid not in the list
        // gives 0, which is no cell.
        int At(long uid) => Screen().equipList.m_EquipListInfo.FindIndex(r => r.uid == uid) + 1;
        // Three secret attributes, the first identified: in the bag (glove) and in the current plan (mail).
        foreach (var uid in new[] { kGlove, kMail })
        {
            // Elements 5 to 8 are the pips: three attributes light three of them and leave the
            // fourth hidden.
            Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(5, 4).Select(e => CellShown(kIdentify, 2, At(uid), e)));
            // Sprite 1220001 stands for an identified attribute and 1220002 for one still locked.
            Assert.Equal(new uint[] { 1220001, 1220002, 1220002 }, Enumerable.Range(5, 3).Select(e => CellSprite(kIdentify, 2, At(uid), e)));
        }
        // Makes sure the cell itself is drawn, so that its missing pips are not just those of an
        // empty cell.
        Assert.True(CellShown(kIdentify, 2, At(1099), 1));
        Assert.DoesNotContain(true, Enumerable.Range(5, 4).Select(e => CellShown(kIdentify, 2, At(1099), e)));
    }

    [Fact]
    public void Arrange_while_a_piece_is_shown_keeps_the_sorted_list_and_returns_to_nothing_shown()
    {
        OpenIdentify();
        // Copied into a list of its own, because sorting the screen's list in place would
        // otherwise change the expected order as well.
        var order = Screen().equipList.m_EquipListInfo.Select(r => r.uid).ToList();
        Show(kGlove);
        int shown = order.IndexOf(kGlove) + 1;
        Assert.True(CellShown(kIdentify, 2, shown, 9));

        ui.Tap(kIdentify, 23);
        frames.Step();
        Assert.Equal(order, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        Assert.Equal(0, Screen().m_NowIndex);
        Assert.True(UiDriver.Visible(kIdentify, 85));
        Assert.False(UiDriver.Visible(kIdentify, 9) || UiDriver.Visible(kIdentify, 22));
        // The mark has to leave the cell too, not only the piece its place on the screen.
        Assert.False(CellShown(kIdentify, 2, shown, 9));
    }

    [Fact]
    public void The_type_and_the_filters_persist_across_openings_and_a_new_list_returns_to_nothing_shown()
    {
        OpenIdentify();
        Show(kMail);
        ui.Tap(kIdentify, 21);
        ui.Tap(kIdentify, 28 + 2); // part 3
        frames.Step();
        // The mail is still in the filtered list, yet it is no longer shown: a new list drops the
        // shown piece even when it contains it.
        Assert.Equal(0, Screen().m_NowIndex);
        Assert.True(UiDriver.Visible(kIdentify, 85));
        Assert.Equal(new[] { kMail }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));

        ui.Tap(kIdentify, 52);
        PumpUntil(() => UiDriver.IsShown(kArchive));
        ui.Tap(kArchive, 128);
        // Two list requests by now, one for each opening, so this waits for the second visit's
        // own.
        PumpUntil(() => UiDriver.IsShown(kIdentify) && Sent(Protocol.GetIdentifyEquipment.Tag) == 2);
        frames.Step(2);
        Assert.Equal(2, Screen().m_NowIdentifyType);
        Assert.Equal(3, Screen().equipList.m_EquipTypeSel);
        Assert.Equal(new[] { kMail }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // The type and the part filter survive the reopening, but the record of the piece shown
        // before does not.
        Assert.Null(Screen().m_NowEquipAttr);
    }
}
