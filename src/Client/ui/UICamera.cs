using Engine;

namespace Corvane.UI;

/// <summary>The camera every panel canvas renders through: one world unit per pixel, origin bottom-left.</summary>
public sealed class UICamera : MonoBehaviour
{
    static UICamera()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static UICamera? instance { get; private set; }

    public Camera? camera { get; private set; }

    protected override void Awake()
    {
        instance = this;
        var w = Screen.width;
        var h = Screen.height;
        var parent = transform.parent;
        if (parent != null) parent.position = new Vector3(w / 2, h / 2, 0f);
        camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.depthTextureMode = DepthTextureMode.None;
        camera.orthographic = true;
        camera.orthographicSize = h / 2;

        // Touches reach the UI only through the trigger manager.
        camera.eventMask = 0;
    }
}
