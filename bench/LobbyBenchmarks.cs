/*
 * Times single frames of the client with the lobby panel open, once with the 0.3 s tick falling on
 * the measured frame and once without it. Setup builds a clean client through StartClient, opens
 * the panel, steps the world until the panel reports loaded, then fixes the target frame rate that
 * decides the tick. StartClient, StepUntil and FindAssets also work without the benchmark, and the
 * hostile run starts its client through them.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Corvane.Bench;

/// <summary>
/// The open lobby over the packaged resources: a frame off its 0.3 s tick, and a frame on it
/// (ping, battery, frame rate and the countdown redrawn or found unchanged).
/// </summary>
[MemoryDiagnoser]
public class LobbyBenchmarks
{
    private const string kScene = """
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "Net", "components": [ { "type": "NetworkChoose" }, { "type": "NetworkStateManager" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot", "m_RedDotTrans": { "ref": "UIRoot/[RedDot_Pool]" } } ],
            "children": [ { "name": "[RedDot_Pool]", "active": false } ] },
          { "name": "UICameraRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" }, { "type": "UICamera" } ] } ] } ] }
        """;

    private const float kDelta = 1f / 60f;

    [Params(false, true)]
    public bool onTick;

    [GlobalSetup]
    public void Setup()
    {
        StartClient(FindAssets(), "bench-lobby");

        var box = DailyBoxDataCenter.instance.dailyBoxData;
        box.todayDiff = 0;
        box.nextTStamp = 3 * 3600;
        NetworkStateManager.instance!.pingValue = 40;
        Engine.UI.SystemInfo.batteryLevel = 0.5f;
        GameUI.instance.Open(DailyBoxDataCenter.kOutMainView, null);
        StepUntil(() => UIPanelManager.instance.GetPanelStatus(DailyBoxDataCenter.kOutMainView) == EnumPanelStatus.ResLoaded);

        // A rate of 3 makes every frame a 0.3 s tick; a huge one makes none.
        Application.targetFrameRate = onTick ? 3 : 2_000_000_000;
        // These frames run after the frame rate changes, so one-off work of the freshly opened
        // panel is spent before timing begins.
        for (var i = 0; i < 200; i++) World.Step(kDelta);
    }

    /// <summary>A clean client over a resource folder: the UI scene, the tables loaded, the views registered.</summary>
    public static void StartClient(string assets, string sceneName)
    {
        // The order matters: static state is cleared before the wiring is installed, and the clock
        // and resource root are set before the scene loads and takes its first frame.
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ResourceFolder.root = assets;
        ObjectTemplate.LoadScene(kScene, sceneName);
        World.Step(kDelta);

        // The callback alone is not enough: the wait also needs the resource manager to have no
        // load pending.
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);
        _ = new GameUIDefine();
    }

    public static void StepUntil(Func<bool> condition)
    {
        // The wait is counted in frames, not wall time: 2000 steps are about 33 s of game time. A
        // condition that already holds costs no step.
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the screen did not load");
    }

    internal static string FindAssets()
    {
        // Climbs from the binary's folder to the drive root. A folder named assets counts only if
        // it holds res/ui/prefab, so an unrelated one on the way up is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "res", "ui", "prefab"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/ not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public void LobbyFrame() => World.Step(kDelta);
}
