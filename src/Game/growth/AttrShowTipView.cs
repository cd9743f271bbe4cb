/*
 * Shows the description of one entry and moves its background to a stored height. The id, the kind
 * of entry and the position are read from AttrDataCenter, so they must be set there before the
 * view opens or UpdateAttrTipView is dispatched. OnBind fetches the elements; OnShow draws once,
 * and the message draws again while the tip is up.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The detail tip of one attribute or species of the sheet ("attr_tip_view").</summary>
public sealed class AttrShowTipView : UIView
{
    public enum ElemIndex
    {
        m_CloseBtn = 0,
        m_Bg = 1,
        m_DetailTxt = 2,
    }

    private readonly Action m_OnUpdate;
    private readonly UITrigger.TriggerResponse m_OnClose;

    public UIImage? m_CloseBtn, m_Bg;
    public UITMPText? m_DetailTxt;

    public AttrShowTipView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_OnUpdate = UpdateContent;
        m_OnClose = (_, _, _) => Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_CloseBtn = pnl.GetUIImage((int)ElemIndex.m_CloseBtn);
        m_Bg = pnl.GetUIImage((int)ElemIndex.m_Bg);
        m_DetailTxt = pnl.GetUITMPText((int)ElemIndex.m_DetailTxt);
    }

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, (int)ElemIndex.m_CloseBtn, m_OnClose);

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateAttrTipView, m_OnUpdate);
        UpdateContent();
    }

    public void UpdateContent()
    {
        var model = AttrDataCenter.instance;
        var id = model.GetShowAttrTipID();
        // A showType of 1 looks the id up in Attr, other values in Species; a missing row gives an
        // empty text.
        var text = model.showType == 1
            ? ExcelDataManager.instance.GetExcelData<Attr>("Attr", id, true)?.Info
            : ExcelDataManager.instance.GetExcelData<Species>("Species", id, true)?.Info;
        m_DetailTxt?.SetText(text ?? "");
        if (m_Bg == null) return;
        var at = m_Bg.transform.position;
        // Only the height follows the stored position; x stays as it is.
        m_Bg.SetWorldPos(at.x, model.GetShowAttrTipPos().y);
    }
}
