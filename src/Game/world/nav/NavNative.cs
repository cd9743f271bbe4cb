/*
 * Binds the native navigation library and words its tile faults for the log. NavMesh and
 * NavMeshSerializer use the mesh, tile and bake calls, while NavmeshManager uses the query, filter
 * and path calls. The pointers are raw handles, so whoever creates one must pass it to the
 * matching free call; NavmeshManager frees its query before the mesh that the query runs on.
 */
using System.Runtime.InteropServices;

namespace Corvane.GameWorld;

/// <summary>The navigation shim's C surface over Detour (and one Recast bake for small meshes).</summary>
internal static class NavNative
{
    private const string kLib = "corvane_nav";

    [DllImport(kLib)] public static extern IntPtr nav_mesh_create(float[] orig, float tileWidth, float tileHeight, int maxTiles, int maxPolys);
    [DllImport(kLib)] public static extern void nav_mesh_free(IntPtr mesh);
    /// <summary>
    /// Returns nonzero when the tile is taken; on 0, fault holds the number that FaultText words.
    /// </summary>
    [DllImport(kLib)] public static extern int nav_mesh_add_tile(IntPtr mesh, byte[] data, int size, out int fault);
    [DllImport(kLib)] public static extern void nav_mesh_get_params(IntPtr mesh, float[] orig, out float tileWidth, out float tileHeight, out int maxTiles, out int maxPolys);
    [DllImport(kLib)] public static extern int nav_mesh_max_tiles(IntPtr mesh);
    /// <summary>
    /// Called twice per slot: with a null output and capacity 0 it gives the byte size, then with a
    /// buffer of that size it fills it. A size of 0 or less marks an empty slot.
    /// </summary>
    [DllImport(kLib)] public static extern int nav_mesh_tile_data(IntPtr mesh, int i, byte[]? output, int capacity);
    [DllImport(kLib)] public static extern IntPtr nav_query_create(IntPtr mesh, int maxNodes);
    [DllImport(kLib)] public static extern void nav_query_free(IntPtr query);
    [DllImport(kLib)] public static extern IntPtr nav_filter_create();
    [DllImport(kLib)] public static extern void nav_filter_free(IntPtr filter);
    /// <summary>
    /// A nearestRef of 0 means no polygon was found, which is how RayCastHitNavmesh tells a hole
    /// from a hit.
    /// </summary>
    [DllImport(kLib)] public static extern uint nav_find_nearest_poly(IntPtr query, float[] center, float[] extents, IntPtr filter, out long nearestRef, float[] nearestPt);
    [DllImport(kLib)] public static extern uint nav_find_path(IntPtr query, long startRef, long endRef, float[] startPos, float[] endPos, IntPtr filter, long[] path, out int pathCount, int maxPath);
    /// <summary>
    /// Each corner takes three floats in straightPath but one entry in flags and refs, so a
    /// maxStraight of 512 needs 1536 floats and 512 entries.
    /// </summary>
    [DllImport(kLib)] public static extern uint nav_find_straight_path(IntPtr query, float[] startPos, float[] endPos, long[] path, int pathSize,
        float[] straightPath, short[] flags, long[] refs, out int straightCount, int maxStraight, int options);
    /// <summary>
    /// The counts are vertices and triangles, not array lengths: 12 floats are 4 vertices. On
    /// success data points to native memory, to be copied out and then given to nav_data_free.
    /// </summary>
    [DllImport(kLib)] public static extern int nav_bake_tile(float[] verts, int nverts, int[] tris, int ntris, float cellSize, float cellHeight,
        float agentHeight, float agentRadius, float agentClimb, out IntPtr data, out int size);
    [DllImport(kLib)] public static extern void nav_data_free(IntPtr data);

    // Detour's status word: the high bits say success or failure.
    private const uint kSuccess = 1u << 30;

    public static bool Succeeded(uint status) => (status & kSuccess) != 0;

    // Why the shim refused a tile, by the number nav_mesh_add_tile gives (the shim's TileFault).
    private static readonly string[] s_Faults =
    {
        "it was added",
        "no mesh or no data",
        "shorter than its header",
        "not a tile of the library's format (magic or version)",
        "more polygons than a tile of the mesh may hold",
        "a negative count, or more off-mesh connections than polygons",
        "its header's sections run past its data",
        "its agent sizes, bounds or tree factor are not finite numbers within range",
        "a vertex is not a finite number within range",
        "a detail vertex is not a finite number within range",
        "a polygon corner outside its vertices",
        "a neighbour outside its polygons",
        "an off-mesh polygon with fewer than two corners",
        "a ground polygon with fewer than three corners",
        "a ground polygon without its detail mesh",
        "a detail triangle corner outside its polygon's detail mesh",
        "a ground polygon whose detail mesh has no boundary edge",
        "a tree node outside its ground polygons or its tree",
        "an off-mesh connection not on an off-mesh polygon, or not finite within range",
        "fewer links than its own polygons and connections take",
        "the library refuses it (slot taken or no slot left)",
    };

    /// <summary>
    /// The table covers 0 to 20 and its order must match the shim's numbers; a number outside it,
    /// such as 21, still gives a readable "fault 21".
    /// </summary>
    public static string FaultText(int fault) => fault >= 0 && fault < s_Faults.Length ? s_Faults[fault] : "fault " + fault;
}
