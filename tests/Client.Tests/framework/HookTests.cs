/*
 * Tests the behaviour hooks: named sets of awake, start, update, late update and destroy actions
 * that a host component or a bare BehaviourHookMgr runs in passes. Hooks write their calls into
 * the frame driver, whose ordered list the tests then compare. ProbeDataCenter and CoreProbeMgr
 * are singletons that attach a hook to their host on first access, so the host has to be loaded
 * before their instance is read. Plain covers the singleton that has no host.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Framework;

/// <summary>A managed object on the data-centre host whose actions record themselves.</summary>
public sealed class ProbeDataCenter : HookedSingleton<ProbeDataCenter>
{
    /// <summary>
    /// Static because the singleton is created by its first access and takes no arguments; a test
    /// sets this before reading instance, or the one-time calls go unrecorded.
    /// </summary>
    public static FrameDriver? driver;
    protected override IHookHost? hookHost => DataCenter.instance;

    protected override void BindHook(BehaviourHook hook)
    {
        // The actions read driver when they run, not when they are bound, and record nothing while
        // it is null.
        hook.onAwake = () => driver?.Record("awake");
        hook.onStart = () => driver?.Record("start");
        hook.onUpdate = () => driver?.RecordFrame("update");
        hook.onDestroy = () => driver?.Record("destroy");
    }
}

/// <summary>
/// Stands for a manager whose host may be missing; its hook needs no actions, as the test looks
/// only at the access itself and the hook's name.
/// </summary>
public sealed class CoreProbeMgr : HookedSingleton<CoreProbeMgr>
{
    protected override IHookHost? hookHost => GameCoreCtrl.instance;
    protected override void BindHook(BehaviourHook hook) { }
}

public class HookTests : ClientTest
{
    /// <summary>
    /// One-time calls are recorded by name alone, while per-frame calls go through RecordFrame,
    /// which adds the frame, as in "f1:B.update".
    /// </summary>
    private static BehaviourHook Hook(FrameDriver d, string name, bool update = true, bool late = false)
    {
        var h = new BehaviourHook(name)
        {
            onAwake = () => d.Record(name + ".awake"),
            onStart = () => d.Record(name + ".start"),
            onDestroy = () => d.Record(name + ".destroy"),
        };
        if (update) h.onUpdate = () => d.RecordFrame(name + ".update");
        if (late) h.onLateUpdate = () => d.RecordFrame(name + ".late");
        return h;
    }

    private DataCenter Host()
    {
        var objs = LoadScene("""{ "objects": [ { "name": "DC", "components": [ { "type": "DataCenter" } ] } ] }""");
        return objs["DC"].GetComponent<DataCenter>()!;
    }

    [Fact]
    public void Hook_added_after_the_start_pass_gets_awake_and_start_inside_add_hook()
    {
        var host = Host();
        frames.Step();
        Assert.True(host.hooks.started);
        ProbeDataCenter.driver = frames;

        _ = ProbeDataCenter.instance;
        // Both calls must be there without another Step: adding the hook makes up for the passes
        // it missed.
        Assert.Equal(new[] { "awake", "start" }, frames.calls);
        Assert.Same(ProbeDataCenter.instance, ProbeDataCenter.instance);
        // Reading instance again must not attach a second hook, so the count is still 1.
        Assert.Equal(1, host.hooks.count);
        Assert.Equal("ProbeDataCenter", host.hooks[0].name);
    }

    [Fact]
    public void Hook_added_after_all_one_time_passes_gets_awake_start_and_destroy_in_order()
    {
        // The manager remembers which one-time passes have run, destroy included, and replays them
        // on a hook that is added later.
        var mgr = new BehaviourHookMgr();
        mgr.InvokeAwake();
        mgr.InvokeStart();
        mgr.InvokeDestroy();
        mgr.AddHook(Hook(frames, "H"));
        Assert.Equal(new[] { "H.awake", "H.start", "H.destroy" }, frames.calls);
    }

    [Fact]
    public void Hooks_run_in_the_order_added_and_a_hook_added_during_update_runs_that_frame()
    {
        var host = Host();
        host.AddBehaviourHook(Hook(frames, "B"));
        host.AddBehaviourHook(Hook(frames, "A"));
        var c = Hook(frames, "C");
        var late = Hook(frames, "Late");
        // Replaces the action made by Hook, so that C adds another hook from inside the update
        // walk, in frame 1 only.
        c.onUpdate = () =>
        {
            frames.RecordFrame("C.update");
            if (Time.frameCount == 1) host.AddBehaviourHook(late);
        };
        host.AddBehaviourHook(c);
        frames.Step(2);
        // The host is already awake, so awake runs as each hook is added, while the starts wait
        // for the first step. In frame 1 Late gets awake and start inside the add call, then its
        // update when the walk reaches the new end of the list.
        Assert.Equal(new[]
        {
            "B.awake", "A.awake", "C.awake",
            "B.start", "A.start", "C.start",
            "f0:B.update", "f0:A.update", "f0:C.update",
            "f1:B.update", "f1:A.update", "f1:C.update",
            "Late.awake", "Late.start", "f1:Late.update",
        }, frames.calls);
    }

    [Fact]
    public void Failing_update_logs_its_marker_before_each_later_call_until_one_returns_normally()
    {
        var host = Host();
        var fail = 3;
        // fail is 3, 2 and 1 on the first three calls, which throw; from the fourth call on it is
        // 0 or less and the action returns.
        var bad = new BehaviourHook("Bad") { onUpdate = () => { if (fail-- > 0) throw new InvalidOperationException("x"); } };
        host.AddBehaviourHook(bad);
        host.AddBehaviourHook(Hook(frames, "After"));
        const string marker = "[BehaviourHook] Hook(Bad) has update error!";

        var markersPerFrame = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var before = log.Count(marker);
            frames.Step();
            markersPerFrame.Add(log.Count(marker) - before);
        }

        // Frame 0 throws with no marker, as no call had failed before it. Frames 1 and 2 log the
        // marker and throw again; frame 3 logs it because frame 2 failed, then returns normally,
        // so frames 4 and 5 are quiet.
        Assert.Equal(new[] { 0, 1, 1, 1, 0, 0 }, markersPerFrame);
        Assert.Equal(3, log.exceptions.Count());
        // The failure ends the pass: the hook behind it does not run on failing frames.
        Assert.Equal(new[] { "f3:After.update", "f4:After.update", "f5:After.update" }, frames.calls.Where(c => c.Contains("After.update")));
    }

    [Fact]
    public void Removing_a_shared_name_removes_the_first_and_self_removal_during_destroy_keeps_the_walk()
    {
        var mgr = new BehaviourHookMgr();
        var names = new[] { "X", "Y", "X", "Z" };
        for (var i = 0; i < names.Length; i++)
        {
            var n = names[i];
            // The position in the id tells the two hooks named X apart, as X0 and X2.
            var id = $"{n}{i}";
            mgr.AddHook(new BehaviourHook(n)
            {
                onUpdate = () => frames.Record(id),
                onDestroy = () =>
                {
                    frames.Record(id + ".destroy");
                    mgr.DelHook(n);
                },
            });
        }

        // Only the first match goes: X0 is removed and X2 stays.
        mgr.DelHook("X");
        mgr.InvokeUpdate();
        Assert.Equal(new[] { "Y1", "X2", "Z3" }, frames.calls);

        frames.ClearCalls();
        // Each hook deletes itself while the destroy walk is under way; no neighbour may be
        // skipped as the list shrinks.
        mgr.InvokeDestroy();
        Assert.Equal(new[] { "Y1.destroy", "X2.destroy", "Z3.destroy" }, frames.calls);
        Assert.Equal(0, mgr.count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_names_are_logged(string? name)
    {
        var hook = new BehaviourHook(name, 5);
        // An empty string ends up as null, and the 5 passed in is not kept. The constructor logs
        // the first message and DelHook the second.
        Assert.Null(hook.name);
        Assert.Equal(0, hook.privority);
        new BehaviourHookMgr().DelHook(name);
        Assert.Equal(new[] { "[BehaviourHook] Hook's name is empty.", "无法删除name为空的行为钩子." }, log.errors);
    }

    [Fact]
    public void Input_host_has_no_late_update_and_clears_its_instance_and_resource_host_never_destroys()
    {
        var objs = LoadScene("""
            { "objects": [ { "name": "HID", "components": [ { "type": "HIDCtrl" } ] },
                           { "name": "Res", "components": [ { "type": "ResCtrl" } ] },
                           { "name": "DC", "components": [ { "type": "DataCenter" } ] } ] }
            """);
        // Late update is bound here on purpose: its absence from the calls shows that the input
        // host runs no late pass, while the Data hook shows that DataCenter does.
        HIDCtrl.instance!.AddBehaviourHook(Hook(frames, "Key", late: true));
        ResCtrl.instance!.AddBehaviourHook(Hook(frames, "Res"));
        DataCenter.instance!.AddBehaviourHook(Hook(frames, "Data", update: false, late: true));
        frames.Step();
        Assert.DoesNotContain("f0:Key.late", frames.calls);
        Assert.Contains("f0:Key.update", frames.calls);
        Assert.Contains("f0:Data.late", frames.calls);

        World.Destroy(objs["HID"]);
        World.Destroy(objs["Res"]);
        // This step lets both destroys go through before calls and instances are checked.
        frames.Step();
        Assert.Contains("Key.destroy", frames.calls);
        Assert.DoesNotContain("Res.destroy", frames.calls);
        Assert.Null(HIDCtrl.instance);
        Assert.NotNull(ResCtrl.instance);
    }

    [Fact]
    public void Core_manager_used_before_its_host_fails_clearly_and_can_be_used_once_the_host_exists()
    {
        var e = Assert.Throws<InvalidOperationException>(() => CoreProbeMgr.instance);
        Assert.Contains("CoreProbeMgr", e.Message);
        // A failed access must leave no half-made instance behind, or the access after the scene
        // load could not succeed.
        Assert.False(CoreProbeMgr.hasInstance);

        LoadScene("""{ "objects": [ { "name": "Core", "components": [ { "type": "GameCoreCtrl" } ] } ] }""");
        Assert.NotNull(CoreProbeMgr.instance);
        Assert.Equal("CoreProbeMgr", GameCoreCtrl.instance!.hooks[0].name);
    }

    [Fact]
    public void Generic_singleton_creates_one_instance_on_first_access()
    {
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        // The reset forgets the singleton, so the next access has to build a new object.
        ResetProcess();
        Assert.NotSame(a, Plain.Instance);
    }

    private sealed class Plain : Singleton<Plain>;
}
