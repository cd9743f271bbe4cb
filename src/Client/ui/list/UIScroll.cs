/*
 * Scrolls long lists with few cell objects. InitList stores names, sizes and callbacks and fixes
 * the edges of the visible window; StartAt moves the content to the wanted entry, and Layout pools
 * the shown cells, finds the first entry reaching the window and lets Fill append cells until one
 * lies past the far edge. From then on OnMoving shifts the content and UpdateScroll adds or drops
 * cells at both ends. A cell may arrive at once from the pool or later from a resource request, so
 * each request carries the layout generation, and a pending flag per end holds back a second one.
 * Touches do nothing until the first fill has finished.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The virtual list: entries laid out row by row in one of four directions with only the cells that
/// cover the visible area alive, pooled per template name. Views get 1-based entry indices in both
/// callbacks; the cell panels keep the 0-based index. The owning view forwards press, move and release.
/// </summary>
public class UIScroll : UIElement
{
    public enum DynamicListTypeEnum
    {
        Top2Buttom = 0,
        Buttom2Top = 1,
        Left2Right = 2,
        Right2Left = 3,
    }

    /// <summary>One shown cell.</summary>
    public struct CellData
    {
        public string name;
        public GameObject go;
        public Vector2 size;
        public Vector2 pos;
        public int index;
        public UICell uicell;
    }

    private const string kNoCell = "没有为Item添加UICell";
    private const string kPrefabPath = "ui/prefab/";

    public DynamicListTypeEnum listType = DynamicListTypeEnum.Top2Buttom;
    public Vector2 padding;
    /// <summary>
    /// Counted into the size of a placed cell, so neighbours are set edge to edge and the gap lies
    /// inside each cell's rectangle.
    /// </summary>
    public Vector2 cellSpacing;
    /// <summary>
    /// Cells per row, or per column in a horizontal list. It is also the number of passes
    /// UpdateScroll makes, so a whole row can come or go in one move; below 1 UpdateScroll does
    /// nothing.
    /// </summary>
    public int m_EachNum = 1;
    /// <summary>
    /// Divisor of a drag: 10 moves the content as far as the finger, 20 half as far. It must not be
    /// 0.
    /// </summary>
    public int m_Sensitivity = 10;
    public bool m_IsAutoSize;
    /// <summary>
    /// While NotSet, template names get the prefab path in front; with any other source they are
    /// requested as given.
    /// </summary>
    public ResSource m_ResSourcce = ResSource.NotSet;

    private ScrollRect? m_ScrollRect;
    private GameObject? m_Content;
    private RectTransform? m_ContentRtf;
    /// <summary>
    /// Read from the element's rectangle in InitList, so a later resize counts only after the next
    /// InitList.
    /// </summary>
    private Vector2 m_MaskSize;
    /// <summary>
    /// The two edges of the window on the scroll axis, in content coordinates with the content at
    /// offset zero. UpdateScroll shifts them by the current offset before comparing.
    /// </summary>
    private float m_TopPos;
    private float m_ButtomPos;
    private int m_DataCount;
    private List<string> m_NameList = new();
    private List<float> m_SizeX = new();
    private List<float> m_SizeY = new();
    private Action<int, UICell>? m_UpdateAction;
    private Action<int, UICell, Vector2>? m_OnClickAction;
    /// <summary>
    /// Kept in entry order: cells join and leave at its ends, and UpdateScroll takes the first and
    /// last records as the edges of what is shown.
    /// </summary>
    private List<CellData> m_NowCellList = new();
    /// <summary>
    /// Free cells by template name. Null means that the list is cleared, and Park then destroys a
    /// late cell instead of keeping it.
    /// </summary>
    private Dictionary<string, Queue<GameObject>>? m_CellDic;
    /// <summary>
    /// Indexed by the 1-based entry, with slot 0 as filler. A 0 marks an entry of unknown size
    /// whose extent InitCellData has yet to add to the content.
    /// </summary>
    private List<int> m_HadShowList = new();
    private Vector2 m_ConRectSize;
    /// <summary>
    /// Size of the cell a layout started with, spacing included. It is the snap step on release and
    /// the stand-by step for entries of unknown size.
    /// </summary>
    private Vector2 m_AutoMoveDis;
    /// <summary>
    /// Pooled cells are moved here and stay active, so taking one back needs only a new position.
    /// </summary>
    private readonly Vector2 m_HidePos = new(999999f, 999999f);
    /// <summary>
    /// Lowered by InitList and raised by Fill. An empty list never reaches Fill, so its touches
    /// stay without effect.
    /// </summary>
    private bool m_IsLoaded;
    private Vector2 m_MovePos;
    private bool m_IsMoving;

    // Every cell object the list made, shown, pooled or left without a record, so that clearing finds them all.
    private readonly List<GameObject> m_OwnedCells = new();

    // The layout a cell request belongs to; a delivery of an older layout goes back to the pool.
    private int m_LayoutGen;

    // A cell of a template still loading is on its way at that end; no second one is asked for.
    private bool m_PendingTail;
    private bool m_PendingHead;

    public bool isLoaded => m_IsLoaded;
    public bool isMoving => m_IsMoving;
    public int dataCount => m_DataCount;
    public Vector2 autoMoveDis => m_AutoMoveDis;
    public Vector2 maskSize => m_MaskSize;
    public RectTransform? contentRect => m_ContentRtf;
    public int pooledCount
    {
        get
        {
            if (m_CellDic == null) return 0;
            var n = 0;
            foreach (var q in m_CellDic.Values) n += q.Count;
            return n;
        }
    }

    private bool vertical => listType is DynamicListTypeEnum.Top2Buttom or DynamicListTypeEnum.Buttom2Top;

    // ---- Element slots ----

    public override void OnFrame()
    {
    }

    public override void OnRemoved() => DestroyCells();

    // ---- Set-up ----

    public void InitList(string[] nameList, Action<int, UICell>? updataAction, Action<int, UICell, Vector2>? onClickAction, int startIndex)
    {
        // One zero array serves both axes; a size of 0 means that the cell is measured once its
        // object exists.
        var zeros = new float[nameList?.Length ?? 0];
        InitList(nameList ?? Array.Empty<string>(), zeros, zeros, updataAction, onClickAction, startIndex);
    }

    public void InitList(string[] nameList, float[] sizeX, float[] sizeY, Action<int, UICell>? updataAction,
        Action<int, UICell, Vector2>? onClickAction, int startIndex)
    {
        m_IsLoaded = false;
        // Must come before the new dictionary, because clearing sets the pool to null. It also
        // raises the generation, so cells still on their way from the old content are recognised
        // as old.
        CleanAllCell();
        m_CellDic = new Dictionary<string, Queue<GameObject>>(StringComparer.Ordinal);
        m_NowCellList = new List<CellData>();
        nameList ??= Array.Empty<string>();
        m_DataCount = nameList.Length;
        CopyLists(nameList, sizeX, sizeY);
        m_UpdateAction = updataAction;
        m_OnClickAction = onClickAction;
        m_ScrollRect = GetComponent<ScrollRect>();
        m_ContentRtf = m_ScrollRect?.content;
        m_Content = m_ContentRtf?.gameObject;
        if (m_ContentRtf == null)
        {
            Debug.LogError("[UI] " + gameObject.name + ": the list has no scroll rect with a content object");
            return;
        }

        SetAnchor();
        var rt = rectTransform;
        m_MaskSize = rt == null ? Vector2.zero : new Vector2(rt.rect.width, rt.rect.height);
        m_ConRectSize = Vector2.zero;
        // With a window 400 high, Top2Buttom gets the edges 0 and -400 and Buttom2Top 400 and 0,
        // matching the corner from which each direction measures.
        switch (listType)
        {
            case DynamicListTypeEnum.Top2Buttom:
                m_TopPos = 0f;
                m_ButtomPos = -m_MaskSize.y;
                break;
            case DynamicListTypeEnum.Buttom2Top:
                m_TopPos = m_MaskSize.y;
                m_ButtomPos = 0f;
                break;
            case DynamicListTypeEnum.Left2Right:
                m_TopPos = 0f;
                m_ButtomPos = m_MaskSize.x;
                break;
            default:
                m_TopPos = -m_MaskSize.x;
                m_ButtomPos = 0f;
                break;
        }

        StartAt(startIndex);
    }

    public void StartAt(int index, string[]? nameList = null, float[]? sizeX = null, float[]? sizeY = null)
    {
        if (m_ContentRtf == null) return;
        if (nameList != null)
        {
            // Names and sizes are replaced independently, and null keeps the old values. Names
            // beyond the end of a size list read as size 0.
            Refill(m_NameList, nameList);
            m_DataCount = nameList.Length;
        }

        if (sizeX != null) Refill(m_SizeX, sizeX);
        if (sizeY != null) Refill(m_SizeY, sizeY);

        // Sums the entries before the wanted one. In Top2Buttom with height 100, spacing 10 and no
        // padding, index 3 gives an offset of 220. An index outside 1 to the count matches
        // nothing, and the content keeps its position.
        var j = BasePosition();
        for (var k = 1; k <= m_DataCount; k++)
        {
            if (k == index)
            {
                m_ContentRtf.anchoredPosition = j;
                break;
            }

            switch (listType)
            {
                case DynamicListTypeEnum.Top2Buttom:
                    j.y += SizeY(k) + cellSpacing.y;
                    break;
                case DynamicListTypeEnum.Buttom2Top:
                    j.y -= SizeY(k) + cellSpacing.y;
                    break;
                case DynamicListTypeEnum.Left2Right:
                    j.x -= SizeX(k) + cellSpacing.x;
                    break;
                default:
                    j.x += SizeX(k) + cellSpacing.x;
                    break;
            }
        }

        Layout();
    }

    public void UpdateCellSize(string[] nameList, float[] sizeX, float[] sizeY)
    {
        if (m_ContentRtf == null) return;
        // Null sizes become zeros here, whereas StartAt would keep the old ones. The scroll
        // position carries over into the new layout.
        CopyLists(nameList ?? Array.Empty<string>(), sizeX, sizeY);
        Layout();
    }

    // Lays the cells out again from the kept name and size lists.
    private void Layout()
    {
        if (m_ContentRtf == null) return;
        m_DataCount = m_NameList.Count;
        // Raised before anything is requested, so an outstanding delivery sees another number.
        // Such a delivery returns before touching the pending flags, which is why they are reset
        // here.
        m_LayoutGen++;
        m_PendingHead = m_PendingTail = false;
        // The shown cells go back first, so the requests below can take the same objects again.
        for (var i = 0; i < m_NowCellList.Count; i++) Recovery(m_NowCellList[i].name, m_NowCellList[i].go);
        m_NowCellList.Clear();
        m_ConRectSize = Vector2.zero;

        m_HadShowList.Clear();
        m_HadShowList.Add(1);
        // Padding plus the entries whose size is known on both axes. The others add nothing yet;
        // InitCellData enlarges the content when their cells arrive.
        var s = padding;
        for (var k = 1; k <= m_DataCount; k++)
        {
            var sized = SizeX(k) != 0f && SizeY(k) != 0f;
            m_HadShowList.Add(sized ? 1 : 0);
            if (!sized) continue;
            s.x += SizeX(k) + cellSpacing.x;
            s.y += SizeY(k) + cellSpacing.y;
        }

        var p = WalkStart();
        // The offset is kept in d and the content set to zero during the search; it is put back
        // once a start entry is found.
        var d = m_ContentRtf.anchoredPosition;
        m_ContentRtf.anchoredPosition = Vector2.zero;
        var start = 0;
        for (var k = 1; k <= m_DataCount; k++)
        {
            bool found;
            switch (listType)
            {
                case DynamicListTypeEnum.Top2Buttom:
                    // With height 100, spacing 10, no padding and an offset of 220, entry 1 ends
                    // at 110 and is passed over, while entry 2 ends at 220, touches the edge and
                    // becomes the start.
                    found = m_TopPos <= p.y + SizeY(k) + cellSpacing.y - d.y;
                    if (!found) p.y += Step(k, true);
                    break;
                case DynamicListTypeEnum.Buttom2Top:
                    found = m_ButtomPos <= p.y + SizeY(k) + cellSpacing.y - d.y;
                    if (!found) p.y -= Step(k, true);
                    break;
                case DynamicListTypeEnum.Left2Right:
                    found = m_TopPos <= d.x + p.x + SizeX(k) + cellSpacing.x;
                    if (!found) p.x += Step(k, false);
                    break;
                default:
                    // Mirror of Left2Right: the cell spans p.x - width .. p.x, the view's right edge is at -d.x.
                    found = m_ButtomPos >= d.x + p.x - SizeX(k) - cellSpacing.x;
                    if (!found) p.x -= Step(k, false);
                    break;
            }

            if (found)
            {
                start = k;
                break;
            }

            m_HadShowList[k - 1] = 1;
        }

        // No entry reaches the window, or there is none: no cell is asked for, and the content
        // stays at zero.
        if (start == 0) return;
        m_ContentRtf.sizeDelta = s;
        m_ContentRtf.anchoredPosition = d;
        var gen = m_LayoutGen;
        var name = m_NameList[start - 1];
        var startPos = p;
        // Set before the request, since a pooled cell runs the callback at once; set afterwards,
        // the flag would stay up with nothing on its way.
        m_PendingTail = true;
        GetCell(name, start, (go, isNew) =>
        {
            if (gen != m_LayoutGen)
            {
                Stale(name, go, isNew);
                return;
            }

            m_PendingTail = false;
            var size = CellSize(start, go, isNew);
            // In Top2Buttom the walk counts distance as a positive number while cells lie at
            // negative y, so a walk value of 110 places the cell at -110.
            var pos = listType switch
            {
                DynamicListTypeEnum.Buttom2Top => startPos,
                DynamicListTypeEnum.Right2Left => startPos,
                _ => new Vector2(startPos.x, -startPos.y),
            };
            SetCellStatus(go, pos, size);
            m_AutoMoveDis = size;
            m_ConRectSize = listType switch
            {
                DynamicListTypeEnum.Left2Right => new Vector2(startPos.x + size.x, startPos.y),
                DynamicListTypeEnum.Right2Left => new Vector2(-startPos.x + size.x, startPos.y),
                _ => new Vector2(startPos.x, startPos.y + size.y),
            };
            var cell = go.GetComponent<UICell>();
            // A template without a UICell gets no record, and the fill does not go on from it.
            if (cell == null) return;
            cell.index = start - 1;
            var data = new CellData { name = name, go = go, size = size, pos = pos, index = start, uicell = cell };
            m_NowCellList.Add(data);
            // Called once the record is in the list, so a view reading the shown cells from its
            // callback finds this one.
            m_UpdateAction?.Invoke(start, cell);
            Fill(start + 1, gen);
        });
    }

    private void Fill(int t, int gen)
    {
        if (t > m_NameList.Count)
        {
            m_IsLoaded = true;
            return;
        }

        // One cell at a time, because each takes its position from the one before it, which must
        // already be placed and recorded.
        m_PendingTail = true;
        InitCellData(t, AppendIsUp(), data =>
        {
            m_PendingTail = false;
            m_NowCellList.Add(data);
            m_UpdateAction?.Invoke(t, data.uicell);
            var d = m_ContentRtf!.anchoredPosition;
            // Stops at the first cell that begins past the far edge. With a window of 400, cells
            // of 110 and no offset, the Top2Buttom positions run 0, -110, -220, -330, -440, and
            // the fifth cell ends the fill.
            var done = listType switch
            {
                DynamicListTypeEnum.Top2Buttom => data.pos.y + d.y < m_ButtomPos,
                DynamicListTypeEnum.Buttom2Top => data.pos.y - d.y > m_TopPos,
                DynamicListTypeEnum.Left2Right => data.pos.x + d.x > m_ButtomPos,
                _ => data.pos.x - d.x < m_TopPos,
            };
            if (done) m_IsLoaded = true;
            else Fill(t + 1, gen);
        }, gen);
    }

    public void AddInfo(string name, float x, float y)
    {
        m_NameList.Add(name);
        m_SizeX.Add(x);
        m_SizeY.Add(y);
        m_DataCount = m_NameList.Count;
        // Marked as counted because the content is enlarged right here. No cell is made:
        // UpdateScroll finds the higher count when the end of the list comes into view.
        m_HadShowList.Add(1);
        if (m_ContentRtf == null) return;
        var size = m_ContentRtf.sizeDelta;
        if (vertical) size.y += y;
        else size.x += x;
        m_ContentRtf.sizeDelta = size;
    }

    public void CleanAllCell()
    {
        DestroyCells();
        // Makes outstanding requests stale; if one arrives while there is still no pool, Park
        // destroys its object.
        m_LayoutGen++;
        m_PendingHead = m_PendingTail = false;
        if (m_ContentRtf == null) return;
        m_ContentRtf.anchoredPosition = Vector2.zero;
        m_ContentRtf.sizeDelta = m_MaskSize;
    }

    private void DestroyCells()
    {
        for (var i = 0; i < m_OwnedCells.Count; i++)
        {
            // An object already destroyed, for instance along with its parent, is skipped.
            if (!m_OwnedCells[i].destroyed) World.Destroy(m_OwnedCells[i]);
        }

        m_OwnedCells.Clear();
        m_NowCellList.Clear();
        m_CellDic = null;
    }

    // ---- Touch ----

    /// <summary>Forwards a touch of the list's trigger: press starts a drag, move drags, release ends it.</summary>
    public void OnDragTouch(byte monitoredType, Vector2 pos)
    {
        switch (monitoredType)
        {
            case (byte)UITrigger.MonitoredType.PressInside:
                OnStartMove(pos);
                break;
            case (byte)UITrigger.MonitoredType.Move:
                OnMoving(pos);
                break;
            case (byte)UITrigger.MonitoredType.Release:
                OnEndMove(pos);
                break;
        }
    }

    public void OnStartMove(Vector2 pos)
    {
        if (m_IsLoaded) m_MovePos = pos;
    }

    public void OnMoving(Vector2 pos)
    {
        // A touch resting in place changes nothing, so holding still after a press remains a tap.
        if (!m_IsLoaded || ApproximatelyEqual(pos, m_MovePos)) return;
        var delta = vertical ? pos.y - m_MovePos.y : pos.x - m_MovePos.x;
        // A move purely across the scroll axis is no drag, and a release after it counts as a tap.
        if (delta == 0f)
        {
            m_IsMoving = false;
            return;
        }

        m_IsMoving = true;
        var move = delta / m_Sensitivity * 10f;
        // The content moves first, because UpdateScroll compares the cells with the new offset.
        // Storing the position afterwards makes the next move relative to this one.
        OnScroll(vertical ? new Vector2(0f, move) : new Vector2(move, 0f));
        UpdateScroll(m_ContentRtf!.anchoredPosition);
        m_MovePos = pos;
    }

    public void OnEndMove(Vector2 pos, Action? callback = null)
    {
        if (!m_IsLoaded) return;
        if (m_IsAutoSize && m_ContentRtf != null)
        {
            // Snaps to a whole number of start-cell steps. With a step of 110 and no padding, an
            // offset of 250 is 2.27 steps and ends at 220; an exact half goes to the even number,
            // so 275 also ends at 220.
            var b = listType == DynamicListTypeEnum.Right2Left ? Vector2.zero : BasePosition();
            var v = m_ContentRtf.anchoredPosition - padding;
            var step = vertical ? m_AutoMoveDis.y : m_AutoMoveDis.x;
            // A list whose start cell had no size on the axis has no step to snap to.
            if (step != 0f)
            {
                var q = (int)MathF.Round((vertical ? v.y : v.x) / step, MidpointRounding.ToEven);
                m_ContentRtf.anchoredPosition = vertical ? b + new Vector2(0f, step * q) : b + new Vector2(step * q, 0f);
            }
        }

        // Must be tested before the flag is lowered, otherwise each drag would end in a tap.
        if (!m_IsMoving) OnClick(pos);
        m_IsMoving = false;
        callback?.Invoke();
    }

    /// <summary>
    /// Shared buffer that spares an allocation per tap; its content holds only until the next
    /// GetWorldCorners call.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>
    /// The first shown cell containing the position takes the tap, in entry order, and passes it on
    /// together with the view's click action.
    /// </summary>
    public void OnClick(Vector2 pos)
    {
        for (var i = 0; i < m_NowCellList.Count; i++)
        {
            var cell = m_NowCellList[i].uicell;
            var rt = cell.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.GetWorldCorners(s_Corners);
            if (!UICell.IsInside(s_Corners, pos)) continue;
            cell.OnClick(pos, m_OnClickAction);
            return;
        }
    }

    public void OnScroll(Vector2 deltaSize)
    {
        if (m_ContentRtf == null) return;
        var lp = m_ContentRtf.localPosition;
        m_ContentRtf.localPosition = new Vector3(lp.x + deltaSize.x, lp.y + deltaSize.y, lp.z);
    }

    /// <summary>
    /// Despite its name the argument is the content's current offset, not a change. Each pass adds
    /// or drops at most one cell at each end.
    /// </summary>
    public void UpdateScroll(Vector2 deltaSize)
    {
        if (m_NowCellList.Count == 0 || m_EachNum < 1) return;
        var d = deltaSize;
        var n = m_DataCount;
        var gen = m_LayoutGen;
        for (var pass = 0; pass < m_EachNum; pass++)
        {
            if (m_NowCellList.Count == 0) return;
            // Both ends are read once per pass. The additions below may change the list at once,
            // but the remaining tests of the pass still use these two records.
            var f = m_NowCellList[0];
            var l = m_NowCellList[^1];
            bool addTail, dropTail, addHead, dropHead;
            switch (listType)
            {
                case DynamicListTypeEnum.Top2Buttom:
                    // With a window of 400 and no offset, a last cell at -330 calls for another,
                    // and one at -440 is past the edge and may go. The add and drop tests of one
                    // end exclude each other, so a pass does not do both there.
                    addTail = l.pos.y > m_ButtomPos - d.y;
                    dropTail = l.pos.y < m_ButtomPos - d.y;
                    addHead = f.pos.y - f.size.y <= m_TopPos - d.y;
                    dropHead = m_TopPos - d.y < f.pos.y - f.size.y;
                    break;
                case DynamicListTypeEnum.Buttom2Top:
                    addTail = l.pos.y < m_TopPos - d.y;
                    dropTail = l.pos.y > m_TopPos - d.y;
                    addHead = f.pos.y + f.size.y >= m_ButtomPos - d.y;
                    dropHead = f.pos.y + f.size.y < m_ButtomPos - d.y;
                    break;
                case DynamicListTypeEnum.Left2Right:
                    addTail = l.pos.x < m_ButtomPos - d.x;
                    dropTail = l.pos.x > m_ButtomPos - d.x;
                    addHead = f.pos.x + f.size.x >= m_TopPos - d.x;
                    dropHead = f.pos.x + f.size.x < m_TopPos - d.x;
                    break;
                default:
                    addTail = l.pos.x > m_TopPos - d.x;
                    dropTail = l.pos.x < m_TopPos - d.x;
                    addHead = f.pos.x - f.size.x <= m_ButtomPos - d.x;
                    dropHead = m_ButtomPos - d.x < f.pos.x - f.size.x;
                    break;
            }

            if (addTail && l.index < n && !m_PendingTail)
            {
                var t = l.index + 1;
                m_PendingTail = true;
                InitCellData(t, AppendIsUp(), data =>
                {
                    m_PendingTail = false;
                    m_NowCellList.Add(data);
                    m_UpdateAction?.Invoke(t, data.uicell);
                }, gen);
            }

            // The tail is dropped only when entry 1 is not the first shown, so a list standing at
            // its beginning keeps its cells.
            if (dropTail && f.index >= 2 && l.index >= 1) Drop(l.go);

            if (addHead && f.index >= 2 && !m_PendingHead)
            {
                var t = f.index - 1;
                m_PendingHead = true;
                InitCellData(t, !AppendIsUp(), data =>
                {
                    m_PendingHead = false;
                    m_NowCellList.Insert(0, data);
                    m_UpdateAction?.Invoke(t, data.uicell);
                }, gen);
            }

            // The counterpart at the other end: while the last entry is shown, the head stays.
            if (dropHead && f.index >= 1 && l.index < n) Drop(f.go);
        }
    }

    private void Drop(GameObject go)
    {
        for (var i = 0; i < m_NowCellList.Count; i++)
        {
            // Searched by object and not by position, since the list may have changed after the
            // ends were read. An object no longer shown is left alone.
            if (m_NowCellList[i].go != go) continue;
            var data = m_NowCellList[i];
            m_NowCellList.RemoveAt(i);
            Recovery(data.name, data.go);
            return;
        }
    }

    // ---- Reads ----

    public List<CellData> GetCellData() => m_NowCellList;

    public Vector2 GetAnchoredPosition() => m_ContentRtf?.anchoredPosition ?? Vector2.zero;

    public void SetAnchor()
    {
        if (m_ScrollRect != null)
        {
            m_ScrollRect.vertical = vertical;
            m_ScrollRect.horizontal = !vertical;
        }

        if (m_ContentRtf == null) return;
        // Anchor and pivot share one corner, and SetCellStatus gives the cells the same one, so
        // offsets and cell positions are both measured from where the list starts.
        var corner = Corner();
        m_ContentRtf.anchorMin = corner;
        m_ContentRtf.anchorMax = corner;
        m_ContentRtf.pivot = corner;
    }

    // ---- Cells ----

    public void GetCell(string name, int index, Action<GameObject, bool> callBack)
    {
        if (m_CellDic != null && m_CellDic.TryGetValue(name, out var queue) && queue.Count > 0)
        {
            var go = queue.Dequeue();
            go.name = string.Format("{0}{1}", name, index);
            // A pooled cell is handed over before GetCell returns, a new one possibly much later,
            // so callers set their state beforehand. The false says that its rectangle already
            // includes the spacing.
            callBack(go, false);
            return;
        }

        CreateCellByName(name, index, callBack);
    }

    public void CreateCellByName(string name, int index, Action<GameObject, bool> callBack)
    {
        var resName = m_ResSourcce == ResSource.NotSet ? kPrefabPath + name : name;
        ResMgr.instance.RequestRes(resName, (_, obj) =>
        {
            // The element or its content may be gone by the time the template arrives; nothing is
            // created then.
            if (destroyed || m_Content == null || m_Content.destroyed) return;
            var go = (obj as ObjectTemplate)?.Instantiate(m_Content.transform);
            if (go == null)
            {
                // The callback does not run, so the pending flag of that end stays up, and no
                // further cell is asked for there before the next layout.
                Debug.LogError("[UI] " + resName + " is not an object template");
                return;
            }

            m_OwnedCells.Add(go);
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.localEulerAngles = Vector3.zero;
                rt.localScale = Vector3.one;
            }

            go.layer = m_Content.layer;
            go.name = string.Format("{0}{1}", name, index);
            // Only reported: the object is still handed on, and the callers check for the missing
            // component themselves.
            if (go.GetComponent<UICell>() == null) Debug.LogError(go.name + kNoCell);
            callBack(go, true);
        }, null, m_ResSourcce);
    }

    public void Recovery(string name, GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        Park(name, go, rt == null ? Vector2.zero : new Vector2(rt.rect.width, rt.rect.height));
    }

    private void Park(string name, GameObject go, Vector2 size)
    {
        go.name = name;
        // Parking keeps the size, spacing included, and CellSize relies on reading it back when
        // the cell is reused.
        SetCellStatus(go, m_HidePos, size);
        if (m_CellDic == null)
        {
            // The list was cleared while the object was on its way.
            m_OwnedCells.Remove(go);
            World.Destroy(go);
            return;
        }

        if (!m_CellDic.TryGetValue(name, out var queue)) m_CellDic[name] = queue = new Queue<GameObject>();
        queue.Enqueue(go);
    }

    public void InitCellData(int index, bool isUp, Action<CellData> callBack) => InitCellData(index, isUp, callBack, m_LayoutGen);

    private void InitCellData(int index, bool isUp, Action<CellData> callBack, int gen)
    {
        var name = m_NameList[index - 1];
        GetCell(name, index, (go, isNew) =>
        {
            if (gen != m_LayoutGen)
            {
                Stale(name, go, isNew);
                return;
            }

            var size = CellSize(index, go, isNew);
            // Each entry of unknown size is counted once. With 3 per row only entries 1, 4, 7 and
            // so on add their extent, since the others share a row, and the content grows to the
            // larger value but does not shrink.
            if (index < m_HadShowList.Count && m_HadShowList[index] == 0)
            {
                var each = Math.Max(m_EachNum, 1);
                var csize = m_ContentRtf!.sizeDelta;
                if ((index - 1) % each == 0)
                {
                    if (vertical) m_ConRectSize.y += size.y;
                    else m_ConRectSize.x += size.x;
                }

                if (vertical) csize.y = Math.Max(m_ConRectSize.y, csize.y);
                else csize.x = Math.Max(m_ConRectSize.x, csize.x);
                m_ContentRtf.sizeDelta = csize;
                m_HadShowList[index] = 1;
            }

            var data = new CellData { name = name, go = go, size = size, index = index };
            // Has to be worked out before the callback puts the record in the list, because the
            // position comes from the neighbour that is first or last at this moment.
            data.pos = GetCellPos(data, isUp);
            SetCellStatus(go, data.pos, size);
            var cell = go.GetComponent<UICell>();
            if (cell == null)
            {
                // Placed without a record; that end may ask again.
                if (isUp == AppendIsUp()) m_PendingTail = false;
                else m_PendingHead = false;
                return;
            }

            cell.index = index - 1;
            data.uicell = cell;
            callBack(data);
        });
    }

    public Vector2 GetCellPos(CellData data, bool isUp)
    {
        // With no neighbour to lean on, the cell goes to the padded corner, and its size becomes
        // the snap step.
        if (m_NowCellList.Count == 0)
        {
            m_AutoMoveDis = data.size;
            return listType switch
            {
                DynamicListTypeEnum.Top2Buttom => new Vector2(padding.x, -padding.y),
                DynamicListTypeEnum.Buttom2Top => new Vector2(padding.x, padding.y),
                DynamicListTypeEnum.Left2Right => new Vector2(padding.x, -padding.y),
                _ => new Vector2(-padding.x, -padding.y),
            };
        }

        var n = m_EachNum;
        var append = isUp == AppendIsUp();
        // A new tail cell leans on the last record, a new head cell on the first.
        var r = append ? m_NowCellList[^1] : m_NowCellList[0];
        float rx = r.pos.x, ry = r.pos.y, rw = r.size.x, rh = r.size.y, w = data.size.x, h = data.size.y;
        var i = data.index;
        if (append)
        {
            // With 3 per row, entry 5 goes beside entry 4, while entry 4 opens a row: two widths
            // back and one height on. This takes the cells of a row to be equally wide.
            var sameRow = n != 0 && (i - 1) % n != 0;
            return listType switch
            {
                DynamicListTypeEnum.Top2Buttom => sameRow ? new Vector2(rx + rw, ry) : new Vector2(rx - rw * (n - 1), ry - rh),
                DynamicListTypeEnum.Buttom2Top => sameRow ? new Vector2(rx + rw, ry) : new Vector2(rx - rw * (n - 1), ry + rh),
                DynamicListTypeEnum.Left2Right => sameRow ? new Vector2(rx, ry - rh) : new Vector2(rx + rw, ry + rh * (n - 1)),
                _ => sameRow ? new Vector2(rx, ry - rh) : new Vector2(rx - rw, ry + rh * (n - 1)),
            };
        }

        // Going backwards with 3 per row, entry 2 goes beside entry 3, while entry 3 closes the
        // previous row, two widths along. The step between rows uses the new cell's own size here,
        // because cells are positioned by the corner nearest the start of the list.
        var inRow = n != 0 && i % n != 0;
        return listType switch
        {
            DynamicListTypeEnum.Top2Buttom => inRow ? new Vector2(rx - rw, ry) : new Vector2(rx + rw * (n - 1), ry + h),
            DynamicListTypeEnum.Buttom2Top => inRow ? new Vector2(rx - rw, ry) : new Vector2(rx + rw * (n - 1), ry - h),
            DynamicListTypeEnum.Left2Right => inRow ? new Vector2(rx, ry + rh) : new Vector2(rx - w, ry - rh * (n - 1)),
            _ => inRow ? new Vector2(rx, ry + rh) : new Vector2(rx + w, ry - rh * (n - 1)),
        };
    }

    public void SetCellStatus(GameObject go, Vector2 pos, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        var corner = Corner();
        rt.anchorMin = corner;
        rt.anchorMax = corner;
        rt.pivot = corner;
        rt.sizeDelta = size;
        // Set last, because changing anchors, pivot or size afterwards could move the rectangle
        // again.
        rt.localPosition = new Vector3(pos.x, pos.y, 0f);
    }

    public UICell GetUIRect(CellData data)
    {
        // The record is a copy, but its cell is a reference, so the index is written to the shown
        // cell itself.
        data.uicell.index = data.index - 1;
        return data.uicell;
    }

    // ---- Helpers ----

    // The lists are kept and refilled, so a new layout allocates nothing once they have grown.
    private void CopyLists(string[] names, float[]? sizeX, float[]? sizeY)
    {
        Refill(m_NameList, names);
        RefillSizes(m_SizeX, sizeX, names.Length);
        RefillSizes(m_SizeY, sizeY, names.Length);
    }

    private static void Refill<T>(List<T> list, T[] items)
    {
        list.Clear();
        list.AddRange(items);
    }

    private static void RefillSizes(List<float> list, float[]? sizes, int zeros)
    {
        // Without sizes one zero per name is stored, which marks each entry as still to be
        // measured.
        if (sizes != null)
        {
            Refill(list, sizes);
            return;
        }

        list.Clear();
        for (var i = 0; i < zeros; i++) list.Add(0f);
    }

    /// <summary>
    /// Takes the 1-based entry; an entry beyond the end of the list reads as 0, the same as
    /// unknown.
    /// </summary>
    private float SizeX(int k) => k - 1 < m_SizeX.Count ? m_SizeX[k - 1] : 0f;
    private float SizeY(int k) => k - 1 < m_SizeY.Count ? m_SizeY[k - 1] : 0f;

    private float Step(int k, bool yAxis)
    {
        var size = yAxis ? SizeY(k) : SizeX(k);
        // An unknown size borrows the start cell's step, which already includes the spacing. It is
        // 0 until a cell has been placed.
        if (size == 0f) return yAxis ? m_AutoMoveDis.y : m_AutoMoveDis.x;
        return size + (yAxis ? cellSpacing.y : cellSpacing.x);
    }

    private Vector2 CellSize(int k, GameObject go, bool isNew)
    {
        // One missing axis is enough to have both measured from the object.
        if (SizeX(k) != 0f && SizeY(k) != 0f) return new Vector2(SizeX(k) + cellSpacing.x, SizeY(k) + cellSpacing.y);
        var rt = go.GetComponent<RectTransform>();
        var size = rt == null ? Vector2.zero : new Vector2(rt.rect.width, rt.rect.height);
        // A new template 100 wide with spacing 10 becomes 110 and is parked at 110; taken from the
        // pool it is read as 110, so the spacing is not added twice.
        return isNew ? size + cellSpacing : size;
    }

    // A cell of an earlier layout: parked in the pool, carrying its spacing like every pooled cell.
    private void Stale(string name, GameObject go, bool isNew)
    {
        var rt = go.GetComponent<RectTransform>();
        var size = rt == null ? Vector2.zero : new Vector2(rt.rect.width, rt.rect.height);
        Park(name, go, isNew ? size + cellSpacing : size);
    }

    /// <summary>
    /// Content offset at which the first entry rests; StartAt counts from it, and the snap on
    /// release uses it except for Right2Left.
    /// </summary>
    private Vector2 BasePosition() => listType switch
    {
        DynamicListTypeEnum.Top2Buttom => new Vector2(padding.x, -padding.y),
        DynamicListTypeEnum.Buttom2Top => new Vector2(padding.x, padding.y),
        DynamicListTypeEnum.Left2Right => new Vector2(-padding.x, -padding.y),
        _ => Vector2.zero,
    };

    /// <summary>
    /// Where the search for the start entry begins, in cell coordinates; for the two horizontal
    /// directions it therefore differs from the content offset above.
    /// </summary>
    private Vector2 WalkStart() => listType switch
    {
        DynamicListTypeEnum.Buttom2Top => new Vector2(padding.x, padding.y),
        DynamicListTypeEnum.Right2Left => new Vector2(-padding.x, -padding.y),
        _ => new Vector2(padding.x, -padding.y),
    };

    private Vector2 Corner() => listType switch
    {
        DynamicListTypeEnum.Buttom2Top => new Vector2(0f, 0f),
        DynamicListTypeEnum.Right2Left => new Vector2(1f, 1f),
        _ => new Vector2(0f, 1f),
    };

    // false appends for the lists that grow from the top or the left, true for the other two.
    private bool AppendIsUp() => listType is DynamicListTypeEnum.Buttom2Top or DynamicListTypeEnum.Right2Left;

    private static bool ApproximatelyEqual(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        // Compares squared lengths, so the limit is a distance of roughly 0.00001.
        return dx * dx + dy * dy < 9.99999944E-11f;
    }
}
