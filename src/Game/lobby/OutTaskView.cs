/*
 * Fills an activity page from two scroll lists: tabs from the shared model's activity ids, and
 * rows from the target list of the chosen tab. OnShow settles the tab index, its id and its
 * targets, then fills both lists, whose draw callbacks paint cells by 1-based position. A click on
 * a tab swaps the targets and rebuilds the rows. A claim click notes the target, its row and its
 * activity before the request goes out, and the reward message uses those notes to mark the target
 * claimed and sort again. Meanwhile a frame hook keeps the remaining time current.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>
/// The loop-task page ("out_task_view"): activity tabs and the selected activity's target rows with
/// their rewards, claim buttons and remaining time.
/// </summary>
public sealed class OutTaskView : UIView
{
    public enum ElemIndex
    {
        m_TipIcon = 2,
        m_TaskTypeList = 3,
        m_TaskItemList = 4,
        m_BackBg = 5,
        m_BackIcon = 6,
        m_TaskTip = 9,
        m_TitleTxt = 11,
        m_FxRawImg = 12,
    }

    public const string kTypeCell = "task_type_list";
    public const string kContentCell = "task_content_list";
    public const int kRewardCount = 4;
    public const uint kFxId = 32003;
    public const uint kCellAudio = 1001;

    // Cell elements.
    public const int kTabMark = 0;
    public const int kTabName = 1;
    public const int kRowButton = 21;
    public const int kRowButtonText = 22;
    public const int kRowDesc = 23;
    public const int kRowTime = 24;
    /// <summary>
    /// Each reward slot takes five cell elements, so slots 0 to 3 have frames at 1, 6, 11 and 16,
    /// icons at 2, 7, 12 and 17, and amounts at 5, 10, 15 and 20. The button and text elements of
    /// the row start right after, at 21.
    /// </summary>
    public static int RewardFrame(int k) => 1 + 5 * k;
    public static int RewardIcon(int k) => 2 + 5 * k;
    public static int RewardAmount(int k) => 5 + 5 * k;

    public const uint kClaimSprite = 1030030;
    public const uint kClaimedSprite = 1030031;
    public const uint kGoingSprite = 1030032;
    public const uint kClaimText = 1022004;
    public const uint kGoingText = 1022005;
    public const uint kClaimedText = 1022006;
    public const uint kDaysText = 1022001;
    public const uint kHoursText = 1022009;
    private const double kDay = 86400.0;


    private readonly Action m_OnFrame;
    private readonly Action m_OnTaskReward;
    private readonly Action<int, UICell> m_DrawTab;
    private readonly Action<int, UICell, Vector2> m_OnTab;
    private readonly Action<int, UICell> m_DrawRow;
    private readonly Action<int, UICell, Vector2> m_OnRow;
    private readonly UITrigger.TriggerResponse m_OnTypeDrag;
    private readonly UITrigger.TriggerResponse m_OnItemDrag;
    private readonly UITrigger.TriggerResponse m_OnBack;
    private readonly UITrigger.TriggerResponse m_OnTip;
    /// <summary>
    /// Keyed by the reward id of a target's row, not by the target id, so targets with the same
    /// bundle share one entry. OnShow empties it.
    /// </summary>
    private readonly Dictionary<uint, ItemCountPairs> m_Pairs = new();
    private string? m_TickText;
    private long m_TickMinute;

    // What a reused cell looked like in its template, so a row of unknown state shows that look.
    private Engine.UI.Sprite? m_TemplateButtonSprite;
    /// <summary>
    /// Doubles as the flag that the template look was taken: null means not yet, and a missing
    /// label is stored as an empty text so that the capture runs once.
    /// </summary>
    private string? m_TemplateButtonText;

    /// <summary>
    /// Zero-based, while the list callbacks hand out positions from 1, so position 3 is index 2
    /// here.
    /// </summary>
    public int m_CurTypeIdx;
    public uint m_CurID;
    public List<PActivityTarget>? m_CurTargetList;
    /// <summary>
    /// The target whose claim awaits its reply; 0 means none is pending.
    /// </summary>
    public uint m_CurTargetId;
    /// <summary>
    /// Row index of the claimed target at the time of the click, in spite of the name. OnTaskReward
    /// checks it before use, since sorting can move rows.
    /// </summary>
    public int m_CurSelActivityIdx;
    /// <summary>
    /// Kept apart from m_CurID because the player can change tabs before the reply comes.
    /// </summary>
    public uint m_CurTargetActivityId;
    public UIImage? m_CurrentIDObj;

    public UIScroll? m_TaskTypeList, m_TaskItemList;
    public UITMPText? m_TitleTxt;
    public UIRawImage? m_FxRawImg;

    public OutTaskView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnFrame = OnFrame;
        m_OnTaskReward = OnTaskReward;
        m_DrawTab = DrawTab;
        m_OnTab = OnTabClick;
        m_DrawRow = DrawRow;
        m_OnRow = OnRowClick;
        m_OnTypeDrag = (type, pos, _) => m_TaskTypeList?.OnDragTouch(type, pos);
        m_OnItemDrag = (type, pos, _) => m_TaskItemList?.OnDragTouch(type, pos);
        m_OnBack = (_, _, _) => Back();
        m_OnTip = (_, _, _) => OpenTip();
    }

    private static OutTaskDataCenter model => OutTaskDataCenter.instance;

    public override void Open()
    {
        base.Open();
        Hook(m_OnFrame);
    }

    public override void Close()
    {
        m_FxRawImg?.RecycleFx();
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_TaskTypeList = pnl.GetUIScroll((int)ElemIndex.m_TaskTypeList);
        m_TaskItemList = pnl.GetUIScroll((int)ElemIndex.m_TaskItemList);
        m_TitleTxt = pnl.GetUITMPText((int)ElemIndex.m_TitleTxt);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.m_FxRawImg);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.m_TaskTypeList, m_OnTypeDrag);
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.m_TaskItemList, m_OnItemDrag);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.m_BackBg, m_OnBack);
        pnl.AddTrigger(normal, 1, UITouch.kClick, (int)ElemIndex.m_TaskTip, m_OnTip);
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.GetTaskReward, m_OnTaskReward);
        m_Pairs.Clear();

        // The kept tab may lie beyond a shorter list of the latest reply.
        var ids = model.activityIDList;
        // A kept index 4 with three ids left becomes 2. The empty list is tested first because
        // Math.Clamp throws when the upper bound, here -1, is below the lower.
        m_CurTypeIdx = ids.Count == 0 ? 0 : Math.Clamp(m_CurTypeIdx, 0, ids.Count - 1);
        m_CurID = ids.Count == 0 ? 0 : ids[m_CurTypeIdx];
        m_CurTargetList = model.GetItemList(m_CurID);
        // Forgets a claim left over from an earlier showing; its late reply then stops at the zero
        // check in OnTaskReward.
        m_CurTargetId = 0;
        m_CurrentIDObj = null;
        m_TitleTxt?.SetText(ids.Count == 0 ? "" : ActivityName(m_CurID));
        m_FxRawImg?.SetFx(kFxId);

        m_TaskTypeList?.InitList(Names(kTypeCell, ids.Count), m_DrawTab, m_OnTab, 1);
        BuildRows();
    }

    private static string[] Names(string cell, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = cell;
        return names;
    }

    private void BuildRows()
    {
        if (m_TaskItemList == null) return;
        // Without targets the list is hidden and also given zero names; an empty but present
        // target list stays visible with no rows.
        m_TaskItemList.SetActive(m_CurTargetList != null);
        m_TaskItemList.InitList(Names(kContentCell, m_CurTargetList?.Count ?? 0), m_DrawRow, m_OnRow, 1);
    }

    // The list reply reported the rows the tables lack; the cells look them up quietly.
    private static string ActivityName(uint id) =>
        ExcelDataManager.instance.GetExcelData<LoopActivity>("LoopActivity", id, false)?.Name ?? "";

    // ---- Tabs ----

    private void DrawTab(int position, UICell cell)
    {
        var ids = model.activityIDList;
        // Positions count from 1, so position 1 reads ids[0]; one outside the current ids leaves
        // the cell as it is.
        if (position < 1 || position > ids.Count) return;
        var id = ids[position - 1];
        var nameTxt = cell.GetUITMPText(kTabName);
        nameTxt?.SetText(ActivityName(id));
        nameTxt?.SetRedDot(model.GetCurTypeRedCount(id) > 0);
        var mark = cell.GetUIImage(kTabMark);
        var selected = position == m_CurTypeIdx + 1;
        // Set both ways, because a reused cell may still show the mark of the tab it held before.
        mark?.SetActive(selected);
        if (!selected) return;
        // Follows the mark into whichever cell now holds the selected tab, so that OnTabClick
        // hides the right one.
        m_CurrentIDObj = mark;
        m_TitleTxt?.SetText(ActivityName(id));
    }

    private void OnTabClick(int position, UICell cell, Vector2 point)
    {
        var ids = model.activityIDList;
        if (position < 1 || position > ids.Count) return;
        AudioMgr.instance.Play(kCellAudio);
        m_CurTypeIdx = position - 1;
        m_CurID = ids[m_CurTypeIdx];
        // The old mark is hidden before the new one is stored. A click on the tab already open
        // hides and shows the same mark, which ends up visible.
        m_CurrentIDObj?.SetActive(false);
        m_CurrentIDObj = cell.GetUIImage(kTabMark);
        m_CurrentIDObj?.SetActive(true);
        m_TitleTxt?.SetText(ActivityName(m_CurID));
        m_CurTargetList = model.GetItemList(m_CurID);
        BuildRows();
    }

    // ---- Rows ----

    private void DrawRow(int position, UICell cell)
    {
        var list = m_CurTargetList;
        if (list == null || position < 1 || position > list.Count) return;
        var target = list[position - 1];
        var targetId = (uint)target.id;

        var row = ExcelDataManager.instance.GetExcelData<Target>("Target", targetId, false);
        cell.GetUITMPText(kRowDesc)?.SetText(row == null ? "" : FormatOrRaw(row.Desc, target.num));

        DrawButton(cell, target.state);
        DrawRewards(cell, targetId);
        cell.GetUITMPText(kRowTime)?.SetText(RemainText(m_CurID));
    }

    private void DrawButton(UICell cell, long state)
    {
        var btn = cell.GetUIImage(kRowButton);
        var txt = cell.GetUITMPText(kRowButtonText);
        // Must run before the switch below, which overwrites sprite and text; the first row drawn
        // supplies the look for the view's later rows.
        if (m_TemplateButtonText == null)
        {
            m_TemplateButtonSprite = btn?.imageComp?.sprite;
            m_TemplateButtonText = txt?.GetText() ?? "";
        }

        // State 1 can be claimed and has the red dot, 2 is still under way, 3 is already claimed.
        // Another value gets the template look back, with the dot cleared in case the cell showed
        // state 1 before.
        switch (state)
        {
            case 1:
                SetButton(btn, txt, kClaimSprite, kClaimText, true);
                break;
            case 2:
                SetButton(btn, txt, kGoingSprite, kGoingText, false);
                break;
            case 3:
                SetButton(btn, txt, kClaimedSprite, kClaimedText, false);
                break;
            default:
                btn?.RestoreSprite(m_TemplateButtonSprite);
                txt?.SetText(m_TemplateButtonText);
                btn?.SetRedDot(false);
                break;
        }
    }

    private static void SetButton(UIImage? btn, UITMPText? txt, uint sprite, uint text, bool redDot)
    {
        btn?.SetSprite(sprite);
        txt?.SetText(text);
        btn?.SetRedDot(redDot);
    }

    // A bundle is read once per showing of the page: an odd one is one line, not one per row drawn.
    private ItemCountPairs RewardPairs(uint targetId)
    {
        var target = ExcelDataManager.instance.GetExcelData<LoopActivityTarget>("LoopActivityTarget", targetId, false);
        // A target without a row yields the default pairs and is not cached, having no reward id
        // to serve as key.
        if (target == null) return default;
        if (m_Pairs.TryGetValue(target.Reward, out var pairs)) return pairs;
        var reward = ExcelDataManager.instance.GetExcelData<RewardInside>("RewardInside", target.Reward, false);
        pairs = new ItemCountPairs(reward?.Show);
        m_Pairs[target.Reward] = pairs;
        return pairs;
    }

    private void DrawRewards(UICell cell, uint targetId)
    {
        var pairs = RewardPairs(targetId);
        // Visits all four slots even when the bundle is shorter: with two pairs, slots 2 and 3 get
        // no item and their frames are hidden. Pairs beyond the fourth are not drawn.
        for (var k = 0; k < kRewardCount; k++)
        {
            var frame = cell.GetUIImage(RewardFrame(k));
            var item = k < pairs.count ? ExcelDataManager.instance.GetExcelData<Item>("Item", pairs[k].id, false) : null;
            var quality = item == null ? null : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, false);
            if (item == null || quality == null)
            {
                frame?.SetActive(false);
                continue;
            }
            frame?.SetActive(true);
            frame?.SetSprite(quality.TreasureFrame);
            cell.GetUIImage(RewardIcon(k))?.SetSprite(item.Icon);
            cell.GetUITMPText(RewardAmount(k))?.SetText(pairs[k].amount.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The remaining time of an activity: hours and minutes under a day, whole days otherwise.</summary>
    public static string RemainText(uint activityId)
    {
        var time = OutTaskDataCenter.instance.GetActivityTime(activityId);
        if (time == null) return "";
        var seconds = RemainSeconds(time[1]);
        // 5400 seconds give hours and minutes, 1 and 30; exactly 86400 already counts as one day,
        // and 200000 gives 2.
        if (seconds < kDay) return HoursText(seconds);
        return FormatOrRaw(ExcelDataManager.instance.GetText(kDaysText), (long)(seconds / kDay));
    }

    // An activity already over shows no negative time.
    private static double RemainSeconds(long closeTime) =>
        Math.Max(0.0, Math.Round(TimeClamp.Seconds(closeTime - TimeCtrl.serverSecond, "[Task] closeTime"), MidpointRounding.ToEven));

    private static long MinuteOf(double seconds) => (long)(seconds / 60.0);

    /// <summary>
    /// Both parts are cut down, not rounded: 5430 seconds are 1 hour and, from the remaining 1830,
    /// 30 minutes.
    /// </summary>
    private static string HoursText(double seconds) =>
        FormatOrRaw(ExcelDataManager.instance.GetText(kHoursText), (long)(seconds / 3600.0), (long)(seconds % 3600.0 / 60.0));

    /// <summary>A table text formatted with its arguments; a text that is no valid format is shown as it stands.</summary>
    public static string FormatOrRaw(string format, params object[] args) => TextFormatter.Format(format, args);

    private void OnRowClick(int position, UICell cell, Vector2 point)
    {
        var list = m_CurTargetList;
        if (list == null || position < 1 || position > list.Count) return;
        var target = list[position - 1];
        var btn = cell.GetUIElem(kRowButton);
        var inButton = btn != null && btn.uiRect.Contains(point);
        if (inButton && target.state == 2)
        {
            Close();
            SelDupDataCenter.instance.Init();
            return;
        }
        if (inButton && target.state == 1)
        {
            // The reply handler gets no arguments, so what it needs is noted before the request is
            // sent.
            m_CurTargetId = (uint)target.id;
            m_CurSelActivityIdx = position - 1;
            m_CurTargetActivityId = m_CurID;
            model.ReqGetActivityReward(m_CurTargetId);
        }

        var pairs = RewardPairs((uint)target.id);
        for (var k = 0; k < kRewardCount && k < pairs.count; k++)
        {
            var frame = cell.GetUIElem(RewardFrame(k));
            if (frame == null || !frame.gameObject.activeInHierarchy || !frame.uiRect.Contains(point)) continue;
            GoodInfoHandle.instance.ShowGoodTip((int)pairs[k].id, frame.gameObject);
            return;
        }
    }

    // The reply marks the target it was sent for, in the activity it was sent from.
    private void OnTaskReward()
    {
        if (m_CurTargetId == 0) return;
        var targetId = m_CurTargetId;
        var activityId = m_CurTargetActivityId;
        // Cleared before the work below, so that a second message for the same claim does nothing.
        m_CurTargetId = 0;

        var pairs = RewardPairs(targetId);
        var items = new ItemData[pairs.count];
        for (var i = 0; i < pairs.count; i++) items[i] = new ItemData(pairs[i].id, pairs[i].amount);
        RewardDataCenter.instance.ShowRewardData(Array.Empty<AttrData>(), items);

        if (model.DecreaseRedCount(activityId) == 0) ClearTabDots(activityId);

        var list = model.GetItemList(activityId);
        if (list != null)
        {
            var idx = m_CurSelActivityIdx;
            // The noted index holds only while that row still has the claimed id. If the target
            // was at 2 and now sits at 0, the ids differ and FindIndex finds 0; -1 means it is
            // gone and nothing is marked.
            if (idx < 0 || idx >= list.Count || (uint)list[idx].id != targetId) idx = list.FindIndex(t => (uint)t.id == targetId);
            if (idx >= 0) list[idx].state = 3;
        }

        model.SortTargetList();
        // Read again after the sort and for the tab open now, which may not be the one the claim
        // came from.
        m_CurTargetList = model.GetItemList(m_CurID);
        m_TaskItemList?.StartAt(1);
    }

    private void ClearTabDots(uint activityId)
    {
        if (m_TaskTypeList == null) return;
        var ids = model.activityIDList;
        foreach (var data in m_TaskTypeList.GetCellData())
        {
            // The cell index counts from 0, unlike the positions given to the draw callbacks, so
            // it is used on ids directly.
            var p = data.uicell.index;
            if (p >= 0 && p < ids.Count && ids[p] == activityId) data.uicell.GetUITMPText(kTabName)?.SetRedDot(false);
        }
    }

    // Under a day left the countdown is redrawn every 30 s; a text is made only when its minute changes.
    private void OnFrame()
    {
        if (!TimeCtrl.timeMultiple_30 || m_TaskItemList == null) return;
        var time = model.GetActivityTime(m_CurID);
        if (time == null) return;
        var seconds = RemainSeconds(time[1]);
        if (seconds >= kDay) return;
        var minute = MinuteOf(seconds);
        // Hours and minutes follow from the whole minute alone, so the cached text also fits
        // another activity with the same minutes left. 3599 and 3540 seconds both give minute 59
        // and one text; 3539 builds a new one.
        if (m_TickText == null || minute != m_TickMinute)
        {
            m_TickMinute = minute;
            m_TickText = HoursText(seconds);
        }
        var cells = m_TaskItemList.GetCellData();
        for (var i = 0; i < cells.Count; i++) cells[i].uicell.GetUITMPText(kRowTime)?.SetText(m_TickText);
    }

    private void Back()
    {
        Close();
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
    }

    private void OpenTip()
    {
        // Stored before the tip view opens, so the model already names the activity by then.
        model.SetCurSelTypeId(m_CurID);
        GameUI.instance.Open(GameUIDefine.kTaskTipView, null);
    }
}
