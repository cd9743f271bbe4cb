/*
 * Sends bursts of replies with unknown text ids over a loopback connection and counts the error
 * lines each client frame writes. Every test goes the same way: connect a peer, add a handler that
 * reports bad entries, send the burst raw, wait until it is queued, then step frames and compare
 * the log. The wait matters, because the bound applies per frame and a burst split over two drains
 * would give other counts. The summary of what was left out is owed to the frame after the burst.
 */
using Corvane.ServerKit;
using Engine;
using SprotoType;

namespace Corvane.Tests.Net.Client;

/// <summary>A burst of replies with bad entries: what it costs the log in the frame it arrives in.</summary>
public class BadReplyFloodTests : NetClientTest
{
    /// <summary>
    /// The server hands over its side of the connection in a callback, so this polls until it has
    /// run; afterwards the peer is set and ready to send.
    /// </summary>
    private LoopbackServer.Connection ConnectPeer()
    {
        LoopbackServer.Connection? peer = null;
        var server = Server().After(0, c => peer = c).Start();
        Connect(server);
        Assert.True(ScriptedServer.WaitUntil(() => peer != null));
        return peer!;
    }

    // As a data centre does: an id it does not know is a bad entry of the reply.
    private void ReportUnknownIds(int entriesPerReply = 1) =>
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, m =>
        {
            // With several entries per reply the same id is reported several times, and the log is
            // expected to fold them into one line for that reply.
            for (int i = 0; i < entriesPerReply; i++) BadEntries.Report("[Test] unknown text id ", ((Marquee.response)m).textId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

    private static byte[] Burst(int from, int count) =>
        Enumerable.Range(from, count).SelectMany(i => ScriptedServer.FrameBytes(Protocol.Marquee.Tag, new Marquee.response { textId = i })).ToArray();

    /// <summary>
    /// Takes only the errors added by the step, by skipping the entries that were in the log before
    /// it.
    /// </summary>
    private List<CaptureLogSink.Entry> ErrorsOfFrame(Action step)
    {
        int before = log.entries.Count;
        step();
        return log.entries.Skip(before).Where(e => e.type == LogType.Error).ToList();
    }

    [Theory]
    [InlineData(5000, 1)]
    [InlineData(300, 4)]
    public void A_burst_of_bad_replies_logs_a_bounded_number_of_lines_then_one_line_with_the_count_left_out(int replies, int entriesPerReply)
    {
        var peer = ConnectPeer();
        ReportUnknownIds(entriesPerReply);

        peer.SendRaw(Burst(0, replies));
        WaitQueued(replies);
        // Read before stepping, because the summary comes one frame later yet must name the frame
        // that drained the burst.
        int burstFrame = Time.frameCount;
        var burst = ErrorsOfFrame(() => frames.Step());
        var next = ErrorsOfFrame(() => frames.Step());

        Assert.Equal(BadEntries.kLinesPerFrame, burst.Count);
        Assert.All(burst, e => Assert.StartsWith(entriesPerReply == 1 ? "[Test] unknown text id " : "[Net] Marquee: ", e.message));
        // Lines and entries are counted apart: with 300 replies of 4 entries, each line not shown
        // stands for 4 bad entries.
        int left = replies - BadEntries.kLinesPerFrame;
        Assert.Equal(new[] { $"[BadEntries] {left} more lines ({left * entriesPerReply} bad entries) left out in frame {burstFrame}" }, next.Select(e => e.message));

        // The flood is over: the next bad reply is shown as before, and nothing more is owed.
        peer.SendRaw(Burst(replies, 1));
        WaitQueued(1);
        var later = ErrorsOfFrame(() => frames.Step());
        Assert.Single(later);
        Assert.Empty(ErrorsOfFrame(() => frames.Step()));
        Assert.Equal(0, BadEntries.leftOut);
    }

    [Fact]
    public void A_burst_within_the_bound_shows_every_line_and_owes_no_count()
    {
        var peer = ConnectPeer();
        ReportUnknownIds();

        peer.SendRaw(Burst(0, BadEntries.kLinesPerFrame));
        WaitQueued(BadEntries.kLinesPerFrame);
        var burst = ErrorsOfFrame(() => frames.Step());

        Assert.Equal(Enumerable.Range(0, BadEntries.kLinesPerFrame).Select(i => "[Test] unknown text id " + i), burst.Select(e => e.message));
        Assert.Empty(ErrorsOfFrame(() => frames.Step()));
    }
}
