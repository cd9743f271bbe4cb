/*
 * Shows the help pages as a strip of pictures and keeps the strip, the dots, the title and the two
 * arrows on one current page number. OnShow resets the state and fills both lists; after that the
 * page changes by an arrow (Turn), a tapped dot (ClickCircleAction) or the end of a swipe
 * (GetCenterIndex). Each of these sets m_CurrentIdx first and then refreshes the other parts from
 * it. The pictures come from HelpInfoDataCenter and the titles from the InfoTip table, both looked
 * up by page number.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The run's help screen ("inside_help_view"): a swiped strip of pictures, one per help page, with title, dots and arrows.</summary>
public sealed class InsideHelpView : UIView
{
    public const string kImgCell = "help_img_list";
    public const string kCircleCell = "help_circle_list";
    public const float kImgWidth = 1500f, kImgHeight = 683f, kCircleSize = 50f;
    public const float kOtherDotAlpha = 0.25f;

    /// <summary>
    /// These numbers go unchanged into the panel's lookups and triggers, so a value may change only
    /// together with the panel's element order.
    /// </summary>
    public enum ElemIndex
    {
        m_CloseImg = 0,
        m_TitleTxt = 2,
        m_CircleList = 3,
        m_ImgList = 4,
        m_ReBackBtn = 5,
        m_ReBackTxt = 7,
        m_LeftBtn = 8,
        m_RightBtn = 9,
    }

    private UITMPText? m_TitleTxt;
    private UIScroll? m_CircleList;
    private UIScroll? m_ImgList;
    private UIImage? m_LeftBtn;
    private UIImage? m_RightBtn;
    /// <summary>
    /// Counts from 1, and the same number serves as list index, dictionary key and InfoTip row id,
    /// so the table's ids have to run from 1 without gaps.
    /// </summary>
    private int m_CurrentIdx;
    /// <summary>
    /// True while the arrow is visible with its trigger added; CheckCurrentIdx reads the flags so
    /// as not to add a trigger a second time.
    /// </summary>
    private bool m_HasLeftBtn;
    private bool m_HasRightBtn;
    /// <summary>
    /// The dot last drawn as current, kept so that it can be dimmed without searching the list;
    /// null when that dot has no bound cell.
    /// </summary>
    private UIImage? m_TempCircle;
    private float m_SingleCellSizeX;
    private bool m_HasInit;
    private readonly Action m_ExitFunc;
    private readonly Action m_GetCenterIndex;
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell> m_UpdataCircleAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;
    private readonly Action<int, UICell, Vector2> m_ClickCircleAction;
    private readonly UITrigger.TriggerResponse m_OnFrontPage;
    private readonly UITrigger.TriggerResponse m_OnNextPage;
    private readonly UITrigger.TriggerResponse m_OnClickListFunc;
    private readonly UITrigger.TriggerResponse m_OnClickCircleListFunc;
    private readonly UITrigger.TriggerResponse m_OnReBackFunc;

    public InsideHelpView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_ExitFunc = ExitFunc;
        m_GetCenterIndex = GetCenterIndex;
        m_UpdataAction = UpdataAction;
        m_UpdataCircleAction = UpdataCircleAction;
        m_ClickAction = ClickAction;
        m_ClickCircleAction = ClickCircleAction;
        m_OnFrontPage = OnFrontPage;
        m_OnNextPage = OnNextPage;
        m_OnClickListFunc = OnClickListFunc;
        m_OnClickCircleListFunc = OnClickCircleListFunc;
        m_OnReBackFunc = OnReBackFunc;
    }

    public int currentIdx => m_CurrentIdx;
    public bool hasLeftBtn => m_HasLeftBtn;
    public bool hasRightBtn => m_HasRightBtn;

    private static int pageCount => HelpInfoDataCenter.instance.helpInfoDict.Count;

    protected override void OnBind(UIPanel pnl)
    {
        m_TitleTxt = pnl.GetUITMPText((int)ElemIndex.m_TitleTxt);
        m_CircleList = pnl.GetUIScroll((int)ElemIndex.m_CircleList);
        m_ImgList = pnl.GetUIScroll((int)ElemIndex.m_ImgList);
        m_LeftBtn = pnl.GetUIImage((int)ElemIndex.m_LeftBtn);
        m_RightBtn = pnl.GetUIImage((int)ElemIndex.m_RightBtn);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        Listen(MsgEnum.BossLevelExit, m_ExitFunc);
        // The cell callbacks read these fields, so they are reset before InitList hands the
        // callbacks over.
        m_CurrentIdx = 1;
        m_HasInit = false;
        m_SingleCellSizeX = 0f;
        m_TempCircle = null;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, (int)ElemIndex.m_ImgList, m_OnClickListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kList, (int)ElemIndex.m_CircleList, m_OnClickCircleListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClickRelease, (int)ElemIndex.m_ReBackBtn, m_OnReBackFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, (int)ElemIndex.m_CloseImg, OnClickBlackFunc);

        int n = pageCount;
        // InitList takes parallel arrays with one entry per page: three pages give three template
        // names, three widths of 1500 and three heights of 683.
        m_ImgList?.InitList(Fill(n, kImgCell), Fill(n, kImgWidth), Fill(n, kImgHeight), m_UpdataAction, m_ClickAction, 1);
        m_CircleList?.InitList(Fill(n, kCircleCell), Fill(n, kCircleSize), Fill(n, kCircleSize), m_UpdataCircleAction, m_ClickCircleAction, 1);
        HideLeftBtn();
        ShowRightBtn();
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private void ExitFunc() => Close();

    private void OnReBackFunc(byte type, Vector2 pos, int index)
    {
        if (type == UITouch.kClick || type == UITouch.kRelease) Close();
    }

    // The backdrop keeps touches on this screen and does nothing with them.
    private static void OnClickBlackFunc(byte type, Vector2 pos, int index) { }

    private void SetTitle()
    {
        var row = ExcelDataManager.instance.GetExcelData<InfoTip>("InfoTip", (uint)m_CurrentIdx, false);
        m_TitleTxt?.SetText(row?.Title ?? "");
    }

    // ---- Cells ----

    private void UpdataAction(int k, UICell cell)
    {
        var img = cell.GetUIImage(0);
        if (HelpInfoDataCenter.instance.helpInfoDict.TryGetValue((uint)k, out var sprite)) img?.SetSprite(sprite);
        // The title follows the current page's picture, so the first page gets its title here,
        // with no call from OnShow.
        if (k == m_CurrentIdx) SetTitle();
        // The width is measured once, from the first picture bound, and GetCenterIndex divides by
        // this real size instead of relying on kImgWidth.
        if (!m_HasInit && img != null)
        {
            m_HasInit = true;
            m_SingleCellSizeX = img.uiRect.size.x;
        }
    }

    private static void DrawDot(UIImage? dot, bool current)
    {
        if (dot == null) return;
        dot.SetGray(!current);
        dot.SetAlpha(current ? 1f : kOtherDotAlpha);
    }

    private void UpdataCircleAction(int k, UICell cell)
    {
        var dot = cell.GetUIImage(0);
        bool current = k == m_CurrentIdx;
        DrawDot(dot, current);
        // Remembering the dot here covers a current page whose dot cell is filled only after the
        // page was chosen.
        if (current) m_TempCircle = dot;
    }

    /// <summary>
    /// Moves the highlight after an arrow or a swipe by looking for the current page among the dot
    /// list's cells. If that cell is not bound, dot is null: the old dot is dimmed and
    /// UpdataCircleAction lights the new one once its cell is filled.
    /// </summary>
    private void ChangeCurCircle()
    {
        if (m_CircleList == null) return;
        foreach (var data in m_CircleList.GetCellData())
        {
            if (data.index != m_CurrentIdx) continue;
            var dot = data.uicell?.GetUIImage(0);
            if (ReferenceEquals(dot, m_TempCircle)) return;
            DrawDot(m_TempCircle, false);
            DrawDot(dot, true);
            m_TempCircle = dot;
            return;
        }
    }

    // A tap on a picture does nothing.
    private static void ClickAction(int k, UICell cell, Vector2 pos) { }

    private void ClickCircleAction(int k, UICell cell, Vector2 pos)
    {
        var dot = cell.GetUIImage(0);
        // A cell can be larger than its dot, so a tap counts only inside the dot's own rectangle.
        if (dot == null || !dot.uiRect.Contains(pos)) return;
        m_CurrentIdx = k;
        DrawDot(m_TempCircle, false);
        DrawDot(dot, true);
        m_TempCircle = dot;
        m_ImgList?.StartAt(k);
        CheckCurrentIdx();
        SetTitle();
    }

    // ---- Arrows ----

    private void ShowLeftBtn() => m_HasLeftBtn = ShowArrow(m_LeftBtn, m_OnFrontPage);

    private void ShowRightBtn() => m_HasRightBtn = ShowArrow(m_RightBtn, m_OnNextPage);

    private void HideLeftBtn() => m_HasLeftBtn = HideArrow(m_LeftBtn);

    private void HideRightBtn() => m_HasRightBtn = HideArrow(m_RightBtn);

    // The arrow's flag: shown with its trigger (an arrow the panel lacks never is).
    private bool ShowArrow(UIImage? btn, UITrigger.TriggerResponse response)
    {
        // Without a button or an open panel nothing is added, and the false result keeps the
        // caller's flag in step with the screen.
        if (btn == null || panel == null) return false;
        panel.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClickRelease, btn.elemIdx, response);
        btn.SetActive(true);
        return true;
    }

    /// <summary>
    /// Returns false in both cases so that the callers can store the result straight into their
    /// flag.
    /// </summary>
    private bool HideArrow(UIImage? btn)
    {
        if (btn == null) return false;
        panel?.RemoveTrigger(btn.elemIdx);
        btn.SetActive(false);
        return false;
    }

    private void OnFrontPage(byte type, Vector2 pos, int index) => Turn(type, -1);

    private void OnNextPage(byte type, Vector2 pos, int index) => Turn(type, +1);

    /// <summary>
    /// The arrows' triggers also report the release, so only the click type turns the page;
    /// otherwise one tap could count twice. From page 2, a step of +1 gives 3 and the strip jumps
    /// to picture 3.
    /// </summary>
    private void Turn(byte type, int step)
    {
        if (type != UITouch.kClick) return;
        m_CurrentIdx += step;
        if (m_CurrentIdx >= 1 && m_CurrentIdx <= pageCount) m_ImgList?.StartAt(m_CurrentIdx);
        CheckCurrentIdx();
        ChangeCurCircle();
        SetTitle();
    }

    /// <summary>
    /// Matches the arrows to the page. With three pages, page 1 has only the right arrow, page 2
    /// both and page 3 only the left.
    /// </summary>
    private void CheckCurrentIdx()
    {
        if (m_CurrentIdx == 1)
        {
            HideLeftBtn();
            if (!m_HasRightBtn) ShowRightBtn();
        }
        else if (m_CurrentIdx == pageCount)
        {
            HideRightBtn();
            if (!m_HasLeftBtn) ShowLeftBtn();
        }
        else
        {
            if (!m_HasLeftBtn) ShowLeftBtn();
            if (!m_HasRightBtn) ShowRightBtn();
        }
    }

    // ---- Swipe ----

    // The dots scroll on their own.
    private void OnClickCircleListFunc(byte type, Vector2 pos, int index) => m_CircleList?.OnDragTouch(type, pos);

    private void OnClickListFunc(byte type, Vector2 pos, int index)
    {
        var list = m_ImgList;
        if (list == null) return;
        switch (type)
        {
            case (byte)UITrigger.MonitoredType.PressInside: list.OnStartMove(pos); break;
            case (byte)UITrigger.MonitoredType.Move: list.OnMoving(pos); break;
            // The page is worked out in the callback given to OnEndMove, not here, because the
            // strip's position is what decides it.
            case (byte)UITrigger.MonitoredType.Release: list.OnEndMove(pos, m_GetCenterIndex); break;
        }
    }

    private void GetCenterIndex()
    {
        // No page width yet (no cell bound): the swipe picks no page.
        int width = (int)m_SingleCellSizeX;
        if (width < 1 || m_ImgList == null) return;
        int x = (int)m_ImgList.GetAnchoredPosition().x;
        // The strip's x falls as it moves to later pages, hence the minus sign. With a width of
        // 1500, x = -3000 gives 3000 / 1500 + 1 = page 3; integer division drops the remainder, so
        // -2999 still gives page 2.
        m_CurrentIdx = -x / width + 1;
        if (m_CurrentIdx > pageCount || m_CurrentIdx < 1) return;
        SetTitle();
        CheckCurrentIdx();
        ChangeCurCircle();
    }
}
