namespace Engine;

/// <summary>A shape that rays hit. Headless colliders stand in world space at the object's position: rotation and scale are ignored.</summary>
public abstract class Collider : Component
{
    protected Collider() => Physics.Register(this);

    public bool enabled { get; set; } = true;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get; set; }

    internal bool Hittable => enabled && !destroyed && gameObject.activeInHierarchy;

    internal Vector3 worldCenter => transform.position + center;

    internal static float Axis(Vector3 v, int axis) => axis == 0 ? v.x : axis == 1 ? v.y : v.z;

    internal static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Distance along the ray to its first crossing of the shape, or none.</summary>
    internal abstract float? Cast(Vector3 origin, Vector3 direction, float maxDistance);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.one;

    internal override float? Cast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var half = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
        var c = worldCenter;
        float tMin = 0f, tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = Axis(origin, axis);
            var d = Axis(direction, axis);
            var lo = Axis(c, axis) - Axis(half, axis);
            var hi = Axis(c, axis) + Axis(half, axis);
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }

        return tMin;
    }
}

public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override float? Cast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var r = MathF.Abs(radius);
        var m = origin - worldCenter;
        var b = Dot(m, direction);
        var c = Dot(m, m) - r * r;
        if (c <= 0f) return 0f;
        if (b > 0f) return null;
        var disc = b * b - c;
        if (disc < 0f) return null;
        var t = -b - MathF.Sqrt(disc);
        return t <= maxDistance ? t : null;
    }
}

/// <summary>A collider a ray crossed.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;

    public Transform transform => collider.transform;
}

/// <summary>Ray casts against the colliders of the scene, filtered by layer mask; hits come in collider creation order.</summary>
public static class Physics
{
    public const int kDefaultRaycastLayers = -5;

    private static readonly List<Collider> s_Colliders = new();

    internal static void Register(Collider c) => s_Colliders.Add(c);

    internal static void Reset() => s_Colliders.Clear();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = kDefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        Cast(origin, direction, maxDistance, layerMask, hits, null);
        return hits.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with at most its length of hits and returns their count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = kDefaultRaycastLayers) =>
        Cast(origin, direction, maxDistance, layerMask, null, results);

    private static int Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit>? list, RaycastHit[]? array)
    {
        var dir = direction.normalized;
        if (dir == Vector3.zero || maxDistance < 0f) return 0;
        var count = 0;
        for (var i = s_Colliders.Count - 1; i >= 0; i--)
            if (s_Colliders[i].destroyed) s_Colliders.RemoveAt(i);
        foreach (var c in s_Colliders)
        {
            if (!c.Hittable || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Cast(origin, dir, maxDistance) is not { } t) continue;
            var hit = new RaycastHit { collider = c, distance = t, point = origin + dir * t };
            if (list != null) list.Add(hit);
            else if (count < array!.Length) array[count] = hit;
            else break;
            count++;
        }

        return count;
    }
}

/// <summary>A collider of a mesh's triangles; the headless build has no triangles to hit, so rays pass through it.</summary>
public sealed class MeshCollider : Collider
{
    internal override float? Cast(Vector3 origin, Vector3 direction, float maxDistance) => null;
}
