/*
 * Enters the world's component types and data asset types in the engine's two registries through a
 * single call, RegisterAll. That call has to come before anything is loaded that names one of
 * these types, and a new type of either kind needs its own line here to be found.
 */
using Engine;
namespace Corvane.GameWorld;

/// <summary>Registers the world's scene components and data assets so that the scene and resources can name them.</summary>
public static class WorldComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<MainCamera>();
        ComponentRegistry.Register<ProjectorShadow>();
        ComponentRegistry.Register<ImageEffects>();
        ComponentRegistry.Register<WaterWave>();
        ComponentRegistry.Register<SceneOcclusionFade>();
        ComponentRegistry.Register<ShootTextManager>();
        ComponentRegistry.Register<ShootTextProController>();
        ComponentRegistry.Register<ShootTextComponent>();
        ComponentRegistry.Register<ShootTextAnimCtrl>();
        ComponentRegistry.Register<SceneNavGizmos>();
        ComponentRegistry.Register<SceneTransferPos>();
        ComponentRegistry.Register<SceneTransferPosData>();
        ComponentRegistry.Register<FxTime>();
        DataAssetRegistry.Register<SceneResInfo>();
        // The asset that NavmeshManager.NavFinish expects back from the resource loader; an object
        // of another type is logged there and leaves the manager without a mesh.
        DataAssetRegistry.Register<NavmeshVOData>();
        DataAssetRegistry.Register<OCTreeData>();
        DataAssetRegistry.Register<SceneWeatherInfo>();
        DataAssetRegistry.Register<ActorDependence>();
        DataAssetRegistry.Register<AnimatorAndDependRes>();
        DataAssetRegistry.Register<MatAndDependRes>();
        DataAssetRegistry.Register<PartAsset>();
        DataAssetRegistry.Register<OCTreeNodeData>();
    }
}
