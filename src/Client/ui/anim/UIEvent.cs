namespace Corvane.UI;

/// <summary>A parameterless event list: listeners are added, all removed at once, and invoked in order.</summary>
public sealed class UIEvent
{
    private Action? m_Listeners;

    public void AddListener(Action listener) => m_Listeners += listener;

    public void RemoveAllListeners() => m_Listeners = null;

    public void Invoke() => m_Listeners?.Invoke();

    public int listenerCount => m_Listeners?.GetInvocationList().Length ?? 0;
}
