using BenchmarkDotNet.Attributes;
using Engine;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The traffic recorder taking one full-frame reply: its debug text made at once (then cut), or the
/// message kept and its text made only when the record is read.
/// </summary>
[MemoryDiagnoser]
public class RecorderBenchmarks
{
    private GetAllPublicItem.response m_Message = null!;
    private int m_FrameBytes;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        m_Message = new GetAllPublicItem.response { publicItemTable = Enumerable.Range(0, 6000).Select(i => new PAssest { id = 2_000_000 + i, num = i }).ToList() };
        m_FrameBytes = Corvane.ServerKit.LoopbackServer.FrameBytes(Protocol.GetAllPublicItem.Tag, m_Message).Length;
    }

    [Benchmark(Baseline = true)]
    public void TextAtOnce() => NetworkManagerTemp.instance.addReceiveRecord("r", m_Message.Log(0));

    [Benchmark]
    public void TextWhenRead() => NetworkManagerTemp.instance.addReceiveRecord("r", m_Message, m_FrameBytes);
}
