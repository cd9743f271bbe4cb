using Engine;

namespace Corvane.UI;

/// <summary>An effect object as the raw image sees it.</summary>
public interface IRawImageFx
{
    GameObject? gameObject { get; }

    /// <summary>Play time in seconds; below 0 it plays until its owner ends it.</summary>
    float lastTime { get; }

    void SetShow(bool show);
}

/// <summary>A UI model object as the raw image sees it.</summary>
public interface IRawImageModel
{
    /// <summary>The object's state in the numbers of the actor states (LoadingPrefab 4, InUse 5).</summary>
    int objState { get; }

    Transform? transform { get; }

    void Load();

    void SetPosition();
}

/// <summary>
/// What the raw image needs of the UI cameras, the effect manager and the UI models. The managers
/// that own them provide it (<see cref="UIRawImageManagers"/>); tests may install their own.
/// </summary>
public interface IRawImageServices
{
    object? GetFxTemporary(uint id, int width, int height, int depthBuffer);
    Transform? GetFxCamTrans(uint id);
    void RecycleFxCam(uint id);
    IRawImageFx? CreateFx(uint id, Transform? parent, float playTime);
    void RecycleEffect(IRawImageFx fx);
    object? GetModelRtTemporary(uint id, int width, int height, int depthBuffer);
    Transform? GetModelCamTrans(uint id);
    void RecycleModelCam(uint id);
    IRawImageModel? CreateModelObj(uint modelID, Action callback);
    void RecycleModel(uint modelID);
    void RotateModel(uint modelID, float value);
}

/// <summary>What the raw image needs of the world's effect manager (plugged by the wiring once it exists).</summary>
public interface IRawImageFxSource
{
    IRawImageFx? CreateFx(uint id, Transform? parent, float playTime);
    void RecycleEffect(IRawImageFx fx);
}

/// <summary>
/// The raw image reaches its services through the seam <see cref="ClientSeams.rawImageServices"/>,
/// plugged by the wiring with <see cref="UIRawImageManagers.instance"/>; tests may plug their own.
/// </summary>
public static class UIRawImageServices
{
    /// <summary>While unset: no texture, no camera, no effect, no model.</summary>
    public static readonly IRawImageServices nothing = new Nothing();

    private sealed class Nothing : IRawImageServices
    {
        public object? GetFxTemporary(uint id, int width, int height, int depthBuffer) => null;
        public Transform? GetFxCamTrans(uint id) => null;
        public void RecycleFxCam(uint id) { }
        public IRawImageFx? CreateFx(uint id, Transform? parent, float playTime) => null;
        public void RecycleEffect(IRawImageFx fx) { }
        public object? GetModelRtTemporary(uint id, int width, int height, int depthBuffer) => null;
        public Transform? GetModelCamTrans(uint id) => null;
        public void RecycleModelCam(uint id) { }
        public IRawImageModel? CreateModelObj(uint modelID, Action callback) => null;
        public void RecycleModel(uint modelID) { }
        public void RotateModel(uint modelID, float value) { }
    }
}
