namespace Corvane.Lobby;

/// <summary>The lobby's ping bands.</summary>
public enum EPingState
{
    Green = 0,
    Yellow = 1,
    Red = 2,
}
