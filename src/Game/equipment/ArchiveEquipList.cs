using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The filtered equipment list the archive, break-down, carry-on and identification screens share:
/// part tabs, the quality drop-down, the count label and a list of as many cells as the bag holds.
/// Each screen gives its element indices, its query and what a cell shows and does.
/// </summary>
public sealed class ArchiveEquipList
{
    public readonly record struct Roles(int list, int count, int allTab, int highlight, int partTab0, int qualityBg,
        int filterBtn, int qualityRow0, int qualityLabel);

    /// <summary>
    /// The screen's handlers that the list's triggers and cells call; the screen hands each on to the
    /// list's own method of that name and draws and taps its cells.
    /// </summary>
    public interface IScreen
    {
        void ClickListFunc(byte type, Vector2 pos, int index);
        void ClickEquipTypeFunc(byte type, Vector2 pos, int index);
        void OpenTypeTabFunc(byte type, Vector2 pos, int index);
        void CloseTypeTabFunc(byte type, Vector2 pos, int index);
        void createList();
        void updataAction(int index, UICell cell);
        void clickAction(int index, UICell cell, Vector2 pos);
    }

    // A screen that gives the handlers no names of its own: the list's handlers, and its draw and tap per record.
    private sealed class Plain : IScreen
    {
        private readonly ArchiveEquipList m_Equip;
        private readonly Action<int, UICell, PFileEasyEquipment?> m_Draw;
        private readonly Action<int, UICell, PFileEasyEquipment> m_Tap;

        public Plain(ArchiveEquipList equip, Action<int, UICell, PFileEasyEquipment?> draw, Action<int, UICell, PFileEasyEquipment> tap)
        {
            m_Equip = equip;
            m_Draw = draw;
            m_Tap = tap;
        }

        public void ClickListFunc(byte type, Vector2 pos, int index) => m_Equip.ClickListFunc(type, pos);
        public void ClickEquipTypeFunc(byte type, Vector2 pos, int index) => m_Equip.ClickEquipTypeFunc(index);
        public void OpenTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.OpenTypeTabFunc();
        public void CloseTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.CloseTypeTabFunc(index);
        public void createList() => m_Equip.createList();
        public void updataAction(int index, UICell cell) => m_Draw(index, cell, m_Equip.At(index));

        public void clickAction(int index, UICell cell, Vector2 pos)
        {
            if (m_Equip.Tapped(index, cell, pos) is { } piece) m_Tap(index, cell, piece);
        }
    }

    private const string kAllOn = "FFF4C6", kAllOff = "C3D3D4";
    private const uint kAllText = 1024035;

    private readonly Roles m_Roles;
    private readonly Func<int, int, List<PFileEasyEquipment>> m_Query;
    private readonly IScreen m_Screen;
    private readonly Action? m_OnFilter;
    private readonly Action? m_AfterRefresh;
    // The world corners of the rectangle a highlight is centred on, filled per use.
    private readonly Vector3[] m_Corners = new Vector3[4];
    private UIPanel? m_Panel;
    private UIScroll? m_List;
    private bool m_Warned;

    /// <summary>A list whose screen names the handlers itself.</summary>
    public ArchiveEquipList(Roles roles, Func<int, int, List<PFileEasyEquipment>> query, IScreen screen, Action? onFilter = null,
        Action? afterRefresh = null)
    {
        m_Roles = roles;
        m_Query = query;
        m_Screen = screen;
        m_OnFilter = onFilter;
        m_AfterRefresh = afterRefresh;
    }

    /// <summary>A list with its own handlers: a cell draws its record (null past the records) and a tap on a record's frame acts.</summary>
    public ArchiveEquipList(Roles roles, Func<int, int, List<PFileEasyEquipment>> query, Action<int, UICell, PFileEasyEquipment?> draw,
        Action<int, UICell, PFileEasyEquipment> tap, Action? onFilter = null, Action? afterRefresh = null)
        : this(roles, query, null!, onFilter, afterRefresh)
    {
        m_Screen = new Plain(this, draw, tap);
    }

    /// <summary>Part selection (0 all) and quality selection (0 all); they belong to the view and persist.</summary>
    public int m_EquipTypeSel { get; private set; }
    public int m_TypeTabSel { get; private set; }
    /// <summary>The records listed now.</summary>
    public List<PFileEasyEquipment> m_EquipListInfo { get; private set; } = new();
    /// <summary>Rows of <c>ArchivePart</c> (part tabs) and of <c>ArchiveColor</c> (quality rows).</summary>
    public int m_ArchivePartNum { get; private set; }
    public int m_TypeTabNum { get; private set; }
    /// <summary>The part tab icons, part k + 1 at k, and the quality rows' texts, row j at j.</summary>
    public List<UIImage?> m_EquipTypeIcon { get; } = new();
    public List<UITMPText?> m_TypeTabTxtList { get; } = new();
    public UIScroll? list => m_List;

    /// <summary>A new panel instance: the list widget is set up anew at the next refresh.</summary>
    public void Bind(UIPanel p)
    {
        m_Panel = p;
        m_List = null;
    }

    private static int Rows(string table) => ExcelDataManager.instance.GetExcelData(table) is System.Collections.ICollection c ? c.Count : 0;

    private static ArchivePart? Part(int p) => ExcelDataManager.instance.GetExcelData<ArchivePart>("ArchivePart", (uint)p, true);

    /// <summary>The part tabs, the all-parts label and the closed quality drop-down, on the screen's handlers.</summary>
    public void Build(UIPanel p)
    {
        m_Panel = p;
        var r = m_Roles;
        var screen = m_Screen;
        m_ArchivePartNum = Rows("ArchivePart");
        m_TypeTabNum = Rows("ArchiveColor");
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kList, r.list, screen.ClickListFunc);
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, r.allTab, screen.ClickEquipTypeFunc);
        m_EquipTypeIcon.Clear();
        for (int k = 0; k < m_ArchivePartNum; k++)
        {
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, r.partTab0 + k, screen.ClickEquipTypeFunc);
            var part = Part(k + 1);
            m_EquipTypeIcon.Add(p.GetUIImage(r.partTab0 + k));
            m_EquipTypeIcon[k]?.SetSprite((k + 1 == m_EquipTypeSel ? part?.Icon2 : part?.Icon) ?? 0);
        }
        AllTabText(p);
        p.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, r.qualityBg, UITouch.swallow);
        p.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, r.filterBtn, screen.OpenTypeTabFunc);
        m_TypeTabTxtList.Clear();
        for (int j = 0; j < m_TypeTabNum; j++)
        {
            m_TypeTabTxtList.Add(p.GetUITMPText(r.qualityRow0 + j));
            m_TypeTabTxtList[j]?.SetText(QualityText(j));
            p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, r.qualityRow0 + j, screen.CloseTypeTabFunc);
        }
        ShowDropDown(p, false);
        ArchiveUI.SetText(p, r.qualityLabel, QualityText(m_TypeTabSel));
    }

    private static string QualityText(int j)
    {
        var row = ArchiveEquipmentDataCenter.ColorOf((uint)j);
        if (row == null) return "";
        return j == 0 ? row.FilterName ?? "" : ArchiveUI.Colored(row.TextColor, row.FilterName);
    }

    private void ShowDropDown(UIPanel p, bool on)
    {
        var r = m_Roles;
        ArchiveUI.Show(p, r.qualityBg, on);
        p.SetTriggerStatus(on, r.qualityBg);
        for (int j = 0; j < m_TypeTabNum; j++)
        {
            m_TypeTabTxtList[j]?.SetActive(on);
            p.SetTriggerStatus(on, r.qualityRow0 + j);
        }
    }

    public bool dropDownShown => m_Panel?.GetUIElem(m_Roles.qualityBg)?.activeSelf == true;

    /// <summary>The list's touches: press starts a drag, move drags, release ends it or taps the cell under it.</summary>
    public void ClickListFunc(byte type, Vector2 pos) => m_List?.OnDragTouch(type, pos);

    /// <summary>The quality filter button opens the drop-down, or closes it when open.</summary>
    public void OpenTypeTabFunc()
    {
        if (m_Panel is { } p) ShowDropDown(p, !dropDownShown);
    }

    /// <summary>A quality row (by element index): the drop-down closes and the list shows that quality.</summary>
    public void CloseTypeTabFunc(int index)
    {
        if (m_Panel is not { } p) return;
        ShowDropDown(p, false);
        m_TypeTabSel = index - m_Roles.qualityRow0;
        ArchiveUI.SetText(p, m_Roles.qualityLabel, QualityText(m_TypeTabSel));
        m_OnFilter?.Invoke();
        Refresh();
    }

    /// <summary>A tap on the all-parts tab or a part tab (by element index).</summary>
    public void ClickEquipTypeFunc(int index)
    {
        if (m_Panel is not { } p) return;
        var r = m_Roles;
        if (m_EquipTypeSel > 0) TabIcon(m_EquipTypeSel)?.SetSprite(Part(m_EquipTypeSel)?.Icon ?? 0);
        Centre(p, r.highlight, index);
        m_EquipTypeSel = index == r.allTab ? 0 : index - r.partTab0 + 1;
        if (m_EquipTypeSel > 0) TabIcon(m_EquipTypeSel)?.SetSprite(Part(m_EquipTypeSel)?.Icon2 ?? 0);
        m_OnFilter?.Invoke();
        Refresh();
        AllTabText(p);
    }

    /// <summary>
    /// Moves an element to the midpoint of another's rectangle: half way between its left and right
    /// edges and between its bottom and top edges, read from its world corners.
    /// </summary>
    public void Centre(UIPanel p, int elem, int on)
    {
        if (p.GetUIElem(elem) is not { } e || p.GetUIElem(on)?.rectTransform is not { } rect) return;
        rect.GetWorldCorners(m_Corners);
        float left = m_Corners[0].x, right = m_Corners[2].x, bottom = m_Corners[0].y, top = m_Corners[1].y;
        e.SetWorldPos((left + right) * 0.5f, (bottom + top) * 0.5f);
    }

    private UIImage? TabIcon(int part) => part >= 1 && part <= m_EquipTypeIcon.Count ? m_EquipTypeIcon[part - 1] : null;

    private void AllTabText(UIPanel p) =>
        ArchiveUI.SetText(p, m_Roles.allTab, ArchiveUI.Colored(m_EquipTypeSel == 0 ? kAllOn : kAllOff, ArchiveUI.Text(kAllText)));

    /// <summary>
    /// Asks the query again, counts and redraws, then the screen's own after-refresh step; a new panel's
    /// list is made by the screen's createList at its first refresh.
    /// </summary>
    public void Refresh()
    {
        if (m_Panel is not { } p) return;
        var c = ArchiveEquipmentDataCenter.instance;
        m_EquipListInfo = m_Query(m_EquipTypeSel, m_TypeTabSel);
        ArchiveUI.SetText(p, m_Roles.count, ArchiveUI.Num(m_EquipListInfo.Count) + "/" + ArchiveUI.Num(c.equipBagLength));
        if (m_List == null)
        {
            m_List = p.GetUIScroll(m_Roles.list);
            m_Screen.createList();
        }
        else m_List.StartAt(1);
        if (m_List != null && m_EquipListInfo.Count > m_List.dataCount && !m_Warned)
        {
            m_Warned = true;
            CDebug.LogWarning("[Archive] " + ArchiveUI.Num(m_EquipListInfo.Count) + " pieces listed for " + ArchiveUI.Num(m_List.dataCount) + " cells; the rest are not shown");
        }
        m_AfterRefresh?.Invoke();
    }

    /// <summary>One cell per bag place at this moment, drawn and tapped by the screen's updataAction and clickAction.</summary>
    public void createList() =>
        m_List?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, ArchiveEquipmentDataCenter.instance.equipBagLength), m_Screen.updataAction,
            m_Screen.clickAction, 1);

    /// <summary>Record n (from 1), or null past the records.</summary>
    public PFileEasyEquipment? At(int n) => n >= 1 && n <= m_EquipListInfo.Count ? m_EquipListInfo[n - 1] : null;

    /// <summary>The record of cell n when the tap falls inside the cell's frame, else null.</summary>
    public PFileEasyEquipment? Tapped(int n, UICell cell, Vector2 pos) => At(n) is { } piece && UITouch.Inside(cell, 0, pos) ? piece : null;

    /// <summary>Draws the shown cells again with the same records.</summary>
    public void RedrawShown()
    {
        if (m_List == null) return;
        foreach (var cd in m_List.GetCellData()) m_Screen.updataAction(cd.index, cd.uicell);
    }
}
