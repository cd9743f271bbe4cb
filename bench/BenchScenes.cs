using Engine;

namespace Corvane.Bench;

/// <summary>Scenes the benchmarks build their clients on.</summary>
internal static class BenchScenes
{
    /// <summary>The UI scene: resource, data and input hosts, the core controller, the UI root and camera; no clock component.</summary>
    public const string kUi = """
        { "objects": [
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot", "m_RedDotTrans": { "ref": "UIRoot/[RedDot_Pool]" } } ],
            "children": [ { "name": "[RedDot_Pool]", "active": false } ] },
          { "name": "UICameraRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" }, { "type": "UICamera" } ] } ] } ] }
        """;

    /// <summary>A clean process on the packaged resources with the UI scene, every table loaded and the view registry filled.</summary>
    public static void StartPackagedUi(string sceneName, float delta)
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        ObjectTemplate.LoadScene(kUi, sceneName);
        World.Step(delta);
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        for (var i = 0; i < 2000 && !(loaded && ResMgr.instance.loadingCount == 0); i++) World.Step(delta);
        if (!loaded) throw new InvalidOperationException("the tables did not load");
        _ = new GameUIDefine();
    }
}
