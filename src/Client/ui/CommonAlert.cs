/*
 * Shows the alert whose text and callbacks AlertDataCenter holds. openCommonAlert stores them
 * before it opens the panel, and OnShow then reads them to fill the texts and choose the button
 * layout. Each button handler closes the view first and then has AlertDataCenter run the matching
 * callback. The view keeps no copy of the callbacks, so what runs is whatever AlertDataCenter
 * holds at the moment of the click.
 */
using Engine;

namespace Corvane.UI;

/// <summary>The view of "commonalert": a text with one confirm button or a confirm and cancel pair, and a close button.</summary>
public sealed class CommonAlert : UIView
{
    /// <summary>
    /// The numbers are passed to the panel as element indexes for triggers, texts and images, so
    /// they must match the element order of the panel itself.
    /// </summary>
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

    public const uint kSureTextId = 1001018;
    public const uint kOkTextId = 1007007;
    public const uint kCancelTextId = 1007006;

    private const byte kButtonMask = (byte)UITrigger.MonitoredType.ClickInside;

    private readonly UITrigger.TriggerResponse m_Nothing;
    private readonly UITrigger.TriggerResponse m_SureFunc;
    private readonly UITrigger.TriggerResponse m_OkFunc;
    private readonly UITrigger.TriggerResponse m_CancelFunc;
    private readonly UITrigger.TriggerResponse m_CloseFunc;

    public UIImage? m_SureBtn;
    public UIImage? m_OkBtn;
    public UIImage? m_CancelBtn;

    public CommonAlert(string name) : base(name, EnumPanelGrade.Fourth)
    {
        // Given to the background and the box image, so touching either neither closes the alert
        // nor runs a callback.
        m_Nothing = static (_, _, _) => { };
        m_SureFunc = SureFunc;
        m_OkFunc = OkFunc;
        m_CancelFunc = CancelFunc;
        m_CloseFunc = CloseFunc;
    }

    // An open while shown changes nothing: the panel manager's rule.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        // The panel has to exist by the time this runs; it is used without a null test, whereas
        // each element looked up in it may be missing.
        var pnl = panel!;
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.btn_bg, m_Nothing);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_bg, m_Nothing);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_close, m_CloseFunc);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_sure, m_SureFunc);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_ok, m_OkFunc);
        pnl.AddTrigger(normal, 3, kButtonMask, (int)ElemIndex.btn_cancel, m_CancelFunc);

        pnl.GetUITMPText((int)ElemIndex.text_sure)?.SetText(kSureTextId);
        pnl.GetUITMPText((int)ElemIndex.text_ok)?.SetText(kOkTextId);
        pnl.GetUITMPText((int)ElemIndex.text_cancel)?.SetText(kCancelTextId);
        pnl.GetUITMPText((int)ElemIndex.text_con)?.SetText(AlertDataCenter.instance.conStr);

        m_SureBtn = pnl.GetUIImage((int)ElemIndex.btn_sure);
        m_OkBtn = pnl.GetUIImage((int)ElemIndex.btn_ok);
        m_CancelBtn = pnl.GetUIImage((int)ElemIndex.btn_cancel);

        // The cancel callback alone decides the layout. With func2 null, btn_sure shows and the
        // other two are hidden; with func2 set, btn_ok and btn_cancel show and btn_sure is hidden.
        // A null confirm callback changes nothing here.
        var single = AlertDataCenter.instance.loadedCallBack2 == null;
        Show(m_SureBtn, single);
        Show(m_OkBtn, !single);
        Show(m_CancelBtn, !single);
    }

    private static void Show(UIImage? btn, bool show)
    {
        if (btn == null) return;
        // The image and its trigger are switched together, so a hidden button does not go on
        // reacting to clicks.
        btn.SetActive(show);
        btn.SetTriggerStatus(show);
    }

    // The alert closes before the callback runs, so a callback may open the alert again.
    public void SureFunc(byte monitoredType, Vector2 pos, int index)
    {
        Close();
        AlertDataCenter.instance.HandleFunc();
    }

    /// <summary>
    /// Runs the same confirm callback as SureFunc; the two differ only in the layout their button
    /// belongs to.
    /// </summary>
    public void OkFunc(byte monitoredType, Vector2 pos, int index)
    {
        Close();
        AlertDataCenter.instance.HandleFunc();
    }

    /// <summary>
    /// Takes and clears only the cancel callback. The confirm and close callbacks stay stored until
    /// openCommonAlert overwrites them.
    /// </summary>
    public void CancelFunc(byte monitoredType, Vector2 pos, int index)
    {
        Close();
        AlertDataCenter.instance.HandleFunc2();
    }

    /// <summary>
    /// The close button counts as neither confirm nor cancel: it runs closeCallBack, which the
    /// other buttons do not call. If that is null, the alert just closes.
    /// </summary>
    public void CloseFunc(byte monitoredType, Vector2 pos, int index)
    {
        Close();
        AlertDataCenter.instance.CloseFunc();
    }
}
