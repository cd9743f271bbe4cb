using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>A monster's view. Thin form; the run side completes it (tree, bar).</summary>
public class MonsterObj : ActorObj
{
    public override ActorType actorType => ActorType.Monster;
}
