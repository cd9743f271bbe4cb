/*
 * Checks rotation from Euler angles through transforms to the camera's screen projection. Most
 * results are verified by turning a vector and comparing it through Near, because equal rotations
 * can have different angles. The transform test adds a parent, so world and local rotation differ,
 * and the camera test fixes the screen size so that the pixels can be worked out by hand.
 */
using Engine;

namespace Engine.Tests.Core;

public class RotationTests : EngineTest
{
    private const float kEps = 1e-4f;

    /// <summary>
    /// The default tolerance suits unit vectors; callers comparing pixels or degrees pass a wider
    /// one, as float error grows with the size of the values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = kEps)
    {
        Assert.InRange(actual.x, expected.x - eps, expected.x + eps);
        Assert.InRange(actual.y, expected.y - eps, expected.y + eps);
        Assert.InRange(actual.z, expected.z - eps, expected.z + eps);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]    // yaw 0 looks along +z
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw 90 along +x
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch 90 looks down (left-handed, y up)
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll keeps the forward axis
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.forward);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 300f, 200f)]
    [InlineData(0f, 0f, 0f)]
    public void eulerAngles_read_back_what_Euler_made(float x, float y, float z)
    {
        var back = Quaternion.Euler(x, y, z).eulerAngles;
        // Different angle triples can describe one rotation, so the test compares the effect on a
        // probe vector and not the angles themselves.
        var again = Quaternion.Euler(back);
        // The probe lies off all three axes, so a wrong turn about any one of them shows.
        var probe = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Quaternion.Euler(x, y, z) * probe, again * probe);
        Assert.InRange(back.y, 0f, 360f);
    }

    [Fact]
    public void A_child_turns_with_its_parent_and_LookAt_points_the_forward_axis()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        parent.localEulerAngles = new Vector3(0f, 90f, 0f);
        Near(new Vector3(1f, 0f, 0f), child.forward);

        // The target lies toward -z in world space, so the world yaw must be 180. The parent
        // already supplies 90, and the child's local rotation has to make up the rest.
        child.LookAt(child.position + new Vector3(0f, 0f, -5f));
        Near(new Vector3(0f, 0f, -1f), child.forward);
        Near(new Vector3(0f, 180f, 0f), child.eulerAngles, 1e-2f);

        // The setter accepts any length: a vector of length 3 reads back as a unit axis.
        child.forward = new Vector3(-3f, 0f, 0f);
        Near(new Vector3(-1f, 0f, 0f), child.forward);
    }

    /// <summary>
    /// The vector (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). A length of 1e-7 is treated as
    /// zero and not blown up to 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]        // zero stays zero
    [InlineData(0f, 1e-7f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -2f, 0f, 0f, -1f, 0f)]
    public void normalized_gives_a_unit_vector_and_zero_stays_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), new Vector3(x, y, z).normalized);
        var v = new Vector3(x, y, z);
        // The in-place form has to agree with the property, including for the zero cases.
        v.Normalize();
        Near(new Vector3(ex, ey, ez), v);
    }

    [Fact]
    public void WorldToScreenPoint_projects_through_the_camera_or_the_set_projection()
    {
        // The projection works in pixels of this size, which puts the middle at (960, 540).
        Screen.width = 1920;
        Screen.height = 1080;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 90f;
        // Straight ahead lands in the middle, its distance in z.
        Near(new Vector3(960f, 540f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)), 1e-2f);
        // At 90° vertical view, a point as high as it is far is the top edge.
        Near(new Vector3(960f, 1080f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f)), 1e-2f);
        // Turned to yaw 90, the camera looks along +x.
        cam.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        Near(new Vector3(960f, 540f, 4f), cam.WorldToScreenPoint(new Vector3(4f, 0f, 0f)), 1e-2f);

        // The delegate takes over the whole projection: (3, 9, 5) gives (3 * 2, 5, 1), and the yaw
        // set above no longer plays a part.
        cam.screenProjection = static p => new Vector3(p.x * 2f, p.z, 1f);
        Assert.Equal(new Vector3(6f, 5f, 1f), cam.WorldToScreenPoint(new Vector3(3f, 9f, 5f)));
    }
}
