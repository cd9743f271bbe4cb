/*
 * Fills the engine's two type registries for the client: scene components go to ComponentRegistry,
 * data-asset records to DataAssetRegistry, and ConsoleComponents adds its own types at the end.
 * The class keeps no state, as the result lives in those registries, so RegisterAll has to run
 * before a resource that names one of these types is loaded.
 */
using Engine;

namespace Corvane;

/// <summary>Registers the client's scene components and data-asset records so that resources can name them.</summary>
public static class ClientComponents
{
    /// <summary>
    /// Types are listed by hand as type arguments, with no assembly scan: a new component or record
    /// that resources name needs its own line here or in ConsoleComponents, while deleting a listed
    /// class stops the build at its line.
    /// </summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register<GameLauncher>();
        ComponentRegistry.Register<GameBaseCtrl>();
        ComponentRegistry.Register<SdkCtrl>();
        ComponentRegistry.Register<GameCoreCtrl>();
        ComponentRegistry.Register<GameBaseDelayDestroyCtrl>();
        ComponentRegistry.Register<DataCenter>();
        ComponentRegistry.Register<HIDCtrl>();
        ComponentRegistry.Register<ResCtrl>();
        ComponentRegistry.Register<TimeCtrl>();
        ComponentRegistry.Register<Loading>();
        ComponentRegistry.Register<TextEffect>();
        ComponentRegistry.Register<IosPhoto>();
        ComponentRegistry.Register<SceneEffectsInfo>();
        ComponentRegistry.Register<AssetHelperColor>();
        ComponentRegistry.Register<AssetPackerInEditorHelper>();
        ComponentRegistry.Register<AssetPackerTargetImage>();
        ComponentRegistry.Register<RunPacker>();
        ComponentRegistry.Register<Skill>();
        ComponentRegistry.Register<UIRoot>();
        ComponentRegistry.Register<UICamera>();
        ComponentRegistry.Register<UIPanel>();
        ComponentRegistry.Register<UICell>();
        ComponentRegistry.Register<UIElement>();
        ComponentRegistry.Register<UIImage>();
        ComponentRegistry.Register<UIBloodBar>();
        ComponentRegistry.Register<UIText>();
        ComponentRegistry.Register<UITMPText>();
        ComponentRegistry.Register<LoadingView>();
        ComponentRegistry.Register<UIScroll>();
        ComponentRegistry.Register<UITMPInputField>();
        ComponentRegistry.Register<UIInputField>();
        ComponentRegistry.Register<OverWriteTMPInputField>();
        ComponentRegistry.Register<UIRawImage>();
        ComponentRegistry.Register<Tweener>();
        ComponentRegistry.Register<ScreenCastRay>();
        ComponentRegistry.Register<UIGraphicLoadLock>();
        ComponentRegistry.Register<CartoonView>();
        ComponentRegistry.Register<CartoonPage>();
        ComponentRegistry.Register<DebugGameObject>();
        ComponentRegistry.Register<GameObjectProfiler>();
        ComponentRegistry.Register<UIElementProfiler>();
        // The next six types are data-asset records, not components, and so go to the other
        // registry.
        DataAssetRegistry.Register<UIResInfo>();
        DataAssetRegistry.Register<ActorResInfo>();
        DataAssetRegistry.Register<FxResInfo>();
        DataAssetRegistry.Register<PrefabResInfo>();
        DataAssetRegistry.Register<AudioClip>();
        DataAssetRegistry.Register<RuntimeAnimatorController>();
        // Scene components again, back in ComponentRegistry.
        ComponentRegistry.Register<NetworkChoose>();
        ComponentRegistry.Register<NetworkStateManager>();
        // The console keeps its own list; chaining it here lets one call to this method cover
        // both.
        ConsoleComponents.RegisterAll();
    }
}
