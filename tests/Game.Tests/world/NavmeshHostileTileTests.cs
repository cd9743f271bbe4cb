/*
 * Runs each hostile tile in a child process, so that a crash in native code shows as an exit code
 * and does not end the test run. The tests judge the child by the lines it prints: errors, whether
 * there is a mesh, and the nearest, probe and path answers. Asset makes the stored mesh for a
 * shape name: it bakes a strip or an L, edits the tile's sections through NavTileBytes and puts
 * the bytes back as the only slot. DetailVertex and Connection make the edits that touch several
 * sections at once.
 */
using Part = Corvane.Tests.GameWorld.NavTileBytes.Part;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// Tiles shaped to crash the navigation library, each loaded through the resource manager and then
/// queried in a child process (a crash is the child's exit code): each is refused with its fault in
/// one error line, the queries find nothing, and the child ends normally.
/// </summary>
public sealed class NavmeshHostileTileTests
{
    /// <summary>
    /// The start of the child's error line; a row's fault text completes it.
    /// </summary>
    private const string kRefused = "error [Nav] tile 0 of the navigation mesh is refused: ";

    /// <summary>
    /// The first string of a row must be a case label in Asset, the second the exact end of the
    /// error line. Several shapes share one fault because they break the same rule in different
    /// ways.
    /// </summary>
    public static TheoryData<string, string> HostileTiles() => new()
    {
        { "an off-mesh polygon with no corners", "an off-mesh polygon with fewer than two corners" },
        { "an off-mesh polygon with one corner", "an off-mesh polygon with fewer than two corners" },
        { "no room for links", "fewer links than its own polygons and connections take" },
        { "no room for links, its bytes cut to match", "fewer links than its own polygons and connections take" },
        { "fewer links than its inner edges", "fewer links than its own polygons and connections take" },
        { "a vertex that is not a number", "a vertex is not a finite number within range" },
        { "a vertex at 3e38", "a vertex is not a finite number within range" },
        { "a vertex at -3e38", "a vertex is not a finite number within range" },
        { "detail vertices that are not numbers", "a detail vertex is not a finite number within range" },
        { "detail vertices at 3e38", "a detail vertex is not a finite number within range" },
        { "bounds that are not numbers", "its agent sizes, bounds or tree factor are not finite numbers within range" },
        { "a detail mesh without triangles", "a ground polygon whose detail mesh has no boundary edge" },
        { "detail triangles without boundary edges", "a ground polygon whose detail mesh has no boundary edge" },
        { "a ground polygon without its detail mesh", "a ground polygon without its detail mesh" },
        { "a tree leaf on an off-mesh polygon", "a tree node outside its ground polygons or its tree" },
        { "an off-mesh connection on a ground polygon", "an off-mesh connection not on an off-mesh polygon, or not finite within range" },
        { "an off-mesh connection that is not a number", "an off-mesh connection not on an off-mesh polygon, or not finite within range" },
        { "an off-mesh connection with a negative radius", "an off-mesh connection not on an off-mesh polygon, or not finite within range" },
        // Sections far past the data: any look at them before the size check reads unmapped memory.
        { "counts far past its data", "its header's sections run past its data" },
    };

    [Theory]
    [MemberData(nameof(HostileTiles))]
    public void A_hostile_tile_is_refused_with_its_fault_and_its_queries_find_nothing(string shape, string fault)
    {
        var run = NavmeshChildProcess.Run("tile:" + shape);

        // Checked before the lines, with the whole run as the message, since a child that crashed
        // may have printed only some of them.
        Assert.True(run.exitCode == 0, run.ToString());
        // An exact list: the fault once, and no other error.
        Assert.Equal(new[] { kRefused + fault }, run.lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal)));
        Assert.Contains("no mesh", run.lines);
        Assert.All(run.lines.Where(l => l.StartsWith("nearest ", StringComparison.Ordinal) || l.StartsWith("probe ", StringComparison.Ordinal)),
            l => Assert.EndsWith("(0, 0, 0)", l, StringComparison.Ordinal));
        // A path that was found would have more on its line than the bare word.
        Assert.All(run.lines.Where(l => l.StartsWith("path", StringComparison.Ordinal)), l => Assert.Equal("path", l));
    }

    [Fact]
    public void A_tile_with_an_off_mesh_connection_along_the_strip_loads_and_answers_as_the_plain_strip()
    {
        var plain = NavmeshChildProcess.Run("tile:the strip as baked");
        var connected = NavmeshChildProcess.Run("tile:an off-mesh connection along the strip");

        Assert.True(plain.exitCode == 0, plain.ToString());
        Assert.True(connected.exitCode == 0, connected.ToString());
        // Two failed loads would also print equal lines, so a loaded mesh and a real answer are
        // required before the runs are compared.
        Assert.Contains("mesh", connected.lines);
        Assert.Contains("nearest (5, 0.1, 1)", connected.lines);
        Assert.Equal(plain.lines, connected.lines);
    }

    [Fact]
    public void Queries_far_out_in_a_grid_of_huge_tiles_with_wide_tree_boxes_find_nothing_and_the_strip_still_answers()
    {
        var run = NavmeshChildProcess.Run("far");

        Assert.True(run.exitCode == 0, run.ToString());
        // The whole output in order: three points with a nearest and a probe line each, then three
        // empty paths. The point on the strip comes after the two far ones, so it also shows that
        // those left the query working.
        Assert.Equal(new[]
        {
            "mesh",
            // A point beyond the range finds no polygon: the nearest point is the point itself, as off the mesh.
            "nearest (100000000000000000000, 0, 1)", "probe (0, 0, 0)",
            "nearest (5, 0, 100000000000000000000)", "probe (0, 0, 0)",
            "nearest (5, 0.1, 1)", "probe (5, 0.1, 1)",
            "path", "path", "path",
        }, run.lines);
    }

    [Fact]
    public void A_mesh_freed_by_its_caller_under_the_query_is_dropped_with_one_error_line()
    {
        var run = NavmeshChildProcess.Run("disposed");

        Assert.True(run.exitCode == 0, run.ToString());
        // An exact list again: an error repeated by each later query would fail here.
        Assert.Equal(new[] { "error [Nav] the navigation mesh was freed under its query: no queries until the next load" },
            run.lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal)));
        Assert.All(run.lines.Where(l => l.StartsWith("nearest ", StringComparison.Ordinal) || l.StartsWith("probe ", StringComparison.Ordinal)),
            l => Assert.EndsWith("(0, 0, 0)", l, StringComparison.Ordinal));
        Assert.All(run.lines.Where(l => l.StartsWith("path", StringComparison.Ordinal)), l => Assert.Equal("path", l));
    }

    /// <summary>The stored mesh of one shape: the baked strip (the L where links matter), its tile changed.</summary>
    internal static NavMeshSerializer Asset(string shape)
    {
        // The strip bakes to a single polygon and has no inner edges, so only the L can have too
        // few links for them.
        var stored = shape is "fewer links than its inner edges" or "no room for links, its bytes cut to match"
            ? NavmeshChildCase.Baked(NavmeshChildCase.kLVerts, NavmeshChildCase.kLTris)
            : NavmeshChildCase.Baked(NavmeshChildCase.kStripVerts, NavmeshChildCase.kStripTris);
        // Splits the one filled slot into its sections; ToBytes joins them again after the switch.
        var t = new NavTileBytes(stored.NavMeshBuilders.Single(b => b != null)!);
        var polys = t[Part.Polys];
        switch (shape)
        {
            case "the strip as baked": break;
            case "an off-mesh polygon with no corners":
                // Polygon 0 is the strip's only one, so the tile now has an off-mesh polygon and
                // no ground.
                t.SetOffMesh(0);
                t.SetCornerCount(0, 0);
                break;
            case "an off-mesh polygon with one corner":
                t.SetOffMesh(0);
                t.SetCornerCount(0, 1);
                // Corners are two bytes each from byte 4, so corner 1 is at byte 6.
                NavTileBytes.SetShort(polys, 4 + 2, 0xffff);   // corner 1, read all the same
                break;
            // Only the header's count changes here, while the next case drops the links' bytes as
            // well, so that the sizes agree and the size check cannot be what refuses the tile.
            case "no room for links": NavTileBytes.SetInt(t.header, NavTileBytes.kMaxLinkCount, 0); break;
            case "no room for links, its bytes cut to match": t.Resize(Part.Links, 0); break;
            case "fewer links than its inner edges":
                // The L's five polygons meet along eight inner edges, one link each.
                t.Resize(Part.Links, 7);
                break;
            // Vertices are three floats of four bytes: offset 0 is the x of vertex 0, 24 the x of
            // vertex 2, and 20 the z of vertex 1. 3e38 still fits a float, so a test for NaN and
            // infinity alone would let it through; it takes a range check.
            case "a vertex that is not a number": NavTileBytes.SetFloat(t[Part.Verts], 0, float.NaN); break;
            case "a vertex at 3e38": NavTileBytes.SetFloat(t[Part.Verts], 24, 3e38f); break;
            case "a vertex at -3e38": NavTileBytes.SetFloat(t[Part.Verts], 20, -3e38f); break;
            case "detail vertices that are not numbers": DetailVertex(t, float.NaN); break;
            case "detail vertices at 3e38": DetailVertex(t, 3e38f); break;
            case "bounds that are not numbers": NavTileBytes.SetFloat(t.header, NavTileBytes.kBmin, float.NaN); break;
            // Byte 9 of a detail mesh is its triangle count; byte 8, set in DetailVertex, is its
            // vertex count.
            case "a detail mesh without triangles": t[Part.DetailMeshes][9] = 0; break;
            case "detail triangles without boundary edges":
                // A detail triangle is three corner bytes and one byte of edge flags, so starting
                // at 3 in steps of 4 clears just the flags.
                for (var i = 3; i < t[Part.DetailTris].Length; i += 4) t[Part.DetailTris][i] = 0;
                break;
            case "a ground polygon without its detail mesh": t.Resize(Part.DetailMeshes, 0); break;
            // The tree is left alone, so its leaf still points at polygon 0, which is no longer
            // ground.
            case "a tree leaf on an off-mesh polygon": t.SetOffMesh(0); break;
            // The sound connection, which must load. The three cases after it each change one
            // argument: the polygon, one coordinate, or the radius.
            case "an off-mesh connection along the strip": Connection(t, new float[] { 1, 0.1f, 1, 9, 0.1f, 1 }, 0.5f, 1); break;
            case "an off-mesh connection on a ground polygon": Connection(t, new float[] { 1, 0.1f, 1, 9, 0.1f, 1 }, 0.5f, 0); break;
            case "an off-mesh connection that is not a number": Connection(t, new[] { float.NaN, 0.1f, 1, 9, 0.1f, 1 }, 0.5f, 1); break;
            case "an off-mesh connection with a negative radius": Connection(t, new float[] { 1, 0.1f, 1, 9, 0.1f, 1 }, -1, 1); break;
            // 50,000,000 vertices at 12 bytes are 600,000,000 bytes, far past the data but still
            // within a 32-bit int, so the size sum itself does not overflow.
            case "counts far past its data": NavTileBytes.SetInt(t.header, NavTileBytes.kVertCount, 50_000_000); break;
            // A misspelt shape stops here and is not tested as the plain strip.
            default: throw new ArgumentException("no tile shape " + shape);
        }

        stored.NavMeshBuilders = new[] { t.ToBytes() };
        return stored;
    }

    // One detail vertex of the value given, which every corner of the strip's detail triangles uses.
    private static void DetailVertex(NavTileBytes t, float value)
    {
        t.Resize(Part.DetailVerts, 1);
        for (var k = 0; k < 3; k++) NavTileBytes.SetFloat(t[Part.DetailVerts], k * 4, value);
        // Gives polygon 0's detail mesh its one vertex; the triangles below can only refer to it
        // if it is counted.
        t[Part.DetailMeshes][8] = 1;
        var tris = t[Part.DetailTris];
        // Corners 0 to 3 are the polygon's own, so 4 is the added vertex. Each fourth byte holds
        // edge flags and is kept, or the tile would be refused for having no boundary edge.
        for (var i = 0; i < tris.Length; i++)
            if (i % 4 != 3) tris[i] = 4;   // the polygon's four corners, then the detail vertex
    }

    // A second polygon, off-mesh, on two vertices of its own along the strip, and a connection of the
    // ends, radius and polygon given.
    private static void Connection(NavTileBytes t, float[] ends, float radius, int poly)
    {
        t.Resize(Part.Verts, 6);
        // The polygon's own vertices are always these sound ones, so bad ends or a bad radius
        // appear only in the connection.
        var along = new[] { 1, 0.1f, 1, 9, 0.1f, 1 };
        // The strip's four vertices fill bytes 0 to 47, so the two new ones start at 48 and become
        // vertices 4 and 5.
        for (var k = 0; k < 6; k++) NavTileBytes.SetFloat(t[Part.Verts], 48 + k * 4, along[k]);
        t.Resize(Part.Polys, 2);
        t.SetPolygon(1, new[] { 4, 5 }, offMesh: true);
        t.Resize(Part.OffMeshCons, 1);
        t.SetConnection(0, ends, radius, poly);
        // Polygon 0 stays ground, so the off-mesh polygons start at 1.
        NavTileBytes.SetInt(t.header, 56, 1);   // the first off-mesh polygon
    }
}
