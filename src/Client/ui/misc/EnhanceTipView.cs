/*
 * Runs a panel whose text lines step downward and set off an effect near the bottom. OnShow fills
 * the tip data, binds the panel's elements, adds the click triggers and hooks Update, which passes
 * each bound text to RollText on the ticks that TimeCtrl flags. The stage of a line follows from
 * its current y, while font size and alpha build up in the text element itself. Close recycles the
 * effect and resets the texts.
 */
using Engine;

namespace Corvane.UI;

/// <summary>
/// The view of "enhance_tip_view": up to fifteen texts that roll down every tenth of a second, appear,
/// shrink and fade, and vanish with an effect, over an effect picture. A click on the tip text closes it.
/// </summary>
public sealed class EnhanceTipView : UIView
{
    public const string kPanelId = "enhance_tip_view";
    public const float kShowPoint = 455.0f;
    public const float kScalePoint = 335.0f;
    public const float kFxPoint = 215.0f;
    /// <summary>
    /// Distance per tick, not per second: at ten ticks a second a line falls 150.
    /// </summary>
    public const float kRollSpeed = 15.0f;
    public const float kFontScale = 2.0f;
    public const float kAlphaScale = 0.8f;
    public const int kMaxSize = 15;
    public const uint kFxId = 109;
    private const float kEndPoint = 190f;

    public static float s_InitY;
    public static float s_InitX;

    private readonly UITrigger.TriggerResponse m_FxClick;
    private readonly UITrigger.TriggerResponse m_CloseAction;
    private readonly Action m_Update;

    public UIRawImage? m_FxTip;
    public UITMPText? m_TxtTip;
    public readonly List<UITMPText> m_TmpList = new(kMaxSize);
    public readonly List<TipData> m_TipDatas = new();

    public EnhanceTipView(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_FxClick = FxClick;
        m_CloseAction = CloseAction;
        m_Update = Update;
    }

    // An open while shown changes nothing: the panel manager's rule.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        var pnl = panel!;
        EnhanceTipDataCenter.instance.enhanceMsg = new List<string> { "测试啊啊啊", "测试啊啊啊2", "测试啊啊啊3", "测试啊啊啊4", "测试啊啊啊5", "测试啊啊啊6" };
        // BindElem reads m_TipDatas, so the rows must exist first; it also binds m_FxTip, which
        // SetFx needs below.
        EnhanceTipDataCenter.instance.InitTipDatas(m_TipDatas);
        BindElem();
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, 146, 0, m_FxClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, 146, 1, m_CloseAction);
        m_FxTip?.SetFx(kFxId);
        Hook(m_Update);
    }

    public void BindElem()
    {
        if (panel == null) return;
        m_TxtTip = panel.GetUITMPText(1);
        m_FxTip = panel.GetUIRawImage(0);
        m_TmpList.Clear();
        // Elements 2 to 16 are the texts. With six rows, the sixth gets its words here but stays
        // inactive until RollText shows it. A missing element is skipped, which shifts later list
        // indexes down.
        for (var i = 0; i < kMaxSize; i++)
        {
            var text = panel.GetUITMPText(i + 2);
            if (text == null) continue;
            if (i < m_TipDatas.Count) text.SetText(m_TipDatas[i].tipContent);
            text.SetActive(i < 5);
            m_TmpList.Add(text);
        }
    }

    public void Update()
    {
        if (!TimeCtrl.timeMultiple_0p1) return;
        for (var i = 0; i < m_TmpList.Count; i++) RollText(m_TmpList[i]);
    }

    /// <summary>
    /// The thresholds are tested against the y from before the step. A line at y 330 with font size
    /// 36 and alpha 1 is shown, goes to 34 and 0.8, and is placed at 315; below 190 it is left
    /// alone.
    /// </summary>
    public void RollText(UITMPText text)
    {
        var rt = text.rectTransform;
        var y = rt != null ? rt.position.y : text.transform.position.y;
        var f = text.GetFontSize();
        var a = text.GetAlpha();
        if (y < kEndPoint) return;
        if (y <= kShowPoint) text.SetActive(true);
        if (y <= kScalePoint)
        {
            text.SetFontSize(f - kFontScale);
            text.SetAlpha(a * kAlphaScale);
        }

        text.SetAnchoredPos(s_InitX, y - kRollSpeed);
        if (y <= kFxPoint)
        {
            text.SetAlpha(0f);
            // While the image still holds this id, SetFx re-shows the effect rather than creating
            // another.
            m_FxTip?.SetFx(kFxId);
        }
    }

    public void FxClick(byte monitoredType, Vector2 pos, int elemIndex)
    {
    }

    public void CloseAction(byte monitoredType, Vector2 pos, int elemIndex)
    {
        if (monitoredType != (byte)UITrigger.MonitoredType.ClickInside) return;
        Close();
        // The lobby refreshes (the daily-box info request, whose reply reopens the lobby's main panel).
        ClientSeams.enhanceTipRefreshLobby.Get()?.Invoke();
    }

    public override void Close()
    {
        m_FxTip?.RecycleFx();
        // RollText changes these values step by step, so the start layout, spaced as in
        // InitTipDatas, is put back before the panel closes.
        for (var i = 0; i < m_TmpList.Count; i++)
        {
            var text = m_TmpList[i];
            text.SetAnchoredPos(s_InitX, 250 + 60 * i);
            text.SetColor(Color.white);
            text.SetFontSize(36);
            text.SetActive(false);
        }

        base.Close();
    }
}
