/*
 * Checks the summary line that LongestFrame.After logs once a walk has ended, by stepping frames
 * by hand and calling After behind them. The longest test takes the screen through login, loading
 * bar and play, keeps the frame numbers of each phase in a list, ends the walk and compares those
 * lists with the numbers parsed from the line. Durations differ from run to run, so the tests pin
 * phases and frame numbers rather than milliseconds.
 */
using System.Text.RegularExpressions;
using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Host;

public class LongestFrameTests : UiTest
{
    private const string kLine = "[Host] longest frame after login: ";

    /// <summary>
    /// The named groups capture the frame numbers behind "f" and the count of young collections;
    /// durations must look numeric but are not captured.
    /// </summary>
    private static readonly Regex s_Line = new(
        @"^\[Host\] longest frame after login: [\d.]+ ms \(f(?<play>\d+), [^;]*\); while loading: [\d.]+ ms \(f(?<loading>\d+), [^;]*\); "
        + @"on the login screen: [\d.]+ ms \(f(?<login>\d+), [^;]*\); young collections after login: (?<young>\d+), "
        + @"the first while loading: [\d.]+ ms \(f(?<firstLoading>\d+), .*\), the first in play: [\d.]+ ms \(f(?<firstPlay>\d+), .*\)$");

    [Fact]
    public void A_walk_that_ends_logs_its_longest_frames_once_and_none_when_the_login_screen_never_showed()
    {
        var walk = new WalkScript(new List<WalkScript.Step>());
        Assert.True(walk.ended);
        frames.Step(2);
        LongestFrame.After(walk);
        // The second call on the same ended walk must add nothing, or Assert.Single below fails.
        LongestFrame.After(walk);
        var line = Assert.Single(log.infos, m => m.StartsWith(kLine, StringComparison.Ordinal));
        Assert.Equal(kLine + "none; while loading: none; on the login screen: none; young collections after login: 0, the first while loading: none, the first in play: none", line);
    }

    [Fact]
    public void Frames_behind_the_loading_bar_stand_apart_from_play_and_the_first_collection_of_each_is_named_by_its_frame()
    {
        ui.WritePanel(GameUIDefine.kLoginView, TestPanels.Template(GameUIDefine.kLoginView));
        folder.Json(Loading.kTemplate, File.ReadAllText(Path.Combine(HostPaths.DefaultResources(), Loading.kTemplate + ".json")));
        var bar = new GameObject("Loading").AddComponent<Loading>();
        var ended = false;
        // The panel is never opened, so the walk keeps waiting until cannotGoOn returns a reason
        // instead of null.
        var walk = new WalkScript(new List<WalkScript.Step> { new("wait", "never_shown", 0) }) { cannotGoOn = () => ended ? "the test ends" : null };
        // One frame; what the action does counts in it, as the frame's own work would.
        int Frame(Action? inFrame = null)
        {
            frames.Step();
            inFrame?.Invoke();
            LongestFrame.After(walk);
            // Step has already moved the count past the frame being measured, hence the minus one.
            return Time.frameCount - 1;
        }

        Frame();
        var login = new TestView(GameUIDefine.kLoginView, EnumPanelGrade.First);
        login.Open();
        var onLogin = new List<int>();
        for (var i = 0; i < 10 && UIPanelManager.instance.GetPanelStatus(GameUIDefine.kLoginView) != EnumPanelStatus.ResLoaded; i++) Frame();
        onLogin.Add(Frame());
        // Collected as the login closes, so the frames below meet no collection but their own.
        onLogin.Add(Frame(() =>
        {
            login.Close();
            GC.Collect(0);
        }));
        // The frame that hides the bar began behind it: the player still waited through it.
        var loading = new List<int> { Frame(bar.ShowLoading), Frame(), Frame(() =>
        {
            bar.HideLoading();
            GC.Collect(0);
        }) };
        var play = new List<int> { Frame(() => GC.Collect(0)), Frame(), Frame() };
        // The tick lets the walk see the reason and end; the frame after it makes After write the
        // line. That frame can still be the longest, so it joins the play list.
        ended = true;
        walk.Tick();
        play.Add(Frame());

        var line = Assert.Single(log.infos, m => m.StartsWith(kLine, StringComparison.Ordinal));
        var match = s_Line.Match(line);
        Assert.True(match.Success, line);
        int At(string group) => int.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(At("play"), play);
        Assert.Contains(At("loading"), loading);
        Assert.Contains(At("login"), onLogin);
        Assert.Equal(loading[2], At("firstLoading"));
        Assert.Equal(play[0], At("firstPlay"));
        // Two collections are forced after login, in loading[2] and play[0]; the runtime may add
        // its own, so there is no upper limit.
        Assert.InRange(At("young"), 2, int.MaxValue);
    }

    [Fact]
    public void No_walk_logs_nothing()
    {
        frames.Step(2);
        LongestFrame.After(null);
        Assert.DoesNotContain(log.infos, m => m.StartsWith(kLine, StringComparison.Ordinal));
    }
}
