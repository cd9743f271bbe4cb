using Engine;

namespace Corvane.UI;

/// <summary>The scene object under which every panel is created; computes the UI scales when created.</summary>
public sealed class UIRoot : MonoBehaviour
{
    // The pool parent of red-dot badges; inactive in the scene so that pooled badges stay out of sight.
    [SerializeField] private Transform? m_RedDotTrans;

    private Transform? m_UIFxRootTransform;
    private Transform? m_UIModelRootTransform;

    static UIRoot()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static UIRoot? instance { get; private set; }

    public static float uiScale => UIScaler.heightBasedScale;

    public Transform rootTransform => transform;

    public Transform redDotTrans => m_RedDotTrans ??= CreateChild("[RedDot_Pool]", false);

    public Transform uiFxRootTransform => m_UIFxRootTransform ??= CreateChild("[UI_FX_Root]", true);

    public Transform uiModelRootTransform => m_UIModelRootTransform ??= CreateChild("[UI_MODEL_Root]", true);

    protected override void Awake()
    {
        instance = this;
        UIScaler.RefreshUIScaler(0f);
    }

    private Transform CreateChild(string childName, bool active)
    {
        var go = new GameObject(childName, active);
        go.transform.SetParent(transform, false);
        return go.transform;
    }
}
