namespace Corvane.Framework;

/// <summary>A label for a field in the editor; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RenameAttribute : Attribute
{
    public RenameAttribute(string name, string htmlColor = "#ffffff")
    {
        this.name = name;
        this.htmlColor = htmlColor;
    }

    public string name { get; }
    public string htmlColor { get; }
}

/// <summary>A label for a field in the editor's inspector only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RenameInEditorAttribute : Attribute
{
    public RenameInEditorAttribute(string name) => this.name = name;

    public string name { get; }
}
