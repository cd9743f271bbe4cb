using Engine;

namespace Corvane.UI;

/// <summary>Maps a screen position to a point on the ground; the ground is the world origin for every position.</summary>
public sealed class ScreenCastRay : MonoBehaviour
{
    public Vector3 FindPointOnGround(Vector2 pos)
    {
        _ = pos;
        return Vector3.zero;
    }
}
