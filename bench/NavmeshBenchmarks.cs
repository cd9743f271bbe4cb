using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Engine;

namespace Corvane.Bench;

/// <summary>
/// A baked navigation asset (the L of two strips) handed to the manager as the resource manager
/// hands it, its tile checked and added, the query made; and the nearest point and the probe on it.
/// </summary>
[MemoryDiagnoser]
public class NavmeshBenchmarks
{
    private NavmeshVOData? m_Asset;
    private NavmeshManager? m_Nav;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        using var mesh = NavMesh.BakeSingleTile(NavFuzzMeasure.s_L, NavFuzzMeasure.s_LTris)!;
        m_Asset = new NavmeshVOData { serializer = new NavMeshSerializer(mesh) };
        m_Nav = NavmeshManager.Instance;
        m_Nav.NavFinish("bench", m_Asset);
    }

    [Benchmark]
    public bool LoadAsset()
    {
        m_Nav!.NavFinish("bench", m_Asset);
        return m_Nav.hasQuery;
    }

    [Benchmark]
    public float NearestAndProbe() => m_Nav!.FindNearestPt(new Vector3(9, 1, 5)).x + m_Nav.RayCastHitNavmesh(new Vector3(5, 50, 1)).y;
}
