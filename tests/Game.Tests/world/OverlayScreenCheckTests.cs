using Corvane.Host;
using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// The walk's screen check over what the run shows on the world: a monster's bar and a floating text
/// belong over their actor on the screen while the actor is in view.
/// </summary>
public sealed class OverlayScreenCheckTests : WorldTest
{
    public OverlayScreenCheckTests()
    {
        world.OpenShootText();
        log.Clear();
    }

    private static string? Check()
    {
        using var check = new ScreenCheck();
        return check.CheckScreens();
    }

    private static UIBloodBar Bar(uint uid) => ((Corvane.Run.MonsterObj)View(uid)!).hpBar!;

    public static TheoryData<float, float, string> BarsAway => new()
    {
        { -300f, 500f, "shown off the screen, centre at (-300, 500) on a 1920x1080 screen, while its actor is in view at (520, 330)" },
        { 700f, 1500f, "shown off the screen, centre at (700, 1500) on a 1920x1080 screen, while its actor is in view at (520, 330)" },
        { 0f, 0f, "shown at the screen's origin, while its actor is in view at (520, 330)" },
    };

    [Theory]
    [MemberData(nameof(BarsAway))]
    public void A_monsters_bar_away_from_the_screen_while_the_monster_is_in_view_fails_naming_the_panel_and_the_monster(float x, float y, string rule)
    {
        world.Start();
        world.Enter(Monster(10, kOrc, 2, 1));
        world.Settle();
        // Over its head as it follows the monster: the check lets it pass.
        Assert.Equal(new Vector2(520, 330), Bar(10).rectTransform!.worldRect.center);
        Assert.Null(Check());

        Bar(10).SetCurrentPos(new Vector3(x, y, 0));
        Assert.Equal("common_blood bar of monster 10: " + rule, Check());
    }

    [Fact]
    public void A_bar_off_the_screen_with_its_monster_out_of_view_passes()
    {
        world.Start();
        world.Enter(Monster(10, kOrc, -100, 1));
        world.Settle();
        Assert.True(Bar(10).rectTransform!.worldRect.center.x < 0);
        Assert.Null(Check());
    }

    private static ShootTextProController Damage => UiDriver.Panel("shoot_text")!.GetComponent<ShootTextManager>()!.GetElem(0)!;

    [Fact]
    public void A_floating_text_off_the_screen_while_its_actor_is_in_view_fails_naming_the_text_and_the_actor()
    {
        var actor = new ActorData { uid = 12, actorType = ActorType.Monster, position = new Vector3(1, 0, 0), prefabHeight = 2 };
        ShootTextDataCenter.instance.SetShootInfo("-9", actor, 1);
        frames.Step(14);
        var text = Assert.Single(Damage.m_HandleShootTextGroup);
        Assert.Null(Check());

        text.SetAnchoredPosition(-5000f, 0f);
        var line = Check();
        Assert.StartsWith("shoot_text text \"-9\" of actor 12: shown off the screen, centre at (", line, StringComparison.Ordinal);
        Assert.EndsWith(", while its actor is in view at (510, 310)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_text_stands_at_its_actor_from_the_frame_it_starts()
    {
        var actor = new ActorData { uid = 12, actorType = ActorType.Monster, position = new Vector3(1, 0, 0), prefabHeight = 2 };
        ShootTextDataCenter.instance.SetShootInfo("-9", actor, 1);
        // The frame the controller starts the text.
        frames.StepUntil(() => Damage.m_HandleShootTextGroup.Count == 1, 30);
        var text = Damage.m_HandleShootTextGroup[0];
        var first = text.anchoredPosition;
        Assert.NotEqual(Vector2.zero, first);
        Assert.Null(Check());
        // It stands still until its delay has passed: the next frame keeps the place it started at.
        frames.Step();
        Assert.Equal(first, text.anchoredPosition);
        Assert.Empty(KnownScreenFaults.kFaults);
    }
}
