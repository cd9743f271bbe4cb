using Engine;

namespace Corvane.Tests.GameWorld;

public sealed class WalkableClampTests : WorldTest
{

    public WalkableClampTests()
    {
        world.Room("room_b", 0, 0, 0, 0);
        world.Room("room_e", 2, 1, -2, -1);
        world.ui.folder.DataAsset("res/scene/info/room_c", "SceneResInfo", new { sceneName = "room_c" });
        world.Start();
        var loaded = 0;
        SceneMgr.instance.LoadScene("room_b", 2, () => loaded++, true);
        SceneMgr.instance.LoadScene("room_c", 3, () => loaded++, true);
        SceneMgr.instance.LoadScene("room_e", 6, () => loaded++, true);
        frames.StepUntil(() => loaded == 3 && ResMgr.instance.loadingCount == 0, 30);
    }

    // Room 1 walks x in [-5, 5] and z in [-3, 3]; room 2 is a single point; room 3 has no rectangle; room 6's corners
    // are swapped (x from 2 to -2, z from 1 to -1); room 9 is not loaded.
    [Theory]
    [InlineData(1u, 1f, 2f, 3f, 1f, 2f, 3f)]        // inside: unchanged
    [InlineData(1u, 5f, 0f, -3f, 5f, 0f, -3f)]      // on the corner
    [InlineData(1u, 9f, 4f, 1f, 5f, 4f, 1f)]        // x clamped, y untouched
    [InlineData(1u, -9f, 0f, -7f, -5f, 0f, -3f)]    // both clamped
    [InlineData(1u, 0f, 0f, 30f, 0f, 0f, 3f)]
    [InlineData(2u, 4f, 1f, -4f, 0f, 1f, 0f)]
    [InlineData(3u, 40f, 0f, 40f, 40f, 0f, 40f)]    // no rectangle: the target stands
    [InlineData(6u, 0f, 0f, 0f, 2f, 0f, 1f)]        // swapped corners: the lower bound is tested first and wins
    [InlineData(6u, 3f, 0f, -3f, -2f, 0f, 1f)]
    [InlineData(9u, 40f, 0f, 40f, 7f, 0f, 7f)]      // no room: the mover stays where it was
    public void A_move_is_clamped_into_its_rooms_walkable_rectangle(uint room, float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), SceneMgr.instance.GetPosInsideWalkableArea(room, new Vector3(7, 0, 7), new Vector3(x, y, z)));
    }

    [Fact]
    public void A_missing_room_description_still_ends_the_load()
    {
        var done = false;
        SceneMgr.instance.LoadScene("nowhere", 5, () => done = true, false);
        frames.StepUntil(() => done, 30);
        Assert.Contains(log.errors, e => e.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void A_walkable_file_that_holds_no_bounds_is_logged_and_leaves_the_room_without_a_clamp()
    {
        log.Clear();
        world.ui.folder.DataAsset("res/scene/info/room_d", "SceneResInfo", new { sceneName = "room_d" });
        world.ui.folder.Text("res/scene/nav/nav_room_d", "leftBottomPos: -1, -1");
        var done = false;
        SceneMgr.instance.LoadScene("room_d", 4, () => done = true, true);
        frames.StepUntil(() => done && ResMgr.instance.loadingCount == 0, 30);
        Assert.Equal(new Vector3(40, 0, 40), SceneMgr.instance.GetPosInsideWalkableArea(4, Vector3.zero, new Vector3(40, 0, 40)));
        Assert.Equal(new[] { "[Scene] The walkable bounds scene/nav/nav_room_d hold no bounds; the room has no clamp" }, log.errors);
    }
}
