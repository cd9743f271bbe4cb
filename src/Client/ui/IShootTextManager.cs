namespace Corvane.UI;

/// <summary>
/// What the notice views need of the floating-text components on their panels ("system_text",
/// "shoot_text"); the world presentation's floating-text manager provides it.
/// </summary>
public interface IShootTextManager
{
    /// <summary>The floating-text controller at that index, or none (logged by the manager).</summary>
    IShootTextController? GetElem(int elemIdx);

    /// <summary>The text template at that index, or none (logged by the manager).</summary>
    object? GetTextItem(int index);
}

/// <summary>One floating-text controller: queues a text for an actor (none: placed without one).</summary>
public interface IShootTextController
{
    void CreatShootText(string content, object? template, object? actorData);
}
