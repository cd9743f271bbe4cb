namespace Corvane.Core;

/// <summary>Has no members.</summary>
public sealed class AndroidPhoto
{
}
