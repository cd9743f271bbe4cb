/*
 * Checks Quaternion.LookRotation, first against known quaternions and then by what its results do
 * to the axes. The known cases compare components after settling the sign. The random and
 * degenerate cases turn the z and y axes with the local Rotate helper and compare the outcome
 * through Near, so they need no expected quaternion.
 */
using Engine;

namespace Engine.Tests.Core;

public class QuaternionTests
{
    private const float kEps = 1e-5f;

    // Rotates v by q (q v q*), written out here so the test does not lean on the type under test.
    private static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // These doubled products are the entries of the rotation matrix, which is a pure rotation
        // only for a unit q. A quaternion of another length gives a distorted vector and so fails
        // the comparisons.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Compares each component with an absolute tolerance, which suits the unit vectors used here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.x, expected.x - kEps, expected.x + kEps);
        Assert.InRange(actual.y, expected.y - kEps, expected.y + kEps);
        Assert.InRange(actual.z, expected.z - kEps, expected.z + kEps);
    }

    /// <summary>
    /// The sine and cosine of 45 degrees: a quaternion stores half the angle, so a quarter turn has
    /// this value in both w and its axis component.
    /// </summary>
    private const float H = 0.70710677f;

    /// <summary>
    /// Each row holds forward, up and the expected quaternion. Forward +x is 90 degrees about y,
    /// giving (0, H, 0, H); forward -z is 180 degrees, giving (0, 1, 0, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Quaternion> Looks => new()
    {
        { new Vector3(0, 0, 1), new Vector3(0, 1, 0), new Quaternion(0, 0, 0, 1) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Quaternion(0, H, 0, H) },
        { new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Quaternion(0, 1, 0, 0) },
        { new Vector3(0, 1, 0), new Vector3(0, 0, -1), new Quaternion(-H, 0, 0, H) },
        // Lengths do not matter, and an up tilted toward forward is straightened.
        { new Vector3(5, 0, 0), new Vector3(2, 3, 0), new Quaternion(0, H, 0, H) },
        // Upside down: +y turns onto -y.
        { new Vector3(0, 0, 1), new Vector3(0, -1, 0), new Quaternion(0, 0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_rotation_turns_z_onto_forward_and_y_toward_up(Vector3 forward, Vector3 up, Quaternion expected)
    {
        var q = Quaternion.LookRotation(forward, up);
        // q and -q are the same rotation.
        var sign = q.x * expected.x + q.y * expected.y + q.z * expected.z + q.w * expected.w < 0 ? -1f : 1f;
        Assert.InRange(q.x * sign, expected.x - kEps, expected.x + kEps);
        Assert.InRange(q.y * sign, expected.y - kEps, expected.y + kEps);
        Assert.InRange(q.z * sign, expected.z - kEps, expected.z + kEps);
        Assert.InRange(q.w * sign, expected.w - kEps, expected.w + kEps);
    }

    [Fact]
    public void Look_rotation_is_orthonormal_for_arbitrary_directions()
    {
        // The fixed seed repeats the same direction pairs on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var f = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            var up = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            var q = Quaternion.LookRotation(f, up);
            // The turned axis has length 1, so f is scaled by its own length before the two are
            // compared.
            var len = MathF.Sqrt(f.x * f.x + f.y * f.y + f.z * f.z);
            Near(f * (1f / len), Rotate(q, new Vector3(0, 0, 1)));
            // The turned up lies in the plane of forward and up, on up's side.
            var u = Rotate(q, new Vector3(0, 1, 0));
            // A dot product that is not negative means the same side; the tolerance covers an up
            // almost parallel to forward, where it is close to 0.
            Assert.True(u.x * up.x + u.y * up.y + u.z * up.z >= -kEps);
        }
    }

    /// <summary>
    /// A length of 1e-9 must count as zero too, and not be scaled up into a direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1e-9f, 0f, 0f, 0f, 1f, 0f)]
    public void A_zero_forward_gives_the_identity(float fx, float fy, float fz, float ux, float uy, float uz) =>
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz)));

    /// <summary>
    /// A zero up, or one along forward, leaves the roll undefined, so only the forward axis and the
    /// quaternion's length are checked.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 2f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f)]
    [InlineData(0f, -3f, 0f, 0f, 0f, 0f)]
    public void A_zero_or_parallel_up_still_turns_z_onto_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var q = Quaternion.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz));
        var len = MathF.Sqrt(fx * fx + fy * fy + fz * fz);
        Near(new Vector3(fx / len, fy / len, fz / len), Rotate(q, new Vector3(0, 0, 1)));
        // The cross product of parallel vectors is zero, so a basis built from it without a
        // fallback would not give a unit quaternion.
        Assert.InRange(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w, 1f - kEps, 1f + kEps);
    }
}
