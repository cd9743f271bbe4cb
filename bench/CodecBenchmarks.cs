using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.Bench.Twins;
using Google.Protobuf;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The sproto codec beside a Google.Protobuf twin (a proto3 message with the same fields and values),
/// in four groups with protobuf as the baseline of each: encode into a reused buffer, decode,
/// encode + 0-pack into a new array (what a send costs) against protobuf's encode into a new array,
/// and unpack into a reused buffer + decode against protobuf's parse, with the receive path's own
/// form of it (one unpack into its kept buffer, the decode bounded at the frame's end); and the
/// span pack and unpack alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    [Params("Auth.request", "PSuitBag x1", "PSuitBag x10", "PSuitBag x100", "PSuitBag x1000")]
    public string Message { get; set; } = "";

    private SprotoTypeBase m_Message = null!;
    private Func<SprotoTypeBase> m_Make = null!;
    private IMessage m_Twin = null!;
    private MessageParser m_TwinParser = null!;
    private readonly SprotoStream m_Stream = new();
    private readonly SprotoPack m_Pack = new();
    private byte[] m_Encoded = null!;
    private byte[] m_Packed = null!;
    private byte[] m_Unpacked = Array.Empty<byte>();
    private byte[] m_Received = Array.Empty<byte>();
    private byte[] m_PackBuffer = null!;
    private byte[] m_TwinEncoded = null!;
    private byte[] m_TwinBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Message == "Auth.request")
        {
            m_Message = new Auth.request { token = "player_0042", timestamp = 1718000000123, sign = "0cc175b9c0f1b6a831c399e269772661", idfv = "6F9619FF-8B86-D011-B42D-00C04FC964FF", version = "1.4.2" };
            m_Make = () => new Auth.request();
            m_Twin = new AuthRequest { Token = "player_0042", Timestamp = 1718000000123, Sign = "0cc175b9c0f1b6a831c399e269772661", Idfv = "6F9619FF-8B86-D011-B42D-00C04FC964FF", Version = "1.4.2" };
            m_TwinParser = AuthRequest.Parser;
        }
        else
        {
            int records = int.Parse(Message["PSuitBag x".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var bag = new PSuitBag { name = "方案一", id = 3, equipment = new List<PFileEasyEquipment>() };
            var twin = new SuitBag { Name = "方案一", Id = 3 };
            for (int i = 0; i < records; i++)
            {
                bag.equipment.Add(new PFileEasyEquipment { id = 20100 + i, uid = 900000000L + i, activedNum = i % 4, secretAttrNum = 1 });
                twin.Equipment.Add(new FileEasyEquipment { Id = 20100 + i, Uid = 900000000L + i, ActivedNum = i % 4, SecretAttrNum = 1 });
            }

            m_Message = bag;
            m_Make = () => new PSuitBag();
            m_Twin = twin;
            m_TwinParser = SuitBag.Parser;
        }

        m_Stream.Seek(0, SeekOrigin.Begin);
        int n = m_Message.encode(m_Stream);
        m_Encoded = m_Stream.Buffer.AsSpan(0, n).ToArray();
        m_Packed = m_Pack.pack(m_Encoded, 0);
        m_PackBuffer = new byte[SprotoPack.MaxPackedLength(m_Encoded.Length)];
        m_TwinEncoded = m_Twin.ToByteArray();
        m_TwinBuffer = new byte[m_TwinEncoded.Length];
        Console.WriteLine("// " + Message + ": sproto " + m_Encoded.Length + " bytes, " + m_Packed.Length + " packed; protobuf " + m_TwinEncoded.Length + " bytes");
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Sproto_Encode()
    {
        m_Stream.Seek(0, SeekOrigin.Begin);
        return m_Message.encode(m_Stream);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Protobuf_Encode()
    {
        int n = m_Twin.CalculateSize();
        m_Twin.WriteTo(m_TwinBuffer.AsSpan(0, n));
        return n;
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public SprotoTypeBase Sproto_Decode()
    {
        var m = m_Make();
        m.init(m_Encoded, 0);
        return m;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public IMessage Protobuf_Decode() => m_TwinParser.ParseFrom(m_TwinEncoded.AsSpan());

    [Benchmark, BenchmarkCategory("EncodePack")]
    public byte[] Sproto_EncodePack()
    {
        m_Stream.Seek(0, SeekOrigin.Begin);
        int n = m_Message.encode(m_Stream);
        return m_Pack.pack(m_Stream.Buffer, n);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("EncodePack")]
    public byte[] Protobuf_EncodeToArray() => m_Twin.ToByteArray();

    [Benchmark, BenchmarkCategory("UnpackDecode")]
    public SprotoTypeBase Sproto_UnpackDecode()
    {
        int n = SprotoPack.unpack(m_Packed, ref m_Unpacked);
        var m = m_Make();
        m.init(m_Unpacked.AsSpan(0, n));
        return m;
    }

    /// <summary>
    /// What the receive path does with a frame's packed bytes: one unpack into the buffer it keeps
    /// (grown as it goes) and the decoder on that buffer, bounded at the frame's end.
    /// </summary>
    [Benchmark, BenchmarkCategory("UnpackDecode")]
    public SprotoTypeBase Sproto_ReceiveUnpackDecode()
    {
        int n = SprotoPack.unpack(m_Packed, ref m_Received);
        SprotoTypeBase.BoundDecodes(m_Received, n);
        var m = m_Make();
        m.init(m_Received, 0);
        return m;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("UnpackDecode")]
    public IMessage Protobuf_Parse() => m_TwinParser.ParseFrom(m_TwinEncoded.AsSpan());

    [Benchmark, BenchmarkCategory("Pack")]
    public int Sproto_Pack() => SprotoPack.pack(m_Encoded, m_PackBuffer);

    [Benchmark, BenchmarkCategory("Pack")]
    public int Sproto_Unpack() => SprotoPack.unpack(m_Packed, ref m_Unpacked);
}

/// <summary>
/// The receive path's unpack + decode of the two messages it is held to, from the packed bytes as
/// they arrive, beside the protobuf parse of the same message (the baseline) in the same run.
/// </summary>
[MemoryDiagnoser]
public class ReceiveDecodeBenchmarks
{
    [Params("Auth.request", "PSuitBag x10")]
    public string Message { get; set; } = "";

    private readonly CodecBenchmarks m_Codec = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Codec.Message = Message;
        m_Codec.Setup();
    }

    [Benchmark]
    public SprotoTypeBase Sproto_ReceiveUnpackDecode() => m_Codec.Sproto_ReceiveUnpackDecode();

    [Benchmark(Baseline = true)]
    public IMessage Protobuf_Parse() => m_Codec.Protobuf_Parse();
}
