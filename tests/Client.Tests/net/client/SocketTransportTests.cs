/*
 * Runs the client's sender, connection manager and receiver against a scripted server over real
 * sockets and checks what each side sees. A test scripts the replies, starts the server and
 * connects; requests carry a running session number, and received messages wait in a queue until a
 * client frame drains it. Bytes arrive independently of those frames, so tests wait for a frame at
 * the server or a message in the queue before they go on, and hold a reply back where the frame
 * that handles it matters.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Tests.Fixtures;
using Engine;
using SprotoType;

namespace Corvane.Tests.Net.Client;

public class SocketTransportTests : NetClientTest
{
    private static string Hex(IEnumerable<byte> bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    [Fact]
    public void The_first_request_a_heartbeat_reaches_the_server_as_six_bytes()
    {
        var server = Server().Start();
        Connect(server);
        NetworkManagerTemp.instance.StartHeartBeat();
        frames.Step();

        Assert.True(server.WaitForFrames(1));
        var frame = server.received[0];
        // The received raw bytes lack the two length bytes, so they are put back here; with a body
        // of 4 bytes the high one is 0, and the whole is 2 + 4 = 6 bytes.
        Assert.Equal("00 04 15 02 16 04", Hex(new byte[] { 0, (byte)frame.raw.Length }.Concat(frame.raw)));
        Assert.Equal((10L, 1L), (frame.tag, frame.session));
    }

    [Fact]
    public void Sessions_start_at_1_and_go_on_across_a_reconnect()
    {
        var server = Server().Start();
        Connect(server);
        for (int i = 0; i < 3; i++) NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        Assert.True(server.WaitForFrames(3));

        bool again = false;
        // The callback has run by the time Reconnect returns, which is why the flag can be checked
        // at once.
        NetworkManagerTemp.instance.Reconnect(r => again = r);
        Assert.True(again);
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "x" });
        // The count runs over both connections: three frames on the first and two on the second.
        Assert.True(server.WaitForFrames(5));

        // A new connection does not restart the numbering: connection 0 carries 1 to 3, and
        // connection 1 goes on with 4 and 5.
        Assert.Equal(new[] { (0, 1L), (0, 2L), (0, 3L), (1, 4L), (1, 5L) },
            server.received.Select(f => (f.connection, f.session)).ToArray());
        Assert.Equal("x", server.received[4].Body<GmExecute.request>().text);
    }

    [Fact]
    public void Requests_made_before_the_connection_are_all_written_once_it_stands_in_session_order()
    {
        var server = Server().Start();
        // No connection stands yet, so these three requests wait in the send queue until Connect
        // lets them out.
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "a" });
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "b" });
        Assert.True(NetSender.instance.HadSendQueue());

        Connect(server);
        Assert.True(server.WaitForFrames(3));
        Assert.False(NetSender.instance.HadSendQueue());
        // A null body still makes a frame, with its tag and the next session number, 4.
        NetSender.instance.Send(Protocol.Marquee.Tag, null);
        Assert.True(server.WaitForFrames(4));

        Assert.Equal(new[] { (248L, 1L), (249L, 2L), (249L, 3L), (248L, 4L) },
            server.received.Select(f => (f.tag, f.session)).ToArray());
    }

    [Fact]
    public void A_disconnect_drops_the_requests_that_wait()
    {
        var server = Server().Start();
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        // Empties the send queue although no connection was ever made.
        SocketManager.Disconnect();
        Assert.False(NetSender.instance.HadSendQueue());
        Connect(server);
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        Assert.True(server.WaitForFrames(1));
        // The wait is meant to fail: it gives a request that was wrongly kept 50 ms to show up.
        Assert.False(ScriptedServer.WaitUntil(() => server.received.Count > 1, 50));
        // The dropped request had already taken session 1, so numbers are given out when a request
        // is made, not when it is written.
        Assert.Equal(2L, server.received[0].session);
    }

    [Fact]
    public void A_reply_reaches_its_handlers_on_the_next_frame_on_the_main_thread()
    {
        var server = Server().Reply(Protocol.Marquee.Tag, _ => new Marquee.response { textId = 7 }).Start();
        Connect(server);
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());

        // The message is in the queue but no frame has run, so an empty list shows that arrival
        // alone calls no handler.
        WaitQueued(1);
        Assert.Empty(got);
        // Read before the step, because the handler records the number of the frame it runs in.
        int frame = Time.frameCount;
        frames.Step();

        Assert.Equal(new[] { (frame, 7L) }, got.Select(g => (g.frame, g.message.textId)).ToArray());
    }

    [Fact]
    public void The_server_clock_moves_on_the_frame_after_a_heartbeat_reply()
    {
        var server = Server().Reply(Protocol.Heartbeat.Tag, _ => new Heartbeat.response { timestamp = 1_000_000 }).Start();
        Connect(server);
        // The reply comes after the frame that sent the heartbeat, however slow that frame is.
        server.Hold(Protocol.Heartbeat.Tag);
        NetworkManagerTemp.instance.StartHeartBeat();
        frames.Step();
        Assert.True(server.WaitHeld(Protocol.Heartbeat.Tag));
        server.Release(Protocol.Heartbeat.Tag);
        WaitQueued(1);

        // This step handles the reply, and the new estimate shows only in the one after it, so
        // both steps are needed.
        frames.Step();
        Assert.True(TimeCtrl.serverMillisecond < 1_000_000, "the reply's frame still shows the old estimate");

        frames.Step();
        // One frame of 250 ms of game time has passed since the reply was handled.
        Assert.Equal(1_000_250, TimeCtrl.serverMillisecond);
        Assert.Equal(1_000.25, TimeCtrl.serverSecond, 6);
    }

    [Fact]
    public void Silence_times_out_reconnects_and_resumes_the_accepted_session()
    {
        var server = Server()
            .Reply(Protocol.Auth.Tag, _ => new Auth.response { errCode = 0, session = "sess-42" })
            .Reply(Protocol.Reconnect.Tag, _ => new Reconnect.response { errCode = 0 })
            .Start();
        Connect(server);

        // Stands in for the login model, which keeps the session of the accepted authentication.
        string session = "";
        NetReceiver.instance.AddHandler(Protocol.Auth.Tag, m =>
        {
            var rsp = (Auth.response)m;
            if (rsp.errCode == 0) session = rsp.session ?? "";
        });
        // The seam takes a function, so the resume request gets the session held when it is made
        // and not the empty text held now.
        ClientSeams.netSession.Set(() => session);
        int succeeded = 0;
        MsgManager.instance.Add(MsgEnum.ReconnectSucess, () => succeeded++);

        NetSender.instance.Send(Protocol.Auth.Tag, new Auth.request { token = "alice" });
        WaitQueued(1);
        frames.Step();
        Assert.Equal("sess-42", session);

        NetworkManagerTemp.instance.StartHeartBeat();
        // The resume's reply comes after the frame that reconnected, however slow that frame is.
        server.Hold(Protocol.Reconnect.Tag);
        int firstTick = Time.frameCount;
        // Forty frames are 10 s of game time, enough for the time-out at 8 s, and the loop ends
        // with the frame that opens the view.
        for (int i = 0; i < 40 && opened.Count == 0; i++) frames.Step();

        // Heartbeats go at +0, 2, 4 and 6 s; at 6.0 s the silence is not above the limit, so the
        // time-out comes with the due tick at 8 s: 32 frames of 0.25 s after the first tick.
        Assert.Equal(new[] { $"f{firstTick + 32}:reconnectview" }, opened);
        Assert.True(ScriptedServer.WaitUntil(() => server.received.Any(f => f.tag == Protocol.Reconnect.Tag)));
        // Single also fails if the time-out sent more than one resume request.
        var resume = server.received.Single(f => f.tag == Protocol.Reconnect.Tag);
        Assert.Equal(1, resume.connection);
        Assert.Equal("sess-42", resume.Body<Reconnect.request>().session);

        Assert.True(server.WaitHeld(Protocol.Reconnect.Tag));
        server.Release(Protocol.Reconnect.Tag);
        WaitQueued(1);
        frames.Step();
        Assert.Equal(1, succeeded);
        // The frame after the time-out handles the resume's reply, so the view closes one frame
        // after it opened.
        Assert.Equal(new[] { $"f{firstTick + 33}:reconnectview" }, closed);
        Assert.Single(opened);
        // The session lets a client resume a login, so it must not turn up in the log.
        Assert.DoesNotContain(log.entries, e => e.message.Contains("sess-42"));
        // Four heartbeats, at 0, 2, 4 and 6 s, went out on the first connection; the tick at 8 s
        // reconnected instead.
        Assert.Equal(new long[] { 10, 10, 10, 10 }, server.received.Where(f => f.connection == 0 && f.tag == 10).Select(f => f.tag));
    }

    // What the server receives, in seconds after the first heartbeat: "t:tag@connection". A time-out
    // moves the silence clock to 5 s: at quarter-second frames the next frame sends a heartbeat and
    // the next time-out comes 2 s after it; a frame over 1 s long after a time-out finds the silence
    // above 6 s again, and the attempt comes at once.
    [Theory]
    [InlineData(0.25, "0:10@0 2:10@0 4:10@0 6:10@0 8:187@1 8.25:10@1 10.25:187@2 10.5:10@2 12.5:187@3 12.75:10@3")]
    [InlineData(1.0, "0:10@0 2:10@0 4:10@0 6:10@0 8:187@1 9:10@1 11:187@2 11.25:10@2")]
    [InlineData(1.25, "0:10@0 2:10@0 4:10@0 6:10@0 8:187@1 9.25:187@2 9.5:10@2 11.5:187@3 11.75:10@3")]
    public void A_server_that_goes_silent_gets_a_reconnect_attempt_at_each_time_out_and_a_heartbeat_the_frame_after(double frameAfterTimeOut, string expected)
    {
        // It answers the first heartbeat, then nothing; every attempt connects and is left unanswered.
        int answered = 0;
        // The exchange returns the old value, so only the first call sees 0 and answers; later
        // ones give null, which sends no reply.
        var server = Server()
            .Reply(Protocol.Heartbeat.Tag, _ => Interlocked.Exchange(ref answered, 1) == 0 ? new Heartbeat.response { timestamp = 1 } : null)
            .Start();
        Connect(server);
        var requests = new List<(double at, long tag)>();
        double start = Time.realtimeSinceStartupAsDouble;
        // This list knows when a request was made and the server's list knows on which connection
        // it came; the two are joined below.
        NetSender.instance.requested += tag => requests.Add((Time.realtimeSinceStartupAsDouble - start, tag));
        // The first reply comes after the frame that sent its heartbeat: one that came within that
        // frame, on a busy machine, was handled by the frame's drain and never waited in the queue.
        server.Hold(Protocol.Heartbeat.Tag);
        NetworkManagerTemp.instance.StartHeartBeat();
        frames.Step();
        Assert.True(server.WaitHeld(Protocol.Heartbeat.Tag));
        server.Release(Protocol.Heartbeat.Tag);
        WaitQueued(1);

        // The latest entry expected in any row is at 12.75 s, so 13 s covers them all and ends
        // before another time-out.
        while (Time.realtimeSinceStartupAsDouble - start < 13)
        {
            int before = requests.Count;
            frames.Step();
            // The frame of the first time-out lasts as long as the row says.
            bool firstTimeOut = requests.Skip(before).Any(r => r.tag == Protocol.Reconnect.Tag) && requests.Count(r => r.tag == Protocol.Reconnect.Tag) == 1;
            // The step has already moved the clock by one delta, so only the rest is added: 1.25 -
            // 0.25 = 1 s, and nothing for the 0.25 row.
            if (firstTimeOut) frames.clock.Advance(frameAfterTimeOut - frames.delta);
        }

        Assert.True(server.WaitForFrames(requests.Count));
        // Session order is the order of sending, whichever connection a frame came in on, so the
        // n-th frame belongs to the n-th request. The comparison of tags guards that pairing
        // before the timeline is built from it.
        var received = server.received.OrderBy(f => f.session).ToArray();
        Assert.Equal(requests.Select(r => r.tag), received.Select(f => f.tag));
        var timeline = string.Join(" ", requests.Zip(received, (r, f) =>
            string.Create(CultureInfo.InvariantCulture, $"{r.at}:{r.tag}@{f.connection}")));
        Assert.Equal(expected, timeline);
        // Later time-outs find the view already open and do not open it again.
        Assert.Single(opened);
    }

    [Fact]
    public void A_connection_closed_mid_frame_delivers_what_was_whole_and_is_reconnected_after_the_silence()
    {
        var server = Server()
            .After(1, c =>
            {
                c.Push(Protocol.Marquee.Tag, new Marquee.response { textId = 1 });
                // The connection ends inside this second message, so it must neither reach the
                // handler nor leave an error in the log.
                c.CloseMidFrame(Protocol.Marquee.Tag, new Marquee.response { textId = 2, elems = new() { new PMarqueeEle { typeId = 9 } } });
            })
            .Start();
        Connect(server);
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        NetworkManagerTemp.instance.StartHeartBeat();

        // Nothing here reconnects by hand: the second connection can only come from the silence
        // time-out, for which 60 frames, 15 s of game time, leave room.
        PumpUntil(() => server.connectionCount >= 2, 60);
        Assert.Equal(new long[] { 1 }, got.Select(g => g.message.textId));
        Assert.Empty(log.errors);
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void A_length_that_arrives_one_byte_at_a_time_still_makes_whole_frames()
    {
        // Each reply carries its request's session as its id, so 1, 2, 3 shows that every reply
        // came whole and in order.
        var server = Server().Reply(Protocol.Marquee.Tag, f => new Marquee.response { textId = f.session });
        server.lengthByteByByte = true;
        server.Start();
        Connect(server);
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        for (int i = 0; i < 3; i++) NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());

        PumpUntil(() => got.Count == 3, 100);
        Assert.Equal(new long[] { 1, 2, 3 }, got.Select(g => g.message.textId));
    }

    [Fact]
    public void A_frame_of_length_zero_is_skipped()
    {
        // Two zero bytes are a complete frame with an empty body. They go out in one write with a
        // good frame, so message 5 arrives only if the receiver steps over exactly those two
        // bytes.
        var server = Server()
            .After(0, c => c.SendRaw(new byte[] { 0, 0 }.Concat(ScriptedServer.FrameBytes(Protocol.Marquee.Tag, new Marquee.response { textId = 5 })).ToArray()))
            .Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);

        PumpUntil(() => got.Count == 1, 40);
        // Two more frames give a stray message or error time to show before the checks.
        frames.Step(2);
        Assert.Equal(new long[] { 5 }, got.Select(g => g.message.textId));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_frame_over_the_limit_is_an_error_disconnects_and_the_silence_reconnects()
    {
        // Only the first connection is sent the bad frame; the reconnected one stays up.
        var server = Server().After(1, c => { if (c.index == 0) c.SendRaw(new byte[] { 0xFF, 0xFF, 1, 2, 3 }); }).Start();
        Connect(server);
        NetworkManagerTemp.instance.StartHeartBeat();

        PumpUntil(() => !NetworkManagerTemp.instance.isConnect, 40);
        // FF FF announces 65535 bytes, one more than the 65534 allowed, so the length alone is
        // refused though only three bytes follow.
        Assert.Contains(log.errors, e => e.Contains("65535") && e.Contains("65534"));
        // The bad frame only disconnects; it is the running heartbeat that notices the silence and
        // connects again.
        PumpUntil(() => server.connectionCount >= 2, 60);
        Assert.True(NetworkManagerTemp.instance.isConnect);
    }

    [Fact]
    public void An_unknown_tag_is_dropped_and_logged_and_the_next_frame_still_arrives()
    {
        var server = Server()
            .After(0, c =>
            {
                // The unknown tag goes first, so the arrival of the second message shows that the
                // receiver carried on after it.
                c.Push(9999, new Marquee.response { textId = 1 });
                c.Push(Protocol.Marquee.Tag, new Marquee.response { textId = 2 });
            })
            .Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);

        PumpUntil(() => got.Count == 1, 40);
        Assert.Equal(2, got[0].message.textId);
        Assert.Contains(log.entries, e => e.message.Contains("9999"));
    }

    /// <summary>
    /// A failed connect shows in the log and in isConnect, while the callback is not called at all,
    /// not even with false. Code that waits for the callback alone would therefore not learn of the
    /// failure.
    /// </summary>
    [Fact]
    public void A_refused_connect_calls_nothing_back()
    {
        int port = ScriptedServer.RefusedPort();

        bool called = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", port, false, _ => called = true);

        Assert.False(called);
        Assert.False(NetworkManagerTemp.instance.isConnect);
        Assert.Contains("无法连接服务器", log.infos);
        Assert.Equal(ENetworkStateCheckType.None, NetworkStateManager.instance!.currentNetworkCheckState);
    }

    [Fact]
    public void A_name_that_does_not_resolve_logs_host_invalid()
    {
        bool called = false;
        // The invalid top-level domain is reserved and does not resolve, so the connect fails at
        // the name lookup.
        NetworkManagerTemp.instance.SendConnect("nonexistent.invalid", 20000, false, _ => called = true);

        Assert.False(called);
        Assert.Contains("host invalid", log.errors);
    }

    [Fact]
    public void A_request_too_large_for_a_frame_is_dropped_with_an_error_and_keeps_its_session()
    {
        var server = Server().Start();
        Connect(server);
        var random = new Random(5);
        // Sproto's packing saves space only on zero bytes, and this text has none, so its 70,000
        // characters cannot shrink below the 65,535 a two-byte length can hold. The fixed seed
        // makes the same text in each run.
        var noise = new string(Enumerable.Range(0, 70_000).Select(_ => (char)random.Next(0x21, 0x7e)).ToArray());

        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = noise });
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "ok" });

        Assert.True(server.WaitForFrames(1));
        // The dropped request used up session 1 without reaching the server, so the one frame that
        // arrives carries 2.
        Assert.Equal(2L, server.received[0].session);
        Assert.Contains(log.errors, e => e.StartsWith("data.Length > 65535 => "));
    }

    [Fact]
    public void A_late_connect_is_closed_and_logged_so_no_socket_reports_connected_without_receiving()
    {
        // A backlog of 0 holds one pending connection; the next handshake is dropped until it is accepted.
        using var server = new ScriptedServer(10, backlog: 0);
        using var filler = new TcpClient();
        // Takes the only place in the backlog, which the server does not empty until Start, so the
        // client's own connect is left hanging.
        filler.Connect(IPAddress.Loopback, server.port);
        Thread.Sleep(20);

        // The client's own short wait, which this connect outlasts.
        SocketManager.s_Connect_TimeOut = 100;
        bool called = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", server.port, false, _ => called = true);
        Assert.False(called);
        Assert.Contains("无法连接服务器", log.infos);

        // Accepting the filler frees the backlog, and TCP's repeated handshake then succeeds after
        // the client has given up. That late socket must be closed, or the client would report a
        // connection on which nothing is received.
        server.Start();
        Assert.True(ScriptedServer.WaitUntil(() => log.entries.Any(e => e.message.Contains("after the wait"))));
        Assert.False(NetworkManagerTemp.instance.isConnect);
    }
}
