using System.Globalization;
using Engine;

namespace Corvane.UI;

/// <summary>
/// The 3D models shown in the UI: one registered model object per model id, and a pool of handed-back
/// ones reused by the next request for the same id.
/// </summary>
public sealed class UIModelMgr
{
    public const string kModelLayer = "UIModel";

    private static UIModelMgr? s_Instance;

    private readonly Dictionary<uint, UIModelObj> m_UIModelGoDict = new();
    private readonly List<uint> m_RecycleList = new();

    // Further objects asked for an id whose registered object was in use; kept so that destroying
    // releases them and their resources too.
    private readonly List<UIModelObj> m_ExtraModelObjs = new();

    static UIModelMgr()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static UIModelMgr instance => s_Instance ??= new UIModelMgr();

    public IReadOnlyDictionary<uint, UIModelObj> models => m_UIModelGoDict;
    public IReadOnlyList<uint> recycleList => m_RecycleList;
    public IReadOnlyList<UIModelObj> extraModels => m_ExtraModelObjs;

    /// <summary>
    /// A pooled object of the id, reused, or a new one (not loading yet: the caller calls
    /// <see cref="UIModelObj.Load"/> when its state is LoadingPrefab or lower).
    /// </summary>
    public UIModelObj CreateModelObj(uint modelID, Action? callback)
    {
        for (var i = m_RecycleList.Count - 1; i >= 0; i--)
        {
            if (m_RecycleList[i] != modelID) continue;
            if (!m_UIModelGoDict.TryGetValue(modelID, out var pooled) || !pooled.CanReuse(modelID)) continue;
            pooled.ResetRotateValue();
            pooled.Reuse(modelID);
            m_RecycleList.RemoveAt(i);
            return pooled;
        }

        var go = new GameObject("[" + modelID.ToString(CultureInfo.InvariantCulture) + "]");
        var layer = LayerMask.NameToLayer(kModelLayer);
        if (layer >= 0) go.layer = layer;
        var obj = go.AddComponent<UIModelObj>();
        obj.Init(modelID, callback);
        if (!m_UIModelGoDict.TryAdd(modelID, obj)) m_ExtraModelObjs.Add(obj);
        return obj;
    }

    public void RecycleModel(uint modelID)
    {
        var obj = GetUIModelObj(modelID);
        if (obj == null) return;
        obj.Recycle();
        m_RecycleList.Add(modelID);
    }

    public void RotateModel(uint modelID, float value) => GetUIModelObj(modelID)?.SetRotateValue(value);

    /// <summary>Destroys the registered object of the id and the further ones asked for it.</summary>
    public void DestroyModel(uint modelID)
    {
        var obj = GetUIModelObj(modelID);
        if (obj == null) return;
        obj.Destroy();
        m_UIModelGoDict.Remove(modelID);
        for (var i = m_ExtraModelObjs.Count - 1; i >= 0; i--)
        {
            if (m_ExtraModelObjs[i].modelUID != modelID) continue;
            m_ExtraModelObjs[i].Destroy();
            m_ExtraModelObjs.RemoveAt(i);
        }
    }

    /// <summary>Destroys every model object.</summary>
    public void DestroyModel()
    {
        foreach (var obj in m_UIModelGoDict.Values) obj.Destroy();
        foreach (var obj in m_ExtraModelObjs) obj.Destroy();
        m_UIModelGoDict.Clear();
        m_ExtraModelObjs.Clear();
        m_RecycleList.Clear();
    }

    private UIModelObj? GetUIModelObj(uint modelID)
    {
        if (m_UIModelGoDict.TryGetValue(modelID, out var obj)) return obj;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "m_UIModelGoDict 找不到modelID :{0}", modelID));
        return null;
    }
}
