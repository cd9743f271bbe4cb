using Corvane.Tests.Fixtures;
using Engine;
using ResourceFolder = Engine.ResourceFolder;
using Engine.UI;

namespace Corvane.Tests.Framework;

/// <summary>A start-up controller whose readiness the test decides.</summary>
public sealed class FakeCtrl : MonoBehaviour, IInitByLauncher
{
    public FrameDriver? driver;
    public string tag = "fake";
    public bool initializing { get; set; }
    public bool ready { get; set; }
    public float initProgress { get; set; }
    public int initCalls;

    public void Init()
    {
        initCalls++;
        initializing = true;
        driver?.RecordFrame(tag + ".Init");
    }
}

public class LauncherTests : ClientTest
{
    private const string kBarTemplate = """
        { "name": "loading", "active": false, "children": [
          { "name": "canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "bar_img", "components": [ { "type": "Image", "fillAmount": 0 } ] },
            { "name": "text_precent", "components": [ { "type": "Text" } ] } ] } ] }
        """;

    private readonly string m_Res = Path.Combine(Path.GetTempPath(), "launcher-" + Guid.NewGuid().ToString("N"));

    public LauncherTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Res, "res/ui/prefab"));
        File.WriteAllText(Path.Combine(m_Res, "res/ui/prefab/loading.json"), kBarTemplate);
        ResourceFolder.root = m_Res;
        ComponentRegistry.Register<FakeCtrl>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Res, true);
    }

    /// <summary>The host scene with a fourth controller: a fake the test drives.</summary>
    private static string Scene(string thirdRef = """{ "ref": "GameCoreCtrl", "component": "GameCoreCtrl" }""") => $$"""
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "Launcher", "components": [ { "type": "GameLauncher", "m_CtrlsMono": [
              { "ref": "GameBaseCtrl", "component": "GameBaseCtrl" },
              { "ref": "SdkCtrl", "component": "SdkCtrl" },
              {{thirdRef}},
              { "ref": "Fourth", "component": "FakeCtrl" } ] } ] },
          { "name": "Loading", "components": [ { "type": "Loading" } ] },
          { "name": "GameBaseCtrl", "active": false, "components": [ { "type": "GameBaseCtrl" } ] },
          { "name": "SdkCtrl", "active": false, "components": [ { "type": "SdkCtrl", "clientId": "abcdefghijklmnopqr" } ] },
          { "name": "GameCoreCtrl", "active": false, "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "Fourth", "components": [ { "type": "FakeCtrl" } ] }
        ] }
        """;

    private static Text BarText() => Loading.instance!.visual!.transform.Find("canvas/text_precent")!.gameObject.GetComponent<Text>()!;

    [Fact]
    public void Four_controllers_take_at_least_eight_steps_and_the_bar_shows_zero_percent()
    {
        var objs = LoadScene(Scene());
        var fake = objs["Fourth"].GetComponent<FakeCtrl>()!;
        fake.driver = frames;
        var launcher = objs["Launcher"].GetComponent<GameLauncher>()!;
        var ctrls = new IInitByLauncher[]
        {
            objs["GameBaseCtrl"].GetComponent<GameBaseCtrl>()!, objs["SdkCtrl"].GetComponent<SdkCtrl>()!,
            objs["GameCoreCtrl"].GetComponent<GameCoreCtrl>()!, fake,
        };

        var text = BarText();
        var steps = new List<string>();
        for (var frame = 0; frame < 12; frame++)
        {
            var before = launcher.currentIndex;
            var beforeCtrl = launcher.currentCtrl;
            text.text = "untouched";
            frames.Step();
            if (beforeCtrl == null) steps.Add("idle");
            else if (launcher.currentIndex != before)
            {
                steps.Add($"handover{before}");
                Assert.Equal("untouched", text.text); // no update on a handover frame
            }
            else
            {
                steps.Add($"run{before}");
                Assert.Equal("0%", text.text);
            }

            if (frame == 7) fake.ready = true; // the fake finishes on a frame of its own choosing
        }

        Assert.Equal(new[] { "run0", "handover0", "run1", "handover1", "run2", "handover2", "run3", "run3", "handover3", "idle", "idle", "idle" }, steps);
        Assert.All(ctrls, c => Assert.True(c.ready && c.initializing));
        Assert.Equal(1, fake.initCalls);
        Assert.True(Loading.instance!.visual!.activeSelf);
        Assert.Contains("[分辨率] 原始分辨率:1920*1080", log.infos);

        // After the last handover nothing happens, even if a controller's flags change.
        fake.initializing = false;
        fake.ready = false;
        frames.Step(5);
        Assert.Equal(1, fake.initCalls);
        Assert.Null(launcher.currentCtrl);
    }

    [Fact]
    public void A_non_controller_entry_ends_the_chain()
    {
        var objs = LoadScene(Scene(thirdRef: """{ "ref": "Loading", "component": "Loading" }"""));
        frames.Step(20);
        Assert.True(objs["GameBaseCtrl"].GetComponent<GameBaseCtrl>()!.ready);
        Assert.True(objs["SdkCtrl"].GetComponent<SdkCtrl>()!.ready);
        Assert.False(objs["GameCoreCtrl"].activeSelf);
        Assert.Equal(0, objs["Fourth"].GetComponent<FakeCtrl>()!.initCalls);
    }

    [Fact]
    public void First_entry_not_a_controller_starts_nothing()
    {
        var objs = LoadScene("""
            { "objects": [
              { "name": "Launcher", "components": [ { "type": "GameLauncher", "m_CtrlsMono": [
                  { "ref": "Launcher", "component": "GameLauncher" }, { "ref": "Base", "component": "GameBaseCtrl" } ] } ] },
              { "name": "Base", "active": false, "components": [ { "type": "GameBaseCtrl" } ] } ] }
            """);
        frames.Step(5);
        Assert.False(objs["Base"].GetComponent<GameBaseCtrl>()!.initializing);
    }

    [Fact]
    public void A_ready_controller_still_gets_init_first()
    {
        var objs = LoadScene("""
            { "objects": [
              { "name": "Launcher", "components": [ { "type": "GameLauncher", "m_CtrlsMono": [ { "ref": "F", "component": "FakeCtrl" } ] } ] },
              { "name": "F", "components": [ { "type": "FakeCtrl" } ] } ] }
            """);
        var fake = objs["F"].GetComponent<FakeCtrl>()!;
        fake.driver = frames;
        fake.ready = true;
        frames.Step();
        Assert.Equal(new[] { "f0:fake.Init" }, frames.calls);
        frames.Step();
        Assert.Null(objs["Launcher"].GetComponent<GameLauncher>()!.currentCtrl);
    }

    [Fact]
    public void Missing_bar_does_not_stop_the_chain_and_an_empty_list_idles()
    {
        File.Delete(Path.Combine(m_Res, "res/ui/prefab/loading.json"));
        var objs = LoadScene(Scene());
        Assert.Null(Loading.instance!.visual);
        Assert.Contains(log.errors, e => e.Contains("loading bar template not found"));
        frames.Step(6);
        Assert.True(objs["GameCoreCtrl"].GetComponent<GameCoreCtrl>()!.ready);
        Loading.instance.SetProgress(0.5f); // no visual: nothing happens

        var idle = LoadScene("""{ "objects": [ { "name": "L", "components": [ { "type": "GameLauncher", "m_CtrlsMono": [] } ] } ] }""");
        frames.Step(2);
        Assert.Null(idle["L"].GetComponent<GameLauncher>()!.currentCtrl);
    }

    [Fact]
    public void Base_controller_sets_the_platform_from_its_init_on()
    {
        Application.targetFrameRate = 30; // whatever the platform reports before
        LoadScene(Scene());
        Assert.Equal(30, Application.targetFrameRate);
        frames.Step();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(Application.runInBackground);
        Assert.NotNull(GameBaseCtrl.instance);
    }

    [Fact]
    public void Sdk_controller_starts_analytics_with_its_settings()
    {
        var sdk = new RecordingGameSdk();
        Engine.Platform.PlatformServices.gameSdk = sdk;
        Application.version = "2.3.4";
        LoadScene(Scene());
        frames.Step(4);
        Assert.Equal(new[] { "start abcdefghijklmnopqr default 2.3.4 True" }, sdk.calls);
        Assert.Same(SdkCtrl.instance, SdkCtrl.instance);
        Assert.Equal("abcdefghijklmnopqr", SdkCtrl.instance!.clientId);
    }

    [Fact]
    public void Delayed_destroy_actions_run_in_order_and_removal_takes_the_last_occurrence()
    {
        var objs = LoadScene("""{ "objects": [ { "name": "D", "components": [ { "type": "GameBaseDelayDestroyCtrl" } ] } ] }""");
        var ctrl = GameBaseDelayDestroyCtrl.instance!;
        var order = new List<string>();
        var counter = new Counter(order);
        ctrl.AddHook(counter.A);
        ctrl.AddHook(counter.B);
        ctrl.AddHook(counter.A);
        ctrl.DelHook(new Counter(order).A); // another object: nothing removed
        ctrl.DelHook(counter.A);
        World.Destroy(objs["D"]);
        frames.Step();
        Assert.Equal(new[] { "A", "B" }, order);
    }

    private sealed class Counter(List<string> order)
    {
        public void A() => order.Add("A");
        public void B() => order.Add("B");
    }
}
