using Engine;

namespace Corvane.UI;

/// <summary>What the next common alert or tip shows, and the alert's callbacks; opens the two dialogs.</summary>
public sealed class AlertDataCenter
{
    public const string kAlertPanel = "commonalert";
    public const string kTipPanel = "common_tip_view";

    public delegate void LoadedCallBack();

    private static AlertDataCenter? s_Instance;

    static AlertDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static AlertDataCenter instance => s_Instance ??= new AlertDataCenter();

    /// <summary>The confirm callback.</summary>
    public LoadedCallBack? loadedCallBack { get; set; }

    /// <summary>The cancel callback; without one the alert shows its single confirm button.</summary>
    public LoadedCallBack? loadedCallBack2 { get; set; }

    public LoadedCallBack? closeCallBack { get; set; }

    public string conStr { get; private set; } = "";
    public string conTxtName { get; private set; } = "";
    public string conTxtDesc { get; private set; } = "";
    public Vector3 conTipPos { get; private set; }

    public void openCommonAlert(string context, LoadedCallBack? func, LoadedCallBack? func2, LoadedCallBack? closefunc)
    {
        closeCallBack = closefunc;
        conStr = context ?? "";
        loadedCallBack = func;
        loadedCallBack2 = func2;
        GameUI.instance.Open(kAlertPanel, null);
    }

    public void openCommonTxt(string name, string desc, GameObject? obj)
    {
        conTxtName = name ?? "";
        conTxtDesc = desc ?? "";
        conTipPos = obj != null ? Engine.UI.RectTransformUtility.GetWorldPosition(obj.transform) : Vector3.zero;
        GameUI.instance.Open(kTipPanel, null);
    }

    // Each callback is cleared before it runs, so a callback that opens a new alert keeps the new callbacks.
    public void HandleFunc()
    {
        var cb = loadedCallBack;
        loadedCallBack = null;
        cb?.Invoke();
    }

    public void HandleFunc2()
    {
        var cb = loadedCallBack2;
        loadedCallBack2 = null;
        cb?.Invoke();
    }

    public void CloseFunc()
    {
        var cb = closeCallBack;
        closeCallBack = null;
        cb?.Invoke();
    }
}
