using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// Navigation queries on a scene's baked mesh: the nearest walkable point, a vertical probe, and a
/// straight path as a queue of corners. The result buffers are made once and reused by every query.
/// </summary>
public sealed class NavmeshManager
{
    public const int MaxPolys = 256;
    private const int kMaxStraight = 512;
    private const int kMaxNodes = 2048;

    private static NavmeshManager? instance;

    static NavmeshManager()
    {
        ClientStatics.Register(static () =>
        {
            instance?.DropQuery();
            instance = null;
        });
    }

    public static NavmeshManager Instance => instance ??= new NavmeshManager();

    private IntPtr _navMeshQuery;
    private IntPtr filter;
    private NavMesh? m_NavMesh;
    public string sceneNavPathName = "";
    public Vector3 localNearestPt;
    public Vector3 checkPoint;
    public Vector3 localExtern = new(2f, 4f, 2f);
    public readonly short[] pathflag = new short[kMaxStraight];
    public readonly long[] refFlag = new long[kMaxStraight];
    public readonly long[] polys = new long[MaxPolys];
    public readonly Vector3[] posRef = new Vector3[kMaxStraight + 1];

    private readonly float[] m_Center = new float[3];
    private readonly float[] m_Extents = new float[3];
    private readonly float[] m_Nearest = new float[3];
    private readonly float[] m_Start = new float[3];
    private readonly float[] m_End = new float[3];
    private readonly float[] m_Straight = new float[kMaxStraight * 3];
    private static readonly Vector3 s_ProbeExtents = new(0.1f, 100f, 0.1f);

    /// <summary>A query is made and its mesh is still live.</summary>
    public bool hasQuery => _navMeshQuery != IntPtr.Zero && m_NavMesh != null && m_NavMesh.handle != IntPtr.Zero;

    public const string kNavPrefix = "scene/navmesh/";

    /// <summary>Requests the scene's navigation asset, <see cref="kNavPrefix"/> + scene name unless a name was set.</summary>
    public void LoadNavRes(string name)
    {
        if (string.IsNullOrEmpty(sceneNavPathName)) sceneNavPathName = kNavPrefix + name;
        ResMgr.instance.RequestRes(sceneNavPathName, NavFinish);
    }

    /// <summary>A load that gives no mesh leaves the manager without one.</summary>
    public void NavFinish(string name, object? obj)
    {
        if (obj is not NavmeshVOData data)
        {
            CDebug.LogError($"[Nav] '{name}' is not a navigation asset");
            DropQuery();
            return;
        }

        if (data.serializer == null)
        {
            CDebug.LogError($"[Nav] '{name}' holds no navigation mesh");
            DropQuery();
            return;
        }

        if (data.serializer.Reconstitute() is { } mesh) InitializeQuery(mesh);
        else DropQuery();
    }

    /// <summary>Queries on the mesh from now on; the mesh already queried is kept as it is.</summary>
    public void InitializeQuery(NavMesh navMesh)
    {
        if (ReferenceEquals(navMesh, m_NavMesh) && hasQuery) return;
        if (navMesh == null || navMesh.handle == IntPtr.Zero)
        {
            CDebug.LogError("[Nav] the navigation query needs a live mesh");
            return;
        }

        DropQuery();
        m_NavMesh = navMesh;
        _navMeshQuery = NavNative.nav_query_create(navMesh.handle, kMaxNodes);
        filter = NavNative.nav_filter_create();
        if (_navMeshQuery == IntPtr.Zero) CDebug.LogError("[Nav] the navigation query cannot be made");
    }

    public void DestroyNavRes()
    {
        if (!string.IsNullOrEmpty(sceneNavPathName)) ResMgr.instance.ReturnRes(sceneNavPathName);
        DropQuery();
    }

    /// <summary>
    /// The query may run: made, on a mesh not freed since. A caller that disposes the mesh it gave
    /// <see cref="InitializeQuery"/> leaves the query on freed memory: it is dropped with one error line.
    /// </summary>
    private bool Live()
    {
        if (_navMeshQuery == IntPtr.Zero) return false;
        if (hasQuery) return true;
        CDebug.LogError("[Nav] the navigation mesh was freed under its query: no queries until the next load");
        DropQuery();
        return false;
    }

    private void DropQuery()
    {
        if (_navMeshQuery != IntPtr.Zero) NavNative.nav_query_free(_navMeshQuery);
        if (filter != IntPtr.Zero) NavNative.nav_filter_free(filter);
        _navMeshQuery = IntPtr.Zero;
        filter = IntPtr.Zero;
        m_NavMesh?.Dispose();
        m_NavMesh = null;
    }

    public Vector3 FindNearestPt(Vector3 point)
    {
        if (!Live()) return Vector3.zero;
        NearestPoly(point, localExtern, out _);
        return localNearestPt;
    }

    /// <summary>The point on the mesh straight below or above; zero over a hole or without a mesh.</summary>
    public Vector3 RayCastHitNavmesh(Vector3 point)
    {
        if (!Live()) return Vector3.zero;
        return NearestPoly(point, s_ProbeExtents, out var pt) != 0 ? pt : Vector3.zero;
    }

    /// <summary>The straight path's corners after the start, ending at the end point; empty when no corridor joins them.</summary>
    public Queue<Vector3> GeneratePath(Vector3 sp, Vector3 ep)
    {
        var result = new Queue<Vector3>();
        if (!Live()) return result;
        var startRef = NearestPoly(sp, localExtern, out var startPt);
        var endRef = NearestPoly(ep, localExtern, out var endPt);
        Put(m_Start, startPt);
        Put(m_End, endPt);
        NavNative.nav_find_path(_navMeshQuery, startRef, endRef, m_Start, m_End, filter, polys, out var count, MaxPolys);
        if (count <= 0) return result;
        NavNative.nav_find_straight_path(_navMeshQuery, m_Start, m_End, polys, count, m_Straight, pathflag, refFlag, out var points, kMaxStraight, 0);
        for (var i = 0; i < points; i++) posRef[i] = new Vector3(m_Straight[i * 3], m_Straight[i * 3 + 1], m_Straight[i * 3 + 2]);
        for (var i = 1; i < points; i++) result.Enqueue(posRef[i]);
        return result;
    }

    private long NearestPoly(Vector3 point, Vector3 extents, out Vector3 nearest)
    {
        Put(m_Center, point);
        Put(m_Extents, extents);
        Put(m_Nearest, point);
        NavNative.nav_find_nearest_poly(_navMeshQuery, m_Center, m_Extents, filter, out var polyRef, m_Nearest);
        nearest = new Vector3(m_Nearest[0], m_Nearest[1], m_Nearest[2]);
        localNearestPt = nearest;
        return polyRef;
    }

    private static void Put(float[] to, Vector3 v)
    {
        to[0] = v.x;
        to[1] = v.y;
        to[2] = v.z;
    }
}
