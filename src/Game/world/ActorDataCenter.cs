/*
 * Routes each actor-sync message to its handler, which finds the record by uid, changes it and,
 * where needed, tells the view pool, the scene, the text hub or the message listeners. Records are
 * created or refreshed when actors enter view and removed when they leave, while a periodic sweep
 * removes those that were only hidden. The lead is held in the dictionary like the others and also
 * in leadData, which the cooldown, relive and flash handlers use. Records are changed before the
 * pool is called, because visibility decides what gets recycled. Server times arrive in
 * milliseconds and are stored in seconds.
 */
using Engine;
using System.Globalization;
using Sproto;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>
/// The registry of every actor of the run, keyed by the server's actor id, and the handler of the
/// sixteen actor-sync protocols. It applies the server's messages to the records and asks the view
/// pool for views; it decides nothing itself.
/// </summary>
public sealed class ActorDataCenter : NetDataCenter<ActorDataCenter>
{
    public const string kName = "ActorDataCenter";

    private readonly Dictionary<uint, ActorData> m_ActorDatas = new(128);
    /// <summary>
    /// Scratch list of the sweep, kept between runs to reuse its storage.
    /// </summary>
    private readonly List<uint> m_DiscardList = new(64);
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public ActorDataCenter()
    {
        // Built once, so Handlers returns the same delegates on each call.
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.EnterView.Tag, RspEnterView),
            (Protocol.LeaveView.Tag, RspLeaveView),
            (Protocol.StartMove.Tag, RspStartMove),
            (Protocol.StopMove.Tag, RspStopMove),
            (Protocol.Attack.Tag, RspAttack),
            (Protocol.SyncActorProp.Tag, RspSyncActorProp),
            (Protocol.SyncActorRelive.Tag, RspSyncActorRelive),
            (Protocol.SkillCd.Tag, RspSkillCd),
            (Protocol.CastSkill.Tag, RspCastSkill),
            (Protocol.SyncCastSkill.Tag, RspSyncCastSkill),
            (Protocol.FloatItemsView.Tag, RspFloatItemsView),
            (Protocol.SyncAttackList.Tag, RspSyncAttackList),
            (Protocol.Teleporting.Tag, RspTeleporting),
            (Protocol.WaitForRelive.Tag, RspWaitForRelive),
            (Protocol.Flash.Tag, RspFlash),
            (Protocol.SyncActorDamage.Tag, RspSyncActorDamage),
        };
    }

    protected override (int tag, ReqHandler handler)[] Handlers() => m_Handlers;

    protected override bool addOnStart => true;

    protected override void BindHook(BehaviourHook hook)
    {
        base.BindHook(hook);
        // The sweep runs only through this hook.
        hook.onUpdate = Update;
    }

    /// <summary>The local player's record (a run's <see cref="ILeadRecord"/>).</summary>
    public ActorData? leadData { get; private set; }

    /// <summary>The registered records, for tests and tools.</summary>
    public IReadOnlyDictionary<uint, ActorData> actorDatas => m_ActorDatas;

    protected override void OnDestroy() => Clear();

    // The 60-second sweep of records that left view more than a minute ago.
    private void Update()
    {
        if (!TimeCtrl.timeMultiple_60) return;
        m_DiscardList.Clear();
        var now = (long)Time.time;
        // Ids are gathered first and removed after the walk, so the dictionary is not changed
        // while it is enumerated. The limit is strict: a record hidden at second 100 stays at 160
        // and can go from 161 on. ClearAllExceptLead is one source of such hidden but registered
        // records.
        foreach (var (id, data) in m_ActorDatas)
            if (!data.visible && now - data.discardTime > 60) m_DiscardList.Add(id);
        foreach (var id in m_DiscardList) DelActorData(id);
    }

    public ActorData? GetActorData(uint actorUid) => m_ActorDatas.GetValueOrDefault(actorUid);

    public void GetActorData(uint roomUid, List<ActorData>? datas)
    {
        if (datas == null)
        {
            CDebug.LogError("[Actor] GetActorData - (List<ActorData>)datas is null.");
            return;
        }

        // Matches are appended without emptying the caller's list, and hidden records are
        // included.
        foreach (var data in m_ActorDatas.Values)
            if (data.roomUid == roomUid) datas.Add(data);
    }

    public ActorData? CreateNewActorData(PActor netData)
    {
        if (netData == null) return null;
        var type = (ActorType)netData.actorType;
        // Actors without player properties pass hero id 0 to the record factory.
        var heroId = netData.props?.playerProp is { } pp ? (uint)pp.heroId : 0u;
        // The factory is supplied from outside through this seam; until one is set, no record can
        // be made.
        if (WorldSeams.actorRecords.Get() is not { } newRecord) return null;
        var data = newRecord(type, heroId);
        if (data == null)
        {
            BadEntries.Report("[Actor] Unknow actor type:", type.ToString());
            return null;
        }

        if (type == ActorType.Lead) leadData = data;
        // The uid used as the key below is filled in by this call, so registering must come after
        // it. A record already stored under that uid would be replaced.
        data.ApplyNetPActor(netData);
        data.visible = true;
        m_ActorDatas[data.uid] = data;
        return data;
    }

    public void DelActorData(uint uid)
    {
        if (!m_ActorDatas.Remove(uid, out var data))
        {
            BadEntries.Report("[Actor] Delete actor data error with uid:", uid);
            return;
        }

        // The record is out of the registry, but a view may still hold it; hiding it lets
        // RecycleInvisibleObj recognise that view. OnDestroy is not called here, only in Clear.
        data.visible = false;
    }

    public void ClearAllExceptLead()
    {
        // The records are hidden, not removed: an actor that enters view again before the sweep
        // gets its old record back, and the others are removed by the sweep.
        foreach (var data in m_ActorDatas.Values)
            if (data != leadData) data.visible = false;
        ActorObjMgr.instance.RecycleInvisibleObj(loading: true);
    }

    public void Clear()
    {
        leadData = null;
        // Each record releases its own data before the dictionary lets go of it.
        foreach (var data in m_ActorDatas.Values) data.OnDestroy();
        m_ActorDatas.Clear();
    }

    /// <summary>The nearest other visible living actor strictly closer than <paramref name="maxDistance"/>.</summary>
    public ActorData? GetNearestTarget(uint selfUid, float maxDistance)
    {
        if (!m_ActorDatas.TryGetValue(selfUid, out var self))
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[ActorData] SelfData is nil. SelfUid:{0}", selfUid));
            return null;
        }

        ActorData? best = null;
        // Starting from the limit makes it exclusive: with a limit of 10, an actor at exactly 10
        // is not chosen. Of two equally near actors, the first one met wins.
        var bestDist = maxDistance;
        foreach (var data in m_ActorDatas.Values)
        {
            if (data == self || !data.visible || data.hp <= 0) continue;
            var d = Vector3.Distance(self.position, data.position);
            if (d < bestDist)
            {
                bestDist = d;
                best = data;
            }
        }

        return best;
    }

    public void Pause(bool toPause)
    {
        // Actors with room id 0 are left out of pausing and resuming.
        foreach (var data in m_ActorDatas.Values)
            if (data.roomUid != 0) data.Pause(toPause);
    }

    // ---- handlers ----

    private void RspEnterView(SprotoTypeBase rpc)
    {
        if (rpc is not EnterView.response rsp) return;
        if (rsp.actors != null)
        {
            foreach (var pa in rsp.actors)
            {
                var uid = (uint)pa.uid;
                // A known actor is updated in place, so references to its record stay valid and
                // fields absent from the message keep their values.
                if (m_ActorDatas.TryGetValue(uid, out var data))
                {
                    data.ApplyNetPActor(pa);
                    data.visible = true;
                }
                else
                {
                    CreateNewActorData(pa);
                }

                // Comes after the record is stored and visible, since the pool is given only the
                // uid.
                ActorObjMgr.instance.ActiveObj(uid);
            }
        }

        // Items, collectables and snares are handled on their own, even when the message has no
        // actor list.
        if (rsp.dropItem != null) SceneMgr.instance.RspSceneItemEnterView(rsp.dropItem);
        if (rsp.collect != null) SceneMgr.instance.RspSceneCollectEnterView(rsp.collect);
        if (rsp.snare != null) SceneMgr.instance.RspSceneSnareEnterView(rsp.snare);
    }

    private void RspLeaveView(SprotoTypeBase rpc)
    {
        if (rpc is not LeaveView.response rsp) return;
        if (rsp.uidList != null)
        {
            foreach (var id in rsp.uidList) DelActorData((uint)id);
            // One call after the loop serves all the actors that left; they must already be hidden
            // for it to find them.
            ActorObjMgr.instance.RecycleInvisibleObj();
        }

        if (rsp.dropUidList != null) SceneMgr.instance.RspSceneItemLeaveView(rsp.dropUidList);
        if (rsp.collectList != null) SceneMgr.instance.RspSceneCollectLeaveView(rsp.collectList);
        if (rsp.snareList != null) SceneMgr.instance.RspSceneSnareLeaveView(rsp.snareList);
    }

    private void RspStartMove(SprotoTypeBase rpc)
    {
        if (rpc is not StartMove.response rsp || GetActorData((uint)rsp.uid) is not { } data) return;
        // The server's starting point is taken without a walkable check. DoMove leaves the
        // destination alone, so a message with no destination keeps the old one.
        if (rsp.HasPos && rsp.pos != null) data.DoMove(rsp.pos.ToVector3(), false);
        if (rsp.HasDes && rsp.des != null) data.destination = rsp.des.ToVector3();
    }

    private void RspStopMove(SprotoTypeBase rpc)
    {
        // The lead is excluded, so a server stop message does not pull the local player back.
        if (rpc is not StopMove.response rsp || GetActorData((uint)rsp.uid) is not { } data || data == leadData) return;
        if (rsp.pos == null) return;
        // Making both equal puts the actor at rest; no view call is made here.
        data.position = data.destination = rsp.pos.ToVector3();
    }

    private void RspAttack(SprotoTypeBase rpc)
    {
        // The reply only logs its error code; attack targets reach the records through
        // RspSyncAttackList.
        if (rpc is Attack.response { HasErrCode: true } rsp) CDebug.LogErrorCode((uint)rsp.errCode);
    }

    private void RspSyncActorProp(SprotoTypeBase rpc)
    {
        if (rpc is not SyncActorProp.response { updateList: { } list }) return;
        // An unknown uid is skipped and the rest of the list is still applied.
        foreach (var u in list)
            if (GetActorData((uint)u.uid) is { } data) data.ApplyNetPActorPropSet(u.props);
    }

    private void RspSyncActorRelive(SprotoTypeBase rpc)
    {
        if (rpc is not SyncActorRelive.response rsp) return;
        if (GetActorData((uint)rsp.uid) is not { } data)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Actor] Syn actor relive error! Cannt find actor data with uid:{0}", rsp.uid));
            return;
        }

        data.visible = true;
        if (rsp.HasPos && rsp.pos != null)
        {
            data.DoMove(rsp.pos.ToVector3(), true);
            // Without this the destination from before the death would still stand.
            data.StopMove();
        }

        if (rsp.HasDir && rsp.dir != null) data.RotateTo(rsp.dir.ToVector3());
        // Sent last, so listeners find the lead visible, in place and turned.
        if (data == leadData) MsgManager.instance.Dispatch(MsgEnum.LeadRelive);
    }

    private void RspSkillCd(SprotoTypeBase rpc)
    {
        // Cooldowns are kept for the lead alone; the message is ignored while it has no skill
        // data.
        if (rpc is not SkillCd.response { cdList: { } list } || leadData?.skillData is not { } skills) return;
        foreach (var cd in list)
        {
            if (skills.GetSkillDetail((uint)cd.skillId) is not { } d) continue;
            // Times are converted to seconds, so 12500 becomes 12.5, while the two counts are
            // copied as they are.
            d.cdStamp = cd.cdTime * 0.001;
            d.curCont = (int)cd.curCount;
            d.reFreshMaxCount = (int)cd.refreshMaxCount;
            d.reFreshTime = cd.refreshTime * 0.001;
            d.refreshInterval = cd.refreshInterval * 0.001;
            d.cdInterval = cd.cdInterval * 0.001;
        }
    }

    private void RspCastSkill(SprotoTypeBase rpc)
    {
        // A code of 0 means no error and is not logged.
        if (rpc is CastSkill.response { HasErrCode: true } rsp && rsp.errCode != 0) CDebug.LogErrorCode((uint)rsp.errCode);
    }

    private void RspSyncCastSkill(SprotoTypeBase rpc)
    {
        if (rpc is not SyncCastSkill.response rsp) return;
        if (GetActorData((uint)rsp.uid) is not { } data)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] ActorData is nil with uid:{0}", rsp.uid));
            return;
        }

        // Position and facing are set before the cast, because CastSkillById makes the current
        // position the destination. If a cast is still marked as running, the move applies but the
        // new skill is ignored.
        if (rsp.pos != null) data.DoMove(rsp.pos.ToVector3(), true);
        if (rsp.dir != null) data.RotateTo(rsp.dir.ToVector3());
        data.CastSkillById((uint)rsp.skillId);
    }

    // The floating-text hub shows a coin text at each coin entry's position, then the coin sound.
    private void RspFloatItemsView(SprotoTypeBase rpc)
    {
        if (rpc is not FloatItemsView.response rsp) return;
        ShootTextDataCenter.instance.RspCoinText(rsp.items);
    }

    private void RspSyncAttackList(SprotoTypeBase rpc)
    {
        if (rpc is not SyncAttackList.response { attackList: { } list }) return;
        foreach (var atk in list)
        {
            if (GetActorData((uint)atk.uid) is not { } data)
            {
                BadEntries.Report("[Actor] Sync actor attack error! Actor data is null with uid:", atk.uid);
                // The first unknown attacker ends the message; entries before it remain applied.
                return;
            }

            if (atk.pos != null) data.position = data.destination = atk.pos.ToVector3();
            if (atk.dir != null) data.RotateTo(atk.dir.ToVector3());
            // The server's choice replaces the current target, and a uid of 0 leaves the actor
            // without one.
            if (data.atkData != null) data.atkData.targetUid = (uint)atk.targetUid;
        }
    }

    private void RspTeleporting(SprotoTypeBase rpc)
    {
        if (rpc is not Teleporting.response rsp) return;
        if (GetActorData((uint)rsp.uid) is not { } data)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Actor] Teleporting error! Cannt find actor data with uid:{0}", rsp.uid));
            return;
        }

        if (rsp.pos != null) data.DoMove(rsp.pos.ToVector3(), true);
        // Runs even when no position was sent, so a teleport message ends movement in either case.
        data.StopMove();
    }

    private void RspWaitForRelive(SprotoTypeBase rpc)
    {
        if (rpc is not WaitForRelive.response { eles: { } eles } || leadData is not { } lead || lead is not IPlayerRecord player) return;
        foreach (var e in eles)
        {
            // The list may name other actors; only the lead's entry has an effect.
            if ((uint)e.uid != lead.uid) continue;
            player.reliveTStamp = e.reliveTime * 0.001;
            // The stamp is a point in level time and this is the wait left: a reliveTime of 95000
            // at level time 90 gives a stamp of 95 and a wait of 5 seconds. The level must be
            // present by now.
            player.reliveTime = (float)(player.reliveTStamp - WorldSeams.level.Get()!.levelData.time);
            MsgManager.instance.Dispatch(MsgEnum.LeadWaitRelive);
        }
    }

    private void RspFlash(SprotoTypeBase rpc)
    {
        if (rpc is not Flash.response rsp || leadData is not { } lead || lead is not ILeadRecord { flashData: var flash }) return;
        // A refused flash is undone: the flashing state ends, the lead goes to the server's
        // position if one was sent, and the cooldown stamp stays as it was. An accepted one only
        // sets the stamp.
        if (rsp.HasErrCode && rsp.errCode > 0)
        {
            flash.flashing = false;
            if (rsp.pos != null) lead.DoMove(rsp.pos.ToVector3(), true);
            lead.StopMove();
            return;
        }

        flash.cdStamp = rsp.cdTime * 0.001;
    }

    // The first unknown actor ends the message: its list and the later ones are dropped.
    private void RspSyncActorDamage(SprotoTypeBase rpc)
    {
        if (rpc is not SyncActorDamage.response { actorDamages: { } lists }) return;
        foreach (var l in lists)
        {
            if (GetActorData((uint)l.uid) is not { } data) return;
            if (l.damageList == null) continue;
            foreach (var info in l.damageList)
            {
                if (info.HasSkillId)
                {
                    var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)info.skillId, true);
                    // The hit effect needs a view, so an actor without one still gets its damage
                    // text below.
                    if (row != null && row.HitFx != 0) data.actorObj?.OnAttackedBySkill(row.HitFx);
                }

                // Only the text is made here, 120 showing as "-120"; hp itself changes through
                // ApplyNetPActorPropSet.
                if (info.HasDamage)
                    ShootTextDataCenter.instance.SetShootInfo("-" + info.damage.ToString(CultureInfo.InvariantCulture), data, (int)info.damageType);
            }
        }
    }
}
