/*
 * Drives a run as a state machine whose state lives in the shared LevelData. Enter builds the
 * rooms, registers the message handlers and prepares the first room; Update then waits for the
 * load and sends WaitForStart, and a good reply sets Running. A transfer reply sets TransferRoom
 * and passes through EnterRoom, the same wait and the same reply. Other server messages add rooms,
 * pause the run or show notices. Exit takes down what Enter set up and clears the shared level
 * data.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// Runs one dungeon run from the enter reply to the leave: rooms, in-run panels, loading, the
/// states, transfers, pause, boss countdown sounds and run notices, and the teardown.
/// </summary>
public sealed class BossLevelHandler : ILevelHandler
{
    public const uint kCountDownSound = 2020;
    private const uint kBossNoticeText = 1014007;
    /// <summary>
    /// Serves both as the cap of the shown bar and as the threshold for a finished load: with 500
    /// resources, one still loading gives 0.998 and the run waits.
    /// </summary>
    private const float kMaxShownProgress = 0.999f;
    private const double kCountDownSeconds = 15;

    /// <summary>The in-run panels a run opens, in this order.</summary>
    public static readonly string[] kRunViews =
    {
        "player_blood", "level_main_view", "joystick_view", "drop_item_pnl", "shoot_text", "gold_blood",
        "common_blood", "wild_blood", "boss_blood", "blackview", "attr_anim_view",
    };

    /// <summary>
    /// Baseline for Progress, taken again at each accepted transfer, so that only resources
    /// requested since then count.
    /// </summary>
    private int m_LoadedResCntBeforeEnter;
    /// <summary>
    /// Null means no countdown is held; 0 means one was started but Play returned no sound, so
    /// there is nothing to stop.
    /// </summary>
    private long? m_BossBeginCDAudioUid;
    private long? m_BossEndCDAudioUid;
    private LevelData m_LevelData = new();
    private readonly List<Room> m_RoomList = new();
    private Room? m_CurRoom;
    private readonly Action m_OnRoomPrepared;
    /// <summary>
    /// Kept in a field so that Exit removes exactly the delegates that Enter added.
    /// </summary>
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public BossLevelHandler()
    {
        m_OnRoomPrepared = OnRoomPrepared;
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.WaitForStart.Tag, RspWaitForStart),
            (Protocol.TransferRoom.Tag, RspTransferRoom),
            (Protocol.BossComing.Tag, RspBossComing),
            (Protocol.Marquee.Tag, RspMarquee),
            (Protocol.DupSuspend.Tag, RspDupSuspend),
            (Protocol.AddDupRoom.Tag, RspAddDupRoom),
            (Protocol.BossRefresh.Tag, RspBossRefresh),
        };
    }

    public LevelData levelData => m_LevelData;
    public IReadOnlyList<Room> rooms => m_RoomList;
    public Room? curRoom => m_CurRoom;

    private static IRunWorld world => RunSeams.world.Get()!;

    public void Enter(DupConfig levelInfo, List<PRoomInfo> roomInfoList, uint curRoomUid)
    {
        ViewAutoManager.instance.CleanAllView();
        // Must be read before the rooms preload and the views open, or their resources would be
        // missing from the progress.
        m_LoadedResCntBeforeEnter = ResMgr.instance.loadedCount;
        m_LevelData = LevelDataCenter.instance.levelData;
        foreach (var info in roomInfoList)
        {
            var room = CreateRoom(info);
            // A room of an unsupported type is left out and the run goes on; a later attempt to
            // enter its uid ends in the error branch of EnterRoom.
            if (room == null) continue;
            m_RoomList.Add(room);
            room.Preload();
        }

        NetReceiver.instance.AddHandlers(m_Handlers);
        DimensionDataCenter.instance.Init();
        foreach (var view in kRunViews) GameUI.instance.Open(view, null);
        world.StartRunPresentation();
        EnterRoom(curRoomUid, Vector3.zero);
    }

    private static Room? CreateRoom(PRoomInfo info)
    {
        // The message's roomIndex becomes the room's uid, the key that transfers and notices look
        // up; roomId is only the configuration id handed to the room.
        var id = (uint)info.roomId;
        var uid = (uint)info.roomIndex;
        switch (info.roomType)
        {
            case (long)RoomType.BossRoom:
                return new BossRoom(id, uid);
            case (long)RoomType.GoldRoom:
                return new GoldRoom(id, uid);
            case (long)RoomType.IceFireRoom:
                return new IceFireRoom(id, uid);
            case (long)RoomType.GeneRoom:
                return new GeneRoom(id, uid);
            case (long)RoomType.Dimension:
                return new DimensionRoom(id, uid);
            default:
                BadEntries.Report("[Level] The roomType has not beed supported! (roomType:", info.roomType.ToString(CultureInfo.InvariantCulture) + ")");
                return null;
        }
    }

    /// <summary>
    /// Looks the target up before touching anything, so an unknown uid leaves the world and the
    /// current room as they were. For a known room the world is cleared and the lead moved first,
    /// then the old room exits, then the new one prepares.
    /// </summary>
    private void EnterRoom(uint roomUid, Vector3 leadPos)
    {
        var next = FindRoom(roomUid);
        if (next == null)
        {
            // A room the run does not have: the lead stays where it is.
            CDebug.LogError($"[Room] Can not find room with uid:{roomUid}");
            // Only a transfer has a room to return to; on the first entry m_CurRoom is still null
            // and the state is left alone.
            if (m_CurRoom != null && m_LevelData.levelState == LevelState.TransferRoom) BackToCurrentRoom();
            return;
        }

        world.ClearAllExceptLead();
        m_LevelData.roomUid = roomUid;
        world.MoveLeadToRoom(roomUid, leadPos);
        world.ClearDynamicObj();
        if (m_CurRoom != null)
        {
            m_CurRoom.Exit();
            m_CurRoom = null;
        }

        // Set before Prepare, because OnRoomPrepared takes the room from this field and does
        // nothing when it is null.
        m_CurRoom = next;
        next.Prepare(m_OnRoomPrepared);
    }

    // A transfer to an unknown room: back to running in the current room, fading back in.
    private void BackToCurrentRoom()
    {
        m_LevelData.levelState = LevelState.Running;
        UIBlackImgMgr.instance.HideBlackAnim(LevelDataCenter.kHideBlackTime, null);
    }

    /// <summary>
    /// Returns the first match or null without logging, which leaves the report to the caller.
    /// </summary>
    private Room? FindRoom(uint roomUid)
    {
        foreach (var room in m_RoomList)
            if (room.uid == roomUid) return room;
        return null;
    }

    private void OnRoomPrepared()
    {
        var room = m_CurRoom;
        // Exit clears the field, so a preparation that finishes after the run was left enters
        // nothing.
        if (room == null) return;
        m_LevelData.curRoomType = room.roomType;
        world.ShowScene(room.uid);
        room.Enter();
    }

    public Room? GetRoom(uint roomUid)
    {
        var room = FindRoom(roomUid);
        if (room == null) CDebug.LogError($"[Room] Can not find room with uid:{roomUid}");
        return room;
    }

    /// <summary>
    /// With several rooms of one type, the one added to the list first is returned.
    /// </summary>
    public Room? GetRoom(RoomType roomType)
    {
        foreach (var room in m_RoomList)
            if (room.roomType == roomType) return room;
        CDebug.LogError($"[Room] Can not find room with roomType:{roomType}");
        return null;
    }

    public void Update()
    {
        // States without a case do nothing here; in WaitForStart the run stands still until the
        // server's reply changes the state.
        switch (m_LevelData.levelState)
        {
            case LevelState.Prepare:
            {
                var p = Progress(out _);
                Loading.instance?.SetProgress(Math.Min(p, kMaxShownProgress));
                if (p < kMaxShownProgress) break;
                SendWaitForStart();
                CollectBeforePlay();
                break;
            }
            case LevelState.TransferRoom:
            {
                var p = Progress(out var n);
                // A transfer also needs the new room to be ready. Sending changes the state, so
                // the request goes out once per transfer.
                if ((n < 1 || p >= kMaxShownProgress) && m_CurRoom is { ready: true }) SendWaitForStart();
                break;
            }
            case LevelState.Running:
                BossCountDown();
                m_CurRoom?.Update();
                break;
        }
    }

    /// <summary>
    /// Gives the finished share of the resources requested since the baseline; n is their number.
    /// With a baseline of 100, a loadedCount of 140 and 10 still loading, n is 40 and the result is
    /// 30 / 40 = 0.75. With nothing requested it returns 1, which also avoids dividing by zero.
    /// </summary>
    private float Progress(out int n)
    {
        var res = ResMgr.instance;
        n = res.loadedCount - m_LoadedResCntBeforeEnter;
        return n < 1 ? 1f : (float)(n - res.loadingCount) / n;
    }

    /// <summary>The collections made at the end of a run's load, for a test to see.</summary>
    internal static int collectionsBeforePlay { get; private set; }

    // The load is done and the bar stays up until the start reply: the objects of the lobby and of the
    // load that live on leave the young generations here rather than in the first frames of play. A
    // collection moves its survivors up one generation; the second moves them on into the old one,
    // where a young collection in play no longer copies them.
    private static void CollectBeforePlay()
    {
        GC.Collect(0);
        GC.Collect(1);
        collectionsBeforePlay++;
    }

    private void SendWaitForStart()
    {
        // Leaving Prepare or TransferRoom here keeps the next Update from sending the request
        // again.
        m_LevelData.levelState = LevelState.WaitForStart;
        NetSender.instance.Send(Protocol.WaitForStart.Tag, new WaitForStart.request());
    }

    /// <summary>
    /// Answers both the first start and a transfer, so it hides the loading screen as well as the
    /// black image. An error code is logged and leaves the state and both covers unchanged.
    /// </summary>
    private void RspWaitForStart(Sproto.SprotoTypeBase msg)
    {
        var rsp = (WaitForStart.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        m_LevelData.levelState = LevelState.Running;
        Loading.instance?.HideLoading();
        UIBlackImgMgr.instance.HideBlackAnim(LevelDataCenter.kHideBlackTime, null);
    }

    /// <summary>
    /// A non-zero bossUid means the fight is on and its end is counted down; otherwise the start of
    /// the next fight is. Each branch first stops and releases the other's sound, so that countdown
    /// can start afresh later.
    /// </summary>
    private void BossCountDown()
    {
        var now = m_LevelData.time;
        if (m_LevelData.bossUid != 0)
        {
            StopSound(ref m_BossBeginCDAudioUid);
            var left = m_LevelData.bossFightEndTStamp - now;
            // The window includes 0 and excludes 15: with the end at 100, nothing starts at 85,
            // while at 86 the 14 seconds left start the sound. The null check keeps later frames
            // from starting it again.
            if (left is >= 0 and < kCountDownSeconds && m_BossEndCDAudioUid == null) m_BossEndCDAudioUid = PlayCountDown();
            return;
        }

        StopSound(ref m_BossEndCDAudioUid);
        var toBegin = m_LevelData.bossFightBeginTStamp - now;
        if (toBegin is >= 0 and < kCountDownSeconds && m_BossBeginCDAudioUid == null) m_BossBeginCDAudioUid = PlayCountDown();
        // Also on the frame the held sound starts: a one-second tick then repeats it at once.
        if (m_BossBeginCDAudioUid != null && TimeCtrl.timeMultiple_1) PlayCountDown();
    }

    /// <summary>
    /// Falls back to 0 rather than null, so a sound that could not be played still counts as
    /// started and is not retried every frame.
    /// </summary>
    private static long PlayCountDown() => AudioMgr.instance.Play(kCountDownSound)?.uid ?? 0;

    /// <summary>
    /// Skips the stop call for null and 0, but resets the field in either case.
    /// </summary>
    private static void StopSound(ref long? uid)
    {
        if (uid is >= 1) AudioMgr.instance.StopByUid(uid.Value);
        uid = null;
    }

    public void ReqTransferRoom(RoomType roomType)
    {
        var room = GetRoom(roomType);
        if (room == null) return;
        // Nothing is sent for uid 0 or for the room the lead is already in. The request itself
        // changes no state; the transfer begins with the reply.
        if (room.uid == 0 || room.uid == m_CurRoom?.uid) return;
        NetSender.instance.Send(Protocol.TransferRoom.Tag, new TransferRoom.request { roomIndex = room.uid });
    }

    private void RspTransferRoom(Sproto.SprotoTypeBase msg)
    {
        var rsp = (TransferRoom.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        if (!rsp.HasRoomIndex)
        {
            CDebug.LogError("[Level] TransferRoom reply without roomIndex; the lead stays");
            return;
        }

        // The state must be set before EnterRoom, whose unknown-room branch checks it to return to
        // Running and fade back in. The baseline is also renewed first, so the new room's loading
        // is measured from here.
        m_LevelData.levelState = LevelState.TransferRoom;
        m_LoadedResCntBeforeEnter = ResMgr.instance.loadedCount;
        UIBlackImgMgr.instance.ShowBlackAnim(LevelDataCenter.kShowBlackAnimTime, null);
        var pos = rsp.HasPos && rsp.pos != null ? rsp.pos.ToVector3() : Vector3.zero;
        EnterRoom((uint)rsp.roomIndex, pos);
    }

    /// <summary>
    /// Without an argument it toggles, with one it sets that state. The time is stamped on resuming
    /// as well as on pausing.
    /// </summary>
    public void Pause(bool? toPause = null)
    {
        m_LevelData.pauseTStamp = m_LevelData.time;
        m_LevelData.pause = toPause ?? !m_LevelData.pause;
        world.PauseActors(m_LevelData.pause);
        if (m_LevelData.pause) GameUI.instance.Open("pause_view", null);
        else GameUI.instance.Close("pause_view");
    }

    /// <summary>
    /// Asks for the opposite of the current state, 1 to pause and 0 to resume; the local run
    /// changes only when RspDupSuspend arrives.
    /// </summary>
    public void ReqPause() =>
        NetSender.instance.Send(Protocol.DupSuspend.Tag, new DupSuspend.request { state = m_LevelData.pause ? 0 : 1 });

    private void RspDupSuspend(Sproto.SprotoTypeBase msg)
    {
        var rsp = (DupSuspend.response)msg;
        // Synchronised before Pause, so that pauseTStamp is taken from the corrected clock.
        if (rsp.HasTimestamp) m_LevelData.SyncTime(rsp.timestamp);
        Pause(rsp.state == 1);
    }

    private void RspAddDupRoom(Sproto.SprotoTypeBase msg)
    {
        var rsp = (AddDupRoom.response)msg;
        if (!rsp.HasRoomInfo || rsp.roomInfo == null)
        {
            CDebug.LogError("[Level] AddDupRoom without roomInfo");
            return;
        }

        // The room's data is stored before the room object is created. Unlike the rooms in Enter,
        // this one is not preloaded; its Prepare runs when the lead is sent there.
        LevelDataCenter.instance.AddRoomData(rsp.roomInfo);
        var room = CreateRoom(rsp.roomInfo);
        if (room != null) m_RoomList.Add(room);
    }

    private void RspBossComing(Sproto.SprotoTypeBase msg)
    {
        var rsp = (BossComing.response)msg;
        var monster = ExcelDataManager.instance.GetExcelData<MonsterBaseInfo>("MonsterBaseInfo", (uint)rsp.baseId, true);
        var room = GetRoom((uint)rsp.roomIndex);
        // GetRoom has already logged the unknown room, so the notice is just dropped. A missing
        // monster row only leaves its name empty.
        if (room == null) return;
        var format = ExcelDataManager.instance.GetText(kBossNoticeText);
        ShootTextDataCenter.instance.ShowSystemText(TextFormatter.Format(format, monster?.TextName ?? "", room.roomData?.name ?? ""));
    }

    // The ice-fire monsters' cool-downs, kept for the whole run.
    private static void RspBossRefresh(Sproto.SprotoTypeBase msg) =>
        LevelDataCenter.instance.iceFireRoomData?.ApplyCds(((BossRefresh.response)msg).cds);

    private void RspMarquee(Sproto.SprotoTypeBase msg)
    {
        var rsp = (Marquee.response)msg;
        var format = ExcelDataManager.instance.GetText((uint)rsp.textId);
        var elems = rsp.elems;
        // Null elems give an empty argument array; otherwise the elements fill the text's
        // placeholders in their own order.
        var args = new object?[elems?.Count ?? 0];
        for (var k = 0; k < args.Length; k++) args[k] = MarqueeArg(elems![k]);
        ShootTextDataCenter.instance.ShowSystemText(TextFormatter.Format(format, args));
    }

    /// <summary>
    /// Turns one element into text by typeId: 1 is a treasure name in its quality colour, 2 a skill
    /// name, 3 an attribute with its value. Unknown types and missing rows give empty text in place
    /// of the name, so the other arguments keep their positions.
    /// </summary>
    public static string MarqueeArg(PMarqueeEle ele)
    {
        // Missing or empty intParams count as 0.
        var first = ele.intParams is { Count: > 0 } ints ? ints[0] : 0;
        switch (ele.typeId)
        {
            case 1:
            {
                var treasure = EquipDataCenter.instance.GetEquipConfigById((uint)first);
                if (treasure == null) return "";
                var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", treasure.quality, true);
                return $"<color=#{quality?.Color ?? ""}>{treasure.name}</color>";
            }
            case 2:
                return ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)first, true)?.Name ?? "";
            case 3:
            {
                var abb = ele.strParams is { Count: > 0 } strs ? strs[0] : "";
                var name = ExcelDataManager.instance.GetAttrByName(abb)?.Name ?? "";
                // The value arrives in hundredths: 250 becomes "+2.5" after the name. Narrowing to
                // float and printing seven digits hides the rounding noise of the multiplication,
                // so 7 shows as 0.07.
                var value = (float)(first * 0.01);
                return name + "+" + value.ToString("G7", CultureInfo.InvariantCulture);
            }
            default:
                return "";
        }
    }

    public void Exit()
    {
        ViewAutoManager.instance.CleanAllView();
        RunSeams.clearResume.Get()?.Invoke();
        world.StopRunPresentation();
        // The current room exits before the loop destroys it along with the rest; clearing the
        // field also disarms a late OnRoomPrepared.
        if (m_CurRoom != null)
        {
            m_CurRoom.Exit();
            m_CurRoom = null;
        }

        foreach (var room in m_RoomList) room.Destroy();
        m_RoomList.Clear();
        NetReceiver.instance.RemoveHandlers(m_Handlers);
        StopSound(ref m_BossBeginCDAudioUid);
        StopSound(ref m_BossEndCDAudioUid);
        LevelDataCenter.instance.Clear();
        world.ClearRun();
        // Sent last, so listeners find the rooms, handlers and level data already cleared.
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
    }
}
