/*
 * Offers a lazily made singleton tied to GameCoreCtrl: the first read of instance adds a behaviour
 * hook that runs Init on start and Destroy on destroy. Destroy clears the instance and removes the
 * hook by name, and the callback registered with ClientStatics clears the instance as well.
 */
using Engine;

namespace Corvane.UI;

/// <summary>A second, idle panel manager: nothing asks for it, so it is never created in the game.</summary>
public sealed class UIMgr
{
    public const string kName = "UIMgr";

    public static Vector2 UI_SHOW_HIDE_DETAL = new(5000f, 5000f);

    private static UIMgr? s_Instance;

    private Dictionary<string, GameObject>? m_ElemDic = new(StringComparer.Ordinal);

    static UIMgr()
    {
        Corvane.Framework.ClientStatics.Register(() =>
        {
            s_Instance = null;
            UI_SHOW_HIDE_DETAL = new Vector2(5000f, 5000f);
        });
    }

    /// <summary>
    /// Tests for the instance without creating it, as reading instance would.
    /// </summary>
    public static bool hasInstance => s_Instance != null;

    public static UIMgr instance
    {
        get
        {
            if (s_Instance != null) return s_Instance;
            // Assigned before the hook is built, because the hook binds this object's Init and
            // Destroy.
            s_Instance = new UIMgr();
            var hook = new Corvane.Framework.BehaviourHook(kName, 0) { onStart = s_Instance.Init, onDestroy = s_Instance.Destroy };
            Corvane.Framework.GameCoreCtrl.instance?.AddBehaviourHook(hook);
            return s_Instance;
        }
    }

    /// <summary>
    /// Null after Destroy, for callers still holding the old object.
    /// </summary>
    public IReadOnlyDictionary<string, GameObject>? elemDic => m_ElemDic;

    public void Init()
    {
    }

    public void Destroy()
    {
        m_ElemDic = null;
        s_Instance = null;
        Corvane.Framework.GameCoreCtrl.instance?.DelBehaviourHook(kName);
    }

    public void Reset() => Corvane.UI.UIRedDotMgr.instance.Reset();
}

/// <summary>A panel's position, scale and alpha; nothing creates one.</summary>
public sealed class UIPanelData
{
    public Vector3 position { get; set; } = Vector3.zero;
    public Vector3 scale { get; set; } = Vector3.one;
    public float alpha { get; set; } = 1f;
}
