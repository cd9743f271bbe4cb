/*
 * Feeds the archive pages damaged server replies and table rows, then checks what is drawn, what
 * the model holds and how many log lines result. A test scripts its reply first and only then taps
 * or requests, because the reply is read when the request goes out; PumpUntil runs the client
 * until the effect shows. The server, ui, model, log and frames used throughout come from the base
 * class. Where log lines are counted after earlier traffic, the log is cleared first, so the count
 * covers one pass.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

/// <summary>What the server or the tables may send that the archive must survive: logged, left out, never stale.</summary>
public class ArchiveBadInputTests : ArchiveScreenTest
{
    private static ArchiveEquipmentView Screen() => View<ArchiveEquipmentView>(kArchive);

    private static PFileEasyEquipment Easy(long id, long uid) => new() { id = id, uid = uid, secretAttrNum = 1 };

    /// <summary>
    /// Scripts the information reply without sending anything; the next opening of the archive
    /// fetches it. Plan 1 carries one good sword beside an id past 32 bits, two blank pieces and an
    /// id without a row, so a list built from this reply holds the sword plus the showable bag
    /// pieces.
    /// </summary>
    private void Reply504(long bagLength, params PFileEasyEquipment[] bag) =>
        server!.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ => new ShowOnFileEquipmentInformation.response
        {
            bag = bag.ToList(), bagLength = bagLength, nowSuitId = 1, lastMaxUid = 5_000_000_000,
            suitBag = new List<PSuitBag>
            {
                new() { id = 1, equipment = new List<PFileEasyEquipment> { Easy(kSwordId, 4_000_000_001), Easy(0x1_0000_0001, 77), new(), new(), Easy(999, 78) } },
            },
        });

    [Fact]
    public void Uids_above_two_to_the_31_keep_their_64_bits_and_pieces_without_a_row_are_left_out_and_logged()
    {
        OpenArchiveLobby();
        Reply504(10, Easy(kHelmId, 6_000_000_000), Easy(301099001, 79), Easy(kWoodId, 3_000_000_000));
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && Screen().equipList.m_EquipListInfo.Count > 0 && Cells(kArchive, 2).Count > 0);
        Assert.Equal(5_000_000_000, model.lastMaxUid);
        // The worn sword leads and the bag follows. Piece 301099001 has no row and is gone, while
        // the three uids, too large for a signed 32-bit integer, arrive unchanged.
        Assert.Equal(new[] { 4_000_000_001, 6_000_000_000, 3_000_000_000 }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // Element 10 shows on the second cell (uid 6,000,000,000) but not on the third
        // (3,000,000,000); the reply's lastMaxUid of 5,000,000,000 lies between the two.
        Assert.True(CellShown(kArchive, 2, 2, 10));
        Assert.False(CellShown(kArchive, 2, 3, 10));
        // 4294967297 is 0x1_0000_0001, the plan's second piece. Cut to its low 32 bits it would
        // become id 1, so the log has to carry the full number.
        Assert.Contains(log.errors, e => e.Contains("beyond 32 bits: 4294967297"));
        Assert.Contains(log.errors, e => e.Contains("content is null with id:301099001"));
        // The slots of the unknown pieces draw empty; the sword's tip compares nothing stale.
        Assert.True(UiDriver.Visible(kArchive, 47));
        Assert.True(UiDriver.Visible(kArchive, 68));
        Assert.True(model.IsNowSuitEquip(4_000_000_001));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// A capacity of -3 is held to 0 while the list still has three pieces, the worn sword and two
    /// from the bag. The label therefore reads "3/0" and no cell is made. Tapping element 9
    /// arranges the list again, which shows that the warning does not repeat on a second pass.
    /// </summary>
    [Fact]
    public void A_bag_past_its_capacity_shows_as_many_as_there_are_cells_and_warns_once()
    {
        OpenArchiveLobby();
        Reply504(-3, Easy(kHelmId, 10), Easy(kWoodId, 11));
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && Screen().equipList.m_EquipListInfo.Count == 3);
        Assert.Equal(0, model.equipBagLength);
        Assert.Equal("3/0", UiDriver.Text(kArchive, 130));
        Assert.Empty(Cells(kArchive, 2));
        ui.Tap(kArchive, 9);
        frames.Step(2);
        Assert.Equal(1, log.infos.Count(l => l.Contains("pieces listed for 0 cells")));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// Three reply tags times three values give nine cases. -1 stands below the range, and both
    /// int.MaxValue and long.MaxValue above it, the latter also past 32 bits.
    /// </summary>
    public static TheoryData<int, long> Capacities()
    {
        var data = new TheoryData<int, long>();
        foreach (var tag in new[] { Protocol.ShowOnFileEquipmentInformation.Tag, Protocol.ChangeSuit.Tag, Protocol.BreakDownEquipment.Tag })
            foreach (var value in new[] { -1, int.MaxValue, long.MaxValue })
                data.Add(tag, value);
        return data;
    }

    /// <summary>
    /// A capacity from the information, plan-change or break-down reply sizes the next list made
    /// (the archive's, then the break-down's, then the carry-on's): out of range it is held to what a
    /// list shows, with one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Capacities))]
    public void A_bag_capacity_out_of_range_makes_a_list_no_longer_than_a_list_shows_with_one_line(int tag, long value)
    {
        // The expected length after clamping: -1 gives 0 cells, the two large values give
        // kMaxBagLength.
        int cells = value < 0 ? 0 : ArchiveEquipmentDataCenter.kMaxBagLength;
        string page = kArchive;
        if (tag == Protocol.ShowOnFileEquipmentInformation.Tag)
        {
            OpenArchiveLobby();
            server!.Reply(tag, _ => new ShowOnFileEquipmentInformation.response
            {
                bag = new List<PFileEasyEquipment> { Easy(kHelmId, kHelm), Easy(kWoodId, kWood) }, bagLength = value, nowSuitId = 1,
                suitBag = new List<PSuitBag> { new() { id = 1, equipment = new List<PFileEasyEquipment> { Easy(kSwordId, kSword) } } },
            });
            ui.Tap(kLobby, 48);
            PumpUntil(() => UiDriver.IsShown(kArchive) && model.GetSuitBagInfo(1) != null);
        }
        else if (tag == Protocol.ChangeSuit.Tag)
        {
            // The archive opens with its usual capacity before the plan change brings the bad one.
            // Waiting until no request is pending makes sure the break-down page, opened next,
            // builds its list from the new value.
            OpenArchive();
            server!.Reply(tag, _ => new ChangeSuit.response { ifFinish = 1, bagLength = value, bag = new List<PFileEasyEquipment> { Easy(kWoodId, kWood) } });
            model.ChangeSuitReq(1);
            PumpUntil(() => model.Waiting(tag) == 0);
            ui.Tap(kArchive, 127);
            page = kResolve;
        }
        else
        {
            // A break-down needs a selected piece, so the break-down page has to be open and
            // filled first. Its own list is already sized by then; the carry-on page is the next
            // to make one, hence the switch once the selection has emptied.
            OpenArchive();
            ui.Tap(kArchive, 127);
            PumpUntil(() => UiDriver.IsShown(kResolve) && Cells(kResolve, 2).Count > 0);
            server!.Reply(tag, _ => new BreakDownEquipment.response { bagLength = value, bag = new List<PFileEasyEquipment> { Easy(kWoodId, kWood) } });
            model.SelResolveUid(View<ResolveEquipment>(kResolve).equipList.m_EquipListInfo[0], true);
            model.BreakDownEquipmentReq();
            PumpUntil(() => model.resolveSelList.Count == 0);
            ui.Tap(kResolve, 54);
            page = kCarry;
        }
        // The capacity label is element 130 on the archive and 55 on the other two pages. Only its
        // end is compared, since the count before the slash differs from case to case.
        PumpUntil(() => UiDriver.IsShown(page) && model.equipBagLength == cells && UiDriver.Text(page, page == kArchive ? 130 : 55).EndsWith("/" + cells));
        frames.Step(2);
        Assert.Equal(cells, UiDriver.Panel(page)!.GetUIScroll(2)!.dataCount);
        Assert.Equal(1, log.errors.Count(e => e.Contains("bagLength out of range: " + value)));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// Sends five proper plans plus a sixth with the bad id, and names that same id as the current
    /// plan. The model must end with no current plan (0), keep the sword in plan 1 and drop the
    /// stray's wood piece. Without a current plan the archive lists the bag alone, so just the helm
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(long.MaxValue)]
    [InlineData(0x1_0000_0001)] // would read as plan 1 in 32 bits
    public void A_plan_id_out_of_1_to_5_is_no_plan_and_replaces_none_with_one_line(long id)
    {
        OpenArchiveLobby();
        server!.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ =>
        {
            var plans = Enumerable.Range(1, 5).Select(k => new PSuitBag { id = k, equipment = new List<PFileEasyEquipment> { new() } }).ToList();
            plans[0].equipment![0] = Easy(kSwordId, kSword);
            plans[1].name = "速攻";
            plans.Add(new PSuitBag { id = id, name = "Stray", equipment = new List<PFileEasyEquipment> { Easy(kWoodId, kWood) } });
            return new ShowOnFileEquipmentInformation.response { bag = new List<PFileEasyEquipment> { Easy(kHelmId, kHelm) }, bagLength = 10, nowSuitId = id, suitBag = plans };
        });
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && model.GetSuitBagInfo(5) != null && Cells(kArchive, 2).Count > 0);
        ui.Tap(kArchive, 97);
        frames.Step();
        Assert.Equal(0, model.nowSuitId);
        Assert.False(model.IsNowSuitEquip(kWood) || model.IsNowSuitEquip(kSword));
        Assert.Equal(kSword, model.GetSuitBagInfo(1)!.equipment![0].uid);
        Assert.Equal(new[] { "P1", "速攻", "P3", "P4", "P5" }, Enumerable.Range(101, 5).Select(e => UiDriver.Text(kArchive, e)));
        Assert.Equal(new[] { kHelm }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // The bad id arrives twice in one reply, as nowSuitId and as the sixth plan's id, yet a
        // single line is allowed.
        Assert.Single(log.errors, e => e.Contains("out of range"));
    }

    /// <summary>
    /// Holds the page, the archive element that switches to it and the element that arranges its
    /// list. The archive itself is opened from the lobby, so its 0 is not tapped.
    /// </summary>
    public static TheoryData<string, int, int> ListPages() => new()
    {
        { kArchive, 0, 9 }, { kResolve, 127, 22 }, { kCarry, 129, 22 }, { kIdentify, 128, 23 },
    };

    /// <summary>
    /// Counts lines, not pieces: a line naming both kinds counts once, but a separate line for each
    /// kind would count as two and fail the test. The prefix 30109 matches the ids 301099001 to
    /// 301099200 that the test makes up.
    /// </summary>
    private static int BadPieceLines(LogCapture log) =>
        log.errors.Count(e => e.Contains("beyond 32 bits") || e.Contains("content is null with id:30109"));

    /// <summary>
    /// 400 pieces the client cannot show (ids beyond 32 bits, ids no table has) in the list a page
    /// shows: the reply or the load that lists them logs one line, and so does each arrange after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListPages))]
    public void Many_bad_pieces_in_a_list_cost_one_line_a_pass(string page, int switchElem, int arrange)
    {
        // Each step yields one piece of each kind: i = 1 gives id 4294967297 with uid 5001 and id
        // 301099001 with uid 6001, so 200 steps make 400. The good crown appended later leaves
        // something to draw, which the wait for a first cell relies on.
        var bad = Enumerable.Range(1, 200).SelectMany(i => new[] { Easy(0x1_0000_0000 + i, 5000 + i), Easy(301099000 + i, 6000 + i) }).ToList();
        OpenArchiveLobby();
        if (page is kArchive or kResolve)
            server!.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ => new ShowOnFileEquipmentInformation.response
            {
                bag = bad.Append(Easy(kCrownId, kCrown)).ToList(), bagLength = 30, nowSuitId = 1,
                suitBag = new List<PSuitBag> { new() { id = 1, equipment = new List<PFileEasyEquipment> { Easy(kSwordId, kSword) } } },
            });
        else if (page == kCarry)
            server!.Reply(Protocol.GetCanCarryOnEquipList.Tag, _ => new GetCanCarryOnEquipList.response { equipList = bad.Append(Easy(kCrownId, kCrown)).ToList() });
        else
            server!.Reply(Protocol.GetIdentifyEquipment.Tag, _ => new GetIdentifyEquipment.response { equipList = bad.Append(Easy(kCrownId, kCrown)).ToList() });
        // The other pages are reached through the archive, so it is opened first and whatever that
        // logged is cleared before the measured load.
        if (page != kArchive)
        {
            ui.Tap(kLobby, 48);
            PumpUntil(() => UiDriver.IsShown(kArchive) && model.GetSuitBagInfo(1) != null && Cells(kArchive, 2).Count > 0);
        }
        log.Clear();
        ui.Tap(page == kArchive ? kLobby : kArchive, page == kArchive ? 48 : switchElem);
        PumpUntil(() => UiDriver.IsShown(page) && Cells(page, 2).Count > 0 && CellShown(page, 2, 1, 1));
        frames.Step(2);
        Assert.Equal(1, BadPieceLines(log));

        // Arranging goes through the list again, so it may log one line of its own; that line sums
        // both kinds, 200 + 200 = 400.
        log.Clear();
        ui.Tap(page, arrange);
        frames.Step(2);
        Assert.Equal(1, BadPieceLines(log));
        Assert.Contains(log.errors, e => e.Contains("400 bad entries"));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// The reply echoes the requested uid, which lets the tip accept the record as its own. Four
    /// base and two secret attributes have names without a row, giving one line with 6 bad entries
    /// for the draw, while both blocks still appear with empty text.
    /// </summary>
    [Fact]
    public void A_record_whose_attributes_have_no_row_costs_one_line_a_draw()
    {
        OpenArchive();
        server!.Reply(Protocol.GetEquipmentAttr.Tag, f => new GetEquipmentAttr.response
        {
            equipment = new PFileEquipment
            {
                id = kHelmId, uid = f.Body<GetEquipmentAttr.request>().uid, baseAttrNum = 4, secretAttrNum = 2, superAttrNum = 0,
                baseAttr = Enumerable.Range(0, 4).Select(i => new PFileEquipmentAttr { name = "gone" + i, num = 1, state = 1 }).ToList(),
                secretAttr = Enumerable.Range(0, 2).Select(i => new PFileEquipmentAttr { name = "lost" + i, num = 1, state = 1 }).ToList(),
            },
        });
        // Looks at log entries of all levels, leaving out those that start with [SDK].
        int Lines() => log.entries.Count(e => e.message.Contains("no Attr row") && !e.message.StartsWith("[SDK]", StringComparison.Ordinal));
        log.Clear();
        OpenTipFor(kHelm);
        PumpUntil(() => Cells(kTip, 3).Count == 2);
        Assert.Equal(1, Lines());
        Assert.Equal("", CellText(kTip, 3, 1, 7));

        Assert.Contains(log.errors, e => e.Contains("6 bad entries"));

        // Drawn again, the record is not reported again.
        log.Clear();
        // Element 8 toggles the value range, which redraws the same record; showAttrTip proves
        // that the tap took effect.
        ui.Tap(kTip, 8);
        frames.Step(2);
        Assert.True(model.showAttrTip);
        Assert.Equal(0, Lines());
    }

    /// <summary>
    /// Holding the reply keeps the tip open without a record, while the mail's record is planted in
    /// the model as a leftover. A button that read the model would pick the mail; the tap must
    /// change nothing. Once the crown's record arrives, the same tap puts the crown on the left
    /// side.
    /// </summary>
    [Fact]
    public void A_side_button_does_nothing_before_the_tip_s_record_and_acts_on_that_record_after_it()
    {
        OpenArchive();
        ui.Tap(kArchive, 129);
        PumpUntil(() => UiDriver.IsShown(kCarry) && Cells(kCarry, 2).Count > 0);
        Hold(Protocol.GetEquipmentAttr.Tag);
        model.selEquipAttrInfo = new PFileEquipment { id = kMailId, uid = kMail };
        TapPiece(kCarry, 2, kCrown, View<CarrayOnEquip>(kCarry).equipList.m_EquipListInfo);
        PumpUntil(() => UiDriver.IsShown(kTip) && Sent(Protocol.GetEquipmentAttr.Tag) == 1);
        ui.Tap(kTip, 39);
        frames.Step();
        Assert.True(UiDriver.IsShown(kTip));
        Assert.Null(model.carrayOnLeftInfo);

        Answer(Protocol.GetEquipmentAttr.Tag, new GetEquipmentAttr.response { equipment = new PFileEquipment { id = kCrownId, uid = kCrown } });
        PumpUntil(() => View<ArchiveEquipTip>(kTip).m_NowEquipAttr != null);
        ui.Tap(kTip, 39);
        frames.Step();
        Assert.Equal(kCrown, model.carrayOnLeftInfo?.uid);
    }

    /// <summary>
    /// The first list has 30 cells. The new reply is scripted before leaving the page, then the
    /// views are cleaned and the lobby is brought up again. Reopening must give 12 cells for two
    /// pieces, the worn sword and the helm, so neither the old list nor its size survives.
    /// </summary>
    [Fact]
    public void After_a_run_s_clean_up_the_list_is_made_anew_with_the_new_capacity()
    {
        OpenArchive();
        Assert.Equal(30, UiDriver.Panel(kArchive)!.GetUIScroll(2)!.dataCount);
        Reply504(12, Easy(kHelmId, 10));
        ui.Tap(kArchive, 5);
        PumpUntil(() => UiDriver.IsShown(kLobby));
        ViewAutoManager.instance.InitList();
        ViewAutoManager.instance.CleanAllView();
        frames.Step(2);
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && Screen().equipList.m_EquipListInfo.Count == 2);
        Assert.Equal(12, UiDriver.Panel(kArchive)!.GetUIScroll(2)!.dataCount);
    }

    [Fact]
    public void Malformed_cost_rows_give_no_cost_and_an_unpriceable_slot_stays_hidden()
    {
        // The two tables are taken out before their malformed versions go in, so each name occurs
        // once. The Const amount "x" is no number, and Cost1 has a single value, which prices
        // position 0 only.
        var tables = ArchiveTables().Where(t => t.Item1 != "Const" && t.Item1 != "ArchiveIdentify").ToList();
        tables.Add(("Const", TableBuilder.Rows(new ReZovodiza.Const { Id = 3131, Content = "{2400001,x}" })));
        tables.Add(("ArchiveIdentify", TableBuilder.Rows(new ReZovodiza.ArchiveIdentify { Id = 413, Material1 = 2400001, Cost1 = { 1 } })));
        lobby.StartTables(tables.ToArray());
        lobby.OpenLobby();
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && Cells(kArchive, 2).Count > 0);
        ui.Tap(kArchive, 129);
        PumpUntil(() => UiDriver.IsShown(kCarry) && Sent(Protocol.GetCanCarryOnEquipList.Tag) == 1);
        frames.Step(2);
        Assert.Empty(View<CarrayOnEquip>(kCarry).m_ResultListInfo);
        Assert.Contains(log.errors, e => e.Contains("Const 3131 is no id,amount list"));

        ui.Tap(kCarry, 53);
        PumpUntil(() => UiDriver.IsShown(kIdentify) && Cells(kIdentify, 2).Count > 0);
        var view = View<IdentifyEquipView>(kIdentify);
        TapPiece(kIdentify, 2, kMail, view.equipList.m_EquipListInfo);
        PumpUntil(() => UiDriver.IsShown(kTip) && View<ArchiveEquipTip>(kTip).m_NowEquipAttr != null);
        ui.Tap(kTip, 44);
        frames.Step();
        Assert.Equal(1, view.NextPosition()); // cost1 holds only position 0
        Assert.False(UiDriver.Visible(kIdentify, 10));
        Assert.Contains(log.infos, l => l.Contains("identification slot 1 cannot be priced"));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// Opens the picker directly with no selected record. Confirming must leave the page open and
    /// the material id at 0, since there is nothing to choose from.
    /// </summary>
    [Fact]
    public void The_picker_without_a_record_lists_nothing_and_confirming_does_nothing()
    {
        OpenArchive();
        model.selEquipAttrInfo = null;
        ui.Open(kPicker);
        PumpUntil(() => UiDriver.IsShown(kPicker));
        frames.Step(2);
        Assert.Empty(View<IdentifySelMaterial>(kPicker).m_MaterialList);
        ui.Tap(kPicker, 2);
        frames.Step();
        Assert.True(UiDriver.IsShown(kPicker));
        Assert.Equal(0, model.identifyMaterialId);
    }
}
