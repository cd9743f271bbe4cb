using Engine;

namespace Corvane.DevTools;

/// <summary>Test component: every interval moves its object to a random point within a radius around its start, at its start height.</summary>
public sealed class GameObjectProfiler : MonoBehaviour
{
    public float updateInterval = 1f;
    public float moveRadius;

    private float m_UpdateLeft;
    private Vector3 m_StartPos;

    /// <summary>The random source; tests may seed it.</summary>
    public Random random { get; set; } = Random.Shared;

    protected override void Start() => m_StartPos = transform.position;

    protected override void Update()
    {
        if (m_UpdateLeft > 0f)
        {
            m_UpdateLeft -= Time.deltaTime;
            return;
        }

        m_UpdateLeft = updateInterval;
        var (x, z) = InsideUnitCircle();
        transform.position = m_StartPos + new Vector3(x * moveRadius, 0f, z * moveRadius);
    }

    private (float x, float z) InsideUnitCircle()
    {
        // Uniform over the disc: the radius goes with the square root of a uniform number.
        var angle = random.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(random.NextSingle());
        return (MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
