namespace Engine;

/// <summary>Marks a non-public field that scene descriptions and templates may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
