namespace Engine.UI;

/// <summary>An alpha applied to every graphic of its object and the objects below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_Alpha = 1f;

    /// <summary>Clamped to 0..1.</summary>
    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="t"/> and above it.</summary>
    public static float GetAlphaInHierarchy(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { destroyed: false, enabled: true } g) a *= g.m_Alpha;
            }
        }

        return a;
    }
}
