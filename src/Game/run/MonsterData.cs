using Engine;
using Corvane.GameWorld;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>The kinds of monster (<c>MonsterBaseInfo.type</c>).</summary>
public enum MonsterType
{
    GoldMonster = 1,
    WildMonster = 2,
    Boss = 3,
    BigGold = 4,
    GodHoodBoss = 5,
    RuskMonster = 6,
    GeneMonster = 7,
    GeneBoss = 8,
}

/// <summary>A monster; its table row comes with its properties.</summary>
public class MonsterData : ActorData
{
    public double lifeTime;
    public uint propId;
    public uint baseId;
    public MonsterType monsterType;
    public uint bloodType;

    public MonsterData()
    {
        actorType = ActorType.Monster;
        name = "Monster";
        atkData = new AttackData();
    }

    /// <summary>
    /// A monster's target is the server's: its attack replay consumes it (and shows no hit when the
    /// target is gone), so the per-frame check reads it without clearing it.
    /// </summary>
    public override bool CheckTarget()
    {
        if (atkData == null || atkData.targetUid == 0) return false;
        return ActorDataCenter.instance.GetActorData(atkData.targetUid) is { visible: true, hp: > 0 };
    }

    public override void ApplyNetPActorPropSet(PActorPropSet? props)
    {
        if (props == null) return;
        if (props.HasMonsterProp && props.monsterProp is { } mp)
        {
            if (mp.HasAttrId) propId = (uint)mp.attrId;
            if (mp.HasBaseId)
            {
                baseId = (uint)mp.baseId;
                FillEData(baseId);
            }

            if (mp.HasLifeTime) lifeTime = mp.lifeTime * 0.001;
        }

        base.ApplyNetPActorPropSet(props);
    }

    public void FillEData(uint monsterBaseId)
    {
        var row = ExcelDataManager.instance.GetExcelData<MonsterBaseInfo>("MonsterBaseInfo", monsterBaseId, true);
        if (row == null) return;
        name = row.TextName;
        monsterType = (MonsterType)row.Type;
        bloodType = row.BloodType;
        FillCommonEData(row.Model, row.Attack);
        if (row.Skill.Count == 0) return;
        var ids = new uint[row.Skill.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = row.Skill[i];
        ApplyNewSkillIds(ids);
    }
}
