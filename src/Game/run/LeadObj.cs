using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The lead's view: the camera follows it, and it carries the lead's behaviour tree.</summary>
public class LeadObj : ActorObj
{
    private LeadData? m_LeadData;

    public override ActorType actorType => ActorType.Lead;

    public LeadData? leadData => m_LeadData;

    public override void Init(ActorData data)
    {
        base.Init(data);
        m_LeadData = data as LeadData;
    }

    public override void InitBehaviourTree() => RunSeams.behaviourTree.Get()?.Invoke(this);

    // The projector shadow centres on the lead too once the world has it.
    public override void OnAllLoaded()
    {
        if (MainCamera.instance is { } cam) cam.leadTrans = transform;
        base.OnAllLoaded();
    }
}
