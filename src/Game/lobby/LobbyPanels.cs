/*
 * Creates five lobby views and registers them with the game UI. The views are built at once when
 * Register runs, not at first opening, and each gets the same id for its constructor and its
 * registration; the two must stay equal for a view to be known by the id it is opened with.
 */
namespace Corvane.Lobby;

/// <summary>Panel ids of the lobby pages and their registration until the view registry takes them over.</summary>
internal static class LobbyPanels
{
    public const string kOutMainView = "out_main_view";
    public const string kOutTaskView = "out_task_view";
    public const string kTaskTipView = "task_tip_view";
    public const string kOutsideLotteryView = "outside_lottery_view";
    public const string kLotteryPoolView = "lottery_pool_view";
    public const string kOutsideSettingView = "outside_setting_view";

    public static void Register(GameUI ui)
    {
        ui.RegisterView(kOutTaskView, new OutTaskView(kOutTaskView));
        ui.RegisterView(kTaskTipView, new TaskTipView(kTaskTipView));
        ui.RegisterView(kOutsideLotteryView, new OutsideLotteryView(kOutsideLotteryView));
        ui.RegisterView(kLotteryPoolView, new LotteryPoolView(kLotteryPoolView));
        ui.RegisterView(kOutsideSettingView, new OutsideSettingView(kOutsideSettingView));
    }
}
