/*
 * Measures the archive screen on a client built in this process. Setup starts the client, packs
 * one made-up reply into m_Reply, opens the view and feeds it that reply, so the benchmarks start
 * from a list already drawn. InformationReplyToRedrawnList replays the same bytes through
 * SocketManager and one frame, while InformationReplyDecodeOnly decodes them with no view
 * involved. PartTabSwitch works on the list Setup left, and m_Part carries the tab from call to
 * call.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Equipment;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The archive screen over the packaged resources with 200 or 2,000 pieces and five full plans:
/// one information reply (504) from the drain to the redrawn list and plan, and one part-tab
/// switch; the reply's decode alone is the anchor of both.
/// </summary>
[MemoryDiagnoser]
public class ArchiveBenchmarks
{
    [Params(200, 2000)]
    public int Pieces { get; set; }
    private static readonly long[] s_Ids = { 301031001, 301022001, 301033001, 301034001, 301045001, 301021001, 301011001, 301032001 };
    private static readonly long[] s_PlanIds = { 301031001, 301032001, 301033001, 301034001, 301045001 };
    private byte[] m_Reply = Array.Empty<byte>();
    private byte[] m_Unpacked = Array.Empty<byte>();
    private readonly Package m_Header = new();
    private ArchiveEquipmentView? m_View;
    private int m_Part;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ResourceFolder.root = LobbyBenchmarks.FindAssets();
        ObjectTemplate.LoadScene(LobbyBenchmarks.kScene, "bench-archive");
        World.Step(LobbyBenchmarks.kDelta);
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        LobbyBenchmarks.StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);
        _ = new GameUIDefine();

        m_Reply = Payload(Protocol.ShowOnFileEquipmentInformation.Tag, Information());
        GameUI.instance.Open(GameUIDefine.kArchiveEquipView, null);
        LobbyBenchmarks.StepUntil(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kArchiveEquipView) == EnumPanelStatus.ResLoaded);
        m_View = (ArchiveEquipmentView)GameUI.instance.views[GameUIDefine.kArchiveEquipView];
        SocketManager.ReceiveData(m_Reply);
        for (var i = 0; i < 30; i++) World.Step(LobbyBenchmarks.kDelta);
        // The bag holds Pieces - 5 entries, so the count matches only when the five pieces of plan
        // 1 are listed too.
        if (m_View.equipList.m_EquipListInfo.Count != Pieces) throw new InvalidOperationException("the archive list was not drawn");
    }

    /// <summary>The 504 reply decoded and handled, the list and plan redrawn, and the frame after.</summary>
    [Benchmark]
    public int InformationReplyToRedrawnList()
    {
        SocketManager.ReceiveData(m_Reply);
        World.Step(LobbyBenchmarks.kDelta);
        return m_View!.equipList.m_EquipListInfo.Count;
    }

    /// <summary>The reply's message decoded alone: the bytes and time the drain cannot avoid.</summary>
    [Benchmark(Baseline = true)]
    public int InformationReplyDecodeOnly()
    {
        // The buffer is kept between calls and may be longer than the message, so n bounds both
        // reads; the header's init returns where the body starts.
        int n = SprotoPack.unpack(m_Reply, ref m_Unpacked);
        int offset = m_Header.init(m_Unpacked.AsSpan(0, n));
        var reply = new ShowOnFileEquipmentInformation.response();
        reply.init(m_Unpacked.AsSpan(offset, n - offset));
        return reply.bag?.Count ?? 0;
    }

    /// <summary>A tap on the next part tab: the filter asked again and the shown cells redrawn.</summary>
    [Benchmark]
    public int PartTabSwitch()
    {
        // Cycles 1 to 5 from a start of 0, so calls pass 14 to 18 and then 14 again, and no two in
        // a row ask for the same tab.
        m_Part = m_Part % 5 + 1;
        m_View!.equipList.ClickEquipTypeFunc(14 + m_Part - 1);
        return m_View.equipList.m_EquipListInfo.Count;
    }

    private ShowOnFileEquipmentInformation.response Information()
    {
        var rsp = new ShowOnFileEquipmentInformation.response
        {
            bag = new List<PFileEasyEquipment>(), suitBag = new List<PSuitBag>(), bagLength = Pieces, nowSuitId = 1, lastMaxUid = 150,
        };
        long uid = 1;
        for (int p = 1; p <= 5; p++)
        {
            var plan = new PSuitBag { id = p, name = "plan" + p, equipment = new List<PFileEasyEquipment>() };
            for (int part = 1; part <= 5; part++)
            {
                var piece = new PFileEasyEquipment { id = s_PlanIds[part - 1], uid = uid++, activedNum = 1, secretAttrNum = 3 };
                plan.equipment.Add(piece);
                // Plans 2 to 5 put copies with the same uid in the bag, 20 in all; the pieces of
                // plan 1, the one in use, stay out.
                if (p != 1) rsp.bag.Add(new PFileEasyEquipment { id = piece.id, uid = piece.uid, activedNum = 1, secretAttrNum = 3 });
            }
            rsp.suitBag.Add(plan);
        }
        // Initializers run in order, so id and uid take the old value and activedNum the raised
        // one: the first filler has uid 26, id s_Ids[2] and activedNum 27 % 3 = 0. The last uid
        // equals Pieces.
        while (rsp.bag.Count < Pieces - 5)
            rsp.bag.Add(new PFileEasyEquipment { id = s_Ids[uid % s_Ids.Length], uid = uid++, activedNum = uid % 3, secretAttrNum = 3 });
        return rsp;
    }

    /// <summary>
    /// Encodes header and body back to back in one stream; len sums both because only that much of
    /// the buffer is message.
    /// </summary>
    private static byte[] Payload(int tag, SprotoTypeBase body)
    {
        var stream = new SprotoStream();
        int len = new Package { type = tag, session = 0 }.encode(stream);
        len += body.encode(stream);
        return new SprotoPack().pack(stream.Buffer, len);
    }
}
