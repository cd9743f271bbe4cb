using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The lead's view: the camera and the projected shadow follow it. Thin form; the run side completes it (tree).</summary>
public class LeadObj : ActorObj
{
    public override ActorType actorType => ActorType.Lead;

    public override void OnAllLoaded()
    {
        if (MainCamera.instance is { } cam) cam.leadTrans = transform;
        if (actorData?.shadowType == ActorShadowType.Projector && ProjectorShadow.instance is { } shadow) shadow.centerTrans = transform;
        base.OnAllLoaded();
    }

    public override void Destory()
    {
        if (actorData?.shadowType == ActorShadowType.Projector && ProjectorShadow.instance is { } shadow) shadow.centerTrans = null;
        base.Destory();
    }
}
