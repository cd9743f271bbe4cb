/*
 * Marks a collect area with a floor effect and answers whether a point lies within its radius.
 * Reuse fills in the ids, position and parent, Load then creates the effect there, and UnLoad
 * gives it back, so one object can serve many records in turn.
 */
using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>A collect area in view: a circle on the floor, marked by an effect.</summary>
public sealed class SceneCollectObj : IRoomSceneObj<PCollect>
{
    public const uint kAreaFx = 30004;

    private readonly float m_Radius;
    private Vector3 m_Position;
    private SceneFxObj? m_AreaFx;
    private Transform? m_Parent;

    public SceneCollectObj(PCollect record, Transform parent)
    {
        m_Radius = 1.5f;
        isDynamic = true;
        Reuse(record, parent);
    }

    public int sceneObjUID { get; set; }
    public bool isDynamic { get; set; }
    public uint roomUID { get; private set; }
    public uint areaUID { get; private set; }
    uint IRoomObj.viewUID => areaUID;

    public void Reuse(PCollect record, Transform parent)
    {
        areaUID = (uint)record.uid;
        roomUID = (uint)record.roomIndex;
        m_Position = record.pos?.ToVector3() ?? Vector3.zero;
        m_Parent = parent;
    }

    public void Load(Action? cb)
    {
        m_AreaFx = FxMgr.instance.CreateSceneFx(kAreaFx, m_Parent);
        m_AreaFx?.SetPosition(m_Position.x, m_Position.y, m_Position.z);
    }

    public void UnLoad()
    {
        // Clearing the field after recycling makes a second UnLoad harmless, which matters because
        // pooled objects can be unloaded again.
        if (m_AreaFx != null) FxMgr.instance.RecycleEffect(m_AreaFx);
        m_AreaFx = null;
        m_Parent = null;
    }

    public void SetActive(bool toActive) => m_AreaFx?.SetShow(toActive);

    /// <summary>
    /// The edge counts as inside. Height counts too: a point 1.2 away on the floor and 1 higher is
    /// about 1.56 away, so it is outside the 1.5 radius.
    /// </summary>
    public bool Inside(Vector3 pos) => Vector3.Distance(pos, m_Position) <= m_Radius;
}
