/*
 * Times the login screen's running frame and, separately, the call that begins the game.
 * LoginScene builds a clean world over the packaged resources and hands back its manual clock,
 * which the caller must advance along with the world. The frame benchmark loads the tables, begins
 * the game and warms up once; the game-begin benchmark rebuilds the world before each iteration,
 * because the call changes static state.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Corvane.Bench;

/// <summary>The scene the login screen needs, over the packaged resources of the repository.</summary>
internal static class LoginScene
{
    /// <summary>
    /// GamePlayCtrl sits on an inactive object; the benchmarks fetch it and call GameBegin
    /// themselves.
    /// </summary>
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
          { "name": "Net", "components": [ { "type": "NetworkChoose" }, { "type": "NetworkStateManager" } ] },
          { "name": "GamePlayCtrl", "active": false, "components": [ { "type": "GamePlayCtrl" } ] } ] }
        """;

    public static ManualClock Build()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        var clock = new ManualClock();
        Time.clock = clock;
        Engine.ResourceFolder.root = Assets();
        ObjectTemplate.LoadScene(kScene, "bench-login");
        return clock;
    }

    /// <summary>
    /// Looked up again on each read, so it follows the scene of the latest Build; before a Build
    /// there is no such object to find.
    /// </summary>
    public static GamePlayCtrl ctrl => World.Find("GamePlayCtrl")!.GetComponent<GamePlayCtrl>()!;

    private static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(assets, "res", "ui"))) return assets;
        }

        throw new DirectoryNotFoundException("the packaged assets/ folder of the repository was not found");
    }

    /// <summary>
    /// The clock moves after the world step, by the same 1/60 s, so a frame sees the time at which
    /// it starts.
    /// </summary>
    public static void Step(ManualClock clock, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(1f / 60f);
            clock.Advance(1.0 / 60.0);
        }
    }
}

/// <summary>One frame with the login screen open (its per-frame hook) and the reconnect spinner shown.</summary>
[MemoryDiagnoser]
public class LoginFrameBenchmarks
{
    private ManualClock m_Clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Clock = LoginScene.Build();
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        // Running out of the 200 frames does not throw here; the panel check at the end of the
        // setup is what stops a bad start.
        for (var i = 0; i < 200 && !(loaded && ResMgr.instance.loadingCount == 0); i++) LoginScene.Step(m_Clock);
        LoginScene.ctrl.GameBegin();
        NetworkManagerTemp.instance.ShowReconnect();
        // Warm-up: panels, sprites, the sign-in and every throttle period at least once.
        LoginScene.Step(m_Clock, 400);
        // Without this check a screen that failed to open would give a fast but meaningless
        // figure.
        if (!UIPanelManager.instance.activePanels.ContainsKey("loginview") || !UIPanelManager.instance.activePanels.ContainsKey("reconnectview"))
            throw new InvalidOperationException("the login screen or the spinner did not open");
    }

    [Benchmark]
    public void FrameWithLoginScreenAndSpinner()
    {
        // Clock and world advance together as in the warm-up, so time-based throttles keep firing
        // during the measurement.
        World.Step(1f / 60f);
        m_Clock.Advance(1.0 / 60.0);
    }
}

/// <summary>The game begin: 100 views registered, the clean-up lists, the notice panel and the login screen opened.</summary>
[MemoryDiagnoser]
public class GameBeginBenchmarks
{
    private GamePlayCtrl m_Ctrl = null!;

    /// <summary>
    /// With an iteration setup BenchmarkDotNet runs the method once per iteration by default, so
    /// each timed GameBegin meets a fresh world. The tables are not loaded and no frame is stepped
    /// here.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        LoginScene.Build();
        m_Ctrl = LoginScene.ctrl;
    }

    [Benchmark]
    public void GameBegin() => m_Ctrl.GameBegin();
}
