using System.Globalization;
using Engine;
using Engine.Platform;

namespace Corvane.Lobby;

/// <summary>
/// The update alert ("app_update_alert"): the game server runs another version than this build. A
/// forced update offers only the store's update page; an optional one adds a cancel that closes it.
/// </summary>
public sealed class AppUpdateAlert : UIView
{
    public enum ElemIndex
    {
        btn_bg = 0,
        img_bg = 1,
        btn_close = 2,
        btn_sure = 3,
        text_sure = 4,
        btn_ok = 5,
        text_ok = 6,
        btn_cancel = 7,
        text_cancel = 8,
        text_title = 9,
        text_con = 10,
    }

    private const byte kButtonMask = (byte)UITrigger.MonitoredType.ClickInside;

    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_SureFunc;
    private readonly UITrigger.TriggerResponse m_OkFunc;
    private readonly UITrigger.TriggerResponse m_CancelFunc;

    public UIImage? m_SureBtn;
    public UIImage? m_OkBtn;
    public UIImage? m_CancelBtn;

    public AppUpdateAlert(string name) : base(name, EnumPanelGrade.Seventh)
    {
        m_SureFunc = SureFunc;
        m_OkFunc = OkFunc;
        m_CancelFunc = CancelFunc;
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_SureBtn = pnl.GetUIImage((int)ElemIndex.btn_sure);
        m_OkBtn = pnl.GetUIImage((int)ElemIndex.btn_ok);
        m_CancelBtn = pnl.GetUIImage((int)ElemIndex.btn_cancel);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.btn_bg, m_Nothing);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_bg, m_Nothing);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_sure, m_SureFunc);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_ok, m_OkFunc);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_cancel, m_CancelFunc);
    }

    protected override void OnShow()
    {
        // The login model's force of the last authentication reply (1: forced).
        var forced = LoginDataCenter.instance.force == 1;
        Show(m_SureBtn, forced);
        Show(m_OkBtn, !forced);
        Show(m_CancelBtn, !forced);
    }

    private static void Show(UIImage? btn, bool show)
    {
        if (btn == null) return;
        btn.SetActive(show);
        btn.SetTriggerStatus(show);
    }

    /// <summary>Opens the store's update page; the alert stays open whatever the outcome.</summary>
    public void UpdateApp() => _ = UpdateAppAsync();

    private static async Task UpdateAppAsync()
    {
        var appId = SdkCtrl.instance?.appId ?? "";
        if (appId.Length == 0)
        {
            CDebug.LogError("[AppUpdate] no store application id is set");
            return;
        }

        try
        {
            await PlatformServices.gameSdk.UpdateGame(appId);
        }
        catch (PlatformError e)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.code, e.Message));
        }
        catch (Exception)
        {
            // Any other failure of the store page ends the attempt; the alert stays for another try.
        }
    }

    public void SureFunc(byte monitoredType, Vector2 pos, int index) => UpdateApp();

    public void OkFunc(byte monitoredType, Vector2 pos, int index) => UpdateApp();

    public void CancelFunc(byte monitoredType, Vector2 pos, int index) => Close();
}
