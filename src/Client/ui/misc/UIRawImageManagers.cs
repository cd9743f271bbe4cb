/*
 * Gives the raw image a single entry to three owners: camera and texture calls go to UICamMgr,
 * model calls to UIModelMgr, and effect calls to the source the seam holds. It keeps no state
 * beyond the shared instance, so ids, pools and lifetimes stay with those managers.
 */
using Engine;

namespace Corvane.UI;

/// <summary>
/// The raw image's services over the UI cameras and the UI models. Effects come from the effect
/// manager of the world, through the seam <see cref="ClientSeams.rawImageEffects"/>.
/// </summary>
public sealed class UIRawImageManagers : IRawImageServices
{
    public static readonly UIRawImageManagers instance = new();

    // The raw image asks for 32-bit ARGB textures.
    public object? GetFxTemporary(uint id, int width, int height, int depthBuffer) =>
        UICamMgr.instance.GetFxTemporary(id, width, height, depthBuffer, RenderTextureFormat.ARGB32);

    public Transform? GetFxCamTrans(uint id) => UICamMgr.instance.GetFxCamTrans(id);

    public void RecycleFxCam(uint id) => UICamMgr.instance.RecycleFx(id);

    /// <summary>
    /// The seam is read on each call, so an effect source plugged later is picked up; while it
    /// holds none, the result is null.
    /// </summary>
    public IRawImageFx? CreateFx(uint id, Transform? parent, float playTime) =>
        ClientSeams.rawImageEffects.Get()?.CreateFx(id, parent, playTime);

    public void RecycleEffect(IRawImageFx fx) => ClientSeams.rawImageEffects.Get()?.RecycleEffect(fx);

    public object? GetModelRtTemporary(uint id, int width, int height, int depthBuffer) =>
        UICamMgr.instance.GetModelRtTemporary(id, width, height, depthBuffer, RenderTextureFormat.ARGB32);

    public Transform? GetModelCamTrans(uint id) => UICamMgr.instance.GetModelCamTrans(id);

    public void RecycleModelCam(uint id) => UICamMgr.instance.RecycleModel(id);

    /// <summary>
    /// A new wrapper comes back even when the pool reuses the same object, so references can't be
    /// compared. A reused object is already InUse and doesn't invoke the callback.
    /// </summary>
    public IRawImageModel? CreateModelObj(uint modelID, Action callback) =>
        new Model(UIModelMgr.instance.CreateModelObj(modelID, callback));

    public void RecycleModel(uint modelID) => UIModelMgr.instance.RecycleModel(modelID);

    public void RotateModel(uint modelID, float value) => UIModelMgr.instance.RotateModel(modelID, value);

    private sealed class Model(UIModelObj obj) : IRawImageModel
    {
        public int objState => (int)obj.objState;
        /// <summary>
        /// Null once the object is destroyed, so a wrapper that is still held gives out no dead
        /// transform.
        /// </summary>
        public Transform? transform => obj.destroyed ? null : obj.transform;
        public void Load() => obj.Load();
        public void SetPosition() => obj.SetPosition();
    }
}
