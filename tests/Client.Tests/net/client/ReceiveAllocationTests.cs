using Corvane.ServerKit;
using Corvane.Tests.Fixtures;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net.Client;

/// <summary>What a received frame costs the main thread: its message objects and nothing else.</summary>
public class ReceiveAllocationTests : NetClientTest
{
    // Frames a drain takes at a time: at most this many are handled without the queue-length line.
    private const int kBatch = 20;

    private static Marquee.response Message(int id, int textLength) => new()
    {
        textId = id,
        elems = textLength < 0 ? null : new() { new PMarqueeEle { strParams = new() { new string((char)('a' + id % 26), textLength) } } },
    };

    // Bytes that decoding the frame's body on its own allocates: the message objects.
    private static long MessageBytes(byte[] frame)
    {
        var unpacked = new SprotoPack().unpack(frame[2..], 0);
        var header = new Package();
        int offset = header.init(unpacked, 0);
        var decode = ProtocolFuncClass.instance.GetDict((int)header.type)!;
        decode(unpacked, offset);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var message = decode(unpacked, offset);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(message);
        return bytes;
    }

    // A collection during a measured window can shift the thread's count by the rest of its
    // allocation quantum, so such rounds say nothing either way.
    [Theory]
    [InlineData(-1, 60)]     // a bare record: thousands of frames a receive buffer
    [InlineData(250, 60)]    // a nested list and a string
    [InlineData(3000, 150)]  // frames that cross from one receive buffer into the next
    public void A_received_frame_allocates_only_its_message_objects_once_warm(int textLength, int rounds)
    {
        LoopbackServer.Connection? peer = null;
        var server = Server(60).After(0, c => peer = c).Start();
        var ids = new long[kBatch];
        var lengths = new int[kBatch];
        int got = 0;
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, m =>
        {
            var marquee = (Marquee.response)m;
            ids[got] = marquee.textId;
            lengths[got++] = marquee.elems?[0].strParams?[0].Length ?? -1;
        });
        Connect(server);
        Assert.True(ScriptedServer.WaitUntil(() => peer != null));

        // Warm: the unpack buffer has grown and receiving has gone round its buffers.
        long sent = 0;
        int measured = 0;
        for (int round = 0, warm = -1; warm < 0 || round < warm + rounds; round++)
        {
            if (warm < 0 && sent > 3 * PackageFrame.kReceiveBufferSize) warm = round;
            var frames = Enumerable.Range(round * kBatch, kBatch)
                .Select(id => ScriptedServer.FrameBytes(Protocol.Marquee.Tag, Message(id, textLength))).ToArray();
            int collections = GC.CollectionCount(0);
            long expected = frames.Sum(MessageBytes);
            bool clean = GC.CollectionCount(0) == collections;
            got = 0;
            var bytes = frames.SelectMany(f => f).ToArray();
            sent += bytes.Length;
            peer!.SendRaw(bytes);
            WaitQueued(kBatch);

            collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            NetworkManagerTemp.instance.Update();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clean &= GC.CollectionCount(0) == collections;

            Assert.Equal(kBatch, got);
            Assert.Equal(Enumerable.Range(round * kBatch, kBatch).Select(i => (long)i), ids);
            Assert.All(lengths, n => Assert.Equal(textLength, n));
            if (warm < 0 || !clean) continue;
            measured++;
            Assert.True(expected == allocated, $"round {round}: {allocated} B allocated, the messages take {expected} B");
        }

        Assert.True(measured >= rounds / 2, $"only {measured} of {rounds} rounds ran without a collection");
        Assert.Empty(log.errors);
    }
}
