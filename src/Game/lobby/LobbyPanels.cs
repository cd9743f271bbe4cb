namespace Corvane.Lobby;

/// <summary>Panel ids of the lobby pages until the view registry's constants take them over.</summary>
internal static class LobbyPanels
{
    public const string kOutMainView = "out_main_view";
    public const string kOutTaskView = "out_task_view";
    public const string kTaskTipView = "task_tip_view";
    public const string kOutsideLotteryView = "outside_lottery_view";
    public const string kLotteryPoolView = "lottery_pool_view";
    public const string kOutsideSettingView = "outside_setting_view";
}
