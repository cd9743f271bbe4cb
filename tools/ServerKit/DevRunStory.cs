using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer run's story as one script, its beats in the order a run happens: each beat names
/// the request it follows and plays once that request's reply is written (the beats of one request
/// in the order listed), pushing what the features make. The story alone keeps where the run is.
/// </summary>
public sealed class DevRunStory
{
    /// <summary>The guide's skill bar step; the new player's trial run is lost once it has ended.</summary>
    public const long kLastGuideRow = 90102;

    // How long the trial run waits for the guide.
    private const int kGuideWaitMs = 30_000;

    private const int kStepMs = 300;

    private readonly record struct Beat(long request, Action<LoopbackServer.Connection, LoopbackServer.Frame> play);

    private readonly DevState m_State;
    private readonly DevRooms m_Rooms;
    private readonly DevFights m_Fights;
    private readonly DevSkillBag m_Skills;
    private readonly DevTreasures m_Treasures;
    private readonly DevRestart m_Restart;
    private readonly Beat[] m_Script;

    // Where the run is: the rooms started since the entry (1 room 1, 2 room 2), the special room the
    // lead was sent to, the start held for the skill offer, the last round won, the tasks handed in,
    // whether the dimension result's leave is still to come, and the new player's guide.
    private int m_Starts;
    private long m_Room;
    private readonly object m_SkillLock = new();
    private bool m_SkillOffered;
    private (LoopbackServer.Connection connection, LoopbackServer.Frame frame)? m_HeldStart;
    private int m_LastRoundWon;
    private int m_Submitted;
    private int m_ResultLeaves;
    private readonly TaskCompletionSource m_GuideDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // The trial run: 1 once it waits for the guide, 2 once lost (by whichever of the guide's end and the wait comes first).
    private int m_Trial;

    public DevRunStory(DevState state, DevRooms rooms, DevFights fights, DevSkillBag skills, DevTreasures treasures, DevRestart restart)
    {
        m_State = state;
        m_Rooms = rooms;
        m_Fights = fights;
        m_Skills = skills;
        m_Treasures = treasures;
        m_Restart = restart;
        m_Script = new Beat[]
        {
            // The dungeon is entered: dungeon 101 fills the treasure bags before the HUD can ask.
            new(Protocol.EnterDup.Tag, (_, f) => Enter(f.Body<EnterDup.request>().dupId)),
            // A room starts; the first of the first run waits for the skill offer's pick (not a new player's).
            new(Protocol.WaitForStart.Tag, (c, f) => { if (!HoldForSkillOffer(c, f)) Started(c); }),
            new(Protocol.ThreeToOneResult.Tag, (_, _) => ResumeHeldStart()),
            // A start in the gene room shows its bosses, in the dimension its tasks.
            new(Protocol.WaitForStart.Tag, (c, _) => SpecialRoomStarted(c)),
            // Room 2 starts: the fight opens, and in dungeon 101 the treasure run begins.
            new(Protocol.WaitForStart.Tag, (c, _) => { if (inRoomTwo) m_Fights.Opening(c); }),
            new(Protocol.WaitForStart.Tag, (c, _) =>
            {
                if (inRoomTwo && m_State.dungeon == DevTreasures.kDungeon) m_Treasures.StartRun(c);
            }),
            // Resumed from the menu's pause: the last round is won, then on to the gold room.
            new(Protocol.DupSuspend.Tag, (c, f) => { if (f.Body<DupSuspend.request>().state == 0) LastRound(c); }),
            // The gold room's jungle boss is called: a boss fight is due, and on to the ice-fire island.
            new(Protocol.CallJungleBoss.Tag, (c, _) =>
            {
                m_Fights.BossDue(c);
                TransferTo(c, DevRooms.kIceFireRoom, "the ice-fire island");
                m_Rooms.CollectArea(c);
            }),
            // The crystal is collected: on to the gene room.
            new(Protocol.StartCollect.Tag, (c, _) => TransferTo(c, DevRooms.kGeneRoom, "the gene room")),
            // The gene boss is challenged, beaten a step later, and the dungeon won a step after.
            new(Protocol.CallGeneBoss.Tag, (c, f) => FightGeneBoss(c, f.Body<CallGeneBoss.request>().bossType)),
            // The chosen dimension world is created: on to it.
            new(Protocol.CreateChallengeRoom.Tag, (c, _) => TransferTo(c, DevRooms.kDimensionRoom, m_Rooms.OpenDimension(c))),
            new(Protocol.SubmitTask.Tag, (c, _) =>
            {
                m_State.log("[DevServer] task handed in: " + DevState.Id(Interlocked.Increment(ref m_Submitted)));
                DevRooms.Tasks(c, 3, 3);
            }),
            // The dimension challenge ends: its result.
            new(Protocol.SetDupEnd.Tag, (c, _) =>
            {
                m_State.log("[DevServer] the dimension challenge ends");
                m_Rooms.ChallengeResult(c);
            }),
            // The result's close, its second leave, is the walk's last request before the growth book:
            // answered, then the server restarts with nothing of the walk on the way. (Earlier, on the
            // reopened lobby's requests, the walk's tap on the result could race the drop and its leave
            // be written after a resume that was never answered.)
            new(Protocol.LeaveDup.Tag, (c, _) => m_Restart.GoDownIfDue(c)),
            // The new player's guide ends its skill bar step: the trial run is lost, pushed right after
            // the reply (from a continuation it could come any time later, after the screen was taken as settled).
            new(Protocol.NewHandThingEnd.Tag, (c, f) =>
            {
                if (f.Body<NewHandThingEnd.request>().id != kLastGuideRow) return;
                m_GuideDone.TrySetResult();
                LoseTrial(c);
            }),
        };
    }

    /// <summary>The beats after each request, and the run's leave, whose answer depends on where the run is.</summary>
    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.LeaveDup.Tag, _ => Leave())
            .AfterEach(Play);

    /// <summary>On the entry's reply: the starts are counted anew.</summary>
    public void Entering() => Interlocked.Exchange(ref m_Starts, 0);

    private bool inRoomTwo => Volatile.Read(ref m_Starts) == 2;

    private void Play(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        foreach (var beat in m_Script)
            if (beat.request == frame.tag) beat.play(connection, frame);
    }

    private void Enter(long dungeon)
    {
        m_State.dungeon = dungeon;
        if (dungeon == DevTreasures.kDungeon) m_Treasures.Fill();
    }

    private bool HoldForSkillOffer(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_SkillLock)
        {
            if (m_State.newPlayer || m_SkillOffered) return false;
            m_SkillOffered = true;
            m_HeldStart = (connection, frame);
        }

        m_Skills.Offer(connection);
        return true;
    }

    private void ResumeHeldStart()
    {
        (LoopbackServer.Connection connection, LoopbackServer.Frame frame)? held;
        lock (m_SkillLock)
        {
            held = m_HeldStart;
            m_HeldStart = null;
        }

        if (held is { } start && !HoldForSkillOffer(start.connection, start.frame)) Started(start.connection);
    }

    // Room 1 sends the lead on to room 2; room 2 plays the HUD's run, or the new player's trial run.
    private void Started(LoopbackServer.Connection connection)
    {
        var start = Interlocked.Increment(ref m_Starts);
        if (start == 1) m_Rooms.FirstRoom(connection);
        else if (start == 2 && !m_State.newPlayer) PlayHudRun(connection);
        else if (start == 2) _ = Task.Run(() => PlayTrialRun(connection));
    }

    // After the treasure screens, the scouts' fight; two buffs come and one goes, round 1 is won,
    // the lead dies and is revived. The last round waits for the menu's pause and resume.
    private void PlayHudRun(LoopbackServer.Connection connection)
    {
        Interlocked.Exchange(ref m_LastRoundWon, 0);
        _ = Task.Run(async () =>
        {
            await m_Treasures.RunDone();
            await m_Fights.Scouts(connection, kStepMs);
            await Task.Delay(kStepMs);
            m_Fights.TwoBuffs(connection);
            await Task.Delay(kStepMs);
            m_Fights.BuffEndsAndFirstRoundWon(connection);
            await Task.Delay(kStepMs);
            m_Fights.LeadDies(connection, 3 * kStepMs);
            await Task.Delay(3 * kStepMs);
            m_Fights.LeadRevived(connection);
        });
    }

    // The new player's run is paused and resumed, then lost once the guide is through (or after a wait).
    private async Task PlayTrialRun(LoopbackServer.Connection connection)
    {
        await Task.Delay(kStepMs);
        DevRun.Suspend(m_State, connection, pause: true);
        await Task.Delay(kStepMs);
        Interlocked.Exchange(ref m_Trial, 1);
        DevRun.Suspend(m_State, connection, pause: false);
        await Task.Delay(kStepMs);
        await Task.WhenAny(m_GuideDone.Task, Task.Delay(kGuideWaitMs));
        LoseTrial(connection);
    }

    // Once: the guide's end may come before the trial waits for it, or never.
    private void LoseTrial(LoopbackServer.Connection connection)
    {
        if (Interlocked.CompareExchange(ref m_Trial, 2, 1) == 1) DevRun.Lose(m_State, connection);
    }

    private void LastRound(LoopbackServer.Connection connection)
    {
        if (Interlocked.Exchange(ref m_LastRoundWon, 1) != 0) return;
        m_Fights.LastRoundWon(connection);
        if (m_State.dungeon != DevRooms.kDungeon)
        {
            m_Rooms.End(connection);
            return;
        }

        Interlocked.Exchange(ref m_Submitted, 0);
        Interlocked.Exchange(ref m_ResultLeaves, 0);
        TransferTo(connection, DevRooms.kGoldRoom, "the gold room");
    }

    private void TransferTo(LoopbackServer.Connection connection, long room, string what)
    {
        Interlocked.Exchange(ref m_Room, room);
        m_Rooms.Transfer(connection, room, what);
    }

    private void SpecialRoomStarted(LoopbackServer.Connection connection)
    {
        switch (Interlocked.Read(ref m_Room))
        {
            case DevRooms.kGeneRoom:
                DevRooms.GeneBosses(connection, 0);
                break;
            case DevRooms.kDimensionRoom:
                DevRooms.Tasks(connection, 3, 2);
                m_State.log("[DevServer] the dimension's tasks");
                break;
        }
    }

    private void FightGeneBoss(LoopbackServer.Connection connection, long bossType)
    {
        DevRooms.GeneBosses(connection, bossType);
        _ = Task.Run(async () =>
        {
            await Task.Delay(kStepMs);
            m_Rooms.GeneBossBeaten(connection);
            await Task.Delay(kStepMs);
            m_Rooms.DungeonWon(connection);
        });
    }

    // The dimension result's first LeaveDup ends the run and the result stays over the lobby; the one its
    // close sends after that finds no run and is answered without a second end, and the restart is due.
    private LeaveDup.response Leave()
    {
        if (Interlocked.Exchange(ref m_Room, 0) == DevRooms.kDimensionRoom) Interlocked.Exchange(ref m_ResultLeaves, 1);
        else if (Interlocked.Exchange(ref m_ResultLeaves, 0) == 1)
        {
            m_Restart.Due();
            return new LeaveDup.response { errCode = 0, leaveType = 4 };
        }

        m_State.log("[DevServer] the run ends: leaveType 4");
        return new LeaveDup.response { errCode = 0, leaveType = 4 };
    }
}
