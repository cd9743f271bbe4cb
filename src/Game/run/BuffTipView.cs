/*
 * Shows the buff selected in LevelDataCenter. While the panel is shown, a change of selection
 * redraws everything through UpdateBuffInfo, and the hooked UpdateTime refreshes only the time
 * left. Name and description come from the Buff table, the time from the synced buff entries.
 */
using System.Globalization;

namespace Corvane.Run;

/// <summary>"buff_tip_view": name, description and time left of the buff whose HUD slot was touched.</summary>
public sealed class BuffTipView : UIView
{
    public const float kRise = 150f;
    private const string kTimeFormat = "{0:0}秒";

    private readonly Action m_UpdateBuffInfo;
    private readonly Action m_UpdateTime;

    private UIImage? m_CloseBtn;
    private UIImage? m_Root;
    private UITMPText? m_BuffName;
    private UITMPText? m_BuffTime;
    private UITMPText? m_BuffDesc;

    public BuffTipView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_UpdateBuffInfo = UpdateBuffInfo;
        m_UpdateTime = UpdateTime;
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_CloseBtn = pnl.GetUIImage(0);
        m_Root = pnl.GetUIImage(1);
        m_BuffName = pnl.GetUITMPText(2);
        m_BuffTime = pnl.GetUITMPText(3);
        m_BuffDesc = pnl.GetUITMPText(4);
    }

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, 0, UITouch.OnClick(Close));

    protected override void OnShow()
    {
        // Hook and listener live exactly as long as the panel is shown, whoever ends it.
        Listen(MsgEnum.UpdateSelBuffId, m_UpdateBuffInfo);
        Hook(m_UpdateTime);
        UpdateBuffInfo();
    }

    protected override void OnOpenAgain() => UpdateBuffInfo();

    public void UpdateBuffInfo()
    {
        var data = LevelDataCenter.instance;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Buff>("Buff", data.selBuffID, true);
        // Without a table row both texts are blanked, so the previous buff's words do not remain.
        m_BuffName?.SetText(row?.Name ?? "");
        m_BuffDesc?.SetText(row?.Desc ?? "");
        UpdateTime();
        m_Root?.SetWorldPos(data.buffPos.x, data.buffPos.y + kRise);
    }

    public void UpdateTime()
    {
        if (!TimeCtrl.timeMultiple_0p3 || m_BuffTime == null) return;
        var data = LevelDataCenter.instance;
        // A buff that has left the list keeps the last time shown.
        if (!data.pSyncBuffElemDict.TryGetValue(data.selBuffID, out var buff)) return;
        // Both stamps are in milliseconds; an entry whose end is not after its start has no
        // duration to count, so the time is left blank.
        if (buff.endTime - buff.startTime < 1)
        {
            m_BuffTime.SetText("");
            return;
        }

        // Converts the end to seconds to match the level clock: an endTime of 65000 at time 60.4
        // leaves 4.6, shown rounded as 5.
        var left = buff.endTime * 0.001 - data.levelData.time;
        m_BuffTime.SetText(string.Format(CultureInfo.InvariantCulture, kTimeFormat, left));
    }
}
