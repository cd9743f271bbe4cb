/*
 * Drives the skill choice screen and the skill change alert from the socket to the player's taps.
 * Offer stores a list, pushes an item update, and waits until the screen has fetched and drawn
 * that list; the reply lambdas read m_Offers and m_State when a request arrives. The tests then
 * read the cards through Shown, Text and SeenCard, tap them, and compare the ids the server
 * received through Picks. Skills already held arrive by an EquipSkill push, which has to be in the
 * data center before the card is tapped for the alert to appear.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;
using A = Corvane.RunBuild.SkillChangeAlert;
using M = Corvane.RunBuild.NewSkillViewDataCenter;
using Skill = ReZovodiza.Skill;
using V = Corvane.RunBuild.SelSkillView;

namespace Corvane.Tests.RunBuild;

/// <summary>The skill choice screen and the change alert, reached as the game reaches them: offers over the socket, taps on cards.</summary>
public sealed class SelSkillViewTests : RunBuildTest
{
    private const string kId = M.kSelSkillView;
    private const int kList = (int)V.ElemIndex.scroll_list;
    private List<PThreeToOneResult> m_Offers = new();
    /// <summary>
    /// The state answered to a pick: at 0 the choice screen stays open, at 1 it closes.
    /// </summary>
    private long m_State;

    public SelSkillViewTests()
    {
        ui.UsePackagedPanels(kId, M.kSkillChangeAlert, SkillViewDataCenter.kSkillTip);
        ui.UsePackagedCells(V.kCell);
        // Skills 101 and 103 share SkillGroup 1, which leads a pick of one to the alert while the
        // other is held; 102 is in group 2 and has no cooldown. A reward's Species pair is id then
        // gain, so { 5, 3 } is species 5 by 3 levels. Text 1002276 has a lone brace and must reach
        // the card as written.
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 101, Name = "火球", SkillGroup = 1, Quality = 2, Type = 1, Icon = 1070101, Cd = 2.5f, Label = "火" },
                new Skill { Id = 102, Name = "冰锥", SkillGroup = 2, Quality = 1, Icon = 1070102 },
                new Skill { Id = 103, Name = "炎爆", SkillGroup = 1, Quality = 3, Type = 3, Icon = 1070103, Label = "爆" },
                // The cards' fixture: every field of every row its own value.
                new Skill { Id = 201, Name = "雷鸣", SkillGroup = 11, Quality = 4, Type = 1, Icon = 1070121, Cd = 1.5f, Label = "雷·一", Label2 = "雷·二", Label3 = "雷·三" },
                new Skill { Id = 202, Name = "风刃", SkillGroup = 12, Quality = 5, Type = 3, Icon = 1070122, Cd = 3f, Label = "风·一", Label2 = "风·二", Label3 = "风·三" },
                new Skill { Id = 203, Name = "土盾", SkillGroup = 13, Quality = 6, Type = 5, Icon = 1070123, Cd = 0.25f, Label = "土·一", Label2 = "土·二", Label3 = "土·三" })),
            ("Species", TableBuilder.Rows(new Species { Id = 5, Icon = 1070201, AttrLvl1 = 2, AttrLvl2 = 4, AttrLvl3 = 6, AttrLvl4 = 8 },
                new Species { Id = 6, Icon = 1070202, AttrLvl1 = 1, AttrLvl2 = 2, AttrLvl3 = 3, AttrLvl4 = 4 },
                new Species { Id = 15, Name = "烈焰", Icon = 1070215, AttrLvl1 = 20, AttrLvl2 = 40, AttrLvl3 = 60, AttrLvl4 = 80 },
                new Species { Id = 16, Name = "寒霜", Icon = 1070216, AttrLvl1 = 20, AttrLvl2 = 40, AttrLvl3 = 60, AttrLvl4 = 80 })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 1, Color = "ffffff" }, new QualityInfo { Id = 2, Color = "00ff00", SkillFrame = 1070012 },
                new QualityInfo { Id = 3, Color = "ff8800", SkillFrame = 1070013 }, new QualityInfo { Id = 4, Color = "40a0ff", SkillFrame = 1070014 },
                new QualityInfo { Id = 5, Color = "c040ff", SkillFrame = 1070015 }, new QualityInfo { Id = 6, Color = "ffd700", SkillFrame = 1070016 })),
            ("SkillChooseQuality", TableBuilder.Rows(new SkillChooseQuality { Id = 4, Bg = 1070304, Icon = 1070314 },
                new SkillChooseQuality { Id = 5, Bg = 1070305, Icon = 1070315 }, new SkillChooseQuality { Id = 6, Bg = 1070306, Icon = 1070316 })),
            ("SkillChooseReward", TableBuilder.Rows(new SkillChooseReward { Id = 7, Species = { 5, 3 }, Quality = 2 },
                new SkillChooseReward { Id = 8, Quality = 1, Text = 1002277, Text2 = 1002276 },
                new SkillChooseReward { Id = 17, Species = { 15, 2 }, Quality = 5 },
                new SkillChooseReward { Id = 18, Species = { 16, 4 }, Quality = 6 },
                new SkillChooseReward { Id = 19, Quality = 4, Icon = 1070401, Text = 1002401, Text2 = 1002402 },
                new SkillChooseReward { Id = 20, Quality = 6, Icon = 1070402, Text = 1002403, Text2 = 1002404 })),
            ("Text", TableBuilder.Rows(new Text { Id = V.kCdText, SimpleChinese = "冷却{0}秒" }, new Text { Id = V.kSpeciesGainText, SimpleChinese = "等级+{0}{1}" },
                new Text { Id = 1002277, SimpleChinese = "强化" }, new Text { Id = 1002276, SimpleChinese = "种族{" },
                new Text { Id = 1002401, SimpleChinese = "攻击提升" }, new Text { Id = 1002402, SimpleChinese = "持续十秒" },
                new Text { Id = 1002403, SimpleChinese = "生命提升" }, new Text { Id = 1002404, SimpleChinese = "立即生效" })));
        _ = new GameUIDefine();
        // Both replies are set before Connect, and each lambda reads its field at the time of the
        // request, so a test can change the answer between two taps.
        server.Reply(Protocol.GetThreeToOneData.Tag, _ => new GetThreeToOneData.response { result = m_Offers })
            .Reply(Protocol.ThreeToOneResult.Tag, _ => new ThreeToOneResult.response { state = m_State });
        Connect();
    }

    /// <summary>
    /// A species id left at 0 means no species in that place, and the card hides it:
    /// SkillOffer(101, 5, 2) shows level 2 for the first and nothing for the second.
    /// </summary>
    private static PThreeToOneResult SkillOffer(long id, long first = 0, long firstLv = 0, long second = 0, long secondLv = 0) =>
        new() { type = 1, skill = new PSkill { skillId = id, firstSpeciesId = first, firstSpeciesLev = firstLv, secondSpeciesId = second, secondSpeciesLev = secondLv } };

    private void Offer(params PThreeToOneResult[] offers)
    {
        m_Offers = offers.ToList();
        // Kept to tell the new list from the old one. When the screen is already open, IsShown and
        // the cell check can hold on the previous offers, so the view having moved to another list
        // object is what ends the wait properly.
        var list = M.instance.threeToOneResult;
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 9 });
        // IsShown stands first because View is null-forgiving and is read only once the panel is
        // up. The cell of the last offer shows that the list has been laid out to its end.
        PumpUntil(() => UiDriver.IsShown(kId) && !ReferenceEquals(list, View.m_ThreeToOneResult) && UiDriver.Cell(kId, kList, offers.Length) != null);
        Step(2);
    }

    private static V View => (V)GameUI.instance.GetUIView(kId)!;

    private static UICell Cell(int entry) => UiDriver.Cell(kId, kList, entry)!;

    /// <summary>
    /// Uses activeInHierarchy, so an element counts as hidden when its card's root is hidden, even
    /// if it is active itself.
    /// </summary>
    private static bool Shown(int entry, int elem) => Cell(entry).GetUIElem(elem)!.gameObject.activeInHierarchy;

    private static string Text(int entry, int elem) => Cell(entry).GetUITMPText(elem)!.GetText();

    /// <summary>
    /// Lists the picks since the connection in order of arrival, so expected values build up within
    /// a test: { 3 } and later { 3, 1 }.
    /// </summary>
    private List<long> Picks() => Sent(Protocol.ThreeToOneResult.Tag).Select(f => f.Body<ThreeToOneResult.request>().id).ToList();

    [Fact]
    public void One_card_per_offer_by_type_and_a_pick_sends_its_index()
    {
        // One offer for each of the three card types, and type 9, which has no card and must leave
        // its cell without any of the three.
        Offer(SkillOffer(101, 5, 2), new PThreeToOneResult { type = 2, rewardId = 7 }, new PThreeToOneResult { type = 3, rewardId = 8 }, new PThreeToOneResult { type = 9 });

        Assert.True(Shown(1, V.kSkillCard));
        Assert.False(Shown(1, V.kSpecialCard));
        // The colour comes from the QualityInfo row of the skill's quality: 101 has quality 2,
        // whose colour is 00ff00.
        Assert.Equal("<color=#00ff00>火球</color>", Text(1, V.kName));
        Assert.Equal("冷却2.5秒", Text(1, V.kCd));
        Assert.Equal("2", Text(1, V.kLv1));
        Assert.False(Shown(1, V.kSpecies2));
        Assert.True(Shown(2, V.kSpecialCard));
        Assert.Equal("等级+3", Text(2, V.kSpecialGain));
        Assert.True(Shown(3, V.kStrengthenCard));
        Assert.Equal("强化", Text(3, V.kStrText));
        Assert.Equal("种族{", Text(3, V.kStrText2));
        foreach (var card in new[] { V.kSkillCard, V.kSpecialCard, V.kStrengthenCard }) Assert.False(Shown(4, card));

        ui.TapCell(kId, kList, 3, V.kStrengthenCard);
        PumpUntilSent(Protocol.ThreeToOneResult.Tag);
        // The id sent is the card's place counted from 1, here 3, and not the reward id 8.
        Assert.Equal(new long[] { 3 }, Picks());
        // m_State is still 0, so a few frames pass for the reply to come in and the screen must
        // stay open.
        Step(5);
        Assert.True(UiDriver.IsShown(kId));

        m_State = 1;
        // The touch lands on the icon inside the card and still picks the card; with state 1 the
        // screen now closes.
        ui.TapCell(kId, kList, 1, V.kIcon);
        PumpUntil(() => !UiDriver.IsShown(kId));
        Assert.Equal(new long[] { 3, 1 }, Picks());
    }

    // What each offer's card shows: its root, then every picture (sprite id, "-" when hidden) and
    // every label ("-" when hidden) of that card, in element order.
    private static readonly Dictionary<int, string> s_Cards = new()
    {
        [201] = "skill 0:1070304 1:1070014 2:1070121 3:1070019 4:1070215 5:1070216 11:1070314"
            + " | 6=1 7=2 8=<color=#40a0ff>雷鸣</color> 9=雷·三 41=雷·一 42=雷·二 43=冷却1.5秒",
        [202] = "skill 0:1070305 1:1070015 2:1070122 3:1070020 4:1070216 5:1070215 11:1070315"
            + " | 6=3 7=4 8=<color=#c040ff>风刃</color> 9=风·三 41=风·一 42=风·二 43=冷却3秒",
        [203] = "skill 0:1070306 1:1070016 2:1070123 3:1070019 4:1070215 5:- 11:1070316"
            + " | 6=5 7=- 8=<color=#ffd700>土盾</color> 9=土·三 41=土·一 42=土·二 43=冷却0.25秒",
        [17] = "special 20:1070305 22:1070315 28:1070215 | 29=等级+2 37=烈焰 44=种族{",
        [18] = "special 20:1070306 22:1070316 28:1070216 | 29=等级+4 37=寒霜 44=种族{",
        [19] = "strengthen 30:1070304 32:1070401 36:1070314 | 34=攻击提升 38=持续十秒 45=强化",
        [20] = "strengthen 30:1070306 32:1070402 36:1070316 | 34=生命提升 38=立即生效 45=强化",
    };

    /// <summary>
    /// Keys 201 to 203 are skill ids, and the rest are reward ids, 17 and 18 as type 2, 19 and 20
    /// as type 3. Offer 203 has one species, so its second icon and level are expected as hidden.
    /// Offers 201 and 202 name the same two species in opposite order, so a mix-up of first and
    /// second shows.
    /// </summary>
    private static PThreeToOneResult CardOffer(int key) => key switch
    {
        201 => SkillOffer(201, 15, 1, 16, 2),
        202 => SkillOffer(202, 16, 3, 15, 4),
        203 => SkillOffer(203, 15, 5),
        17 or 18 => new PThreeToOneResult { type = 2, rewardId = key },
        _ => new PThreeToOneResult { type = 3, rewardId = key },
    };

    /// <summary>
    /// The order within each array must match the order in the s_Cards strings, since SeenCard
    /// joins the elements as they stand here. A card's root is also its first picture, because it
    /// carries the background sprite.
    /// </summary>
    private static readonly (string name, int root, int[] pictures, int[] labels)[] s_CardLayouts =
    {
        ("skill", V.kSkillCard, new[] { V.kSkillCard, V.kFrame, V.kIcon, V.kTypeBg, V.kSpecies1, V.kSpecies2, V.kQuality },
            new[] { V.kLv1, V.kLv2, V.kName, V.kLabel3, V.kLabel, V.kLabel2, V.kCd }),
        ("special", V.kSpecialCard, new[] { V.kSpecialCard, V.kSpecialQuality, V.kSpecialIcon }, new[] { V.kSpecialGain, V.kSpecialName, V.kSpecialTitle }),
        ("strengthen", V.kStrengthenCard, new[] { V.kStrengthenCard, V.kStrIcon, V.kStrQuality }, new[] { V.kStrText, V.kStrText2, V.kStrTitle }),
    };

    /// <summary>The card the player sees in the cell of <paramref name="entry"/>, written as <see cref="s_Cards"/> writes it.</summary>
    private static string SeenCard(int entry)
    {
        var shown = s_CardLayouts.Where(c => Shown(entry, c.root)).ToList();
        // With no card or several on show there is no single layout to read, so the names found
        // are returned and the comparison fails with them in its message.
        if (shown.Count != 1) return "cards shown: " + string.Join(", ", shown.Select(c => c.name));
        var (name, _, pictures, labels) = shown[0];
        var cell = Cell(entry);
        // A hidden element is written as a dash, so a sprite or text left over in it is not
        // mistaken for something the player sees.
        return name + " " + string.Join(" ", pictures.Select(e => e + ":" + (Shown(entry, e) ? cell.GetUIImage(e)!.spriteId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")))
            + " | " + string.Join(" ", labels.Select(e => e + "=" + (Shown(entry, e) ? Text(entry, e) : "-")));
    }

    /// <summary>
    /// The rows cover all seven keys, mix card types within a list, and put 201 and 17 in different
    /// cells, so a value tied to the cell instead of the offer would show.
    /// </summary>
    [Theory]
    [InlineData(201, 202, 203)]
    [InlineData(17, 19, 18)]
    [InlineData(20, 201, 17)]
    public void Each_card_shows_every_picture_and_label_from_its_own_offer_and_field(int first, int second, int third)
    {
        var keys = new[] { first, second, third };
        Offer(keys.Select(CardOffer).ToArray());

        // The cell number stands on both sides so a failure names its cell, and Assert.Multiple
        // checks all three cells before reporting.
        Assert.Multiple(keys.Select((key, i) => (Action)(() => Assert.Equal($"cell {i + 1}: {s_Cards[key]}", $"cell {i + 1}: {SeenCard(i + 1)}"))).ToArray());
    }

    [Fact]
    public void The_close_button_skips_with_0_and_closes_at_once()
    {
        Offer(SkillOffer(101), SkillOffer(102));
        ui.Tap(kId, (int)V.ElemIndex.close_btn);
        // Checked before waiting for the request to arrive. m_State is 0, which keeps the screen
        // open after a pick, so the close cannot come from the reply.
        Assert.False(UiDriver.IsShown(kId));
        PumpUntilSent(Protocol.ThreeToOneResult.Tag);
        // Picks count from 1, which leaves 0 free to mean that nothing was taken.
        Assert.Equal(new long[] { 0 }, Picks());
    }

    [Fact]
    public void A_held_group_goes_through_the_alert_which_sends_only_on_confirm()
    {
        // Skill 103 becomes held; it shares group 1 with the offered 101, and that sends the pick
        // through the alert.
        Push(Protocol.EquipSkill.Tag, new EquipSkill.response { skillAttr = new PSkillInform { type = 2, pos = 1, uid = 4, skill = new PSkill { skillId = 103 } } });
        PumpUntil(() => M.instance.skillAttrList.Count == 1);
        // The offer with the held group stands second, so the confirmed pick must send 2 and a
        // fixed first index would be noticed.
        Offer(SkillOffer(102), SkillOffer(101, 6, 1));

        ui.TapCell(kId, kList, 2, V.kSkillCard);
        PumpUntil(() => UiDriver.IsShown(M.kSkillChangeAlert));
        // NoneMore waits a short while for a request, so a pick sent late by the tap itself would
        // still be caught.
        Assert.True(NoneMore(Protocol.ThreeToOneResult.Tag));
        var alert = (A)GameUI.instance.GetUIView(M.kSkillChangeAlert)!;
        // The offered skill comes first and the held one second.
        Assert.Equal(new long[] { 101, 103 }, alert.m_SkillList.Select(s => s.skillId));
        // Element 15 is the first species level in the offered skill's group, and the offer gave
        // species 6 level 1.
        Assert.Equal("1", UiDriver.Text(M.kSkillChangeAlert, 15));

        ui.Tap(M.kSkillChangeAlert, (int)A.ElemIndex.btn_cancel);
        Assert.False(UiDriver.IsShown(M.kSkillChangeAlert));
        // Cancel takes away the alert alone; the choice stays open and the same card can be tapped
        // again below.
        Assert.True(UiDriver.IsShown(kId));
        Assert.True(NoneMore(Protocol.ThreeToOneResult.Tag));

        ui.TapCell(kId, kList, 2, V.kSkillCard);
        PumpUntil(() => UiDriver.IsShown(M.kSkillChangeAlert));
        ui.Tap(M.kSkillChangeAlert, (int)A.ElemIndex.btn_ok);
        PumpUntilSent(Protocol.ThreeToOneResult.Tag);
        Assert.Equal(new long[] { 2 }, Picks());
        // The reply's state is still 0, so the alert closes on the confirm itself and not on a
        // successful answer.
        Assert.False(UiDriver.IsShown(M.kSkillChangeAlert));
    }

    // The offered skill (101: species 6 then 5) and the held one (103: species 5 then 6), each on its own group.
    [Theory]
    [InlineData(10, 1070012u, 1070101u, SkillViewDataCenter.kActiveTypeBg, 1070202u, 1070201u, "1", "2", "<color=#00ff00>火球</color>\n火")]
    [InlineData(18, 1070013u, 1070103u, SkillViewDataCenter.kPassiveTypeBg, 1070201u, 1070202u, "3", "4", "<color=#ff8800>炎爆</color>\n爆")]
    public void Each_group_of_the_alert_shows_its_skill_and_a_tap_on_its_frame_opens_that_skill_s_tip(
        int frame, uint frameSprite, uint icon, uint typeBg, uint species1, uint species2, string lv1, string lv2, string tip)
    {
        // The held skill has species levels 3 and 4 and the offered one 1 and 2, with the two
        // species in opposite order, so a value taken from the wrong group or the wrong place
        // cannot match.
        Push(Protocol.EquipSkill.Tag, new EquipSkill.response
        {
            skillAttr = new PSkillInform { type = 2, pos = 1, uid = 4, skill = new PSkill { skillId = 103, firstSpeciesId = 5, firstSpeciesLev = 3, secondSpeciesId = 6, secondSpeciesLev = 4 } },
        });
        PumpUntil(() => M.instance.skillAttrList.Count == 1);
        Offer(SkillOffer(101, 6, 1, 5, 2));
        ui.TapCell(kId, kList, 1, V.kSkillCard);
        PumpUntil(() => UiDriver.IsShown(M.kSkillChangeAlert));

        // The group's frame, icon, type background and two species icons, then the two species levels.
        Assert.Equal(new[] { frameSprite, icon, typeBg, species1, species2 }, Enumerable.Range(frame, 5).Select(ShownSprite));
        // The levels follow the five pictures: elements 15 and 16 for the group at 10, and 23 and
        // 24 for the group at 18.
        Assert.Equal(new[] { lv1, lv2 }, new[] { ShownText(frame + 5), ShownText(frame + 6) });

        ui.Tap(M.kSkillChangeAlert, frame);
        PumpUntil(() => UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        // The tip's text is the coloured skill name, a line break and the skill's Label, so it
        // tells which of the two skills was opened.
        Assert.Equal(tip, UiDriver.Text(SkillViewDataCenter.kSkillTip, (int)SkillTip.ElemIndex.text_attr));
        Assert.Equal(lv1, UiDriver.Text(SkillViewDataCenter.kSkillTip, (int)SkillTip.ElemIndex.lv1));
    }

    /// <summary>
    /// Gives 0 for a hidden picture, which none of the expected sprites equals, so a right sprite
    /// that is not visible still fails.
    /// </summary>
    private static uint ShownSprite(int elem) =>
        UiDriver.Visible(M.kSkillChangeAlert, elem) ? ((UIImage)UiDriver.Elem(M.kSkillChangeAlert, elem)).spriteId : 0;

    private static string? ShownText(int elem) => UiDriver.Visible(M.kSkillChangeAlert, elem) ? UiDriver.Text(M.kSkillChangeAlert, elem) : null;

    [Fact]
    public void A_new_offer_list_while_shown_is_drawn_and_picked_by_its_own_indices()
    {
        Offer(SkillOffer(101), SkillOffer(102));
        // The shorter list arrives while the first is on screen: cell 2 must go, and cell 1 must
        // change from skill 101 to 102, whose quality 1 colour is ffffff.
        Offer(SkillOffer(102));
        Assert.Null(UiDriver.Cell(kId, kList, 2));
        Assert.Equal("<color=#ffffff>冰锥</color>", Text(1, V.kName));
    }

    [Fact]
    public void A_skill_without_a_cooldown_shows_an_empty_cooldown_text_beside_one_with_its_seconds()
    {
        // Skill 102 has cd 0.
        Offer(SkillOffer(101), SkillOffer(102));
        // A cooldown of 0 gives an empty text and not a sentence with zero seconds; the
        // neighbouring card shows that the text is decided for each cell.
        Assert.Equal(new[] { "冷却2.5秒", "" }, new[] { Text(1, V.kCd), Text(2, V.kCd) });
    }

    /// <summary>
    /// A placeholder without a value becomes empty, so {0}+{1} with one value gives 2.5+. A format
    /// with an unclosed brace comes back unchanged and is logged.
    /// </summary>
    [Theory]
    [InlineData("冷却{0}秒", "冷却2.5秒", false)]
    [InlineData("{0}+{1}", "2.5+", false)]
    [InlineData("冷却{0秒", "冷却{0秒", true)]
    public void A_table_format_takes_its_values_invariantly_and_a_broken_one_shows_as_written(string format, string shown, bool logged)
    {
        // Cleared so that the check below sees an error from this call alone.
        log.Clear();
        // German writes 2,5 with a comma, so the expected point shows that the current culture is
        // not used.
        Culture.Run("de-DE", () => Assert.Equal(shown, TextFormatter.Format(format, 2.5f)));
        Assert.Equal(logged, log.errors.Contains("[Text] not a valid format: " + format));
    }

    /// <summary>
    /// Species 5 has thresholds 2, 4, 6 and 8. From 0, one level gives 1 and misses 2; from 1, two
    /// levels give 3 and pass it; from 3, one level lands on 4 exactly; from 9 no threshold is
    /// left, so no effect shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 0, 1, true)]
    [InlineData(9, 0, 1, false)]
    public void The_stage_up_effect_shows_when_the_pick_reaches_the_next_threshold(long now, long firstLv, long secondLv, bool shown)
    {
        Push(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.response { specieslist = new() { new PSpecies { id = 5, lv = now } } });
        // The gathered level must be in the data center before the offer is drawn, as the card
        // compares it with the next threshold.
        PumpUntil(() => M.instance.specieslist.Count == 1);
        // Both species of the card are 5: both levels count toward it.
        Offer(SkillOffer(101, 5, firstLv, 5, secondLv));
        Assert.Equal(shown, Shown(1, V.kFx1));
        var stage = M.instance.GetSpeciesLevel(5, now);
        // The lit pips show the stage before the pick: at level 3 one pip is lit, although the
        // offer would bring the species to stage 2.
        for (var k = 0; k < 4; k++) Assert.Equal(k < stage, Shown(1, V.kPips1 + k));
        // The effect sits on the pip of the stage it reaches, where the player sees that pip.
        if (shown) Assert.Equal(OnScreen(1, V.kPips1 + stage), OnScreen(1, V.kFx1));
    }

    /// <summary>
    /// Compares centres in world space, so the effect and the pip can be matched without regard to
    /// their parents in the cell.
    /// </summary>
    private static Engine.Vector2 OnScreen(int entry, int elem) => Cell(entry).GetUIElem(elem)!.rectTransform!.worldRect.center;
}
