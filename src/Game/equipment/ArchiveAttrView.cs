using System.Text;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The attribute summary ("archive_attr_view") that the hero selection opens: the server's totals
/// of the worn equipment, with the suits completed in the chosen hero's plan. Its group cell drawers
/// also draw the archive screen's attribute page.
/// </summary>
public sealed class ArchiveAttrView : UIView
{
    private const int kClose = 0, kBody = 1, kList = 3, kLines = 6;
    private readonly ArchiveAttrGroups m_Groups;
    private readonly Action m_OnTotals;
    private readonly Action<int, UICell> m_Updata;
    private readonly Action<int, UICell, Vector2> m_Click;
    private UIScroll? m_AttrList;

    public ArchiveAttrView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Groups = new ArchiveAttrGroups(getSuitAttrList);
        m_OnTotals = updateAllArchiveAttrInfo;
        m_Updata = updataAction;
        m_Click = clickAction;
    }

    public IReadOnlyList<int> m_AttTypeList => m_Groups.m_AttTypeList;

    protected override void OnBind(UIPanel pnl) => m_AttrList = pnl.GetUIScroll(kList);

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, kBody, UITouch.swallow);
        pnl.AddTrigger(UITouch.kNormal, 3, UITouch.kList, kList, ClickAttrListFunc);
        pnl.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, kClose, CloseFunc);
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateAllArchiveAttrInfo, m_OnTotals);
        ArchiveEquipmentDataCenter.instance.ShowOnFileEquipmentAttrSumReq();
    }

    private void ClickAttrListFunc(byte type, Vector2 pos, int index) => m_AttrList?.OnDragTouch(type, pos);

    private void updateAllArchiveAttrInfo() => m_Groups.Rebuild(m_AttrList, m_Updata, m_Click);

    /// <summary>Cell n draws the n-th group shown.</summary>
    public void updataAction(int index, UICell cell) => m_Groups.Draw(index, cell);

    /// <summary>A tap on a group cell does nothing.</summary>
    public void clickAction(int index, UICell cell, Vector2 pos)
    {
    }

    // The suits of the chosen hero's plan, not the current one; each slot counted is traced.
    private static List<uint> getSuitAttrList() => ArchiveEquipmentDataCenter.SuitsCompleted(HeroSelDataCenter.instance.pNowSuitBag, getSuitNumById);

    private static int getSuitNumById(uint suit) => ArchiveEquipmentDataCenter.SuitNum(HeroSelDataCenter.instance.pNowSuitBag, suit, true);

    private void CloseFunc(byte type, Vector2 pos, int index)
    {
        var alert = AlertDataCenter.instance;
        if (alert.closeCallBack is { } cb)
        {
            alert.closeCallBack = null;
            cb();
        }
        Close();
    }

    // ---- Group cells (here and on the archive screen's attribute page) ----

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    /// <summary>Empties every line and value text of a group cell.</summary>
    internal static void Clear(UICell cell)
    {
        for (int i = 0; i < kLines; i++)
        {
            ArchiveUI.SetText(cell, 3 + i, "");
            ArchiveUI.SetText(cell, 9 + i, "");
        }
    }

    internal static void setAllAttr1(UICell cell) => AttrLines(cell, 1024040, center.allAttrList1);

    internal static void setAllAttr2(UICell cell) => AttrLines(cell, 1024041, center.allAttrList2);

    internal static void setAllAttr3(UICell cell) => AttrLines(cell, 1024044, center.allAttrList3);

    internal static void setSuperAttr(UICell cell)
    {
        var supers = center.superAttrList;
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(1024042));
        for (int i = 0; i < kLines && i < supers.Count; i++) ArchiveUI.SetText(cell, 3 + i, ArchiveUI.SuperDesc(supers[i]));
    }

    /// <summary>Every completed suit as "name:desc" lines in the first line text.</summary>
    internal static void setSuitAttr(UICell cell, List<uint> suits)
    {
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(1024043));
        var text = new StringBuilder();
        foreach (var id in suits)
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
