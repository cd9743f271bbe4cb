namespace Corvane.Framework;

/// <summary>
/// The second in-process bus: messages by int id with an object payload, and commands by text.
/// Delivery is synchronous, in the posting call; a post calls the callbacks as they were when it began.
/// A key is present exactly while it has a callback. Nothing is logged.
/// </summary>
public sealed class NotificationManager
{
    private static NotificationManager? instance;

    private Dictionary<int, Action<int, object?>>? messageDict = new();
    private Dictionary<string, Action<string>>? commandDict = new(StringComparer.Ordinal);

    static NotificationManager()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static NotificationManager Instance => instance ??= new NotificationManager();

    public void Init()
    {
    }

    public void Reset()
    {
        messageDict?.Clear();
        commandDict?.Clear();
    }

    public void Destory()
    {
        messageDict = null;
        commandDict = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void AddMessage(ENotificationInfo id, Action<int, object?> callback) => AddMessage((int)id, callback);
    public void RemoveMessage(ENotificationInfo id, Action<int, object?> callback) => RemoveMessage((int)id, callback);
    public void PostMessage(ENotificationInfo id, object? payload) => PostMessage((int)id, payload);

    public void AddMessage(int id, Action<int, object?> callback)
    {
        if (callback == null) return;
        var dict = messageDict ??= new Dictionary<int, Action<int, object?>>();
        dict[id] = dict.TryGetValue(id, out var existing) ? existing + callback : callback;
    }

    /// <summary>Takes out the most recent registration of an equal callback; the id goes when none is left.</summary>
    public void RemoveMessage(int id, Action<int, object?> callback)
    {
        if (callback == null || messageDict == null || !messageDict.TryGetValue(id, out var existing)) return;
        var rest = existing - callback;
        if (rest == null) messageDict.Remove(id);
        else messageDict[id] = rest;
    }

    public void PostMessage(int id, object? payload)
    {
        if (messageDict != null && messageDict.TryGetValue(id, out var callbacks)) callbacks(id, payload);
    }

    public void AddCommand(string command, Action<string> callback)
    {
        if (command == null || callback == null) return;
        var dict = commandDict ??= new Dictionary<string, Action<string>>(StringComparer.Ordinal);
        dict[command] = dict.TryGetValue(command, out var existing) ? existing + callback : callback;
    }

    public void RemoveCommand(string command, Action<string> callback)
    {
        if (command == null || callback == null || commandDict == null || !commandDict.TryGetValue(command, out var existing)) return;
        var rest = existing - callback;
        if (rest == null) commandDict.Remove(command);
        else commandDict[command] = rest;
    }

    /// <summary>Calls the command's callbacks with its text; an empty text calls nothing.</summary>
    public void PostCommand(string? command)
    {
        if (string.IsNullOrEmpty(command) || commandDict == null) return;
        if (commandDict.TryGetValue(command, out var callbacks)) callbacks(command);
    }

    internal bool HasMessage(int id) => messageDict?.ContainsKey(id) == true;
    internal bool HasCommand(string command) => commandDict?.ContainsKey(command) == true;
}
