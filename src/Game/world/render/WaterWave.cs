/*
 * Drives a full-screen ripple: Update moves the start time forward while the pointer is held, and
 * OnRenderImage turns the time since then into shader values for the blit. The material is made on
 * first use from the shader name, and while there is none the image is copied through unchanged.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>A stand-alone full-screen ripple on a camera; it restarts while the primary pointer button is held.</summary>
public sealed class WaterWave : MonoBehaviour
{
    public string shader = "";
    private Material? _material;
    public float distanceFactor = 60f;
    public float timeFactor = 30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public float minWave = 0.5f;
    public float maxWave = 2f;
    public float waveStartTime;
    private bool m_MaterialTried;

    public Material? material
    {
        get
        {
            // One attempt only: after a missing or unsupported shader, a name set later has no
            // effect.
            if (_material != null || m_MaterialTried) return _material;
            m_MaterialTried = true;
            if (!string.IsNullOrEmpty(shader) && Shader.Find(shader) is { isSupported: true } s) _material = new Material(s);
            return _material;
        }
    }

    protected override void Update()
    {
        if (Input.primaryPointerHeld) waveStartTime = Time.time;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is not { } mat)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var t = Time.time - waveStartTime;
        // Rises from minWave to maxWave over one second, then holds. With the defaults, t = 0.5
        // gives 0.5 + 1.5 × 0.5 = 1.25, sent as 1 / 1.25 = 0.8.
        var w = minWave + (maxWave - minWave) * Math.Clamp(t, 0f, 1f);
        mat.SetFloat("_distanceFactor", distanceFactor);
        mat.SetFloat("_timeFactor", timeFactor);
        mat.SetFloat("_totalFactor", totalFactor);
        mat.SetFloat("_waveWidth", waveWidth);
        mat.SetFloat("_curWaveDis", t * waveSpeed);
        mat.SetFloat("_timeDiff", 1f / w);
        mat.SetFloat("_minWave", minWave);
        mat.SetFloat("_maxWave", maxWave);
        Graphics.Blit(source, destination, mat, -1);
    }
}
