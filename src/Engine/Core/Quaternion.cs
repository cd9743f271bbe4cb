using System.Globalization;

namespace Engine;

/// <summary>A rotation as a unit quaternion; (0, 0, 0, 1) turns nothing.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and +y as close to
    /// <paramref name="upwards"/> as it can. A zero forward gives the identity; an up that is zero or
    /// parallel to forward gives the shortest turn from +z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var fLen = Length(forward);
        if (fLen < 1e-6f) return identity;
        var f = forward * (1f / fLen);

        var r = Cross(upwards, f);
        var rLen = Length(r);
        if (rLen < 1e-6f) return FromForward(f);
        r *= 1f / rLen;
        var u = Cross(f, r);

        // Rotation matrix with the columns r, u, f.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Normalized(q);
    }

    /// <summary>
    /// The rotation of Euler angles in degrees: z first, then x, then y (yaw). Left-handed, y up:
    /// yaw 90 turns +z onto +x.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float kHalf = MathF.PI / 360f;
        var qx = new Quaternion(MathF.Sin(x * kHalf), 0f, 0f, MathF.Cos(x * kHalf));
        var qy = new Quaternion(0f, MathF.Sin(y * kHalf), 0f, MathF.Cos(y * kHalf));
        var qz = new Quaternion(0f, 0f, MathF.Sin(z * kHalf), MathF.Cos(z * kHalf));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The Euler angles in degrees, each in [0, 360), in the order <see cref="Euler(float, float, float)"/> applies them.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Vector3 eulerAngles
    {
        get
        {
            var r12 = 2f * (y * z - w * x);
            var sx = Math.Clamp(-r12, -1f, 1f);
            float ex, ey, ez;
            ex = MathF.Asin(sx);
            if (MathF.Abs(sx) < 0.99999f)
            {
                ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
                ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
            }
            else
            {
                // Looking straight up or down: the roll folds into the yaw.
                ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                ez = 0f;
            }

            const float kDeg = 180f / MathF.PI;
            return new Vector3(Wrap(ex * kDeg), Wrap(ey * kDeg), Wrap(ez * kDeg));
        }
    }

    private static float Wrap(float deg)
    {
        var d = deg % 360f;
        if (d < 0f) d += 360f;
        return d >= 359.9995f ? 0f : d;
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>The vector turned by the rotation.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        var t = Cross(u, v) * 2f;
        return v + t * q.w + Cross(u, t);
    }

    // Shortest turn from +z onto the unit vector f; half a turn about y when f is -z.
    private static Quaternion FromForward(Vector3 f)
    {
        if (f.z < -0.999999f) return new Quaternion(0f, 1f, 0f, 0f);
        return Normalized(new Quaternion(-f.y, f.x, 0f, 1f + f.z));
    }

    private static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    private static float Length(Vector3 v) => MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);

    private static Quaternion Normalized(Quaternion q)
    {
        var len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return new Quaternion(q.x / len, q.y / len, q.z / len, q.w / len);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);
    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);

    public bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
