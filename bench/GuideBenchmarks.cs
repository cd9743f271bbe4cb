using BenchmarkDotNet.Attributes;
using Engine;
using ReZovodiza;

namespace Corvane.Bench;

/// <summary>
/// The guide overlay over the packaged resources: a frame with a rectangle spotlight whose hole
/// shrinks onto its target while the wait label runs. Each iteration starts the spotlight anew (the
/// label is drawn then) and measures frames within one second of the wait, whose label text stays.
/// </summary>
[MemoryDiagnoser]
public class GuideBenchmarks
{
    private const string kScene = """
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot", "m_RedDotTrans": { "ref": "UIRoot/[RedDot_Pool]" } } ],
            "children": [ { "name": "[RedDot_Pool]", "active": false } ] },
          { "name": "UICameraRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" }, { "type": "UICamera" } ] } ] },
          { "name": "BenchHud", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
            { "name": "bench_target", "components": [
              { "type": "RectTransform", "sizeDelta": [200, 100], "anchoredPosition": [300, -200] }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ] } ] } ] }
        """;

    private const float kDelta = 1f / 60f;
    private const int kFrames = 3000;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ResourceFolder.root = LobbyBenchmarks.FindAssets();
        ObjectTemplate.LoadScene(kScene, "bench-guide");
        World.Step(kDelta);

        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);
        _ = new GameUIDefine();

        // A long wait: the label shows the same number for a second of game time; a slow clock keeps an iteration inside it.
        var guide = BeginnerDataCenter.instance;
        guide.guideInfoList.Add(new Guide { Id = 1, Step = 1, Type = (uint)GuideType.RectGuidance, ScreenBlank = "bench_target", CompleteParm = 1000, Direction = 1, Text2 = "tip" });
        guide.targetImage = GameObject.Find("bench_target")!.GetComponent<UIImage>();
        GameUI.instance.Open(GameUIDefine.kGuideView, null);
        StepUntil(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kGuideView) == EnumPanelStatus.ResLoaded);
        Time.timeScale = 0.01f;
        for (var i = 0; i < 200; i++) World.Step(kDelta);
    }

    // Each iteration re-renders: the hole starts at the screen's size and the label is drawn once, outside the measure.
    [IterationSetup]
    public void Restart()
    {
        MsgManager.instance.Dispatch(MsgEnum.UpdateGuideInfo);
        World.Step(kDelta);
    }

    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the guide overlay did not load");
    }

    [Benchmark]
    [InvocationCount(kFrames, 1)]
    public void SpotlightFrame() => World.Step(kDelta);
}
