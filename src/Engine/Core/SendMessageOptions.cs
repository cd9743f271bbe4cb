namespace Engine;

/// <summary>Whether a message sent to a scene object must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
