using Engine;
using Corvane.GameWorld;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>A monster; its table row comes with its properties. Thin form; the run side completes it.</summary>
public class MonsterData : ActorData
{
    public uint baseId;
    public uint bloodType;

    public MonsterData() => actorType = ActorType.Monster;

    public override void ApplyNetPActorPropSet(PActorPropSet? props)
    {
        if (props != null && props.HasMonsterProp && props.monsterProp is { HasBaseId: true } mp && baseId != (uint)mp.baseId)
        {
            baseId = (uint)mp.baseId;
            var row = ExcelDataManager.instance.GetExcelData<MonsterBaseInfo>("MonsterBaseInfo", baseId, true);
            if (row != null)
            {
                name = row.TextName;
                bloodType = row.BloodType;
                FillCommonEData(row.Model, row.Attack);
                var ids = new uint[row.Skill.Count];
                for (var i = 0; i < ids.Length; i++) ids[i] = row.Skill[i];
                ApplyNewSkillIds(ids);
            }
        }

        base.ApplyNetPActorPropSet(props);
    }
}
