namespace Corvane.GameWorld;

/// <summary>A navigation mesh's parameters as the library keeps them.</summary>
public sealed class NavMeshParams
{
    public float[] orig = new float[3];
    public float tileWidth;
    public float tileHeight;
    public int maxTiles;
    public int maxPolys;
}

/// <summary>The stored form of a baked navigation mesh: its parameters and each tile slot's data (empty for none).</summary>
public sealed class NavMeshSerializer
{
    public NavMeshParams Param = new();
    public byte[]?[] NavMeshBuilders = Array.Empty<byte[]?>();

    public NavMeshSerializer()
    {
    }

    public NavMeshSerializer(NavMesh navMesh) => Decompose(navMesh);

    public void Decompose(NavMesh navMesh)
    {
        var p = new NavMeshParams();
        NavNative.nav_mesh_get_params(navMesh.handle, p.orig, out p.tileWidth, out p.tileHeight, out p.maxTiles, out p.maxPolys);
        Param = p;
        var slots = NavNative.nav_mesh_max_tiles(navMesh.handle);
        NavMeshBuilders = new byte[]?[slots];
        for (var i = 0; i < slots; i++)
        {
            var size = NavNative.nav_mesh_tile_data(navMesh.handle, i, null, 0);
            if (size <= 0) continue;
            var data = new byte[size];
            NavNative.nav_mesh_tile_data(navMesh.handle, i, data, data.Length);
            NavMeshBuilders[i] = data;
        }
    }

    /// <summary>
    /// A new mesh with <see cref="Param"/> and every stored tile, in slot order. A stored form without
    /// parameters or tile list, parameters the library refuses, or a tile the shim refuses (one that
    /// does not hold what the library reads of it) is a failed load: one error line, with the tile's
    /// fault, and no mesh.
    /// </summary>
    public NavMesh? Reconstitute()
    {
        if (Param is not { orig: { Length: 3 } orig } param || NavMeshBuilders is not { } tiles)
        {
            CDebug.LogError("[Nav] the navigation mesh has no parameters or no tile list");
            return null;
        }

        var handle = NavNative.nav_mesh_create(orig, param.tileWidth, param.tileHeight, param.maxTiles, param.maxPolys);
        if (handle == IntPtr.Zero)
        {
            CDebug.LogError("[Nav] the navigation mesh's parameters are refused");
            return null;
        }

        var mesh = new NavMesh(handle);
        for (var i = 0; i < tiles.Length; i++)
        {
            var data = tiles[i];
            if (data is not { Length: > 0 }) continue;
            if (NavNative.nav_mesh_add_tile(handle, data, data.Length, out var fault) != 0) continue;
            mesh.Dispose();
            CDebug.LogError($"[Nav] tile {i} of the navigation mesh is refused: {NavNative.FaultText(fault)}");
            return null;
        }

        return mesh;
    }
}

/// <summary>A live navigation mesh of the library; freed by <see cref="Dispose"/> or when collected.</summary>
public sealed class NavMesh : IDisposable
{
    internal NavMesh(IntPtr handle) => this.handle = handle;

    internal IntPtr handle { get; private set; }

    /// <summary>A mesh of one tile baked from a triangle soup (x, y, z per vertex; three indices per triangle); none when nothing walkable comes out.</summary>
    public static NavMesh? BakeSingleTile(float[] verts, int[] tris, float cellSize = 0.1f, float cellHeight = 0.1f,
        float agentHeight = 1f, float agentRadius = 0f, float agentClimb = 0.2f)
    {
        if (NavNative.nav_bake_tile(verts, verts.Length / 3, tris, tris.Length / 3, cellSize, cellHeight, agentHeight, agentRadius, agentClimb,
                out var data, out var size) == 0 || data == IntPtr.Zero)
            return null;
        try
        {
            var bytes = new byte[size];
            System.Runtime.InteropServices.Marshal.Copy(data, bytes, 0, size);
            // One tile at the mesh's low corner, as large as the mesh.
            float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (var i = 0; i + 2 < verts.Length; i += 3)
            {
                minX = Math.Min(minX, verts[i]);
                minY = Math.Min(minY, verts[i + 1]);
                minZ = Math.Min(minZ, verts[i + 2]);
                maxX = Math.Max(maxX, verts[i]);
                maxZ = Math.Max(maxZ, verts[i + 2]);
            }

            var edge = Math.Max(maxX - minX, maxZ - minZ) + 1f;
            var s = new NavMeshSerializer
            {
                Param = { orig = new[] { minX, minY, minZ }, tileWidth = edge, tileHeight = edge, maxTiles = 1, maxPolys = 1 << 14 },
                NavMeshBuilders = new[] { bytes },
            };
            return s.Reconstitute();
        }
        finally
        {
            NavNative.nav_data_free(data);
        }
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero) return;
        NavNative.nav_mesh_free(handle);
        handle = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }

    ~NavMesh()
    {
        if (handle != IntPtr.Zero) NavNative.nav_mesh_free(handle);
    }
}

/// <summary>A scene's navigation asset, a data asset.</summary>
public sealed class NavmeshVOData : Engine.ScriptableObject
{
    public NavMeshSerializer serializer = new();
}
