/*
 * Runs the on-screen panel of a timed task chain. OnShow builds the list from the room's tasks and
 * hooks OnUpdate, which redraws the countdown. Drawing a cell whose task is in progress or ready
 * stores its index in m_CurIndex, and the description, the connectors, the hand-in request and the
 * task updates all work from that value. A hand-in changes no state here: the task data is
 * replaced by the room, whose UpdateDimensionTask message then refreshes the panel. Leaving goes
 * through a confirmation that asks the level manager to end the run.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "dimension_main_view": the dimension challenge's task chain under its time limit; the finished
/// task is handed in from its description or node, and the exit ends the challenge after asking.
/// </summary>
public sealed class DimensionMainView : UIView
{
    /// <summary>
    /// Each value is the index under which the panel holds that element, so a number must change
    /// together with the panel's own element order.
    /// </summary>
    public enum ElemIndex
    {
        m_Progress = 4,
        m_TaskList = 5,
        m_TaskNameBg = 6,
        m_ExitBtn = 7,
        m_RewardBtn = 9,
        m_TaskName = 12,
        m_DimensionName = 13,
        m_TimeTxt = 14,
        m_ExitTxt = 15,
        m_RewardTxt = 16,
        m_ExitUIFx = 17,
    }

    public const uint kDoneLink = 1130019;
    public const uint kOpenLink = 1130020;
    public const uint kReadyFx = 112;
    public const uint kAllDoneFx = 113;
    public const string kCell = "dimension_list_item";
    private const float kCellSize = 120;
    /// <summary>
    /// Row of the constant table that OnShow reads as the challenge's limit in seconds.
    /// </summary>
    private const uint kLimitConst = 1092;
    private const uint kExitAskText = 1027018;
    private const string kGreen = "<color=#6ee1a7>";
    /// <summary>
    /// Task states as compared with PDupTask.state. A missing task counts as state 0, which matches
    /// none of them. kHandedIn must stay equal to DimensionRoomData.kTaskHandedIn, by which
    /// IsAllTaskFinish judges the same tasks.
    /// </summary>
    private const long kInProgress = 1;
    private const long kReady = 2;
    private const long kHandedIn = 3;

    private readonly Vector2 m_NormalSize = new(60, 60);
    private readonly Vector2 m_SelSize = new(72, 72);
    private readonly Vector2 m_IconNormalSize = new(38, 34);
    private readonly Vector2 m_IconSelSize = new(46, 42);
    private double m_RoomSeconds;
    /// <summary>
    /// Zero-based position of the current task. InitCell alone assigns it, as a side effect of
    /// drawing, so it is 0 until a cell with a task in progress or ready has been drawn. Requests
    /// send it plus one.
    /// </summary>
    private int m_CurIndex;
    private bool m_AllTaskFinish;
    /// <summary>
    /// Last whole second written to the text. int.MinValue can't equal a drawn value, since those
    /// start at 0, and so forces the next draw.
    /// </summary>
    private int m_ShownSeconds = int.MinValue;
    /// <summary>
    /// One slot per second of an hour, filled on first use by TimeText.
    /// </summary>
    private readonly string[] m_TimeTexts = new string[60 * 60];

    private UIImage? m_Progress, m_TaskNameBg, m_ExitBtn, m_RewardBtn;
    private UIScroll? m_TaskList;
    private UITMPText? m_TaskName, m_DimensionName, m_TimeTxt, m_ExitTxt;
    private UIRawImage? m_ExitUIFx;

    private readonly Action m_Update;
    private readonly Action m_UpdateDimensionTask;
    private readonly Action m_OnRoomChange;
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;
    private readonly UITrigger.TriggerResponse m_ClickListFunc;
    private readonly UITrigger.TriggerResponse m_SubmitClick;
    private readonly UITrigger.TriggerResponse m_ExitClick;

    public DimensionMainView(string name) : base(name, EnumPanelGrade.Second)
    {
        // The delegates are made once and kept, so that each Listen, Hook and AddTrigger call
        // passes the same instance instead of a new one.
        m_Update = OnUpdate;
        m_UpdateDimensionTask = UpdateDimensionTask;
        m_OnRoomChange = OnRoomChange;
        m_UpdataAction = UpdataAction;
        m_ClickAction = ClickAction;
        m_ClickListFunc = ClickListFunc;
        m_SubmitClick = UITouch.OnClick(SubmitTaskFunc);
        m_ExitClick = UITouch.OnClick(OnExitFunc);
    }

    public int curIndex => m_CurIndex;

    private static DimensionRoomData? room => LevelDataCenter.instance.dimensionRoomData;

    public override void Close()
    {
        m_ExitUIFx?.RecycleFx();
        RecycleCellFx();
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_Progress = pnl.GetUIImage((int)ElemIndex.m_Progress);
        m_TaskList = pnl.GetUIScroll((int)ElemIndex.m_TaskList);
        m_TaskNameBg = pnl.GetUIImage((int)ElemIndex.m_TaskNameBg);
        m_ExitBtn = pnl.GetUIImage((int)ElemIndex.m_ExitBtn);
        m_RewardBtn = pnl.GetUIImage((int)ElemIndex.m_RewardBtn);
        m_TaskName = pnl.GetUITMPText((int)ElemIndex.m_TaskName);
        m_DimensionName = pnl.GetUITMPText((int)ElemIndex.m_DimensionName);
        m_TimeTxt = pnl.GetUITMPText((int)ElemIndex.m_TimeTxt);
        m_ExitTxt = pnl.GetUITMPText((int)ElemIndex.m_ExitTxt);
        m_ExitUIFx = pnl.GetUIRawImage((int)ElemIndex.m_ExitUIFx);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateDimensionTask, m_UpdateDimensionTask);
        Listen(MsgEnum.RoomEnter, m_OnRoomChange);
        // Starting trigger for the description; InitCell replaces it with one at a higher order
        // once a current task is drawn.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_TaskName, m_SubmitClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.m_TaskList, m_ClickListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, (int)ElemIndex.m_ExitBtn, m_ExitClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.m_RewardBtn, static (_, _, _) => { });
    }

    protected override void OnShow()
    {
        var data = room;
        m_DimensionName?.SetText(data?.name ?? "");
        m_RoomSeconds = RunTables.ConstInt(kLimitConst);
        // The dictionary gives the number of cells while InitCell reads tasks by list position.
        // The two agree because DimensionRoomData.Apply adds a new task to both. Without room data
        // the list is empty.
        var count = data?.dimensionTaskDict.Count ?? 0;
        var names = new string[count];
        var sizes = new float[count];
        for (var k = 0; k < count; k++)
        {
            names[k] = kCell;
            sizes[k] = kCellSize;
        }

        m_TaskList?.InitList(names, sizes, sizes, m_UpdataAction, m_ClickAction, 1);
        // The list keeps its cells only once built; the connectors are set again over all of them.
        SetProgress();
        // Time left is the limit minus the time since the start stamp; the stamp is multiplied by
        // 0.001 to match the level clock's seconds. With a limit of 600, a level time of 1000 and
        // a stamp of 900000, 100 seconds have passed and 500 remain.
        var remaining = m_RoomSeconds - (LevelDataCenter.instance.levelData.time - DimensionDataCenter.instance.challengeTStamp * 0.001);
        m_ShownSeconds = int.MinValue;
        DrawCountdown(remaining);
        Hook(m_Update);
        // Must come before OnRoomChange: DrawAllFinish may switch the exit effect on, and
        // OnRoomChange then has the last word, hiding it outside the dimension room.
        DrawAllFinish();
        OnRoomChange();
    }

    private void DrawAllFinish()
    {
        // No room data counts as all finished, and so does a room with no tasks, because
        // IsAllTaskFinish finds none that is open. In both cases the description and its
        // background are hidden.
        m_AllTaskFinish = room?.IsAllTaskFinish() ?? true;
        m_TaskName?.SetActive(!m_AllTaskFinish);
        m_TaskNameBg?.SetActive(!m_AllTaskFinish);
        if (!m_AllTaskFinish) return;
        m_ExitUIFx?.SetFx(kAllDoneFx);
        m_ExitUIFx?.SetActive(true);
    }

    private void OnUpdate()
    {
        // Skips ticks on which the time flag is not set, so bar and text are redrawn less often
        // than the hook fires.
        if (panel == null || !TimeCtrl.timeMultiple_0p6) return;
        var elapsed = (float)(LevelDataCenter.instance.levelData.time - DimensionDataCenter.instance.challengeTStamp * 0.001);
        DrawCountdown((float)m_RoomSeconds - elapsed);
    }

    private void DrawCountdown(double remaining)
    {
        // The bar follows the exact fraction on each call, while the text below changes only with
        // the whole second. A limit of 0 gives an empty bar instead of a division by zero.
        m_Progress?.SetFillAmount(m_RoomSeconds > 0 ? (float)(remaining / m_RoomSeconds) : 0);
        // Time that has run out shows as 0; the upper cap keeps the cast to int from overflowing.
        var seconds = remaining > 0 ? (int)Math.Min(TimeClamp.Seconds(remaining, "[Dimension] time left"), int.MaxValue) : 0;
        if (seconds == m_ShownSeconds) return;
        m_ShownSeconds = seconds;
        m_TimeTxt?.SetText(TimeText(seconds));
    }

    // "mm:ss" of whole seconds; minutes past the hour wrap. Texts are kept, so a tick allocates nothing.
    private string TimeText(int seconds)
    {
        // 3725 seconds give k = 125 and the text "02:05", the same slot that 125 seconds uses.
        var k = seconds % m_TimeTexts.Length;
        return m_TimeTexts[k] ??= TextFormatter.Format("{0:00}:{1:00}", k / 60, k % 60);
    }

    /// <summary>The task chain is dragged: press, move and release.</summary>
    private void ClickListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_TaskList, type, pos, true);

    private void UpdataAction(int i, UICell cell) => InitCell(cell, i);

    /// <summary>Task cell <paramref name="i"/> (1-based) draws the task at position i - 1.</summary>
    private void InitCell(UICell cell, int i)
    {
        var task = room?.GetPDupTask(i - 1);
        var count = room?.pDupTaskIDList.Count ?? 0;
        var state = task?.state ?? 0;
        var link = cell.GetUIImage(0);
        var mark = cell.GetUIImage(1);
        var frame = cell.GetUIImage(2);
        var icon = cell.GetUIImage(3);
        var fx = cell.GetUIRawImage(5);
        cell.GetUIImage(4)?.SetActive(state == kHandedIn);
        // The connector leads to the next task, so the last cell has none: with three tasks, cells
        // 1 and 2 show it and cell 3 does not.
        link?.SetActive(i < count);
        fx?.SetActive(state == kReady);
        if (state is kInProgress or kReady)
        {
            frame?.SetSize(m_SelSize);
            icon?.SetSize(m_IconSelSize);
            icon?.SetAlpha(1);
            mark?.SetActive(true);
            // This makes the cell the current one. Should several tasks be in progress or ready,
            // the cell drawn last wins.
            m_CurIndex = cell.index;
            if (m_TaskName != null && panel != null)
            {
                // The old trigger goes first, so that redrawing the cell doesn't leave a second
                // one that would send the hand-in twice.
                m_TaskName.RemoveTrigger();
                m_TaskName.RefreshUIRect();
                // Order 3 within the panel, so the description stays above lower grades' triggers.
                m_TaskName.AddTrigger(UITrigger.TriggerType.UINormal, 3 + panel.GetSortingOrder(), UITouch.kClick, m_SubmitClick);
            }

            // The task can't be null here, since a missing one has state 0 and takes the other
            // branch.
            var desc = TaskDesc(task!);
            if (state == kReady)
            {
                m_TaskName?.SetText(kGreen + desc + "</color>");
                link?.SetSprite(kDoneLink);
                fx?.SetFx(kReadyFx);
            }
            else
            {
                m_TaskName?.SetText(desc);
                link?.SetSprite(kOpenLink);
            }
        }
        else
        {
            frame?.SetSize(m_NormalSize);
            icon?.SetSize(m_IconNormalSize);
            icon?.SetAlpha(0.2f);
            mark?.SetActive(false);
        }

        // Drawing the last cell is the point where m_CurIndex is known for the whole chain, so the
        // connectors are set from here.
        if (i == count) SetProgress();
    }

    // A task whose Target row is missing shows an empty description.
    private static string TaskDesc(PDupTask task)
    {
        var row = ExcelDataManager.instance.GetExcelData<Target>("Target", (uint)task.targetId, true);
        return row == null ? "" : TextFormatter.Format(row.Desc, task.progress);
    }

    private void SetProgress() => SetProgress(m_TaskList, m_CurIndex);

    /// <summary>Connectors after the current task show the open link, those before it the done link.</summary>
    public static void SetProgress(UIScroll? list, int curIndex)
    {
        if (list == null) return;
        foreach (var c in list.GetCellData())
        {
            // The current cell is skipped because InitCell chose its connector by task state. With
            // curIndex 1 of four cells, cell 0 gets the done link, cells 2 and 3 the open link.
            if (c.uicell == null || c.uicell.index == curIndex) continue;
            c.uicell.GetUIImage(0)?.SetSprite(c.uicell.index > curIndex ? kOpenLink : kDoneLink);
        }
    }

    private void SubmitTaskFunc()
    {
        var task = room?.GetPDupTask(m_CurIndex);
        // Clicks on the description while the task is still in progress, or when no task exists at
        // the index, send nothing.
        if (task == null || task.state != kReady) return;
        // The request counts tasks from 1, so index 0 is sent as 1.
        NetSender.instance.Send(Protocol.SubmitTask.Tag, new SubmitTask.request { index = m_CurIndex + 1 });
        if (m_TaskList == null) return;
        foreach (var c in m_TaskList.GetCellData())
        {
            if (c.uicell == null) continue;
            CDebug.Log(TextFormatter.Format("cell.index:{0} + m_CurIndex:{1}", c.uicell.index, m_CurIndex));
            if (c.uicell.index != m_CurIndex) continue;
            CDebug.Log("回收");
            // The ready effect is given back as soon as the request is sent, without waiting for
            // the answer.
            c.uicell.GetUIRawImage(5)?.RecycleFx();
        }
    }

    private void ClickAction(int i, UICell cell, Vector2 pos)
    {
        var task = room?.GetPDupTask(i - 1);
        if (task == null || task.state != kReady) return;
        var frame = cell.GetUIImage(2);
        // A tap counts only inside the frame image, not on the rest of the cell such as its
        // connector.
        if (frame == null || !frame.uiRect.Contains(pos)) return;
        NetSender.instance.Send(Protocol.SubmitTask.Tag, new SubmitTask.request { index = m_CurIndex + 1 });
    }

    private void UpdateDimensionTask()
    {
        // Runs once for each replaced task, not once per message, so it has to stand being
        // repeated. It looks at the current task alone, and leaves m_CurIndex as it is.
        if (panel == null) return;
        var data = room;
        var task = data?.GetPDupTask(m_CurIndex);
        if (task != null)
        {
            switch (task.state)
            {
                case kReady:
                    foreach (var c in m_TaskList?.GetCellData() ?? new List<UIScroll.CellData>())
                        if (c.uicell != null && c.uicell.index == m_CurIndex) c.uicell.GetUIRawImage(5)?.SetFx(kReadyFx);
                    m_TaskName?.SetText(kGreen + TaskDesc(task) + "</color>");
                    break;
                case kHandedIn:
                    m_TaskList?.StartAt(1);
                    break;
                case kInProgress:
                    m_TaskName?.SetText(TaskDesc(task));
                    break;
            }
        }

        DrawAllFinish();
    }

    private void OnRoomChange()
    {
        if (panel == null) return;
        var inside = LevelDataCenter.instance.levelData.curRoomType == RoomType.Dimension;
        m_ExitBtn?.SetActive(inside);
        m_ExitTxt?.SetActive(inside);
        m_ExitUIFx?.SetActive(inside);
    }

    private void RecycleCellFx()
    {
        if (m_TaskList == null) return;
        foreach (var c in m_TaskList.GetCellData()) c.uicell?.GetUIRawImage(5)?.RecycleFx();
    }

    private void OnExitFunc()
    {
        var text = ExcelDataManager.instance.GetText(kExitAskText);
        // The first callback confirms: it requests the end, then closes this view and the alert.
        // The other two close just the alert and leave the challenge running.
        AlertDataCenter.instance.openCommonAlert(text, () =>
        {
            LevelMgr.instance.ReqSetDupEnd();
            Close();
            GameUI.instance.Close("commonalert");
        }, () => GameUI.instance.Close("commonalert"), () => GameUI.instance.Close("commonalert"));
    }
}
