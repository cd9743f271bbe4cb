/*
 * Drives the equipment tip and the put-on and take-off requests behind it, checking both the drawn
 * page and the model's bag and plan. A test opens the archive, taps a piece or calls the model,
 * and waits for the reply to show its effect. Where the order of replies matters, Hold keeps
 * requests unanswered and Answer releases them by their index in sending order. Hold or a changed
 * reply therefore has to be in place before the request is sent.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

public class ArchiveEquipTipTests : ArchiveScreenTest
{
    private static ArchiveEquipTip Tip() => View<ArchiveEquipTip>(kTip);

    private static IReadOnlyList<PFileEasyEquipment> Listed() => View<ArchiveEquipmentView>(kArchive).equipList.m_EquipListInfo;

    /// <summary>
    /// Builds a record whose base rows run 10, 11, 12 and so on, all with the range 5 to 40. The
    /// first secretIdentified of the secret rows get state 1 and the rest 0: with secretIdentified
    /// 1 and secretNum 2, the first row is identified and the second locked.
    /// </summary>
    private static PFileEquipment Record(long id, long uid, int secretIdentified = 0, int secretNum = 0, int baseNum = 1) => new()
    {
        id = id, uid = uid, baseAttrNum = baseNum, secretAttrNum = secretNum, superAttrNum = 0,
        baseAttr = Enumerable.Range(0, baseNum).Select(i => new PFileEquipmentAttr { name = "atk", num = 10 + i, state = 1, minNum = 5, maxNum = 40 }).ToList(),
        secretAttr = Enumerable.Range(0, secretNum).Select(i => new PFileEquipmentAttr { name = "crit", num = 0.025, state = i < secretIdentified ? 1 : 0 }).ToList(),
    };

    /// <summary>
    /// The tip asks for the tapped bronze piece first and the worn sword second, so index 0 answers
    /// the bronze and index 1 the sword. Answering them in reverse shows that a reply is matched by
    /// its uid and not by arrival.
    /// </summary>
    [Fact]
    public void A_bag_tip_asks_503_for_the_piece_then_the_worn_one_and_each_list_fills_on_its_own_reply_in_either_order()
    {
        OpenArchive();
        Hold(Protocol.GetEquipmentAttr.Tag);
        TapPiece(kArchive, 2, kBronze, Listed());
        PumpUntil(() => UiDriver.IsShown(kTip) && Sent(Protocol.GetEquipmentAttr.Tag) == 2);
        var asked = server!.received.Where(f => f.tag == Protocol.GetEquipmentAttr.Tag).Select(f => f.Body<GetEquipmentAttr.request>().uid);
        Assert.Equal(new[] { kBronze, kSword }, asked);
        Assert.Equal(("<color=#00ff00>Bronze</color>", "L3/Q2", "Part1"), (UiDriver.Text(kTip, 11), UiDriver.Text(kTip, 12), UiDriver.Text(kTip, 13)));
        Assert.False(UiDriver.Visible(kTip, 9));
        Assert.True(UiDriver.Visible(kTip, 15));
        Assert.True(UiDriver.Visible(kTip, 23));
        Assert.Equal("<color=#0000ff>Sword</color>", UiDriver.Text(kTip, 25));
        Assert.True(UiDriver.Visible(kTip, 29) && !UiDriver.Visible(kTip, 32));

        // A request from outside the tip gets its reply first. The model takes the record as its
        // latest, but uid 9999 belongs to neither side, so both of the tip's records must stay
        // null.
        model.GetEquipmentAttrReq(9999);
        PumpUntil(() => Sent(Protocol.GetEquipmentAttr.Tag) == 3);
        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = Record(kCrownId, 9999) }, 2);
        PumpUntil(() => model.selEquipAttrInfo?.uid == 9999);
        Assert.Null(Tip().m_NowEquipAttr);
        Assert.Null(Tip().m_TempEquipAttr);

        // The worn side fills alone, with a base and a secret block, while the tapped piece's list
        // stays empty until its own reply.
        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = Record(kSwordId, kSword, 1, 2) }, 1);
        PumpUntil(() => Tip().m_TempEquipAttr != null && Cells(kTip, 17).Count == 2);
        Assert.Null(Tip().m_NowEquipAttr);
        Assert.Empty(Cells(kTip, 3));

        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = Record(kBronzeId, kBronze) }, 0);
        PumpUntil(() => Tip().m_NowEquipAttr != null && Cells(kTip, 3).Count == 1);
        Assert.Equal(new[] { 1 }, Tip().m_AttTypeList);
        Assert.Equal(new[] { 1, 2 }, Tip().m_TempAttTypeList);
    }

    [Fact]
    public void Put_on_sends_501_and_closes_the_tip_and_the_reply_swaps_the_slot_and_redraws()
    {
        OpenArchive();
        OpenTipFor(kBronze);
        ui.Tap(kTip, 30);
        frames.Step();
        Assert.False(UiDriver.IsShown(kTip));
        PumpUntil(() => model.IsNowSuitEquip(kBronze));
        var sent = LastSent<PutOnEquip.request>(Protocol.PutOnEquip.Tag);
        Assert.Equal((kBronzeId, kBronze), (sent.id, sent.uid));
        Assert.Equal(kBronze, model.GetSuitBagInfo(1)!.equipment![0].uid);
        // The replaced sword goes to the end of the bag without a new sort, and the bronze leaves
        // the bag. The archive list puts worn pieces first, so the bronze now leads it.
        Assert.Equal(kSword, model.m_EquipBagList[^1].uid);
        Assert.DoesNotContain(model.m_EquipBagList, r => r.uid == kBronze);
        Assert.Equal(kBronze, Listed()[0].uid);
        Assert.Equal(1220102u, Sprite(kArchive, 39));
    }

    /// <summary>
    /// The replies carry only an errCode and no piece, so the model has to remember what each
    /// request asked for. Keeping just the latest request would lose the bronze; both slots must be
    /// filled and the old sword returned to the bag.
    /// </summary>
    [Fact]
    public void Two_put_ons_in_flight_each_apply_to_their_own_request()
    {
        OpenArchive();
        Hold(Protocol.PutOnEquip.Tag);
        model.PutOnEquipReq(kBronzeId, kBronze);
        model.PutOnEquipReq(kHelmId, kHelm);
        PumpUntil(() => Sent(Protocol.PutOnEquip.Tag) == 2);
        Answer(Protocol.PutOnEquip.Tag, new PutOnEquip.response { errCode = 1 }, 0);
        Answer(Protocol.PutOnEquip.Tag, new PutOnEquip.response { errCode = 1 }, 1);
        PumpUntil(() => model.Waiting(Protocol.PutOnEquip.Tag) == 0);
        var slots = model.GetSuitBagInfo(1)!.equipment!;
        Assert.Equal((kBronze, kHelm), (slots[0].uid, slots[1].uid));
        Assert.Contains(model.m_EquipBagList, r => r.uid == kSword);

    }

    /// <summary>
    /// The count is read right after Disconnect with no frame in between, so the waiting requests
    /// must be dropped within that call. A leftover entry would be paired with a later reply.
    /// </summary>
    [Fact]
    public void Requests_waiting_on_a_dropped_connection_are_forgotten()
    {
        OpenArchive();
        Hold(Protocol.PutOnEquip.Tag);
        model.PutOnEquipReq(kBronzeId, kBronze);
        PumpUntil(() => Sent(Protocol.PutOnEquip.Tag) == 1);
        Assert.Equal(1, model.Waiting(Protocol.PutOnEquip.Tag));
        SocketManager.Disconnect();
        Assert.Equal(0, model.Waiting(Protocol.PutOnEquip.Tag));
    }

    /// <summary>
    /// Only code 1 swaps the pieces, but the redraw message is raised for 0 as well. The listener
    /// is added before the request so that the message cannot be missed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_put_on_moves_pieces_only_on_errCode_1_and_always_redraws(long code, bool moved)
    {
        OpenArchive();
        server!.Reply(Protocol.PutOnEquip.Tag, _ => new PutOnEquip.response { errCode = code });
        int redraws = 0;
        MsgManager.instance.Add(MsgEnum.UpdateArchiveEquipmentInfo, () => redraws++);
        model.PutOnEquipReq(kBronzeId, kBronze);
        PumpUntil(() => redraws == 1);
        Assert.Equal(moved, model.IsNowSuitEquip(kBronze));
    }

    /// <summary>
    /// Element 39 is the first slot, and its tip shows the worn piece with no second one to
    /// compare. After the reply the slot holds a blank piece with id 0 rather than null, and the
    /// sword is last in the bag.
    /// </summary>
    [Fact]
    public void Take_off_sends_502_and_the_reply_returns_the_slot_s_piece_to_the_bag()
    {
        OpenArchive();
        ui.Tap(kArchive, 39);
        PumpUntil(() => UiDriver.IsShown(kTip) && Tip().m_NowEquipAttr != null);
        Assert.True(UiDriver.Visible(kTip, 32) && UiDriver.Visible(kTip, 9) && !UiDriver.Visible(kTip, 15));
        ui.Tap(kTip, 33);
        PumpUntil(() => !model.IsNowSuitEquip(kSword));
        Assert.Equal(0, model.GetSuitBagInfo(1)!.equipment![0].id);
        Assert.Equal(kSword, model.m_EquipBagList[^1].uid);
        Assert.True(UiDriver.Visible(kArchive, 40));
    }

    [Fact]
    public void A_take_off_answered_for_an_empty_slot_adds_nothing_to_the_bag_and_still_redraws()
    {
        OpenArchive();
        // Plan 1 wears nothing of part 2 (the helm's part).
        var bag = model.m_EquipBagList.Select(r => (r.id, r.uid)).ToList();
        int redraws = 0;
        MsgManager.instance.Add(MsgEnum.UpdateArchiveEquipmentInfo, () => redraws++);
        model.TakeOffEquipReq(kHelmId, kHelm);
        PumpUntil(() => redraws == 1);
        // Compares ids and uids in order, so an added blank piece or a reshuffled bag would both
        // fail.
        Assert.Equal(bag, model.m_EquipBagList.Select(r => (r.id, r.uid)));
        Assert.Equal(0, model.GetSuitBagInfo(1)!.equipment![1].id);
        Assert.Equal("8/30", UiDriver.Text(kArchive, 130));
        Assert.True(UiDriver.Visible(kArchive, 47));
    }

    [Fact]
    public void Blocks_draw_secret_states_and_the_range_toggle_persists_into_the_next_tip_redrawing_both()
    {
        OpenArchive();
        Hold(Protocol.GetEquipmentAttr.Tag);
        TapPiece(kArchive, 2, kBronze, Listed());
        PumpUntil(() => Sent(Protocol.GetEquipmentAttr.Tag) == 2);
        // One identified and one locked secret row, and five base rows, one more than the four
        // checked in the block.
        var bronze = Record(kBronzeId, kBronze, 1, 2, 5);
        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = bronze }, 0);
        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = Record(kSwordId, kSword) }, 1);
        PumpUntil(() => Tip().m_TempEquipAttr != null && Tip().m_NowEquipAttr != null);
        frames.Step(2);
        Assert.Equal((2, 1), (Cells(kTip, 3).Count, Cells(kTip, 17).Count));

        // Base block: colour row 0, four of five rows; secret block: identified row, locked row, empty rows.
        Assert.Equal(1220140u, CellSprite(kTip, 3, 1, 0));
        Assert.Equal(new[] { "+10", "+11", "+12", "+13" }, Enumerable.Range(11, 4).Select(e => CellText(kTip, 3, 1, e)));
        Assert.Equal("<color=#5ec2>T1024010</color>", CellText(kTip, 3, 2, 2));
        // The stored 0.025 is drawn as a percentage, +2.50%, while the locked row has a
        // placeholder text and no value. Of elements 3 to 6 only 4 shows, the one for the second,
        // locked row.
        Assert.Equal(("<color=#5ec2>CRIT</color>", "+2.50%"), (CellText(kTip, 3, 2, 7), CellText(kTip, 3, 2, 11)));
        Assert.Equal(("T1024016", ""), (CellText(kTip, 3, 2, 8), CellText(kTip, 3, 2, 12)));
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(3, 4).Select(e => CellShown(kTip, 3, 2, e)));
        Assert.Equal(("", ""), (CellText(kTip, 3, 2, 9), CellText(kTip, 3, 2, 10)));

        // Element 8 switches the range on, and both lists must redraw at once. The next tip is
        // opened without touching the toggle, so the range seen there comes from state that
        // outlives the closed tip.
        ui.Tap(kTip, 8);
        frames.Step();
        Assert.Equal("+10<color=#6b6b6b>(5~40)</color>", CellText(kTip, 3, 1, 11));
        Assert.Equal("+10<color=#6b6b6b>(5~40)</color>", CellText(kTip, 17, 1, 11));
        ui.Tap(kTip, 0);
        frames.Step();
        Assert.False(UiDriver.IsShown(kTip));

        server!.Reply(Protocol.GetEquipmentAttr.Tag, f => new GetEquipmentAttr.response { equipment = Record(kHelmId, f.Body<GetEquipmentAttr.request>().uid) });
        TapPiece(kArchive, 2, kHelm, Listed());
        PumpUntil(() => UiDriver.IsShown(kTip) && Cells(kTip, 3).Count == 1);
        Assert.Equal("+10<color=#6b6b6b>(5~40)</color>", CellText(kTip, 3, 1, 11));
    }

    /// <summary>
    /// The glove's record has a base block only; the suit block, type 4, is added by the tip. The
    /// count 1/2 covers what the current plan wears, so the glove, still in the bag, is not
    /// included.
    /// </summary>
    [Fact]
    public void A_suit_block_counts_the_current_plan_and_shows_the_state_text()
    {
        OpenArchive();
        server!.Reply(Protocol.GetEquipmentAttr.Tag, f => new GetEquipmentAttr.response { equipment = Record(kGloveId, f.Body<GetEquipmentAttr.request>().uid) });
        OpenTipFor(kGlove);
        PumpUntil(() => Cells(kTip, 3).Count == 2);
        Assert.Equal(new[] { 1, 4 }, Tip().m_AttTypeList);
        Assert.Equal(("<color=#5ec3>Mithril(1/2)</color>", "T1024037", "atk+5%"), (CellText(kTip, 3, 2, 2), CellText(kTip, 3, 2, 15), CellText(kTip, 3, 2, 7)));
        Assert.Equal("", CellText(kTip, 3, 1, 15));
    }

    /// <summary>
    /// The reply has an errCode and no equipment. Since no message is raised, the wait is on the
    /// log line; without it the zero count could pass before the reply had arrived.
    /// </summary>
    [Fact]
    public void An_equipment_reply_without_a_piece_is_logged_and_changes_nothing()
    {
        OpenArchive();
        server!.Reply(Protocol.GetEquipmentAttr.Tag, _ => new GetEquipmentAttr.response { errCode = 1 });
        int raised = 0;
        MsgManager.instance.Add(MsgEnum.UpdateEquipAttr, () => raised++);
        model.GetEquipmentAttrReq(kSword);
        PumpUntil(() => log.infos.Any(l => l.Contains("equipment reply without a piece")));
        Assert.Equal(0, raised);
        Assert.Null(model.selEquipAttrInfo);
    }
}
