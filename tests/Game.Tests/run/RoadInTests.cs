/*
 * Three test classes drive the way into a run through the real panels, with a scripted server
 * answering. OpenSelection brings up the dungeon list, its start button opens the hero selection,
 * and the start there ends in the enter request. Inherited fields such as pick, locked, choice,
 * isLock and refresh shape the server's answers, so a test sets them before the request they
 * affect. Each UI test then taps, pumps frames until a request, panel or data change is seen, and
 * reads what the server received or the panel shows. Two theories skip the UI and check
 * HeroSelDataCenter directly.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>From the lobby's dungeon button to the enter request, as the player goes.</summary>
public sealed class RoadInTests : RunTest
{
    [Theory]
    [InlineData(101, true)]   // extra rooms: their collection stars are asked for
    [InlineData(102, false)]  // none: no 374
    public void The_dungeon_button_asks_progress_unlocks_and_pick_in_order_and_the_pick_opens_the_list(long dupId, bool asksStars)
    {
        pick = dupId;
        OpenSelection();

        var tags = SentTags();
        // Whatever was sent before the button is skipped by starting at the first progress
        // request. The three tags must then follow one another with nothing between them.
        var first = tags.IndexOf(Protocol.ShowOnDupGroupOneDupProgress.Tag);
        Assert.Equal(new long[] { Protocol.ShowOnDupGroupOneDupProgress.Tag, Protocol.ShowOnUnlockDupId.Tag, Protocol.HelpSelectDupId.Tag },
            tags.Skip(first).Take(3));
        // A request that should come can be waited for, but one that should not come gives nothing
        // to wait on, so that case runs five frames and then counts zero.
        if (asksStars) PumpUntil(() => Received(Protocol.SuitIdToActivedMaxSuit.Tag) == 1);
        else frames.Step(5);
        Assert.Equal(asksStars ? 1 : 0, Received(Protocol.SuitIdToActivedMaxSuit.Tag));
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(dupId == 101 ? "幽暗森林" : "熔岩洞窟", UiDriver.Text(kSelDup, 39));
        Assert.Equal((uint)dupId, SelDupDataCenter.instance.currentSelDupID);
        if (asksStars)
        {
            var sent = server!.received.First(f => f.tag == Protocol.SuitIdToActivedMaxSuit.Tag).Body<SuitIdToActivedMaxSuit.request>();
            Assert.Equal(new long[] { 1, 2 }, sent.suitId);
        }
    }

    [Theory]
    [InlineData(true)]    // the stars' reply lands while the panel is still loading (the usual order)
    [InlineData(false)]   // the panel shows first, the reply after it
    public void The_dimension_page_shows_each_world_and_its_star_whichever_of_the_reply_and_the_panel_comes_first(bool replyFirst)
    {
        StartRunTables(runTables());
        var s = ServeRun();
        // Holding the stars' reply lets the panel open with the list still empty. The other case
        // does the opposite and holds the panel's loading until the reply is in.
        if (!replyFirst) s.Hold(Protocol.SuitIdToActivedMaxSuit.Tag);
        lobby.OpenLobby();
        // A using over null disposes nothing, so one block serves both orders. Leaving it ends the
        // hold on loads, which is why the check that the panel is still hidden has to stand
        // inside.
        using (replyFirst ? UiDriver.HoldLoads() : null)
        {
            ui.Tap(kLobby, 10);
            if (replyFirst) PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList.Count == 2);
            else PumpUntil(() => UiDriver.IsShown(kSelDup) && s.HeldCount(Protocol.SuitIdToActivedMaxSuit.Tag) == 1);
            Assert.NotEqual(replyFirst, UiDriver.IsShown(kSelDup));
        }

        if (replyFirst) PumpUntil(() => UiDriver.IsShown(kSelDup));
        else
        {
            Assert.Empty(SelDupDataCenter.instance.maxSuitIDList);
            s.Release(Protocol.SuitIdToActivedMaxSuit.Tag);
            PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList.Count == 2);
        }

        // Worlds 201 and 202 of dungeon 101; stars 11 (its star icon) and 0 (none); slots 2 and 3 hidden.
        Assert.Equal(new[] { "裂隙之地", "虚空回廊" }, new[] { UiDriver.Text(kSelDup, 23), UiDriver.Text(kSelDup, 24) });
        // World slot k has its name at element 23 + k and its star at 43 + k. Two worlds fill
        // slots 0 and 1, and the other two slots hide both elements.
        Assert.Equal(new[] { true, true, false, false }, new[] { 23, 24, 25, 26 }.Select(e => UiDriver.Visible(kSelDup, e)));
        Assert.Equal(new[] { 1100041u, SelDupView.kNoStar }, new[] { 43, 44 }.Select(e => ((UIImage)UiDriver.Elem(kSelDup, e)).spriteId));
        Assert.Equal(new[] { true, true, false, false }, new[] { 43, 44, 45, 46 }.Select(e => UiDriver.Visible(kSelDup, e)));
    }

    [Fact]
    public void The_list_holds_the_unlocked_cards_at_most_the_const_of_locked_ones_and_four_empty_cells()
    {
        // Three locked ids against a cap of two make the cap visible: the count below is 2 + 2 =
        // 4, where uncapped it would be 2 + 3 = 5.
        locked = new long[] { 103, 104, 102 };   // three dungeons of the table
        OpenSelection();

        var view = (SelDupView)GameUI.instance.views[kSelDup];
        Assert.Equal(2 + 2, view.dupCount);   // Const 1081 = 2 locked at most
        // Two of the empty cells come before the cards and cells count from 1, so position 0 is
        // cell 3. dupCount counts the cards without the empty cells.
        Assert.Equal(3, view.centerIdx);      // the pick at position 0
    }

    [Fact]
    public void Start_sends_200_and_the_hero_list_opens_where_a_card_sends_514_a_plan_515_and_start_166_then_EnterDup()
    {
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        Assert.False(UiDriver.IsShown(kSelDup));
        Assert.Equal(101, server!.received.Last(f => f.tag == Protocol.SelectDupId.Tag).Body<SelectDupId.request>().dupId);
        Assert.Equal("铁卫", UiDriver.Text(kHeroSel, 17));
        Assert.Equal("秘法师", UiDriver.Text(kHeroSel, 29));
        Assert.Equal("幽暗森林", UiDriver.Text(kHeroSel, 52));

        // Each hero card's elements lie 12 after those of the card before. Card index k is element
        // 8 + 12k with its name at 17 + 12k, so this taps element 20, the card of hero 2.
        ui.Tap(kHeroSel, 8 + 12);
        // The selection frame, element 44, appears once the choice has been applied, so the
        // request and the talent skill can be read after it. Single also fails if one tap sent the
        // request twice.
        PumpUntil(() => UiDriver.Visible(kHeroSel, 44));
        Assert.Equal(2, server.received.Single(f => f.tag == Protocol.OnSelectHero.Tag).Body<OnSelectHero.request>().heroId);
        Assert.Equal(5002u, HeroSelDataCenter.instance.heroTalentSkillId);

        // The plan list: plan 2 carries a name the player wrote, shown literally.
        ui.Tap(kHeroSel, 61);
        Assert.True(UiDriver.Visible(kHeroSel, 65));
        // The noparse wrapper keeps the tags inside the name from acting as text markup, so the
        // player's own characters are displayed.
        Assert.Equal("<noparse><b>我的</b></noparse>", UiDriver.Text(kHeroSel, 65));
        // Plan n sits in row 63 + n of the open list, so element 65 is plan 2 and the request must
        // carry suitId 2.
        ui.Tap(kHeroSel, 65);
        PumpUntil(() => Received(Protocol.OnSelectHeroChangeSuit.Tag) == 1);
        var change = server.received.Single(f => f.tag == Protocol.OnSelectHeroChangeSuit.Tag).Body<OnSelectHeroChangeSuit.request>();
        Assert.Equal((2L, 2L), (change.heroId, change.suitId));
        // Receipt of the request does not mean the answer has arrived. Waiting for the plan in the
        // hero data, index 1 for hero 2, puts the start after the change.
        PumpUntil(() => HeroSelDataCenter.instance.pSelectHeroeList[1].fileEquipmentSuit == 2);

        ui.Tap(kHeroSel, 6);
        PumpUntil(() => Received(Protocol.EnterDup.Tag) == 1);
        Assert.Equal(2, server.received.Single(f => f.tag == Protocol.SelectHeroId.Tag).Body<SelectHeroId.request>().heroId);
        var enter = server.received.Single(f => f.tag == Protocol.EnterDup.Tag).Body<EnterDup.request>();
        Assert.Equal((101L, 1L), (enter.dupId, enter.n));
        Assert.False(UiDriver.IsShown(kHeroSel));
    }

    [Theory]
    [InlineData(1L, "方案3")]
    [InlineData(0L, "方案1")]   // refused: the plan stays, the list closes all the same
    public void Choosing_a_plan_closes_the_plan_list_whatever_the_server_answers(long state, string planShown)
    {
        OpenSelection();
        // This replaces the answer to the plan change before the hero selection opens, so the
        // later tap meets the state of this row: 1 accepts, 0 refuses.
        server!.Reply(Protocol.OnSelectHeroChangeSuit.Tag, _ => new OnSelectHeroChangeSuit.response { state = state });
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        ui.Tap(kHeroSel, 8);
        PumpUntil(() => UiDriver.Visible(kHeroSel, 44));
        ui.Tap(kHeroSel, 61);
        Assert.True(UiDriver.Visible(kHeroSel, 60));
        Assert.True(UiDriver.Visible(kHeroSel, 66));

        ui.Tap(kHeroSel, 66);
        PumpUntil(() => Received(Protocol.OnSelectHeroChangeSuit.Tag) == 1);
        // An accepted change shows in the data and can be awaited. A refusal changes nothing, so
        // the condition that is never true spends the full wait and gives the answer time to
        // arrive.
        if (state == 1) PumpUntil(() => HeroSelDataCenter.instance.pSelectHeroeList[0].fileEquipmentSuit == 3);
        else ScriptedServer.WaitUntil(() => false, 100);
        frames.Step(3);
        Assert.False(UiDriver.Visible(kHeroSel, 60));
        // The five plan rows are elements 64 to 68. They are checked one by one as well as their
        // list, element 60.
        Assert.All(Enumerable.Range(64, 5), e => Assert.False(UiDriver.Visible(kHeroSel, e)));
        Assert.Equal(planShown, UiDriver.Text(kHeroSel, 69));
    }

    /// <summary>
    /// The centre of an element of the hero selection as laid out now. It serves both as the point
    /// to tap and as the measure of where the frame sits.
    /// </summary>
    private static Engine.Vector2 OnScreen(int elem) => UiDriver.Elem(kHeroSel, elem).rectTransform!.worldRect.center;

    [Theory]
    [InlineData(3, 0, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 1, 0)]
    public void The_selection_frame_is_drawn_over_the_card_tapped_where_it_is_drawn_and_moves_to_the_next_one(long offered, int first, int second)
    {
        // The number of heroes offered moves the whole row of cards, so the rows of this theory
        // tap at different places for the same card index.
        choice = offered;
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        Listen(MsgEnum.OnSelectHeroUpdate);

        var taps = 0;
        foreach (var k in new[] { first, second })
        {
            // The tap goes to a point and not to an element number, so a card drawn away from
            // where it answers would fail here. For k = 2 the point is the centre of element 32.
            ui.TapAt(OnScreen(8 + 12 * k));
            taps++;
            // On the second tap the frame is already visible from the first, so visibility could
            // not tell that the new choice has landed. The count of update events can.
            PumpUntil(() => calls.Count(c => c == "event OnSelectHeroUpdate") == taps);
            frames.Step();
            Assert.Equal(k + 1, server!.received.Last(f => f.tag == Protocol.OnSelectHero.Tag).Body<OnSelectHero.request>().heroId);
            Assert.True(UiDriver.Visible(kHeroSel, 44));
            Assert.Equal(OnScreen(8 + 12 * k), OnScreen(44));
        }
    }

    [Theory]
    [InlineData(0L, 1)]
    [InlineData(1L, 0)]   // the locked third card is drawn and does not answer
    public void A_tap_on_the_third_card_chooses_its_hero_unless_it_is_locked(long locks, int sent)
    {
        // The lock has to be set before the selection opens, because the offer drawn on the cards
        // comes from the server's answer.
        isLock = locks;
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        // The third card has index 2, two strides of 12 on: element 32 for the card and 41 for its
        // name. It is visible in both rows, so the lock only decides whether it answers.
        Assert.True(UiDriver.Visible(kHeroSel, 8 + 24));
        Assert.Equal("游侠", UiDriver.Text(kHeroSel, 17 + 24));

        ui.Tap(kHeroSel, 8 + 24);
        // Then the first card: its request comes after any of the third's on the one connection.
        ui.Tap(kHeroSel, 8);
        PumpUntil(() => server!.received.Any(f => f.tag == Protocol.OnSelectHero.Tag && f.Body<OnSelectHero.request>().heroId == 1));
        Assert.Equal(sent, server!.received.Count(f => f.tag == Protocol.OnSelectHero.Tag && f.Body<OnSelectHero.request>().heroId == 3));
    }

    [Theory]
    [InlineData(0, 1005008u)]  // no refresh left: the notice, nothing sent
    [InlineData(2, 0u)]        // a refresh asks again and hides the choice
    public void Refresh_asks_for_a_new_offer_only_while_refreshes_are_left(long refreshes, uint notice)
    {
        refresh = refreshes;
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        ui.Tap(kHeroSel, 8);
        PumpUntil(() => UiDriver.Visible(kHeroSel, 44));
        // Opening the hero selection has already sent this request, so a refresh is measured as
        // one more than the count before the tap.
        var before = Received(Protocol.SelectDupId.Tag);

        ui.Tap(kHeroSel, 51);
        frames.Step(5);
        if (notice != 0)
        {
            Assert.Equal(before, Received(Protocol.SelectDupId.Tag));
            Assert.True(UiDriver.Visible(kHeroSel, 44));
            return;
        }

        PumpUntil(() => Received(Protocol.SelectDupId.Tag) == before + 1);
        Assert.False(UiDriver.Visible(kHeroSel, 44));
        Assert.Null(HeroSelDataCenter.instance.curSelHero);
        // Start refuses until a hero is tapped again.
        ui.Tap(kHeroSel, 6);
        // Nothing is expected to happen, so a few frames are run to give a wrongly sent hero
        // request the chance to show.
        frames.Step(5);
        Assert.Equal(0, Received(Protocol.SelectHeroId.Tag));
    }

    /// <summary>
    /// Goes from the lobby through the dungeon list to the hero selection and returns once that
    /// panel is shown. Anything that shapes the offer must be set before the call.
    /// </summary>
    private void OpenHeroes()
    {
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
    }

    [Theory]
    [InlineData(1L, true, "1")]
    [InlineData(0L, false, "")]
    public void The_refresh_button_s_badge_counts_the_refreshes_left_and_is_gone_with_none(long refreshes, bool shown, string count)
    {
        refresh = refreshes;
        OpenHeroes();
        var button = UiDriver.Elem(kHeroSel, 50);
        var badge = button.redDot;
        // With no refresh left the button may have no badge at all. The null checks turn that into
        // hidden with an empty count, the same result as a badge that exists but is not shown.
        Assert.Equal((shown, count), (badge?.shown == true, badge?.countText ?? ""));
        if (!shown) return;
        Assert.True(button.rectTransform!.worldRect.Contains(badge!.imageGO!.GetComponent<Engine.UI.RectTransform>()!.worldRect.center),
            "the badge should sit on the refresh button");

        // The last one spent: the new offer's badge is gone.
        refresh = 0;
        ui.Tap(kHeroSel, 51);
        PumpUntil(() => HeroSelDataCenter.instance.refreshCount == 0);
        frames.Step();
        Assert.False(button.redDot!.shown, "the badge should be gone once no refresh is left");
    }

    [Fact]
    public void Each_card_shows_its_hero_s_proficiency_level_on_the_offer_and_after_a_refresh()
    {
        // Builds an offer with one hero per level given, ids counting from 1: Offer(4, 7, 9) gives
        // hero 1 level 4, hero 2 level 7 and hero 3 level 9. All wear plan 1 of the five plans.
        SelectDupId.response Offer(params long[] levels) => new()
        {
            heroIdList = levels.Select((l, k) => new PSelectHero { id = k + 1, proLvl = l, awakeLvl = 1, fileEquipmentSuit = 1 }).ToList(),
            choice = 3, refresh = 1, suitBag = Enumerable.Range(1, 5).Select(i => new PSuitBag { id = i }).ToList(),
        };
        OpenSelection();
        // The server is there only after OpenSelection, and the offer is asked for only by the
        // start button, so the answer is replaced between the two.
        server!.Reply(Protocol.SelectDupId.Tag, _ => Offer(4, 7, 9));
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        Assert.Equal(new[] { "4", "7", "9" }, Enumerable.Range(0, 3).Select(k => UiDriver.Text(kHeroSel, 19 + 12 * k)));

        server.Reply(Protocol.SelectDupId.Tag, _ => Offer(12, 5, 3));
        ui.Tap(kHeroSel, 51);
        // The first offer had level 4 here, so 12 can only come from the second one. The levels
        // are at elements 19, 31 and 43.
        PumpUntil(() => HeroSelDataCenter.instance.pSelectHeroeList[0].proLvl == 12);
        frames.Step();
        Assert.Equal(new[] { "12", "5", "3" }, Enumerable.Range(0, 3).Select(k => UiDriver.Text(kHeroSel, 19 + 12 * k)));
    }

    [Theory]
    [InlineData(1L, 5001u)]   // a passive talent skill
    [InlineData(2L, 5002u)]   // an active one
    [InlineData(3L, 0u)]      // a talent that is no skill
    public void The_talent_skill_follows_every_choice_of_hero_the_resume_s_included(long hero, uint skill)
    {
        StartRunTables();
        var data = HeroSelDataCenter.instance;
        // Hero 2 leaves skill 5002 behind first. Hero 3 must then bring the value to 0, which
        // fails if a talent that is no skill merely left the old one standing.
        data.curSelHero = Hero(2);
        // As the login's resume sets it: the talent skill is recomputed, never left from before.
        data.curSelHero = Hero(hero);
        Assert.Equal(skill, data.heroTalentSkillId);
        data.curSelHero = null;
        Assert.Equal(0u, data.heroTalentSkillId);
    }

    /// <summary>
    /// The rows fit hero * 100 + level. A level below ten still takes two digits, so hero 9 at
    /// level 3 gives 903 and not 93.
    /// </summary>
    [Theory]
    [InlineData(9u, 3u, 903u)]
    [InlineData(9u, 12u, 912u)]
    [InlineData(1u, 0u, 100u)]
    public void The_awakening_key_is_the_hero_id_and_two_level_digits(uint hero, uint level, uint key) =>
        Assert.Equal(key, HeroSelDataCenter.GetHeroAwakeID(hero, level));
}

/// <summary>The dungeon list under the finger: a tap on a card centres it and makes it the pick.</summary>
public sealed class DungeonListTests : RunTest
{
    // The list starts at cell 1 at its left edge; every card is 384 wide.
    private static Engine.Vector2 CardCentre(int cell)
    {
        // Takes the left edge of the viewport, steps over the cells before this one and adds half
        // a card: cell 4 is 3 * 384 + 192 = 1344 from the edge. It holds only while the list is
        // unscrolled, so it must be worked out before the tap that centres a card.
        var rect = UiDriver.Panel(kSelDup)!.GetUIScroll(7)!.uiRect;
        return new Engine.Vector2(rect.center.x - rect.size.x / 2 + (cell - 1) * SelDupView.kCellSizeX + SelDupView.kCellSizeX / 2, rect.center.y);
    }

    [Theory]
    [InlineData(4, 102u, true, "熔岩洞窟")]   // the second unlocked card: start stays
    [InlineData(5, 103u, false, "？？？")]    // the locked card: start hides
    public void A_tapped_card_becomes_the_pick_and_the_start_button_follows_its_lock(int cell, uint dupId, bool start, string name)
    {
        OpenSelection();
        // The card must have its cell in the scroll before it can be tapped, and the panel being
        // shown does not by itself promise that.
        PumpUntil(() => UiDriver.Panel(kSelDup)!.GetUIScroll(7)!.GetCellData().Any(c => c.index == cell));
        // Opening the list may already have asked for stars, so the check at the end compares with
        // the count before the tap.
        var stars = Received(Protocol.SuitIdToActivedMaxSuit.Tag);

        var at = CardCentre(cell);
        ui.TapAt(at);
        frames.Step(3);
        Assert.Equal(dupId, SelDupDataCenter.instance.currentSelDupID);
        Assert.Equal(start, UiDriver.Visible(kSelDup, 13));
        Assert.Equal(cell, ((SelDupView)GameUI.instance.views[kSelDup]).centerIdx);
        if (!start) Assert.Equal("？？？", UiDriver.Text(kSelDup, 39));
        else Assert.Equal(name, UiDriver.Text(kSelDup, 39));
        // Neither dungeon has extra rooms: no stars are asked for.
        Assert.Equal(stars, Received(Protocol.SuitIdToActivedMaxSuit.Tag));
    }

    [Fact]
    public void Only_locked_cards_carry_the_lock_and_the_end_connectors_are_left_off_the_outer_cards()
    {
        OpenSelection();   // unlocked 101 and 102, then the locked 103: cards in cells 3 to 5
        PumpUntil(() => Enumerable.Range(3, 3).All(n => UiDriver.Cell(kSelDup, 7, n) != null));
        frames.Step();
        var cards = Enumerable.Range(3, 3).Select(n => UiDriver.Cell(kSelDup, 7, n)!).ToArray();

        // Within a cell, element 4 is the lock, image 0 the left connector and image 1 the right
        // one. An end connector is left off by alpha 0: the left on cell 3, the right on cell 5.
        Assert.Equal(new[] { false, false, true }, cards.Select(c => c.GetUIElem(4)!.gameObject.activeInHierarchy));
        Assert.Equal(new[] { 0f, 1f, 1f }, cards.Select(c => c.GetUIImage(0)!.GetAlpha()));
        Assert.Equal(new[] { 1f, 1f, 0f }, cards.Select(c => c.GetUIImage(1)!.GetAlpha()));
        // The card without its right connector is the rightmost on screen.
        var x = cards.Select(c => c.GetUIElem(2)!.rectTransform!.worldRect.center.x).ToArray();
        Assert.True(x[0] < x[1] && x[1] < x[2], "cards at x " + string.Join(", ", x));
    }

    [Theory]
    [InlineData(1L, 0f)]
    [InlineData(2L, -224.5f)]
    [InlineData(3L, -449f)]
    public void The_cards_sit_where_the_number_of_heroes_offered_puts_them(long offered, float x)
    {
        choice = offered;
        OpenSelection();
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        // The row moves left by 224.5 for each hero after the first: two heroes give -224.5 and
        // three give -449. Cards past the number offered are hidden.
        Assert.Equal(x, UiDriver.Elem(kHeroSel, 59).rectTransform!.anchoredPosition.x);
        Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(k < offered, UiDriver.Visible(kHeroSel, 8 + 12 * k)));
    }
}

/// <summary>The hero selection's attribute button: the summary it opens counts the plan of the hero chosen.</summary>
public sealed class HeroPlanAttributesTests : RunTest
{
    private const string kAttrView = "archive_attr_view";
    private const long kMail = 301033001, kGlove = 301034001;

    /// <summary>
    /// Runs before each test, so the packaged panel and its cell are set up before the attribute
    /// button opens them.
    /// </summary>
    public HeroPlanAttributesTests()
    {
        ui.UsePackagedPanels(kAttrView);
        ui.UsePackagedCells("archive_attr_item");
    }

    // Mail and glove make the two-piece suit.
    protected override (string table, byte[] bytes)[] runTables() => new[]
    {
        ("ArchiveEquipment", TableBuilder.Rows(
            new ArchiveEquipment { Id = (uint)kMail, Name = "锁甲", Part = 3, Suit = 1 },
            new ArchiveEquipment { Id = (uint)kGlove, Name = "手套", Part = 4, Suit = 1 })),
        ("ArchiveEquipmentSuit", TableBuilder.Rows(new ArchiveEquipmentSuit { Id = 1, Name = "秘银", Need = 2, Desc = "攻击+5%" })),
    };

    // Hero 1 wears plan 1 (empty), hero 2 plan 2 (the suit).
    [Theory]
    [InlineData(1, new[] { "秘银:攻击+5%\n" })]
    [InlineData(0, new string[0])]
    public void The_attribute_button_opens_the_summary_of_the_chosen_hero_s_plan(int card, string[] suits)
    {
        OpenSelection();
        // Only plan 2 holds the two pieces, and only hero 2 wears it. Card 1 must therefore list
        // the suit and card 0 nothing, which fails if the summary read a fixed plan instead of the
        // chosen hero's.
        server!.Reply(Protocol.SelectDupId.Tag, _ => new SelectDupId.response
        {
            heroIdList = new List<PSelectHero> { Hero(1), new() { id = 2, proLvl = 2, awakeLvl = 1, fileEquipmentSuit = 2 }, Hero(3) },
            choice = 3, refresh = 1,
            suitBag = Enumerable.Range(1, 5).Select(i => new PSuitBag
            {
                id = i,
                equipment = i == 2 ? new List<PFileEasyEquipment> { new() { id = kMail, uid = 11 }, new() { id = kGlove, uid = 12 } } : new List<PFileEasyEquipment>(),
            }).ToList(),
        }).Reply(Protocol.ShowOnFileEquipmentAttrSum.Tag, _ => new ShowOnFileEquipmentAttrSum.response());
        var totals = 0;
        // Counts the attribute updates. The panel can be shown before the totals are in, so the
        // wait below asks for both before the cells are read.
        MsgManager.instance.Add(MsgEnum.UpdateAllArchiveAttrInfo, () => totals++);
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        ui.Tap(kHeroSel, 8 + 12 * card);
        PumpUntil(() => UiDriver.Visible(kHeroSel, 44));

        ui.Tap(kHeroSel, 63);
        PumpUntil(() => UiDriver.IsShown(kAttrView) && totals == 1);
        frames.Step(2);
        // Cells are put in index order so that the comparison follows the list. The expected line
        // is the suit's name, a colon, its Desc and a line break.
        var cells = UiDriver.Panel(kAttrView)!.GetUIScroll(3)!.GetCellData().OrderBy(c => c.index);
        Assert.Equal(suits, cells.Select(c => c.uicell.GetUITMPText(3)!.GetText()));
    }
}
