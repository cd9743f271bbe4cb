using Engine;

namespace Corvane.Framework;

/// <summary>Direction and angle conversion on the ground plane; 0 degrees faces +z, 90 faces +x.</summary>
public static class CMathf
{
    public static float DirToDegree(Vector3 dir)
    {
        // The dot product with (0, 0, 1) is z; clamped so that rounding just past 1 does not give NaN.
        var dot = Math.Clamp(dir.z, -1f, 1f);
        var degree = MathF.Acos(dot) * 57.29578f;
        return dir.x < 0f ? -degree : degree;
    }

    public static Vector3 DegreeToDir(float degree)
    {
        var a = degree * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
