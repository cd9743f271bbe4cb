namespace Engine;

/// <summary>Phases of a touch as the platform reports them.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in the current frame.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        this.fingerId = fingerId;
        this.phase = phase;
        this.position = position;
    }

    public Touch(int fingerId, TouchPhase phase, float x, float y) : this(fingerId, phase, new Vector2(x, y))
    {
    }

    public int fingerId { get; }
    public TouchPhase phase { get; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position { get; }

    public override string ToString() => $"finger {fingerId} {phase} {position}";
}
