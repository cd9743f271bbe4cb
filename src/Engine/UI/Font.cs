namespace Engine.UI;

/// <summary>A font, known by name; the headless build measures every font alike (see <see cref="TextMetrics"/>).</summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> s_Builtin = new(StringComparer.Ordinal);

    public Font(string name) => this.name = name;

    public string name { get; }

    /// <summary>The engine's built-in font of that name ("Arial.ttf"), the same object on every call.</summary>
    public static Font GetBuiltin(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_Builtin)
        {
            if (!s_Builtin.TryGetValue(name, out var f)) s_Builtin[name] = f = new Font(name);
            return f;
        }
    }

    public override string ToString() => name;
}
