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
    private const int kCloseImg = 0, kTitleTxt = 2, kCircleList = 3, kImgList = 4, kReBackBtn = 5, kLeftBtn = 8, kRightBtn = 9;

    private UIImage? m_CloseImg;
    private UITMPText? m_TitleTxt;
    private UIScroll? m_CircleList;
    private UIScroll? m_ImgList;
    private UIImage? m_LeftBtn;
    private UIImage? m_RightBtn;
    private int m_CurrentIdx;
    private bool m_HasLeftBtn;
    private bool m_HasRightBtn;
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

    public InsideHelpView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_ExitFunc = ExitFunc;
        m_GetCenterIndex = GetCenterIndex;
        m_UpdataAction = UpdataAction;
        m_UpdataCircleAction = UpdataCircleAction;
        m_ClickAction = static (_, _, _) => { };
        m_ClickCircleAction = ClickCircleAction;
        m_OnFrontPage = (t, _, _) => Turn(t, -1);
        m_OnNextPage = (t, _, _) => Turn(t, +1);
    }

    public int currentIdx => m_CurrentIdx;
    public bool hasLeftBtn => m_HasLeftBtn;
    public bool hasRightBtn => m_HasRightBtn;

    private static int pageCount => HelpInfoDataCenter.instance.helpInfoDict.Count;

    protected override void OnBind(UIPanel pnl)
    {
        m_CloseImg = pnl.GetUIImage(kCloseImg);
        m_TitleTxt = pnl.GetUITMPText(kTitleTxt);
        m_CircleList = pnl.GetUIScroll(kCircleList);
        m_ImgList = pnl.GetUIScroll(kImgList);
        m_LeftBtn = pnl.GetUIImage(kLeftBtn);
        m_RightBtn = pnl.GetUIImage(kRightBtn);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        Listen(MsgEnum.BossLevelExit, m_ExitFunc);
        m_CurrentIdx = 1;
        m_HasInit = false;
        m_SingleCellSizeX = 0f;
        m_TempCircle = null;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, kImgList, OnClickListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kList, kCircleList, (t, p, _) => m_CircleList?.OnDragTouch(t, p));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClickRelease, kReBackBtn, (t, _, _) =>
        {
            if (t == UITouch.kClick || t == UITouch.kRelease) Close();
        });
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, kCloseImg, UITouch.swallow);

        int n = pageCount;
        m_ImgList?.InitList(Fill(n, kImgCell), Fill(n, kImgWidth), Fill(n, kImgHeight), m_UpdataAction, m_ClickAction, 1);
        m_CircleList?.InitList(Fill(n, kCircleCell), Fill(n, kCircleSize), Fill(n, kCircleSize), m_UpdataCircleAction, m_ClickCircleAction, 1);
        HideBtn(ref m_HasLeftBtn, m_LeftBtn);
        ShowBtn(ref m_HasRightBtn, m_RightBtn, m_OnNextPage);
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private void ExitFunc() => Close();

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
        if (k == m_CurrentIdx) SetTitle();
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
        if (current) m_TempCircle = dot;
    }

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

    private void ClickCircleAction(int k, UICell cell, Vector2 pos)
    {
        var dot = cell.GetUIImage(0);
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

    private void ShowBtn(ref bool flag, UIImage? btn, UITrigger.TriggerResponse response)
    {
        if (btn == null || panel == null) return;
        panel.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClickRelease, btn.elemIdx, response);
        btn.SetActive(true);
        flag = true;
    }

    private void HideBtn(ref bool flag, UIImage? btn)
    {
        if (btn == null) return;
        panel?.RemoveTrigger(btn.elemIdx);
        btn.SetActive(false);
        flag = false;
    }

    private void Turn(byte type, int step)
    {
        if (type != UITouch.kClick) return;
        m_CurrentIdx += step;
        if (m_CurrentIdx >= 1 && m_CurrentIdx <= pageCount) m_ImgList?.StartAt(m_CurrentIdx);
        CheckCurrentIdx();
        ChangeCurCircle();
        SetTitle();
    }

    private void CheckCurrentIdx()
    {
        if (m_CurrentIdx == 1)
        {
            HideBtn(ref m_HasLeftBtn, m_LeftBtn);
            if (!m_HasRightBtn) ShowBtn(ref m_HasRightBtn, m_RightBtn, m_OnNextPage);
        }
        else if (m_CurrentIdx == pageCount)
        {
            HideBtn(ref m_HasRightBtn, m_RightBtn);
            if (!m_HasLeftBtn) ShowBtn(ref m_HasLeftBtn, m_LeftBtn, m_OnFrontPage);
        }
        else
        {
            if (!m_HasLeftBtn) ShowBtn(ref m_HasLeftBtn, m_LeftBtn, m_OnFrontPage);
            if (!m_HasRightBtn) ShowBtn(ref m_HasRightBtn, m_RightBtn, m_OnNextPage);
        }
    }

    // ---- Swipe ----

    private void OnClickListFunc(byte type, Vector2 pos, int index)
    {
        var list = m_ImgList;
        if (list == null) return;
        switch (type)
        {
            case (byte)UITrigger.MonitoredType.PressInside: list.OnStartMove(pos); break;
            case (byte)UITrigger.MonitoredType.Move: list.OnMoving(pos); break;
            case (byte)UITrigger.MonitoredType.Release: list.OnEndMove(pos, m_GetCenterIndex); break;
        }
    }

    private void GetCenterIndex()
    {
        // No page width yet (no cell bound): the swipe picks no page.
        int width = (int)m_SingleCellSizeX;
        if (width < 1 || m_ImgList == null) return;
        int x = (int)m_ImgList.GetAnchoredPosition().x;
        m_CurrentIdx = -x / width + 1;
        if (m_CurrentIdx > pageCount || m_CurrentIdx < 1) return;
        SetTitle();
        CheckCurrentIdx();
        ChangeCurCircle();
    }
}
