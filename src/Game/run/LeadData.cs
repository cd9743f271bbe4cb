using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The dash state of the lead.</summary>
public sealed class FlashData
{
    public bool flashing;
    public double cdStamp;
}

/// <summary>The local player's hero. Thin form with what the world side reads; the run side completes it.</summary>
public class LeadData : PlayerData
{
    public double reliveTStamp;
    public float reliveTime;
    public double collectTSramp;
    public float collectTime;
    public double snareTStamp;
    public float snareTime;
    public FlashData flashData = new();

    public LeadData(uint heroId) : base(heroId)
    {
        actorType = ActorType.Lead;
        isLead = true;
    }
}
