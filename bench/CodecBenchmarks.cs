using BenchmarkDotNet.Attributes;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>Encode, decode, pack and unpack of typical messages, reusing one stream and one packer like the transport.</summary>
[MemoryDiagnoser]
public class CodecBenchmarks
{
    [Params("Auth.request", "PSuitBag x10", "Marquee 1KiB")]
    public string Message { get; set; } = "";

    private SprotoTypeBase m_Message = null!;
    private Func<SprotoTypeBase> m_Make = null!;
    private readonly SprotoStream m_Stream = new();
    private readonly SprotoPack m_Pack = new();
    private byte[] m_Encoded = null!;
    private byte[] m_Packed = null!;

    [GlobalSetup]
    public void Setup()
    {
        switch (Message)
        {
            case "Auth.request":
                m_Message = new Auth.request { token = "player_0042", timestamp = 1718000000123, sign = "0cc175b9c0f1b6a831c399e269772661", idfv = "6F9619FF-8B86-D011-B42D-00C04FC964FF", version = "1.4.2" };
                m_Make = () => new Auth.request();
                break;
            case "PSuitBag x10":
                var bag = new PSuitBag { name = "方案一", id = 3, equipment = new List<PFileEasyEquipment>() };
                for (int i = 0; i < 10; i++) bag.equipment.Add(new PFileEasyEquipment { id = 20100 + i, uid = 900000000L + i, activedNum = i % 4, secretAttrNum = 1 });
                m_Message = bag;
                m_Make = () => new PSuitBag();
                break;
            default:
                var marquee = new Marquee.response { textId = 1007005, elems = new List<PMarqueeEle>() };
                for (int i = 0; i < 16; i++)
                    marquee.elems.Add(new PMarqueeEle { typeId = 1 + i % 3, intParams = new List<long> { 1000 + i, 250000 + i, -i }, strParams = new List<string> { "atk", "玩家" + i, "legendary blade" } });
                m_Message = marquee;
                m_Make = () => new Marquee.response();
                break;
        }
        m_Stream.Seek(0, SeekOrigin.Begin);
        int n = m_Message.encode(m_Stream);
        m_Encoded = m_Stream.Buffer.AsSpan(0, n).ToArray();
        m_Packed = m_Pack.pack(m_Encoded, 0);
        Console.WriteLine("// " + Message + ": " + m_Encoded.Length + " bytes encoded, " + m_Packed.Length + " packed");
    }

    [Benchmark]
    public int Encode()
    {
        m_Stream.Seek(0, SeekOrigin.Begin);
        return m_Message.encode(m_Stream);
    }

    [Benchmark]
    public SprotoTypeBase Decode()
    {
        var m = m_Make();
        m.init(m_Encoded, 0);
        return m;
    }

    [Benchmark]
    public byte[] Pack() => m_Pack.pack(m_Encoded, 0);

    [Benchmark]
    public byte[] Unpack() => m_Pack.unpack(m_Packed, 0);
}
