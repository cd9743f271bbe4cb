/*
 * Lists which view class belongs to which panel id, as data for code that registers or opens
 * panels. Each row pairs an id with a function that builds the view, so reading the table creates
 * no view; one comes into being only when its function is called with an id.
 */
namespace Corvane.Lobby;

/// <summary>The lobby's rows of the view registry, and the client's own screens (the notices, alerts and
/// the network debug view): each panel id with its view.</summary>
public static class LobbyViews
{
    /// <summary>
    /// A new screen needs a row here with its id and a class that implements IGameUIPanel. The
    /// functions are static lambdas: they capture nothing and take the name from their argument, so
    /// the caller should pass the row's own id. Every call builds a new view, which leaves it to
    /// the caller to keep one if it is to be reused.
    /// </summary>
    public static readonly (string id, Func<string, IGameUIPanel> create)[] rows =
    {
        (GameUIDefine.kLoginView, static id => new LoginView(id)),
        (GameUIDefine.kServerSelect, static id => new ServerSelect(id)),
        (GameUIDefine.kShootText, static id => new ShootTextView(id)),
        (GameUIDefine.kCommonAlert, static id => new CommonAlert(id)),
        (GameUIDefine.kGoodTip, static id => new GoodTip(id)),
        (GameUIDefine.kSystemText, static id => new SystemText(id)),
        (GameUIDefine.kNetWorkGM, static id => new NetWorkGM(id)),
        (GameUIDefine.kAccountLvlView, static id => new AccountLvlView(id)),
        (GameUIDefine.kOutMainView, static id => new OutMainView(id)),
        (GameUIDefine.kRewardTipView, static id => new RewardTipView(id)),
        (GameUIDefine.kInsideHelpView, static id => new InsideHelpView(id)),
        (GameUIDefine.kOutTaskView, static id => new OutTaskView(id)),
        (GameUIDefine.kReconnectView, static id => new ReconnectView(id)),
        (GameUIDefine.kBeginner, static id => new BeginnerView(id)),
        (GameUIDefine.kGuideView, static id => new GuideView(id)),
        (GameUIDefine.kBeginnerTip, static id => new BeginnerTip(id)),
        (GameUIDefine.kTaskTipView, static id => new TaskTipView(id)),
        (GameUIDefine.kDailyBoxView, static id => new DailyBoxView(id)),
        (GameUIDefine.kCommonTip, static id => new CommonTip(id)),
        (GameUIDefine.kWikiSkillView, static id => new WikiSkillView(id)),
        (GameUIDefine.kWikiTreasureView, static id => new WikiTreasureView(id)),
        (GameUIDefine.kEnhanceTipView, static id => new EnhanceTipView(id)),
        (GameUIDefine.kOutsideSettingView, static id => new OutsideSettingView(id)),
        (GameUIDefine.kAppUpdateAlert, static id => new AppUpdateAlert(id)),
        (GameUIDefine.kOutsideLotteryView, static id => new OutsideLotteryView(id)),
        (GameUIDefine.kLotteryPoolView, static id => new LotteryPoolView(id)),
        (GameUIDefine.kRankDiffView, static id => new RankDiffView(id)),
    };
}
