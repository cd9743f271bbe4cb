/*
 * Turns whatever blocks the line from this node to the player hollow, and restores it once the
 * line is clear. Each frame SceneOcclusionFade casts a ray to the player, keeps one OcclusionInfo
 * per object hit, and steps the hit ones toward hollow before it steps the others back. An
 * OcclusionInfo holds its object's materials and drives their shader values; it leaves the list
 * once its rate is back at 0 and Recover has switched the effect off.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>One object between the viewpoint and the player, fading to hollow and back.</summary>
public sealed class OcclusionInfo
{
    public const string kShaderPropHollowKeyworld = "HOLLOW_ON";
    public const string kShaderPropHollowRate = "_HollowRate";
    public const string kShaderPropHollowOn = "_HollowOn";

    /// <summary>
    /// Scratch lists shared by all instances and filled only in the constructor; each is cleared
    /// before its search, so nothing may rely on their content afterwards.
    /// </summary>
    private static readonly List<Renderer> s_Renderers = new();
    private static readonly List<SkinnedMeshRenderer> s_Skinned = new();

    public int instanceID;
    private float m_FadeRate;
    private int m_UpdateFrame = -1;
    private readonly List<Material> m_MaterialArray = new();

    public OcclusionInfo(RaycastHit hit)
    {
        var go = hit.collider.gameObject;
        // Read from hit.transform, as in the lookup of SceneOcclusionFade.Update; if the two read
        // different objects, Find would miss and add a new info on each hit.
        instanceID = hit.transform.gameObject.GetInstanceID();
        s_Renderers.Clear();
        go.GetComponentsInChildren(s_Renderers);
        foreach (var r in s_Renderers) m_MaterialArray.AddRange(r.materials);
        s_Skinned.Clear();
        go.GetComponentsInChildren(s_Skinned);
        foreach (var r in s_Skinned) m_MaterialArray.AddRange(r.materials);
    }

    public bool fadeOver => m_FadeRate == 0f;
    public float fadeRate => m_FadeRate;

    /// <summary>One fade step a frame at most; a full fade takes 0.5 s.</summary>
    public void Update(bool toHollow)
    {
        // The first call in a frame wins. SceneOcclusionFade.Update passes true for the objects
        // hit, then false for every info still faded; without this test the second step would undo
        // the first and nothing would turn hollow.
        if (m_UpdateFrame == Time.frameCount) return;
        var step = 2f * Time.deltaTime;
        // At 0.02 s a frame the step is 0.04, so about 25 blocked frames take the rate from 0 to
        // 1, where the clamp holds it.
        m_FadeRate = Math.Clamp(m_FadeRate + (toHollow ? step : -step), 0f, 1f);
        foreach (var mat in m_MaterialArray)
        {
            mat.EnableKeyword(kShaderPropHollowKeyworld);
            mat.SetFloat(kShaderPropHollowOn, 1f);
            mat.SetFloat(kShaderPropHollowRate, m_FadeRate);
        }

        m_UpdateFrame = Time.frameCount;
    }

    public void Recover()
    {
        foreach (var mat in m_MaterialArray)
        {
            mat.DisableKeyword(kShaderPropHollowKeyworld);
            mat.SetFloat(kShaderPropHollowOn, 0f);
        }

        // The info is spent after this: with no materials left, a later Update would change only
        // the number, so the caller drops it from its list.
        m_MaterialArray.Clear();
    }
}

/// <summary>Makes the scene objects between this node and the player see-through while they block the view.</summary>
public sealed class SceneOcclusionFade : MonoBehaviour
{
    public const string kOcclusionLayerName = "SceneOcclusionFade";

    public Transform? playerTransform;
    private int m_OcclusionFadeCheckLayer;
    private readonly List<OcclusionInfo> m_infoList = new();
    private RaycastHit[] m_Hits = new RaycastHit[8];

    public IReadOnlyList<OcclusionInfo> infoList => m_infoList;

    protected override void OnEnable()
    {
        if (m_OcclusionFadeCheckLayer == 0) m_OcclusionFadeCheckLayer = 1 << LayerMask.NameToLayer(kOcclusionLayerName);
    }

    protected override void Update()
    {
        if (playerTransform == null || playerTransform.destroyed)
        {
            playerTransform = null;
            return;
        }

        var origin = transform.position;
        var to = playerTransform.position - origin;
        var length = Vector3.Distance(playerTransform.position, origin);
        var count = Cast(origin, to, length);
        for (var i = 0; i < count; i++)
        {
            var hit = m_Hits[i];
            var info = Find(hit.transform.gameObject.GetInstanceID());
            if (info == null)
            {
                info = new OcclusionInfo(hit);
                m_infoList.Add(info);
            }

            info.Update(true);
        }

        // Walked backwards so that RemoveAt shifts only entries already visited.
        for (var i = m_infoList.Count - 1; i >= 0; i--)
        {
            var info = m_infoList[i];
            if (!info.fadeOver)
            {
                // A rate that reaches 0 here stays listed until the next frame; an object hit
                // again by then carries on with the same info.
                info.Update(false);
                continue;
            }

            info.Recover();
            m_infoList.RemoveAt(i);
        }
    }

    // Every hit is taken: the buffer grows while a cast fills it.
    private int Cast(Vector3 origin, Vector3 direction, float length)
    {
        while (true)
        {
            var count = Physics.RaycastNonAlloc(origin, direction, m_Hits, length, m_OcclusionFadeCheckLayer);
            // A full buffer may have cut hits off, so only a count below its length is known to be
            // complete. Exactly 8 hits in a buffer of 8 cause a second cast with 16, and the
            // larger buffer is kept.
            if (count < m_Hits.Length) return count;
            m_Hits = new RaycastHit[m_Hits.Length * 2];
        }
    }

    private OcclusionInfo? Find(int id)
    {
        foreach (var info in m_infoList)
            if (info.instanceID == id) return info;
        return null;
    }
}
