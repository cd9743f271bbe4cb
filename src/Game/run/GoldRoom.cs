/*
 * Holds the gold room's level, prices and cool-downs, and keeps them current from server replies
 * while the room is entered. GoldRoomData loads its tables in the constructor and applies jungle
 * levels, while GoldRoom registers the handlers, asks for the price factor and opens the panel.
 * Handlers write to the data first and then raise a message, which the panel answers by redrawing
 * from the same object. Creep kinds are numbered 1 to 3 in tables and messages but 0 to 2 in the
 * arrays, so each crossing subtracts one.
 */
using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>The gold room's figures: the gold module's level and the three jungle creep kinds.</summary>
public sealed class GoldRoomData : RoomData
{
    public const int kJungleCreepsCount = 3;

    /// <summary>
    /// Price factor for all creeps; it is 0 until the JungleGoldCost reply, so every cost reads as
    /// 0 before that.
    /// </summary>
    public float jungleDiscount;
    public double jungleLastUpTime;
    /// <summary>
    /// Times at which each creep's cool-down ends, to be compared with the level's clock; they are
    /// not remaining durations.
    /// </summary>
    public readonly double[] jungleCreepsCDTime = new double[kJungleCreepsCount];
    public int goldLv = 1;
    public uint goldGroupId = 1;
    public uint jungleLv = 1;
    public uint jungleLvMax = 13;
    public uint jungleGroup;
    public uint jungleUpCost;
    public uint jungleUpCondition;
    public uint jungleCurCreepsIdx;
    public readonly uint[] jungleCreepsCost = new uint[kJungleCreepsCount];
    public readonly uint[] jungleCreepsCDMax = new uint[kJungleCreepsCount];
    public readonly uint[] jungleCreepsExistTime = new uint[kJungleCreepsCount];
    public string jungleLvContent = "";

    public GoldRoomData(uint id, uint uid) : base(id, uid)
    {
        var row = ExcelDataManager.instance.GetExcelData<DupRoomConfig>("DupRoomConfig", id, true);
        if (row != null)
        {
            sceneName = row.SceneName;
            bgmId = row.Bgm;
            jungleGroup = row.JungleGroup;
            goldGroupId = row.GoldGroup;
        }

        // The row count serves as the highest level, which relies on JungleLvl ids running from 1
        // without gaps. The preset 13 stays if the table can't be read.
        if (ExcelDataManager.instance.GetExcelData("JungleLvl") is MapField<uint, JungleLvl> levels) jungleLvMax = (uint)levels.Count;
        // Comes last because it checks against jungleLvMax and picks creep rows by jungleGroup,
        // both set above.
        UpdateJungleLv(1);
    }

    /// <summary>
    /// The remainder keeps the index inside the array whatever value was stored.
    /// </summary>
    public uint jungleCurCreepsExistTime => jungleCreepsExistTime[jungleCurCreepsIdx % kJungleCreepsCount];

    /// <summary>
    /// Takes the array index 0 to 2, not the table's type. With a factor of 0.8, a base cost of 50
    /// gives 40.
    /// </summary>
    public float GetCreepsCost(int creepsType) => jungleDiscount * jungleCreepsCost[creepsType];

    /// <summary>Applies a jungle level; 0 or below and above the table's count are refused.</summary>
    public void UpdateJungleLv(long lv)
    {
        // A refused level changes no field and raises no message.
        if (lv < 1 || lv > jungleLvMax)
        {
            CDebug.LogError($"[Excel] Server's jungle lv:{lv} is illegal.");
            return;
        }

        jungleLv = (uint)lv;
        var row = ExcelDataManager.instance.GetExcelData<JungleLvl>("JungleLvl", jungleLv, true);
        // If the row is missing, the level still advances while the upgrade cost, text and
        // condition keep the earlier level's values.
        if (row != null)
        {
            jungleUpCost = Amount(row.Cost);
            jungleLvContent = row.Content;
            jungleUpCondition = row.GodhoodStage;
        }

        // Rows are found by group, level and type rather than by id, so the whole table is walked.
        // A kind without a matching row keeps its earlier figures.
        if (ExcelDataManager.instance.GetExcelData("Jungle") is MapField<uint, Jungle> creeps)
            foreach (var pair in creeps)
            {
                var c = pair.Value;
                if (c.Group != jungleGroup || c.Lvl != jungleLv || c.Type is < 1 or > kJungleCreepsCount) continue;
                var k = (int)c.Type - 1;
                jungleCreepsCost[k] = Amount(c.Cost);
                jungleCreepsCDMax[k] = c.Time;
                jungleCreepsExistTime[k] = c.Live;
            }

        MsgManager.instance.Dispatch(MsgEnum.JungleLvUpdate);
    }

    // Cost columns are (item, amount) pairs; the first pair's amount is the price.
    private static uint Amount(RepeatedField<uint> cost) => cost.Count > 1 ? cost[1] : 0;

    public void ApplyCds(List<PCd>? cds)
    {
        if (cds == null) return;
        // Keys other than 1 to 3 are skipped, and kinds not listed keep their time. Key 2 with
        // cdTime 12000 stores 12 at index 1.
        foreach (var cd in cds)
            if (cd.key is >= 1 and <= kJungleCreepsCount) jungleCreepsCDTime[cd.key - 1] = cd.cdTime * 0.001;
    }
}

/// <summary>The gold room: its replies and pushes while the lead is inside, and its side panel.</summary>
public sealed class GoldRoom : Room
{
    public const string kView = "gold_room_view";
    public const uint kEnterFx = 31005;
    private const uint kMaxLvlConst = 1061;
    private const uint kLvlUpSound = 2015;
    private const uint kLvlDownSound = 2016;
    private const uint kJungleUpSound = 2017;
    private const uint kMaxLvlText = 1016001;

    private readonly GoldRoomData? m_GoldRoomData;
    /// <summary>
    /// Set by the first Enter and not cleared by Exit, so the effect plays once for each room
    /// object.
    /// </summary>
    private bool m_FirstEnter;
    private readonly int m_GoldMaxLvl;
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public GoldRoom(uint id, uint uid) : base(id, uid)
    {
        m_GoldRoomData = roomData as GoldRoomData;
        m_GoldMaxLvl = RunTables.ConstInt(kMaxLvlConst);
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.SetGoldLvl.Tag, RspSetGoldLvl),
            (Protocol.JungleBossInfo.Tag, RspJungleBossInfo),
            (Protocol.JungleBossCd.Tag, RspJungleBossCd),
            (Protocol.JungleLevelUp.Tag, RspJungleLevelUp),
            (Protocol.CallJungleBoss.Tag, RspCallJungleBoss),
            (Protocol.StartGolderMoudle.Tag, RspStartGolderMoudle),
            (Protocol.JungleGoldCost.Tag, RspJungleGoldCost),
        };
    }

    public override RoomType roomType => RoomType.GoldRoom;
    public GoldRoomData? goldRoomData => m_GoldRoomData;

    public override void Enter()
    {
        // Registered before the request below is sent, so that its reply finds a handler.
        Listen(m_Handlers, true);
        base.Enter();
        if (!m_FirstEnter)
        {
            m_FirstEnter = true;
            RunSeams.world.Get()!.CreateFxAtLead(kEnterFx);
        }

        NetSender.instance.Send(Protocol.JungleGoldCost.Tag, new JungleGoldCost.request());
        GameUI.instance.Open(kView, null);
    }

    public override void Exit()
    {
        Listen(m_Handlers, false);
        GameUI.instance.Close(kView);
        base.Exit();
    }

    /// <summary>
    /// Accepts a level, plays the matching sound and announces the change. With a maximum of 10 and
    /// level 4 held, 5 plays the up sound, 3 the down sound, and 0 or 11 is reported and dropped.
    /// An unchanged level does nothing except at the maximum, where a text says so.
    /// </summary>
    private void RspSetGoldLvl(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SetGoldLvl.response)msg;
        var data = m_GoldRoomData;
        if (data == null) return;
        // Gold levels run from 1 to Const 1061; another level is refused and the room keeps its own.
        if (rsp.lvl < GoldRoomView.kMinGoldLvl || rsp.lvl > m_GoldMaxLvl)
            BadEntries.Report("[Room] SetGoldLvl lvl outside 1..", m_GoldMaxLvl.ToString(System.Globalization.CultureInfo.InvariantCulture), ", kept: ", rsp.lvl);
        else if ((int)rsp.lvl != data.goldLv)
        {
            var lvl = (int)rsp.lvl;
            // Compares with the old level, so it must run before goldLv is replaced.
            AudioMgr.instance.Play(lvl > data.goldLv ? kLvlUpSound : kLvlDownSound);
            data.goldLv = lvl;
            MsgManager.instance.Dispatch(MsgEnum.GoldRoomDataChange);
        }
        else if (rsp.lvl == m_GoldMaxLvl)
        {
            ShootTextDataCenter.instance.ShowSystemText(kMaxLvlText);
        }

        // Stands outside the level branches: a reply that reports the module as running switches
        // the panel even if its level was refused or unchanged.
        if (rsp.HasIsStop && rsp.isStop == 0) MsgManager.instance.Dispatch(MsgEnum.StartGolderMoudle);
    }

    /// <summary>
    /// The range check, table lookup and redraw message all happen in UpdateJungleLv.
    /// </summary>
    private void RspJungleBossInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (JungleBossInfo.response)msg;
        m_GoldRoomData?.UpdateJungleLv(rsp.bossLevel);
    }

    private void RspJungleBossCd(Sproto.SprotoTypeBase msg) => m_GoldRoomData?.ApplyCds(((JungleBossCd.response)msg).cds);

    /// <summary>
    /// Gives only the sound or the error; the new level itself arrives through RspJungleBossInfo.
    /// </summary>
    private void RspJungleLevelUp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (JungleLevelUp.response)msg;
        if (rsp.errCode != 0) CDebug.LogErrorCode((uint)rsp.errCode);
        else AudioMgr.instance.Play(kJungleUpSound);
    }

    private void RspCallJungleBoss(Sproto.SprotoTypeBase msg)
    {
        var rsp = (CallJungleBoss.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        // Converts the type to an array index, so type 3 stores 2; a type outside 1 to 3 leaves
        // the current creep as it was.
        if (m_GoldRoomData != null && rsp.bossType is >= 1 and <= GoldRoomData.kJungleCreepsCount)
            m_GoldRoomData.jungleCurCreepsIdx = (uint)(rsp.bossType - 1);
    }

    /// <summary>
    /// Sends on the same message as RspSetGoldLvl does for a running module, so the panel has one
    /// path for both.
    /// </summary>
    private void RspStartGolderMoudle(Sproto.SprotoTypeBase msg)
    {
        var rsp = (StartGolderMoudle.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        MsgManager.instance.Dispatch(MsgEnum.StartGolderMoudle);
    }

    private void RspJungleGoldCost(Sproto.SprotoTypeBase msg)
    {
        var rsp = (JungleGoldCost.response)msg;
        if (m_GoldRoomData == null) return;
        // The reply counts in hundredths: 80 becomes a factor of 0.8.
        m_GoldRoomData.jungleDiscount = (float)(rsp.num * 0.01);
        // The panel may have drawn the prices before this reply, all at 0.
        MsgManager.instance.Dispatch(MsgEnum.JungleLvUpdate);
    }
}
