using Engine;

namespace Corvane.Resources;

/// <summary>Info asset of an actor or a UI model ("actor/info/" + name).</summary>
public sealed class ActorResInfo : ScriptableObject
{
    /// <summary>Name of an animator controller to load before the template; may be empty.</summary>
    public string animCtrlRltPath = "";

    public ResDependence? dependence;
}
