using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Engine;

namespace Corvane.Bench;

/// <summary>
/// The game camera's frame with its image chain (bloom, with or without darkening, to the screen),
/// and a path query on a small baked navigation mesh (the returned queue is its only allocation).
/// </summary>
[MemoryDiagnoser]
public class ImageEffectBenchmarks
{
    private const float kDelta = 1f / 60f;

    [Params(false, true)]
    public bool darken;

    private NavmeshManager? m_Nav;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } }, { "type": "ImageEffects" } ] } ] }
            """, "bench-image");
        World.Step(kDelta);
        World.Find("MainCamera")!.GetComponent<ImageEffects>()!.isShowDarken = darken;
        for (var i = 0; i < 100; i++) World.Step(kDelta);

        var mesh = NavMesh.BakeSingleTile(
            new float[] { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2, 8, 0, 2, 10, 0, 2, 10, 0, 10, 8, 0, 10 },
            new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 })!;
        m_Nav = NavmeshManager.Instance;
        m_Nav.InitializeQuery(mesh);
    }

    [Benchmark]
    public void CameraFrame() => World.Step(kDelta);

    [Benchmark]
    public int PathRoundTheCorner() => m_Nav!.GeneratePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9)).Count;
}
