namespace Corvane.Framework;

/// <summary>What to do when a sound of the same id or the same type is already playing.</summary>
public enum AudioCustomOption
{
    Ignore = 1,
    Coexist = 2,
    Replace = 3,
    Priority = 4,
}
