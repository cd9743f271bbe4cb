/*
 * Checks how a seam, a named slot for a delegate, behaves when it is set, unset and cleared, and
 * how the client gets on with either state. The first test works on a seam of its own, while the
 * rest change or use the shared ones in ClientSeams, through NetViews or a loaded GameCoreCtrl
 * scene. Where a scene is loaded, a seam has to be changed before that, because the wake-ups run
 * once frames are stepped.
 */
using Engine;

namespace Corvane.Tests.Framework;

/// <summary>A seam used while unset says so once, by name, and the client goes on as "nothing there".</summary>
public class SeamTests : ClientTest
{
    [Fact]
    public void An_unset_seam_logs_one_error_naming_it_and_hands_out_its_stand_in()
    {
        var seam = new Seam<Func<int>>("Owner.Need", "the answer is zero", static () => 0);
        Assert.False(seam.isSet);
        Assert.Equal(0, seam.Get()!());
        Assert.Equal(0, seam.Get()!());
        Assert.Equal(new[] { "[Seam] Owner.Need is not set: the answer is zero" }, log.errors);

        seam.Set(static () => 7);
        Assert.True(seam.isSet);
        Assert.Equal(7, seam.Get()!());
        seam.Clear();
        Assert.Null(seam.plugged);
        // Clear makes the seam report again, so this Get logs the second error.
        seam.Get();
        Assert.Equal(2, log.errors.Count());
    }

    [Fact]
    public void A_seam_without_a_stand_in_hands_out_nothing_and_the_caller_skips_the_step()
    {
        ClientSeams.netEndLevel.Set(null);
        // Both calls write their own log line, but only the first reports the unset seam.
        NetViews.EndLevel();
        NetViews.EndLevel();
        Assert.Equal(new[] { "[Seam] NetViews.EndLevel is not set: no run is left (there is none yet)" }, log.errors);
        Assert.Equal(2, log.Count("[Net] end level"));
    }

    [Fact]
    public void The_missing_skill_effect_presenter_is_reported_at_start_and_no_skill_effect_handler_is_left()
    {
        ClientSeams.skillPerformanceWakeUp.Clear();
        LoadScene("""{ "objects": [ { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] } ] }""");
        frames.Step(2);
        Assert.Equal(new[] { "[Seam] GameCoreCtrl.WakeUp.SkillPerformance is not set: nothing handles the skill-effect sync (173); its pushes are dropped" },
            log.errors);
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.SyncSkillEffect.Tag));
    }

    [Fact]
    public void The_wired_skill_effect_presenter_handles_the_skill_effect_sync_from_start()
    {
        LoadScene("""{ "objects": [ { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] } ] }""");
        frames.Step();
        Assert.NotNull(NetReceiver.instance.GetHandler(Protocol.SyncSkillEffect.Tag));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void The_wake_ups_run_in_their_order()
    {
        var order = new List<string>();
        ClientSeams.consoleWakeUp.Set(() => order.Add("console"));
        ClientSeams.profilerWakeUp.Set(() => order.Add("profiler"));
        // This stub replaces the wired presenter and registers nothing, which is why no handler is
        // found at the end.
        ClientSeams.skillPerformanceWakeUp.Set(() => order.Add("skill"));
        LoadScene("""{ "objects": [ { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] } ] }""");
        frames.Step();
        Assert.Equal(new[] { "console", "profiler", "skill" }, order);
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.SyncSkillEffect.Tag));
    }
}
