using Engine;
namespace Corvane.GameWorld;

/// <summary>The tree holder a view ticks. Thin form: the node library comes with the behaviour-tree work.</summary>
public class BehaviourTree
{
    public bool paused { get; private set; }

    public virtual void Tick()
    {
    }

    public void Pause(bool toPause) => paused = toPause;
}
