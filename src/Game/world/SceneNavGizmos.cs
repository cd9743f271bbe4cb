using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// Marks the walkable rectangle being authored on a scene node: its centre and size on the ground
/// plane (first component x, second z). The room reads its bounds from its <see cref="SceneNavFile"/>.
/// </summary>
public sealed class SceneNavGizmos : MonoBehaviour
{
    public Vector2 center;
    public Vector2 size;
}
