/*
 * Checks the client's treasure bag model by feeding it server replies and pushes, then comparing
 * its lists, counts, events and screens. A test loads the tables, scripts its replies, connects,
 * takes the model's single instance and fills bags through Load. Bag 1 is the main bag, seen in
 * m_BagList, and bag 3 the equipped one, seen in m_EquipList. A refused request changes nothing
 * that could be waited for, so those tests wait for a message, a later reply or a number of frames
 * before they look.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.EquipDataCenter;

namespace Corvane.Tests.RunBuild;

/// <summary>The treasure bag model over a real socket: loading, moves, devours, counts and god-device swaps.</summary>
public sealed class EquipDataCenterTests : RunBuildTest
{
    /// <summary>
    /// Tables gives the first two quality 6 and kPlain quality 2. The swap test expects the first
    /// two to be selectable and kPlain to be turned away.
    /// </summary>
    private const int kGod1 = 1000061, kGod2 = 1000062, kPlain = 1000011;
    private readonly List<MsgEnum> m_Events = new();
    /// <summary>
    /// Read when Tables runs, so a test must change it before that call.
    /// </summary>
    private string m_Price = "{2000001,50}";

    public EquipDataCenterTests()
    {
        foreach (var id in new[] { M.kEquipViewHorizontal, M.kGodSel }) TestPanels.Register(ui, id, EnumPanelGrade.First);
        // Only these events are recorded. The push test waits for exactly two entries, so adding
        // an event here can change its outcome.
        foreach (var e in new[] { MsgEnum.UpdateAllEquipInfo, MsgEnum.AddEquipInfo, MsgEnum.UpdateEquipUIFx, MsgEnum.UpdateEquipDevour, MsgEnum.UpdateEachQualityNum, MsgEnum.UpdateEquipInfo })
            MsgManager.instance.Add(e, () => m_Events.Add(e));
    }

    /// <summary>
    /// Text 1001025 is the message that a move refused with code 504 is expected to show.
    /// </summary>
    private void Tables() => ui.LoadTables(
        ("Treasure", TableBuilder.Rows(new Treasure { Id = kGod1, Quality = 6, Name = "神1" }, new Treasure { Id = kGod2, Quality = 6 },
            new Treasure { Id = kPlain, Quality = 2, BaseAttr1 = { "atk:1" } })),
        ("Const", TableBuilder.Rows(new Const { Id = M.kDevourPriceConst, Content = m_Price })),
        ("Text", TableBuilder.Rows(new Text { Id = 1001025, SimpleChinese = "装备已满" })));

    /// <summary>
    /// A treasureId of 0 stands for an empty place, which the model leaves out of its lists.
    /// </summary>
    private static PCompoundBag E(long id, long pos, long isLock = 0) => new() { treasureId = id, pos = pos, isLock = isLock };

    private static GetBagAllTreasure.response Bag(long bag, params PCompoundBag[] entries) => new() { bag = bag, TargetBag = entries.ToList() };

    /// <summary>
    /// Delivers each bag as a push, without a request, and waits for its flag before sending the
    /// next, so the last argument is also the last bag updated. The flag is indexed by bag number.
    /// If it is already up, the wait proves nothing, so a bag should be loaded once per run.
    /// </summary>
    private void Load(params GetBagAllTreasure.response[] bags)
    {
        foreach (var b in bags)
        {
            Push(Protocol.GetBagAllTreasure.Tag, b);
            PumpUntil(() => M.instance.m_HadUpdate[(int)b.bag]);
        }
    }

    /// <summary>
    /// Bag 3 is loaded up front, so the model should ask for bags 1 and 2 alone and open the screen
    /// when both have arrived.
    /// </summary>
    [Fact]
    public void With_the_equipped_bag_loaded_the_rest_is_fetched_and_the_screen_opens_on_the_second_reply()
    {
        Tables();
        // Place 2 holds treasure 0 and must vanish, which is why positions 1 and 3 are expected
        // further down.
        server.Reply(Protocol.GetBagAllTreasure.Tag, f => Bag(f.Body<GetBagAllTreasure.request>().bag, E(kPlain, 1), E(0, 2), E(kGod1, 3)));
        Connect();
        var model = M.instance;
        Load(Bag(3, E(kPlain, 2)));
        // updateType names the bag changed last. Null for bag 1 means not loaded yet, as opposed
        // to loaded and empty.
        Assert.Equal(3, model.updateType);
        Assert.Null(model.GetInfoByType(1));

        model.GetAllInfoReq();
        PumpUntil(() => UiDriver.IsShown(M.kEquipViewHorizontal));
        Assert.Equal(new long[] { 1, 2 }, Sent(Protocol.GetBagAllTreasure.Tag).Select(f => f.Body<GetBagAllTreasure.request>().bag));
        Assert.Equal(new long[] { 1, 3 }, model.GetInfoByType(1)!.Select(e => e.pos));

        // With the bags loaded, a second call opens the screen again from what is held; the count
        // of requests stays at two.
        GameUI.instance.Close(M.kEquipViewHorizontal);
        Step(3);
        model.GetAllInfoReq();
        Step(3);
        Assert.True(UiDriver.IsShown(M.kEquipViewHorizontal));
        Assert.True(NoneMore(Protocol.GetBagAllTreasure.Tag, 2));

        // Leaving the level drops the bags and the quality counts, so bag 3 reads as not loaded
        // again.
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        Assert.Null(model.GetInfoByType(3));
        Assert.Empty(model.eachQualityNum);
    }

    [Fact]
    public void A_move_takes_the_entry_at_its_reply_source_and_a_full_refusal_moves_nothing()
    {
        Tables();
        var code = 0L;
        // In the reply pos1 and bag1 are the destination, pos2 and bag2 the source. Here the entry
        // at place 2 of bag 1 goes to place 1 of bag 3.
        server.Reply(Protocol.TreasureChangePos.Tag, _ => code == 0
            ? new TreasureChangePos.response { pos1 = 1, bag1 = 3, pos2 = 2, bag2 = 1 }
            : new TreasureChangePos.response { errCode = code });
        Connect();
        var model = M.instance;
        Load(Bag(1, E(kPlain, 1), E(kGod1, 2, 1)), Bag(2), Bag(3));

        // The request names entry 1, the reply moves entry 2: the reply holds.
        model.TreasureChangePosReq(1, 1, 3, model.m_BagList[0]);
        PumpUntil(() => model.m_EquipList.Count == 1);
        // The entry takes its new place from the reply but keeps its treasure id and its lock flag
        // of 1.
        Assert.Equal((kGod1, 1L, 1L), (model.m_EquipList[0].treasureId, model.m_EquipList[0].pos, model.m_EquipList[0].isLock));
        Assert.Equal(new long[] { kPlain }, model.m_BagList.Select(e => e.treasureId));
        Assert.Equal(3, model.updateType);

        code = 504;
        model.TreasureChangePosReq(1, 1, 3, model.m_BagList[0]);
        // The message shows that the refusal has been handled; checking the lists sooner would
        // pass even if the refusal moved something.
        PumpUntil(() => ShootTextDataCenter.instance.systemText == "装备已满");
        Assert.Single(model.m_EquipList);
        Assert.Single(model.m_BagList);
    }

    /// <summary>
    /// mainCount is the size of the main bag after the push. Growing from 5 to 6 refreshes
    /// everything, from 6 to 7 adds one cell, and a push into bag 2 refreshes everything even with
    /// 7 in the main bag.
    /// </summary>
    [Theory]
    [InlineData(1, 6, MsgEnum.UpdateAllEquipInfo)]
    [InlineData(1, 7, MsgEnum.AddEquipInfo)]
    [InlineData(2, 7, MsgEnum.UpdateAllEquipInfo)]
    public void A_pushed_treasure_appends_a_cell_only_to_a_long_main_bag(long bag, int mainCount, MsgEnum last)
    {
        Tables();
        Connect();
        var model = M.instance;
        // A push into bag 1 adds one entry itself, so one fewer is loaded beforehand.
        var start = bag == 1 ? mainCount - 1 : mainCount;
        Load(Bag(1, Enumerable.Range(1, start).Select(i => E(kPlain, i)).ToArray()));
        // Drops what loading raised, so that the two events counted below come from the push.
        m_Events.Clear();
        Push(Protocol.AddTreasureToBag.Tag, new AddTreasureToBag.response { bag = bag, pos1 = 20, treasureId = kGod1 });
        PumpUntil(() => m_Events.Count == 2);
        Assert.Equal(new[] { MsgEnum.UpdateEquipUIFx, last }, m_Events);
        Assert.Equal(mainCount, model.m_BagList.Count);
    }

    [Fact]
    public void A_devour_takes_the_id_at_its_reply_place_counts_it_and_asks_for_the_new_counts()
    {
        Tables();
        var code = 0L;
        // The reply names a bag and a place but no treasure, so the model has to look up what lies
        // there.
        server.Reply(Protocol.DevourTreasure.Tag, f =>
            {
                var req = f.Body<DevourTreasure.request>();
                var rsp = new DevourTreasure.response { bag = req.bag, pos = req.pos, devourTreasureTypeNum = 1, devourTreasureTypeNumMax = 5 };
                // Set only for a refusal, because a code that is present counts as one even when
                // it is 0.
                if (code != 0) rsp.errCode = code;
                return rsp;
            })
            .Reply(Protocol.GetEachQualityNum.Tag, _ => new GetEachQualityNum.response { qualityNum = new() { 0, 0, 3 } });
        Connect();
        var model = M.instance;
        Load(Bag(1, E(kGod1, 1), E(kGod2, 2), E(kGod1, 3)), Bag(2), Bag(3));

        // The request says kGod2 while place 1 holds kGod1. The count must go to kGod1, the
        // treasure found at the reply's place.
        model.DevourTreasureReq(1, 1, kGod2);
        PumpUntil(() => model.devourDic.Count == 1);
        Assert.Equal(1, model.devourDic[kGod1]);
        Assert.Equal(new[] { kGod1 }, model.m_DevourBag);
        model.DevourTreasureReq(1, 3, kGod1);
        PumpUntil(() => model.devourDic[kGod1] == 2);
        // Devouring the same treasure again raises its count to 2 but does not list it twice.
        Assert.Equal(new[] { kGod1 }, model.m_DevourBag);
        Assert.Equal(new long[] { 2 }, model.m_BagList.Select(e => e.pos));
        // The test never asks for the counts: the model does so after a devour, and the reply's 3
        // in the third quality is enough to compound.
        PumpUntil(() => model.CanCompound());
        Assert.Equal(5, model.devourTreasureTypeNumMax);

        // A refusal leaves everything as it was; leaving the run keeps the record but not the order.
        code = 7;
        model.DevourTreasureReq(1, 2, kGod2);
        // A refusal leaves no trace to wait for, so the test waits for the third request to go out
        // and then gives the reply ten frames to arrive.
        PumpUntilSent(Protocol.DevourTreasure.Tag, 3);
        Step(10);
        Assert.Single(model.m_BagList);
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        // Leaving the run emptied the bags, so they are loaded again before the next devour.
        Load(Bag(1, E(kGod1, 4)), Bag(2), Bag(3));
        code = 0;
        model.DevourTreasureReq(1, 4, kGod1);
        // The count goes on from 2 to 3, so devourDic outlives the exit.
        PumpUntil(() => model.devourDic[kGod1] == 3);
        Assert.Equal(new[] { kGod1 }, model.m_DevourBag);
    }

    /// <summary>
    /// Whether the code field is present decides, not its value. Each kind of message is tried with
    /// an explicit 0, which must change nothing, and without the field, which must apply.
    /// </summary>
    [Theory]
    [InlineData(Protocol.DevourTreasure.Tag, true)]
    [InlineData(Protocol.DevourTreasure.Tag, false)]
    [InlineData(Protocol.TreasureChangePos.Tag, true)]
    [InlineData(Protocol.TreasureChangePos.Tag, false)]
    [InlineData(Protocol.AddTreasureToBag.Tag, true)]
    [InlineData(Protocol.AddTreasureToBag.Tag, false)]
    public void A_reply_carrying_code_0_changes_nothing_and_one_without_a_code_applies(int tag, bool withCode)
    {
        Tables();
        server.Reply(Protocol.DevourTreasure.Tag, f =>
            {
                var req = f.Body<DevourTreasure.request>();
                var rsp = new DevourTreasure.response { bag = req.bag, pos = req.pos, devourTreasureTypeNum = 1 };
                // Assigning the field puts it in the message even at 0; left alone, it is absent.
                if (withCode) rsp.errCode = 0;
                return rsp;
            })
            .Reply(Protocol.TreasureChangePos.Tag, _ =>
            {
                var rsp = new TreasureChangePos.response { pos1 = 1, bag1 = 3, pos2 = 1, bag2 = 1 };
                if (withCode) rsp.errCode = 0;
                return rsp;
            })
            .Reply(Protocol.GetEachQualityNum.Tag, _ => new GetEachQualityNum.response { qualityNum = new() { 0, 9 } });
        Connect();
        var model = M.instance;
        Load(Bag(1, E(kGod1, 1), E(kPlain, 2)), Bag(2), Bag(3));

        switch (tag)
        {
            case Protocol.DevourTreasure.Tag: model.DevourTreasureReq(1, 1, kGod1); break;
            case Protocol.TreasureChangePos.Tag: model.TreasureChangePosReq(1, 1, 3, model.m_BagList[0]); break;
            default:
                // This message needs no request, so it is pushed, into place 3, which is free.
                var push = new AddTreasureToBag.response { bag = 1, pos1 = 3, treasureId = kGod2 };
                if (withCode) push.errCode = 0;
                Push(tag, push);
                break;
        }

        // The counts' reply comes after the one under test.
        model.GetEachQualityNumReq();
        PumpUntil(() => model.eachQualityNum.Count == 2);
        Step(3);
        var applied = !withCode;
        // Places 1 and 2 are filled at the start. A refusal leaves both, an added treasure makes
        // it 1, 2, 3, and a devour or a move takes away place 1.
        long[] bag = !applied ? new long[] { 1, 2 } : tag == Protocol.AddTreasureToBag.Tag ? new long[] { 1, 2, 3 } : new long[] { 2 };
        Assert.Equal(bag, model.m_BagList.Select(e => e.pos));
        Assert.Equal(applied && tag == Protocol.DevourTreasure.Tag, model.devourDic.ContainsKey(kGod1));
        Assert.Equal(applied && tag == Protocol.TreasureChangePos.Tag, model.m_EquipList.Count == 1);
        Assert.NotEqual("装备已满", ShootTextDataCenter.instance.systemText);
    }

    /// <summary>
    /// The price is checked in the client before anything is sent. No bag is loaded here, so the
    /// refusal does not depend on what the bag holds.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{2000001}")]
    public void Without_a_devour_price_a_devour_is_refused_with_a_log_line(string price)
    {
        m_Price = price;
        Tables();
        Connect();
        // Clears lines logged during setup, so the match below belongs to the devour.
        log.Clear();
        M.instance.DevourTreasureReq(1, 1, kGod1);
        Assert.Contains("[Equip] no devour price (Const 1032); devour refused", log.errors);
        Assert.True(NoneMore(Protocol.DevourTreasure.Tag));
    }

    /// <summary>
    /// Qualities count from 1. A count for quality 3 on an empty list fills the lower ones with
    /// zeros, giving 0, 0, 4, while 7 and 0 fall outside the range and leave the list alone.
    /// </summary>
    [Fact]
    public void Quality_counts_grow_to_their_quality_and_a_quality_out_of_range_is_logged()
    {
        Tables();
        Connect();
        var model = M.instance;
        Push(Protocol.UpdateTreasureNum.Tag, new UpdateTreasureNum.response { quality = 3, num = 4 });
        PumpUntil(() => model.eachQualityNum.Count == 3);
        Assert.Equal(new long[] { 0, 0, 4 }, model.eachQualityNum);
        Assert.True(model.CanCompound());
        log.Clear();
        Push(Protocol.UpdateTreasureNum.Tag, new UpdateTreasureNum.response { quality = 7, num = 4 });
        Push(Protocol.UpdateTreasureNum.Tag, new UpdateTreasureNum.response { quality = 0, num = 4 });
        PumpUntil(() => log.errors.Count() == 2);
        Assert.Equal(3, model.eachQualityNum.Count);

        // No quality below the sixth reaches three, and the nine in the sixth do not count towards
        // compounding.
        model.eachQualityNum = new List<long> { 2, 2, 2, 2, 2, 9 };
        Assert.False(model.CanCompound());
    }

    [Fact]
    public void Sorting_waits_a_second_of_engine_time_and_accepts_exactly_one()
    {
        Tables();
        Connect();
        // Two frames make half a second: the first call is sent, the second at 0.5 is dropped, the
        // third at 1.0 is sent. The dropped call does not restart the wait. A quarter adds up
        // exactly in floating point, so the sum hits 1 without rounding error.
        frames.delta = 0.25f;
        var model = M.instance;
        model.OneKeyToSortBagReq();
        frames.Step(2);
        model.OneKeyToSortBagReq();
        frames.Step(2);
        model.OneKeyToSortBagReq();
        PumpUntilSent(Protocol.OneKeyToSortBag.Tag, 2);
        Assert.True(NoneMore(Protocol.OneKeyToSortBag.Tag, 2));
    }

    [Fact]
    public void A_god_device_swap_takes_two_god_devices_lists_the_offers_and_lands_the_choice()
    {
        Tables();
        server.Reply(Protocol.GodDeviceInBag.Tag, _ => new GodDeviceInBag.response { ChooseSSList = new() { kGod1, kGod2 } })
            .Reply(Protocol.AfterGodDeviceInBag.Tag, f =>
            {
                var req = f.Body<AfterGodDeviceInBag.request>();
                // The reply gives the two places given up and the place of the new treasure, but
                // not which treasure it is; the model must remember the choice it sent.
                return new AfterGodDeviceInBag.response { pos1 = req.pos1, pos2 = req.pos2, pos3 = 9 };
            });
        Connect();
        var model = M.instance;
        Load(Bag(1, E(kGod1, 1), E(kPlain, 2), E(kGod2, 3), E(kGod1, 4)), Bag(2), Bag(3));

        // kPlain is turned away, places 1 and 3 are taken, and place 4 comes too late because two
        // are already selected.
        model.AddChangeSel(2, kPlain);
        model.AddChangeSel(1, kGod1);
        model.AddChangeSel(3, kGod2);
        model.AddChangeSel(4, kGod1);
        Assert.Equal(new[] { 1, 3 }, model.godRechangeSelList);
        model.GodDeviceInBagReq();
        PumpUntil(() => UiDriver.IsShown(M.kGodSel));
        Assert.Equal(new[] { kGod1, kGod2 }, model.chooseSSList);

        model.AfterGodDeviceInBagReq(1, 3, kGod2);
        // The screen was shown before, so its closing marks that the reply has been handled.
        PumpUntil(() => !UiDriver.IsShown(M.kGodSel));
        // Places 1 and 3 are gone, 2 and 4 stay, and the chosen kGod2 is appended at place 9. The
        // selection is emptied, ready for another swap.
        Assert.Equal(new long[] { 2, 4, 9 }, model.m_BagList.Select(e => e.pos));
        Assert.Equal(kGod2, model.m_BagList[2].treasureId);
        Assert.Empty(model.godRechangeSelList);
    }
}
