namespace Engine;

public sealed partial class Camera
{
    /// <summary>
    /// Replaces the camera's projection of world points to screen points (tests and tools set it);
    /// none uses the camera's own placement, field of view and the screen size.
    /// </summary>
    public Func<Vector3, Vector3>? screenProjection { get; set; }

    /// <summary>
    /// The screen point of a world position: x and y in pixels from the bottom-left corner, z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        if (screenProjection != null) return screenProjection(position);

        var rot = transform.rotation;
        var inv = new Quaternion(-rot.x, -rot.y, -rot.z, rot.w);
        var local = inv * (position - transform.position);
        float w = Screen.width, h = Screen.height;
        if (orthographic)
        {
            var halfH = orthographicSize;
            var halfW = halfH * w / h;
            return new Vector3((local.x / halfW + 1f) * 0.5f * w, (local.y / halfH + 1f) * 0.5f * h, local.z);
        }

        var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.z) < 1e-6f) return new Vector3(w * 0.5f, h * 0.5f, 0f);
        var ndcY = local.y / (local.z * t);
        var ndcX = local.x / (local.z * t * w / h);
        return new Vector3((ndcX + 1f) * 0.5f * w, (ndcY + 1f) * 0.5f * h, local.z);
    }
}
