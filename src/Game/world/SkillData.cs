/*
 * Plain data for an actor's skills, one SkillDetail per slot, with a lookup by skill id.
 */
using Engine;
namespace Corvane.GameWorld;

/// <summary>One skill slot of an actor.</summary>
public sealed class SkillDetail
{
    public const float kInitCd = 8f;

    public bool passive;
    public float castDistance;
    public float completeTime;
    public float keyTime;
    public float cd;
    public double cdStamp;
    public uint index;
    public uint id;
    public uint fxId;
    public string animClipName = "";
    public SkillShape shape;
    public int curCont;
    public int reFreshMaxCount;
    public double reFreshTime;
    public double refreshInterval;
    public double cdInterval;
}

/// <summary>An actor's skills: the one being cast and the slots.</summary>
public sealed class SkillData
{
    public uint castSkillId;
    public SkillDetail[] skillDetails = Array.Empty<SkillDetail>();

    /// <summary>
    /// Scans the slots in order and returns the first match, or null when none has the id. A slot
    /// whose id was never set holds 0, so asking for 0 can find it. Slots must not be null.
    /// </summary>
    public SkillDetail? GetSkillDetail(uint skillId)
    {
        foreach (var d in skillDetails)
            if (d.id == skillId) return d;
        return null;
    }
}
