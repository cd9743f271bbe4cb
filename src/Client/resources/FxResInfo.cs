using Engine;

namespace Corvane.Resources;

/// <summary>Info asset of an effect ("fx/info/" + name).</summary>
public sealed class FxResInfo : ScriptableObject
{
    /// <summary>Seconds; the effect's lifetime when it was created without one.</summary>
    public float durationTime;

    /// <summary>Seconds; the effect's start delay.</summary>
    public float delayTime;

    /// <summary>Name of an animator controller to load before the template; may be empty.</summary>
    public string animCtrlRltPath = "";

    public ResDependence? dependence;
}
