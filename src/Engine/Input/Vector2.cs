/*
 * Holds a mutable pair of floats copied by value, whose operators and object equality all go
 * through the typed Equals.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 2-component float vector (screen positions, wheel deltas).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => default;

    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);
    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public bool Equals(Vector2 other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// Invariant culture keeps the decimal point on every locale: (1.5, 2) gives "(1.50, 2.00)".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");
}
