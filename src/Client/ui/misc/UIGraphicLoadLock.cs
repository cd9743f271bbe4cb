/*
 * Hides a graphic by swapping its colour for a transparent marker colour, and gives the colour
 * back later. The static helpers find or add the component on a target, then call the instance
 * methods. While locked, a dirty-vertices callback catches colour writes from elsewhere, stores
 * them in m_CacheColor and reapplies the marker. Unlock or destruction unregisters the callback
 * and writes the stored colour.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Keeps a UI graphic invisible between <see cref="Lock()"/> and <see cref="Unlock()"/> and then restores
/// its colour; colours set by others while locked are kept for the unlock. Locks do not nest.
/// </summary>
public sealed class UIGraphicLoadLock : MonoBehaviour
{
    public static readonly Color kLockColor = new(0.01f, 0.01f, 0.01f, 0f);

    private Graphic? m_Graphic;
    /// <summary>
    /// Set even when the search finds nothing, so GetComponent runs once and a graphic added later
    /// is not picked up.
    /// </summary>
    private bool m_Looked;
    private Color m_CacheColor;
    private Action? m_OnDirty;

    public bool locking { get; set; }

    public Graphic? graphicComp
    {
        get
        {
            if (m_Looked) return m_Graphic is { destroyed: false } ? m_Graphic : null;
            m_Looked = true;
            m_Graphic = GetComponent<Graphic>();
            if (m_Graphic != null) m_CacheColor = m_Graphic.color;
            return m_Graphic;
        }
    }

    public static UIGraphicLoadLock? Get(GameObject? target)
    {
        if (target == null || target.destroyed) return null;
        return target.GetComponent<UIGraphicLoadLock>() ?? target.AddComponent<UIGraphicLoadLock>();
    }

    public static UIGraphicLoadLock? Get(Component? target) => target == null || target.destroyed ? null : Get(target.gameObject);

    public static UIGraphicLoadLock? Lock(GameObject? target)
    {
        var l = Get(target);
        l?.Lock();
        return l;
    }

    public static UIGraphicLoadLock? Lock(Component? target)
    {
        var l = Get(target);
        l?.Lock();
        return l;
    }

    /// <summary>
    /// A target without the component gets one here, and the call then changes no colour since
    /// nothing is locked.
    /// </summary>
    public static UIGraphicLoadLock? Unlock(GameObject? target)
    {
        var l = Get(target);
        l?.Unlock();
        return l;
    }

    public static UIGraphicLoadLock? Unlock(Component? target)
    {
        var l = Get(target);
        l?.Unlock();
        return l;
    }

    public void Lock()
    {
        var g = graphicComp;
        if (g == null || locking) return;
        locking = true;
        m_CacheColor = g.color;
        g.color = kLockColor;
        m_OnDirty ??= OnGraphicVerticesDirty;
        g.RegisterDirtyVerticesCallback(m_OnDirty);
    }

    public void OnGraphicVerticesDirty()
    {
        var g = graphicComp;
        if (g == null) return;
        var c = g.color;
        // Reapplying the marker below can dirty the vertices again, and this exact match ends that
        // loop. If blue is written during a lock, blue is cached and Unlock brings it back.
        if (c.r == kLockColor.r && c.g == kLockColor.g && c.b == kLockColor.b && c.a == kLockColor.a) return;
        m_CacheColor = c;
        g.color = kLockColor;
    }

    public void Unlock()
    {
        var g = graphicComp;
        if (g == null || !locking) return;
        // Unregister first: a callback fired by the next line would cache the restored colour and
        // hide the graphic again.
        if (m_OnDirty != null) g.UnregisterDirtyVerticesCallback(m_OnDirty);
        g.color = m_CacheColor;
        locking = false;
    }

    protected override void OnDestroy() => OnRemoved();

    /// <summary>
    /// Reads the field because graphicComp returns null once the graphic is destroyed.
    /// </summary>
    public void OnRemoved()
    {
        // The graphic may go in the same destroy; its colour is still restored while it is reachable.
        var g = m_Graphic;
        if (!locking || g == null) return;
        if (m_OnDirty != null) g.UnregisterDirtyVerticesCallback(m_OnDirty);
        g.color = m_CacheColor;
        locking = false;
    }
}
