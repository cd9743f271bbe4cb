namespace Corvane.GameWorld;

/// <summary>What the world reads and stamps of a player's record: the passage, collecting, reliving and snares.</summary>
public interface IPlayerRecord
{
    bool transfering { get; }
    float collectTime { get; }
    double collectTSramp { get; }
    double reliveTStamp { get; set; }
    float reliveTime { get; set; }
    float snareTime { get; set; }
    double snareTStamp { get; set; }
}

/// <summary>The local player's record: a player's, and its dash.</summary>
public interface ILeadRecord : IPlayerRecord
{
    FlashData flashData { get; }
}

/// <summary>The lead's dash: its parameters from the tables and the cooldown stamp.</summary>
public sealed class FlashData
{
    public bool flashing;
    public float distance;
    public float flashTime;
    public float cd;
    public double cdStamp;
}
