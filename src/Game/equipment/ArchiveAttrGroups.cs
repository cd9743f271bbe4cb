namespace Corvane.Equipment;

/// <summary>
/// The worn equipment's totals in groups, one cell each (attributes 1 and 2, super attributes,
/// completed suits, attributes 3), shown by the archive screen's attribute page and the summary screen.
/// </summary>
internal sealed class ArchiveAttrGroups
{
    public const string kCell = "archive_attr_item";

    private readonly Func<List<uint>> m_Suits;
    private List<uint> m_SuitIds = new();

    public ArchiveAttrGroups(Func<List<uint>> suits) => m_Suits = suits;

    public List<int> m_AttTypeList { get; } = new();

    /// <summary>Lists the groups that have something, in order, and fills the list with one cell each, drawn and tapped by the screen's callbacks.</summary>
    public void Rebuild(UIScroll? list, Action<int, UICell> updata, Action<int, UICell, Engine.Vector2> click)
    {
        var c = ArchiveEquipmentDataCenter.instance;
        m_SuitIds = m_Suits();
        m_AttTypeList.Clear();
        if (c.allAttrList1.Count > 0) m_AttTypeList.Add(1);
        if (c.allAttrList2.Count > 0) m_AttTypeList.Add(2);
        if (c.superAttrList.Count > 0) m_AttTypeList.Add(3);
        if (m_SuitIds.Count > 0) m_AttTypeList.Add(4);
        if (c.allAttrList3.Count > 0) m_AttTypeList.Add(5);
        list?.InitList(ArchiveUI.Names(kCell, m_AttTypeList.Count), updata, click, 1);
    }

    /// <summary>The cell dispatch: cell n draws the n-th group listed, every text emptied first.</summary>
    public void Draw(int n, UICell cell)
    {
        if (n < 1 || n > m_AttTypeList.Count) return;
        ArchiveAttrView.Clear(cell);
        switch (m_AttTypeList[n - 1])
        {
            case 1: ArchiveAttrView.setAllAttr1(cell); break;
            case 2: ArchiveAttrView.setAllAttr2(cell); break;
            case 3: ArchiveAttrView.setSuperAttr(cell); break;
            case 4: ArchiveAttrView.setSuitAttr(cell, m_SuitIds); break;
            case 5: ArchiveAttrView.setAllAttr3(cell); break;
        }
    }
}
