using Engine;

namespace Corvane.UI;

/// <summary>The view of "common_tip_view": a title and a description in a box sized to the text, next to the touched object.</summary>
public sealed class CommonTip : UIView
{
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        line_bg = 2,
        txt_name = 3,
        txt_desc = 4,
    }

    private readonly UITrigger.TriggerResponse m_CloseFunc;

    public UIImage? m_ImgBg;
    public UIImage? m_ImgLine;

    public CommonTip(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_CloseFunc = CloseFunc;
    }

    /// <summary>The box height for a description of <paramref name="length"/> text units.</summary>
    public static int BoxHeight(int length) => 30 * (length / 13) + 30 + 140;

    // An open while shown changes nothing: the panel manager's rule.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        var pnl = panel!;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, (byte)UITrigger.MonitoredType.ClickInside, (int)ElemIndex.btn_close, m_CloseFunc);
        var data = AlertDataCenter.instance;
        pnl.GetUITMPText((int)ElemIndex.txt_name)?.SetText(data.conTxtName);
        pnl.GetUITMPText((int)ElemIndex.txt_desc)?.SetText(data.conTxtDesc);
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.img_bg);
        m_ImgLine = pnl.GetUIImage((int)ElemIndex.line_bg);

        var h = BoxHeight(data.conTxtDesc.Length);
        var boxWidth = Width(m_ImgBg);
        m_ImgBg?.SetSize(new Vector2(boxWidth, h));
        m_ImgLine?.SetSize(new Vector2(Width(m_ImgLine), h));

        var anchor = data.conTipPos;
        if (anchor == Vector3.zero || m_ImgBg == null) return;
        var x = anchor.x + boxWidth > Screen.width ? Screen.width - boxWidth : anchor.x;
        var y = anchor.y - h < 0 ? h : anchor.y;
        m_ImgBg.SetWorldPos(x, y);
    }

    private static float Width(UIImage? img) => img?.rectTransform?.rect.width ?? 0f;

    public void CloseFunc(byte monitoredType, Vector2 pos, int index) => Close();
}
