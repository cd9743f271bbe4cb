using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The game camera over a run: placed by the room's record, then locked to the lead at the room's offset.</summary>
public sealed class MainCameraTests : WorldTest
{
    private static readonly Vector3 s_CamPos = new(0, 14, -10);
    private static readonly Vector3 s_Offset = new(0, 12, -9);

    public MainCameraTests()
    {
        MainCameraScene();
        Room(kScene, s_Offset);
        Room("hall", new Vector3(3, 20, 0));
        world.Start();
        world.ui.folder.Text("res/scene/nav/nav_hall", "{}");
        log.Clear();
    }

    private static object V(Vector3 v) => new { v.x, v.y, v.z };

    private void Room(string scene, Vector3 offset) => world.ui.folder.DataAsset("res/scene/info/" + scene, "SceneResInfo", new
    {
        sceneName = scene, sceneCam = new { camPos = V(s_CamPos), detalPos = V(offset) },
    });

    private static Vector3 camera => MainCamera.instance!.transform.position;

    private Corvane.Run.LeadData EnterLead(float x, float z)
    {
        world.Enter(Lead(1, x, z));
        var lead = (Corvane.Run.LeadData)Data(1)!;
        lead.seekEnemyRadius = 0;
        world.Settle();
        return lead;
    }

    [Fact]
    public void Before_the_lead_the_camera_stands_where_the_room_put_it_then_it_keeps_the_rooms_offset_from_the_lead_every_frame()
    {
        frames.Step(3);
        Assert.Equal(s_CamPos, camera);

        var lead = EnterLead(2, 1);
        Assert.Equal(new Vector3(2, 0, 1) + s_Offset, camera);
        // A lead pushed somewhere else every frame is followed on that frame, with no lag and no turn.
        var turn = MainCamera.instance!.transform.rotation;
        for (var i = 1; i <= 5; i++)
        {
            world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 1, pos = P(2 + i, 0, 1 - i), des = P(2 + i, 0, 1 - i) });
            Assert.Equal(lead.position + s_Offset, camera);
            Assert.InRange(Vector3.Distance(new Vector3(2 + i, 0, 1 - i), lead.position), 0f, 0.02f);
        }

        Assert.Equal(turn, MainCamera.instance.transform.rotation);
        MainCamera.instance.SetActive(false);
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 1, pos = P(-1, 0, -1), des = P(-1, 0, -1) });
        Assert.Equal(lead.position + s_Offset, camera);
        Assert.InRange(Vector3.Distance(new Vector3(-1, 0, -1), lead.position), 0f, 0.02f);
    }

    [Fact]
    public void A_room_with_another_offset_moves_the_camera_on_the_next_frame_without_a_transition()
    {
        EnterLead(0, 0);
        var shown = false;
        SceneMgr.instance.LoadScene("hall", 2, () => shown = true, false);
        frames.StepUntil(() => shown, 30);
        // The room places the camera at its record; the follow step puts it back on the lead at the new offset.
        frames.Step();
        Assert.Equal(new Vector3(3, 20, 0), camera);
        Assert.Equal(new Vector3(3, 20, 0), MainCamera.instance!.detalPos);
        Assert.Empty(log.errors);
    }
}
