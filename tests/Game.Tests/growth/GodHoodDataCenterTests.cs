/*
 * Exercises the god-hood and break-barrier model by sending it server messages and reading back
 * its fields, its events and the gain texts. The constructor loads small tables, hooks recorders
 * onto the events, touches the model and only then connects. Tests that use the socket push or
 * request something, pump until an event, field or notice shows it was handled, and compare; the
 * others set the level and call the model directly. m_Events keeps arrival order and is cleared
 * between pushes where their events are compared one push at a time.
 */
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using M = Corvane.Growth.GodHoodDataCenter;

namespace Corvane.Tests.Growth;

/// <summary>The god-hood and break-barrier model over a real socket: events in their order, gains and the barrier's results.</summary>
public sealed class GodHoodDataCenterTests : RunBuildTest
{
    private readonly List<MsgEnum> m_Events = new();
    /// <summary>
    /// Holds one array per ShowAttrTextArrAnim, read while the event is being raised.
    /// </summary>
    private readonly List<string[]> m_Texts = new();

    public GodHoodDataCenterTests()
    {
        // The gaps in these rows matter: Godhood has no level 2, BreakBarrier has only row 2, and
        // neither crit nor mp has an Attr row. The tests below rely on each of them.
        ui.LoadTables(
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 },
                new Attr { Id = 3, Abb = "def", Name = "防御", Type = 1 })),
            ("Godhood", TableBuilder.Rows(
                new Godhood { Id = 0, Kill = 0 }, new Godhood { Id = 1, Kill = 10, Attr = { "atk:5" } },
                new Godhood { Id = 3, Kill = 30, Attr = { "atk:100", "hp:7", "def:1" }, TextStageName = "三阶" },
                new Godhood { Id = 4, Kill = 40, Attr = { "atk:150", "hp:7", "crit:2" } })),
            ("BreakBarrier", TableBuilder.Rows(new BreakBarrier { Id = 2, BaseAttr = { "hp:3" } })),
            ("Text", TableBuilder.Rows(new Text { Id = 1010001, SimpleChinese = "突破成功" }, new Text { Id = 1010002, SimpleChinese = "突破失败" })));
        foreach (var e in new[] { MsgEnum.GodHoodLevelUp, MsgEnum.GodHoodAttrAnim, MsgEnum.GodHoodKilledReach, MsgEnum.GodHoodCallBoss,
                     MsgEnum.GodHoodKilled, MsgEnum.GodHoodCallBossFailed, MsgEnum.BreakBarrierUpdate })
            MsgManager.instance.Add(e, () => m_Events.Add(e));
        MsgManager.instance.Add(MsgEnum.ShowAttrTextArrAnim, () => m_Texts.Add(ShootTextDataCenter.instance.GetAttrAnimTextArr()));
        // Touched before Connect so that the model is in place when the first push arrives.
        _ = M.instance;
        frames.Step();
        Connect();
    }

    /// <summary>
    /// Waits for one more GodHoodKilled, the last event a push raises, so the earlier events of the
    /// same push are already recorded when this returns.
    /// </summary>
    private void Info(GodHoodInfo.response push)
    {
        var before = m_Events.Count(e => e == MsgEnum.GodHoodKilled);
        Push(Protocol.GodHoodInfo.Tag, push);
        PumpUntil(() => m_Events.Count(e => e == MsgEnum.GodHoodKilled) > before);
    }

    [Fact]
    public void Info_pushes_raise_their_events_in_order()
    {
        var model = M.instance;
        // Before a push sets it, the target is 10, the Kill of the level 1 row.
        Assert.Equal(10f, model.needKill);
        Info(new GodHoodInfo.response { level = 3, kill = 5, needKill = 30, callState = 1 });
        Assert.Equal(new[] { MsgEnum.GodHoodLevelUp, MsgEnum.GodHoodCallBoss, MsgEnum.GodHoodKilled }, m_Events);

        m_Events.Clear();
        // One level up, from 3 to 4, adds the gain animation. callState is still 1, so the boss
        // call is not raised again, and 30 kills meet the target.
        Info(new GodHoodInfo.response { level = 4, kill = 30, callState = 1 });
        Assert.Equal(new[] { MsgEnum.GodHoodLevelUp, MsgEnum.GodHoodAttrAnim, MsgEnum.GodHoodKilledReach, MsgEnum.GodHoodKilled }, m_Events);
        Assert.True(model.killedReach);

        m_Events.Clear();
        // Going from 4 to 6, a level without a row, raises no gain animation. callState 2 is what
        // BossDied stands for.
        Info(new GodHoodInfo.response { level = 6, callState = 2 });
        Assert.Equal(new[] { MsgEnum.GodHoodLevelUp, MsgEnum.GodHoodKilledReach, MsgEnum.GodHoodKilled }, m_Events);
        Assert.Equal((uint)EGodHoodState.BossDied, model.currentState);

        m_Events.Clear();
        // The level is unchanged and callState is left out, which reads as 0, so only the closing
        // event remains.
        Info(new GodHoodInfo.response { level = 6, kill = 1, needKill = 50 });
        Assert.Equal(new[] { MsgEnum.GodHoodKilled }, m_Events);
        Assert.Equal(0u, model.currentState);
    }

    [Fact]
    public void A_boss_call_reply_reports_by_its_code_and_only_with_one()
    {
        var code = (long?)null;
        // The reply is built when a request arrives and reads code at that moment, so changing the
        // variable between requests changes the answer.
        server.Reply(Protocol.CallGodHoodBoss.Tag, _ => code == null
            ? new CallGodHoodBoss.response { callState = 2 }
            : new CallGodHoodBoss.response { callState = 1, errCode = code.Value });
        M.instance.ReqGodHoodBoss(1);
        PumpUntil(() => M.instance.currentState == 2);
        code = 3;
        M.instance.ReqGodHoodBoss(1);
        // A count of exactly 1 also shows that the first reply, which had no code, raised no
        // event.
        PumpUntil(() => m_Events.Count == 1);
        code = 0;
        M.instance.ReqGodHoodBoss(1);
        PumpUntil(() => m_Events.Count == 2);
        Assert.Equal(new[] { MsgEnum.GodHoodCallBossFailed, MsgEnum.GodHoodCallBoss }, m_Events);
        Assert.Equal(1, Assert.Single(Sent(Protocol.CallGodHoodBoss.Tag).Take(1)).Body<CallGodHoodBoss.request>().callState);
    }

    /// <summary>
    /// Level 4 against 3 gives atk 150 - 100 = 50, drops hp because 7 - 7 = 0, and keeps crit as
    /// new. Level 3 has no row below it and gives its full values; levels 2 and 9 have no row and
    /// give nothing.
    /// </summary>
    [Theory]
    [InlineData(1u, "atk:5")]
    [InlineData(4u, "atk:50,crit:2")]
    [InlineData(3u, "atk:100,hp:7,def:1")]
    [InlineData(2u, "")]
    [InlineData(9u, "")]
    public void Level_gains_take_the_differences_to_the_level_below(uint level, string gains)
    {
        M.instance.godHoodLevel = level;
        Assert.Equal(gains, string.Join(",", M.instance.GetAttrArr().Select(a => a.attrName + ":" + a.attrValue)));
    }

    [Fact]
    public void Stage_name_count_and_the_plain_attribute_lines_read_the_level_row()
    {
        var model = M.instance;
        model.godHoodLevel = 3;
        Assert.Equal("三阶", model.GetStageName());
        Assert.Equal(3, model.GetCurrentAttrCount());
        // The value is printed as written, so 100.0 keeps its decimal, and mp is left out because
        // Attr does not know it.
        Assert.Equal("攻击 100.0\n生命 7\n", model.ProcessAttr(new[] { "atk:100.0", "hp:7", "mp:3" }));
        model.godHoodLevel = 2;
        Assert.Null(model.GetStageName());
    }

    /// <summary>
    /// A victory at level 1 shows the gains of row 2, the next level. At level 0 the next row is
    /// missing, so only the notice appears.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "突破成功", 0)]
    [InlineData(1, 1, "突破成功", 1)]
    [InlineData(1, 0, "突破失败", 0)]
    public void A_barrier_result_shows_its_notice_and_a_victory_its_gains(long level, long victory, string notice, int texts)
    {
        Push(Protocol.BreakBarrierInfo.Tag, new BreakBarrierInfo.response { level = level, callState = 1, finish = 2 });
        // The level must have reached the model before the result is pushed, since the gains
        // depend on it.
        PumpUntil(() => m_Events.Contains(MsgEnum.BreakBarrierUpdate));
        Push(Protocol.BreakBarrierEnd.Tag, new BreakBarrierEnd.response { victory = victory });
        PumpUntil(() => ShootTextDataCenter.instance.systemText == notice);
        Assert.Equal(texts, m_Texts.Count);
        if (texts > 0) Assert.Equal(new[] { "生命 +3" }, m_Texts[0]);
    }

    [Fact]
    public void The_boss_list_is_kept_by_refresh_time_an_absent_one_changes_nothing_and_leaving_empties_it()
    {
        var model = M.instance;
        Push(Protocol.BreakBarrierBossList.Tag, new BreakBarrierBossList.response
        {
            bossList = new() { new PBBBossList { refreshTime = 30 }, new PBBBossList { refreshTime = 10 }, new PBBBossList { refreshTime = 20 } },
        });
        Push(Protocol.BreakBarrierBossList.Tag, new BreakBarrierBossList.response());
        PumpUntil(() => model.breakBarrierbossList.Count == 3);
        // The count is already 3 after the first push, so extra frames give the second one,
        // without a list, time to arrive before the order is checked.
        Step(5);
        Assert.Equal(new long[] { 10, 20, 30 }, model.breakBarrierbossList.Select(b => b.refreshTime));
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        Assert.Empty(model.breakBarrierbossList);
    }
}
