/*
 * Carries one text's settings from CreatShootText through the controller's wait queue to SetInfo;
 * delayMoveTime is still a span here.
 */
namespace Corvane.GameWorld;

/// <summary>One floating text waiting to start.</summary>
public sealed class ShootTextInfo
{
    public string content = "";
    public float delayMoveTime;
    public int size;
    public ActorData? actorData;
    public float initializedVerticalPositionOffset;
    public float initializedHorizontalPositionOffset;
    public float xIncrement;
    public float yIncrement;
    public float moveLifeTime;
}
