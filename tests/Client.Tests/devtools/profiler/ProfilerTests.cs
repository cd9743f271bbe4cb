/*
 * Checks the frame-rate monitor and its text overlay by loading a small scene whose GameCoreCtrl
 * switches ProfilerMgr on, then stepping frames of a known length. The monitor runs with or
 * without the overlay, which needs both Config.GmEnable and its resource file. The constructor
 * therefore sets the target frame rate and copies the overlay resource first, and a test that
 * wants the overlay sets the flag before LoadScene.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.DevTools.Profiler;

public class ProfilerTests : ClientTest
{
    private const string kScene = """
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot" } ] },
          { "name": "NetworkStateManager", "components": [ { "type": "NetworkStateManager" } ] } ] }
        """;

    private readonly Folder m_Folder;

    public ProfilerTests()
    {
        m_Folder = new Folder(); // after the process reset of the base
        Application.targetFrameRate = 60;
        var assets = Corvane.Host.HostPaths.DefaultResources();
        m_Folder.Json(ProfilerMgr.kViewResName, File.ReadAllText(Path.Combine(assets, ProfilerMgr.kViewResName + ".json")));
    }

    public override void Dispose()
    {
        // The base is torn down first, so the resource files still exist while the client shuts
        // down.
        base.Dispose();
        m_Folder.Dispose();
    }

    private static ProfilerMgr mgr => ProfilerMgr.instance;

    /// <summary>
    /// Fails with a null reference when the overlay is absent, so call it only in tests that turned
    /// the overlay on.
    /// </summary>
    private static string Overlay() =>
        World.Find("prefab_profiler/fps")!.GetComponent<UIText>()!.GetText();

    [Fact]
    public void The_core_controller_enables_the_monitor_and_the_rate_is_zero_before_the_first_sample()
    {
        LoadScene(kScene);
        frames.Step();
        Assert.True(mgr.enable);
        Assert.Equal(0f, mgr.fpsMonitor!.fps);
        Assert.Equal("FPS0 ", $"FPS{(int)Math.Round(mgr.fpsMonitor.fps)} ");
        Assert.Null(World.Find("prefab_profiler")); // the overlay is a developer aid
        Assert.Null(ResMgr.instance.GetResLoader(ProfilerMgr.kViewResName));
    }

    [Fact]
    public void At_a_steady_thirty_frames_each_sample_yields_thirty()
    {
        // The rate is frames over time, for example 30 frames in 1 s. The first check comes after
        // about two seconds and the second two seconds later, to show that the value does not
        // drift between samples.
        frames.delta = 1f / 30f;
        LoadScene(kScene);
        frames.Step(61);
        Assert.Equal(30f, mgr.fpsMonitor!.fps, 0.01f);
        frames.Step(60);
        Assert.Equal(30f, mgr.fpsMonitor!.fps, 0.01f);
    }

    /// <summary>
    /// Ties go to the even neighbour: 58.5 gives 58 and 59.5 gives 60, where rounding halves up
    /// would turn 58.5 into 59. 59.6 is no tie and goes to 60.
    /// </summary>
    [Theory]
    [InlineData(59.6f, 124, "60FPS   124ms")]
    [InlineData(58.5f, 7, "58FPS   7ms")]
    [InlineData(59.5f, 0, "60FPS   0ms")]
    [InlineData(0f, 0, "0FPS   0ms")]
    public void The_overlay_text_rounds_halves_to_even(float fps, int ping, string text) =>
        Assert.Equal(text, ProfilerView.Format(fps, ping));

    [Fact]
    public void With_the_developer_setting_on_the_overlay_shows_rate_and_ping_once_a_second()
    {
        Corvane.Resources.Config.GmEnable = true;
        LoadScene(kScene);
        frames.Step(2);
        Assert.NotNull(mgr.profilerView);
        NetworkStateManager.instance!.pingValue = 124;
        // The view exists but stays blank until its first refresh, which has to come within the 70
        // steps allowed below.
        Assert.Equal("", Overlay());
        frames.StepUntil(() => Overlay().Length > 0, 70);
        Assert.Equal("60FPS   124ms", Overlay());
        // The ping changes just after a refresh: 30 frames (half a second) later 124 still shows,
        // and after 60 frames the text has moved on to 80.
        NetworkStateManager.instance.pingValue = 80;
        frames.Step(30);
        Assert.Equal("60FPS   124ms", Overlay());
        frames.Step(30);
        Assert.Equal("60FPS   80ms", Overlay());

        // Switching off drops the monitor but only disables the canvas; the overlay object stays
        // and is reused, so there is still one root of that name at the end.
        mgr.enable = false;
        Assert.Null(mgr.fpsMonitor);
        Assert.False(World.Find("prefab_profiler")!.GetComponent<Canvas>()!.enabled);
        mgr.enable = true;
        Assert.True(World.Find("prefab_profiler")!.GetComponent<Canvas>()!.enabled);
        Assert.Single(World.roots, r => r.name == "prefab_profiler");
    }

    [Fact]
    public void A_missing_overlay_leaves_the_monitor_running()
    {
        // Deleted before the scene loads, so that the overlay cannot be found although the flag is
        // on.
        File.Delete(Path.Combine(m_Folder.root, ProfilerMgr.kViewResName + ".json"));
        Corvane.Resources.Config.GmEnable = true;
        LoadScene(kScene);
        frames.Step(70);
        Assert.Null(mgr.profilerView);
        Assert.Equal(60f, mgr.fpsMonitor!.fps, 0.01f);
    }

    [Fact]
    public void Teardown_drops_the_monitor_and_the_manager()
    {
        LoadScene(kScene);
        frames.Step();
        // Keep the reference now, because after the teardown the singleton no longer leads to this
        // object.
        var before = mgr;
        World.DestroyImmediate(World.Find("GameCoreCtrl"));
        Assert.False(ProfilerMgr.hasInstance);
        Assert.Null(before.fpsMonitor);
    }

    [Fact]
    public void A_steady_overlay_allocates_nothing_per_frame()
    {
        Corvane.Resources.Config.GmEnable = true;
        LoadScene(kScene);
        // 130 frames take the overlay past its first refreshes. The 180 measured frames span three
        // seconds, so they include refreshes as well as the frames between them.
        frames.Step(130);
        Assert.Equal("60FPS   0ms", Overlay());
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(180);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
