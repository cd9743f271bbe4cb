using BenchmarkDotNet.Attributes;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// One frame whose drain handles a burst of replies that each hold one bad entry (an unknown id),
/// then the next frame: what the error lines of the burst cost, with a sink counting the lines.
/// </summary>
[MemoryDiagnoser]
public class BadReplyBenchmarks
{
    [Params(100, 5000)]
    public int Replies { get; set; }

    private byte[][] m_Payloads = Array.Empty<byte[]>();
    private readonly CountingSink m_Sink = new();

    private sealed class CountingSink : ILogSink
    {
        public int errors;

        public void Write(LogType type, string message, string stackTrace)
        {
            if (type == LogType.Error) errors++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        Time.clock = new ManualClock();
        Debug.AddSink(m_Sink);
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, m => BadEntries.Report("[Bench] unknown text id ", ((Marquee.response)m).textId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        m_Payloads = Enumerable.Range(0, Replies).Select(i => NetBenchmarks.Frame(Protocol.Marquee.Tag, new Marquee.response { textId = i })[2..]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Debug.RemoveSink(m_Sink);
        ClientStatics.ResetAll();
    }

    [Benchmark]
    public int BurstFrame()
    {
        m_Sink.errors = 0;
        foreach (var payload in m_Payloads) SocketManager.ReceiveData(payload);
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        return m_Sink.errors;
    }
}
