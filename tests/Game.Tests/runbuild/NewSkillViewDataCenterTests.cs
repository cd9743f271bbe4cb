/*
 * Exercises the in-run skill model through a scripted server: offers announced for a later second,
 * the player's pick, the held skills by slot, species stages and strengthen values. The
 * constructor loads the tables, registers the two panels and records the model's messages. Tests
 * push messages or have the model send requests, pump frames until the effect shows, and compare
 * the model with the frames that were sent. The timing tests also steer the server clock and count
 * frames, because a waiting offer is looked at on the one-second tick.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;
using Skill = ReZovodiza.Skill;
using M = Corvane.RunBuild.NewSkillViewDataCenter;

namespace Corvane.Tests.RunBuild;

/// <summary>The in-run skill model over a real socket: announced offers, the pick, held skills and species.</summary>
public sealed class NewSkillViewDataCenterTests : RunBuildTest
{
    /// <summary>
    /// Names of the three update messages in the order raised. Tests wait on its count to know that
    /// a reply was handled, and then check which messages came.
    /// </summary>
    private readonly List<string> m_Events = new();

    public NewSkillViewDataCenterTests()
    {
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 101, SkillGroup = 1 }, new Skill { Id = 102, SkillGroup = 1 },
                new Skill { Id = 201, SkillGroup = 2 }, new Skill { Id = 301, SkillGroup = 3 })),
            ("Species", TableBuilder.Rows(new Species { Id = 5, AttrLvl1 = 2, AttrLvl2 = 4, AttrLvl3 = 6, AttrLvl4 = 8 })));
        foreach (var id in new[] { M.kSelSkillView, M.kSkillChangeAlert })
            TestPanels.Register(ui, id, EnumPanelGrade.First);
        _ = M.instance;
        foreach (var e in new[] { MsgEnum.UpdateNewSkillInfo, MsgEnum.UpdateSkillSpecies, MsgEnum.UpdateSkillTipStrInfo })
            MsgManager.instance.Add(e, () => m_Events.Add(e.ToString()));
    }

    /// <summary>
    /// The uid lets a test tell a replaced entry from the one it replaced in the same slot.
    /// </summary>
    private static PSkillInform Held(long type, long pos, long skillId, long uid = 1) =>
        new() { type = type, pos = pos, uid = uid, skill = new PSkill { skillId = skillId } };

    [Fact]
    public void An_offer_due_ahead_is_fetched_on_the_first_one_second_tick_at_or_past_it()
    {
        Connect();
        // The first offer is due a second earlier, but the second push overwrites it: one offer
        // waits at a time, and only item 8 is fetched.
        var due = (long)Math.Ceiling(serverSecond) + 3;
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 7, nowTime = due - 1 });
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 8, nowTime = due });
        PumpUntil(() => M.instance.m_SkillMaterialId == 8);

        // Steps up to the frame before the first tick at or past the due second.
        while (true)
        {
            // The one-second tick falls on frames whose number divides by 60. The check looks one
            // frame ahead, so the loop stops just before the tick that should fetch.
            var next = Engine.Time.frameCount + 1;
            var nextSecond = serverSecond + frames.delta;
            if (next % 60 == 0 && nextSecond >= due) break;
            Step();
        }
        // Nothing may have been sent up to here; the single step that follows is the due tick.
        Assert.True(NoneMore(Protocol.GetThreeToOneData.Tag));
        Step();
        PumpUntilSent(Protocol.GetThreeToOneData.Tag);
        Assert.Equal(8, Assert.Single(Sent(Protocol.GetThreeToOneData.Tag)).Body<GetThreeToOneData.request>().itemId);
        // Fetching clears the waiting item, so later ticks do not ask again.
        Assert.Equal(0, M.instance.m_SkillMaterialId);
    }

    [Theory]
    [InlineData(0, true)]   // the tick's server clock reads the due second itself: fetched
    [InlineData(-1, false)] // a millisecond before it: not yet
    public void An_offer_due_exactly_at_a_ticks_second_is_fetched_on_that_tick(long msFromDue, bool fetched)
    {
        Connect();
        // Ten seconds ahead, so the offer does not come due on its own while the frames below are
        // lined up.
        var due = (long)Math.Ceiling(serverSecond) + 10;
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 8, nowTime = due });
        PumpUntil(() => M.instance.m_SkillMaterialId == 8);
        // Runs to a frame with the one-second flag up; 59 frames more leave the next tick exactly
        // one frame away.
        do Step(); while (!TimeCtrl.timeMultiple_1);
        Step(59);

        // The next frame raises the one-second flag; the model reads it on that frame or the next one,
        // whichever comes first in scene order. Both frames' server clock reads the due second (or just before).
        TimeCtrl.SetServerClock(due * 1000 + msFromDue, TimeCtrl.clientMillisecond);
        Assert.Equal(msFromDue == 0, TimeCtrl.serverSecond == due);
        frames.Step();
        frames.Step();

        // Checked again after both frames: had the clock moved on to the due second in the second
        // case, a fetch would be right and the test would prove nothing.
        Assert.Equal(msFromDue == 0, TimeCtrl.serverSecond == due);
        Assert.Equal(fetched ? 0 : 8, M.instance.m_SkillMaterialId);
        // A fetch gets up to 3 s to reach the server, while its absence is judged after 150 ms.
        Assert.Equal(fetched, ScriptedServer.WaitUntil(() => Sent(Protocol.GetThreeToOneData.Tag).Count == 1, fetched ? 3000 : 150));
    }

    [Fact]
    public void Without_a_time_the_offer_is_fetched_at_once_and_leaving_the_run_drops_a_waiting_one()
    {
        Connect();
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 3 });
        PumpUntilSent(Protocol.GetThreeToOneData.Tag);

        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 4, nowTime = (long)serverSecond + 2 });
        PumpUntil(() => M.instance.m_SkillMaterialId == 4);
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        // 240 frames cover four one-second ticks, past the two seconds the offer was due in, so a
        // waiting offer that was not dropped would have been fetched. The 1 below allows for the
        // fetch already made.
        Step(240);
        Assert.True(NoneMore(Protocol.GetThreeToOneData.Tag, 1));
    }

    [Fact]
    public void The_offers_open_the_choice_screen_and_only_state_1_closes_it()
    {
        // Read by the reply each time it is made, so changing it later changes the answer to the
        // next pick.
        var state = 0L;
        server.Reply(Protocol.GetThreeToOneData.Tag, _ => new GetThreeToOneData.response
            {
                result = new() { new PThreeToOneResult { type = 1, skill = new PSkill { skillId = 101 } }, new PThreeToOneResult { type = 9 } },
            })
            .Reply(Protocol.ThreeToOneResult.Tag, _ => new ThreeToOneResult.response { state = state });
        Connect();
        // The argument's type picks the overload: a long is an item id and asks for its offers, an
        // int is the chosen offer's id and sends ThreeToOneResult.
        M.instance.GetThreeToOneDataReq(5L);
        PumpUntil(() => UiDriver.IsShown(M.kSelSkillView));
        // The offer of unknown type 9 is logged as an error but stays in the list.
        Assert.Equal(2, M.instance.threeToOneResult.Count);
        Assert.Contains("[NewSkill] unknown offer type: 9", log.errors);

        M.instance.GetThreeToOneDataReq(2);
        PumpUntilSent(Protocol.ThreeToOneResult.Tag);
        // Ten frames give the reply with state 0 time to arrive, so the screen staying open is the
        // answer's doing and not a matter of timing.
        Step(10);
        Assert.True(UiDriver.IsShown(M.kSelSkillView));
        state = 1;
        M.instance.GetThreeToOneDataReq(0);
        PumpUntil(() => !UiDriver.IsShown(M.kSelSkillView));
        Assert.Equal(new long[] { 2, 0 }, Sent(Protocol.ThreeToOneResult.Tag).Select(f => f.Body<ThreeToOneResult.request>().id));
    }

    [Fact]
    public void Held_skills_merge_by_slot_and_a_list_reply_without_list_keeps_them()
    {
        var withList = true;
        server.Reply(Protocol.GetAllSkillInform.Tag, _ => withList
            ? new GetAllSkillInform.response { skillAttrList = new() { Held(2, 1, 201), Held(1, 1, 101) } }
            : new GetAllSkillInform.response());
        Connect();
        M.instance.GetAllSkillInformReq();
        PumpUntil(() => m_Events.Count == 1);
        // Passive 1 is taken, so 301 replaces 201 in its place; main 2 is free, so 102 is added at
        // the end. The push without a skill raises no message, which is why the count stops at 3.
        Push(Protocol.EquipSkill.Tag, new EquipSkill.response { skillAttr = Held(2, 1, 301, 9) });
        Push(Protocol.EquipSkill.Tag, new EquipSkill.response { skillAttr = Held(1, 2, 102) });
        Push(Protocol.EquipSkill.Tag, new EquipSkill.response());
        PumpUntil(() => m_Events.Count == 3);
        // A reply without a list still raises its message but leaves the held skills as they were.
        withList = false;
        M.instance.GetAllSkillInformReq();
        PumpUntil(() => m_Events.Count == 4);
        Step(5);

        var model = M.instance;
        Assert.Equal(new long[] { 301, 101, 102 }, model.skillAttrList.Select(s => s.skill!.skillId));
        Assert.Equal(101u, model.GetMainSkillId(1));
        Assert.Equal(102u, model.GetMainSkillId(2));
        Assert.Equal(301u, model.GetPassiveSkillId(1));
        // An empty slot answers with id 0.
        Assert.Equal(0u, model.GetPassiveSkillId(4));
        Assert.All(m_Events, e => Assert.Equal("UpdateNewSkillInfo", e));

        // Group 1 is held in both main slots: main 1 answers; group 2 no longer held; no row, no group.
        Assert.Same(model.GetSkillInfoByTypeAndPos(1, 1), model.GetSameGroupSkillInfo(102));
        // With no match the result is an entry with uid 0 and a skill that is not null, so callers
        // can read it without a check.
        Assert.Equal(0, model.GetSameGroupSkillInfo(201).uid);
        Assert.NotNull(model.GetSameGroupSkillInfo(999).skill);

        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        Assert.Empty(model.skillAttrList);
    }

    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(2, 1, 4)]
    [InlineData(5, 2, 6)]
    [InlineData(6, 3, 8)]
    [InlineData(8, 4, 8)]
    [InlineData(20, 4, 8)]
    public void Species_stages_count_a_threshold_as_reached(long lv, int stage, long next)
    {
        // With thresholds 2, 4, 6 and 8, level 5 has passed two of them: stage 2, next 6. From
        // level 8 on the next level stays at the last threshold.
        Assert.Equal(stage, M.instance.GetSpeciesLevel(5, lv));
        Assert.Equal(next, M.instance.GetSpeciesNextLv(5, lv));
    }

    [Fact]
    public void Species_strengthen_values_and_owed_offers_come_from_their_replies()
    {
        // The first request is owed nothing, the second 12, whenever each reply is made.
        var asked = 0;
        server.Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => new OnSkillSpeciesChangeToClient.response { specieslist = new() { new PSpecies { id = 5, lv = 3 } } })
            .Reply(Protocol.SkillIdToSkillEnhance.Tag, _ => new SkillIdToSkillEnhance.response())
            .Reply(Protocol.ReconnectToGetItem.Tag, _ => new ReconnectToGetItem.response { itemId = Interlocked.Increment(ref asked) == 1 ? 0 : 12 });
        Connect();
        var model = M.instance;
        model.OnSkillSpeciesChangeToClientReq();
        // An entry put in beforehand, so that the list being empty later shows that the reply
        // without values cleared it.
        model.strengthenList.Add(new PEnhance { num = 1 });
        model.SkillIdToSkillEnhanceReq(101);
        PumpUntil(() => m_Events.Count == 2);
        Assert.Equal(3, model.GetSpeciesNowLv(5));
        Assert.Equal(0, model.GetSpeciesNowLv(6));
        Assert.Empty(model.strengthenList);
        Assert.Equal(new[] { "UpdateSkillSpecies", "UpdateSkillTipStrInfo" }, m_Events);

        log.Clear();
        // Species 6 has no row, and both questions answer 0.
        Assert.Equal(0, model.GetSpeciesLevel(6, 9));
        Assert.Equal(0, model.GetSpeciesNextLv(6, 9));

        // Without a choice pending from the last scene the call sends nothing; the reconnect
        // message does send the request.
        model.ReconnectToGetItemReq(false);
        Assert.True(NoneMore(Protocol.ReconnectToGetItem.Tag));
        MsgManager.instance.Dispatch(MsgEnum.ReconnectSucess);
        PumpUntilSent(Protocol.ReconnectToGetItem.Tag);
        // Time for the first reply, item 0, which must lead to no fetch. The single fetch asserted
        // at the end confirms it.
        Step(10);
        // With this set, the same call that sent nothing above goes out, and the item 12 it
        // returns is fetched at once.
        RunBuildSeams.hadSelLastScene.Set(static () => true);
        model.ReconnectToGetItemReq(false);
        PumpUntilSent(Protocol.GetThreeToOneData.Tag);
        Assert.Equal(12, Assert.Single(Sent(Protocol.GetThreeToOneData.Tag)).Body<GetThreeToOneData.request>().itemId);
    }
}
