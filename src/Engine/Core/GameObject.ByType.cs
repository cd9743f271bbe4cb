namespace Engine;

public sealed partial class GameObject
{
    /// <summary>The first live component that is of <paramref name="type"/> or derives from it, or none.</summary>
    public Component? GetComponent(Type? type)
    {
        if (type == null) return null;
        foreach (var c in m_Components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        }

        return null;
    }
}
