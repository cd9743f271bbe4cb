/*
 * Tests the alternative transport from framing up to the facade: package heads, the part-joining
 * reader, the message pool, the event table, the pipeline, and the TCP and UDP clients, followed
 * by the protobuf and reflection helpers. Network cases use real loopback sockets and mostly check
 * results through callbacks and log lines. Work finished on other threads is seen by waiting on a
 * condition or by stepping frames. The event table is a shared singleton, so handlers registered
 * on it outlive the call that added them.
 */
using System.Net;
using System.Net.Sockets;
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Net.Client;

public class AltTransportTests : ClientTest
{
    /// <summary>
    /// Collects what the base reader delivers, in order, so a test can compare whole messages.
    /// </summary>
    private sealed class Reader : SixByteFrameReader
    {
        public readonly List<(int id, byte[] body)> messages = new();
        protected override void Deliver(int id, byte[] message) => messages.Add((id, message));
    }

    /// <summary>
    /// Builds one received part: big-endian length and id, then the part count and the part index,
    /// one byte each. The length covers the four bytes after itself plus the body, so Part(7, 3, 1,
    /// 1, 2) is 00 06 00 07 03 01 01 02.
    /// </summary>
    private static byte[] Part(int id, int count, int index, params byte[] body) =>
        new byte[] { (byte)((body.Length + 4) >> 8), (byte)(body.Length + 4), (byte)(id >> 8), (byte)id, (byte)count, (byte)index }
            .Concat(body).ToArray();

    [Fact]
    public void The_send_head_is_big_endian_length_index_and_id()
    {
        // 300 is 0x012C, which shows the byte order: the head carries 01 2C, while TypeConvert
        // alone gives the low byte first. The length 6 counts index, id and the two body bytes.
        var p = new PackageForSend(300, new byte[] { 1, 2 });
        p.SetIndex(5);
        Assert.Equal(new byte[] { 0, 6, 0, 5, 1, 0x2C, 1, 2 }, p.GetBytesForSend());
        Assert.Equal(new byte[] { 0x2C, 1 }, TypeConvert.UInt16ToBytes(300));
    }

    [Fact]
    public void The_reader_joins_parts_assembles_split_heads_and_finishes_empty_parts()
    {
        var r = new Reader();
        // Message 7 comes in three parts, of which the last has no body and must still complete
        // it. Message 8 follows in the same buffer, so the reader has to carry on after a
        // delivery.
        var stream = Part(7, 3, 1, 1, 2).Concat(Part(7, 3, 2, 3)).Concat(Part(7, 3, 3)).Concat(Part(8, 1, 1, 9)).ToArray();
        // The first call ends after four bytes, inside the six-byte head. The second starts at 4
        // and passes the full length, so the last argument is an end position and not a count.
        r.HandleData(stream, 0, 4);
        r.HandleData(stream, 4, stream.Length);

        Assert.Equal(new[] { (7, "01 02 03"), (8, "09") },
            r.messages.Select(m => (m.id, string.Join(" ", m.body.Select(b => b.ToString("X2"))))).ToArray());
    }

    [Fact]
    public void The_pool_coalesces_configured_ids_and_keeps_them_after_clear()
    {
        var pool = new MessagePool<string>();
        pool.AddConfig("7");
        // A config entry that is not a number must not throw or disturb the entry before it.
        pool.AddConfig("Seven");
        pool.Enqueue("a", 7);
        pool.Enqueue("b", 8);
        pool.Enqueue("c", 7);
        Assert.Equal(2, pool.Count);
        // "c" took over the place of "a" in the queue, so it comes out ahead of "b", which was
        // queued before it.
        Assert.Equal(new[] { "c", "b" }, new[] { pool.Dequeue(), pool.Dequeue() });

        // Clear drops the queued messages but not the configured ids: "d" and "e" still merge into
        // one.
        pool.Clear();
        pool.Enqueue("d", 7);
        pool.Enqueue("e", 7);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void The_event_table_removes_one_callback_of_two()
    {
        var calls = new List<string>();
        Action<int, byte[]?> a = (id, _) => calls.Add("a" + id), b = (id, _) => calls.Add("b" + id);
        // Both handlers are removed again by the end, which leaves the shared table without them.
        // The one expected entry shows that removing a left b in place, and that the second invoke
        // reached nobody.
        var table = NetworkEventManager.instance;
        table.RegisterEventHandler(Protocal.Message, a);
        table.RegisterEventHandler(Protocal.Message, b);
        table.RemoveEventHandler(Protocal.Message, a);
        table.InvokeCallBack(Protocal.Message, null);
        table.RemoveEventHandler(Protocal.Message, b);
        table.InvokeCallBack(Protocal.Message, null);
        Assert.Equal(new[] { "b104" }, calls);
    }

    [Fact]
    public void The_event_pool_is_drained_through_the_connection_manager_frame_step_while_connected_only()
    {
        var got = new List<int>();
        NetworkEventManager.instance.RegisterEventHandler(55, (id, _) => got.Add(id));
        // Nothing is connected here, so the frame step must leave the queued event undelivered.
        NetworkManagerTemp.addReceive((EProtocol)55, new byte[] { 1 });
        NetworkManagerTemp.instance.Update();
        Assert.Empty(got);
    }

    [Fact]
    public void The_pipeline_reports_a_refused_connect_on_the_next_frame_and_delivers_ten_packages_a_frame()
    {
        int port = ScriptedServer.RefusedPort();

        var pipeline = new NetworkPipeline();
        bool? result = null;
        pipeline.Connect("127.0.0.1", port, true, r => result = r);
        Assert.True(ScriptedServer.WaitUntil(() => log.infos.Contains("未启动")));
        // The log line shows that the connect has failed on its own thread. The short sleep gives
        // a callback wrongly made from there time to show up before the null check.
        Thread.Sleep(20);
        Assert.Null(result);
        pipeline.OnProcess();
        // Also fails while result is still null, so this proves that OnProcess made the callback.
        Assert.False(result);

        var delivered = new List<int>();
        NetworkEventManager.instance.RegisterEventHandler(3, (id, _) => delivered.Add(id));
        // Twelve packages against a limit of ten a frame: the first step delivers 10 and the
        // second the remaining 2.
        for (int i = 0; i < 12; i++) pipeline.RecievePackage(3, new byte[] { (byte)i });
        pipeline.OnProcess();
        Assert.Equal(10, delivered.Count);
        pipeline.OnProcess();
        Assert.Equal(12, delivered.Count);

        // Sending on a client that was never connected must end in a log line and not in an
        // exception.
        new TCPClient("127.0.0.1", port, true).Send(new byte[] { 1 });
        Assert.Contains("protoHandler 未初始化，无法发送", log.infos);
    }

    [Fact]
    public void A_reconnect_of_the_stream_client_connects_before_it_returns_reports_true_on_the_caller_and_then_sends()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is read back after Start.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            var client = new TCPClient("127.0.0.1", port, true);
            var results = new List<(bool result, int thread)>();
            client.ReConnect(r => results.Add((r, Environment.CurrentManagedThreadId)));
            // Checked without waiting, so the callback must have run before ReConnect returned,
            // and on this thread. The connect can complete before AcceptSocket because the
            // listening socket queues it.
            Assert.Equal(new[] { (true, Environment.CurrentManagedThreadId) }, results);
            using var peer = listener.AcceptSocket();

            client.Send(Part(5, 1, 0, 9, 8));
            var got = new byte[8];
            int read = 0;
            // TCP may hand over the eight bytes in several pieces, hence the loop. The timeout
            // turns missing data into an exception instead of a hang.
            peer.ReceiveTimeout = ScriptedServer.kWaitMs;
            while (read < got.Length) read += peer.Receive(got, read, got.Length - read, SocketFlags.None);
            Assert.Equal(Part(5, 1, 0, 9, 8), got);
            client.Close();
        }
        finally
        {
            listener.Stop();
        }
    }

    // A multicast address takes no stream connection: the system refuses it at once with an error of its own.
    private const string kNoStreamHost = "224.0.0.1";

    private static string OtherErrorLine()
    {
        // Provokes the error with a bare socket and builds the expected line from the code the
        // system reports, so no platform's code is written into the test. A refusal is ruled out
        // because it has a log line of its own.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var e = Assert.Throws<SocketException>(() => raw.Connect(IPAddress.Parse(kNoStreamHost), 9));
        Assert.NotEqual(SocketError.ConnectionRefused, e.SocketErrorCode);
        return "Socket链接出错:" + e.SocketErrorCode;
    }

    /// <summary>
    /// Each row names the call, the kind of failure and the log line due. The line "other" is a
    /// marker that OtherErrorLine replaces at run time.
    /// </summary>
    [Theory]
    [InlineData("Connect", "refused", "未启动")]
    [InlineData("ReConnect", "refused", "未启动")]
    [InlineData("ReConnect", "other", "other")]
    [InlineData("ReconnectCallback", "refused", "Socket重连不成功")]
    public void A_failed_connect_of_the_stream_client_reports_false_with_the_line_of_its_path(string path, string target, string line)
    {
        int port = ScriptedServer.RefusedPort();
        string host = target == "refused" ? "127.0.0.1" : kNoStreamHost;
        string expected = line == "other" ? OtherErrorLine() : line;
        var client = new TCPClient(host, port, true);
        // The completion may report from a pool thread while the test thread polls, so the
        // collection has to be thread-safe.
        var results = new System.Collections.Concurrent.ConcurrentQueue<(bool result, int thread)>();
        Action<bool> report = r => results.Enqueue((r, Environment.CurrentManagedThreadId));

        switch (path)
        {
            case "Connect":
                report(client.Connect());
                break;
            case "ReConnect":
                client.ReConnect(report);
                break;
            default:
                // A caller that starts its own asynchronous connect hears from the completion.
                client.BeginReConnect(report);
                Assert.True(ScriptedServer.WaitUntil(() => !results.IsEmpty));
                break;
        }

        var (result, thread) = Assert.Single(results);
        Assert.False(result);
        // The calls report on the caller. The completion usually runs on a pool thread, but one that ends before
        // BeginConnect returns (a busy machine) runs on the caller, as any asynchronous completion may.
        if (path != "ReconnectCallback") Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // Comparing with a one-element array also rejects a second line, such as one from another
        // failure path.
        Assert.Equal(new[] { expected }, log.infos.Where(m => m.StartsWith("Socket", StringComparison.Ordinal) || m == "未启动"));

        // No address at all: false at once, nothing started, nothing logged.
        log.Clear();
        var none = new List<bool>();
        var bad = new TCPClient("not an address", port, true);
        if (path == "ReconnectCallback") bad.BeginReConnect(none.Add);
        else bad.ReConnect(none.Add);
        // No wait comes first, so even the asynchronous BeginReConnect has to report before it
        // returns when the address cannot be parsed.
        Assert.Equal(new[] { false }, none);
        Assert.Empty(log.infos);
    }

    /// <summary>
    /// Steps frames until the condition holds, for results that are handed over in a frame step.
    /// Between steps it waits up to 5 ms, so that socket threads can progress, and it gives up
    /// after kWaitMs with a failed assertion.
    /// </summary>
    private static void PumpUntil(FrameDriver frames, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.ElapsedMilliseconds < ScriptedServer.kWaitMs)
        {
            frames.Step();
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while stepping frames");
    }

    [Fact]
    public void The_facade_asked_to_connect_while_connected_reports_success_at_once_and_starts_nothing()
    {
        // The scene runs the alternative transport.
        LoadScene("""{ "objects": [ { "name": "Net", "components": [ { "type": "NetworkChoose", "networkSel": 0 } ] } ] }""");
        // One frame lets the loaded component start before the facade is used.
        frames.Step();
        using var server = new ScriptedServer().Start();
        using var other = new ScriptedServer().Start();
        var manager = NetworkManager.Instance;
        var results = new List<bool>();
        manager.Connect("127.0.0.1", server.port, true, results.Add);
        PumpUntil(frames, () => results.Count > 0);
        Assert.Equal(new[] { true }, results);
        // Kept so that the end of the test can show that the same heartbeat is still running and
        // was not replaced by the second Connect.
        var heartBeat = manager.runningHeartBeat;
        Assert.NotNull(heartBeat);

        manager.Connect("127.0.0.1", other.port, true, results.Add);
        // The second callback has to arrive without a frame step in between, unlike the first one,
        // which needed pumping.
        Assert.Equal(new[] { true, true }, results);
        Assert.Contains("socket已连接,请先断开socket", log.infos);

        frames.Step(3);
        // Absence can only be checked by waiting: the second server gets 200 ms in which a stray
        // connection could appear. The frames stepped before and after would bring out a late
        // callback.
        Assert.False(ScriptedServer.WaitUntil(() => other.connectionCount > 0, 200));
        frames.Step(3);
        Assert.Equal(new[] { true, true }, results);
        Assert.Same(heartBeat, manager.runningHeartBeat);
        Assert.Equal(1, server.connectionCount);
        Assert.True(manager.IsConnect);
    }

    // A datagram client on loopback and the peer its default target points at.
    private static (UdpClient peer, UDPClient client) UdpPair()
    {
        // Both ends bind to port 0 on loopback, so parallel runs do not collide, and the client's
        // target is read back from the bound peer. The caller owns both sockets and must dispose
        // them.
        var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = (IPEndPoint)peer.Client.LocalEndPoint!;
        var client = new UDPClient("127.0.0.1", target.Port, true);
        client.UdpSocket(target, null, new IPEndPoint(IPAddress.Loopback, 0));
        Assert.True(client.CreateUdpSocket("", 0));
        return (peer, client);
    }

    [Fact]
    public void A_ninth_datagram_while_eight_sends_are_in_flight_finds_the_pool_empty_and_is_dropped_with_a_line()
    {
        var (peer, client) = UdpPair();
        // A deconstruction cannot declare using variables, so these aliases exist only to dispose
        // the pair.
        using var _peer = peer;
        using var _client = client;
        var pool = client.sendPool!;
        Assert.Equal((8, 8), (pool.Capacity, pool.Count));

        // Eight sends whose completions have not come back hold every operation object.
        var inFlight = new List<SocketAsyncEventArgs>();
        for (int i = 0; i < 8; i++) inFlight.Add(pool.Pop());
        // An empty pool throws on Pop. SendTo meets the same state and must turn it into a dropped
        // datagram and a warning, with nothing added to the byte count.
        Assert.Throws<InvalidOperationException>(() => pool.Pop());
        client.SendTo(new byte[] { 9, 9 }, 2);
        Assert.Equal(new[] { "UdpSocket::SendTo: no free send operation, datagram dropped" }, log.Messages(Engine.LogType.Warning));
        Assert.DoesNotContain(log.infos, m => m.StartsWith("UdpSocket::SendTo", StringComparison.Ordinal));
        Assert.Equal(0, client.TotalBytesBySend);

        // One completion gives its object back: the next datagram goes out, and only that one arrives.
        pool.Push(inFlight[0]);
        client.SendTo(new byte[] { 1, 2, 3 }, 3);
        var from = new IPEndPoint(IPAddress.Any, 0);
        peer.Client.ReceiveTimeout = ScriptedServer.kWaitMs;
        // The first datagram to arrive is the second one sent. Together with Available being 0,
        // this shows that the dropped one was not queued for later.
        Assert.Equal(new byte[] { 1, 2, 3 }, peer.Receive(ref from));
        Assert.True(ScriptedServer.WaitUntil(() => client.TotalBytesBySend == 3));
        Assert.Equal(0, peer.Available);
        foreach (var args in inFlight) args.Dispose();
    }

    [Fact]
    public void A_sent_datagram_counts_the_whole_buffer_it_was_sent_from()
    {
        var (peer, client) = UdpPair();
        using var _peer = peer;
        using var _client = client;

        // Three bytes of a five-byte buffer go out; the count takes the buffer's five.
        client.SendTo(new byte[] { 1, 2, 3, 4, 5 }, 3);
        client.SendTo(new byte[] { 6, 7, 8, 9 }, 4);
        var from = new IPEndPoint(IPAddress.Any, 0);
        peer.Client.ReceiveTimeout = ScriptedServer.kWaitMs;
        Assert.Equal(new byte[] { 1, 2, 3 }, peer.Receive(ref from));
        Assert.Equal(new byte[] { 6, 7, 8, 9 }, peer.Receive(ref from));
        // Both completions are back in the pool once counted.
        Assert.True(ScriptedServer.WaitUntil(() => client.sendPool!.Count == 8));
        // 5 + 4 by buffer length, although only 3 + 4 = 7 bytes went out.
        Assert.Equal(9, client.TotalBytesBySend);
    }

    [Fact]
    public void ProtobufTool_round_trips_a_message_and_an_empty_one_is_no_bytes()
    {
        // Fields at their default values are not written, so a message with nothing set serializes
        // to an empty array.
        Assert.Empty(ProtobufTool.PSerialize(new ServerChoiceAndroid()));
        var row = new ServerChoiceAndroid { Id = 3, Name = "东", ServerPort = 20003 };
        var back = ProtobufTool.PDeserialize<ServerChoiceAndroid>(ProtobufTool.PSerialize(row));
        Assert.Equal(row, back);

        // The work buffers are shared: a shorter message after a longer one carries none of its bytes.
        var longer = new ServerChoiceAndroid { Id = 4, Name = new string('x', 500), ServerPort = 1 };
        // Both messages are serialized before either is read back. If the returned array were the
        // shared buffer itself, the second call would overwrite the first result.
        var longBytes = ProtobufTool.PSerialize(longer);
        var shortBytes = ProtobufTool.PSerialize(row);
        Assert.Equal(row.CalculateSize(), shortBytes.Length);
        Assert.Equal(longer, ProtobufTool.PDeserialize<ServerChoiceAndroid>(longBytes));
        Assert.Equal(row, ProtobufTool.PDeserialize<ServerChoiceAndroid>(shortBytes));
    }

    public sealed class Counter
    {
        public int n;
        public bool Bump(int by)
        {
            n += by;
            return n > 2;
        }
    }

    [Fact]
    public void ReflectionTool_calls_only_allowed_methods_of_own_classes_on_one_cached_instance()
    {
        var tool = ReflectionTool.Instance;
        tool.Init();
        string counter = typeof(Counter).FullName!;
        Assert.False(tool.ReflectMethod(counter, "Bump", new object?[] { 1 }));  // test types are not the program's own
        Assert.False(tool.ReflectMethod("System.IO.File", "Exists", new object?[] { "x" }));

        // Permission is given for a pair of class and method. The next lines vary one half at a
        // time: another method of the same class is refused, and so is the allowed method name on
        // a class that does not exist.
        tool.Allow("Corvane.Net.NetworkStateManager", "IsNetworkAvailable");
        Assert.False(tool.ReflectMethod("Corvane.Net.NetworkStateManager", "IsNetworkWifi", null));
        Assert.True(tool.ReflectMethod("Corvane.Net.NetworkStateManager", "IsNetworkAvailable", null));
        Assert.False(tool.ReflectMethod("Corvane.Core.Missing", "IsNetworkAvailable", null));
    }
}
