using Engine.UI;

namespace Engine;

public sealed partial class Transform
{
    private Vector3 m_LocalScale = Vector3.one;
    private Vector3 m_LocalEulerAngles;

    /// <summary>
    /// Scale relative to the parent. A UI rectangle's scale takes part in its layout (it is the
    /// rectangle's own); elsewhere it is kept for the code that sets it, and world positions are
    /// offsets only, not scaled or rotated by the parents.
    /// </summary>
    public Vector3 localScale
    {
        get => rectTransform is { } rt ? rt.localScale : m_LocalScale;
        set
        {
            if (rectTransform is { } rt) rt.localScale = value;
            else m_LocalScale = value;
        }
    }

    /// <summary>Rotation relative to the parent, as Euler angles in degrees (x, y, z), kept as set.</summary>
    public Vector3 localEulerAngles
    {
        get => rectTransform is { } rt ? rt.localEulerAngles : m_LocalEulerAngles;
        set
        {
            if (rectTransform is { } rt) rt.localEulerAngles = value;
            else m_LocalEulerAngles = value;
        }
    }

    /// <summary>Rotation relative to the parent (the quaternion of <see cref="localEulerAngles"/>).</summary>
    public Quaternion localRotation
    {
        get => Quaternion.Euler(localEulerAngles);
        set => localEulerAngles = value.eulerAngles;
    }

    /// <summary>Rotation in the world: the parents' rotations, then the local one.</summary>
    public Quaternion rotation
    {
        get => m_Parent == null ? localRotation : m_Parent.rotation * localRotation;
        set => localRotation = m_Parent == null ? value : Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The node's +z axis in the world; setting it turns the node the shortest way onto it.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value, Vector3.up);
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="worldPosition"/>, up towards +y.</summary>
    public void LookAt(Vector3 worldPosition) => rotation = Quaternion.LookRotation(worldPosition - position, Vector3.up);

    private static Quaternion Inverse(Quaternion q) => new(-q.x, -q.y, -q.z, q.w);
}
