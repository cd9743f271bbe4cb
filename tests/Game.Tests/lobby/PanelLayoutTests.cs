/*
 * Guards the ElemIndex enums against drifting from the panels they index: the views reach their
 * elements by number, so an element moved in a panel would make a view address the wrong one. The
 * table pairs a panel with its enum, and the theory runs once for each pair.
 */
namespace Corvane.Tests.Lobby;

/// <summary>The element indices the lobby's views name against the panels as packaged.</summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// A view's indices are checked here once its panel name and enum are listed, so a new view
    /// needs a row of its own.
    /// </summary>
    public static TheoryData<string, Type> Layouts => new()
    {
        { GameUIDefine.kLoginView, typeof(LoginView.ElemIndex) },
        { GameUIDefine.kServerSelect, typeof(ServerSelect.ElemIndex) },
        { GameUIDefine.kGoodTip, typeof(GoodTip.ElemIndex) },
        { GameUIDefine.kAccountLvlView, typeof(AccountLvlView.ElemIndex) },
        { GameUIDefine.kOutMainView, typeof(OutMainView.ElemIndex) },
        { GameUIDefine.kInsideHelpView, typeof(InsideHelpView.ElemIndex) },
        { GameUIDefine.kOutTaskView, typeof(OutTaskView.ElemIndex) },
        { GameUIDefine.kReconnectView, typeof(ReconnectView.ElemIndex) },
        { GameUIDefine.kTaskTipView, typeof(TaskTipView.ElemIndex) },
        { GameUIDefine.kWikiSkillView, typeof(WikiSkillView.ElemIndex) },
        { GameUIDefine.kOutsideSettingView, typeof(OutsideSettingView.ElemIndex) },
        { GameUIDefine.kAppUpdateAlert, typeof(AppUpdateAlert.ElemIndex) },
        { GameUIDefine.kOutsideLotteryView, typeof(OutsideLotteryView.ElemIndex) },
        { GameUIDefine.kLotteryPoolView, typeof(LotteryPoolView.ElemIndex) },
        { GameUIDefine.kGuideView, typeof(GuideView.ElemIndex) },
        { GameUIDefine.kBeginner, typeof(BeginnerView.ElemIndex) },
        { GameUIDefine.kBeginnerTip, typeof(BeginnerTip.ElemIndex) },
        { GameUIDefine.kWikiTreasureView, typeof(WikiTreasureView.ElemIndex) },
        { GameUIDefine.kRankDiffView, typeof(RankDiffView.ElemIndex) },
    };

    /// <summary>
    /// Misplaced returns the entries that do not match the panel, so a failure message lists them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_named_index_is_an_element_of_the_packaged_panel_that_carries_that_index(string panel, Type layout) =>
        Assert.Empty(ViewElementIndexTests.Misplaced(panel, layout));
}
