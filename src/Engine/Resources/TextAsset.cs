using System.Text;

namespace Engine;

/// <summary>A binary (".bytes") or text (".txt") resource as loaded from the resource folder.</summary>
public sealed class TextAsset
{
    private string? m_Text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The resource name it was loaded under.</summary>
    public string name { get; }

    /// <summary>The raw content of the file.</summary>
    public byte[] bytes { get; }

    /// <summary>The content read as UTF-8 text.</summary>
    public string text => m_Text ??= Encoding.UTF8.GetString(bytes);

    public override string ToString() => name;
}
