namespace Corvane.Lobby;

/// <summary>The kind of a guide row.</summary>
public enum GuideType
{
    /// <summary>A text bubble.</summary>
    NoGray = 1,

    /// <summary>A dimmed screen with a rectangular hole over a widget.</summary>
    RectGuidance = 2,

    /// <summary>A dimmed screen with a circular hole over a widget the player taps.</summary>
    CircleGuidance = 3,
}
