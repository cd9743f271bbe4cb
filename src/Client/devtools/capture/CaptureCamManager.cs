using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>
/// Takes a blurred low-resolution picture of the scene without actors, players and UI, for a
/// backdrop behind a full-screen panel.
/// </summary>
public sealed class CaptureCamManager
{
    public const string kCaptureObjName = "[CameraCapture]";
    public const int kBlurRange = 2;

    private static CaptureCamManager? s_Instance;

    static CaptureCamManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static CaptureCamManager instance => s_Instance ??= new CaptureCamManager();

    /// <summary>A new texture of a third of the screen's size, rendered once by a copy of the main camera and blurred.</summary>
    public Texture2D Capture()
    {
        var width = Screen.width / 3;
        var height = Screen.height / 3;
        var go = new GameObject(kCaptureObjName);
        var cam = go.AddComponent<Camera>();
        cam.CopyFrom(Camera.main);
        cam.cullingMask = ~LayerMask.GetMask("Actor", "Player", "UI");

        // Without a name the pool hands out an unshared temporary texture.
        var pool = ClientSeams.captureRenderTextures.Get()!;
        var rt = pool.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32, null);
        cam.targetTexture = rt;
        cam.Render();

        var previous = RenderTexture.active;
        RenderTexture.active = cam.targetTexture;
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();
        BlurPixels(texture, kBlurRange);

        RenderTexture.active = previous;
        cam.targetTexture = null;
        pool.ReleaseTemporary(rt);
        World.DestroyImmediate(go);
        return texture;
    }

    /// <summary>
    /// Box blur in place: each pixel's red, green and blue become the averages over the unblurred
    /// pixels of columns x − r to x + r − 1 and rows y − r to y + r − 1 (clipped), alpha 1.
    /// </summary>
    public Texture2D BlurPixels(Texture2D sourceTexture, int blurRange)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        var r = Math.Max(1, blurRange);
        var w = sourceTexture.width;
        var h = sourceTexture.height;
        var src = sourceTexture.GetPixels(0, 0, w, h);
        var dst = new Color[src.Length];
        for (var y = 0; y < h; y++)
        {
            var y0 = Math.Max(0, y - r);
            var y1 = Math.Min(h, y + r);
            for (var x = 0; x < w; x++)
            {
                var x0 = Math.Max(0, x - r);
                var x1 = Math.Min(w, x + r);
                float sr = 0f, sg = 0f, sb = 0f;
                for (var yy = y0; yy < y1; yy++)
                {
                    var row = yy * w;
                    for (var xx = x0; xx < x1; xx++)
                    {
                        var c = src[row + xx];
                        sr += c.r;
                        sg += c.g;
                        sb += c.b;
                    }
                }

                var n = (float)((x1 - x0) * (y1 - y0));
                dst[y * w + x] = new Color(sr / n, sg / n, sb / n, 1f);
            }
        }

        sourceTexture.SetPixels(0, 0, w, h, dst);
        sourceTexture.Apply();
        return sourceTexture;
    }
}
