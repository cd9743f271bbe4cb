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

    private const string kAllOn = "FFF4C6", kAllOff = "C3D3D4";
    private const uint kAllText = 1024035;

    private readonly Roles m_Roles;
    private readonly Func<int, int, List<PFileEasyEquipment>> m_Query;
    private readonly Action<int, UICell> m_Updata;
    private readonly Action<int, UICell, Vector2> m_Click;
    private readonly Action? m_OnFilter;
    private readonly Action? m_AfterRefresh;
    private UIPanel? m_Panel;
    private UIScroll? m_List;
    private bool m_Warned;

    public ArchiveEquipList(Roles roles, Func<int, int, List<PFileEasyEquipment>> query, Action<int, UICell, PFileEasyEquipment?> draw,
        Action<int, UICell, PFileEasyEquipment> tap, Action? onFilter = null, Action? afterRefresh = null)
    {
        m_AfterRefresh = afterRefresh;
        m_Roles = roles;
        m_Query = query;
        m_OnFilter = onFilter;
        m_Updata = (n, cell) => draw(n, cell, n <= m_EquipListInfo.Count ? m_EquipListInfo[n - 1] : null);
        m_Click = (n, cell, pos) =>
        {
            if (n <= m_EquipListInfo.Count && UITouch.Inside(cell, 0, pos)) tap(n, cell, m_EquipListInfo[n - 1]);
        };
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

    /// <summary>The part tabs, the all-parts label and the closed quality drop-down.</summary>
    public void Build(UIPanel p)
    {
        m_Panel = p;
        var r = m_Roles;
        m_ArchivePartNum = Rows("ArchivePart");
        m_TypeTabNum = Rows("ArchiveColor");
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kList, r.list, UITouch.Drag(() => m_List));
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, r.allTab, UITouch.OnClick(ClickEquipTypeFunc));
        m_EquipTypeIcon.Clear();
        for (int k = 0; k < m_ArchivePartNum; k++)
        {
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, r.partTab0 + k, UITouch.OnClick(ClickEquipTypeFunc));
            var part = Part(k + 1);
            m_EquipTypeIcon.Add(p.GetUIImage(r.partTab0 + k));
            m_EquipTypeIcon[k]?.SetSprite((k + 1 == m_EquipTypeSel ? part?.Icon2 : part?.Icon) ?? 0);
        }
        AllTabText(p);
        p.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, r.qualityBg, UITouch.swallow);
        p.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, r.filterBtn, UITouch.OnClick(_ => OpenTypeTabFunc()));
        m_TypeTabTxtList.Clear();
        for (int j = 0; j < m_TypeTabNum; j++)
        {
            m_TypeTabTxtList.Add(p.GetUITMPText(r.qualityRow0 + j));
            m_TypeTabTxtList[j]?.SetText(QualityText(j));
            p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, r.qualityRow0 + j, UITouch.OnClick(CloseTypeTabFunc));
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

    private void OpenTypeTabFunc()
    {
        if (m_Panel is { } p) ShowDropDown(p, !dropDownShown);
    }

    private void CloseTypeTabFunc(int elem)
    {
        if (m_Panel is not { } p) return;
        ShowDropDown(p, false);
        m_TypeTabSel = elem - m_Roles.qualityRow0;
        ArchiveUI.SetText(p, m_Roles.qualityLabel, QualityText(m_TypeTabSel));
        m_OnFilter?.Invoke();
        Refresh();
    }

    /// <summary>A tap on the all-parts tab or a part tab (by element index).</summary>
    public void ClickEquipTypeFunc(int elem)
    {
        if (m_Panel is not { } p) return;
        var r = m_Roles;
        if (m_EquipTypeSel > 0) TabIcon(m_EquipTypeSel)?.SetSprite(Part(m_EquipTypeSel)?.Icon ?? 0);
        ArchiveUI.Centre(p, r.highlight, elem);
        m_EquipTypeSel = elem == r.allTab ? 0 : elem - r.partTab0 + 1;
        if (m_EquipTypeSel > 0) TabIcon(m_EquipTypeSel)?.SetSprite(Part(m_EquipTypeSel)?.Icon2 ?? 0);
        m_OnFilter?.Invoke();
        Refresh();
        AllTabText(p);
    }

    private UIImage? TabIcon(int part) => part >= 1 && part <= m_EquipTypeIcon.Count ? m_EquipTypeIcon[part - 1] : null;

    private void AllTabText(UIPanel p) =>
        ArchiveUI.SetText(p, m_Roles.allTab, ArchiveUI.Colored(m_EquipTypeSel == 0 ? kAllOn : kAllOff, ArchiveUI.Text(kAllText)));

    /// <summary>
    /// Asks the query again, counts and redraws, then the screen's own after-refresh step; the list is
    /// made at its first refresh with one cell per bag place.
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
            m_List?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, c.equipBagLength), m_Updata, m_Click, 1);
        }
        else m_List.StartAt(1);
        if (m_List != null && m_EquipListInfo.Count > m_List.dataCount && !m_Warned)
        {
            m_Warned = true;
            CDebug.LogWarning("[Archive] " + ArchiveUI.Num(m_EquipListInfo.Count) + " pieces listed for " + ArchiveUI.Num(m_List.dataCount) + " cells; the rest are not shown");
        }
        m_AfterRefresh?.Invoke();
    }

    /// <summary>Draws the shown cells again with the same records.</summary>
    public void RedrawShown()
    {
        if (m_List == null) return;
        foreach (var cd in m_List.GetCellData()) m_Updata(cd.index, cd.uicell);
    }
}
