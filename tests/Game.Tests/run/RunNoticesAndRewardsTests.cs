/*
 * Checks what the player sees when the server pushes a marquee, a boss notice or a task reward,
 * and what happens when a run is entered during another. The class widens the tables of RoomsTest
 * with a monster, item qualities and two more text formats, from which the expected strings are
 * put together. Notices are read either from the open notice panel or through the inherited notice
 * property, which needs no panel lookup.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// What a run puts in front of the player from the server's pushes: the notices on the notice panel,
/// the task reward pop-up, and a second entry while a run is on.
/// </summary>
public sealed class RunNoticesAndRewardsTests : RoomsTest
{
    private const uint kMarqueeText = 9001, kGiant = 900;

    public RunNoticesAndRewardsTests()
    {
        ui.UsePackagedPanels("system_text");
    }

    protected override (string table, byte[] bytes)[] runTables()
    {
        var texts = kRoomTexts.Select(id => id switch
        {
            1004101 => Text(id, "金币等级{0}"),
            1004005 => Text(id, "神格{0}级可升级"),
            _ => Text(id, "T" + id),
        }).Append(Text(kMarqueeText, "{0}获得了{1}")).Append(Text(1014007, "{0}出现在{1}"));
        // The base's Text table is dropped before the new one is added, so the name appears once
        // and the two extra formats sit beside the room texts.
        return base.runTables().Where(t => t.table != "Text")
            .Append(("Text", TableBuilder.Rows(texts.ToArray())))
            .Append(("MonsterBaseInfo", TableBuilder.Rows(new MonsterBaseInfo { Id = kGiant, TextName = "冰霜巨人" })))
            .Append(("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 0, UniversalFrame = 1000001 }, new QualityInfo { Id = 1, Color = "ffcc00", UniversalFrame = 1000002 })))
            .ToArray();
    }

    /// <summary>
    /// Looked up afresh on each use. The system_text panel must be open first, or the lookup fails
    /// on null.
    /// </summary>
    private static ShootTextProController notices => UiDriver.Panel("system_text")!.GetComponent<ShootTextManager>()!.GetElem(0)!;

    [Fact]
    public void The_marquee_and_the_boss_notice_rise_on_the_notice_panel_with_their_texts_filled_in()
    {
        EnterRunning();
        GameUI.instance.Open("system_text", null);
        PumpUntil(() => UiDriver.IsShown("system_text"));
        log.Clear();

        Push(Protocol.Marquee.Tag, new Marquee.response
        {
            textId = kMarqueeText,
            elems = new()
            {
                new PMarqueeEle { typeId = 4 },
                new PMarqueeEle { typeId = 1, intParams = new() { 1000101 } },
            },
        });
        // Room 4 is the ice-fire room, and its name comes from text 1014006, which has no format
        // of its own and so reads "T1014006". In the marquee, the type 4 element fills {0} with
        // nothing, while type 1 names treasure 1000101 in the colour of its quality 1, ffcc00.
        Push(Protocol.BossComing.Tag, new BossComing.response { baseId = kGiant, roomIndex = 4 });
        PumpUntil(() => notices.m_HandleShootTextGroup.Count == 2);
        Assert.Equal(new[] { "获得了<color=#ffcc00>火之心</color>", "冰霜巨人出现在T1014006" },
            notices.m_HandleShootTextGroup.Select(t => t.textcomp!.text));

        // A boss notice for a room the run does not have shows nothing.
        Push(Protocol.BossComing.Tag, new BossComing.response { baseId = kGiant, roomIndex = 77 });
        // Nothing signals an ignored notice, so 30 frames pass before checking that none is
        // waiting and the two old ones remain.
        frames.Step(30);
        Assert.Equal(0, notices.waitingCount);
        Assert.Equal(2, notices.m_HandleShootTextGroup.Count);
    }

    [Fact]
    public void A_task_reward_opens_the_reward_pop_up_with_its_items()
    {
        EnterRunning();
        Push(Protocol.DupTaskReward.Tag, new DupTaskReward.response
        {
            items = new() { new PItemProp { itemId = 2000001, itemNum = 1 }, new PItemProp { itemId = 2000002, itemNum = 3 } },
        });
        // The panel can be shown before its list is filled, so both are awaited.
        PumpUntil(() => UiDriver.IsShown(kPopup) && UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().Count > 0);
        frames.Step(2);
        var row = UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().OrderBy(c => c.index).First().uicell;
        // Both items share one row. A count of 1 is left blank, while 3 is written out.
        Assert.Equal(("金币袋", ""), (row.GetUITMPText(7)!.GetText(), row.GetUITMPText(6)!.GetText()));
        Assert.Equal(("宝石", "3"), (row.GetUITMPText(11)!.GetText(), row.GetUITMPText(10)!.GetText()));
        Assert.False(row.GetUIElem(12)!.gameObject.activeSelf);
    }

    [Fact]
    public void Entering_while_a_run_is_on_ends_it_as_a_reentry_and_starts_the_new_one_fresh()
    {
        var first = EnterRunning();
        var exits = 0;
        MsgManager.instance.Add(MsgEnum.BossLevelExit, () => exits++);
        // Leaves a mark on the old run's data, so the 0 checked at the end proves a reset.
        LevelDataCenter.instance.levelData.curRound = 2;
        var enters = Received(Protocol.EnterDup.Tag);

        LevelMgr.instance.ReqEnterLevel(101, 1);
        // No frame is stepped between the request and this check, so the old run has to end inside
        // the call itself.
        Assert.Equal(1, exits);
        Assert.Null(LevelMgr.instance.curHandler);
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.NotSame(first, LevelMgr.instance.curHandler);
        Assert.Equal(enters + 1, Received(Protocol.EnterDup.Tag));
        Assert.Equal(101, LastSent<EnterDup.request>(Protocol.EnterDup.Tag).dupId);
        Assert.Equal(0, LevelDataCenter.instance.levelData.curRound);
        Assert.Contains("[Level] Request enter level when last level is running. reqLevelId:101", log.infos);
        Assert.Contains("[Level] EndLevel with unknown reason:Reenter", log.errors);
        // Checked again once the new run is playing, as a second exit could have come while it
        // loaded.
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// The value is divided by 100: 150 gives 1.5 and 1 gives 0.01. 123456789 gives 1234567.89,
    /// which seven digits round to 1234568.
    /// </summary>
    [Theory]
    [InlineData(150L, "攻击+1.5")]            // hundredths
    [InlineData(1L, "攻击+0.01")]
    [InlineData(123456789L, "攻击+1234568")]  // a single-precision number of seven significant digits
    public void A_marquee_attribute_argument_names_the_attribute_and_its_value_in_hundredths(long value, string shown)
    {
        EnterRunning();
        Push(Protocol.Marquee.Tag, new Marquee.response
        {
            textId = kMarqueeText,
            elems = new() { new PMarqueeEle { typeId = 3, intParams = new() { value }, strParams = new() { "atk" } } },
        });
        PumpUntil(() => notice.StartsWith("攻击", StringComparison.Ordinal));
        // The format is "{0}获得了{1}" and just one element is sent, so {1} ends up empty and the
        // text stops after the verb.
        Assert.Equal(shown + "获得了", notice);
    }
}
