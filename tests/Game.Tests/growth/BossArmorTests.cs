/*
 * Runs the boss armour page against a test server and checks what it opens on, when its buttons
 * send, how the red counts move and what it does with oversized tables. OpenArmor goes through the
 * book and waits until the page has been drawn. Tests shape the server's answers through armor and
 * armorActive, then tap elements or call BossArmorDataCenter directly. The view's state tells
 * which section is open: 1 for the suit, 2 for an armour, 3 for the level. The model's red total
 * must agree with module 4 in AccountLvlDataCenter.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Growth;

public class BossArmorTests : GrowthScreenTest
{
    private void OpenArmor()
    {
        OpenBook();
        TapAndWait(kBook, 25, kArmor, 6);
        // The view's state is 0 until the page has been drawn, so a check made earlier would read
        // an unfilled page.
        PumpUntil(() => View().state != 0);
    }

    private static BossArmorView View() => (BossArmorView)GameUI.instance.GetUIView(kArmor)!;

    private static BossArmorDataCenter model => BossArmorDataCenter.instance;

    [Fact]
    public void Opening_sends_441_and_the_reply_draws_tab_1_on_its_first_red_suit_and_armour()
    {
        OpenArmor();
        Assert.Equal(1, Sent(Protocol.ShowOnBossArmorMainScene.Tag));
        Assert.Equal((1, 501, 2, 5012), (View().tabId, View().suitId, View().state, View().selItemId));
        Assert.Equal("1/3", CellText(kArmor, 6, 1, 7));
        Assert.True(CellDot(kArmor, 6, 1, 7));
        // One of three armours is active, and element 17 fills by the missing part, 2/3. Element
        // 39 fills by the level items, 3 of 10.
        Assert.Equal(1f - 1f / 3f, ((UIImage)UiDriver.Elem(kArmor, 17)).GetFillAmount(), 4);
        Assert.Equal(0.3f, ((UIImage)UiDriver.Elem(kArmor, 39)).GetFillAmount(), 4);
        Assert.False(((UIImage)UiDriver.Elem(kArmor, 19)).isGray);
        Assert.True(HasRedDot(kArmor, 21));
        // Slots past the suit's three armours are hidden.
        Assert.False(UiDriver.Visible(kArmor, 25));
        Assert.Equal(1, AccountLvlDataCenter.instance.GetRedNum(4));
        Assert.True(HasRedDot(kArmor, 61));
    }

    [Fact]
    public void Each_button_sends_only_in_the_state_that_allows_it()
    {
        OpenArmor();
        // Selecting another armour keeps the armour section open, but its button, element 75, must
        // send nothing for an armour in state 0.
        ui.Tap(kArmor, 23); // armour 5013, state 0
        Assert.Equal(2, View().state);
        ui.Tap(kArmor, 75);
        ui.Tap(kArmor, 16); // suit 501, state 0
        ui.Tap(kArmor, 88);
        ui.Tap(kArmor, 37); // level: 3 of 10
        Assert.Equal("前往获取", UiDriver.Text(kArmor, 104));
        ui.Tap(kArmor, 103);
        // A few frames give a wrongly sent request time to reach the server before the counts are
        // read.
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.ActiveBossArmor.Tag) + Sent(Protocol.ActiveBossArmorSuit.Tag) + Sent(Protocol.ArmorLvUp.Tag));

        // Back to 5012, which is red, and the same button does send.
        ui.Tap(kArmor, 21);
        ui.Tap(kArmor, 75);
        PumpUntil(() => Sent(Protocol.ActiveBossArmor.Tag) == 1);
        Assert.Equal(5012, LastSent<ActiveBossArmor.request>(Protocol.ActiveBossArmor.Tag).id);
    }

    // Change replies from the default state (armour 5012 red, level 3 of 10): suit 501's count and the total after.
    public static TheoryData<string, int, int> Flows => new()
    {
        { "armour", 0, 0 },
        { "armour completes the suit", 1, 1 },
        { "armour refused with errCode 0", 1, 1 },
        { "armour not held", 1, 1 },
        { "suit not red", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Change_replies_move_the_red_counts_and_module_4_is_the_model_s_total(string flow, int suitRed, int total)
    {
        // The plain answer puts the armour in state 2, which clears its red. In the completing
        // flow the suit turns red because the reply says suitState 1, though it then has 2 active
        // armours of 3. A reply that carries errCode counts as refused even when the code is 0, so
        // the counts stay.
        armorActive = r => flow switch
        {
            "armour completes the suit" => new ActiveBossArmor.response { id = r.id, state = 2, suitId = 501, suitState = 1 },
            "armour refused with errCode 0" => new ActiveBossArmor.response { id = r.id, state = 2, errCode = 0 },
            _ => new ActiveBossArmor.response { id = r.id, state = 2 },
        };
        OpenArmor();
        using var red = new RedNumRecorder();
        // Recorded after the model's handler: once the reply is here, the model has taken it, ignored or not.
        var replies = lobby.net.Handle<Sproto.SprotoTypeBase>(flow == "suit not red" ? Protocol.ActiveBossArmorSuit.Tag : Protocol.ActiveBossArmor.Tag);
        // 5999 is not a held armour and suit 501 is not red, so the model must ignore both replies
        // and keep the count at 1.
        if (flow == "armour not held") model.ActiveBossArmorReq(5999);
        else if (flow == "suit not red") model.ActiveBossArmorSuitReq(501);
        else model.ActiveBossArmorReq(5012);
        PumpUntil(() => replies.Count == 1);
        frames.Step(3);
        Assert.Equal(suitRed, model.GetSuitRedNum(501));
        Assert.Equal(total, model.GetBossArmorAllRedNum());
        Assert.Equal(total, AccountLvlDataCenter.instance.GetRedNum(4));
        // A refused change must not publish a red count at all, not even the same number again.
        if (flow == "armour refused with errCode 0") Assert.Empty(red.calls);
        if (flow == "armour completes the suit")
        {
            Assert.Equal(2, model.GetSuitInfo(501)!.activedNum);
            Assert.Equal(1, View().state);
        }
    }

    [Fact]
    public void An_update_moves_the_page_to_the_last_tab_with_red_suits()
    {
        OpenArmor();
        // Tab 1 still has its red armour 5012, so landing on tab 2 shows that the last red tab
        // wins over the first.
        armor.bossArmorList!.Add(new PArmor { id = 5111, state = 1 });
        model.ShowOnBossArmorMainSceneReq();
        PumpUntil(() => View().tabId == 2);
        Assert.Equal(511, View().suitId);
    }

    /// <summary>
    /// Columns are items held, items needed for the next level, level and button label. Holding 10
    /// of 10 offers the upgrade; a need of 0 means the top level, which greys the button.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 2, "升级")]
    [InlineData(10, 0, 3, "已达最高等级")]
    public void A_suit_without_red_opens_on_the_level_section(int held, int next, int lvl, string label)
    {
        // An empty armour list takes away the default red armour, which would otherwise open the
        // armour section.
        armor.bossArmorList = new List<PArmor>();
        armor.itemNum = held;
        armor.nextItemNum = next;
        armor.bossArmorLv = lvl;
        OpenArmor();
        Assert.Equal(3, View().state);
        Assert.Equal(label, UiDriver.Text(kArmor, 104));
        Assert.Equal(next == 0, ((UIImage)UiDriver.Elem(kArmor, 103)).isGray);
        // Level 3 has no row: empty texts.
        if (lvl == 3) Assert.Equal("", UiDriver.Text(kArmor, 96));
    }

    [Fact]
    public void A_suit_without_a_server_record_draws_as_state_0_and_its_button_is_inert()
    {
        armor.bossArmorSuitList = new List<PArmorSuit>();
        armor.bossArmorList = new List<PArmor>();
        armor.itemNum = 0;
        OpenArmor();
        Assert.Equal(1, View().state);
        // The total comes from the suit's record, not from the table's three armours, so without a
        // record it is 0. The fill below must then be 0 and not the result of dividing by zero.
        Assert.Equal("0/0", CellText(kArmor, 6, 1, 7));
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kArmor, 17)).GetFillAmount());
        Assert.False(HasRedDot(kArmor, 88));
        ui.Tap(kArmor, 88);
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.ActiveBossArmorSuit.Tag));
    }
}

public class BossArmorTableLimitTests : GrowthScreenTest
{
    [Fact]
    public void Tabs_beyond_three_and_armours_beyond_nine_are_logged_and_not_shown()
    {
        OpenGrowthLobbyWith();
        ui.Tap(kLobby, 27);
        PumpUntil(() => UiDriver.IsShown(kBook));
        TapAndWait(kBook, 25, kArmor, 6);
        PumpUntil(() => ((BossArmorView)GameUI.instance.GetUIView(kArmor)!).state != 0);
        Assert.Contains(log.errors, e => e.Contains("4 tabs, only 3 shown"));
        Assert.Contains(log.errors, e => e.Contains("suit 501 has 10 armours, only 9 shown"));
        // One line in all: drawing the suit again must not log the limit a second time.
        Assert.Equal(1, log.errors.Count(e => e.Contains("suit 501 has 10 armours")));
        // Armour slots sit two elements apart from 19 on, so the ninth is element 35.
        Assert.True(UiDriver.Visible(kArmor, 19 + 2 * 8));
        Assert.Equal("t3", UiDriver.Text(kArmor, 63));
    }

    private void OpenGrowthLobbyWith()
    {
        var types = Enumerable.Range(1, 4).Select(t => new ReZovodiza.BossArmorType { Id = (uint)t, TypeName = "t" + t }).ToArray();
        var armours = Enumerable.Range(1, 10).Select(i => new ReZovodiza.BossArmor { Id = (uint)(6000 + i), Suit = 501, Name = "a" + i, Icon = 1 }).ToArray();
        // Tables and held armours are set before OpenGrowthLobby, so that the lobby opens over
        // them.
        extraTables = new[] { ("BossArmorType", TableBuilder.Rows(types)), ("BossArmor", TableBuilder.Rows(armours)) };
        // The one red armour is 6010, the tenth of the suit, which lies past the nine slots.
        armor.bossArmorList = new List<PArmor> { new() { id = 6010, state = 1 } };
        OpenGrowthLobby();
    }
}
