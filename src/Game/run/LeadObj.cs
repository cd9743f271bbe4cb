using Engine;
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

    /// <summary>
    /// Keyboard steering: a press or hold clears the target, then W, S, A, D put the destination one
    /// unit forward, back, left or right of the lead and F dashes; a release does nothing.
    /// </summary>
    public void OnKeyboardAction(KeyCode keyName, KeyboardStatus keyStatus, float pressedTime)
    {
        if (keyStatus == KeyboardStatus.Release || m_LeadData is not { } lead) return;
        lead.ResetTarget();
        switch (keyName)
        {
            case KeyCode.W: lead.destination = lead.position + new Vector3(0f, 0f, 1f); break;
            case KeyCode.S: lead.destination = lead.position + new Vector3(0f, 0f, -1f); break;
            case KeyCode.A: lead.destination = lead.position + new Vector3(-1f, 0f, 0f); break;
            case KeyCode.D: lead.destination = lead.position + new Vector3(1f, 0f, 0f); break;
            case KeyCode.F: lead.Flash(); break;
        }
    }

    /// <summary>The keyboard handler stays detached: the lead is steered by the joystick.</summary>
    public void HookInput()
    {
    }

    public void UnhookInput()
    {
    }

    public override void Destory()
    {
        if (actorData?.shadowType == ActorShadowType.Projector && ProjectorShadow.instance is { } shadow) shadow.centerTrans = null;
        base.Destory();
    }
}
