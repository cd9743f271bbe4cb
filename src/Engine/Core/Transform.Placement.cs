namespace Engine;

public sealed partial class Transform
{
    /// <summary>
    /// Scale relative to the parent. The headless build keeps it for the code that sets it; world
    /// positions are offsets only and are not scaled or rotated by the parents.
    /// </summary>
    public Vector3 localScale { get; set; } = Vector3.one;

    /// <summary>Rotation relative to the parent, as Euler angles in degrees (x, y, z).</summary>
    public Vector3 localEulerAngles { get; set; }
}
