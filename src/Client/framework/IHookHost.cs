namespace Corvane.Framework;

/// <summary>A scene component that carries the hooks of managed objects.</summary>
public interface IHookHost
{
    void AddBehaviourHook(BehaviourHook hook);
    void DelBehaviourHook(string name);
}
