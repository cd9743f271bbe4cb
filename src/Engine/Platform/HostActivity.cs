using System.Globalization;

namespace Engine.Platform;

/// <summary>
/// The activity that hosts the game on the device: methods called by name with arguments, with or
/// without a result. A method the activity does not have throws <see cref="MissingMethodException"/>;
/// a result that cannot be given as the asked type throws <see cref="InvalidCastException"/>.
/// </summary>
public interface IHostActivity
{
    void Call(string method, object?[] args);

    T Invoke<T>(string method, object?[] args);
}

/// <summary>The host activity the program runs with.</summary>
public static class HostActivity
{
    public static IHostActivity current { get; set; } = new LocalHostActivity();

    internal static void Reset() => current = new LocalHostActivity();

    /// <summary>Gives a stored answer as <typeparamref name="T"/>, converting numbers and texts invariantly.</summary>
    public static T ConvertResult<T>(string method, object? value)
    {
        if (value is T typed) return typed;
        if (value == null)
        {
            if (default(T) == null) return default!;
            throw new InvalidCastException($"'{method}' gave no value, not a {typeof(T).Name}");
        }

        try
        {
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw new InvalidCastException($"'{method}' gave {value.GetType().Name} '{value}', not a {typeof(T).Name}", e);
        }
    }
}

/// <summary>
/// The headless host activity: it has exactly the methods it was given, each answering with its
/// configured value (none for methods without a result).
/// </summary>
public sealed class LocalHostActivity : IHostActivity
{
    private readonly Dictionary<string, object?> m_Answers = new(StringComparer.Ordinal);

    public LocalHostActivity()
    {
    }

    public LocalHostActivity(IEnumerable<KeyValuePair<string, object?>> answers)
    {
        foreach (var (method, value) in answers) m_Answers[method] = value;
    }

    /// <summary>Gives the activity a method answering <paramref name="value"/>.</summary>
    public void Define(string method, object? value = null) => m_Answers[method] = value;

    public void Call(string method, object?[] args) => Find(method);

    public T Invoke<T>(string method, object?[] args) => HostActivity.ConvertResult<T>(method, Find(method));

    private object? Find(string method)
    {
        if (method != null && m_Answers.TryGetValue(method, out var value)) return value;
        throw new MissingMethodException($"no method '{method}' on the host activity");
    }
}

/// <summary>A host activity for tests: records every call and answers from what it was told.</summary>
public sealed class RecordingHostActivity : IHostActivity
{
    public readonly record struct Entry(string method, object?[] args, bool wantsResult);

    private readonly List<Entry> m_Calls = new();
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);

    public IReadOnlyList<Entry> calls => m_Calls;

    /// <summary>Gives the activity a method answering <paramref name="value"/>.</summary>
    public RecordingHostActivity Answer(string method, object? value = null)
    {
        m_Methods[method] = _ => value;
        return this;
    }

    /// <summary>Gives the activity a method that computes its answer from the arguments.</summary>
    public RecordingHostActivity Answer(string method, Func<object?[], object?> body)
    {
        m_Methods[method] = body;
        return this;
    }

    public void Call(string method, object?[] args)
    {
        m_Calls.Add(new Entry(method, args, false));
        Find(method)(args);
    }

    public T Invoke<T>(string method, object?[] args)
    {
        m_Calls.Add(new Entry(method, args, true));
        return HostActivity.ConvertResult<T>(method, Find(method)(args));
    }

    private Func<object?[], object?> Find(string method)
    {
        if (method != null && m_Methods.TryGetValue(method, out var body)) return body;
        throw new MissingMethodException($"no method '{method}' on the host activity");
    }
}
