namespace Corvane.Framework;

/// <summary>A named piece of per-frame work of a managed object, run by a hook host.</summary>
public sealed class BehaviourHook
{
    public BehaviourHook(string? name, int privority = 0)
    {
        if (string.IsNullOrEmpty(name))
        {
            CDebug.LogError("[BehaviourHook] Hook's name is empty.");
            this.name = null;
            this.privority = 0;
            return;
        }

        this.name = name;
        this.privority = privority;
    }

    public int privority { get; }
    public string? name { get; }

    public Action? onAwake;
    public Action? onStart;
    public Action? onUpdate;
    public Action? onLateUpdate;
    public Action? onDestroy;

    /// <summary>Set while the update action runs; still set on the next turn when that call did not return.</summary>
    public bool hasUpdateError;

    public bool hasLateUpdateError;

    public override string ToString() => name ?? "(unnamed hook)";
}
