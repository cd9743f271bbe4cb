/*
 * Holds one actor's state and merges two sources into it: table rows through FillCommonEData and
 * ApplyNewSkillIds, and server records through ApplyNetPActor and ApplyNetPActorPropSet. The table
 * data has to come first, because the attack times are computed from the base times and formula it
 * supplies, and the skill slots look up the stored modelId. Movement is kept as a position and a
 * destination, equal when the actor rests. A cast is marked by castSkillId, which blocks further
 * casts until FinishSkill resets it. The view in actorObj is optional, so calls to it are
 * null-tested.
 */
using Engine;
using System.Globalization;
using ReZovodiza;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>
/// The client's model of one actor of a run as the server describes it, plus what the tables give
/// for its presentation (model, shadow, attack timing, skills). The kinds derive from it.
/// </summary>
public class ActorData : ITraceable
{
    private bool m_Visible;

    /// <summary>In view; turning invisible stamps <see cref="discardTime"/> for the clean-up sweeps.</summary>
    public bool visible
    {
        get => m_Visible;
        set
        {
            // Only the change from visible to invisible stamps the time; setting false again keeps
            // the first stamp, so the waiting period is not restarted.
            if (m_Visible && !value) discardTime = (long)Time.time;
            m_Visible = value;
        }
    }

    public bool isLead;
    public bool born;
    public uint uid;
    public uint roomUid;
    public uint modelId;
    public uint bornFxId;
    public float hp;
    public float hpMax;
    public float moveSpeed;
    public float atkSpeed;
    public float prefabHeight;
    public float prefabRadius;
    public float scale;
    public long discardTime;
    public string name = "";
    public string prefabName = "";
    public Vector3 position;
    public Vector3 destination;
    public Vector3 direction;
    public ActorType actorType;
    public ActorShadowType shadowType;
    public ActorObj? actorObj;
    /// <summary>
    /// Starts as an empty record so that properties can be applied before the tables are read;
    /// OnDestroy sets it to null, which is why its users test it.
    /// </summary>
    public AttackData? atkData = new();
    public SkillData? skillData;
    public bool pause;

    /// <summary>How far <see cref="FindAndLockTarget"/> looks (the lead's is set by its room).</summary>
    public float seekEnemyRadius = float.MaxValue;

    /// <summary>
    /// Half the height above position: with a prefabHeight of 2 the centre lies 1 above it.
    /// </summary>
    public Vector3 center => position + new Vector3(0f, prefabHeight * 0.5f, 0f);
    public bool attackable => visible && hp > 0;
    public bool dead => hp <= 0;
    public bool hasTarget => atkData != null && atkData.targetUid != 0;

    /// <summary>
    /// The third slot must exist and hold a skill; an id of 0 marks an empty slot.
    /// </summary>
    public bool hasTalentSkill =>
        skillData != null && skillData.skillDetails.Length >= 3 && skillData.skillDetails[2].id != 0;

    Vector3 ITraceable.position => tracePosition;

    /// <summary>The point projectiles follow: the actor's centre.</summary>
    public virtual Vector3 tracePosition => center;

    /// <summary>Model and basic attack from the tables; a missing row leaves its fields 0.</summary>
    public void FillCommonEData(uint modelId, uint atkId)
    {
        // Stored even when the row is missing, since ApplyNewSkillIds looks the model up again by
        // this id.
        this.modelId = modelId;
        var model = ExcelDataManager.instance.GetExcelData<Model>("Model", modelId, true);
        if (model != null)
        {
            prefabName = model.ResName;
            prefabHeight = model.Height;
            prefabRadius = model.Width;
            shadowType = model.RoundShadow == 1 ? ActorShadowType.Blob : ActorShadowType.Projector;
            bornFxId = model.BornFx;
        }
        else
        {
            shadowType = ActorShadowType.Projector;
        }

        // A fresh record discards the target, attack distance and computed times of the old one,
        // so server properties must be applied after this call. The animation length comes from
        // the model row, the other base values from the attack row.
        atkData = new AttackData { baseCompleteTime = model?.Attack1 ?? 0f };
        var atk = ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", atkId, true);
        if (atk == null) return;
        atkData.atkType = (AttackType)atk.AttackType;
        atkData.baseKeyTime = atk.EffectTime;
        atkData.flyingObjSpeed = atk.FlyobjectSpeed;
        atkData.flyingObjBornOffset = atk.AtkFxOffset;
        atkData.baseCD = atk.Cd;
        atkData.flyingObjFxId = atk.AtkFlyobjectFx;
        atkData.hitFxId = atk.HitFx;
        atkData.audioId = atk.AttackAudio;
        atkData.atkFxId = atk.AtkFx;
        var formula = ExcelDataManager.instance.GetExcelData<Formula>("Formula", atk.EffectTimeFormula, true);
        atkData.keyTimeFormula = formula?.Formula_ ?? "";
    }

    /// <summary>Copies each present field of the server's actor record, then its properties.</summary>
    public void ApplyNetPActor(PActor pa)
    {
        if (pa == null) return;
        if (pa.HasUid) uid = (uint)pa.uid;
        if (pa.HasRoomIndex) roomUid = (uint)pa.roomIndex;
        // A field the server left out keeps its present value, so a partial record can be applied
        // to a living actor. The position is written directly, without the view notification that
        // DoMove gives.
        if (pa.HasPos && pa.pos != null) position = pa.pos.ToVector3();
        if (pa.HasDir && pa.dir != null) RotateTo(pa.dir.ToVector3());
        if (pa.HasDes && pa.des != null) destination = pa.des.ToVector3();
        if (pa.HasActorType) actorType = (ActorType)pa.actorType;
        if (pa.HasBorn) born = pa.born == 1;
        ApplyNetPActorPropSet(pa.HasProps ? pa.props : null);
    }

    public virtual void ApplyNetPActorPropSet(PActorPropSet? props)
    {
        // Only the fighter part is read here, and a missing part changes nothing.
        if (props == null || !props.HasFighterProp || props.fighterProp == null) return;
        var f = props.fighterProp;
        if (f.HasHp) hp = f.hp;
        if (f.HasHpmax) hpMax = f.hpmax;
        // The server sends hundredths: 350 becomes a speed of 3.5.
        if (f.HasMovespeed) moveSpeed = f.movespeed * 0.01f;
        if (f.HasAtkspeed) UpdateAttackTimes((float)f.atkspeed);
        if (f.HasAtkdistance && atkData != null) atkData.atkDistance = (float)f.atkdistance;
        if (f.HasModelenlarge) scale = (float)f.modelenlarge;
    }

    // One formula serves the key time, the animation length and the cooldown.
    private void UpdateAttackTimes(float speed)
    {
        atkSpeed = speed;
        if (atkData == null) return;
        var calc = Calculate.instance;
        var f = atkData.keyTimeFormula;
        // Each result is computed from its base value and the speed, not from the previous result,
        // so repeated speed updates do not build on one another.
        atkData.keyTime = (float)calc.SumFormula(f, new double[] { atkData.baseKeyTime, speed });
        atkData.completeTime = (float)calc.SumFormula(f, new double[] { atkData.baseCompleteTime, speed });
        atkData.cd = (float)calc.SumFormula(f, new double[] { atkData.baseCD, speed });
    }

    /// <summary>Sets the skill slots; the first call fixes the array, a longer list later grows it.</summary>
    public void ApplyNewSkillIds(uint[] skillIDs)
    {
        if (skillIDs == null) return;
        skillData ??= new SkillData();
        var details = skillData.skillDetails;
        // Existing slot objects move into the larger array, so their cooldown state survives. With
        // 3 slots and 5 ids, slots 0 to 2 are kept and 3 and 4 are created. A shorter list leaves
        // the slots beyond its end untouched.
        if (details.Length < skillIDs.Length)
        {
            var grown = new SkillDetail[skillIDs.Length];
            Array.Copy(details, grown, details.Length);
            for (var i = details.Length; i < grown.Length; i++)
                grown[i] = new SkillDetail { index = (uint)i, cd = SkillDetail.kInitCd };
            skillData.skillDetails = details = grown;
        }

        var model = ExcelDataManager.instance.GetExcelData<Model>("Model", modelId, true);
        for (var i = 0; i < skillIDs.Length; i++)
        {
            var d = details[i];
            d.id = skillIDs[i];
            // An empty slot gets only its id changed; the remaining fields keep their values, so
            // the id has to be tested first.
            if (d.id == 0) continue;
            var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", d.id, true);
            if (row == null) continue;
            d.shape = (SkillShape)row.SkillShape;
            // The table holds milliseconds: 450 becomes 0.45 seconds.
            d.keyTime = row.EffectTime * 0.001f;
            d.castDistance = row.Distance;
            d.fxId = row.Fx;
            d.animClipName = string.Format(CultureInfo.InvariantCulture, "ani_attack_0{0}", row.Anim);
            if (model != null)
            {
                // The clip number also picks the model's matching animation length; any other
                // number leaves completeTime as it was.
                switch (row.Anim)
                {
                    case 1: d.completeTime = model.Attack1; break;
                    case 2: d.completeTime = model.Attack2; break;
                    case 3: d.completeTime = model.Attack3; break;
                    case 4: d.completeTime = model.Attack4; break;
                }
            }

            // CastSkillById refuses skills marked here.
            d.passive = row.Type is 3 or 4;
        }
    }

    public void RotateTo(Vector3 dir)
    {
        // A zero vector has no direction to normalise, so the actor keeps its last facing.
        if (dir == Vector3.zero) return;
        direction = dir.normalized;
    }

    public void DoMove(Vector3 pos, bool walkableCheck)
    {
        // The check works from the present position within the actor's room, so the position
        // reached may differ from the one asked for. The destination is not touched; callers that
        // want the actor to rest call StopMove afterwards.
        if (walkableCheck) pos = SceneMgr.instance.GetPosInsideWalkableArea(roomUid, position, pos);
        position = pos;
        actorObj?.DoMove();
    }

    public void MoveTo(Vector3 des) => destination = des;

    public void StopMove() => destination = position;

    public void AppearIn(Vector3 pos)
    {
        DoMove(pos, true);
        // Must follow DoMove, because it copies the position that the walkable check may have
        // adjusted.
        StopMove();
    }

    public void TransformRoom(uint roomUid, Vector3 pos)
    {
        // Room and position are both set before the view is told, so it reads the new values. No
        // walkable check is made here.
        this.roomUid = roomUid;
        position = pos;
        actorObj?.OnTransformRoom();
    }

    public void CastSkill(int skillIdx)
    {
        if (skillData == null)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] SkillData is null with actor uid:{0}", uid));
            return;
        }

        // An index outside the slots is ignored without a log entry, and an empty slot is turned
        // away by CastSkillById through its id of 0.
        if (skillIdx >= 0 && skillIdx < skillData.skillDetails.Length) CastSkillById(skillData.skillDetails[skillIdx].id);
    }

    public void CastTalentSkill() => CastSkill((int)LeadSkillSlots.Talent);

    public void CastSkillById(uint skillId)
    {
        if (skillId == 0) return;
        if (skillData == null)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] SkillData is null with actor uid:{0}", uid));
            return;
        }

        // One cast at a time: a request during a running cast is dropped, not queued.
        if (skillData.castSkillId != 0) return;
        var d = skillData.GetSkillDetail(skillId);
        if (d == null)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] SkillDetail is null. (last:{0}, this:{1})", skillData.castSkillId, skillId));
            return;
        }

        if (d.passive) return;
        // Casting ends any movement by making the present position the destination.
        destination = position;
        skillData.castSkillId = skillId;
    }

    public void FinishSkill()
    {
        if (skillData != null) skillData.castSkillId = 0;
    }

    public void Pause(bool toPause)
    {
        pause = toPause;
        actorObj?.Pause(toPause);
    }

    /// <summary>The target is registered, visible and alive; otherwise it is dropped.</summary>
    public virtual bool CheckTarget()
    {
        if (atkData == null || atkData.targetUid == 0) return false;
        // The target is held by uid and looked up anew, so an actor removed from the registry
        // yields null and is dropped below.
        var target = ActorDataCenter.instance.GetActorData(atkData.targetUid);
        if (target != null && target.visible && target.hp > 0) return true;
        atkData.targetUid = 0;
        return false;
    }

    public void ResetTarget()
    {
        if (atkData != null) atkData.targetUid = 0;
    }

    /// <summary>Locks the nearest other living actor within <see cref="seekEnemyRadius"/>.</summary>
    public bool FindAndLockTarget()
    {
        // When nobody is found, the present target stays locked. The default radius of
        // float.MaxValue puts practically no limit on the distance.
        var target = ActorDataCenter.instance.GetNearestTarget(uid, seekEnemyRadius);
        if (target == null || atkData == null) return false;
        atkData.targetUid = target.uid;
        return true;
    }

    public virtual void OnDestroy()
    {
        // Goes through the setter, so a visible actor still gets its discard time. Only the
        // reference to the view is released below; returning the view to its pool is not done
        // here.
        visible = false;
        atkData = null;
        skillData = null;
        actorObj = null;
    }
}
