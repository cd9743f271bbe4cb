namespace Corvane.RunBuild;

/// <summary>A magic fragment's state as the server reports it.</summary>
public enum MagicFragState
{
    no = 0,
    had = 1,
    can = 2,
}
