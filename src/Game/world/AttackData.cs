using Engine;
namespace Corvane.GameWorld;

/// <summary>An actor's basic attack: table values and the times derived from the attack speed.</summary>
public sealed class AttackData
{
    public float atkDistance;
    public float baseCompleteTime;
    public float completeTime;
    public float keyTime;
    public float baseKeyTime;
    public float flyingObjSpeed;
    public float flyingObjBornOffset;
    public float baseCD;
    public float cd;
    public uint targetUid;
    public uint flyingObjFxId;
    public uint hitFxId;
    public uint audioId;
    public uint atkFxId;
    public string keyTimeFormula = "";
    public AttackType atkType;
}
