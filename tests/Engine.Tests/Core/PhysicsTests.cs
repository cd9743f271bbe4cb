/*
 * Exercises raycasts from the origin along +z against boxes and a sphere placed at known depths.
 * One test checks the mask, reach, order and hit data of RaycastAll. The other takes colliders out
 * of play in different ways and checks what RaycastNonAlloc writes into a buffer of one.
 */
namespace Engine.Tests.Core;

public class PhysicsTests : EngineTest
{
    private static Collider Box(string name, Vector3 pos, int layer, float size = 2f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        // A size of 2 puts each face 1 unit from the centre, so the box at z = 5 is entered at z =
        // 4.
        box.size = Vector3.one * size;
        return box;
    }

    [Fact]
    public void RaycastAll_takes_every_collider_of_the_mask_within_the_length()
    {
        Box("near", new Vector3(0, 0, 5), 12);
        Box("other_layer", new Vector3(0, 0, 7), 0);
        var far = Box("far", new Vector3(0, 0, 9), 12);
        Box("beyond", new Vector3(0, 0, 30), 12);
        Box("aside", new Vector3(5, 0, 5), 12);
        var ball = new GameObject("ball") { layer = 12 };
        ball.transform.position = new Vector3(0, 0.5f, 12);
        ball.AddComponent<SphereCollider>().radius = 1f;

        // The direction has length 2 on purpose: if it scaled the reach from 15 to 30, the box
        // "beyond", entered at z = 29, would be hit.
        var hits = Physics.RaycastAll(Vector3.zero, new Vector3(0, 0, 2), 15f, 1 << 12);

        Assert.Equal(new[] { "near", "far", "ball" }, hits.Select(h => h.collider.name));
        Assert.Equal(4f, hits[0].distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hits[0].point);
        Assert.Same(far.transform, hits[1].transform);
        // The ray passes 0.5 below the centre of a sphere of radius 1, so it enters sqrt(1 - 0.25)
        // before z = 12, at about 11.134.
        Assert.Equal(12f - MathF.Sqrt(0.75f), hits[2].distance, 4);
        Assert.Empty(Physics.RaycastAll(Vector3.zero, Vector3.zero, 15f, -1));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit_and_the_buffer_caps_the_count()
    {
        var a = Box("a", new Vector3(0, 0, 3), 0);
        var b = Box("b", new Vector3(0, 0, 6), 0);
        var c = Box("c", new Vector3(0, 0, 9), 0);
        var d = Box("d", new Vector3(0, 0, 12), 0);
        a.enabled = false;
        b.gameObject.SetActive(false);
        World.DestroyImmediate(c.gameObject);

        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.zero, Vector3.forward, buffer, 20f, -1));
        Assert.Same(d, buffer[0].collider);

        // Now both a and d lie on the ray, yet the single slot limits the count to 1 and must hold
        // the nearer one.
        a.enabled = true;
        Assert.Equal(1, Physics.RaycastNonAlloc(Vector3.zero, Vector3.forward, buffer, 20f, -1));
        Assert.Same(a, buffer[0].collider);
    }
}
