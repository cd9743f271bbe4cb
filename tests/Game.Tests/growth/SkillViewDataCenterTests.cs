/*
 * Pushes server messages into the skill bag model and checks its lists, the events it raises, the
 * requests it sends and the notices it shows. Bag 1 is m_BagList, bag 3 is m_AssistantList and bag
 * 2 holds the main skills. Moves and draws share one flag, m_IsLock: a request sets it, a reply
 * clears it, and further requests are dropped while it is set. Most tests connect, push a bag and
 * pump until the model has taken it in, because a request made earlier would work on an empty bag.
 * Tests of the tip, the frames and the assist slots need no connection.
 */
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using M = Corvane.Growth.SkillViewDataCenter;
using Skill = ReZovodiza.Skill;

namespace Corvane.Tests.Growth;

/// <summary>The skill bag model over a real socket: the three bags, moves, draws, the resolve selection and the tip hand-over.</summary>
public sealed class SkillViewDataCenterTests : RunBuildTest
{
    /// <summary>
    /// The listed messages in the order they were raised; tests read it to see which changes the
    /// model announced.
    /// </summary>
    private readonly List<MsgEnum> m_Events = new();

    public SkillViewDataCenterTests()
    {
        // The numbers are chosen so that results can be told apart. The second Breakdown number is
        // what a skill adds to addSkillEnhanceScroll, 5 for skill 101 and 3 for 102. The two
        // qualities differ in colour and in both frames.
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 101, Name = "火球", Quality = 2, Breakdown = { 9, 5 } },
                new Skill { Id = 102, Name = "冰锥", Quality = 1, Breakdown = { 9, 3 } })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 1, Color = "ffffff", SkillFrame = 11, PassiveSkillFrame = 12 },
                new QualityInfo { Id = 2, Color = "00ff00", SkillFrame = 21, PassiveSkillFrame = 22 })),
            ("Godhood", TableBuilder.Rows(new Godhood { Id = 0, AssistSkill = 0 }, new Godhood { Id = 1, AssistSkill = 1 },
                new Godhood { Id = 2, AssistSkill = 1 }, new Godhood { Id = 3, AssistSkill = 2 })),
            ("Text", TableBuilder.Rows(new Text { Id = 1002025, SimpleChinese = "背包已满" }, new Text { Id = 1002026, SimpleChinese = "背包不足十" }, new Text { Id = 1002034, SimpleChinese = "不可移动" },
                new Text { Id = 1002032, SimpleChinese = "获得{0}" }, new Text { Id = 1002033, SimpleChinese = "幸运+{0}" })));
        foreach (var id in new[] { M.kSkillViewHorizontal, M.kSkillTip }) TestPanels.Register(ui, id, EnumPanelGrade.First);
        // Subscribed before any test connects, so a message raised by the first push is recorded
        // too.
        foreach (var e in new[] { MsgEnum.UpdateAllSkillInfo, MsgEnum.UpdateMainSkillId, MsgEnum.AddSkillInfo, MsgEnum.UpdateSkillBagInfo, MsgEnum.UpdateSkillUIFx })
            MsgManager.instance.Add(e, () => m_Events.Add(e));
    }

    private static PSkill S(long id, long first = 0, long second = 0, long isLock = 0) =>
        new() { skillId = id, firstSpeciesId = first, secondSpeciesId = second, isLock = isLock };

    /// <summary>
    /// A skill's position is its index in the list plus 1. An entry with skill id 0 is an empty
    /// place that still takes up a position.
    /// </summary>
    private static GetOneBagAllSkill.response Bag(long bag, params PSkill[] skills) =>
        new() { skillBag = bag, targetSkillBagLength = 20, targetSkillBag = skills.ToList() };

    /// <summary>
    /// The three cases put each bag last once, so the opening cannot hang on one particular bag.
    /// Waiting on m_HadUpdate makes sure that the first two replies were handled before the screen
    /// is checked for being closed.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(3, 1, 2)]
    [InlineData(2, 3, 1)]
    public void The_bag_screen_opens_on_the_third_bag_reply_in_any_order_and_again_only_after_all_three(int a, int b, int c)
    {
        Connect();
        var model = M.instance;
        foreach (var bag in new[] { a, b })
        {
            Push(Protocol.GetOneBagAllSkill.Tag, Bag(bag, S(101), S(0), S(102)));
            PumpUntil(() => model.m_HadUpdate[bag]);
        }
        Step(3);
        Assert.False(UiDriver.IsShown(M.kSkillViewHorizontal));
        Assert.Empty(model.GetSkillInfoByType(c));
        Push(Protocol.GetOneBagAllSkill.Tag, Bag(c, S(101), S(0), S(102)));
        PumpUntil(() => UiDriver.IsShown(M.kSkillViewHorizontal));

        // S(0) in the middle is left out, yet the skill after it keeps position 3 instead of
        // moving up to 2.
        Assert.Equal(new[] { 1, 3 }, model.GetSkillInfoByType(1).Select(s => s.pos));
        Assert.Null(model.GetSkillInfoByPosAndType(1, 2));
        Assert.Equal(20, model.m_MaxnBagNum);
        Assert.Equal(102u, model.GetMainSkillId(3));

        GameUI.instance.Close(M.kSkillViewHorizontal);
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        model.GetAllSkillInfoReq();
        PumpUntilSent(Protocol.GetOneBagAllSkill.Tag, 3);
        // Asking for everything sends one request per bag, in the order 1, 2, 3.
        Assert.Equal(new long[] { 1, 2, 3 }, Sent(Protocol.GetOneBagAllSkill.Tag).Select(f => f.Body<GetOneBagAllSkill.request>().skillBag));
    }

    /// <summary>
    /// Each message breaks one bound: bag 7 does not exist, position 10,000 is far past the end,
    /// and position 0 lies below the first position, 1.
    /// </summary>
    [Theory]
    [InlineData(Protocol.GetOneBagAllSkill.Tag)]
    [InlineData(Protocol.AddSkillToBag.Tag)]
    [InlineData(Protocol.LockSkill.Tag)]
    public void An_unknown_bag_or_a_position_out_of_range_is_logged_and_changes_nothing(int tag)
    {
        Connect();
        var model = M.instance;
        Sproto.SprotoTypeBase body = tag switch
        {
            Protocol.GetOneBagAllSkill.Tag => Bag(7, S(101)),
            Protocol.AddSkillToBag.Tag => new AddSkillToBag.response { pos = 10_000, skillAttr = S(101) },
            _ => new LockSkill.response { pos = 0, isLock = 1 },
        };
        // Cleared after connecting, so the single error counted below belongs to the pushed
        // message.
        log.Clear();
        Push(tag, body);
        PumpUntil(() => log.errors.Any());
        Assert.Single(log.errors);
        Assert.Empty(m_Events);
        Assert.Empty(model.m_BagList);
    }

    [Fact]
    public void A_move_lands_in_its_reply_bags_and_a_refusal_shows_its_notice()
    {
        var code = 0L;
        // The handler captures code, so assigning 505 later turns the next reply into a refusal.
        server.Reply(Protocol.SkillExchangePos.Tag, _ => code == 0
            ? new SkillExchangePos.response { pos1 = 2, bag1 = 3, pos2 = 1, bag2 = 1 }
            : new SkillExchangePos.response { errCode = code });
        Connect();
        var model = M.instance;
        Push(Protocol.GetOneBagAllSkill.Tag, Bag(1, S(101), S(102)));
        PumpUntil(() => model.m_BagList.Count == 2);
        var first = model.GetSkillInfoByPosAndType(1, 1)!;
        model.SkillExchangePosReq(1, 3, 1, first);
        // The first request still holds the lock, so this one is dropped and only one reaches the
        // server.
        model.SkillExchangePosReq(2, 3, 1, first);
        PumpUntil(() => m_Events.Contains(MsgEnum.UpdateAllSkillInfo));
        PumpUntilSent(Protocol.SpeciesInfluenceOnMainSlot.Tag);

        Assert.Single(Sent(Protocol.SkillExchangePos.Tag));
        // The reply names place 2 of bag 3 and place 1 of bag 1. The skill lands where the reply
        // says, although the request passed 1 as its first number.
        Assert.Equal(2, Assert.Single(model.m_AssistantList).pos);
        Assert.Equal(new[] { 2 }, model.m_BagList.Select(s => s.pos));
        // Bag 2 takes no part in this move, so no change of a main skill may be announced.
        Assert.DoesNotContain(MsgEnum.UpdateMainSkillId, m_Events);
        Assert.False(model.m_IsLock);

        code = 505;
        model.SkillExchangePosReq(2, 3, 1, model.m_BagList[0]);
        // A refusal with code 505 shows its notice, leaves the bag as it was and still frees the
        // lock for the next move.
        PumpUntil(() => ShootTextDataCenter.instance.systemText == "不可移动");
        Assert.Single(model.m_BagList);
        Assert.False(model.m_IsLock);
    }

    /// <summary>
    /// What counts is whether the reply carries errCode at all, not its value. A reply with errCode
    /// set to 0 moves nothing and raises no update, and one without the field moves the skill. A
    /// check for a non-zero code would get the first case wrong.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_reply_carrying_code_0_is_refused_and_one_without_a_code_moves(bool withCode)
    {
        server.Reply(Protocol.SkillExchangePos.Tag, _ =>
        {
            var rsp = new SkillExchangePos.response { pos1 = 2, bag1 = 3, pos2 = 1, bag2 = 1 };
            if (withCode) rsp.errCode = 0;
            return rsp;
        });
        Connect();
        var model = M.instance;
        Push(Protocol.GetOneBagAllSkill.Tag, Bag(1, S(101), S(102)));
        PumpUntil(() => model.m_BagList.Count == 2);
        model.SkillExchangePosReq(1, 3, 1, model.GetSkillInfoByPosAndType(1, 1)!);
        // The lock is set within the call itself, before any reply, so it can serve below to
        // detect that the reply was handled.
        Assert.True(model.m_IsLock);
        PumpUntil(() => !model.m_IsLock);
        Step(3);

        Assert.Equal(withCode ? new[] { 1, 2 } : new[] { 2 }, model.m_BagList.Select(s => s.pos));
        Assert.Equal(withCode ? 0 : 1, model.m_AssistantList.Count);
        Assert.Equal(!withCode, m_Events.Contains(MsgEnum.UpdateAllSkillInfo));
        Assert.NotEqual("不可移动", ShootTextDataCenter.instance.systemText);
    }

    // Free bag places, draws asked for, whether the draw goes out (else its notice shows).
    [Theory]
    [InlineData(10, 10, true, null)]
    [InlineData(9, 10, false, "背包不足十")]
    [InlineData(1, 1, true, null)]
    [InlineData(0, 1, false, "背包已满")]
    public void A_draw_goes_out_with_at_least_as_many_free_bag_places_as_it_draws(int free, int draws, bool sent, string? notice)
    {
        Connect();
        var model = M.instance;
        // One skill takes one place, so a length of 1 + free leaves exactly the wanted number of
        // places.
        Push(Protocol.GetOneBagAllSkill.Tag, new GetOneBagAllSkill.response { skillBag = 1, targetSkillBagLength = 1 + free, targetSkillBag = new() { S(102) } });
        PumpUntil(() => model.m_MaxnBagNum == 1 + free);
        model.SkillLotteryReq(draws);
        if (sent)
        {
            PumpUntilSent(Protocol.SkillLottery.Tag);
            // The number of draws travels in the type field of the request.
            Assert.Equal(draws, Sent(Protocol.SkillLottery.Tag).Single().Body<SprotoType.SkillLottery.request>().type);
        }
        else
        {
            Assert.True(NoneMore(Protocol.SkillLottery.Tag));
            // The notice depends on the size of the draw: ten draws with 9 places free and one
            // draw with none free give different texts.
            Assert.Equal(notice, ShootTextDataCenter.instance.systemText);
        }
    }

    [Fact]
    public void A_draw_needs_its_free_places_waits_for_its_reply_and_stops_blocking_after_ten_seconds()
    {
        server.Reply(Protocol.SkillLottery.Tag, _ => new SprotoType.SkillLottery.response
        {
            luckyPoint = 4,
            lotterySkill = new() { new PLotterySkill { skillAttr = S(101) } },
        });
        Connect();
        var model = M.instance;
        // The empty S(0) does not count as taken: 11 places less one skill leaves the ten that a
        // draw of ten needs.
        Push(Protocol.GetOneBagAllSkill.Tag, new GetOneBagAllSkill.response { skillBag = 1, targetSkillBagLength = 11, targetSkillBag = new() { S(102), S(0) } });
        PumpUntil(() => model.m_MaxnBagNum == 11);
        // With 10 places only 9 are free, so the draw is refused without being sent.
        model.m_MaxnBagNum = 10;
        model.SkillLotteryReq(10);
        Assert.Equal("背包不足十", ShootTextDataCenter.instance.systemText);
        Assert.True(NoneMore(Protocol.SkillLottery.Tag));

        model.m_MaxnBagNum = 11;
        model.SkillLotteryReq(10);
        // Sent while the first draw still waits for its reply, so it is dropped.
        model.SkillLotteryReq(1);
        PumpUntil(() => !model.m_IsLock);
        Assert.Single(Sent(Protocol.SkillLottery.Tag));
        Assert.Equal(4, model.luckyPoint);
        // The skill's name is filled into the notice in the colour of its quality, here quality 2.
        Assert.Equal("获得<color=#00ff00>火球</color>", ShootTextDataCenter.instance.systemText);

        // A lost reply: the lock holds for ten seconds, then the next draw goes out.
        server.Reply(Protocol.SkillLottery.Tag, _ => null);
        // This draw reaches the server but gets no answer, so nothing but the passing of time can
        // release the lock.
        model.SkillLotteryReq(1);
        PumpUntilSent(Protocol.SkillLottery.Tag, 2);
        model.SkillLotteryReq(1);
        Assert.True(NoneMore(Protocol.SkillLottery.Tag, 2));
        // The clock is moved by hand, and the Step after it lets the model notice that the ten
        // seconds are over.
        frames.clock.Advance(10);
        Step();
        model.SkillLotteryReq(1);
        PumpUntilSent(Protocol.SkillLottery.Tag, 3);
    }

    [Fact]
    public void The_resolve_selection_follows_the_ticked_species_and_never_takes_a_locked_skill()
    {
        Connect();
        var model = M.instance;
        // Position 1 has no species, 2 is locked, 3 has species 3, 4 has species 3 and 4, and 5
        // has species 4.
        Push(Protocol.GetOneBagAllSkill.Tag, Bag(1, S(101), S(101, isLock: 1), S(102, 3), S(102, 3, 4), S(101, 4)));
        PumpUntil(() => model.m_BagList.Count == 5);

        model.ResetResolveSel(new[] { 0 });
        Assert.Equal(new long[] { 1 }, model.resolveSelList);
        Assert.Equal(5, model.addSkillEnhanceScroll);
        // Passing 0 stands for the skills without species and works as a toggle: the first call
        // selects them, the second takes them out.
        model.ResetResolveSel(new[] { 0 });
        Assert.Empty(model.resolveSelList);

        model.resolveSpecialList[3] = true;
        // The argument names the species whose tick has changed, and the tick itself must be set
        // beforehand. Position 4 stays out because its second species, 4, is not ticked yet.
        model.ResetResolveSel(new[] { 3 });
        Assert.Equal(new long[] { 3 }, model.resolveSelList);
        model.resolveSpecialList[4] = true;
        model.ResetResolveSel(new[] { 4 });
        // Ticking species 4 completes position 4 and adds position 5, while position 3 is kept
        // from before.
        Assert.Equal(new long[] { 3, 4, 5 }, model.resolveSelList);
        model.resolveSpecialList[3] = false;
        model.ResetResolveSel(new[] { 3 });
        // Unticking species 3 removes each skill that has it, including position 4, whose other
        // species is still ticked.
        Assert.Equal(new long[] { 5 }, model.resolveSelList);
        Assert.Equal(1, model.updateType);

        // Leaving the resolve state clears the selection and its total together.
        model.SetOpenResolveState(false);
        Assert.Empty(model.resolveSelList);
        Assert.Equal(0, model.addSkillEnhanceScroll);
    }

    [Fact]
    public void The_tip_opens_for_a_skill_and_a_second_touch_on_it_closes_it()
    {
        var model = M.instance;
        var data = M.ChangeToData(S(101, 3, 4, 1), 2);
        Assert.Equal((101u, 2, 1, 3u, 4u), (data.skillId, data.pos, data.isLock, data.firstSpeciesId, data.secondSpeciesId));
        model.OpenSkillTip(data);
        frames.Step(3);
        Assert.True(UiDriver.IsShown(M.kSkillTip));
        // Another place and no species, but the same skill id 101, and the tip closes all the
        // same; tipData is emptied with it.
        model.OpenSkillTip(M.ChangeToData(S(101), 1));
        frames.Step(3);
        Assert.False(UiDriver.IsShown(M.kSkillTip));
        Assert.Null(model.tipData);
        model.OpenSkillTip(data);
        frames.Step(3);
        Assert.True(UiDriver.IsShown(M.kSkillTip));
        // Data without a skill is ignored: the tip's present data stays in place.
        model.OpenSkillTip(new SkillViewData());
        Assert.Same(data, model.tipData);
    }

    /// <summary>
    /// Types 1 and 5 take the quality row's SkillFrame, and types 3 and 4 its PassiveSkillFrame;
    /// the type background is split in the same way.
    /// </summary>
    [Theory]
    [InlineData(1u, 21u, 1070019u)]
    [InlineData(5u, 21u, 1070019u)]
    [InlineData(3u, 22u, 1070020u)]
    [InlineData(4u, 22u, 1070020u)]
    public void Frames_follow_the_skill_type(uint type, uint frame, uint typeBg)
    {
        Assert.Equal(frame, M.GetSkillBg(2, type));
        Assert.Equal(typeBg, M.GetSkillTypeBg(type));
    }

    /// <summary>
    /// The rows give the counts 0, 1, 1, 2 for levels 0 to 3. Count 1 is first reached at level 1,
    /// not 2, and count 2 at level 3. No row gives 3, so the answer is 0.
    /// </summary>
    [Fact]
    public void Assist_slots_take_the_first_god_hood_level_of_each_count()
    {
        var model = M.instance;
        Assert.Equal(1u, model.GetAssistSkillGodHoodLv(1));
        Assert.Equal(3u, model.GetAssistSkillGodHoodLv(2));
        Assert.Equal(0u, model.GetAssistSkillGodHoodLv(3));
    }
}
