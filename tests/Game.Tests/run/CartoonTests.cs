/*
 * Plays cut-scenes through CartoonMgr and checks when the continuation passed to Play runs. A
 * unique scene is noted by id in a comma-separated preference and skipped from then on, with its
 * continuation called at once; otherwise the continuation waits for the last page. The final test
 * follows the whole road from choosing a dungeon, where that continuation is what sends EnterDup
 * to the server.
 */
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>Cut-scenes before a dungeon: once per device when unique, the road going on after the last page.</summary>
public sealed class CartoonTests : RunTest
{
    private static string Packaged() =>
        File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/cartoon01.json"));

    /// <summary>
    /// Each panel is made from the packaged cartoon01 with its quoted name replaced, so any id can
    /// be played.
    /// </summary>
    private void WriteCartoon(uint id) =>
        ui.WritePanel(CartoonMgr.PanelName(id), Packaged().Replace("\"cartoon01\"", "\"" + CartoonMgr.PanelName(id) + "\""));

    [Theory]
    [InlineData("5,9", 5u, true, true, "5,9")]    // played before: straight on, nothing loaded
    [InlineData("", 5u, true, false, "5")]        // first showing: recorded before the panel loads
    [InlineData("5", 5u, false, false, "5")]      // not unique: always shown, record untouched
    [InlineData("7", 12u, true, false, "7,12")]
    [InlineData("x,7", 7u, true, true, "x,7")]    // an unreadable piece reads as 0
    public void A_unique_cut_scene_plays_once_per_device(string record, uint id, bool unique, bool skipped, string after)
    {
        if (record.Length > 0) LocalPrefs.SetString(CartoonMgr.kCartoonPlayRecord, record);
        WriteCartoon(id);
        var done = 0;
        CartoonMgr.instance.Play(id, unique, () => done++);
        // Checked before any frame is stepped, so both the record and a skipped scene's
        // continuation must be done inside Play.
        Assert.Equal(after, LocalPrefs.GetString(CartoonMgr.kCartoonPlayRecord));
        Assert.Equal(skipped ? 1 : 0, done);
        frames.Step(3);
        Assert.Equal(!skipped, UiDriver.IsShown(CartoonMgr.PanelName(id)));
    }

    [Fact]
    public void A_second_play_while_one_shows_is_refused_with_its_continuation()
    {
        WriteCartoon(3);
        var done = 0;
        CartoonMgr.instance.Play(3, false, () => done++);
        // Adding 10 tells the two continuations apart: a final 1 means that only the first ever
        // ran.
        CartoonMgr.instance.Play(3, false, () => done += 10);
        Assert.Contains("[Story] Last cartoon not over.", log.errors);
        frames.Step(3);
        // Taps turn the pages until the continuation runs, with a limit of four so that a stuck
        // scene fails instead of looping.
        for (var i = 0; i < 4 && done == 0; i++) ui.TapAt(new Engine.Vector2(400, 300));
        Assert.Equal(1, done);
        Assert.False(UiDriver.IsShown(CartoonMgr.PanelName(3)));
    }

    [Fact]
    public void The_cut_scene_dungeon_sends_EnterDup_only_after_the_comic_s_last_page()
    {
        pick = 102;
        WriteCartoon(1);
        OpenSelection();
        ChooseHeroAndStart();
        PumpUntil(() => UiDriver.IsShown("cartoon01"));
        Assert.Equal(0, Received(Protocol.EnterDup.Tag));
        Assert.Equal("1", LocalPrefs.GetString(CartoonMgr.kCartoonPlayRecord));

        for (var i = 0; i < 4 && !server!.received.Any(f => f.tag == Protocol.EnterDup.Tag); i++)
        {
            ui.TapAt(new Engine.Vector2(400, 300));
            // The condition never holds, so this just waits out its limit and gives the server
            // time to receive the request before the loop looks again.
            ScriptedServer.WaitUntil(() => false, 20);
        }

        PumpUntil(() => Received(Protocol.EnterDup.Tag) == 1);
        Assert.Equal(102, server!.received.Single(f => f.tag == Protocol.EnterDup.Tag).Body<EnterDup.request>().dupId);
        Assert.False(UiDriver.IsShown("cartoon01"));
    }
}
