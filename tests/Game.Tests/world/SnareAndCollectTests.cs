/*
 * Drives snares and collect areas through pushed EnterView and LeaveView messages and a lead that
 * is placed by hand. The constructor loads the rooms, registers a recording tip panel and enters
 * the lead, so each test starts in a running level with an empty log. Results show in three
 * places: activation requests received by the scripted server, calls noted by the panel, and
 * notices gathered from the system text event. Requests reach the server on their own time and are
 * waited for, while panel calls and notices are checked right after a frame or call.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Snares and collect areas put into view by the server, checked against the lead each frame.</summary>
public sealed class SnareAndCollectTests : WorldTest
{
    /// <summary>
    /// Notes tip calls as text so that a test can compare their order and number in one assertion;
    /// the position is left out of the text.
    /// </summary>
    private sealed class RecordingSnareView : IGameUIPanel, ISnareTips
    {
        public readonly List<string> calls = new();
        public void Open() { }
        public void Close() { }
        public void ShowTips(uint snareId, uint snareUid, Vector3 pos, string description) => calls.Add($"show {snareId} {snareUid} {description}");
        public void HideTips() => calls.Add("hide");
    }

    private readonly RecordingSnareView m_View = new();
    private readonly List<string> m_Notices = new();

    public SnareAndCollectTests()
    {
        world.Room("room_b", -50, -50, 50, 50);
        world.Start();
        var loaded = false;
        SceneMgr.instance.LoadScene("room_b", 2, () => loaded = true, true);
        frames.StepUntil(() => loaded, 30);
        GameUI.instance.RegisterView(SceneSnareObj.kSnareView, m_View);
        // Room 2 is loaded as well, so records for it are accepted, but the run's current room is
        // kRoom; the other-room test relies on that difference.
        LevelDataCenter.instance.levelData.roomUid = kRoom;
        world.Enter(Lead(1, -4, -2));
        // The event carries no text, so the handler must copy systemText while the event is being
        // raised, before a later notice replaces it.
        MsgManager.instance.Add(MsgEnum.SystemTextEvent, () => m_Notices.Add(ShootTextDataCenter.instance.systemText));
        log.Clear();
    }

    /// <summary>
    /// Fetched on each use, because clearing the actor data and entering again replaces the lead's
    /// data.
    /// </summary>
    private static Corvane.Run.LeadData lead => (Corvane.Run.LeadData)ActorDataCenter.instance.leadData!;

    private void Snares(params PSnare[] snares) => world.Push(Protocol.EnterView.Tag, new EnterView.response { snare = snares.ToList() });

    /// <summary>
    /// The position is the origin for each snare, though the areas the tests walk into lie around
    /// (10, 0, 10): a snare's shape is not centred on pos.
    /// </summary>
    private static PSnare Snare(uint uid, uint snareId, uint room = kRoom) => new() { uid = uid, snareId = snareId, roomIndex = room, pos = P(0, 0, 0) };

    /// <summary>
    /// Counts since the world started, so a second entry is expected to bring the total to 2, not
    /// 1.
    /// </summary>
    private int Activations() => world.server!.received.Count(f => f.tag == Protocol.ActivateSnareEffect.Tag);

    // The lead stands where it is put, so its tree does not walk it back.
    private void WalkTo(float x, float y, float z)
    {
        lead.position = lead.destination = new Vector3(x, y, z);
        frames.Step();
    }

    [Theory]
    [InlineData(kSquareSnare, 12f, 5f, 8f, true)]       // bounds included, height ignored
    [InlineData(kSquareSnare, 12.1f, 0f, 10f, false)]
    [InlineData(kCircleSnare, 10f, 3f, 10f, false)]     // height counts
    [InlineData(kCircleSnare, 11f, 1f, 11f, true)]
    public void A_snare_contains_what_its_shape_says(uint snareId, float x, float y, float z, bool inside)
    {
        Snares(Snare(7, snareId));
        // Asks the shape directly, without moving the lead. Measured from (10, 0, 10), the
        // circle's outside point is 3 away and its inside point about 1.73, while the square
        // accepts a point 5 up.
        Assert.Equal(inside, SceneMgr.instance.GetSnareObj(7)!.Inside(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_snare_without_confirmation_asks_the_server_once_per_entry()
    {
        Snares(Snare(7, kSquareSnare));
        WalkTo(11, 0, 11);
        // The lead stays inside for these frames; a request sent per frame rather than per entry
        // would push the total past the 2 expected later.
        frames.Step(5);
        Assert.True(ScriptedServer.WaitUntil(() => Activations() == 1));
        WalkTo(0, 0, 0);
        WalkTo(9, 0, 9);
        Assert.True(ScriptedServer.WaitUntil(() => Activations() == 2));
        var req = world.server!.received.Last(f => f.tag == Protocol.ActivateSnareEffect.Tag).Body<ActivateSnareEffect.request>();
        Assert.Equal((7L, (long)kSquareSnare), (req.uid, req.snareId));
        Assert.Empty(m_View.calls);
    }

    [Fact]
    public void A_confirmation_snare_shows_its_tip_once_per_entry_and_hides_it_on_leaving()
    {
        Snares(Snare(8, kCircleSnare));
        WalkTo(10, 0, 11);
        frames.Step(3);
        WalkTo(0, 0, 0);
        WalkTo(10, 0, 10);
        // The list ends with a show because the lead is still inside; the lack of requests shows
        // that the tip alone activates nothing.
        Assert.Equal(new[] { $"show {kCircleSnare} 8 踩下?", "hide", $"show {kCircleSnare} 8 踩下?" }, m_View.calls);
        Assert.Equal(0, Activations());
    }

    [Fact]
    public void A_snare_of_another_room_never_triggers()
    {
        Snares(Snare(9, kSquareSnare, room: 2));
        // This point lies inside the square, so the room is the only thing left to stop the snare.
        WalkTo(10, 0, 10);
        frames.Step(3);
        Assert.Equal(0, Activations());
    }

    [Fact]
    public void A_delayed_success_shows_its_notice_after_the_delay_and_sets_the_leads_snare_progress()
    {
        Snares(Snare(7, kSquareSnare), Snare(8, kCircleSnare));
        var level = LevelDataCenter.instance.levelData;
        level.pause = true;
        // While paused, the run clock reads pauseTStamp, which lets the test set the time. The
        // square snare's delay is 1.5, so success at 10 is due at 11.5, and 11.4 is still too
        // early.
        level.pauseTStamp = 10;
        SceneMgr.instance.GetSnareObj(7)!.TryActiveRsp(true);
        Assert.Equal(1.5f, lead.snareTime, 5);
        Assert.Equal(11.5, lead.snareTStamp, 5);
        level.pause = true;
        level.pauseTStamp = 11.4;
        frames.Step();
        Assert.Empty(m_Notices);
        // The run clock at the stamp itself has reached it.
        level.pause = true;
        // Takes the stored stamp rather than a literal 11.5, so the clock equals it exactly and
        // the test pins the inclusive comparison.
        level.pauseTStamp = lead.snareTStamp;
        frames.Step();
        Assert.Equal(new[] { "成功" }, m_Notices);

        // Without a delay the notice shows at once and the progress stays; a failure shows its own.
        SceneMgr.instance.GetSnareObj(8)!.TryActiveRsp(true);
        // This snare has a delay, yet its failure notice shows at once: only success waits.
        SceneMgr.instance.GetSnareObj(7)!.TryActiveRsp(false);
        Assert.Equal(new[] { "成功", "成功", "失败" }, m_Notices);
        Assert.Equal(11.5, lead.snareTStamp, 5);
    }

    [Fact]
    public void A_waiting_success_notice_waits_while_there_is_no_lead_and_shows_once_the_lead_is_back()
    {
        Snares(Snare(7, kSquareSnare));
        var level = LevelDataCenter.instance.levelData;
        level.pause = true;
        level.pauseTStamp = 10;
        SceneMgr.instance.GetSnareObj(7)!.TryActiveRsp(true);
        ActorDataCenter.instance.Clear();
        // The notice was due at 11.5, so at 12 only the missing lead holds it back; it must be
        // kept, not dropped.
        level.pauseTStamp = 12;
        frames.Step(3);
        Assert.Null(ActorDataCenter.instance.leadData);
        Assert.Empty(m_Notices);

        world.Enter(Lead(1, -4, -2));
        frames.Step();
        Assert.Equal(new[] { "成功" }, m_Notices);
    }

    [Fact]
    public void A_pooled_snare_comes_back_with_the_lead_outside_and_no_notice_waiting()
    {
        Snares(Snare(7, kSquareSnare));
        var snare = SceneMgr.instance.GetSnareObj(7)!;
        // This first entry accounts for one of the two requests counted at the end.
        WalkTo(10, 0, 10);
        snare.TryActiveRsp(true);
        world.Push(Protocol.LeaveView.Tag, new LeaveView.response { snareList = new() { 7 } });
        Assert.Null(SceneMgr.instance.GetSnareObj(7));

        Snares(Snare(17, kSquareSnare));
        Assert.Same(snare, SceneMgr.instance.GetSnareObj(17));
        LevelDataCenter.instance.levelData.pause = true;
        // Far past any stamp left from the first use, so a notice that survived pooling would show
        // within these frames.
        LevelDataCenter.instance.levelData.pauseTStamp = 100;
        frames.Step(2);
        // The lead still stands inside: a new entry, no old notice.
        Assert.True(ScriptedServer.WaitUntil(() => Activations() == 2));
        Assert.Empty(m_Notices);
    }

    [Theory]
    [InlineData(1.5f, 0f, 5u)]
    [InlineData(1.6f, 0f, 0u)]
    [InlineData(0f, 1.5f, 5u)]
    public void A_collect_area_holds_what_lies_within_1_5_of_its_centre(float dx, float dy, uint expected)
    {
        // Both areas share the centre (2, 0, 1) and differ only in room, so the uid returned tells
        // which room was searched; 0 means none. The edge at 1.5 is inside, and height counts
        // towards the distance.
        world.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            collect = new() { new PCollect { uid = 5, roomIndex = kRoom, pos = P(2, 0, 1) }, new PCollect { uid = 6, roomIndex = 2, pos = P(2, 0, 1) } },
        });
        Assert.Equal(expected, SceneMgr.instance.GetInsideCollectArea(kRoom, new Vector3(2 + dx, dy, 1)));
        Assert.Equal(expected == 0 ? 0u : 6u, SceneMgr.instance.GetInsideCollectArea(2, new Vector3(2 + dx, dy, 1)));
    }

    [Fact]
    public void Records_of_unknown_rooms_and_unknown_leaving_uids_are_logged_and_skipped()
    {
        // Room 9 was never loaded, so neither record is stored, and the LeaveView push below for
        // the same uids finds nothing to remove.
        world.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            collect = new() { new PCollect { uid = 5, roomIndex = 9 } },
            snare = new() { new PSnare { uid = 6, roomIndex = 9, snareId = kSquareSnare } },
        });
        world.Push(Protocol.LeaveView.Tag, new LeaveView.response { collectList = new() { 5 }, snareList = new() { 6 } });
        // Each reply's bad entries are one line.
        Assert.Equal(new[]
        {
            "[Net] EnterView: 2 bad entries; first: [Scene] SceneFx's room has not beed inited. (roomUID:9)"
            + " | [Scene] SceneSnare's room has not beed inited. ( roomUID:9)",
            "[Net] LeaveView: 2 bad entries; first: [Scene] Leave View Error! CollectObj is null with uid:5"
            + " | [Scene] Leave View Error! Snare is null with uid:6",
        }, log.errors);
        Assert.Null(SceneMgr.instance.GetSnareObj(6));
    }
}
