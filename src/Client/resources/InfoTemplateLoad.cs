using Engine;

namespace Corvane.Resources;

/// <summary>
/// The two-step load of a visual: its info asset, then (after an optional animator controller) its
/// object template with the info's dependencies loaded ahead, instantiated under the given node.
/// Every step checks that the load is still at the stage it waits for, so a visual recycled while
/// loading (<see cref="Stop"/>) ignores the answers that come later.
/// </summary>
public sealed class InfoTemplateLoad
{
    public const string kActorInfo = "actor/info/";
    public const string kActorPrefab = "actor/prefab/";
    public const string kFxInfo = "fx/info/";
    public const string kFxPrefab = "fx/prefab/";
    public const string kUIInfo = "ui/info/";
    public const string kUIPrefab = "ui/prefab/";
    public const string kSceneInfo = "scene/prefab_info/";
    public const string kScenePrefab = "scene/prefab/";

    public enum LoadStage
    {
        Created,
        LoadingInfo,
        LoadingController,
        LoadingTemplate,
        Loaded,
    }

    private readonly Transform? m_Node;
    private readonly Action<InfoTemplateLoad>? m_OnLoaded;

    public InfoTemplateLoad(string infoName, string templateName, Transform? node, Action<InfoTemplateLoad>? onLoaded)
    {
        this.infoName = infoName;
        this.templateName = templateName;
        m_Node = node;
        m_OnLoaded = onLoaded;
    }

    public static InfoTemplateLoad Actor(string name, Transform? node, Action<InfoTemplateLoad>? onLoaded) =>
        new(kActorInfo + name, kActorPrefab + name, node, onLoaded);

    public static InfoTemplateLoad Fx(string name, Transform? node, Action<InfoTemplateLoad>? onLoaded) =>
        new(kFxInfo + name, kFxPrefab + name, node, onLoaded);

    public static InfoTemplateLoad UI(string panelId, Transform? node, Action<InfoTemplateLoad>? onLoaded) =>
        new(kUIInfo + panelId, kUIPrefab + panelId, node, onLoaded);

    public static InfoTemplateLoad SceneObject(string name, Transform? node, Action<InfoTemplateLoad>? onLoaded) =>
        new(kSceneInfo + name, kScenePrefab + name, node, onLoaded);

    public string infoName { get; }
    public string templateName { get; }
    public LoadStage stage { get; private set; } = LoadStage.Created;

    /// <summary>The info record once it has arrived.</summary>
    public ScriptableObject? info { get; private set; }

    /// <summary>The animator controller's name, when the info names one.</summary>
    public string? controllerName { get; private set; }

    /// <summary>The instantiated template once loaded.</summary>
    public GameObject? instance { get; private set; }

    public void Start()
    {
        stage = LoadStage.LoadingInfo;
        ResMgr.instance.RequestRes(infoName, OnInfoLoaded);
    }

    /// <summary>Leaves the load; answers that arrive later are ignored.</summary>
    public void Stop() => stage = LoadStage.Created;

    private void OnInfoLoaded(string name, object? obj)
    {
        if (stage != LoadStage.LoadingInfo) return;
        ResDependence? dependence;
        string? controller;
        switch (obj)
        {
            case UIResInfo ui:
                dependence = ui.dependence;
                controller = null;
                break;
            case PrefabResInfo prefab:
                dependence = prefab.dependence;
                controller = null;
                break;
            case ActorResInfo actor:
                dependence = actor.dependence;
                controller = actor.animCtrlRltPath;
                break;
            case FxResInfo fx:
                dependence = fx.dependence;
                controller = fx.animCtrlRltPath;
                break;
            default:
                CDebug.LogError("[Res] Info asset is missing or not an info record:" + name);
                return;
        }

        info = (ScriptableObject)obj;
        if (string.IsNullOrEmpty(controller))
        {
            stage = LoadStage.LoadingTemplate;
            ResMgr.instance.RequestRes(templateName, OnTemplateLoaded, dependence);
            return;
        }

        // The controller carries the dependencies, so they load before the template is read.
        controllerName = controller;
        stage = LoadStage.LoadingController;
        ResMgr.instance.RequestRes(controller, OnControllerLoaded, dependence);
    }

    private void OnControllerLoaded(string name, object? obj)
    {
        if (stage != LoadStage.LoadingController) return;
        if (obj == null)
        {
            CDebug.LogError("[Res] Animator controller is missing:" + name + " (info:" + infoName + ")");
            return;
        }

        stage = LoadStage.LoadingTemplate;
        ResMgr.instance.RequestRes(templateName, OnTemplateLoaded);
    }

    private void OnTemplateLoaded(string name, object? obj)
    {
        if (stage != LoadStage.LoadingTemplate) return;
        if (obj is not ObjectTemplate template)
        {
            CDebug.LogError("[Res] Template is missing or not an object template:" + name);
            return;
        }

        stage = LoadStage.Loaded;
        instance = template.Instantiate(m_Node);
        m_OnLoaded?.Invoke(this);
    }
}
