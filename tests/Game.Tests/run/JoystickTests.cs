/*
 * Drives the on-screen stick through simulated touches and checks what the lead does in a loopback
 * run. The constructor sets up the packaged panel, enters the lead and only then opens the panel,
 * so each test starts with both in place. A test presses at the stick's centre, holds at an
 * offset, and compares the knob on screen with the lead's position, destination and sent messages.
 */
using Corvane.Tests.GameWorld;
using Engine;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The packaged "joystick_view" opened through the view registry, walking the lead of a loopback run.</summary>
public sealed class JoystickTests : ActorActionTest
{
    private const string kId = "joystick_view";
    private readonly LeadData m_Lead;

    public JoystickTests()
    {
        world.ui.UsePackagedPanels(kId);
        _ = new GameUIDefine();
        m_Lead = EnterLead(seek: 0);
        world.ui.OpenAndWait(kId);
    }

    private static JoystickView view => (JoystickView)GameUI.instance.views[kId]!;

    private static Vector2 Knob() => UiDriver.Elem(kId, 2).uiRect.center;

    private static Vector2 Centre() => UiDriver.Elem(kId, 0).uiRect.center;

    [Theory]
    [InlineData(2f, 0f, 1f, 0f)]       // twice the radius to the right: the knob on the rim
    [InlineData(0f, 0.05f, 0f, 1f)]    // a few pixels up: full speed along +z
    [InlineData(-1f, -1f, -0.7071f, -0.7071f)]
    public void A_drag_walks_the_lead_at_full_speed_in_the_stick_s_ground_direction(float rx, float ry, float dx, float dz)
    {
        var r = view.m_JoyRadius;
        Assert.Equal(70f, r);
        var at = Centre();
        world.ui.Down(at);
        Assert.Equal(at, UiDriver.Elem(kId, 1).uiRect.center);
        var to = new Vector2(at.x + rx * r, at.y + ry * r);
        world.ui.Hold(to);

        var v = new Vector2(rx, ry) * r;
        var len = MathF.Sqrt(v.x * v.x + v.y * v.y);
        // Past the rim the offset is scaled back to the radius: (140, 0) has length 140, so the
        // knob sits at (70, 0). A shorter drag such as (0, 3.5) is left as it is.
        var knob = len > r ? v * (r / len) : v;
        Assert.Equal(at.x + knob.x, Knob().x, 2);
        Assert.Equal(at.y + knob.y, Knob().y, 2);
        // The destination is one unit ahead whatever the drag's length, with screen y mapped to
        // ground z.
        var ahead = m_Lead.destination - m_Lead.position;
        Assert.Equal(dx, ahead.x, 3);
        Assert.Equal(dz, ahead.z, 3);

        var from = m_Lead.position;
        for (var i = 0; i < 30; i++) world.ui.Hold(to);
        // Thirty held frames at 3 units a second and 60 frames a second cover 1.5 units; one frame
        // either way plus 0.05 gives 1.40 to 1.60.
        Assert.InRange(Vector3.Distance(from, m_Lead.position), 3f * 29 / 60 - 0.05f, 3f * 31 / 60 + 0.05f);
        Assert.Equal(1, Played(kLead, "ani_walk"));
    }

    [Fact]
    public void Releasing_stops_the_lead_at_once_and_sends_StopMove_at_its_position()
    {
        var at = Centre();
        world.ui.Down(at);
        for (var i = 0; i < 20; i++) world.ui.Hold(new Vector2(at.x + 100, at.y));
        world.ui.Up(new Vector2(at.x + 100, at.y));
        var stop = m_Lead.position;
        // A destination equal to the position leaves no distance to walk.
        Assert.Equal(stop, m_Lead.destination);
        Assert.Equal(at, Knob());
        frames.Step(10);
        Assert.Equal(stop, m_Lead.position);
        StepUntilSent(Protocol.StopMove.Tag);
        var sent = V(Sent(Protocol.StopMove.Tag)[0].Body<StopMove.request>().pos);
        Assert.InRange(sent.x, stop.x - 0.011f, stop.x + 0.011f);
        Assert.True(Sent(Protocol.StartMove.Tag).Count >= 1);
    }

    [Fact]
    public void While_the_lead_is_out_of_view_the_stick_moves_nothing()
    {
        m_Lead.visible = false;
        var at = Centre();
        world.ui.Down(at);
        world.ui.Hold(new Vector2(at.x + 100, at.y));
        Assert.Equal(m_Lead.position, m_Lead.destination);
    }
}
