/*
 * Keeps the client's picture of the current run and changes it as server messages arrive. Init
 * comes first: it installs a fresh LevelData and turns the server's room list into records, found
 * by uid or through one property per room type. From then on the methods paired with tags in
 * Handlers write the pushed values here, and only afterwards dispatch a message or open a result
 * panel, so readers find the new state; the heartbeat just moves the clock. Clear ends the run by
 * resetting that same LevelData in place. SyncBossInfo's rounds and the role level are
 * range-checked, and a refused value leaves the old one standing.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// The model of the run in progress: its <see cref="LevelData"/> and clock, the room records, the
/// lead's buffs and in-run level, and the results. Applies the server's run-wide pushes.
/// </summary>
public sealed class LevelDataCenter : NetDataCenter<LevelDataCenter>
{
    public const string kName = "LevelDataCenter";
    public const uint kBallFx = 31001;
    public const float kShowBlackAnimTime = 0.1f;
    public const float kHideBlackTime = 0.35f;
    private const uint kGeneRoomConst = 1051;
    private const uint kJungleGodHoodText = 1004005;
    private const uint kJungleGoldText = 1004004;

    /// <summary>
    /// Keyed by the server's roomIndex, not its roomId. The typed room properties below point at
    /// the same record objects, so the two views of a room must be filled and emptied together.
    /// </summary>
    private readonly Dictionary<uint, RoomData> m_RoomDatas = new();
    /// <summary>
    /// Clear puts this back to -1, so the first level of the next run is taken silently instead of
    /// being announced as a level-up.
    /// </summary>
    private int m_RoleExpLvl = -1;

    public LevelData levelData { get; private set; } = new();
    public BossRoomData? bossRoomData { get; private set; }
    public GoldRoomData? goldRoomData { get; private set; }
    public IceFireRoomData? iceFireRoomData { get; private set; }
    public GeneRoomData? geneRoomData { get; private set; }
    public DimensionRoomData? dimensionRoomData { get; private set; }

    /// <summary>The gene room's shortcut shows once the run is past the given boss round.</summary>
    public bool geneRoomOpen => geneRoomData != null && levelData.curRound > levelData.geneRoomOnLimit;
    public DupEndData dupEndData { get; private set; } = new();
    public DimensionEndData dimensionEndData { get; private set; } = new();
    public int roleLvl
    {
        get => m_RoleExpLvl;
        set => m_RoleExpLvl = value;
    }

    public float curExpLvl { get; set; }
    public float nextExpLvl { get; set; }
    /// <summary>
    /// Keyed by buffId and holding the lead's buffs only: the three buff handlers drop pushes for
    /// other actors before they touch it.
    /// </summary>
    public readonly Dictionary<uint, PSyncBuffElem> pSyncBuffElemDict = new();
    public uint selBuffID;
    public Vector2 buffPos;

    /// <summary>
    /// Each handler casts its message straight to the response type of its tag, so a pair listed
    /// wrongly here fails at the cast when the message arrives.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.SyncBossInfo.Tag, RspSyncBossInfo),
        (Protocol.DupEnd.Tag, RspDupEnd),
        (Protocol.DupHeartbeat.Tag, RspDupHeartbeat),
        (Protocol.SyncAddBuff.Tag, RspSyncAddBuff),
        (Protocol.SyncUpdateBuff.Tag, RspSyncUpdateBuff),
        (Protocol.SyncDelBuff.Tag, RspSyncDelBuff),
        (Protocol.ChallengeShowUI.Tag, RspChallengeShowUI),
        (Protocol.RoleLvlInfo.Tag, RspRoleLvlInfo),
    };

    /// <summary>A fresh run: new data in Prepare, and the room records of the server's list (the last run's all cleared).</summary>
    public void Init(DupConfig levelInfo, List<PRoomInfo>? roomInfoList, uint curRoomUid)
    {
        // A new object, not a reset one: whoever took the previous LevelData, as LevelMainView
        // does at open, goes on reading the old run until it takes this one.
        levelData = new LevelData
        {
            levelState = LevelState.Prepare,
            levelInfo = levelInfo,
            roomUid = curRoomUid,
            geneRoomOnLimit = RunTables.ConstInt(kGeneRoomConst),
        };
        // The old records go before the null check, so a run without a room list starts with no
        // rooms rather than the last run's.
        m_RoomDatas.Clear();
        bossRoomData = null;
        goldRoomData = null;
        iceFireRoomData = null;
        geneRoomData = null;
        dimensionRoomData = null;
        if (roomInfoList == null) return;
        foreach (var room in roomInfoList) AddRoomData(room);
    }

    /// <summary>
    /// Files a room under its uid and in the property of its type. A repeated uid replaces the
    /// earlier record; a second room of one type stays reachable by uid, but the property then
    /// points to the newer one.
    /// </summary>
    public void AddRoomData(PRoomInfo? roomInfo)
    {
        if (roomInfo == null)
        {
            BadEntries.Report("[Level] AddRoomData without a room");
            return;
        }

        var id = (uint)roomInfo.roomId;
        var uid = (uint)roomInfo.roomIndex;
        switch (roomInfo.roomType)
        {
            case (long)RoomType.BossRoom:
                var data = new BossRoomData(id, uid);
                bossRoomData = data;
                m_RoomDatas[uid] = data;
                break;
            case (long)RoomType.GoldRoom:
                m_RoomDatas[uid] = goldRoomData = new GoldRoomData(id, uid);
                break;
            case (long)RoomType.IceFireRoom:
                m_RoomDatas[uid] = iceFireRoomData = new IceFireRoomData(id, uid);
                break;
            case (long)RoomType.GeneRoom:
                m_RoomDatas[uid] = geneRoomData = new GeneRoomData(id, uid);
                break;
            case (long)RoomType.Dimension:
                m_RoomDatas[uid] = dimensionRoomData = new DimensionRoomData(id, uid);
                break;
            // An unsupported type is reported and gets no record, so GetRoomData returns null for
            // its uid.
            default:
                BadEntries.Report("[Level] The RoomType hasnt beed supported! (roomType:", roomInfo.roomType.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                break;
        }
    }

    public RoomData? GetRoomData(uint roomUid) => m_RoomDatas.GetValueOrDefault(roomUid);

    /// <summary>The first <c>GolderLvl</c> row, in table order, of the level and group; 0 for none.</summary>
    public uint GetGoldId(int goldLvl, uint goldGroupID)
    {
        // The type pattern also fails on null, so a missing table ends here. Callers get 0 both
        // for that and for no matching row.
        if (ExcelDataManager.instance.GetExcelData("GolderLvl") is not Google.Protobuf.Collections.MapField<uint, GolderLvl> table)
        {
            CDebug.LogError("[Excel] GolderLvl is null.");
            return 0;
        }

        foreach (var pair in table)
            if (pair.Value.Lvl == goldLvl && pair.Value.Group == goldGroupID) return pair.Key;
        return 0;
    }

    /// <summary>Asks to raise the jungle level, at most once a second, when god-hood and gold allow it.</summary>
    public void TryJungleUp()
    {
        // Without a gold room there is nothing to raise, and the call ends without a message.
        var data = goldRoomData;
        if (data == null) return;
        var now = levelData.time;
        // Measured on the run clock, which stands still while paused. After a request at 12.0, a
        // call at 12.9 is dropped without a text and one at 13.0 goes on.
        if (now - data.jungleLastUpTime < 1) return;
        // God-hood is tested before gold, so a player short of both is told only about god-hood.
        if (Corvane.Growth.GodHoodDataCenter.instance.godHoodLevel < data.jungleUpCondition)
        {
            var format = ExcelDataManager.instance.GetText(kJungleGodHoodText);
            ShootTextDataCenter.instance.ShowSystemText(TextFormatter.Format(format, data.jungleUpCondition));
            return;
        }

        if (Corvane.Lobby.GoodInfoHandle.instance.GetCurrencyNumById(1) < data.jungleUpCost)
        {
            ShootTextDataCenter.instance.ShowSystemText(kJungleGoldText);
            return;
        }

        // Stamped only when a request really goes out, so a refusal above does not start the
        // one-second wait. Neither level nor gold is changed here.
        data.jungleLastUpTime = now;
        NetSender.instance.Send(Protocol.JungleLevelUp.Tag, new JungleLevelUp.request());
    }

    /// <summary>
    /// The run has ended: reset the run's state. Rooms and results stay for the screens: the dimension
    /// record too, since the dimension result reads its name and task chain when its panel loads, after
    /// the same push has ended the run. The next run's <see cref="Init"/> and a logout clear it.
    /// </summary>
    public void Clear()
    {
        m_RoleExpLvl = -1;
        // Works on the object in place, so views that hold it see the reset at once. The
        // levelInfo, curRoomType and geneRoomOnLimit fields are not touched by it.
        levelData.Clear();
        MsgManager.instance.Dispatch(MsgEnum.LevelDataUpdate);
    }

    /// <summary>Logout: the last run's dimension record goes, so no later screen shows it.</summary>
    public void ResetForLogout() => dimensionRoomData = null;

    /// <summary>
    /// A partial update: each field is written only if the message carries it, and the others keep
    /// their values. The dispatch comes last so that listeners read the complete set.
    /// </summary>
    private void RspSyncBossInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SyncBossInfo.response)msg;
        var data = levelData;
        if (rsp.HasCurRound) data.curRound = Round(rsp.curRound, "curRound", data.curRound);
        if (rsp.HasMaxRound) data.maxRound = Round(rsp.maxRound, "maxRound", data.maxRound);
        // Both boss stamps are stored as they come, without the 0.001 scaling that SyncTime gives
        // the heartbeat's milliseconds.
        if (rsp.HasRefreshTime) data.bossFightBeginTStamp = rsp.refreshTime;
        if (rsp.HasLimitTime) data.bossFightEndTStamp = rsp.limitTime;
        if (rsp.HasBossUid) data.bossUid = (uint)rsp.bossUid;
        if (rsp.HasBossEnd) data.bossEnd = (int)rsp.bossEnd;
        MsgManager.instance.Dispatch(MsgEnum.LevelDataUpdate);
    }

    // A round the screens cannot show (the round list is sized by it) is refused; the field keeps its value.
    private static readonly string s_RoundRange = " outside 0.." + LevelData.kMaxRound.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", kept: ";

    /// <summary>
    /// The range is tested on the long, before the cast, so 4294967297 cannot wrap round to 1 and
    /// pass. 0 and 100 are accepted; -1 and 101 are reported and the caller gets its old value
    /// back.
    /// </summary>
    private static int Round(long value, string field, int kept)
    {
        if (value is >= 0 and <= LevelData.kMaxRound) return (int)value;
        BadEntries.Report("[Level] SyncBossInfo ", field, s_RoundRange, value);
        return kept;
    }

    /// <summary>
    /// Each heartbeat sets a new base for the clock: a timestamp of 12500 makes it 12.5 seconds,
    /// and engine time carries it on until the next one.
    /// </summary>
    private void RspDupHeartbeat(Sproto.SprotoTypeBase msg)
    {
        var rsp = (DupHeartbeat.response)msg;
        if (rsp.HasTimestamp) levelData.SyncTime(rsp.timestamp);
    }

    private void RspDupEnd(Sproto.SprotoTypeBase msg)
    {
        var rsp = (DupEnd.response)msg;
        // A new record for each result, so a field missing from this message shows its default and
        // not the previous run's value.
        var end = new DupEndData();
        dupEndData = end;
        if (rsp.HasDupType) end.dupType = (int)rsp.dupType;
        if (rsp.HasVictory) end.victory = (int)rsp.victory;
        if (rsp.HasCurRound) end.curRound = (int)rsp.curRound;
        if (rsp.HasDupId) end.dupId = (int)rsp.dupId;
        if (rsp.HasProfInformation) end.profInfo = rsp.profInformation;
        if (rsp.HasAccountInformation) end.accountInfo = rsp.accountInformation;
        // The message's own list is taken over, while the items below are copied into GoodInfo
        // entries. A null list leaves the empty default, so readers need no null check.
        if (rsp.HasDevourTreasureIdList && rsp.devourTreasureIdList != null) end.devourTreasureIdList = rsp.devourTreasureIdList;
        if (rsp.HasDevourMax) end.devourMax = (int)rsp.devourMax;
        if (rsp.HasSkill1EnhanceSum) end.skill1EnhanceSum = (int)rsp.skill1EnhanceSum;
        if (rsp.HasSkill2EnhanceSum) end.skill2EnhanceSum = (int)rsp.skill2EnhanceSum;
        if (rsp.HasBossKillTime && rsp.bossKillTime != null) end.bossKillTime = rsp.bossKillTime;
        if (rsp.HasDupTime) end.dupTime = (int)rsp.dupTime;
        if (rsp.HasItems && rsp.items != null)
            foreach (var item in rsp.items)
                end.goodslist.Add(new GoodInfo { id = (int)item.itemId, num = (int)item.itemNum });
        // Only the value 1 counts as a victory, but the panel opens for every result. Both steps
        // come after the record is full, since listeners and the panel may read it.
        if (end.victory == 1) MsgManager.instance.Dispatch(MsgEnum.DupVictory);
        GameUI.instance.Open("dupend", null);
    }

    private void RspChallengeShowUI(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ChallengeShowUI.response)msg;
        var end = new DimensionEndData();
        dimensionEndData = end;
        // Without players the screen still shows, with empty lists, and the run is left.
        foreach (var player in rsp.players ?? new List<PPlayerChallengeEle>())
        {
            // All entries write to the one record and each replaces what the one before it left,
            // so with two players the second one's data remains.
            end.pItemPropList = player.items ?? new List<PItemProp>();
            end.pHeroInform = player.heroInfo;
            end.pSkillInfosList = player.skillInfo ?? new List<PSkillInfo>();
            end.putOnTreasureInfoList.Clear();
            if (player.putOnTreasureInfo != null)
                foreach (var id in player.putOnTreasureInfo) end.putOnTreasureInfoList.Add((uint)id);
            end.devourIdList.Clear();
            var devour = player.devourTreasureInfo;
            // Such an entry still counts: its items, hero, skills and worn treasures are kept, and
            // only the devour part is emptied.
            if (devour == null)
            {
                BadEntries.Report("[Level] ChallengeShowUI entry without devourTreasureInfo; no devour shown");
                end.devourTreasureMax = 0;
                continue;
            }

            end.devourTreasureMax = (int)devour.devourTreasureMax;
            if (devour.devourIds != null)
                foreach (var id in devour.devourIds) end.devourIdList.Add((uint)id);
        }

        GameUI.instance.Open("dimension_end", null);
        LevelMgr.instance.ReqLeaveLevel();
    }

    private void RspRoleLvlInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (RoleLvlInfo.response)msg;
        // -1 is the client's own "no level yet"; the server's levels are 0 and up.
        if (rsp.HasRoleLvl && rsp.roleLvl is < 0 or > int.MaxValue)
            BadEntries.Report("[Level] RoleLvlInfo ", "roleLvl", " outside 0..2147483647, kept: ", rsp.roleLvl);
        else if (rsp.HasRoleLvl && rsp.roleLvl != m_RoleExpLvl)
        {
            // Kept because the field is overwritten before the dispatch, so listeners already read
            // the new level. Going from -1 to 5 sends nothing, 5 to 6 sends LeadExpLvlUp, and 6 to
            // 6 never gets here. The experience values are still the old ones at that moment;
            // UpdateRoleExp follows once they are stored.
            var before = m_RoleExpLvl;
            m_RoleExpLvl = (int)rsp.roleLvl;
            if (before != -1) MsgManager.instance.Dispatch(MsgEnum.LeadExpLvlUp);
        }

        if (rsp.HasExp) curExpLvl = rsp.exp;
        if (rsp.HasNextLvlExp) nextExpLvl = rsp.nextLvlExp;
        MsgManager.instance.Dispatch(MsgEnum.UpdateRoleExp);
    }

    /// <summary>
    /// A message without a uid counts as not the lead's. With a uid the world is read without a
    /// null check, so it must be set before buff pushes arrive.
    /// </summary>
    private static bool ForLead(bool hasUid, long uid) => hasUid && RunSeams.world.Get()!.IsLead(uid);

    /// <summary>
    /// TryAdd keeps the record already held for a buffId; changing one is left to the update push.
    /// The message goes out even when the list is null.
    /// </summary>
    private void RspSyncAddBuff(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SyncAddBuff.response)msg;
        if (!ForLead(rsp.HasUid, rsp.uid)) return;
        if (rsp.buffs != null)
            foreach (var buff in rsp.buffs) pSyncBuffElemDict.TryAdd((uint)buff.buffId, buff);
        MsgManager.instance.Dispatch(MsgEnum.AddBuff);
    }

    /// <summary>
    /// Overwrites by buffId, and also adds a buff that was not held yet, so an update without an
    /// earlier add is not lost.
    /// </summary>
    private void RspSyncUpdateBuff(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SyncUpdateBuff.response)msg;
        if (!ForLead(rsp.HasUid, rsp.uid)) return;
        if (rsp.buffs != null)
            foreach (var buff in rsp.buffs) pSyncBuffElemDict[(uint)buff.buffId] = buff;
        MsgManager.instance.Dispatch(MsgEnum.UpdateBuff);
    }

    /// <summary>
    /// Here the list holds plain ids, not buff records. An id that is not held is passed over.
    /// </summary>
    private void RspSyncDelBuff(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SyncDelBuff.response)msg;
        if (!ForLead(rsp.HasUid, rsp.uid)) return;
        if (rsp.buffs != null)
            foreach (var id in rsp.buffs) pSyncBuffElemDict.Remove((uint)id);
        MsgManager.instance.Dispatch(MsgEnum.DelBuff);
    }
}
