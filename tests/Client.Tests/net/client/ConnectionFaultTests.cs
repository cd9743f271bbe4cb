/*
 * Runs the client against a loopback server that floods it, sends broken frames, closes early or
 * refuses the connection. The flood tests number each message through textId, so a lost, reordered
 * or stale frame shows up in the list of handled ids. Frames are received while the test thread
 * waits, but handlers run only when a frame is stepped; tests therefore wait on the queue first
 * and step afterwards. The reconnect tests share LoseFirstConnection, which leaves the client down
 * with connection 0 gone, so whatever the resumed link carries is looked up under connection 1.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.ServerKit;
using Corvane.Tests.Fixtures;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net.Client;

/// <summary>A flooding, garbling and closing peer on the loopback, and what the client makes of it.</summary>
public class ConnectionFaultTests : NetClientTest
{
    private static byte[] Marquee(long textId) => ScriptedServer.FrameBytes(Protocol.Marquee.Tag, new Marquee.response { textId = textId });

    // A header of the tag, then a body whose array field announces more bytes than the frame holds.
    private static byte[] BadBody(int tag)
    {
        // The stream's buffer can be longer than what was written, so the packed length is taken
        // from the header's encoded size plus the body.
        var stream = new SprotoStream();
        int len = new Package { type = tag }.encode(stream);
        var body = new byte[] { 2, 0, 4, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F };
        stream.Write(body, 0, body.Length);
        var packed = new SprotoPack().pack(stream.Buffer, len + body.Length);
        // The frame starts with its packed length in two bytes, high byte first: 300 bytes would
        // give 1 and 44. The length is true even though the body is not, so the reader still finds
        // the next frame.
        return new byte[] { (byte)(packed.Length >> 8), (byte)packed.Length }.Concat(packed).ToArray();
    }

    /// <summary>
    /// Three times the queue limit cannot be handled in fewer than three drains if each drain is
    /// held to the limit, which is what the checks on frames and on the largest drain rely on.
    /// </summary>
    [Fact]
    public void A_flood_arriving_during_the_drain_is_handled_in_order_over_several_frames_with_the_queue_bounded()
    {
        const int limit = SocketManager.kRecvQueueMaxFrames;
        int count = 3 * limit;
        var server = Server(30).After(0, c => c.Flood(i => Marquee(i), count)).Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        int maxQueued = 0;
        bool waited = false;
        // Runs after the recording handler of the same tag and samples the queue from inside the
        // drain, where an overfull queue would show.
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, _ =>
        {
            maxQueued = Math.Max(maxQueued, SocketManager.queuedFrameCount);
            if (waited) return;
            // More frames come in while this drain runs.
            waited = true;
            int before = SocketManager.queuedFrameCount;
            // Holds the first drain open until up to 500 more frames have come in, but asks for no
            // more than the limit, since a full queue could not grow further.
            ScriptedServer.WaitUntil(() => SocketManager.queuedFrameCount >= Math.Min(limit, before + 500));
            maxQueued = Math.Max(maxQueued, SocketManager.queuedFrameCount);
        });
        Connect(server);

        PumpUntil(() => got.Count >= count, 5000);

        Assert.Equal(Enumerable.Range(0, count).Select(i => (long)i), got.Select(g => g.message.textId));
        // Groups the messages by the frame that handled them, so each count is the size of one
        // drain.
        var perFrame = got.GroupBy(g => g.frame).Select(g => g.Count()).ToList();
        Assert.True(perFrame.Count >= 3, $"handled in {perFrame.Count} frame(s)");
        Assert.True(perFrame.Max() <= limit, $"one drain handled {perFrame.Max()} frames");
        Assert.True(maxQueued <= limit, $"{maxQueued} frames queued");
    }

    /// <summary>
    /// With a start size of 256, the first 200 frames are queued and drained, then 1024 more arrive
    /// with nothing drained in between. They begin at slot 200, so only 56 fit before the ring's
    /// end and the rest go round to its beginning. A growth that copied the slots from index 0
    /// would mix up the order, which the final comparison of ids 0 to 1223 would show.
    /// </summary>
    [Fact]
    public void The_receive_queue_grows_past_its_start_keeping_the_order_of_frames_around_its_wrap()
    {
        // Every test starts on the queue's first size, whatever a flood before it grew it to.
        int start = SocketManager.recvQueueCapacity;
        Assert.Equal(256, start);
        LoopbackServer.Connection? peer = null;
        var server = Server().After(0, c => peer = c).Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);
        Assert.True(ScriptedServer.WaitUntil(() => peer != null));

        // The queue's start moves on first, so the growth copies a ring that wraps.
        peer!.SendRaw(Enumerable.Range(0, 200).SelectMany(i => Marquee(i)).ToArray());
        WaitQueued(200);
        frames.Step();
        int more = 4 * start;
        peer.SendRaw(Enumerable.Range(200, more).SelectMany(i => Marquee(i)).ToArray());
        WaitQueued(more);

        Assert.True(SocketManager.recvQueueCapacity >= more, $"capacity {SocketManager.recvQueueCapacity}");
        frames.Step();
        Assert.Equal(Enumerable.Range(0, 200 + more).Select(i => (long)i), got.Select(g => g.message.textId));
    }

    [Fact]
    public void Frames_that_each_keep_a_whole_receive_buffer_pause_receiving_at_the_byte_limit_in_buffers()
    {
        // Just over half a buffer each: every full buffer holds one whole frame, and the start of
        // the next moves on.
        var text = new string('a', PackageFrame.kReceiveBufferSize / 2 + 200);
        // The index goes into textId so that order can still be checked, while the long text gives
        // the frame its size.
        byte[] Big(int i) => ScriptedServer.FrameBytes(Protocol.Marquee.Tag, new Marquee.response
        {
            textId = i, elems = new() { new PMarqueeEle { strParams = new() { text } } },
        });
        // Packing changes the size of the frame, so the real size is checked: above half a buffer,
        // two whole frames cannot share one buffer.
        Assert.InRange(Big(0).Length, PackageFrame.kReceiveBufferSize / 2 + 1, PackageFrame.kReceiveBufferSize / 2 + 1000);
        // At one whole frame per buffer this needs about twice the buffers that may be held, so
        // the flood cannot fit without a pause.
        int count = 2 * SocketManager.kMaxHeldBuffers + 40;
        var server = Server(30).After(0, c => c.Flood(Big, count, 8)).Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);

        // No frame has been stepped yet, so nothing is drained and the held buffers can only pile
        // up until receiving pauses.
        Assert.True(ScriptedServer.WaitUntil(() => SocketManager.receivePaused), $"{SocketManager.queuedFrameCount} queued, receiving not paused");
        Assert.InRange(SocketManager.receiveBufferCount, 1, SocketManager.kMaxHeldBuffers + 1);

        // Draining must let receiving resume, or the count would stay short of the whole flood.
        PumpUntil(() => got.Count >= count, 2000);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (long)i), got.Select(g => g.message.textId));
        // The bound holds after the drain as well; it allows one buffer above the held limit.
        Assert.InRange(SocketManager.receiveBufferCount, 1, SocketManager.kMaxHeldBuffers + 1);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Bad_frames_between_good_ones_are_logged_and_dropped_and_the_drain_goes_on()
    {
        // Its first two bytes are a valid frame length of 1, so only the content is broken and the
        // stream stays in step.
        var garbage = new byte[] { 0, 1, 0xFF };
        var server = Server()
            .After(0, c =>
            {
                var bytes = new List<byte>();
                for (int good = 1; good <= 3; good++)
                {
                    bytes.AddRange(Marquee(good));
                    // Alternates two kinds of failure, 25 of each after every good frame, so that
                    // both are met between good ones.
                    for (int k = 0; k < 50; k++) bytes.AddRange(k % 2 == 0 ? garbage : BadBody(Protocol.Marquee.Tag));
                }

                c.SendRaw(bytes.ToArray());
            })
            .Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);
        // 3 good frames and 3 times 50 bad ones make 153; all must be queued for the single step
        // below to handle them.
        WaitQueued(153);

        frames.Step();

        Assert.Equal(new long[] { 1, 2, 3 }, got.Select(g => g.message.textId));
        Assert.Equal(0, SocketManager.queuedFrameCount);
        Assert.Equal(150, log.errors.Count(e => e.Contains("frame dropped")));
        // The drops are reported by the "frame dropped" lines alone; no line with the network
        // prefix comes on top of them.
        Assert.DoesNotContain(log.errors, e => e.StartsWith("[Net]"));
    }

    /// <summary>
    /// Each connection numbers its messages from its own million: frame 17 of connection 2 carries
    /// 2000017, and dividing by 1000000 gives back 2. The first connection has index 0 and each
    /// round adds one, so in a given round every newly handled message must divide to the round
    /// number.
    /// </summary>
    [Fact]
    public void After_a_reconnect_during_a_flood_no_frame_of_the_old_connection_is_handled()
    {
        const int perConnection = 1_000_000;
        var server = Server(60).After(0, c => c.Flood(i => Marquee((long)c.index * perConnection + i), perConnection)).Start();
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        Connect(server);

        for (int round = 1; round <= 30; round++)
        {
            // The drain makes room, so the old connection's frames pour in while it is replaced.
            frames.Step();
            // Without frames of the old connection waiting in the queue, the round would prove
            // nothing about dropping them.
            Assert.True(ScriptedServer.WaitUntil(() => SocketManager.queuedFrameCount >= 50), $"round {round}: nothing arrives");
            int from = got.Count;
            bool ok = false;
            // The result is checked right after the call, so the callback has to run before
            // Reconnect returns.
            NetworkManagerTemp.instance.Reconnect(r => ok = r);
            Assert.True(ok, $"reconnect {round} failed");

            PumpUntil(() => got.Count > from + 100, 400);
            var stale = got.Skip(from).Where(g => g.message.textId / perConnection != round).ToList();
            Assert.True(stale.Count == 0, $"round {round}: {stale.Count} frame(s) of an old connection handled");
        }
    }

    /// <summary>
    /// Starts at 0 for each test, because xUnit builds a new instance of the class for every test
    /// method.
    /// </summary>
    private int m_Dropped;

    // A server that closes the first connection at accept and answers resumes with the code; returns
    // once the client sees the connection down, counting the drop events from then on.
    private ScriptedServer LoseFirstConnection(long resumeErrCode)
    {
        // Only index 0 is closed, so the connection made by the reconnect stays up and gets the
        // scripted resume reply.
        var server = Server()
            .After(0, c => { if (c.index == 0) c.Close(); })
            .Reply(Protocol.Reconnect.Tag, _ => new Reconnect.response { errCode = resumeErrCode })
            .Start();
        Connect(server);
        MsgManager.instance.Add(MsgEnum.SendQueueDropped, () => m_Dropped++);
        // The peer's close shows by the time a write fails at the latest.
        Assert.True(ScriptedServer.WaitUntil(() =>
        {
            // The first write after a close can still succeed, so heartbeats are sent until one
            // shows the loss. Heartbeats are also what the tests filter out of the received
            // frames.
            NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
            return !NetworkManagerTemp.instance.isConnect;
        }));
        return server;
    }

    /// <summary>
    /// The resume request must go first although the other request was made earlier: the order on
    /// connection 1 is Reconnect, then GmExecute, with the session and text it was given while
    /// down.
    /// </summary>
    [Fact]
    public void A_request_made_while_down_reaches_the_server_right_after_the_reconnect_request()
    {
        var server = LoseFirstConnection(resumeErrCode: 0);
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "while down" });
        // Read straight after the send, so it is the number given to that request.
        long session = NetSender.instance.session;

        NetworkStateManager.instance!.OnReconnectHasNetwork(true);

        Assert.True(ScriptedServer.WaitUntil(() => server.received.Count(f => f.connection == 1) >= 2));
        var second = server.received.Where(f => f.connection == 1 && f.tag != Protocol.Heartbeat.Tag).Take(2).ToArray();
        Assert.Equal(new long[] { Protocol.Reconnect.Tag, Protocol.GmExecute.Tag }, second.Select(f => f.tag));
        Assert.Equal(session, second[1].session);
        Assert.Equal("while down", second[1].Body<GmExecute.request>().text);
        PumpUntil(() => !NetworkStateManager.instance.tryReconnect, 40);
        Assert.Equal(0, m_Dropped);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// ReconnectReq is called while the client is down, so this resume request cannot reach the
    /// server. When the next connection sends its own, the server must see one Reconnect and not
    /// two, while the ordinary request still goes through.
    /// </summary>
    [Fact]
    public void A_resume_request_of_an_attempt_that_never_got_through_is_not_sent_again_on_the_next_connection()
    {
        var server = LoseFirstConnection(resumeErrCode: 0);
        // An attempt whose connection went down before its resume request was written.
        NetworkStateManager.instance!.ReconnectReq();
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "while down" });

        NetworkStateManager.instance.OnReconnectHasNetwork(true);
        PumpUntil(() => server.received.Any(f => f.connection == 1 && f.tag == Protocol.GmExecute.Tag)
                        && !NetworkStateManager.instance.tryReconnect, 40);
        // Extra frames give a repeated resume request time to be sent before the received frames
        // are compared.
        frames.Step(5);
        var second = server.received.Where(f => f.connection == 1 && f.tag != Protocol.Heartbeat.Tag).Select(f => (long)f.tag).ToArray();
        Assert.Equal(new long[] { Protocol.Reconnect.Tag, Protocol.GmExecute.Tag }, second);
        Assert.Equal(0, m_Dropped);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// Two ways of giving up are run in turn on one client. The refused resume drops two requests
    /// but raises one event; the later disconnect drops one more request and brings the total to 2.
    /// </summary>
    [Fact]
    public void A_failed_resume_or_a_disconnect_drops_the_waiting_requests_with_one_line_each_and_one_event()
    {
        var server = LoseFirstConnection(resumeErrCode: 5);
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "a" });
        long first = NetSender.instance.session;
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = "b" });

        NetworkStateManager.instance!.OnReconnectHasNetwork(true);
        PumpUntil(() => m_Dropped > 0, 40);
        Assert.Equal(1, m_Dropped);
        Assert.Contains(log.errors, e => e.Contains("GmExecute") && e.Contains("249") && e.Contains("session " + first));
        // Sessions go up by one for each request, so the second request is known from the first
        // one's number.
        Assert.Contains(log.errors, e => e.Contains("GmExecute") && e.Contains("session " + (first + 1)));

        // Waiting while down, then an explicit disconnect.
        int before = log.errors.Count();
        server.connection(1).Close();
        Assert.True(ScriptedServer.WaitUntil(() => !NetworkManagerTemp.instance.isConnect));
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        SocketManager.Disconnect();
        Assert.Equal(2, m_Dropped);
        Assert.Contains(log.errors.Skip(before), e => e.Contains("Marquee") && e.Contains("session " + NetSender.instance.session));
        Assert.False(NetSender.instance.HadSendQueue());
    }

    /// <summary>
    /// Unlike the tests that call OnReconnectHasNetwork, this one only steps frames, so the second
    /// connection and its resume request must come from the watch itself.
    /// </summary>
    [Fact]
    public void A_server_closing_right_after_accept_is_seen_as_disconnected_and_the_offline_watch_reconnects()
    {
        var server = Server().After(0, c => { if (c.index == 0) c.Close(); }).Start();
        Connect(server);

        Assert.True(ScriptedServer.WaitUntil(() => !NetworkManagerTemp.instance.isConnect), "the close was not seen");
        PumpUntil(() => server.received.Any(f => f.connection == 1 && f.tag == Protocol.Reconnect.Tag), 40);
    }

    [Fact]
    public void A_refused_connect_returns_at_once_not_after_the_whole_wait()
    {
        int port = ScriptedServer.RefusedPort();
        // A wait far longer than a refusal needs, so that the elapsed time tells a prompt return
        // from a timeout.
        SocketManager.s_Connect_TimeOut = 10_000;

        bool called = false;
        var watch = Stopwatch.StartNew();
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", port, false, _ => called = true);
        watch.Stop();

        // A failed connect does not run the callback; the failure shows only in the log lines
        // checked below.
        Assert.False(called);
        // Half the wait: a busy machine may take a second, a connect that waits takes all ten.
        Assert.True(watch.ElapsedMilliseconds < 5000, $"the refused connect took {watch.ElapsedMilliseconds} ms");
        Assert.Contains("无法连接服务器", log.infos);
        Assert.Contains(log.entries, e => e.type == LogType.Warning && e.message.Contains(":" + port + " failed"));
    }
}
