/*
 * Fills two texts for the activity currently selected in OutTaskDataCenter: its rule description
 * and its opening period. OnShow reads the selection once and uses that id for both the
 * LoopActivity row and the time lookup, so the two texts describe the same activity.
 */
using System.Globalization;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The rule text and open period of one loop activity ("task_tip_view"), over the task page.</summary>
public sealed class TaskTipView : UIView
{
    public enum ElemIndex
    {
        m_CloseBtn = 0,
        m_TimeTxt = 2,
        m_RuleTxt = 3,
    }

    public const uint kRuleTitle = 1022003;
    public const uint kTimeTitle = 1022002;

    private readonly UITrigger.TriggerResponse m_OnClose;

    public TaskTipView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_OnClose = (_, _, _) => Close();
    }

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, (int)ElemIndex.m_CloseBtn, m_OnClose);

    protected override void OnShow()
    {
        var pnl = panel!;
        var id = OutTaskDataCenter.instance.curSelTypeID;
        // Without a row the rule text still shows its coloured title, followed by nothing.
        var row = ExcelDataManager.instance.GetExcelData<LoopActivity>("LoopActivity", id, true);
        var text = ExcelDataManager.instance;
        pnl.GetUITMPText((int)ElemIndex.m_RuleTxt)?.SetText(
            "<color=#FF9800>" + text.GetText(kRuleTitle) + "</color> " + (row?.Des ?? ""));

        // A null result blanks the whole line, title included. Otherwise entry 0 is the opening
        // stamp and entry 1 the closing one, so the array needs at least two entries.
        var time = OutTaskDataCenter.instance.GetActivityTime(id);
        pnl.GetUITMPText((int)ElemIndex.m_TimeTxt)?.SetText(time == null ? "" : string.Format(CultureInfo.InvariantCulture,
            "<color=#FF9800>{0}</color> {1}-{2}", text.GetText(kTimeTitle),
            TimeCtrl.TimeStamp2LocalDateTime(time[0], "[Task] openTime"), TimeCtrl.TimeStamp2LocalDateTime(time[1], "[Task] closeTime")));
    }
}
