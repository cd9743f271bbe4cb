using Engine;
namespace Corvane.GameWorld;

/// <summary>The kind of an actor; the same numbers travel in <c>PActor.actorType</c>.</summary>
public enum ActorType
{
    None = 0,
    Player = 1,
    Monster = 3,
    Lead = 20,
}

public enum ActorShadowType
{
    None = 0,
    Blob = 1,
    Projector = 2,
}

public enum AttackType
{
    Melee = 1,
    LongRange = 2,
}

public enum SkillShape
{
    Normal = 0,
    Throw = 1,
    LockTarget = 2,
    Follow = 3,
}

/// <summary>The lead's seven skill slots.</summary>
public enum LeadSkillSlots
{
    Main1 = 0,
    Main2 = 1,
    Talent = 2,
    Passive1 = 3,
    Passive2 = 4,
    Passive3 = 5,
    Passive4 = 6,
}

/// <summary>A position that projectiles can follow.</summary>
public interface ITraceable
{
    Vector3 position { get; }
}
