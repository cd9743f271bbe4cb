namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position, colour and texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255) };
}

/// <summary>
/// The vertices a graphic builds its mesh from, handed to the mesh effects on its object as a
/// triangle stream (three vertices per triangle).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_Stream = new();

    public int currentVertCount => m_Stream.Count;

    public void Clear() => m_Stream.Clear();

    public void AddVert(UIVertex v) => m_Stream.Add(v);

    /// <summary>Copies the triangle stream into <paramref name="stream"/>, which is cleared first.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        stream.AddRange(m_Stream);
    }

    /// <summary>Appends the vertices of a triangle stream.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_Stream.AddRange(stream);
    }

    public UIVertex this[int index] => m_Stream[index];
}

/// <summary>A component that rewrites the mesh of the graphic on its object.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: components called whenever the graphic on their object rebuilds its mesh.</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    /// <summary>The graphic of the same object.</summary>
    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Active when enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vh);
}
