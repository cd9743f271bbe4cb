/*
 * Stores four floats as a plain value with exact equality and culture-independent text; it has no
 * arithmetic of its own.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 4-component float vector (material vectors, sprite borders).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => default;

    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    /// <summary>
    /// All four components must match exactly, and a NaN in one makes the vectors unequal. Both
    /// operators and the object overload go through here.
    /// </summary>
    public bool Equals(Vector4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
