namespace Corvane.UI;

/// <summary>The state of a loadable view object (actors, UI models).</summary>
public enum ActorObjState
{
    Created = 0,
    Destroy = 1,
    LoadingInfo = 2,
    LoadingAnimCtrl = 3,
    LoadingPrefab = 4,
    InUse = 5,
    Recycled = 6,
}
