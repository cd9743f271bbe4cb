using Engine;
namespace Corvane.Run;

/// <summary>The run's state. Thin form with the run clock and the current room; the run side completes it.</summary>
public sealed class LevelData
{
    public double time;
    public uint roomUid;
    public double bossFightEndTStamp;
}

/// <summary>The run data centre. Thin form; the run side completes it.</summary>
public sealed class LevelDataCenter
{
    private static LevelDataCenter? s_Instance;

    static LevelDataCenter()
    {
        ClientStatics.Register(static () => s_Instance = null);
    }

    public static LevelDataCenter instance => s_Instance ??= new LevelDataCenter();

    public LevelData levelData = new();

    /// <summary>The lead's level inside the run; -1 until the first level push.</summary>
    public int roleLvl { get; set; } = -1;

    public float curExpLvl;
    public float nextExpLvl;
}
