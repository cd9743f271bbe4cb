using Engine.UI;

namespace Engine;

/// <summary>Something drawn; the headless build keeps its switches for the code that sets them.</summary>
public class Renderer : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>Light map the renderer samples; -1 none.</summary>
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the light-map coordinates.</summary>
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public bool receiveShadows { get; set; } = true;
    public bool castShadows { get; set; } = true;
    public bool motionVectors { get; set; } = true;

    /// <summary>The renderer's own materials.</summary>
    public Material[] materials { get; set; } = Array.Empty<Material>();
}

/// <summary>A renderer of a static mesh.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>A trail; the headless build only counts its clears.</summary>
public sealed class TrailRenderer : Renderer
{
    public int clearCount { get; private set; }

    public void Clear() => clearCount++;
}

/// <summary>A particle system; plays, stops and rewinds (no particles are simulated).</summary>
public sealed class ParticleSystem : Component
{
    public bool playOnAwake = true;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the system's run.</summary>
    public float time { get; set; }

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    /// <summary>Rewinds to the start; <paramref name="withChildren"/> is kept for the callers' form.</summary>
    public void Simulate(float t, bool withChildren, bool restart)
    {
        if (restart) time = 0f;
        time += t;
    }
}
