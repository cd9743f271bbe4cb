using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// An effect template's authored play time and delay, in seconds. The game takes them from the
/// effect's description (<see cref="FxResInfo"/>).
/// </summary>
public sealed class FxTime : MonoBehaviour
{
    public float durationTime;
    public float delayTime;
}
