/*
 * Shows a second-grade panel with a scroll list, whose triggers close it from its button, pass
 * drags to the list and answer clicks on the panel area with an empty response. The constructor
 * builds the delegates, OnBind fetches the list, and OnLoad attaches the delegates to the panel's
 * elements.
 */
using Engine;

namespace Corvane.Lobby;

/// <summary>The prize pool page ("lottery_pool_view") over the lottery page; its list content comes with the panel.</summary>
public sealed class LotteryPoolView : UIView
{
    public enum ElemIndex
    {
        panel_area = 0,
        btn_close = 1,
        pool_list = 5,
    }


    private readonly UITrigger.TriggerResponse m_OnClose;
    private readonly UITrigger.TriggerResponse m_OnDrag;
    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };
    private UIScroll? m_PoolList;

    public LotteryPoolView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnClose = (_, _, _) => Close();
        // The field is read when a drag arrives, so this delegate can be built before OnBind fills
        // it.
        m_OnDrag = (type, pos, _) => m_PoolList?.OnDragTouch(type, pos);
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_PoolList = pnl.GetUIScroll((int)ElemIndex.pool_list);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, (byte)UITrigger.MonitoredType.ClickInside, (int)ElemIndex.btn_close, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.pool_list, m_OnDrag);
        pnl.AddTrigger(normal, 1, (byte)UITrigger.MonitoredType.ClickInside, (int)ElemIndex.panel_area, m_Nothing);
    }
}
