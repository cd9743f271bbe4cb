/*
 * Bakes an L-shaped floor, writes it as a JSON asset, loads it through NavmeshManager and checks
 * the paths, nearest points and probes it answers. The constructor does the whole load and steps
 * frames until there is a query, so each test starts with a live mesh. The queries go through the
 * shared manager instance, and the last test destroys the mesh first to see what they answer
 * without one.
 */
using System.Text.Json;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// A small L-shaped floor baked with the navigation library, stored as the scene's navigation asset
/// and loaded through the resource manager, then queried.
/// </summary>
public sealed class NavmeshTests : ClientTest
{
    private readonly Folder m_Folder = new();

    // Two strips: x 0..10 by z 0..2, and x 8..10 by z 0..10. The inner corner is (8, 0, 2).
    private static readonly float[] s_Verts =
    {
        0, 0, 0,  10, 0, 0,  10, 0, 2,  0, 0, 2,
        8, 0, 2,  10, 0, 2,  10, 0, 10, 8, 0, 10,
    };

    /// <summary>
    /// The second strip has its own vertices: 5 repeats the position of 2, and 4 lies in the middle
    /// of the first strip's edge. The strips share no index, so the bake has to join them by
    /// position.
    /// </summary>
    private static readonly int[] s_Tris = { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 };

    private static NavmeshManager nav => NavmeshManager.Instance;

    public NavmeshTests()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
        using var baked = NavMesh.BakeSingleTile(s_Verts, s_Tris);
        Assert.NotNull(baked);
        var stored = new NavmeshVOData { serializer = new NavMeshSerializer(baked!) };
        var json = JsonSerializer.SerializeToNode(stored, new JsonSerializerOptions { IncludeFields = true })!.AsObject();
        json[DataAssetRegistry.kTypeMember] = nameof(NavmeshVOData);
        m_Folder.Json("res/" + NavmeshManager.kNavPrefix + "room_nav", json.ToJsonString());
        nav.LoadNavRes("room_nav");
        frames.StepUntil(() => nav.hasQuery, 10);
    }

    [Fact]
    public void A_path_round_the_corner_gives_its_corners_after_the_start_and_ends_at_the_end_point()
    {
        var path = nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9)).ToArray();

        // The start is left out: just the inner corner and the end point. The corner has the wider
        // tolerance because the baked floor does not keep exactly to the drawn edge.
        Assert.Equal(2, path.Length);
        Assert.Equal(8f, path[0].x, 0.3f);
        Assert.Equal(2f, path[0].z, 0.3f);
        Assert.Equal(9f, path[1].x, 0.2f);
        Assert.Equal(9f, path[1].z, 0.2f);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(50f, 0f, 50f)]     // far off the floor
    [InlineData(1f, 10f, 1f)]      // above the floor, beyond the 4 vertical
    [InlineData(4f, 0f, 7f)]       // in the L's gap, beyond the 2 across
    public void A_point_off_the_mesh_gives_an_empty_path(float x, float y, float z)
    {
        // The point is tried as the end and then as the start, since either one off the mesh must
        // empty the path.
        Assert.Empty(nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(x, y, z)));
        Assert.Empty(nav.GeneratePath(new Vector3(x, y, z), new Vector3(9, 0, 9)));
    }

    [Fact]
    public void Nearest_point_probe_and_a_path_inside_one_polygon()
    {
        // z = 3 is one unit past the strip's edge at 2 and within the 2 across, so the answer
        // moves back to about the edge.
        var nearest = nav.FindNearestPt(new Vector3(5, 1, 3));
        Assert.Equal(5f, nearest.x, 0.2f);
        Assert.InRange(nearest.z, 1.7f, 2.05f);
        // The manager also keeps the last nearest point it found.
        Assert.Equal(nearest, nav.localNearestPt);

        Assert.Equal(0f, nav.RayCastHitNavmesh(new Vector3(5, 50, 1)).y, 0.2f);
        Assert.Equal(Vector3.zero, nav.RayCastHitNavmesh(new Vector3(4, 50, 6)));   // over the gap

        var one = Assert.Single(nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(1.5f, 0, 1.2f)));
        Assert.Equal(1.5f, one.x, 0.1f);
    }

    [Fact]
    public void Without_a_mesh_queries_answer_zero_and_empty_and_a_wrong_asset_is_logged()
    {
        nav.DestroyNavRes();
        Assert.Equal(Vector3.zero, nav.FindNearestPt(new Vector3(1, 0, 1)));
        Assert.Empty(nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9)));

        // Calls the load's completion directly with an object of the wrong type, which must be
        // logged and must not give a query.
        nav.NavFinish("scene/navmesh/other", new object());
        Assert.False(nav.hasQuery);
        Assert.Single(log.errors, e => e.Contains("not a navigation asset", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }
}
