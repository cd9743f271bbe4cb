namespace Corvane.Framework;

/// <summary>State of one audio slot; a slot is in use above Stop.</summary>
public enum AudioObjState
{
    Destroy = 0,
    Stop = 1,
    Loading = 2,
    Loaded = 3,
    Playing = 4,
    Pause = 5,
}
