using Engine;
namespace Corvane.GameWorld;

/// <summary>The projectiles the trees launch: a lead's ranged attack and the transfer's flying ball.</summary>
public interface IFlyingObjLauncher
{
    /// <summary>A projectile of effect <paramref name="fxId"/> flying at <paramref name="target"/>; HitTarget carries <paramref name="uid"/>.</summary>
    object? TaskAttack(uint fxId, Vector3 bornPos, IAttacked target, float speed, long uid, uint hitFxId);

    /// <summary>A projectile of effect <paramref name="fxId"/> flying to a fixed point.</summary>
    object? TaskDestination(uint fxId, Vector3 bornPos, Vector3 destination, float speed);

    /// <summary>Puts a launched projectile back in its pool.</summary>
    void Recycle(object flyingObj);
}

/// <summary>
/// What the world reaches outside what is built beside it (the trees' projectiles, the actors'
/// records and views, the run's level), plugged by the wiring.
/// </summary>
public static class WorldSeams
{
    public static readonly Seam<IFlyingObjLauncher> flyingObjs =
        new("BTActNode.FlyingObjs", "ranged attacks and the transfer ball launch no projectile", new NoFlyingObjs());

    /// <summary>The view component of a new actor's object by its kind (none: the actor is not shown).</summary>
    public static readonly Seam<Func<ActorType, GameObject, ActorObj?>> actorViews =
        new("ActorObjMgr.ViewFactory", "no actor of the run is shown");

    /// <summary>A new actor's record by its kind and hero id (none: a kind the run does not know).</summary>
    public static readonly Seam<Func<ActorType, uint, ActorData?>> actorRecords =
        new("ActorDataCenter.RecordFactory", "no actor of the run is recorded");

    /// <summary>The run's clock and room, the boss fight's end, the lead's level.</summary>
    public static readonly Seam<ILevelSource> level =
        new("GameWorld.Level", "the world reads no run: its clock stands at 0, no room is current, the lead has no level", new NoLevel());

    public static readonly ISeam[] all = Seams.DeclaredBy(typeof(WorldSeams));

    // Explicit, so that Touch runs the initialisers above.
    static WorldSeams() { }

    /// <summary>Touches the class so that its reset is registered before the wiring plugs it.</summary>
    public static void Touch() { }

    private sealed class NoFlyingObjs : IFlyingObjLauncher
    {
        public object? TaskAttack(uint fxId, Vector3 bornPos, IAttacked target, float speed, long uid, uint hitFxId) => null;
        public object? TaskDestination(uint fxId, Vector3 bornPos, Vector3 destination, float speed) => null;
        public void Recycle(object flyingObj) { }
    }

    private sealed class NoLevel : ILevelSource, ILevelState
    {
        public ILevelState levelData => this;
        public int roleLvl => -1;
        public float curExpLvl => 0f;
        public float nextExpLvl => 0f;
        public double time => 0;
        public uint roomUid => 0;
        public double bossFightEndTStamp => 0;
    }
}

/// <summary>The trees' launches through the projectile manager's pool.</summary>
public sealed class FlyingObjLauncher : IFlyingObjLauncher
{
    public object? TaskAttack(uint fxId, Vector3 bornPos, IAttacked target, float speed, long uid, uint hitFxId)
    {
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, fxId);
        obj.TaskAttack(bornPos, target, speed, uid, hitFxId);
        return obj;
    }

    public object? TaskDestination(uint fxId, Vector3 bornPos, Vector3 destination, float speed)
    {
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, fxId);
        obj.TaskDestination(bornPos, destination, speed);
        return obj;
    }

    public void Recycle(object flyingObj) => (flyingObj as FlyingObj)?.Recycle();
}
