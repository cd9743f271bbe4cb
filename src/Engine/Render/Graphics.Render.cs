namespace Engine.UI;

public static partial class Graphics
{
    /// <summary>
    /// Draws a render texture over the whole destination (none: the screen) through the material's
    /// pass (-1: every pass), or copies it without one. Recorded; shader programs do not run headless.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? dest, Material? mat = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (mat != null) mat.SetTexture(Material.kMainTex, source);
        dest?.MarkDrawn();
        RenderLog.Record(RenderDrawKind.Blit, dest, source.name, mat, pass, new Rect(0, 0, 1, 1), 0f);
    }

    /// <summary>Draws a mesh for one camera (none: every camera) on a layer; recorded with the camera's name as target.</summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material? material, int layer, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.destroyed)
        {
            Debug.LogError($"Graphics.DrawMesh: '{mesh.name}' has been destroyed");
            return;
        }

        RenderLog.Record(RenderDrawKind.Mesh, camera?.name ?? "<all cameras>", mesh.name, material, layer,
            new Rect(position.x, position.z, 0, 0), position.y);
    }

    /// <summary>Draws a scaled mesh for one camera: the scale is kept as the record's size.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int layer, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = matrix.GetColumn(3);
        RenderLog.Record(RenderDrawKind.Mesh, camera?.name ?? "<all cameras>", mesh.name, material, layer,
            new Rect(p.x, p.z, matrix.m00, matrix.m11), p.y);
    }
}
