/*
 * Builds the ice-fire island's data from tables and runs the room around it. The data constructor
 * reads one island row, four monster rows and four crystal rows, with zeros where a row is
 * missing. ApplyCds later sets when each monster's cool-down ends, which the panel and the HUD's
 * ice-boss warning read. Entering the room attaches the two reply handlers, sets the lead's search
 * radius and opens the panel; leaving undoes all three. The handlers only log refusals.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>A summonable monster of the ice-fire island.</summary>
public sealed class IceFireMonsterData
{
    public bool isBoss;
    /// <summary>
    /// Full length of the cool-down in the same unit as cdTStamp. It is 0 without a table row, so a
    /// user must check it before dividing by it.
    /// </summary>
    public float cd;
    /// <summary>
    /// End of the cool-down in seconds on the level clock, 0 until ApplyCds sets it. The HUD's boss
    /// warning skips a monster whose stamp is 0.
    /// </summary>
    public double cdTStamp;
    public uint id;
    public uint icon;
    public uint name;
    public uint godHoodLvl;
}

/// <summary>A crystal kind; its id is also the currency id of its stock.</summary>
public sealed class IceFireCrystalData
{
    public uint id;
    public uint icon;
}

public sealed class IceFireMiningAreaData
{
    public float radius = 1.5f;
    public uint uid;
    public Vector3 pos;
}

/// <summary>The ice-fire island: four monsters, four crystals and the lead's search radius inside.</summary>
public sealed class IceFireRoomData : RoomData
{
    /// <summary>
    /// The position in this list is the slot in monstersData and on the panel, so reordering the
    /// ids moves the slots.
    /// </summary>
    public static readonly uint[] kMonsterIds = { 101, 102, 103, 104 };
    public static readonly uint[] kCrystalIds = { 5, 6, 7, 8 };
    private const uint kNameText = 1014006;
    private const uint kRadiusConst = 2005;

    public readonly IceFireMonsterData[] monstersData = new IceFireMonsterData[4];
    public readonly IceFireCrystalData[] crystalData = new IceFireCrystalData[4];
    public float leadSeekEnemyRadius;

    public IceFireRoomData(uint id, uint uid) : base(id, uid)
    {
        var row = ExcelDataManager.instance.GetExcelData<ColdFireIsland>("ColdFireIsland", id, true);
        if (row != null)
        {
            sceneName = row.SceneName;
            bgmId = row.Bgm;
        }

        name = ExcelDataManager.instance.GetText(kNameText);
        leadSeekEnemyRadius = ConstFloat(kRadiusConst);
        for (var k = 0; k < 4; k++)
        {
            // A missing row still yields an entry with its id, and null == 2 is false, so that
            // monster counts as no boss.
            var m = ExcelDataManager.instance.GetExcelData<ColdFireMonster>("ColdFireMonster", kMonsterIds[k], true);
            monstersData[k] = new IceFireMonsterData
            {
                id = kMonsterIds[k], isBoss = m?.Type == 2, cd = m?.RefreshTime ?? 0, icon = m?.Icon ?? 0,
                name = m?.Name ?? 0, godHoodLvl = m?.GodhoodLvl ?? 0,
            };
            var c = ExcelDataManager.instance.GetExcelData<ColdFireCrystal>("ColdFireCrystal", kCrystalIds[k], true);
            crystalData[k] = new IceFireCrystalData { id = kCrystalIds[k], icon = c?.Icon ?? 0 };
        }
    }

    /// <summary>A <c>Const</c> row as a number, 0 when it does not parse.</summary>
    public static float ConstFloat(uint id)
    {
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", id, true);
        // The invariant culture reads "1.5" as 1.5 even where the system's decimal mark is a
        // comma.
        return row != null && float.TryParse(row.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public IceFireMonsterData? GetMonsterData(int monsterId)
    {
        // The uint and the int are both widened to long here, so a negative monsterId matches
        // nothing.
        foreach (var m in monstersData)
            if (m.id == monsterId) return m;
        return null;
    }

    /// <summary>BossRefresh: the cool-down end of each listed monster.</summary>
    public void ApplyCds(List<PCd>? cds)
    {
        if (cds == null) return;
        foreach (var cd in cds)
        {
            var m = GetMonsterData((int)cd.key);
            // The time arrives in milliseconds: 12500 is stored as 12.5. Unknown keys are ignored,
            // and monsters missing from the list keep their earlier stamp.
            if (m != null) m.cdTStamp = cd.cdTime * 0.001;
        }
    }
}

/// <summary>The ice-fire room: narrows the lead's search while it is inside, reports refusals, opens its panel.</summary>
public sealed class IceFireRoom : Room
{
    public const string kView = "ice_fire_room_view";

    private readonly IceFireRoomData? m_IceFireRoomData;
    /// <summary>
    /// Kept in a field so that Exit hands Listen the same delegates that Enter did.
    /// </summary>
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public IceFireRoom(uint id, uint uid) : base(id, uid)
    {
        m_IceFireRoomData = roomData as IceFireRoomData;
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.StartCollect.Tag, RspStartCollect),
            (Protocol.MoveColdFireMonster.Tag, RspMoveColdFireMonster),
        };
    }

    public override RoomType roomType => RoomType.IceFireRoom;
    public IceFireRoomData? iceFireRoomData => m_IceFireRoomData;

    public override void Enter()
    {
        Listen(m_Handlers, true);
        // Without island data the radius is float.MaxValue, the value Exit sets, so the search is
        // not narrowed.
        SetLeadSeekRadius(m_IceFireRoomData?.leadSeekEnemyRadius ?? float.MaxValue);
        base.Enter();
        GameUI.instance.Open(kView, null);
    }

    public override void Exit()
    {
        Listen(m_Handlers, false);
        SetLeadSeekRadius(float.MaxValue);
        GameUI.instance.Close(kView);
        base.Exit();
    }

    private static void RspStartCollect(Sproto.SprotoTypeBase msg)
    {
        var rsp = (StartCollect.response)msg;
        // Only positive codes are logged here, while RspMoveColdFireMonster logs every code other
        // than 0.
        if (rsp.HasErrCode && rsp.errCode > 0) CDebug.LogErrorCode((uint)rsp.errCode);
    }

    private static void RspMoveColdFireMonster(Sproto.SprotoTypeBase msg)
    {
        var rsp = (MoveColdFireMonster.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0) CDebug.LogErrorCode((uint)rsp.errCode);
    }
}
