using Engine;

namespace Corvane.Framework;

/// <summary>Conversions of number lists read from tables.</summary>
public static class FormatChangeTool
{
    /// <summary>Two floats give (x, y, 1), three give (x, y, z); anything else the zero vector.</summary>
    public static Vector3 ChangeFloatArrayToVec3(IReadOnlyList<float>? values) => values?.Count switch
    {
        2 => new Vector3(values[0], values[1], 1f),
        3 => new Vector3(values[0], values[1], values[2]),
        _ => Vector3.zero,
    };

    /// <summary>(cos a, 0, sin a) for the angle in degrees.</summary>
    public static Vector3 AngleToDir(float degree)
    {
        var a = degree * 0.017453292f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>The look rotation of the matrix's third column (forward) and second (up); identity when both are zero.</summary>
    public static Quaternion QuaternionFromMatrix(Matrix4x4 m)
    {
        var forward = m.GetColumn(2);
        var up = m.GetColumn(1);
        if (forward == Vector4.zero && up == Vector4.zero) return Quaternion.identity;
        return Quaternion.LookRotation(new Vector3(forward.x, forward.y, forward.z), new Vector3(up.x, up.y, up.z));
    }

    /// <summary>Three floats give an opaque colour, four a colour with alpha; anything else white.</summary>
    public static Color ChangeFloatArrayToColor(IReadOnlyList<float>? values) => values?.Count switch
    {
        3 => new Color(values[0], values[1], values[2], 1f),
        4 => new Color(values[0], values[1], values[2], values[3]),
        _ => Color.white,
    };
}
