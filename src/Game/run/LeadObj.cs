using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The lead's view. Thin form; the run side completes it (tree, camera, shadow).</summary>
public class LeadObj : ActorObj
{
    public override ActorType actorType => ActorType.Lead;
}
