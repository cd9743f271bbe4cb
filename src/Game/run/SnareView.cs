/*
 * Keeps one snare's tip on screen and sends the activation request when it is touched. ShowTips
 * stores the snare's ids and world position, switches the loaded panel on and places it; while the
 * view is shown, OnUpdate repeats the placement through UpdatePos. A touch sends the stored ids
 * and then hides the tip. Hiding switches off drawing and triggers but keeps the panel, so a later
 * ShowTips can reuse it.
 */
using Engine;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "snare_pnl": open while the lead is in the dimension room; shows the confirmation tip of a snare
/// 110 screen units below it, following the camera, and sets the snare off when the tip is touched.
/// </summary>
public sealed class SnareView : UIView, ISnareTips
{
    private readonly Action m_Update;

    public readonly Vector3 m_TipsFixedPos = new(0f, -110f, 0f);
    public uint m_SnareId;
    public uint m_SnareUid;
    public Vector3 m_SnareWorldPos;
    private UIPanel? m_Pnl;
    private UIImage? m_Bg;
    private UITMPText? m_Txt;

    public SnareView(string name) : base(name, EnumPanelGrade.First) => m_Update = OnUpdate;

    public string m_Name => name;

    protected override void OnBind(UIPanel pnl)
    {
        m_Bg = pnl.GetUIImage(0);
        m_Txt = pnl.GetUITMPText(1);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_Pnl = pnl;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, 0, UITouch.OnClick(() =>
        {
            ReqActiveSnare();
            HideTips();
        }));
        HideTips();
    }

    protected override void OnShow() => Hook(m_Update);

    protected override void OnOpenAgain() { }

    /// <summary>
    /// Without the panel, ShowTips, HideTips and UpdatePos return without effect until OnLoad
    /// supplies one.
    /// </summary>
    protected override void OnHide() => m_Pnl = null;

    public void ShowTips(uint snareId, uint snareUid, Vector3 worldPos, string txt)
    {
        if (m_Pnl == null) return;
        m_SnareId = snareId;
        m_SnareUid = snareUid;
        m_SnareWorldPos = worldPos;
        SetShown(m_Pnl, true);
        m_Txt?.SetText(txt);
        // Places the tip at once, since OnUpdate waits for its time flag and would leave the old
        // position visible until then.
        UpdatePos();
    }

    public void HideTips()
    {
        if (m_Pnl != null) SetShown(m_Pnl, false);
    }

    private static void SetShown(UIPanel pnl, bool show)
    {
        var canvas = pnl.canvasArray.Length > 0 ? pnl.canvasArray[0] : null;
        if (canvas != null) canvas.enabled = show;
        pnl.SetAllTriggerStatus(show);
    }

    public void ReqActiveSnare() =>
        NetSender.instance.Send(Protocol.ActivateSnareEffect.Tag, new ActivateSnareEffect.request { uid = m_SnareUid, snareId = m_SnareId });

    private void OnUpdate()
    {
        if (TimeCtrl.timeMultiple_0p033) UpdatePos();
    }

    public void UpdatePos()
    {
        var cam = MainCamera.instance?.camera;
        if (m_Pnl == null || cam == null) return;
        // The offset is added after projection, so it stays 110 screen units at any distance:
        // (400, 300) becomes (400, 190).
        var screen = cam.WorldToScreenPoint(m_SnareWorldPos) + m_TipsFixedPos;
        m_Bg?.SetWorldPos(screen.x, screen.y);
        m_Txt?.SetWorldPos(screen.x, screen.y);
    }
}
