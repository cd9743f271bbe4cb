using System.Text.Json;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// The vertical probe's search box, 0.1 across and 100 up and down, on the baked strip (x 0.1..9.9
/// by z 0.1..1.9 once baked, at height 0.1) loaded through the resource manager.
/// </summary>
public sealed class NavmeshProbeTests : ClientTest
{
    private readonly Folder m_Folder = new();

    private static NavmeshManager nav => NavmeshManager.Instance;

    public NavmeshProbeTests()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
        var stored = new NavmeshVOData { serializer = NavmeshChildCase.Baked(NavmeshChildCase.kStripVerts, NavmeshChildCase.kStripTris) };
        var json = JsonSerializer.SerializeToNode(stored, new JsonSerializerOptions { IncludeFields = true })!.AsObject();
        json[DataAssetRegistry.kTypeMember] = nameof(NavmeshVOData);
        m_Folder.Json("res/" + NavmeshManager.kNavPrefix + "strip_nav", json.ToJsonString());
        nav.LoadNavRes("strip_nav");
        frames.StepUntil(() => nav.hasQuery, 10);
    }

    [Theory]
    [InlineData(5f, 99f, 1f, true)]      // 99 above: inside the 100
    [InlineData(5f, -99f, 1f, true)]     // 99 below
    [InlineData(5f, 101f, 1f, false)]    // 101 above: beyond it
    [InlineData(5f, -101f, 1f, false)]
    [InlineData(5f, 20f, 1.95f, true)]   // just beside the edge, within the 0.1
    [InlineData(5f, 20f, 2.15f, false)]  // 0.25 beside it: a box of 0.2 or wider (the nearest point's is 2) finds the strip
    [InlineData(10.3f, 20f, 1f, false)]
    public void The_probe_searches_a_tenth_across_and_a_hundred_up_and_down(float x, float y, float z, bool hits)
    {
        var hit = nav.RayCastHitNavmesh(new Vector3(x, y, z));

        if (hits)
        {
            Assert.Equal(0.1f, hit.y, 0.05f);
            Assert.Equal(x, hit.x, 0.05f);
        }
        else
        {
            Assert.Equal(Vector3.zero, hit);
        }

        // The nearest-point box is the probe's own: changing it leaves the probe as it is.
        nav.localExtern = new Vector3(50, 500, 50);
        Assert.Equal(hit, nav.RayCastHitNavmesh(new Vector3(x, y, z)));
        Assert.Empty(log.errors);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }
}
