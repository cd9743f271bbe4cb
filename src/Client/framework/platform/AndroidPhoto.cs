namespace Corvane.Framework;

/// <summary>Has no members.</summary>
public sealed class AndroidPhoto
{
}
