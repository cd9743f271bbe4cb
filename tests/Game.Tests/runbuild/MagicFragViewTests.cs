/*
 * Opens the fragment screen from its packaged panel and checks what the player sees after taps:
 * group counts, greyed icons, red marks, and the fragment and suit tips. The constructor loads the
 * tables, scripts the server, opens the screen and returns once the server's states are drawn, so
 * each test starts from four held fragments and one waiting in the first group. Elements are
 * addressed by an index plus an offset, since the icons of a group and their labels follow one
 * another.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.MagicFragDataCenter;
using V = Corvane.RunBuild.MagicFragView;

namespace Corvane.Tests.RunBuild;

/// <summary>The fragment screen opened through the view registry, its states from the server, taps on its icons and suit texts.</summary>
public sealed class MagicFragViewTests : RunBuildTest
{
    private const string kId = GameUIDefine.kMagicFragView;
    /// <summary>
    /// Rich-text colours: kReached marks reached stages and the held state, kGrey the thresholds
    /// not reached and the state not obtained, kValue the attribute values of a reached stage.
    /// </summary>
    private const string kReached = "c3d3d4", kGrey = "6B6B6B", kValue = "fff4c6";

    public MagicFragViewTests()
    {
        ui.UsePackagedPanels(kId);
        // Suit 2 has six fragments (201 to 206) and suit 1 has eight (101 to 108). Suit 2 fills
        // the first group on the screen and suit 1 the second.
        var frags = Enumerable.Range(1, 6).Select(i => new MagicFrag { Id = (uint)(200 + i), Name = "龙" + i, SuitId = 2, Order = (uint)i, Attr = { "atk:" + i } })
            .Concat(Enumerable.Range(1, 8).Select(i => new MagicFrag { Id = (uint)(100 + i), Name = "元" + i, SuitId = 1, Order = (uint)i, Attr = { "hp:" + i, "atk:1" } }));
        ui.LoadTables(
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 })),
            ("MagicFrag", TableBuilder.Rows(frags.ToArray())),
            ("MagicFragSuit", TableBuilder.Rows(
                new MagicFragSuit { Id = 1, Name = "元素", Num1 = 2, Attr1 = { "hp:1" }, Num2 = 4, Attr2 = { "hp:2" }, Num3 = 6, Attr3 = { "hp:3" }, Num4 = 8, Attr4 = { "atk:8", "hp:8" } },
                new MagicFragSuit { Id = 2, Name = "龙族", Num1 = 2, Attr1 = { "atk:10" }, Num2 = 4, Attr2 = { "atk:20", "hp:50" }, Num3 = 6, Attr3 = { "hp:100", "nope:3" } })),
            ("Text", TableBuilder.Rows(new Text { Id = V.kThresholdsText, SimpleChinese = "激活{0}" }, new Text { Id = V.kStageText, SimpleChinese = "{0}件" },
                new Text { Id = V.kHadText, SimpleChinese = "已激活" }, new Text { Id = V.kNotHadText, SimpleChinese = "未获得" },
                new Text { Id = V.kConText, SimpleChinese = "集齐" })));
        _ = new GameUIDefine();
        // 201 to 204 are held and 205 is waiting. 206 and the whole of suit 1 are left out of the
        // list, which the screen shows as not obtained.
        var states = Enumerable.Range(201, 4).Select(id => new PMagicFrag { id = id, state = 1 }).Append(new PMagicFrag { id = 205, state = 2 }).ToList();
        server.Reply(Protocol.GetAllMagicFragInformation.Tag, _ => new GetAllMagicFragInformation.response { magicFrag = states })
            .AfterEach((c, f) =>
            {
                if (f.tag == Protocol.ActiveMagicFrag.Tag)
                    c.Push(Protocol.ActiveMagicFragAndDeleteRed.Tag, new ActiveMagicFragAndDeleteRed.response { magicFragId = f.Body<ActiveMagicFrag.request>().magicFragId });
            });
        Connect();
        GameUI.instance.Open(kId, null);
        // A count of 4 proves that the states have arrived and been drawn; being shown alone would
        // not.
        PumpUntil(() => UiDriver.IsShown(kId) && UiDriver.Text(kId, (int)V.ElemIndex.txt_num1) == "4");
    }

    private static string Text(V.ElemIndex e, int k = 0) => UiDriver.Text(kId, (int)e + k);

    private static bool Shown(V.ElemIndex e, int k = 0) => UiDriver.Visible(kId, (int)e + k);

    private static bool Grey(int k) => ((UIImage)UiDriver.Elem(kId, (int)V.ElemIndex.suit_1_1 + k)).isGray;

    /// <summary>
    /// The anchored height of an element, used for differences between elements rather than as an
    /// absolute place.
    /// </summary>
    private static float Y(int elem) => UiDriver.Elem(kId, elem).rectTransform!.anchoredPosition.y;

    private static float Height(V.ElemIndex e) => UiDriver.Elem(kId, (int)e).rectTransform!.rect.height;

    private void Tap(V.ElemIndex e, int k = 0)
    {
        ui.Tap(kId, (int)e + k);
        Step();
    }

    [Fact]
    public void Groups_show_states_counts_and_thresholds_and_a_waiting_fragment_is_activated_without_a_tip()
    {
        // With four held, thresholds 2 and 4 are reached and 6 is not; the slash takes the colour
        // of the number before it.
        Assert.Equal($"龙族   <color=#{kReached}>2/</color><color=#{kReached}>4/</color><color=#{kGrey}>6</color>", Text(V.ElemIndex.txt_total1));
        Assert.Equal($"元素   <color=#{kGrey}>2/</color><color=#{kGrey}>4/</color><color=#{kGrey}>6/</color><color=#{kGrey}>8</color>", Text(V.ElemIndex.txt_total2));
        Assert.Equal("0", Text(V.ElemIndex.txt_num2));
        Assert.Equal("龙5", Text(V.ElemIndex.txt_suit_1_1, 4));
        // Waiting does not count as held: 205, at offset 4, is grey like 206 and differs from it
        // by its red mark.
        Assert.Equal(new[] { false, false, false, false, true, true }, Enumerable.Range(0, 6).Select(Grey));
        Assert.Equal(new[] { false, false, false, false, true, false }, Enumerable.Range(0, 6).Select(k => Shown(V.ElemIndex.red_1_1, k)));
        Assert.False(Shown(V.ElemIndex.tip_bg));
        Assert.False(Shown(V.ElemIndex.suit_tip_bg));

        // A tap on a waiting fragment sends the activation instead of opening the tip. The count
        // reaches 5 through the server's push.
        Tap(V.ElemIndex.suit_1_1, 4);
        PumpUntil(() => Text(V.ElemIndex.txt_num1) == "5");
        Assert.Equal(205, Sent(Protocol.ActiveMagicFrag.Tag).Single().Body<ActiveMagicFrag.request>().magicFragId);
        Assert.False(Shown(V.ElemIndex.tip_bg));
        Assert.False(Shown(V.ElemIndex.red_1_1, 4));
        Assert.False(Grey(4));
    }

    [Fact]
    public void A_fragment_s_tip_opens_and_closes_on_its_icon_and_a_suit_tip_replaces_it()
    {
        Tap(V.ElemIndex.suit_2_1, 2);
        Assert.True(Shown(V.ElemIndex.tip_bg));
        Assert.Equal("元3", Text(V.ElemIndex.tip_name));
        Assert.Equal($"<color=#{kGrey}>未获得</color>", Text(V.ElemIndex.tip_state));
        Assert.Equal("生命 3\n攻击 1\n", Text(V.ElemIndex.tip_attr));
        // The height is 30 per attribute on a base of 210, so two attributes give 270; the line
        // follows the background.
        Assert.Equal(30f * 2 + 210, Height(V.ElemIndex.tip_bg));
        Assert.Equal(30f * 2 + 210, Height(V.ElemIndex.tip_line));
        Assert.Equal("集齐", Text(V.ElemIndex.tip_con));

        // Tapping another icon while the tip is open moves the tip to that fragment; a second tap
        // on the same icon closes it and empties its name.
        Tap(V.ElemIndex.suit_1_1);
        Assert.Equal($"<color=#{kReached}>已激活</color>", Text(V.ElemIndex.tip_state));
        Tap(V.ElemIndex.suit_1_1);
        Assert.False(Shown(V.ElemIndex.tip_bg));
        Assert.Equal("", Text(V.ElemIndex.tip_name));

        Tap(V.ElemIndex.suit_1_1);
        Tap(V.ElemIndex.icon_1);
        Assert.False(Shown(V.ElemIndex.tip_bg));
        Assert.True(Shown(V.ElemIndex.suit_tip_bg));
        // The group's total text acts for the same suit as its icon, so this tap closes the tip
        // that the icon opened.
        Tap(V.ElemIndex.txt_total1);
        Assert.False(Shown(V.ElemIndex.suit_tip_bg));
    }

    [Fact]
    public void The_suit_tip_colours_reached_stages_and_lays_its_stages_out_by_their_attribute_counts()
    {
        // Taken before the tip is laid out, as the base that the stage positions below are
        // measured from. From element 60 on, each stage has three elements: attribute text, piece
        // count and dividing line.
        var y = Y(60);
        Tap(V.ElemIndex.icon_1);

        Assert.Equal("龙族", Text(V.ElemIndex.suit_tip_name));
        Assert.Equal("激活2/4/6", Text(V.ElemIndex.suit_tip_state));
        Assert.Equal($"<color=#{kReached}>2件</color>", UiDriver.Text(kId, 61));
        Assert.Equal($"<color=#{kReached}>4件</color>", UiDriver.Text(kId, 64));
        // Six pieces are not reached with four held, so the count and its attributes come without
        // colour tags.
        Assert.Equal("6件", UiDriver.Text(kId, 67));
        Assert.Equal($"<color=#{kReached}>攻击</color> <color=#{kValue}>20</color>\n<color=#{kReached}>生命</color> <color=#{kValue}>50</color>\n", UiDriver.Text(kId, 63));
        // The abbreviation without a row shows no line but still takes its height.
        Assert.Equal("生命 100\n", UiDriver.Text(kId, 66));
        // Suit 2 has no fourth stage, so that stage's text is empty and its line hidden.
        Assert.Equal("", UiDriver.Text(kId, 69));
        Assert.False(UiDriver.Visible(kId, 71));

        // a = 1, b = 2, c = 2 strings.
        Assert.Equal(new[] { y - 30, y - 120, y - 210 }, new[] { Y(62), Y(65), Y(68) });
        Assert.Equal(new[] { y - 60, y - 60, y - 150, y - 150 }, new[] { Y(63), Y(64), Y(66), Y(67) });
        // The background grows by 30 per string: 1 + 2 + 2 strings give 150 on a base of 290.
        Assert.Equal(290f + 150, Height(V.ElemIndex.suit_tip_bg));
        Assert.Equal(290f + 150, Height(V.ElemIndex.suit_tip_bg_line));

        // Tapping the other group while a suit tip is open switches the tip to that suit instead
        // of closing it.
        Tap(V.ElemIndex.txt_total2);
        Assert.Equal("激活2/4/6/8", Text(V.ElemIndex.suit_tip_state));
        Assert.True(UiDriver.Visible(kId, 71));
        Assert.Equal("攻击 8\n生命 8\n", UiDriver.Text(kId, 69));
        // a = b = c = 1, d = 60: line 4 stands at Y - (90 + 90) - 60.
        Assert.Equal(y - 240, Y(71));
        Assert.Equal(y - 180, Y(69));
        Assert.Equal(290f + 90 + 60, Height(V.ElemIndex.suit_tip_bg));
    }
}
