using Engine;

namespace Corvane.Framework;

/// <summary>Runs collected actions, in the order they were added, when the engine destroys it.</summary>
public sealed class GameBaseDelayDestroyCtrl : MonoBehaviour
{
    private Action? m_OnDelayDestroy;

    static GameBaseDelayDestroyCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static GameBaseDelayDestroyCtrl? instance { get; private set; }

    public void AddHook(Action action) => m_OnDelayDestroy += action;

    /// <summary>Removes the last occurrence of the action.</summary>
    public void DelHook(Action action) => m_OnDelayDestroy -= action;

    protected override void Awake() => instance = this;

    protected override void OnDestroy() => m_OnDelayDestroy?.Invoke();
}
