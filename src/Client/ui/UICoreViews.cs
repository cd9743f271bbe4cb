
namespace Corvane.UI;

/// <summary>The views of the UI framework itself, with their panel ids; the game's view registry registers them.</summary>
public static class UICoreViews
{
    public const string kCommonAlert = "commonalert";
    public const string kCommonTip = "common_tip_view";
    public const string kSystemText = "system_text";
    public const string kShootText = "shoot_text";

    public static void Register(GameUI ui)
    {
        ui.RegisterView(kCommonAlert, new CommonAlert(kCommonAlert));
        ui.RegisterView(kCommonTip, new CommonTip(kCommonTip));
        ui.RegisterView(kSystemText, new SystemText(kSystemText));
        ui.RegisterView(kShootText, new ShootTextView(kShootText));
        ui.RegisterView(EnhanceTipView.kPanelId, new EnhanceTipView(EnhanceTipView.kPanelId));
    }
}
