/*
 * Opens the panel of five rising attribute texts over small tables and checks which texts it
 * shows, at what height and alpha, after how many frames. The constructor loads the tables,
 * connects and waits for the panel, so a test starts with it on screen. Texts then arrive through
 * a pushed activation reply or through direct calls to ShootTextDataCenter, and are read back
 * through UiDriver.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

/// <summary>The rising attribute texts, fed as the game feeds them: a fragment's activation over the socket, and gains in bulk.</summary>
public sealed class AttrAnimViewTests : RunBuildTest
{
    private const string kId = "attr_anim_view";

    public AttrAnimViewTests()
    {
        ui.UsePackagedPanels(kId);
        ui.LoadTables(
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 })),
            ("MagicFrag", TableBuilder.Rows(new MagicFrag { Id = 11, SuitId = 1, Order = 1, Attr = { "atk:3", "hp:4" } })),
            ("MagicFragSuit", TableBuilder.Rows(new MagicFragSuit { Id = 1, Num1 = 1, Attr1 = { "hp:50" } })));
        _ = new GameUIDefine();
        Connect();
        GameUI.instance.Open(kId, null);
        PumpUntil(() => UiDriver.IsShown(kId));
    }

    private static string[] Shown() => Enumerable.Range(0, 5).Select(i => UiDriver.Text(kId, i)).ToArray();

    [Fact]
    public void An_activation_shows_the_fragments_texts_then_its_stages_over_them()
    {
        _ = Corvane.RunBuild.MagicFragDataCenter.instance;
        var seen = new List<string[]>();
        // The snapshot is taken inside the event, because the second list writes over slot 0
        // before the test could read the first.
        MsgManager.instance.Add(MsgEnum.ShowAttrTextArrAnim, () => seen.Add(Shown()));
        Push(Protocol.ActiveMagicFragAndDeleteRed.Tag, new ActiveMagicFragAndDeleteRed.response { magicFragId = 11 });
        PumpUntil(() => seen.Count == 2);
        Assert.Equal(new[] { "攻击 +3", "生命 +4", "", "", "" }, seen[0]);
        // The suit stage needs one fragment (Num1 = 1) and gives hp:50. Its one text takes slot 0,
        // and slot 1 keeps the +4 of the list before.
        Assert.Equal(new[] { "生命 +50", "生命 +4", "", "", "" }, Shown());
    }

    [Fact]
    public void Seven_texts_show_the_first_five()
    {
        ShootTextDataCenter.instance.ShowTextAnimList(Enumerable.Range(1, 7).Select(i => new AttrData("atk", i)).ToList());
        Assert.Equal(new[] { "攻击 +1", "攻击 +2", "攻击 +3", "攻击 +4", "攻击 +5" }, Shown());
        // An empty array must leave the texts on screen as they are.
        ShootTextDataCenter.instance.ShowTextAnimArr(Array.Empty<AttrData>());
        Assert.Equal("攻击 +1", Shown()[0]);
    }

    private static float Y(int elem) => UiDriver.Elem(kId, elem).transform.localPosition.y;

    [Fact]
    public void Each_shown_text_rises_into_its_place_rests_and_fades_out_while_the_others_stay()
    {
        ShootTextDataCenter.instance.ShowTextAnimList(new List<AttrData> { new("atk", 1), new("hp", 2) });
        frames.Step(6);
        // On its way up from 30 below its place, the second one as far below its own.
        Assert.InRange(Y(0), 75f, 90f);
        Assert.InRange(Y(1) - 50f, Y(0) - 0.5f, Y(0) + 0.5f);
        Assert.Equal(200f, Y(2));

        // After 36 frames in all, slot 0 rests at its place, 100, fully opaque. By frame 156 it
        // has gone 30 further up and faded to 0, with its text still set.
        frames.Step(30);
        Assert.Equal((100f, 1f), (Y(0), UiDriver.Alpha(kId, 0)));
        frames.Step(120);
        Assert.Equal(130f, Y(0), 1);
        Assert.Equal(0f, UiDriver.Alpha(kId, 0), 2);
        Assert.Equal("攻击 +1", UiDriver.Text(kId, 0));
        Assert.Equal((200f, 250f, 300f), (Y(2), Y(3), Y(4)));
    }
}
