namespace Corvane.GameWorld;

/// <summary>One run as the world reads it: the run clock, the current room and the boss fight's end.</summary>
public interface ILevelState
{
    /// <summary>The run clock in seconds (frozen while the run is paused).</summary>
    double time { get; }

    uint roomUid { get; }

    double bossFightEndTStamp { get; }
}

/// <summary>The run in progress and the lead's in-run level, as the world reads them.</summary>
public interface ILevelSource
{
    /// <summary>The run in progress; a new run brings a new one.</summary>
    ILevelState levelData { get; }

    /// <summary>The lead's in-run level, -1 before the first.</summary>
    int roleLvl { get; }

    float curExpLvl { get; }
    float nextExpLvl { get; }
}
