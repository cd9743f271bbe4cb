/*
 * Draws the current guide rows over the screen and passes the player's progress back to
 * BeginnerDataCenter. OnShow draws once through startInit and hooks OnFrame; each UpdateGuideInfo
 * message runs startInit again, which hides everything, drops the triggers and rebuilds from the
 * centre's list. OnFrame closes timed bubbles, shrinks the rectangular hole and counts down the
 * wait label, while the two click handlers finish rectangle and circle steps. They share the
 * target's corners and centre, filled by ReadCorners, and m_LastTime, the deadline of both the
 * timed bubble and the rectangle's wait.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The guide overlay ("guide_view"): draws the shown rows of <see cref="BeginnerDataCenter"/> (a text
/// bubble, or a dimmed screen with a rectangular or circular hole over the step's target) and reports
/// their completion back. It keeps no guide state beyond what it draws.
/// </summary>
public sealed class GuideView : UIView
{
    public const string kCenter = "_Center";
    public const string kSliderX = "_SliderX";
    public const string kSliderY = "_SliderY";
    public const uint kCircleFx = 20008;
    public const uint kWaitText = 1021001;
    public const string kWaitFormat = "<color=#{0}>{1}({2})s</color>";
    public const string kWaitDoneFormat = "<color=#{0}>{1}</color>";
    public const string kWaitColor = "FFFFFF";

    /// <summary>
    /// Positions of the elements in the panel. OnBind sizes its array from txt_time, so that entry
    /// has to keep the highest number, and tip_line1 to tip_line8 have to stay consecutive because
    /// SetTipBgPos computes them from a direction of 1 to 8.
    /// </summary>
    public enum ElemIndex
    {
        all_bg = 0,
        gray_rect = 1,
        gray_circle = 2,
        ui_fx_raw = 3,
        bg = 4,
        txt_con = 5,
        rect_img = 6,
        tip_bg = 7,
        tip_line1 = 8,
        tip_line2 = 9,
        tip_line3 = 10,
        tip_line4 = 11,
        tip_line5 = 12,
        tip_line6 = 13,
        tip_line7 = 14,
        tip_line8 = 15,
        tip_txt = 16,
        txt_time = 17,
    }

    private const UITrigger.TriggerType kNormal = UITrigger.TriggerType.UINormal;

    private List<Guide> m_GuideInfoList = new();
    private UIImage? m_TargetImage;
    private Image? target;
    /// <summary>
    /// World corners in the order the code relies on: 0 bottom left, 1 top left, 2 top right, 3
    /// bottom right.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];
    private readonly Vector3[] m_CanvasCorners = new Vector3[4];
    private Vector4 m_WorldCenter;
    private byte m_SumT;
    private Vector3 m_BgWorldPos, m_TimeWorldPos;
    private UIRawImage? m_FxRawImg;
    private float m_LastTime;
    /// <summary>
    /// Id of the bubble that closes by time; 0 means that none is running.
    /// </summary>
    private uint m_TimeGuideId;
    private int m_TimeNum;
    private Material? m_Material;
    private float m_TargetOffsetX, m_TargetOffsetY;
    private float m_CurrentOffsetX, m_CurrentOffsetY;
    /// <summary>
    /// Speed that SmoothDamp carries from one frame to the next, so these have to survive between
    /// calls of OnFrame.
    /// </summary>
    private float m_ShrinkVelocityX, m_ShrinkVelocityY;
    private readonly float m_ShrinkTime;
    private float m_Radius;

    private UIElement?[] m_Elems = Array.Empty<UIElement?>();
    private readonly Action m_StartInit;
    private readonly Action m_OnFrame;
    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_ClickRect;
    private readonly UITrigger.TriggerResponse m_ClickCircle;

    // The wait label is formatted only when its number changes.
    private int m_LabelNum = int.MinValue;
    private string m_WaitName = "";
    private readonly object[] m_LabelArgs = new object[3];

    public GuideView(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_ShrinkTime = 0.3f;
        m_StartInit = startInit;
        m_OnFrame = OnFrame;
        m_ClickRect = ClickRectAction;
        m_ClickCircle = ClickCircleAction;
    }

    public float currentOffsetX => m_CurrentOffsetX;
    public float currentOffsetY => m_CurrentOffsetY;
    public float targetOffsetX => m_TargetOffsetX;
    public float targetOffsetY => m_TargetOffsetY;
    public float radius => m_Radius;
    public int timeNum => m_TimeNum;

    private static BeginnerDataCenter center => BeginnerDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Elems = new UIElement?[(int)ElemIndex.txt_time + 1];
        for (int i = 0; i < m_Elems.Length; i++) m_Elems[i] = pnl.GetUIElem(i);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.ui_fx_raw);
        // Designed places, taken before any row moves them (a recycled panel comes back moved).
        m_BgWorldPos = WorldPos(ElemIndex.bg);
        m_TimeWorldPos = WorldPos(ElemIndex.txt_time);
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateGuideInfo, m_StartInit);
        m_SumT = (byte)((byte)UITrigger.MonitoredType.ClickInside | (byte)UITrigger.MonitoredType.Release);
        m_WaitName = ExcelDataManager.instance.GetText(kWaitText);
        // The countdown is never below 0, so this value differs from it and forces the label to be
        // written on the next frame that shows a rectangle step.
        m_LabelNum = int.MinValue;
        startInit();
        Hook(m_OnFrame);
    }

    // A bulk clean-up that destroys the panel leaves no hook or listener behind.
    protected override void OnStop()
    {
        m_FxRawImg?.RecycleFx();
        m_TimeGuideId = 0;
    }

    /// <summary>
    /// Gives null before OnBind has filled the array and for elements the panel lacks, which is why
    /// callers use null-conditional calls.
    /// </summary>
    private UIElement? E(ElemIndex i) => (int)i < m_Elems.Length ? m_Elems[(int)i] : null;

    private void Show(ElemIndex i, bool shown) => E(i)?.SetActive(shown);

    private Vector3 WorldPos(ElemIndex i) => E(i)?.rectTransform?.position ?? Vector3.zero;

    /// <summary>
    /// Works from the designed place and not from the present one, so repeated drawing does not add
    /// offsets up: a place of (100, 200) with offset (10, -20) gives (110, 180) each time.
    /// </summary>
    private static void Place(UIElement? e, Vector3 designed, Google.Protobuf.Collections.RepeatedField<int> offset)
    {
        // Only a full (dx, dy) pair moves the element off its designed place.
        if (offset.Count >= 2) e?.SetWorldPos(designed.x + offset[0], designed.y + offset[1]);
        else e?.SetWorldPos(designed.x, designed.y);
    }

    // ---- Render ----

    private void startInit()
    {
        var pnl = panel;
        if (pnl == null) return;
        // Everything is hidden first because the rows below only switch on what they need; an
        // element of the previous step would otherwise stay visible.
        foreach (var i in new[] { ElemIndex.bg, ElemIndex.tip_bg, ElemIndex.rect_img, ElemIndex.ui_fx_raw, ElemIndex.gray_rect, ElemIndex.gray_circle, ElemIndex.all_bg })
            Show(i, false);
        m_TimeGuideId = 0;
        m_GuideInfoList = center.guideInfoList;
        m_TargetImage = center.targetImage;
        // The rows below add their triggers anew, so those of the previous drawing have to go
        // first.
        pnl.ClearTrigger();
        (E(ElemIndex.txt_time) as UITMPText)?.SetText("");
        m_LabelNum = int.MinValue;

        foreach (var row in m_GuideInfoList)
        {
            // Runs on each drawing, so a row still in the list at the next update message is
            // reported again.
            if (row.StartEvent != 0) center.NewHandThingStartReq(row.Id);
            switch ((GuideType)row.Type)
            {
                case GuideType.NoGray:
                    Show(ElemIndex.bg, true);
                    (E(ElemIndex.txt_con) as UITMPText)?.SetText(row.Text1);
                    Place(E(ElemIndex.bg), m_BgWorldPos, row.DescFrameOffset);
                    if (row.Occlude == 1)
                    {
                        Show(ElemIndex.all_bg, true);
                        pnl.AddTrigger(kNormal, 1, m_SumT, (int)ElemIndex.all_bg, m_Nothing);
                    }
                    // A timed bubble ends the drawing: the return leaves the rows after it
                    // undrawn. OnFrame later closes the row by the id and deadline stored here.
                    if (row.CompleteType == 2)
                    {
                        m_TimeGuideId = row.Id;
                        m_LastTime = Time.time + row.CompleteParm;
                        return;
                    }
                    break;
                case GuideType.RectGuidance:
                    Show(ElemIndex.gray_rect, true);
                    Show(ElemIndex.gray_circle, false);
                    // A bubble row earlier in the list may have switched the full-screen blocker
                    // on; it is hidden here so that the dimmed image takes its place.
                    Show(ElemIndex.all_bg, false);
                    startRect(pnl);
                    pnl.AddTrigger(kNormal, 2, m_SumT, (int)ElemIndex.gray_rect, m_ClickRect);
                    break;
                case GuideType.CircleGuidance:
                    Show(ElemIndex.gray_rect, false);
                    Show(ElemIndex.gray_circle, true);
                    Show(ElemIndex.all_bg, false);
                    Show(ElemIndex.ui_fx_raw, true);
                    startCircle(pnl);
                    var circle = E(ElemIndex.gray_circle);
                    var trt = m_TargetImage?.rectTransform;
                    if (circle != null && trt != null)
                    {
                        circle.SetSize(trt.sizeDelta);
                        var p = trt.position;
                        circle.SetWorldPos(p.x, p.y);
                        circle._Reset();
                    }
                    pnl.AddTrigger(kNormal, 2, m_SumT, (int)ElemIndex.gray_circle, m_ClickCircle);
                    break;
            }
        }
    }

    private Canvas? FirstCanvas(UIPanel pnl)
    {
        var canvases = pnl.canvasArray;
        return canvases.Length > 0 ? canvases[0] : null;
    }

    /// <summary>
    /// Reads the target's corners and centre afresh, since the widget may have moved. Without a
    /// target it returns false and leaves the earlier values in place, so callers have to stop on
    /// false.
    /// </summary>
    private bool ReadCorners()
    {
        target = m_TargetImage?.imageComp;
        var rt = target?.rectTransform;
        if (rt == null) return false;
        rt.GetWorldCorners(m_Corners);
        var left = m_Corners[0].x;
        var right = m_Corners[3].x;
        var bottom = m_Corners[0].y;
        var top = m_Corners[1].y;
        m_WorldCenter = new Vector4(left + (right - left) / 2f, bottom + (top - bottom) / 2f, 0f, 0f);
        return true;
    }

    private static float Distance(Vector2 a, Vector2 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    private void startRect(UIPanel pnl)
    {
        var canvas = FirstCanvas(pnl);
        if (canvas == null || !ReadCorners()) return;
        var bl = RectTransformUtility.WorldToCanvasPos(canvas, m_Corners[0]);
        var br = RectTransformUtility.WorldToCanvasPos(canvas, m_Corners[3]);
        var tl = RectTransformUtility.WorldToCanvasPos(canvas, m_Corners[1]);
        // Half the target's width and height, measured between canvas positions: corners 200 apart
        // give 100. OnFrame shrinks the hole towards these two values.
        m_TargetOffsetX = Distance(bl, br) / 2f;
        m_TargetOffsetY = Distance(bl, tl) / 2f;
        var hole = RectTransformUtility.WorldToCanvasPos(canvas, new Vector3(m_WorldCenter.x, m_WorldCenter.y, 0f));
        m_Material = (E(ElemIndex.gray_rect) as UIImage)?.imageComp?.material;
        m_Material?.SetVector(kCenter, new Vector4(hole.x, hole.y, 0f, 0f));
        var crt = canvas.GetComponent<RectTransform>();
        if (crt != null)
        {
            // The hole starts at least as large as the farthest canvas corner and shrinks from there.
            crt.GetWorldCorners(m_CanvasCorners);
            for (int i = 0; i < 4; i++)
            {
                var d = Distance(RectTransformUtility.WorldToCanvasPos(canvas, m_CanvasCorners[i]), hole);
                // Corners 0 and 2 feed the x size, 1 and 3 the y size. With a 1000 by 600 canvas
                // centred on the origin and the hole at (200, 100), x starts at about 806 and y at
                // about 728. The maximum also includes the present size, so a redraw never starts
                // smaller than the hole already is.
                if (i % 2 == 0) m_CurrentOffsetX = MathF.Max(d, m_CurrentOffsetX);
                else m_CurrentOffsetY = MathF.Max(d, m_CurrentOffsetY);
            }
        }
        m_Material?.SetFloat(kSliderX, m_CurrentOffsetX);
        m_Material?.SetFloat(kSliderY, m_CurrentOffsetY);
        SetTipBgPos();
        var rect = center.FirstOfType(GuideType.RectGuidance);
        if (rect == null) return;
        Place(E(ElemIndex.txt_time), m_TimeWorldPos, rect.DescFrameOffset);
        // Until this time ClickRectAction ignores touches and the label counts down.
        m_LastTime = Time.time + rect.CompleteParm;
    }

    private void startCircle(UIPanel pnl)
    {
        var canvas = FirstCanvas(pnl);
        if (canvas == null || !ReadCorners()) return;
        var bl = RectTransformUtility.WorldToCanvasPos(canvas, m_Corners[0]);
        var tr = RectTransformUtility.WorldToCanvasPos(canvas, m_Corners[2]);
        // Half the target's diagonal, so the circle reaches its corners: a target of 60 by 80
        // gives 50.
        m_Radius = Distance(bl, tr) / 2f;
        m_FxRawImg?.SetFx(kCircleFx);
        m_FxRawImg?.SetWorldPos(m_WorldCenter.x, m_WorldCenter.y);
        SetTipBgPos();
    }

    private void SetTipBgPos()
    {
        var c = center;
        bool hasRect = c.IsHadType(GuideType.RectGuidance);
        if (!hasRect && !c.IsHadType(GuideType.CircleGuidance))
        {
            Show(ElemIndex.tip_bg, false);
            return;
        }
        float left = m_Corners[0].x, right = m_Corners[2].x, bottom = m_Corners[0].y, top = m_Corners[1].y;
        float cx = m_WorldCenter.x, cy = m_WorldCenter.y;
        var rectImg = E(ElemIndex.rect_img);
        // Only a rectangle step has the frame image, which is drawn 10 units larger than the
        // target in each dimension.
        Show(ElemIndex.rect_img, hasRect);
        rectImg?.SetWorldPos(cx, cy);
        rectImg?.SetSize(new Vector2(m_Corners[3].x - left + 10f, top - bottom + 10f));

        Guide? row = null;
        foreach (var r in m_GuideInfoList)
        {
            if (r.Type == (uint)GuideType.RectGuidance || r.Type == (uint)GuideType.CircleGuidance)
            {
                row = r;
                break;
            }
        }
        if (row == null) return;
        var tip = E(ElemIndex.tip_bg);
        // Direction 0 means that the step has no tip; its text and size are still set, but the tip
        // stays hidden.
        Show(ElemIndex.tip_bg, row.Direction != 0);
        (E(ElemIndex.tip_txt) as UITMPText)?.SetText(row.Text2);
        var lines = row.Text2.Split('\n');
        int m = 0;
        foreach (var l in lines) m = Math.Max(m, l.Length);
        // Allows 36 units per character of the longest line and per line, plus 80 for the border:
        // two lines with at most 4 characters give 224 by 152. Empty text still counts as one line
        // and gives 80 by 116.
        int w = m * 36 + 80, h = lines.Length * 36 + 80;
        tip?.SetSize(new Vector2(w, h));
        for (int k = 1; k <= 8; k++) Show(ElemIndex.tip_line1 + (k - 1), k == row.Direction);
        int hw = w / 2, hh = h / 2;
        // The sums treat the position as the middle of the tip's right edge, so the tip keeps a
        // gap of 50 to the target. For a width of 224, direction 1 adds 112 to the centre to sit
        // centred above, and direction 4 adds 50 + 224 to the right edge to sit beside it.
        switch (row.Direction)
        {
            case 1: tip?.SetWorldPos(cx + hw, top + 50 + hh); break;
            case 2: tip?.SetWorldPos(cx + hw, bottom - 50 - hh); break;
            case 3: tip?.SetWorldPos(left - 50, cy); break;
            case 4: tip?.SetWorldPos(right + 50 + w, cy); break;
            case 5: tip?.SetWorldPos(left - 50, top + 50 + hh); break;
            case 6: tip?.SetWorldPos(right + 50 + w, top + 50 + hh); break;
            case 7: tip?.SetWorldPos(left - 50, bottom - 50 - hh); break;
            case 8: tip?.SetWorldPos(right + 50 + w, bottom - 50 - hh); break;
        }
    }

    // ---- Per frame ----

    private void OnFrame()
    {
        if (panel == null) return;
        float now = Time.time;
        if (m_TimeGuideId != 0)
        {
            // The cast drops the fraction, so the bubble closes once less than one whole second is
            // left: with a deadline of 105 it closes just after 104.
            m_TimeNum = (int)(m_LastTime - now);
            if (m_TimeNum < 1)
            {
                uint id = m_TimeGuideId;
                // Cleared before the call, so that a redraw set off by it can store a new timed
                // row without losing it here.
                m_TimeGuideId = 0;
                center.CloseGuideView(id);
                // Closing the step can take the panel away, so it is checked again before more is
                // drawn.
                if (panel == null) return;
                addAllBgTrigger();
            }
        }
        if (!center.IsHadType(GuideType.RectGuidance)) return;

        float dt = Time.deltaTime;
        float x = Mathf.SmoothDamp(m_CurrentOffsetX, m_TargetOffsetX, ref m_ShrinkVelocityX, m_ShrinkTime, Mathf.Infinity, dt);
        // The material is only written when the size really changes, which spares the call once
        // the hole has settled.
        if (!Mathf.Approximately(x, m_CurrentOffsetX))
        {
            m_CurrentOffsetX = x;
            m_Material?.SetFloat(kSliderX, x);
        }
        float y = Mathf.SmoothDamp(m_CurrentOffsetY, m_TargetOffsetY, ref m_ShrinkVelocityY, m_ShrinkTime, Mathf.Infinity, dt);
        if (!Mathf.Approximately(y, m_CurrentOffsetY))
        {
            m_CurrentOffsetY = y;
            m_Material?.SetFloat(kSliderY, y);
        }

        // Rounds up, so 2.3 seconds left shows 3 and the number reaches 0 only at the deadline;
        // later frames stay at 0.
        int n = (int)MathF.Ceiling(m_LastTime - now);
        if (n < 1) n = 0;
        if (n == m_LabelNum) return;
        m_LabelNum = n;
        string text;
        if (n >= 1)
        {
            m_LabelArgs[0] = kWaitColor;
            m_LabelArgs[1] = m_WaitName;
            m_LabelArgs[2] = n;
            text = string.Format(CultureInfo.InvariantCulture, kWaitFormat, m_LabelArgs);
        }
        else
        {
            text = string.Format(CultureInfo.InvariantCulture, kWaitDoneFormat, kWaitColor, m_WaitName);
        }
        (E(ElemIndex.txt_time) as UITMPText)?.SetText(text);
    }

    // ---- Touches ----

    private void ClickRectAction(byte type, Vector2 pos, int index)
    {
        // Only a release after the deadline counts, so the player cannot skip the wait.
        if (type != (byte)UITrigger.MonitoredType.Release || Time.time <= m_LastTime) return;
        var row = center.FirstOfType(GuideType.RectGuidance);
        var pnl = panel;
        if (row == null || pnl == null) return;
        pnl.RemoveTrigger((int)ElemIndex.gray_rect);
        Show(ElemIndex.rect_img, false);
        Show(ElemIndex.tip_bg, false);
        Show(ElemIndex.gray_rect, false);
        (E(ElemIndex.txt_time) as UITMPText)?.SetText("");
        m_LabelNum = int.MinValue;
        // The blocker goes up before the step is closed, because a redraw caused by closing hides
        // it again and clears its trigger; in the other order it would cover the new step.
        addAllBgTrigger();
        center.CloseGuideView(row.Id);
    }

    private void ClickCircleAction(byte type, Vector2 pos, int index)
    {
        // The corners are read again so that the tap is measured against where the target is now.
        if (type != (byte)UITrigger.MonitoredType.Release || !ReadCorners()) return;
        // A distance equal to the radius counts as outside: with a radius of 50, a tap 49 away
        // passes and one 50 away does not.
        if (Distance(pos, new Vector2(m_WorldCenter.x, m_WorldCenter.y)) >= m_Radius) return;
        var row = center.FirstOfType(GuideType.CircleGuidance);
        if (row == null)
        {
            TriggerManager.instance.TryToClick(pos);
            addAllBgTrigger();
            return;
        }
        m_FxRawImg?.RecycleFx();
        Show(ElemIndex.ui_fx_raw, false);
        Show(ElemIndex.rect_img, false);
        Show(ElemIndex.tip_bg, false);
        panel?.RemoveTrigger((int)ElemIndex.gray_circle);
        center.CloseGuideView(row.Id);
        // The tap is passed on so that the highlighted widget reacts as well. The circle's trigger
        // is removed before this and the blocker is added after it, so neither is registered by
        // this method while the tap is tried.
        TriggerManager.instance.TryToClick(pos);
        addAllBgTrigger();
    }

    private void addAllBgTrigger()
    {
        var pnl = panel;
        if (pnl == null) return;
        // Removing the trigger first keeps repeated calls from stacking several on the blocker.
        pnl.RemoveTrigger((int)ElemIndex.all_bg);
        Show(ElemIndex.all_bg, true);
        pnl.AddTrigger(kNormal, 1, m_SumT, (int)ElemIndex.all_bg, m_Nothing);
    }
}
