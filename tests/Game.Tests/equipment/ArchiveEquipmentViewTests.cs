/*
 * Drives the archive equipment screen, its tip, its sibling pages and the attribute summary
 * through taps on numbered elements, against a scripted server. A test opens the lobby or the
 * archive with the base class helpers, replaces or holds a reply where it needs its own data, then
 * pumps frames until the request, the reply or the redraw has landed. Checks compare the model and
 * the views' record lists with the texts and sprites actually drawn. The scripted server is
 * reached through the lobby driver, so replies are replaced after the lobby is opened and before
 * the tap that sends the request.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Equipment;

public class ArchiveEquipmentViewTests : ArchiveScreenTest
{
    private static ArchiveEquipmentView Screen() => View<ArchiveEquipmentView>(kArchive);

    [Fact]
    public void The_archive_button_sends_504_lists_nothing_before_the_reply_then_draws_slots_list_and_count()
    {
        OpenArchiveLobby();
        // Set before the tap, so the request is recorded but stays unanswered. That leaves time to
        // check that the screen opens with an empty list and a blank count.
        Hold(Protocol.ShowOnFileEquipmentInformation.Tag);
        ui.Tap(kLobby, 48);
        // The wait for the recorded request matters later too: Answer replies to the last received
        // frame of this tag and reuses its session, so there must be one.
        PumpUntil(() => UiDriver.IsShown(kArchive) && Sent(Protocol.ShowOnFileEquipmentInformation.Tag) == 1);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Empty(Cells(kArchive, 2));
        Assert.Equal("", UiDriver.Text(kArchive, 130));

        Answer(Protocol.ShowOnFileEquipmentInformation.Tag, new ShowOnFileEquipmentInformation.response
        {
            bagLength = 10, nowSuitId = 1, lastMaxUid = 1004,
            bag = new List<PFileEasyEquipment> { Easy(kWoodId, kWood, 0, 1), Easy(kHelmId, kHelm, 1, 2), Easy(kBootsId, kBoots, 2, 3) },
            suitBag = new List<PSuitBag> { Plan(1, null, Easy(kSwordId, kSword, 1, 3), null, Easy(kMailId, kMail, 0, 3)), Plan(2, "Speed") },
        });
        PumpUntil(() => Cells(kArchive, 2).Count > 0);

        // Current plan first, then the bag sorted: the quality digit first (boots 4, helm 2, wood 1).
        Assert.Equal(new[] { kSword, kMail, kBoots, kHelm, kWood }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // Two pieces worn in plan 1 plus three in the bag make 5; the 10 is bagLength.
        Assert.Equal("5/10", UiDriver.Text(kArchive, 130));
        // The order is the quality digit plus one in the fixture table: the sword's id 301031001
        // has quality 3, so "L{0}" gives L4.
        Assert.Equal("L4", CellText(kArchive, 2, 1, 2));
        // Cell 1 holds a piece worn in the current plan and cell 3 one from the bag, so the mark
        // in element 3 tells the two apart.
        Assert.True(CellShown(kArchive, 2, 1, 3));
        Assert.False(CellShown(kArchive, 2, 3, 3));
        Assert.True(CellShown(kArchive, 2, 3, 10)); // boots: uid above lastMaxUid
        Assert.False(CellShown(kArchive, 2, 4, 10));
        Assert.Equal(1220170u, CellSprite(kArchive, 2, 6, 0)); // past the records: the empty frame
        Assert.False(CellShown(kArchive, 2, 6, 1));
        // Slot of part 1: the sword with its frame, icon, order and one lit pip of three.
        Assert.Equal(1220103u, Sprite(kArchive, 39));
        Assert.False(UiDriver.Visible(kArchive, 40));
        Assert.True(UiDriver.Visible(kArchive, 41));
        Assert.Equal("L4", UiDriver.Text(kArchive, 115));
        // secretAttrNum 3 shows three of the four pips, and activedNum 1 gives just the first of
        // them the lit sprite.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(42, 4).Select(e => UiDriver.Visible(kArchive, e)));
        Assert.Equal(new uint[] { 1220001, 1220002, 1220002 }, Enumerable.Range(42, 3).Select(e => Sprite(kArchive, e)));
        // Part 2 is empty: its empty-slot icon and name, no pips.
        Assert.True(UiDriver.Visible(kArchive, 47));
        Assert.Equal("Part2", UiDriver.Text(kArchive, 108));
        // Slots lie seven elements apart, so part 2 starts at 39 + 7 = 46. Its frame is the
        // quality 0 one, as in a list cell without a record.
        Assert.Equal(1220170u, Sprite(kArchive, 46));
        // Plan 1 was sent without a name, so the default text "P{0}" is filled with its id.
        Assert.Equal("P1", UiDriver.Text(kArchive, 106));
    }

    /// <summary>
    /// Builds a piece record from its table id and its uid. The last two numbers drive the pips:
    /// how many are lit and how many are shown.
    /// </summary>
    private static PFileEasyEquipment Easy(long id, long uid, long actived, long secret) =>
        new() { id = id, uid = uid, activedNum = actived, secretAttrNum = secret };

    /// <summary>
    /// Builds a plan of five slots whatever the number of pieces given. A null name is left unset
    /// instead of assigned, so the plan counts as unnamed and the screen falls back to its default
    /// text.
    /// </summary>
    private static PSuitBag Plan(long id, string? name, params PFileEasyEquipment?[] slots)
    {
        var plan = new PSuitBag { id = id, equipment = new List<PFileEasyEquipment>() };
        // Position in the list is the part, so gaps are filled with blank records. Sword, null,
        // mail becomes sword, blank, mail, blank, blank. The length is tested first, which keeps
        // the index inside the array.
        for (int k = 0; k < 5; k++) plan.equipment.Add(k < slots.Length && slots[k] != null ? slots[k]! : new PFileEasyEquipment());
        if (name != null) plan.name = name;
        return plan;
    }

    [Fact]
    public void Plan_rows_show_names_or_the_default_a_row_sends_505_and_rename_sends_the_typed_text_on_the_next_tap()
    {
        OpenArchive();
        ui.Tap(kArchive, 97);
        frames.Step();
        Assert.Equal(new[] { "P1", "速攻", "P3", "P4", "P5" }, Enumerable.Range(101, 5).Select(e => UiDriver.Text(kArchive, e)));
        // The plan's reply redraws the name field: it must land before the name is typed.
        var chosen = lobby.net.Handle<ChangeSuit.response>(Protocol.ChangeSuit.Tag);
        ui.Tap(kArchive, 101);
        PumpUntil(() => Sent(Protocol.ChangeSuit.Tag) == 1 && chosen.Count == 1);
        Assert.False(UiDriver.Visible(kArchive, 101));
        Assert.Equal(1, LastSent<ChangeSuit.request>(Protocol.ChangeSuit.Tag).id);

        ui.Tap(kArchive, 99);
        var input = UiDriver.Panel(kArchive)!.GetUITMPInputField(106)!;
        input.ClearText();
        input.SetInputText("<b>Tank</b>");
        ui.Tap(kArchive, 9); // lands on the catcher, not on the arrange button
        // Waits for the model as well as the request, since the new name is stored once the server
        // has accepted it.
        PumpUntil(() => Sent(Protocol.ChangeSuitName.Tag) == 1 && model.GetSuitBagInfo(1)?.name == "<b>Tank</b>");
        var sent = LastSent<ChangeSuitName.request>(Protocol.ChangeSuitName.Tag);
        Assert.Equal((1L, "<b>Tank</b>"), (sent.suitId, sent.name));
        Assert.Equal("<b>Tank</b>", UiDriver.Text(kArchive, 106));
        // The edit ended with the previous tap, so the same tap again must not send the name a
        // second time. The three frames give a stray request time to appear.
        ui.Tap(kArchive, 9);
        frames.Step(3);
        Assert.Equal(1, Sent(Protocol.ChangeSuitName.Tag));
    }

    [Fact]
    public void A_plan_name_with_markup_shows_as_typed_in_the_name_field_and_its_plan_row()
    {
        const string name = "<color=#ff0000>Tank</color>";
        OpenArchive();
        ui.Tap(kArchive, 99);
        var input = UiDriver.Panel(kArchive)!.GetUITMPInputField(106)!;
        input.ClearText();
        input.SetInputText(name);
        ui.Tap(kArchive, 9);
        // The row texts are read after the accepted name has reached the model; opening the rows
        // earlier could show the old default.
        PumpUntil(() => model.GetSuitBagInfo(1)?.name == name);
        ui.Tap(kArchive, 97);
        frames.Step();

        var labels = new[] { input, UiDriver.Panel(kArchive)!.GetUITMPText(101)! };
        Assert.All(labels, l =>
        {
            // The string keeps its tags whether or not they are interpreted, so the text check
            // alone would pass with styling on. The rich text flag is what decides that the player
            // sees the tags as typed.
            Assert.Equal(name, l.GetText());
            Assert.False(l.GetTextComponent()!.richText);
        });
    }

    [Fact]
    public void Every_plan_row_shows_its_name_as_the_server_sent_it_markup_included()
    {
        // Stops at the lobby instead of opening the archive, because the information reply has to
        // be replaced before the button asks for it.
        OpenArchiveLobby();
        var names = Enumerable.Range(1, 5).Select(k => "<b>Plan" + k + "</b>").ToArray();
        server!.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ => new ShowOnFileEquipmentInformation.response
        {
            bagLength = 10, nowSuitId = 1, bag = new List<PFileEasyEquipment>(),
            suitBag = Enumerable.Range(1, 5).Select(k => Plan(k, names[k - 1])).ToList(),
        });
        ui.Tap(kLobby, 48);
        // The reply lists no pieces, so the fifth plan in the model is taken as the sign that it
        // has landed.
        PumpUntil(() => UiDriver.IsShown(kArchive) && model.GetSuitBagInfo(5) != null);
        ui.Tap(kArchive, 97);
        frames.Step();
        var rows = Enumerable.Range(101, 5).Select(e => UiDriver.Panel(kArchive)!.GetUITMPText(e)!).ToList();
        Assert.Equal(names, rows.Select(r => r.GetText()));
        Assert.All(rows, r => Assert.False(r.GetTextComponent()!.richText));
    }

    /// <summary>A new piece (uid above the information reply's last one) on each page with a list, by its list's query.</summary>
    public static TheoryData<string, int> NewMarkPages() => new()
    {
        { kArchive, 0 }, { kResolve, 127 }, { kCarry, 129 }, { kIdentify, 128 },
    };

    [Theory]
    [MemberData(nameof(NewMarkPages))]
    public void Tapping_a_new_piece_hides_its_new_mark_at_once_and_for_good(string page, int switchElem)
    {
        OpenArchive();
        // Zero stands for the archive itself, which is already open. Another number is the archive
        // element that switches to the page.
        if (switchElem != 0)
        {
            ui.Tap(kArchive, switchElem);
            // Waits for the crown itself, not just for some cells, because its index is looked up
            // next.
            PumpUntil(() => UiDriver.IsShown(page) && Cells(page, 2).Count > 0 && Listed(page).Any(r => r.uid == kCrown));
        }
        // Records count from 0 and cells from 1, hence the added one.
        int n = Listed(page).ToList().FindIndex(r => r.uid == kCrown) + 1;
        // The crown's uid 1008 is above the last known 1006. Seeing the mark here proves that the
        // tap is what removes it.
        Assert.True(CellShown(page, 2, n, 10));
        TapCell(page, 2, n);
        PumpUntil(() => UiDriver.IsShown(kTip));
        Assert.False(CellShown(page, 2, n, 10));
        // The uid keeps its entry with the value false, and a redraw has to respect that.
        Assert.False(model.newUidDic[kCrown]);

        ui.Tap(kTip, 0);
        frames.Step();
        // The list drawn again (its reply's event) keeps the mark off.
        MsgManager.instance.Dispatch(page switch
        {
            kCarry => MsgEnum.UpdateCarrayOnEquipInfo,
            kIdentify => MsgEnum.UpdateIdentifyEquip,
            _ => MsgEnum.UpdateArchiveEquipmentInfo,
        }, false);
        frames.Step();
        // Looked up again because a redraw is free to place the piece at another index.
        n = Listed(page).ToList().FindIndex(r => r.uid == kCrown) + 1;
        Assert.False(CellShown(page, 2, n, 10));
    }

    /// <summary>
    /// A piece on each page with a list against the information reply's last uid (1006): the bronze
    /// holds that uid, the wood and the crown come after it.
    /// </summary>
    public static TheoryData<string, int, long, bool> NewMarks() => new()
    {
        { kArchive, 0, kBronze, false }, { kArchive, 0, kWood, true },
        { kResolve, 127, kBronze, false }, { kResolve, 127, kCrown, true },
        { kIdentify, 128, kBronze, false }, { kIdentify, 128, kCrown, true },
    };

    /// <summary>
    /// Checks the boundary of the new mark: 1006 is not above 1006 and stays unmarked, while 1007
    /// and 1008 are marked.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewMarks))]
    public void A_piece_shows_the_new_mark_only_when_its_uid_is_above_the_last_one_the_server_knew(string page, int switchElem, long uid, bool marked)
    {
        OpenArchive();
        // Pins the limit the expected values rest on; with another limit in the fixture the cases
        // would no longer sit on the boundary.
        Assert.Equal(1006, model.lastMaxUid);
        if (switchElem != 0)
        {
            ui.Tap(kArchive, switchElem);
            PumpUntil(() => UiDriver.IsShown(page) && Cells(page, 2).Count > 0 && Listed(page).Any(r => r.uid == uid));
        }
        int n = Listed(page).ToList().FindIndex(r => r.uid == uid) + 1;
        // The piece must be drawn at all, otherwise a missing mark would prove nothing.
        Assert.True(CellShown(page, 2, n, 1));
        Assert.Equal(marked, CellShown(page, 2, n, 10));
    }

    /// <summary>A tab and the highlight centred on it: each page's part-tab highlight, and the archive's page-tab highlight.</summary>
    public static TheoryData<string, int, int, int> Highlights() => new()
    {
        { kArchive, 0, 14 + 2, 13 }, { kArchive, 0, 12, 13 }, { kArchive, 0, 131, 8 },
        { kResolve, 127, 27 + 1, 26 }, { kCarry, 129, 27 + 3, 26 }, { kIdentify, 128, 28 + 4, 27 },
    };

    [Theory]
    [MemberData(nameof(Highlights))]
    public void A_tapped_tab_s_highlight_lands_on_the_middle_of_the_tab_not_on_its_pivot(string page, int switchElem, int tab, int highlight)
    {
        OpenArchive();
        if (switchElem != 0)
        {
            ui.Tap(kArchive, switchElem);
            PumpUntil(() => UiDriver.IsShown(page) && Cells(page, 2).Count > 0);
        }
        // The tab hangs from its top-left corner: the middle of what the player sees is off its position.
        var target = UiDriver.Elem(page, tab);
        // With the pivot at the top-left, the centre lies half a width to the right of the
        // position and half a height below it. The rect is refreshed next so that it reflects the
        // new pivot.
        target.rectTransform!.pivot = new Engine.Vector2(0f, 1f);
        target.RefreshUIRect();
        var middle = target.uiRect.center;
        var pivot = target.uiRect.position;
        // Guards the test itself: if centre and pivot coincided, a highlight placed on the pivot
        // would pass as well.
        Assert.True(middle.x > pivot.x + 1 && middle.y < pivot.y - 1, "the tab's middle " + middle + " is its pivot " + pivot);

        ui.Tap(page, tab);
        frames.Step();
        var light = UiDriver.Elem(page, highlight);
        light.RefreshUIRect();
        Assert.Equal((double)middle.x, light.uiRect.center.x, 2);
        Assert.Equal((double)middle.y, light.uiRect.center.y, 2);
    }

    /// <summary>
    /// Returns the records behind a page's list, in cell order. A name other than the three listed
    /// falls through to the archive's list, and the page's view must already exist.
    /// </summary>
    private static IReadOnlyList<PFileEasyEquipment> Listed(string page) => page switch
    {
        kResolve => View<ResolveEquipment>(page).equipList.m_EquipListInfo,
        kCarry => View<CarrayOnEquip>(page).equipList.m_EquipListInfo,
        kIdentify => View<IdentifyEquipView>(page).equipList.m_EquipListInfo,
        _ => Screen().equipList.m_EquipListInfo,
    };

    [Fact]
    public void Back_closes_the_screen_and_sends_520_whose_reply_reopens_the_lobby()
    {
        OpenArchive();
        // Compared against a count taken before the tap, so requests sent while the lobby first
        // opened don't matter.
        int before = Sent(Protocol.GetDailyBoxInform.Tag);
        ui.Tap(kArchive, 5);
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kArchive));
        Assert.Equal(before + 1, Sent(Protocol.GetDailyBoxInform.Tag));
    }

    /// <summary>
    /// A zero leaves that filter alone. Part 1 matches ids with part digit 1: sword 301031001,
    /// bronze 301021001 and wood 301011001. Quality 3 matches sword, mail, crown and glove, with
    /// the two worn pieces ahead of the bag.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new[] { kSword, kBronze, kWood })]
    [InlineData(0, 3, new[] { kSword, kMail, kCrown, kGlove })]
    [InlineData(3, 3, new[] { kMail })]
    public void Part_and_quality_filters_list_and_count_only_matching_pieces_and_persist_across_openings(int part, int quality, long[] uids)
    {
        OpenArchive();
        // Part tabs start at element 14, so part 1 is 14 and part 3 is 16.
        if (part > 0) ui.Tap(kArchive, 14 + part - 1);
        if (quality > 0)
        {
            ui.Tap(kArchive, 27);
            // The quality list must be opened by the tap on 27 first; its entry for quality 3 is
            // element 32.
            ui.Tap(kArchive, 29 + quality);
        }
        frames.Step();
        Assert.Equal(uids, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // The first number is the filtered count, so part 1 reads 3/30, while the bag length stays
        // whole.
        Assert.Equal(uids.Length + "/30", UiDriver.Text(kArchive, 130));

        ui.Tap(kArchive, 5);
        PumpUntil(() => UiDriver.IsShown(kLobby));
        ui.Tap(kLobby, 48);
        // A second information request shows that the list was rebuilt from a new reply, so the
        // filter has survived both closing and reloading.
        PumpUntil(() => UiDriver.IsShown(kArchive) && Sent(Protocol.ShowOnFileEquipmentInformation.Tag) == 2);
        frames.Step(3);
        Assert.Equal(uids, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
    }

    [Fact]
    public void Arrange_sorts_the_bag_a_take_off_left_unsorted_and_redraws_the_cells()
    {
        OpenArchive();
        ui.Tap(kArchive, 39 + 7 * 2); // the mail's slot: the tip in plan mode
        PumpUntil(() => UiDriver.IsShown(kTip));
        ui.Tap(kTip, 33);
        // The total stays at eight, since the mail only moves from the plan to the bag. Waiting
        // for both conditions makes sure the list has been rebuilt from the changed plan.
        PumpUntil(() => !model.IsNowSuitEquip(kMail) && Screen().equipList.m_EquipListInfo.Count == 8);
        // The sword worn, then the bag as the take-off left it: the mail at its end.
        Assert.Equal(new uint[] { 1220313, 1220354, 1220323, 1220343, 1220312, 1220322, 1220311, 1220333 }, Enumerable.Range(1, 8).Select(n => CellSprite(kArchive, 2, n, 1)));

        ui.Tap(kArchive, 9);
        frames.Step();
        // Quality digit first, then the smaller part digit: the mail among the quality-3 pieces.
        Assert.Equal(new[] { kSword, kBoots, kCrown, kMail, kGlove, kBronze, kHelm, kWood }, Screen().equipList.m_EquipListInfo.Select(r => r.uid));
        // Sprites are checked besides the records because a sorted list whose cells were not
        // redrawn would still pass the check above. The mail's 1220333 moves from cell 8 to cell
        // 4.
        Assert.Equal(new uint[] { 1220313, 1220354, 1220323, 1220333, 1220343, 1220312, 1220322, 1220311 }, Enumerable.Range(1, 8).Select(n => CellSprite(kArchive, 2, n, 1)));
    }

    [Fact]
    public void The_all_parts_tab_reads_FFF4C6_while_every_part_is_listed_and_C3D3D4_while_one_part_is_across_openings()
    {
        const string on = "<color=#FFF4C6>ALL</color>", off = "<color=#C3D3D4>ALL</color>";
        OpenArchive();
        Assert.Equal(on, UiDriver.Text(kArchive, 12));
        ui.Tap(kArchive, 14 + 1);
        frames.Step();
        Assert.Equal(off, UiDriver.Text(kArchive, 12));

        ui.Tap(kArchive, 5);
        PumpUntil(() => UiDriver.IsShown(kLobby));
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && Sent(Protocol.ShowOnFileEquipmentInformation.Tag) == 2);
        // The part filter outlives the screen, so the tab has to open in the off colour rather
        // than start again as selected.
        Assert.Equal(off, UiDriver.Text(kArchive, 12));
        ui.Tap(kArchive, 12);
        frames.Step();
        Assert.Equal(on, UiDriver.Text(kArchive, 12));
        Assert.Equal(8, Screen().equipList.m_EquipListInfo.Count);
    }

    [Fact]
    public void The_attribute_page_sends_512_when_shown_and_again_on_68_and_keeps_group_order_skipping_empty_ones()
    {
        OpenArchive();
        ui.Tap(kArchive, 131);
        // The totals are requested when the page is shown, so no request is expected before this
        // tap.
        PumpUntil(() => Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag) == 1 && Cells(kArchive, 124).Count > 0);
        Assert.False(UiDriver.Visible(kArchive, 37));
        Assert.True(UiDriver.Visible(kArchive, 123));
        // Sword and mail worn: atk (group 1), hp (group 2), one identified super attribute each; no suit.
        Assert.Equal(new[] { 1, 2, 3 }, Screen().m_AttTypeList);
        // Group headings are texts 1024039 + group, which makes group 1 T1024040. Elements 3 and 9
        // are the name and the value of the first line.
        Assert.Equal(("T1024040", "ATK", "+60"), (CellText(kArchive, 124, 1, 2), CellText(kArchive, 124, 1, 3), CellText(kArchive, 124, 1, 9)));
        Assert.Equal("Heal on crit", CellText(kArchive, 124, 3, 3));

        // While the attribute page is showing, a change of the equipment asks for fresh totals.
        MsgManager.instance.Dispatch(MsgEnum.UpdateArchiveEquipmentInfo, false);
        PumpUntil(() => Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag) == 2);
        // Leaves the attribute page. The same event must then send nothing, and the count still
        // being 2 after three frames shows it.
        ui.Tap(kArchive, 132);
        MsgManager.instance.Dispatch(MsgEnum.UpdateArchiveEquipmentInfo, false);
        frames.Step(3);
        Assert.Equal(2, Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag));
    }

    /// <summary>
    /// Attribute names and super attribute ids are given as space-separated lists. Groups 3 and 4
    /// are taken by super attributes and suits, so crit, whose EquipmentSort is 3, is expected in
    /// group 5.
    /// </summary>
    [Theory]
    [InlineData(kArchive, "atk hp", "", new[] { 1, 2 })]
    [InlineData(kAttrView, "crit", "", new[] { 5 })]
    [InlineData(kArchive, "", "2", new[] { 3 })]
    [InlineData(kAttrView, "", "", new int[0])]
    public void Only_groups_with_entries_get_a_cell_an_empty_super_attribute_list_none(string place, string attrs, string supers, int[] groups)
    {
        OpenArchive();
        server!.Reply(Protocol.ShowOnFileEquipmentAttrSum.Tag, _ => new ShowOnFileEquipmentAttrSum.response
        {
            attr = attrs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => new PHAttr { name = a, num = 3 }).ToList(),
            suitAttr = new List<PHAttr>(),
            superAttr = supers.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToList(),
        });
        int totals = 0;
        // Registered before the page opens. The case without any groups draws no cell to wait for,
        // so this event is the signal that the reply was handled.
        MsgManager.instance.Add(MsgEnum.UpdateAllArchiveAttrInfo, () => totals++);
        int list = place == kArchive ? 124 : 3;
        if (place == kArchive) ui.Tap(kArchive, 131);
        else ui.Open(kAttrView);
        PumpUntil(() => totals == 1 && UiDriver.IsShown(place));
        frames.Step(2);
        var shown = place == kArchive ? Screen().m_AttTypeList : View<ArchiveAttrView>(kAttrView).m_AttTypeList;
        Assert.Equal(groups, shown);
        // Cells are put in index order before their headings are compared, so the check doesn't
        // depend on the order in which the scroll returns them.
        Assert.Equal(groups.Select(g => "T" + (1024039 + g)), Cells(place, list).OrderBy(c => c.index).Select(c => c.uicell.GetUITMPText(2)!.GetText()));
    }

    [Fact]
    public void Eight_entries_of_a_group_show_the_first_six_each_value_beside_its_line()
    {
        OpenArchive();
        server!.Reply(Protocol.ShowOnFileEquipmentAttrSum.Tag, _ => new ShowOnFileEquipmentAttrSum.response
        {
            attr = Enumerable.Range(1, 8).Select(i => new PHAttr { name = "atk", num = 10 * i }).ToList(),
        });
        ui.Open(kAttrView);
        PumpUntil(() => UiDriver.IsShown(kAttrView) && Cells(kAttrView, 3).Count == 1);
        frames.Step(2);

        // A cell has six lines, with names in elements 3 to 8 and values in 9 to 14. Entry 2
        // therefore sits in 4 and 10, and entries 7 and 8, worth 70 and 80, are left out.
        Assert.Equal(Enumerable.Repeat("ATK", 6), Enumerable.Range(3, 6).Select(e => CellText(kAttrView, 3, 1, e)));
        Assert.Equal(new[] { "+10", "+20", "+30", "+40", "+50", "+60" }, Enumerable.Range(9, 6).Select(e => CellText(kAttrView, 3, 1, e)));
    }

    [Fact]
    public void Suits_count_in_the_current_plan_and_the_summary_screen_counts_the_hero_s_plan()
    {
        OpenArchive();
        // Put the glove on: mail and glove complete the two-piece suit.
        OpenTipFor(kGlove);
        ui.Tap(kTip, 30);
        PumpUntil(() => model.IsNowSuitEquip(kGlove));
        // Mail and glove both belong to suit 1, whose table row needs two pieces.
        Assert.Equal(new uint[] { 1 }, model.GetSuitAttrList());
        ui.Tap(kArchive, 131);
        // Equal counts mean that the cells have caught up with the group list, so the index taken
        // from the list finds the right cell.
        PumpUntil(() => Screen().m_AttTypeList.Contains(4) && Cells(kArchive, 124).Count == Screen().m_AttTypeList.Count);
        int n = Screen().m_AttTypeList.ToList().IndexOf(4) + 1;
        Assert.Equal("Mithril:atk+5%\n", CellText(kArchive, 124, n, 3));

        // The summary reads the hero's plan, not the archive's current one. Plan 2 lacks the pair,
        // so group 4 must be missing although plan 1 still has it.
        HeroSelDataCenter.instance.pNowSuitBag = model.GetSuitBagInfo(2);
        ui.Open(kAttrView);
        PumpUntil(() => UiDriver.IsShown(kAttrView) && View<ArchiveAttrView>(kAttrView).m_AttTypeList.Count > 0);
        Assert.DoesNotContain(4, View<ArchiveAttrView>(kAttrView).m_AttTypeList);
        Assert.Equal(2, Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag));

        ui.Tap(kAttrView, 0);
        frames.Step();
        Assert.False(UiDriver.IsShown(kAttrView));
        // Changed while the summary is closed; opening it again sends a third request and counts
        // the suits anew.
        HeroSelDataCenter.instance.pNowSuitBag = model.GetSuitBagInfo(1);
        ui.Open(kAttrView);
        PumpUntil(() => Sent(Protocol.ShowOnFileEquipmentAttrSum.Tag) == 3 && View<ArchiveAttrView>(kAttrView).m_AttTypeList.Contains(4));
        // The logged line ends in the mail's table id, 301033001, not in its uid.
        Assert.Contains(log.infos, l => l == "套装属性统计---" + kMailId);
    }

    [Fact]
    public void A_refused_plan_change_or_rename_changes_nothing_and_raises_nothing()
    {
        OpenArchive();
        // Both answers count as refusals here: 0 for the plan change and 2 for the rename.
        server!.Reply(Protocol.ChangeSuit.Tag, _ => new ChangeSuit.response { ifFinish = 0 });
        server.Reply(Protocol.ChangeSuitName.Tag, _ => new ChangeSuitName.response { ifFinish = 2 });
        int raised = 0;
        // Added after the archive has opened, so the events of its own loading are not counted.
        MsgManager.instance.Add(MsgEnum.UpdateArchiveEquipmentInfo, () => raised++);
        MsgManager.instance.Add(MsgEnum.UpdateArchiveSuitName, () => raised++);
        model.ChangeSuitReq(2);
        model.ChangeSuitNameReq(1, "x");
        // Nothing is meant to change, so there is no visible effect to wait for. Without waiting
        // for both replies to be handled, the checks below would pass too early.
        PumpUntil(() => model.Waiting(Protocol.ChangeSuit.Tag) == 0 && model.Waiting(Protocol.ChangeSuitName.Tag) == 0);
        Assert.Equal(0, raised);
        Assert.Equal(1, model.nowSuitId);
        Assert.False(model.GetSuitBagInfo(1)!.HasName);
        Assert.Equal("P1", UiDriver.Text(kArchive, 106));
    }

    [Fact]
    public void Closing_the_summary_runs_the_alert_s_pending_close_callback_once()
    {
        OpenArchive();
        int called = 0;
        AlertDataCenter.instance.closeCallBack = () => called++;
        ui.Open(kAttrView);
        PumpUntil(() => UiDriver.IsShown(kAttrView));
        ui.Tap(kAttrView, 0);
        frames.Step();
        Assert.False(UiDriver.IsShown(kAttrView));
        Assert.Equal(1, called);
        // The callback is cleared once it has run, so a later close can't run it again.
        Assert.Null(AlertDataCenter.instance.closeCallBack);
    }
}
