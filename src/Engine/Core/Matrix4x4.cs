/*
 * Holds a 4x4 transform as sixteen floats and builds it either from four column vectors or from a
 * position, a rotation and a scale. The translation sits in the last column, so points are taken
 * as column vectors multiplied on the right. Equality and hashing both go through GetColumn, which
 * keeps them on the same four vectors.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 4x4 float matrix; field mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so the struct's sequential layout is column-major; reordering the
    /// fields changes what code reading the raw memory sees.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>Column 0 to 3; any other index throws.</summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid column index!"),
    };

    /// <summary>Translation, rotation and scale, applied scale first.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // The formula expects a unit quaternion; another length skews the result. Each scale
        // factor multiplies a whole column. A quarter turn about z (z = w = 0.7071) with scale 2
        // gives m00 = 0 and m10 = 2, so x turns onto y. The unset m30, m31 and m32 stay 0.
        float x = q.x, y = q.y, z = q.z, w = q.w;
        var m = new Matrix4x4
        {
            m00 = (1 - 2 * (y * y + z * z)) * s.x, m01 = 2 * (x * y - z * w) * s.y, m02 = 2 * (x * z + y * w) * s.z, m03 = pos.x,
            m10 = 2 * (x * y + z * w) * s.x, m11 = (1 - 2 * (x * x + z * z)) * s.y, m12 = 2 * (y * z - x * w) * s.z, m13 = pos.y,
            m20 = 2 * (x * z - y * w) * s.x, m21 = 2 * (y * z + x * w) * s.y, m22 = (1 - 2 * (x * x + y * y)) * s.z, m23 = pos.z,
            m33 = 1,
        };
        return m;
    }

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 o) =>
        GetColumn(0) == o.GetColumn(0) && GetColumn(1) == o.GetColumn(1) &&
        GetColumn(2) == o.GetColumn(2) && GetColumn(3) == o.GetColumn(3);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Must combine the same columns that Equals compares, or equal matrices could land in
    /// different hash buckets.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>
    /// Prints row by row, unlike the storage order; the invariant culture keeps the decimal point
    /// the same in every locale.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
