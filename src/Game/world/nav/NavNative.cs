using System.Runtime.InteropServices;

namespace Corvane.GameWorld;

/// <summary>The navigation shim's C surface over Detour (and one Recast bake for small meshes).</summary>
internal static class NavNative
{
    private const string kLib = "corvane_nav";

    [DllImport(kLib)] public static extern IntPtr nav_mesh_create(float[] orig, float tileWidth, float tileHeight, int maxTiles, int maxPolys);
    [DllImport(kLib)] public static extern void nav_mesh_free(IntPtr mesh);
    [DllImport(kLib)] public static extern int nav_mesh_add_tile(IntPtr mesh, byte[] data, int size);
    [DllImport(kLib)] public static extern void nav_mesh_get_params(IntPtr mesh, float[] orig, out float tileWidth, out float tileHeight, out int maxTiles, out int maxPolys);
    [DllImport(kLib)] public static extern int nav_mesh_max_tiles(IntPtr mesh);
    [DllImport(kLib)] public static extern int nav_mesh_tile_data(IntPtr mesh, int i, byte[]? output, int capacity);
    [DllImport(kLib)] public static extern IntPtr nav_query_create(IntPtr mesh, int maxNodes);
    [DllImport(kLib)] public static extern void nav_query_free(IntPtr query);
    [DllImport(kLib)] public static extern IntPtr nav_filter_create();
    [DllImport(kLib)] public static extern void nav_filter_free(IntPtr filter);
    [DllImport(kLib)] public static extern uint nav_find_nearest_poly(IntPtr query, float[] center, float[] extents, IntPtr filter, out long nearestRef, float[] nearestPt);
    [DllImport(kLib)] public static extern uint nav_find_path(IntPtr query, long startRef, long endRef, float[] startPos, float[] endPos, IntPtr filter, long[] path, out int pathCount, int maxPath);
    [DllImport(kLib)] public static extern uint nav_find_straight_path(IntPtr query, float[] startPos, float[] endPos, long[] path, int pathSize,
        float[] straightPath, short[] flags, long[] refs, out int straightCount, int maxStraight, int options);
    [DllImport(kLib)] public static extern int nav_bake_tile(float[] verts, int nverts, int[] tris, int ntris, float cellSize, float cellHeight,
        float agentHeight, float agentRadius, float agentClimb, out IntPtr data, out int size);
    [DllImport(kLib)] public static extern void nav_data_free(IntPtr data);

    // Detour's status word: the high bits say success or failure.
    private const uint kSuccess = 1u << 30;

    public static bool Succeeded(uint status) => (status & kSuccess) != 0;
}
