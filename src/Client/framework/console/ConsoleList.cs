using Corvane.Resource;
using Engine;
using Engine.UI;

namespace Corvane.Core;

/// <summary>
/// A small top-to-bottom list: at most <see cref="m_VisibleCount"/> live cells stacked from the top
/// edge, refilled through the update callback when a drag moves the first shown entry by whole rows.
/// A release without a drag is a click on the cell under the finger. Every live cell takes the
/// template of the entry it was created for.
/// </summary>
public class ConsoleList : UIElement, IConsoleList
{
    private const float kClickSlop = 10f;

    /// <summary>Where cell templates come from: NotSet = "ui/prefab/" + name from the manager's default source.</summary>
    public ResSource m_ResSourcce = ResSource.NotSet;

    /// <summary>Live cells at most.</summary>
    public int m_VisibleCount = 8;

    /// <summary>Row step in pixels; 0 takes the cell template's own height.</summary>
    public float m_RowHeight;

    private readonly List<UICell> m_Cells = new();
    private string[] m_NameList = Array.Empty<string>();
    private Action<int, UICell>? m_UpdateAction;
    private Action<int, UICell, Vector2>? m_OnClickAction;
    private int m_First;
    private int m_Generation;
    private float m_DragOffset;
    private Vector2 m_MovePos;
    private Vector2 m_PressPos;
    private bool m_IsMoving;
    private bool m_Pressed;

    public int dataCount => m_NameList.Length;

    /// <summary>0-based index of the entry in the top cell.</summary>
    public int firstIndex => m_First;

    public IReadOnlyList<UICell> cells => m_Cells;

    public void InitList(string[] nameList, Action<int, UICell> updataAction, Action<int, UICell, Vector2>? onClickAction, int startIndex)
    {
        CleanAllCell();
        m_Generation++;
        m_NameList = nameList ?? Array.Empty<string>();
        m_UpdateAction = updataAction;
        m_OnClickAction = onClickAction;
        m_First = Math.Clamp(startIndex - 1, 0, MaxFirst());
        m_DragOffset = 0f;
        var rows = Math.Min(m_NameList.Length, Math.Max(1, m_VisibleCount));
        for (var slot = 0; slot < rows; slot++) RequestCell(m_NameList[m_First + slot], m_Generation);
    }

    public void OnStartMove(Vector2 pos)
    {
        m_MovePos = pos;
        m_PressPos = pos;
        m_IsMoving = false;
        m_Pressed = true;
    }

    public void OnMoving(Vector2 pos)
    {
        if (!m_Pressed) return;
        var dy = pos.y - m_MovePos.y;
        m_MovePos = pos;
        if (Math.Abs(pos.y - m_PressPos.y) > kClickSlop) m_IsMoving = true;
        var step = RowHeight();
        if (step <= 0f) return;

        // Dragging up shows later entries.
        m_DragOffset += dy;
        var rows = (int)(m_DragOffset / step);
        if (rows == 0) return;
        m_DragOffset -= rows * step;
        var first = Math.Clamp(m_First + rows, 0, MaxFirst());
        if (first == m_First) return;
        m_First = first;
        RefreshCells();
    }

    public void OnEndMove(Vector2 pos, Action? callback)
    {
        if (!m_Pressed) return;
        m_Pressed = false;
        if (!m_IsMoving) OnClick(pos);
        m_IsMoving = false;
        callback?.Invoke();
    }

    public void OnClick(Vector2 pos)
    {
        for (var i = 0; i < m_Cells.Count; i++)
        {
            var cell = m_Cells[i];
            cell.RefreshUIRect();
            if (!cell.uiRect.Contains(pos)) continue;
            cell.OnClick(pos, m_OnClickAction);
            return;
        }
    }

    public void CleanAllCell()
    {
        foreach (var cell in m_Cells)
        {
            if (cell != null && !cell.destroyed) World.Destroy(cell.gameObject);
        }

        m_Cells.Clear();
    }

    public override void OnRemoved()
    {
        m_Generation++;
        CleanAllCell();
    }

    private int MaxFirst() => Math.Max(0, m_NameList.Length - Math.Max(1, m_VisibleCount));

    private float RowHeight()
    {
        if (m_RowHeight > 0f) return m_RowHeight;
        var rt = m_Cells.Count > 0 ? m_Cells[0].GetComponent<RectTransform>() : null;
        return rt?.rect.height ?? 0f;
    }

    private void RequestCell(string templateName, int generation)
    {
        var source = m_ResSourcce;
        var resName = source == ResSource.NotSet ? "ui/prefab/" + templateName : templateName;
        ResMgr.instance.RequestRes(resName, (_, asset) => OnCellLoaded(asset, generation), null, source);
    }

    private void OnCellLoaded(object? asset, int generation)
    {
        // A cell that arrives after the list was filled again is not shown.
        if (generation != m_Generation || destroyed || asset is not ObjectTemplate template) return;
        var go = template.Instantiate(transform);
        var cell = go?.GetComponent<UICell>();
        if (go == null || cell == null)
        {
            if (go != null) World.Destroy(go);
            CDebug.LogError("[UI] list cell template has no UICell: " + name);
            return;
        }

        var slot = m_Cells.Count;
        m_Cells.Add(cell);
        Place(cell, slot);
        Fill(cell, slot);
    }

    private void Place(UICell cell, int slot)
    {
        var rt = cell.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        var step = m_RowHeight > 0f ? m_RowHeight : rt.rect.height;
        rt.anchoredPosition = new Vector2(0f, -slot * step);
        cell.RefreshUIRect();
    }

    private void RefreshCells()
    {
        for (var slot = 0; slot < m_Cells.Count; slot++) Fill(m_Cells[slot], slot);
    }

    private void Fill(UICell cell, int slot)
    {
        var entry = m_First + slot;
        if (entry >= m_NameList.Length) return;
        cell.index = entry;
        m_UpdateAction?.Invoke(entry + 1, cell);
    }
}
