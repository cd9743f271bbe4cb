/*
 * Bakes one good navigation tile, then damages either its bytes or the JSON it is stored as, and
 * loads the result through the resource manager to check that no query is left and the fault is
 * logged. The constructor bakes the tile and keeps it in m_Good; Tile returns a changed copy of
 * its bytes, Json turns a serializer into a stored asset, and Load writes that asset and steps
 * frames until nothing is loading. Every test works on the shared NavmeshManager instance. The
 * last two tests pass by the asset path and call InitializeQuery and the native functions
 * directly.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// Navigation assets that lie about themselves, loaded through the resource manager in this process:
/// each is a failed load with one error line and no mesh, and the process goes on.
/// </summary>
public sealed class NavmeshHostileAssetTests : ClientTest
{
    private readonly Folder m_Folder = new();

    // One strip x 0..10 by z 0..2.
    private static readonly float[] s_Verts = { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2 };
    /// <summary>
    /// The rectangle cut along its 0-2 diagonal, both triangles wound the same way.
    /// </summary>
    private static readonly int[] s_Tris = { 0, 2, 1, 0, 3, 2 };

    // The tile header's fields, as the library lays them out: fifteen ints, then floats.
    private const int kPolyCount = 24, kVertCount = 28, kBvNodeCount = 48, kHeaderSize = 100, kPolySize = 32;

    private static NavmeshManager nav => NavmeshManager.Instance;

    /// <summary>
    /// The intact bake the asset tests start from. Tile clones its bytes and Json builds new nodes,
    /// so a test's damage stays in its own copy.
    /// </summary>
    private readonly NavMeshSerializer m_Good;

    public NavmeshHostileAssetTests()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
        // The native mesh is released when the constructor ends; the tests go on with the
        // serializer's managed byte arrays.
        using var baked = NavMesh.BakeSingleTile(s_Verts, s_Tris);
        m_Good = new NavMeshSerializer(baked!);
        // The slot list may hold nulls, so exactly one filled slot is required here; the tile
        // property takes the first filled slot and relies on it.
        Assert.Single(m_Good.NavMeshBuilders, t => t != null);
    }

    private byte[] tile => m_Good.NavMeshBuilders.First(t => t != null)!;

    private static int Int(byte[] data, int at) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));

    private static void SetInt(byte[] data, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), value);

    private static JsonObject Json(NavMeshSerializer? serializer)
    {
        // System.Text.Json leaves public fields out unless IncludeFields is set.
        var node = JsonSerializer.SerializeToNode(new NavmeshVOData { serializer = serializer! }, new JsonSerializerOptions { IncludeFields = true })!.AsObject();
        node[DataAssetRegistry.kTypeMember] = nameof(NavmeshVOData);
        return node;
    }

    /// <summary>
    /// Waits for the loading count to fall to zero and not for hasQuery, which a refused asset
    /// never turns on.
    /// </summary>
    private void Load(JsonObject asset)
    {
        m_Folder.Json("res/" + NavmeshManager.kNavPrefix + "room_nav", asset.ToJsonString());
        nav.LoadNavRes("room_nav");
        frames.StepUntil(() => ResMgr.instance.loadingCount == 0, 10);
        frames.Step();
    }

    /// <summary>
    /// Returns a changed copy of the good tile. A name without a case comes back unchanged, so its
    /// row would then fail for want of the expected error.
    /// </summary>
    private byte[] Tile(string lie)
    {
        var t = (byte[])tile.Clone();
        // Polygons come after the header and the vertices, at 12 bytes a vertex rounded up to a
        // multiple of four: four vertices give 100 + 48 = 148.
        var polys = kHeaderSize + ((Int(t, kVertCount) * 12 + 3) & ~3);
        switch (lie)
        {
            // 4000 more vertices claim 48,000 bytes that the tile does not have.
            case "more vertices than it holds": SetInt(t, kVertCount, Int(t, kVertCount) + 4000); break;
            case "a negative polygon count": SetInt(t, kPolyCount, -1); break;
            case "cut short": return t[..(t.Length / 2)];
            // 40 bytes end inside the 100-byte header, so the counts past that point cannot even
            // be read.
            case "shorter than its header": return t[..40];
            // The first corner is a little-endian 16-bit index at byte 4 of the polygon, so these
            // two bytes make it 0x7fff, or 32767.
            case "a polygon corner outside its vertices": t[polys + 4] = 0xff; t[polys + 5] = 0x7f; break;
            // Six two-byte corners from byte 4 put the first neighbour at byte 16. It becomes
            // 0x70ff, or 28927, with the top bit clear, since that bit would mark an edge to
            // another tile.
            case "a neighbour outside its polygons": t[polys + 16] = 0xff; t[polys + 17] = 0x70; break;
            case "a tree jump past its end":
                // Without a tree the tile's last four bytes would belong to another section, and
                // the case would test something else.
                Assert.True(Int(t, kBvNodeCount) > 0);
                SetInt(t, t.Length - 4, -100000);   // the last node of the tree, the tile's last section
                break;
            case "a wrong magic": SetInt(t, 0, 0x1234); break;
        }

        return t;
    }

    [Theory]
    [InlineData("more vertices than it holds", "its header's sections run past its data")]
    [InlineData("a negative polygon count", "a negative count, or more off-mesh connections than polygons")]
    [InlineData("cut short", "its header's sections run past its data")]
    [InlineData("shorter than its header", "shorter than its header")]
    [InlineData("a polygon corner outside its vertices", "a polygon corner outside its vertices")]
    [InlineData("a neighbour outside its polygons", "a neighbour outside its polygons")]
    [InlineData("a tree jump past its end", "a tree node outside its ground polygons or its tree")]
    [InlineData("a wrong magic", "not a tile of the library's format (magic or version)")]
    public void A_tile_that_does_not_hold_what_its_header_says_fails_the_load(string lie, string fault)
    {
        // The parameters are the good ones, so only the tile can be the reason for the refusal.
        var bad = new NavMeshSerializer { Param = m_Good.Param, NavMeshBuilders = new[] { Tile(lie) } };
        Load(Json(bad));

        Assert.False(nav.hasQuery);
        Assert.Equal(Vector3.zero, nav.FindNearestPt(new Vector3(5, 0, 1)));
        Assert.Empty(nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(9, 0, 1)));
        // The message carries the slot number, 0 here, because the bad tile is the only one in the
        // list.
        Assert.Single(log.errors, "[Nav] tile 0 of the navigation mesh is refused: " + fault);
    }

    [Fact]
    public void The_good_tile_loads_and_a_bad_one_after_it_leaves_no_mesh()
    {
        Load(Json(m_Good));
        Assert.True(nav.hasQuery);
        // The point is one unit above the floor and still finds it, with x unchanged.
        Assert.Equal(5f, nav.FindNearestPt(new Vector3(5, 1, 1)).x, 0.2f);
        Assert.Empty(log.errors);

        // A later asset whose second slot lies: no mesh, not the old one.
        nav.DestroyNavRes();
        ResMgr.instance.ClearUselessRes(true);
        nav.sceneNavPathName = NavmeshManager.kNavPrefix + "room_nav_2";
        // Two slots need maxTiles 2; the other parameters are copied so that they pass. The nested
        // initializer writes into the new serializer's own Param and leaves m_Good's as it is.
        var bad = new NavMeshSerializer { Param = { orig = m_Good.Param.orig, tileWidth = m_Good.Param.tileWidth, tileHeight = m_Good.Param.tileHeight, maxTiles = 2, maxPolys = m_Good.Param.maxPolys },
            NavMeshBuilders = new[] { tile, Tile("cut short") } };
        m_Folder.Json("res/" + NavmeshManager.kNavPrefix + "room_nav_2", Json(bad).ToJsonString());
        nav.LoadNavRes("room_nav_2");
        frames.StepUntil(() => ResMgr.instance.loadingCount == 0, 10);
        // Slot 0 holds a good tile, so this also shows that one bad tile drops the whole mesh and
        // not just its own slot.
        Assert.False(nav.hasQuery);
        Assert.Single(log.errors, "[Nav] tile 1 of the navigation mesh is refused: its header's sections run past its data");
    }

    [Theory]
    [InlineData("serializer", "[Nav] 'scene/navmesh/room_nav' holds no navigation mesh")]
    [InlineData("NavMeshBuilders", "[Nav] the navigation mesh has no parameters or no tile list")]
    [InlineData("Param", "[Nav] the navigation mesh has no parameters or no tile list")]
    [InlineData("orig", "[Nav] the navigation mesh has no parameters or no tile list")]
    [InlineData("maxTiles", "[Nav] the navigation mesh's parameters are refused")]
    // Room for millions of tiles would take hundreds of megabytes at once; tiles of a thousandth would
    // make every search walk millions of cells.
    [InlineData("maxTiles 4194304", "[Nav] the navigation mesh's parameters are refused")]
    [InlineData("tileWidth 0.001", "[Nav] the navigation mesh's parameters are refused")]
    [InlineData("tileHeight 0.001", "[Nav] the navigation mesh's parameters are refused")]
    public void An_asset_without_its_parts_is_a_failed_load_with_one_error_line(string missing, string error)
    {
        // The damage is done to the JSON nodes, which can hold shapes the typed classes might not,
        // such as an origin of one number.
        var asset = Json(m_Good);
        var serializer = asset["serializer"]!.AsObject();
        switch (missing)
        {
            case "serializer": asset["serializer"] = null; break;
            case "NavMeshBuilders": serializer["NavMeshBuilders"] = null; break;
            case "Param": serializer["Param"] = null; break;
            // An origin of one number where three are needed is answered like missing parameters.
            case "orig": serializer["Param"]!["orig"] = new JsonArray(1f); break;
            case "maxTiles": serializer["Param"]!["maxTiles"] = 0; break;
            case "maxTiles 4194304": serializer["Param"]!["maxTiles"] = 4194304; break;
            case "tileWidth 0.001": serializer["Param"]!["tileWidth"] = 0.001f; break;
            case "tileHeight 0.001": serializer["Param"]!["tileHeight"] = 0.001f; break;
        }

        Load(asset);
        Assert.False(nav.hasQuery);
        // Compares the whole list, so a second error line of any kind fails the test.
        Assert.Equal(new[] { error }, log.errors);
    }

    [Fact]
    public void Initialising_again_with_the_mesh_already_held_keeps_it_and_a_disposed_mesh_is_refused()
    {
        var mesh = NavMesh.BakeSingleTile(s_Verts, s_Tris)!;
        nav.InitializeQuery(mesh);
        // The same mesh is given twice: a manager that freed the mesh it held before taking the
        // new one would be left with a freed mesh, and the queries below would show it.
        nav.InitializeQuery(mesh);
        Assert.True(nav.hasQuery);
        Assert.Equal(5f, nav.FindNearestPt(new Vector3(5, 1, 1)).x, 0.2f);
        Assert.Single(nav.GeneratePath(new Vector3(1, 0, 1), new Vector3(2, 0, 1)));

        var gone = NavMesh.BakeSingleTile(s_Verts, s_Tris)!;
        gone.Dispose();
        nav.InitializeQuery(gone);
        Assert.Single(log.errors, "[Nav] the navigation query needs a live mesh");
        // The refused mesh must not replace the one already held, so the earlier query still
        // answers.
        Assert.Equal(5f, nav.FindNearestPt(new Vector3(5, 1, 1)).x, 0.2f);
    }

    /// <summary>
    /// Calls each native function with a null handle or buffer. Those with a result must report
    /// failure or zero and set their out values to zero; for the others, coming back at all is the
    /// check.
    /// </summary>
    [Fact]
    public void The_shim_refuses_null_handles_and_buffers()
    {
        var p = new float[3];
        var none = IntPtr.Zero;
        Assert.Equal(none, NavNative.nav_query_create(none, 2048));
        Assert.Equal(none, NavNative.nav_mesh_create(null!, 1, 1, 1, 1));
        Assert.Equal(0, NavNative.nav_mesh_add_tile(none, tile, tile.Length, out var fault));
        Assert.Equal("no mesh or no data", NavNative.FaultText(fault));
        Assert.Equal(0, NavNative.nav_mesh_max_tiles(none));
        Assert.Equal(0, NavNative.nav_mesh_tile_data(none, 0, null, 0));
        NavNative.nav_mesh_get_params(none, p, out _, out _, out _, out _);
        Assert.False(NavNative.Succeeded(NavNative.nav_find_nearest_poly(none, p, p, none, out var nearest, p)));
        Assert.Equal(0, nearest);
        Assert.False(NavNative.Succeeded(NavNative.nav_find_path(none, 1, 1, p, p, none, new long[4], out var count, 4)));
        Assert.Equal(0, count);
        Assert.False(NavNative.Succeeded(NavNative.nav_find_straight_path(none, p, p, new long[1], 1, new float[12], new short[4], new long[4], out var straight, 4, 0)));
        Assert.Equal(0, straight);
        NavNative.nav_query_free(none);
        NavNative.nav_mesh_free(none);
        NavNative.nav_filter_free(none);
        NavNative.nav_data_free(none);

        // A live mesh with a query but no filter.
        using var mesh = NavMesh.BakeSingleTile(s_Verts, s_Tris)!;
        // The query reads the mesh, so it is freed by hand below, before the using declaration
        // releases the mesh at the end of the method.
        var q = NavNative.nav_query_create(mesh.handle, 64);
        Assert.False(NavNative.Succeeded(NavNative.nav_find_nearest_poly(q, new float[] { 5, 0, 1 }, new float[] { 2, 4, 2 }, none, out nearest, p)));
        NavNative.nav_query_free(q);

        // A tile copied out into a buffer too small for it is not written.
        var small = new byte[8];
        // The full length comes back even when nothing is copied, so a caller can learn the size
        // it needs. A tile starts with its magic, so a partial copy would show as bytes that are
        // not zero.
        Assert.Equal(tile.Length, NavNative.nav_mesh_tile_data(mesh.handle, 0, small, small.Length));
        Assert.All(small, b => Assert.Equal(0, b));
    }

    public override void Dispose()
    {
        // The base class tears down first, while the resource folder still exists.
        base.Dispose();
        m_Folder.Dispose();
    }
}
