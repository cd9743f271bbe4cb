namespace Corvane.Run;

/// <summary>
/// A live room of the run: loads its scene, plays its music and raises the room events. Kinds add
/// their own work around <see cref="Enter"/> and before <see cref="Exit"/>, so RoomExit comes last.
/// </summary>
public abstract class Room
{
    private readonly Action m_OnPrepared;
    private Action? m_OnResLoaded;
    private AudioObj? m_AudioObj;
    private long m_AudioUid;
    protected LevelData? m_LevelData;

    protected Room(uint id, uint uid)
    {
        this.id = id;
        this.uid = uid;
        m_LevelData = LevelDataCenter.instance.levelData;
        roomData = LevelDataCenter.instance.GetRoomData(uid);
        m_OnPrepared = OnPrepared;
    }

    public bool ready { get; private set; }
    public uint id { get; }
    public uint uid { get; }
    public abstract RoomType roomType { get; }
    public RoomData? roomData { get; private set; }

    private static IRunWorld world => RunSeams.world.Get()!;

    /// <summary>Adds or removes a kind's reply handlers, which live only while the lead is inside.</summary>
    protected static void Listen((int tag, ReqHandler handler)[] handlers, bool on)
    {
        if (on) NetReceiver.instance.AddHandlers(handlers);
        else NetReceiver.instance.RemoveHandlers(handlers);
    }

    /// <summary>The lead's automatic enemy search radius (unlimited is the largest float).</summary>
    protected static void SetLeadSeekRadius(float radius)
    {
        if (Corvane.GameWorld.ActorDataCenter.instance.leadData is { } lead) lead.seekEnemyRadius = radius;
    }

    public void Preload()
    {
        if (roomData == null) return;
        world.LoadScene(roomData.sceneName, uid, null, true);
    }

    public virtual void Destroy()
    {
        roomData = null;
        m_LevelData = null;
    }

    public virtual void Update() { }

    public virtual void Prepare(Action? onLoaded)
    {
        ready = false;
        m_OnResLoaded = onLoaded;
        if (roomData == null)
        {
            CDebug.LogError($"[Room] Room {uid} has no data; entered without its scene");
            OnPrepared();
            return;
        }

        world.LoadScene(roomData.sceneName, uid, m_OnPrepared, false);
    }

    private void OnPrepared()
    {
        ready = true;
        var action = m_OnResLoaded;
        m_OnResLoaded = null;
        action?.Invoke();
    }

    public virtual void Enter()
    {
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        world.SetTransferDoorState(uid, false);
        var bgm = roomData?.bgmId ?? 0;
        if (bgm == 0) return;
        m_AudioObj = AudioMgr.instance.Play(bgm);
        m_AudioUid = m_AudioObj?.uid ?? 0;
    }

    public virtual void Exit()
    {
        if (m_AudioObj != null)
        {
            if (m_AudioUid >= 1) AudioMgr.instance.StopByUid(m_AudioUid);
            m_AudioObj = null;
            m_AudioUid = 0;
        }

        world.HideScene(uid);
        MsgManager.instance.Dispatch(MsgEnum.RoomExit);
    }
}

/// <summary>The boss room: shows its transfer door on the first running frame without a boss fight.</summary>
public sealed class BossRoom : Room
{
    private bool m_ShowDoor;
    private readonly BossRoomData? m_BossRoomData;

    public BossRoom(uint id, uint uid) : base(id, uid) => m_BossRoomData = roomData as BossRoomData;

    public override RoomType roomType => RoomType.BossRoom;

    public BossRoomData? bossRoomData => m_BossRoomData;

    public override void Update()
    {
        base.Update();
        if (m_ShowDoor || m_LevelData == null || m_LevelData.bossUid != 0) return;
        m_ShowDoor = true;
        RunSeams.world.Get()!.SetTransferDoorState(uid, true);
    }

    public override void Exit()
    {
        m_ShowDoor = false;
        RunSeams.world.Get()!.SetTransferDoorState(uid, false);
        base.Exit();
    }
}
