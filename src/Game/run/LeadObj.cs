using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The lead's view: the camera and the projected shadow follow it, and it carries the lead's behaviour tree.</summary>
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

    /// <summary>A new shared record each time; the tree is made once and rebound afterwards.</summary>
    public override void InitBehaviourTree()
    {
        var data = new BTSharedData { actorData = actorData, actorObj = this };
        m_BTSharedData = data;
        if (m_BehaviourTree != null)
        {
            m_BehaviourTree.SetData(data);
            return;
        }

        m_BehaviourTree = new BTLead();
        m_BehaviourTree.CreateTree(data);
    }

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
