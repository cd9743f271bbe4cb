using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// What a navigation child process runs: a navigation asset written to a resource folder, loaded
/// through the resource manager and <see cref="NavmeshManager.LoadNavRes"/>, then queried as the
/// game queries it. Writes one line per error logged, whether a mesh is held, and one per query.
/// </summary>
internal sealed class NavmeshChildCase : ClientTest
{
    private readonly Folder m_Folder = new();

    // One strip x 0..10 by z 0..2, and the L of two strips: x 0..10 by z 0..2, x 8..10 by z 0..10.
    public static readonly float[] kStripVerts = { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2 };
    public static readonly int[] kStripTris = { 0, 2, 1, 0, 3, 2 };
    public static readonly float[] kLVerts = { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2, 8, 0, 2, 10, 0, 2, 10, 0, 10, 8, 0, 10 };
    public static readonly int[] kLTris = { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 };

    private static NavmeshManager nav => NavmeshManager.Instance;

    public NavmeshChildCase()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
    }

    public static NavMeshSerializer Baked(float[] verts, int[] tris)
    {
        using var baked = NavMesh.BakeSingleTile(verts, tris);
        return new NavMeshSerializer(baked!);
    }

    public bool Run(string name)
    {
        var split = name.IndexOf(':', StringComparison.Ordinal);
        var kind = split < 0 ? name : name[..split];
        var arg = split < 0 ? "" : name[(split + 1)..];
        switch (kind)
        {
            case "tile":
                Load(NavmeshHostileTileTests.Asset(arg));
                Queries();
                break;
            case "far":
                // The strip's tile in a grid of tiles 1e30 wide, its tree's boxes as wide as they can be
                // (a coarser box is still a box around the polygon), queried far out and back on the strip.
                var wide = Baked(kStripVerts, kStripTris);
                wide.Param.tileWidth = wide.Param.tileHeight = 1e30f;
                var tile = new NavTileBytes(wide.NavMeshBuilders.Single(b => b != null)!);
                var tree = tile[NavTileBytes.Part.BvTree];
                for (var n = 0; n < tree.Length; n += NavTileBytes.kBvNodeSize)
                    for (var k = 0; k < 3; k++)
                    {
                        NavTileBytes.SetShort(tree, n + k * 2, 0);
                        NavTileBytes.SetShort(tree, n + 6 + k * 2, 0xffff);
                    }

                wide.NavMeshBuilders = new[] { tile.ToBytes() };
                Load(wide);
                Queries(new Vector3(1e20f, 0, 1), new Vector3(5, 0, 1e20f), new Vector3(5, 0, 1));
                break;
            case "disposed":
                // A mesh its caller frees after handing it over; a second mesh takes the freed memory.
                var mesh = NavMesh.BakeSingleTile(kStripVerts, kStripTris)!;
                nav.InitializeQuery(mesh);
                mesh.Dispose();
                using (var other = NavMesh.BakeSingleTile(kLVerts, kLTris))
                {
                    Queries();
                }

                break;
            default:
                Console.Error.WriteLine("no navigation case " + name);
                return false;
        }

        foreach (var e in log.errors) Console.WriteLine("error " + e);
        return true;
    }

    private void Load(NavMeshSerializer serializer)
    {
        var node = JsonSerializer.SerializeToNode(new NavmeshVOData { serializer = serializer }, new JsonSerializerOptions { IncludeFields = true })!.AsObject();
        node[DataAssetRegistry.kTypeMember] = nameof(NavmeshVOData);
        m_Folder.Json("res/" + NavmeshManager.kNavPrefix + "room_nav", node.ToJsonString());
        nav.LoadNavRes("room_nav");
        frames.StepUntil(() => ResMgr.instance.loadingCount == 0, 10);
        frames.Step();
        Console.WriteLine(nav.hasQuery ? "mesh" : "no mesh");
    }

    // Points on, beside and beyond the strip's edges; paths along it, to its edge and beyond.
    private static readonly Vector3[] s_Points =
    {
        new(1, 0, 1), new(5, 0, 1), new(9, 0, 1), new(5, 0, 2.5f), new(5, 0, -0.5f), new(0, 0, 0), new(10, 0.5f, 2),
    };

    private static void Queries(params Vector3[] points)
    {
        if (points.Length == 0) points = s_Points;
        foreach (var p in points)
        {
            Console.WriteLine("nearest " + Text(nav.FindNearestPt(p)));
            Console.WriteLine("probe " + Text(nav.RayCastHitNavmesh(p + new Vector3(0, 50, 0))));
        }

        for (var i = 0; i < points.Length; i++)
            Console.WriteLine("path " + string.Join(" ", nav.GeneratePath(points[i], points[(i + 1) % points.Length]).Select(Text)));
    }

    public static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.x:0.##}, {v.y:0.##}, {v.z:0.##})");

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }
}
