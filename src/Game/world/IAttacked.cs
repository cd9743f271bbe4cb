/*
 * Lets an attacker read a target's position and report a hit to it by effect id, and numbers an
 * actor object's stages and bone points.
 */
using Engine;
namespace Corvane.GameWorld;

/// <summary>The attack-target contract of projectiles and attack nodes.</summary>
public interface IAttacked
{
    Vector3 position { get; }

    void OnAttacked(uint fxId);
}

public enum ActorObjState
{
    Created = 0,
    Destroy = 1,
    LoadingInfo = 2,
    LoadingAnimCtrl = 3,
    LoadingPrefab = 4,
    InUse = 5,
    Recycled = 6,
}

public enum ActorObjBonePoint
{
    Default = 0,
    Chest = 1,
}
