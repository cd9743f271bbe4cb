using ReZovodiza;

namespace Corvane.Run;

public enum LevelState
{
    Prepare = 0,
    TransferRoom = 1,
    WaitForStart = 2,
    Running = 3,
    Settlement = 4,
}

/// <summary>One run: its state, room, boss rounds and stamps, pause, and the run clock.</summary>
public sealed class LevelData : ILevelState
{
    /// <summary>
    /// The most boss rounds a run is taken to have: the HUD's round list makes a cell for each (the
    /// result shows the first four), so a count beyond any dungeon's is refused rather than built.
    /// </summary>
    public const int kMaxRound = 100;

    public int geneRoomOnLimit;
    public bool pause;
    public int curRound;
    public int maxRound;
    public uint roomUid;
    public uint bossUid;
    public double lastSyncServerTStamp;
    public double lastSyncClientTStamp;
    public double pauseTStamp;
    public double bossFightBeginTStamp;
    public double bossFightEndTStamp;
    public LevelState levelState;
    public RoomType curRoomType;
    public int bossEnd;
    public DupConfig? levelInfo;

    /// <summary>The run clock in seconds: frozen while paused, else the server's time moved on by the engine's.</summary>
    public double time => pause ? pauseTStamp : lastSyncServerTStamp + (Engine.Time.time - lastSyncClientTStamp);

    uint ILevelState.roomUid => roomUid;
    double ILevelState.bossFightEndTStamp => bossFightEndTStamp;

    /// <summary>Sets the clock from a server timestamp in milliseconds.</summary>
    public void SyncTime(long serverMilliseconds)
    {
        lastSyncServerTStamp = serverMilliseconds * 0.001;
        lastSyncClientTStamp = Engine.Time.time;
    }

    public void Clear()
    {
        pause = false;
        bossEnd = 0;
        levelState = LevelState.Prepare;
        bossFightBeginTStamp = 0;
        bossFightEndTStamp = 0;
        curRound = 0;
        maxRound = 0;
        roomUid = 0;
        bossUid = 0;
        lastSyncServerTStamp = 0;
        lastSyncClientTStamp = 0;
    }
}

/// <summary>The level data centre as the world reads it, the centre of the moment at each read.</summary>
public sealed class LevelSource : ILevelSource
{
    public ILevelState levelData => LevelDataCenter.instance.levelData;
    public int roleLvl => LevelDataCenter.instance.roleLvl;
    public float curExpLvl => LevelDataCenter.instance.curExpLvl;
    public float nextExpLvl => LevelDataCenter.instance.nextExpLvl;
}

/// <summary>The dungeon result of DupEnd.</summary>
public sealed class DupEndData
{
    public int dupType;
    public int victory;
    public int curRound;
    public int dupId;
    public readonly List<GoodInfo> goodslist = new();
    public SprotoType.PProfInformation? profInfo;
    public SprotoType.PAccountInformation? accountInfo;
    public List<long> devourTreasureIdList = new();
    public int devourMax;
    public int skill1EnhanceSum;
    public int skill2EnhanceSum;
    public List<long> bossKillTime = new();
    public int dupTime;
}

/// <summary>The dimension result of ChallengeShowUI.</summary>
public sealed class DimensionEndData
{
    public SprotoType.PHeroInform? pHeroInform;
    public List<SprotoType.PItemProp> pItemPropList = new();
    public List<SprotoType.PSkillInfo> pSkillInfosList = new();
    public readonly List<uint> putOnTreasureInfoList = new();
    public readonly List<uint> devourIdList = new();
    public int devourTreasureMax;
}
