/*
 * Drives the reconnect spinner through NetworkManagerTemp and judges it by three readings: whether
 * the panel is shown, the z angle of its bg element, and how many update hooks GameUI holds. The
 * hook count tells whether showing twice stacks work or hiding leaves some behind. The tests
 * therefore read it before showing, expect one more while the spinner is up, and the first count
 * again once it is hidden.
 */
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Lobby;

/// <summary>The reconnect spinner as the network client shows and hides it.</summary>
public class ReconnectViewTests : LobbyTest
{
    private const string kView = "reconnectview";

    public ReconnectViewTests() => Start();

    private static float Angle => UiDriver.Elem(kView, (int)ReconnectView.ElemIndex.bg).rectTransform!.localEulerAngles.z;

    private int ShowAndWait()
    {
        NetworkManagerTemp.instance.ShowReconnect();
        frames.StepUntil(() => UiDriver.IsShown(kView), 10);
        return GameUI.instance.updateHookCount;
    }

    [Fact]
    public void The_spinner_turns_fifty_degrees_a_second_of_game_time_from_its_loading()
    {
        var hooks = GameUI.instance.updateHookCount;
        ShowAndWait();
        Assert.Equal(0f, Angle, 3);
        frames.Step(120);
        // At 50 degrees a second, -100 is two seconds of turning, so 120 frames means each step is
        // a sixtieth of a second.
        Assert.Equal(-100f, Angle, 2);
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);
    }

    [Fact]
    public void Shown_once_at_a_time_and_hidden_with_its_hook_removed_then_shown_anew_from_zero()
    {
        var hooks = GameUI.instance.updateHookCount;
        ShowAndWait();
        NetworkManagerTemp.instance.ShowReconnect();
        frames.Step(30);
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);

        NetworkManagerTemp.instance.HideReconnect();
        frames.Step();
        Assert.False(UiDriver.IsShown(kView));
        Assert.Equal(hooks, GameUI.instance.updateHookCount);

        // The recycled panel is reused inside the call, so the first frame stepped is at its loading time.
        Assert.Equal(hooks + 1, ShowAndWait());
        Assert.Equal(0f, Angle, 3);
        // One of the 61 frames falls on the loading time itself, which leaves 60 frames, or one
        // second, to reach -50.
        frames.Step(61);
        Assert.Equal(-50f, Angle, 2);
    }

    [Fact]
    public void Touches_do_not_reach_what_lies_beneath_the_spinner()
    {
        var below = TestPanels.Register(ui, "below", EnumPanelGrade.First);
        ui.Open("below");
        frames.StepUntil(() => UiDriver.IsShown("below"), 10);
        ShowAndWait();

        // The same point is tapped again after hiding, which proves that this tap missed the lower
        // panel because of the spinner and not because of its position.
        ui.TapAt(new Engine.Vector2(100f, 100f));
        Assert.Empty(below.events);
        NetworkManagerTemp.instance.HideReconnect();
        frames.Step();
        ui.TapAt(new Engine.Vector2(100f, 100f));
        Assert.NotEmpty(below.events);
    }
}
