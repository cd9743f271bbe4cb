using System.Text;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The worn equipment's totals in groups, one cell each (attributes 1 and 2, super attributes,
/// completed suits, attributes 3), shown by the archive screen's attribute page and the summary screen.
/// </summary>
internal sealed class ArchiveAttrGroups
{
    public const string kCell = "archive_attr_item";
    private const int kLines = 6;

    private readonly Func<List<uint>> m_Suits;
    private readonly Action<int, UICell> m_Updata;
    private static readonly Action<int, UICell, Engine.Vector2> s_Click = static (_, _, _) => { };
    private List<uint> m_SuitIds = new();

    public ArchiveAttrGroups(Func<List<uint>> suits)
    {
        m_Suits = suits;
        m_Updata = Draw;
    }

    public List<int> m_AttTypeList { get; } = new();

    /// <summary>Lists the groups that have something, in order, and fills the list with one cell each.</summary>
    public void Rebuild(UIScroll? list)
    {
        var c = ArchiveEquipmentDataCenter.instance;
        m_SuitIds = m_Suits();
        m_AttTypeList.Clear();
        if (c.allAttrList1.Count > 0) m_AttTypeList.Add(1);
        if (c.allAttrList2.Count > 0) m_AttTypeList.Add(2);
        if (c.superAttrList.Count > 0) m_AttTypeList.Add(3);
        if (m_SuitIds.Count > 0) m_AttTypeList.Add(4);
        if (c.allAttrList3.Count > 0) m_AttTypeList.Add(5);
        list?.InitList(ArchiveUI.Names(kCell, m_AttTypeList.Count), m_Updata, s_Click, 1);
    }

    // The cell dispatch: cell n draws the n-th group listed, every text emptied first.
    private void Draw(int n, UICell cell)
    {
        if (n < 1 || n > m_AttTypeList.Count) return;
        for (int i = 0; i < kLines; i++)
        {
            ArchiveUI.SetText(cell, 3 + i, "");
            ArchiveUI.SetText(cell, 9 + i, "");
        }
        switch (m_AttTypeList[n - 1])
        {
            case 1: setAllAttr1(cell); break;
            case 2: setAllAttr2(cell); break;
            case 3: setSuperAttr(cell); break;
            case 4: setSuitAttr(cell); break;
            case 5: setAllAttr3(cell); break;
        }
    }

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    private static void setAllAttr1(UICell cell) => AttrLines(cell, 1024040, center.allAttrList1);

    private static void setAllAttr2(UICell cell) => AttrLines(cell, 1024041, center.allAttrList2);

    private static void setAllAttr3(UICell cell) => AttrLines(cell, 1024044, center.allAttrList3);

    private static void setSuperAttr(UICell cell)
    {
        var supers = center.superAttrList;
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(1024042));
        for (int i = 0; i < kLines && i < supers.Count; i++) ArchiveUI.SetText(cell, 3 + i, ArchiveUI.SuperDesc(supers[i]));
    }

    // Every completed suit as "name:desc" lines in the first line text.
    private void setSuitAttr(UICell cell)
    {
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(1024043));
        var text = new StringBuilder();
        foreach (var id in m_SuitIds)
        {
            var suit = ExcelDataManager.instance.GetExcelData<ArchiveEquipmentSuit>("ArchiveEquipmentSuit", id, true);
            if (suit != null) text.Append(suit.Name).Append(':').Append(suit.Desc).Append('\n');
        }
        ArchiveUI.SetText(cell, 3, text.ToString());
    }

    // An attribute group: its heading, then up to six attribute names with their "+value".
    private static void AttrLines(UICell cell, uint heading, List<PHAttr> list)
    {
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(heading));
        for (int i = 0; i < kLines && i < list.Count; i++)
        {
            var attr = ArchiveUI.AttrOf(list[i].name);
            ArchiveUI.SetText(cell, 3 + i, attr?.Name ?? "");
            ArchiveUI.SetText(cell, 9 + i, ArchiveUI.Value(attr, list[i].num));
        }
    }
}
