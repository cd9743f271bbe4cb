/*
 * Carries three floats with value semantics: the operators return new vectors, and only Normalize
 * and direct field writes change one in place. Length, distance and normalisation all derive from
 * sqrMagnitude.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3-component float vector.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3 zero => default;
    public static Vector3 one => new(1, 1, 1);

    public static Vector3 forward => new(0, 0, 1);
    public static Vector3 up => new(0, 1, 0);

    /// <summary>
    /// Computed from the fields, so it is left out of JSON; it also spares the square root when
    /// only lengths are compared.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float sqrMagnitude => x * x + y * y + z * z;
    [System.Text.Json.Serialization.JsonIgnore]
    public float magnitude => MathF.Sqrt(sqrMagnitude);

    /// <summary>The unit vector of the same direction; a zero (or nearly zero) vector stays zero.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Vector3 normalized
    {
        get
        {
            // The cutoff avoids dividing by zero or by a tiny length. For (3, 0, 4) the length is
            // 5 and the result (0.6, 0, 0.8).
            var m = magnitude;
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : zero;
        }
    }

    /// <summary>
    /// Overwrites this very value, so calling it on a copy, such as one returned by a property,
    /// leaves the source unchanged.
    /// </summary>
    public void Normalize() => this = normalized;

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>a + (b − a)·t with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator *(Vector3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance; use Distance with a limit for calculated positions.
    /// </summary>
    public bool Equals(Vector3 other) => x == other.x && y == other.y && z == other.z;
    public override bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2})");
}
