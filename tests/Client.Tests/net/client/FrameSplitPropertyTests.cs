/*
 * Checks how a received byte stream is cut into frames. One property calls the scanner directly on
 * buffers that may end before, at or just after the frame they announce. The other sends a
 * thousand frames from a scripted server in random pieces, pumps client frames until the handler
 * has them, and compares order and text.
 */
using System.Text;
using Corvane.Tests.Fixtures;
using CsCheck;
using SprotoType;

namespace Corvane.Tests.Net.Client;

public class FrameSplitPropertyTests : NetClientTest
{
    [Fact]
    public void Scan_answers_need_more_until_the_whole_frame_is_there()
    {
        Gen.Select(Gen.Int[0, 65535], Gen.Int[0, 70000]).Sample((length, available) =>
        {
            // Up to three bytes follow the frame, so the scan also sees data past its end: length
            // 5 allows 10 bytes, of which the frame takes 7.
            var data = new byte[Math.Min(available, 2 + length + 3)];
            if (data.Length > 0) data[0] = (byte)(length >> 8);
            if (data.Length > 1) data[1] = (byte)length;
            var scan = PackageFrame.Scan(data, out int announced);
            if (data.Length < 2) return scan == FrameScan.NeedMore;
            // The limit is judged from the two length bytes alone, whether or not the body has
            // arrived.
            if (length > PackageFrame.kMaxReceiveLength) return scan == FrameScan.TooLarge && announced == length;
            return scan == (data.Length >= 2 + length ? FrameScan.Frame : FrameScan.NeedMore) && announced == length;
        }, iter: 2000);
    }

    [Fact]
    public void A_thousand_frames_cut_at_random_points_arrive_whole_and_in_order()
    {
        var got = Handle<Marquee.response>(Protocol.Marquee.Tag);
        // Samples run one after another because they share the handler's list and the client's
        // connection.
        Gen.Int.Sample(seed =>
        {
            got.Clear();
            var random = new Random(seed);
            var texts = Enumerable.Range(0, 1000).Select(_ => RandomText(random, random.Next(0, 300))).ToArray();
            var stream = texts.SelectMany((t, i) => ScriptedServer.FrameBytes(Protocol.Marquee.Tag,
                new Marquee.response { textId = i, elems = new() { new PMarqueeEle { strParams = new() { t } } } })).ToArray();
            var chunks = new List<byte[]>();
            for (int at = 0; at < stream.Length;)
            {
                // Pieces of 1 to 899 bytes can split a length or a body, or hold several frames.
                int n = Math.Min(stream.Length - at, random.Next(1, 900));
                chunks.Add(stream.AsSpan(at, n).ToArray());
                at += n;
            }

            var server = Server().After(0, c => c.SendChunks(chunks)).Start();
            Connect(server);
            PumpUntil(() => got.Count >= 1000, 2000);
            return got.Select(g => g.message.textId).SequenceEqual(Enumerable.Range(0, 1000).Select(i => (long)i))
                   && got.Select(g => g.message.elems![0].strParams![0]).SequenceEqual(texts);
        }, iter: 3, threads: 1);
    }

    private static string RandomText(Random random, int length)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append((char)random.Next(0x20, 0x7f));
        return sb.ToString();
    }
}
