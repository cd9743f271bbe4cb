/*
 * Tracks the gene room's bosses and the challenge under way while the room is entered. Enter
 * registers the two reply handlers and opens the side panel, and Exit undoes both. A boss report
 * first shows a win or loss text, then updates GeneRoomData, and last raises GeneDataUpdate so
 * that the panel can redraw from that data. A slot whose id is 0 has not been filled by a report
 * yet.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>One gene boss of the gene room, from its <c>GeneBoss</c> row.</summary>
public sealed class GeneBossData
{
    public bool done;
    public uint id;
    public uint type;
    public uint lv;
    public uint name;
    public uint icon;
    public uint winStr;
    public uint group;

    public void SetData(uint id, bool done)
    {
        this.id = id;
        this.done = done;
        var row = ExcelDataManager.instance.GetExcelData<GeneBoss>("GeneBoss", id, true);
        // Without a row, id and done are already new while the other fields keep their earlier
        // values.
        if (row == null) return;
        lv = row.Lvl;
        type = row.Type;
        icon = row.Icon;
        name = row.Title;
        winStr = row.Des;
        group = row.Group;
    }
}

/// <summary>The gene room's four bosses and the challenge under way.</summary>
public sealed class GeneRoomData : RoomData
{
    public const int kBossCount = 4;

    /// <summary>
    /// Matched against GeneBossData.type; 0 means that no challenge is running.
    /// </summary>
    public int challengeType;
    public double challengeTStamp;
    public readonly GeneBossData[] bossData = new GeneBossData[kBossCount];

    public GeneRoomData(uint id, uint uid) : base(id, uid)
    {
        // All slots exist from the start, so readers index 0 to 3 without null checks.
        for (var k = 0; k < kBossCount; k++) bossData[k] = new GeneBossData();
        var row = ExcelDataManager.instance.GetExcelData<DupGene>("DupGene", id, true);
        if (row == null) return;
        sceneName = row.SceneName;
        bgmId = row.Bgm;
    }

    /// <summary>Entry k fills boss k; entries beyond the fourth are ignored.</summary>
    public void RefreshBossData(List<PBossInfoEle> elems)
    {
        // A list shorter than four leaves the later bosses as they were.
        for (var k = 0; k < elems.Count && k < kBossCount; k++)
            bossData[k].SetData((uint)elems[k].bossId, elems[k].complete == 1);
    }
}

/// <summary>The gene room: boss reports while the lead is inside, and its side panel.</summary>
public sealed class GeneRoom : Room
{
    public const string kView = "gene_room_view";
    private const uint kLostText = 1017003;

    private readonly GeneRoomData? m_GeneRoomData;
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public GeneRoom(uint id, uint uid) : base(id, uid)
    {
        // Becomes null if the base holds another kind of room data; the report handler then does
        // nothing.
        m_GeneRoomData = roomData as GeneRoomData;
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.GeneBossInfo.Tag, RspGeneBossInfo),
            (Protocol.CallGeneBoss.Tag, RspCallGeneBoss),
        };
    }

    public override RoomType roomType => RoomType.GeneRoom;
    public GeneRoomData? geneRoomData => m_GeneRoomData;

    public override void Enter()
    {
        Listen(m_Handlers, true);
        base.Enter();
        GameUI.instance.Open(kView, null);
    }

    public override void Exit()
    {
        Listen(m_Handlers, false);
        GameUI.instance.Close(kView);
        base.Exit();
    }

    private void RspGeneBossInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GeneBossInfo.response)msg;
        var data = m_GeneRoomData;
        if (data == null) return;
        // Must run before challengeType is overwritten below, because the win text belongs to the
        // challenge just ended. With challengeType 2 and victory 1, the boss of type 2 supplies
        // winStr, and only then may the type drop to 0.
        if (rsp.HasVictory)
        {
            if (rsp.victory == 1)
            {
                foreach (var boss in data.bossData)
                    if (boss.type == data.challengeType && boss.winStr != 0) ShootTextDataCenter.instance.ShowSystemText(boss.winStr);
            }
            else
            {
                ShootTextDataCenter.instance.ShowSystemText(kLostText);
            }
        }

        data.challengeType = rsp.HasChallengeType ? (int)rsp.challengeType : 0;
        // The reported time is scaled by 0.001, so 90000 is stored as 90.
        data.challengeTStamp = rsp.challengeTime * 0.001;
        if (rsp.HasElems && rsp.elems != null) data.RefreshBossData(rsp.elems);
        // Raised last, so listeners read the new type, time and bosses together.
        MsgManager.instance.Dispatch(MsgEnum.GeneDataUpdate);
    }

    /// <summary>
    /// Logs a refusal only; challengeType changes through RspGeneBossInfo.
    /// </summary>
    private static void RspCallGeneBoss(Sproto.SprotoTypeBase msg)
    {
        var rsp = (CallGeneBoss.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0) CDebug.LogErrorCode((uint)rsp.errCode);
    }
}
