/*
 * Covers how received messages reach their handlers, how the client resumes a lost connection, and
 * what the network recorder keeps. The dispatch tests push messages from the server, wait until
 * they are queued and step one frame, since handlers run only in that step. The reconnect tests
 * watch the server's received frames and connection count next to the client's own state. The
 * recorder tests mostly call the recorder directly and check its queues, byte budget and delayed
 * texts. Client effects such as alerts and reachability are replaced through ClientSeams so they
 * can be observed.
 */
using Corvane.Tests.Fixtures;
using Sproto;
using SprotoType;
using NetworkReachability = Engine.NetworkReachability;

namespace Corvane.Tests.Net.Client;

public class DispatchAndReconnectTests : NetClientTest
{
    private static void Push(ScriptedServer server, int tag, SprotoTypeBase body) => server.connection(0).Push(tag, body);

    /// <summary>
    /// Both messages are drained in one frame. During message 1, A removes itself and adds C, yet B
    /// still runs and C does not, because the change waits for the next message. Message 2 then
    /// goes to B and C, which gives A1, B1, B2, C2.
    /// </summary>
    [Fact]
    public void Handlers_run_in_order_with_one_object_and_changes_apply_from_the_next_message()
    {
        var server = Server().Start();
        Connect(server);
        var calls = new List<string>();
        ReqHandler? late = null;
        // Declared before it is assigned so that the lambda can name itself when it removes
        // itself.
        ReqHandler a = null!;
        a = m =>
        {
            calls.Add("A" + ((Reconnect.response)m).errCode);
            NetReceiver.instance.RemoveHandler(Protocol.Reconnect.Tag, a);
            // Created once and kept, so the handler added is the same delegate however often A
            // runs.
            late ??= x => calls.Add("C" + ((Reconnect.response)x).errCode);
            NetReceiver.instance.AddHandler(Protocol.Reconnect.Tag, late);
        };
        ReqHandler b = m => calls.Add("B" + ((Reconnect.response)m).errCode);
        NetReceiver.instance.AddHandler(Protocol.Reconnect.Tag, a);
        NetReceiver.instance.AddHandler(Protocol.Reconnect.Tag, b);
        // Keep the reconnect component's own handler out of the way.
        NetworkStateManager.instance!.enabled = false;

        Push(server, Protocol.Reconnect.Tag, new Reconnect.response { errCode = 1 });
        Push(server, Protocol.Reconnect.Tag, new Reconnect.response { errCode = 2 });
        WaitQueued(2);
        frames.Step();

        Assert.Equal(new[] { "A1", "B1", "B2", "C2" }, calls);
    }

    /// <summary>
    /// Passing On as a method group builds a new delegate each time; delegates compare equal by
    /// object and method, which is what lets a removal find an earlier one.
    /// </summary>
    private sealed class Counter(string name, List<string> calls)
    {
        public void On(SprotoTypeBase m) => calls.Add(name + ((Marquee.response)m).textId);
    }

    /// <summary>
    /// The handlers start as A, B, A. The first removal takes the last A and leaves A, B; the
    /// second leaves B; the third finds no A and changes nothing. Hence message 2 gives A2, B2 and
    /// messages 3 and 4 reach B alone.
    /// </summary>
    [Fact]
    public void A_handler_added_twice_runs_twice_and_each_removal_takes_its_last_place()
    {
        var server = Server().Start();
        Connect(server);
        var calls = new List<string>();
        var a = new Counter("A", calls);
        var b = new Counter("B", calls);
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, a.On);
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, b.On);
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, a.On);

        // Handles one message per call, so every removal falls between two messages.
        void PushAndDrain(long id)
        {
            Push(server, Protocol.Marquee.Tag, new Marquee.response { textId = id });
            WaitQueued(1);
            frames.Step();
        }

        PushAndDrain(1);
        // Each removal builds a new callback of the same object and method.
        NetReceiver.instance.RemoveHandler(Protocol.Marquee.Tag, a.On);
        PushAndDrain(2);
        NetReceiver.instance.RemoveHandler(Protocol.Marquee.Tag, a.On);
        PushAndDrain(3);
        NetReceiver.instance.RemoveHandler(Protocol.Marquee.Tag, a.On);
        PushAndDrain(4);

        Assert.Equal(new[] { "A1", "B1", "A1", "A2", "B2", "B3", "B4" }, calls);
        NetReceiver.instance.RemoveHandler(Protocol.Marquee.Tag, b.On);
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.Marquee.Tag));
    }

    [Fact]
    public void Removing_the_only_handler_drops_the_next_frame_undecoded()
    {
        var server = Server().Start();
        Connect(server);
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        // Takes the callback that Handle registered from the receiver, since removal needs an
        // equal delegate.
        var handler = NetReceiver.instance.GetHandler(Protocol.Marquee.Tag)!;
        NetReceiver.instance.RemoveHandler(Protocol.Marquee.Tag, handler);
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.Marquee.Tag));

        Push(server, Protocol.Marquee.Tag, new Marquee.response { textId = 3 });
        WaitQueued(1);
        frames.Step();
        Assert.Empty(got);
    }

    /// <summary>
    /// The recording handler was added first, so it has noted message 1 before the second handler
    /// throws. The exception ends that frame's drain: 2 and 3 stay queued and are handled in the
    /// next step, while message 1 is not tried again.
    /// </summary>
    [Fact]
    public void A_failing_handler_loses_its_frame_logs_an_error_and_the_rest_come_next_frame()
    {
        var server = Server().Start();
        Connect(server);
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, m =>
        {
            if (((Marquee.response)m).textId == 1) throw new InvalidOperationException("boom");
        });
        for (int i = 1; i <= 3; i++) Push(server, Protocol.Marquee.Tag, new Marquee.response { textId = i });
        WaitQueued(3);

        frames.Step();
        Assert.Equal(new long[] { 1 }, got.Select(g => g.message.textId));
        Assert.Contains(log.errors, e => e.Contains("boom"));
        frames.Step();
        Assert.Equal(new long[] { 1, 2, 3 }, got.Select(g => g.message.textId));
    }

    [Fact]
    public void A_refused_reconnect_opens_the_relogin_alert_whose_button_ends_the_run_and_opens_login()
    {
        var server = Server().Start();
        Connect(server);
        var alerts = new List<(uint, Action)>();
        // Keeps each alert's callback instead of showing the alert, so that the test can press the
        // button itself.
        ClientSeams.netCommonAlert.Set((id, ok) => alerts.Add((id, ok)));
        bool ended = false;
        ClientSeams.netEndLevel.Set(() => ended = true);
        int succeeded = 0;
        MsgManager.instance.Add(MsgEnum.ReconnectSucess, () => succeeded++);

        // Two refusals are sent, and each opens its own alert; neither counts as a successful
        // reconnect.
        Push(server, Protocol.Reconnect.Tag, new Reconnect.response { errCode = 5 });
        Push(server, Protocol.Reconnect.Tag, new Reconnect.response { errCode = 5 });
        WaitQueued(2);
        frames.Step();

        Assert.Equal(new uint[] { 1007003, 1007003 }, alerts.Select(a => a.Item1));
        Assert.Equal(0, succeeded);
        // Nothing ends and no login opens until this callback runs, so both effects belong to the
        // button.
        alerts[0].Item2();
        Assert.True(ended);
        Assert.Contains(opened, o => o.EndsWith(":loginview"));
    }

    /// <summary>
    /// The first try already replaced the connection, so the server counts two: the login
    /// connection and the resumed one. The second try must leave that count, the single resume
    /// request and the check state as they are.
    /// </summary>
    [Fact]
    public void A_second_try_while_a_resume_request_awaits_its_reply_does_nothing()
    {
        // The server never answers the resume request.
        var server = Server().Start();
        Connect(server);
        var state = NetworkStateManager.instance!;

        state.TryReconnect();
        Assert.True(ScriptedServer.WaitUntil(() => server.received.Any(f => f.tag == Protocol.Reconnect.Tag)));
        Assert.True(state.tryReconnect);
        var checkState = state.currentNetworkCheckState;

        state.TryReconnect();
        frames.Step();
        // Gives an unwanted third connection a short time to appear. Running out of time is the
        // expected outcome, so the result is not checked.
        ScriptedServer.WaitUntil(() => server.connectionCount > 2, 300);

        Assert.Equal(2, server.connectionCount);
        Assert.Single(server.received, f => f.tag == Protocol.Reconnect.Tag);
        Assert.True(NetworkManagerTemp.instance.isConnect);
        Assert.Equal(checkState, state.currentNetworkCheckState);
        Assert.True(state.tryReconnect);
    }

    /// <summary>
    /// One stepped frame after the loss is enough for the watch to act. The server sends no resume
    /// reply, so tryReconnect is still true at the end, and the check state stays IsOffLine
    /// throughout.
    /// </summary>
    [Fact]
    public void The_offline_watch_reconnects_a_closed_socket_and_stays_on()
    {
        var server = Server().After(0, c => { if (c.index == 0) c.Close(); }).Start();
        Connect(server);
        var state = NetworkStateManager.instance!;
        Assert.Equal(ENetworkStateCheckType.IsOffLine, state.currentNetworkCheckState);
        int posted = 0;
        NotificationManager.Instance.AddCommand("BEFORE_TRY_RECONNECT", _ => posted++);

        // The peer's close shows once a write fails; the socket then reports itself closed.
        Assert.True(ScriptedServer.WaitUntil(() =>
        {
            NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
            return !NetworkManagerTemp.instance.isConnect;
        }));
        frames.Step();

        Assert.Equal(1, posted);
        Assert.True(ScriptedServer.WaitUntil(() => server.received.Any(f => f.connection == 1 && f.tag == Protocol.Reconnect.Tag)));
        Assert.Equal(ENetworkStateCheckType.IsOffLine, state.currentNetworkCheckState);
        Assert.True(state.tryReconnect);
    }

    [Fact]
    public void A_connection_dropped_at_login_is_retried_every_few_seconds_until_the_server_is_back_and_the_watch_stays_on()
    {
        // No heartbeat runs: the login has not finished.
        var first = Server().Start();
        Connect(first);
        var state = NetworkStateManager.instance!;
        // Kept so that the second server can listen where the client goes on trying.
        int port = first.port;
        first.Dispose();
        Assert.True(ScriptedServer.WaitUntil(() =>
        {
            NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
            return !NetworkManagerTemp.instance.isConnect;
        }));
        Assert.Null(NetworkManagerTemp.instance.heartBeat);
        int posted = 0;
        NotificationManager.Instance.AddCommand("BEFORE_TRY_RECONNECT", _ => posted++);

        // 15 s down at a quarter second a frame: an attempt each 3 s, none answered.
        frames.Step(60);
        // 15 seconds at one attempt each 3 seconds make 5; the range leaves room for one more or
        // less, depending on when the first falls.
        Assert.InRange(posted, 4, 6);
        Assert.Equal(ENetworkStateCheckType.IsOffLine, state.currentNetworkCheckState);
        Assert.False(NetworkManagerTemp.instance.isConnect);

        // Takes over the same port, so the client's own retries find it without a new Connect.
        var back = Server(port: port).Reply(Protocol.Reconnect.Tag, _ => new Reconnect.response { errCode = 0 }).Start();
        int resumed = 0;
        MsgManager.instance.Add(MsgEnum.ReconnectSucess, () => resumed++);
        PumpUntil(() => resumed == 1, 80);

        Assert.Single(back.received, f => f.tag == Protocol.Reconnect.Tag);
        Assert.True(NetworkManagerTemp.instance.isConnect);
        Assert.Equal(ENetworkStateCheckType.IsOffLine, state.currentNetworkCheckState);
        // Five more seconds, longer than the retry interval, so a retry that kept running after
        // success would send a second resume request.
        frames.Step(20);
        Assert.Single(back.received, f => f.tag == Protocol.Reconnect.Tag);
    }

    /// <summary>
    /// The result is 1 when the socket is up but the device has no network, and 2 when the socket
    /// is down although the device has one. When both are up or both are down it is 0, so 0 alone
    /// does not mean connected.
    /// </summary>
    [Theory]
    [InlineData(true, NetworkReachability.NotReachable, 1)]
    [InlineData(false, NetworkReachability.ReachableViaCarrierDataNetwork, 2)]
    [InlineData(false, NetworkReachability.NotReachable, 0)]
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork, 0)]
    public void CheckIfOffLine_combines_the_socket_and_the_device(bool connected, NetworkReachability reach, int expected)
    {
        var server = Server().Start();
        if (connected) Connect(server);
        ClientSeams.netReachability.Set(() => reach);
        Assert.Equal(expected, NetworkStateManager.instance!.CheckIfOffLine());
        Assert.Equal(reach == NetworkReachability.ReachableViaLocalAreaNetwork, NetworkStateManager.instance.IsNetworkWifi());
    }

    /// <summary>
    /// The first half sets the engine's own value and leaves the seam alone, to prove that the
    /// default reads it; the second half shows that a replacement wins over the device.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void The_reachability_seam_reads_the_device_unless_replaced(NetworkReachability device, bool wifi)
    {
        Engine.Application.internetReachability = device;
        Assert.Equal(wifi, NetworkStateManager.instance!.IsNetworkWifi());
        ClientSeams.netReachability.Set(() => NetworkReachability.NotReachable);
        Assert.False(NetworkStateManager.instance.IsNetworkAvailable());
    }

    /// <summary>
    /// Repeated calls must have no effect: two shows open one view and two hides close one.
    /// </summary>
    [Fact]
    public void The_reconnect_view_opens_once_until_hidden()
    {
        var m = NetworkManagerTemp.instance;
        m.ShowReconnect();
        m.ShowReconnect();
        m.HideReconnect();
        m.HideReconnect();
        Assert.Single(opened);
        Assert.Single(closed);
    }

    /// <summary>
    /// Goes from real traffic to hand-made records. Request and reply of Auth are recorded with
    /// token and session masked, heartbeats are left out in both directions, and the trimming and
    /// pausing are then tried with records added directly.
    /// </summary>
    [Fact]
    public void The_recorder_keeps_masked_requests_skips_heartbeats_and_trims_to_capacity()
    {
        var server = Server().Reply(Protocol.Auth.Tag, _ => new Auth.response { errCode = 0, session = "secret-sess" }).Start();
        Connect(server);
        NetworkChoose.instance!.maxRecordNum = 2;
        var m = NetworkManagerTemp.instance;
        m.SetProfileNetworkState(true);
        // The empty handlers are there because a message without a handler is dropped undecoded.
        NetReceiver.instance.AddHandler(Protocol.Auth.Tag, _ => { });
        NetReceiver.instance.AddHandler(Protocol.Heartbeat.Tag, _ => { });

        NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
        NetSender.instance.Send(Protocol.Auth.Tag, new Auth.request { token = "alice", sign = "abcdef" });
        server.connection(0).Push(Protocol.Heartbeat.Tag, new Heartbeat.response { timestamp = 1 });
        // The Auth reply and the pushed heartbeat make the two frames to wait for.
        WaitQueued(2);
        frames.Step();

        Assert.Single(m.sendRecords);
        Assert.Single(m.receiveRecords);
        // The socket's records keep their messages: no text is made until one is read.
        Assert.All(m.allRecords, r => Assert.True(r.pending));
        Assert.Contains("发送-", m.sendRecords.Single().name);
        Assert.EndsWith("-Auth-100</color>", m.sendRecords.Single().name);
        // Reading content builds the texts, so the check for the two secret values covers what a
        // reader of the records would see.
        var all = string.Join("\n", m.allRecords.Select(r => r.content));
        Assert.DoesNotContain("alice", all);
        Assert.DoesNotContain("secret-sess", all);
        Assert.Equal("搜索结果：\n", m.searchRecord("Auth", 3));
        // The first non-empty line is the heading, so one is subtracted; the rest are the request
        // and the reply.
        Assert.Equal(2, m.searchRecord("Auth", 0).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1);

        for (int i = 0; i < 5; i++) m.addSendRecord("n" + i, "");
        // With maxRecordNum at 2 the queue settles at 3 records, so the limit is not an exact
        // count.
        Assert.Equal(3, m.sendRecords.Count);
        m.StopRecord(true);
        // A record added while stopped is held back, not lost: it is missing from allRecords now
        // and comes last once recording resumes.
        m.addReceiveRecord("held", "");
        Assert.DoesNotContain(m.allRecords, r => r.name == "held");
        m.StopRecord(false);
        Assert.Equal("held", m.allRecords.Last().name);
    }

    /// <summary>
    /// Each sent text is 1048576 characters, or 2 MiB at two bytes a character, so 40 of them come
    /// to 80 MiB uncut. The received texts are tiny, and all 40 staying shows that the sent records
    /// do not use up the receive queue's budget.
    /// </summary>
    [Fact]
    public void The_recorder_keeps_each_queue_within_its_byte_budget_dropping_the_oldest_and_cutting_long_texts()
    {
        var m = NetworkManagerTemp.instance;
        var text = new string('x', 1 << 20);
        for (int i = 0; i < 40; i++)
        {
            m.addSendRecord("s" + i, text);
            m.addReceiveRecord("r" + i, "short");
        }

        // Counts two bytes for each character of name and content, the size of a .NET string's
        // text.
        static long Bytes(IEnumerable<NetworkRecord> records) => records.Sum(r => 2L * (r.name.Length + r.content.Length));
        Assert.InRange(Bytes(m.sendRecords), 1, NetworkManagerTemp.kRecordByteBudget);
        Assert.InRange(Bytes(m.allRecords), 1, NetworkManagerTemp.kRecordByteBudget);
        Assert.Equal("s39", m.sendRecords.Last().name);
        // More than one record is kept, so cutting the texts leaves the queue room for several.
        Assert.True(m.sendRecords.Count > 1);
        Assert.Equal(40, m.receiveRecords.Count);
        var kept = m.sendRecords.Last().content;
        Assert.True(kept.Length < text.Length);
        // The marker gives the full length before the cut, so a reader can tell how much is
        // missing.
        Assert.EndsWith("…<cut: 1048576 chars>", kept);
        Assert.Equal("r39", m.allRecords.Last().name);
    }

    /// <summary>
    /// A record holds its message until content is read. The probe counts how often text is made: 0
    /// after adding, 1 after the first read, and the second read returns the same string object.
    /// </summary>
    [Fact]
    public void A_recorded_message_makes_its_text_only_when_read_and_counts_against_the_budget_by_its_frame()
    {
        var m = NetworkManagerTemp.instance;
        // 200000 items make a debug text long enough to be cut.
        var big = new GetAllPublicItem.response { publicItemTable = Enumerable.Range(0, 200_000).Select(i => new PAssest { id = i, num = i }).ToList() };
        var logged = new LoggingProbe(big);
        // The last argument is the frame's size, which the budget uses as long as there is no text
        // to measure.
        m.addReceiveRecord("big", logged, 60_000);
        m.addReceiveRecord("small", new Marquee.response { textId = 4 }, 8);

        Assert.Equal(0, logged.calls);
        var record = m.receiveRecords.First();
        Assert.True(record.pending);
        Assert.Equal("small", m.allRecords.Last().name);

        var text = record.content;
        Assert.Equal(1, logged.calls);
        Assert.False(record.pending);
        Assert.StartsWith("publicItemTable={", text);
        Assert.Matches(@"…<cut: \d+ chars>$", text);
        Assert.Same(text, record.content);
        Assert.Contains("textId=4", m.receiveRecords.Last().content);

        // 25 frames of 60,000 bytes are more than the queue's budget: the oldest go.
        for (int i = 0; i < 25; i++) m.addReceiveRecord("f" + i, new Marquee.response(), 60_000);
        // The new frames alone come to 1500000 bytes, which pushes out the oldest record,
        // including one whose text has already been made.
        Assert.DoesNotContain(m.receiveRecords, r => r.name == "big");
        Assert.Equal("f24", m.receiveRecords.Last().name);
    }

    // Counts the calls of the debug text of the message it stands for.
    private sealed class LoggingProbe(SprotoTypeBase inner) : SprotoTypeBase
    {
        public int calls;

        public override int encode(SprotoStream stream) => inner.encode(stream);

        public override void decode() { }

        public override string Log(int tabNum)
        {
            calls++;
            // Hands back the inner message's text, so the record reads as if the real message had
            // been stored.
            return inner.Log(tabNum);
        }
    }
}
