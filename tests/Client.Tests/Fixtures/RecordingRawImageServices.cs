/*
 * Supplies a raw image with plain in-memory cameras, textures, effects and models, and logs
 * requests and returns as short strings. Effect cameras and textures are cached by id until they
 * are recycled, whereas models stay registered after being handed back. Model loading never
 * finishes by itself: the test gets the model through ModelOf and fires its callback.
 */
using Engine;

namespace Corvane.Tests.Fixtures;

/// <summary>Cameras, textures, effects and models as the raw image asks for them, recorded.</summary>
public sealed class RecordingRawImageServices : IRawImageServices
{
    private readonly Dictionary<uint, Transform> m_FxCams = new();
    private readonly Dictionary<uint, object> m_FxTex = new();
    private readonly Dictionary<uint, Model> m_Models = new();

    public List<string> calls { get; } = new();

    public sealed class Fx : IRawImageFx
    {
        public GameObject? gameObject { get; init; }

        // The play time the effect was asked for, as the effect manager keeps it.
        public float lastTime { get; init; }
        /// <summary>
        /// Counts SetShow calls whatever their argument, so hiding counts too.
        /// </summary>
        public int shows;
        public void SetShow(bool show) => shows++;
    }

    public sealed class Model : IRawImageModel
    {
        /// <summary>
        /// Holds the callback of the latest CreateModelObj call for this id.
        /// </summary>
        public Action? callback;
        public int objState { get; set; } = 4;
        public Transform? transform { get; } = new GameObject("model").transform;
        public int loads;
        public void Load() => loads++;
        public void SetPosition() => transform!.localPosition = new Vector3(0, -1, 3);
    }

    public object? GetFxTemporary(uint id, int width, int height, int depthBuffer)
    {
        // A repeated request for a live id returns the same texture and logs nothing, even if the
        // size differs.
        if (m_FxTex.TryGetValue(id, out var t)) return t;
        calls.Add($"fxtex:{id}:{width}x{height}:{depthBuffer}");
        m_FxCams[id] = new GameObject("fxcam" + id).transform;
        // Gives each id its own camera position, for example x = 10007 for id 7.
        m_FxCams[id].localPosition = new Vector3(10000 + id, 0, 0);
        return m_FxTex[id] = new object();
    }

    public Transform? GetFxCamTrans(uint id) => m_FxCams.GetValueOrDefault(id);

    public void RecycleFxCam(uint id)
    {
        calls.Add("fxback:" + id);
        // Both entries go together, so the next request for this id builds a new camera and
        // texture and is logged again.
        m_FxCams.Remove(id);
        m_FxTex.Remove(id);
    }

    public IRawImageFx? CreateFx(uint id, Transform? parent, float playTime)
    {
        calls.Add("fx:" + id);
        var go = new GameObject("fx" + id);
        go.transform.SetParent(parent, false);
        return new Fx { gameObject = go, lastTime = playTime };
    }

    public void RecycleEffect(IRawImageFx fx) => calls.Add("fxrecycle");

    /// <summary>
    /// Unlike the effect texture, this is not cached: each call is logged and returns a new object.
    /// </summary>
    public object? GetModelRtTemporary(uint id, int width, int height, int depthBuffer)
    {
        calls.Add($"modeltex:{id}:{width}x{height}");
        return new object();
    }

    public Transform? GetModelCamTrans(uint id) => new GameObject("modelcam" + id).transform;

    public void RecycleModelCam(uint id) => calls.Add("modelcamback:" + id);

    public IRawImageModel? CreateModelObj(uint modelID, Action callback)
    {
        calls.Add("model:" + modelID);
        // Reuses the id's earlier model with its transform, load count and objState, so one that
        // was recycled comes back with objState 6 rather than 4.
        if (!m_Models.TryGetValue(modelID, out var m)) m_Models[modelID] = m = new Model();
        m.callback = callback;
        return m;
    }

    public void RecycleModel(uint modelID)
    {
        calls.Add("modelback:" + modelID);
        // A handed-back model is kept placed under its camera for the next use.
        if (m_Models.TryGetValue(modelID, out var m)) m.objState = 6;
    }

    public void RotateModel(uint modelID, float value) => calls.Add($"rotate:{modelID}:{value}");

    /// <summary>
    /// Throws KeyNotFoundException if no model was created for the id.
    /// </summary>
    public Model ModelOf(uint id) => m_Models[id];
}
