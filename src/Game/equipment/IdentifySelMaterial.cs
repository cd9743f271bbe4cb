/*
 * Lets the player pick one material for the current identification step. OnShow takes the selected
 * piece and the identify type from ArchiveEquipmentDataCenter, collects the held materials and
 * hands the list two callbacks. DrawCell paints a cell and TapCell moves the choice; both count
 * cells from 1, while m_MaterialList counts from 0. SureFunc writes the chosen id back to the data
 * center, raises UpdateStoneInfo and closes, so closing by the other button leaves the stored id
 * as it was.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The identification material picker ("identify_selmaterial"): the optional materials the shown
/// piece accepts for the chosen type and the player holds; the confirmed one joins the next step.
/// </summary>
public sealed class IdentifySelMaterial : UIView
{
    public enum ElemIndex
    {
        mask = 0,
        list_item = 1,
        btn_sure = 2,
        btn_close = 3,
        txt_sure = 4,
        txt_name = 5,
        txt_desc = 6,
    }

    private const uint kSureLabel = 1001018;
    private readonly Action<int, UICell> m_Updata;
    private readonly Action<int, UICell, Vector2> m_Click;
    private UIScroll? m_List;

    public IdentifySelMaterial(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Updata = DrawCell;
        m_Click = TapCell;
    }

    /// <summary>
    /// The chosen cell counted from 1; 0 means nothing is chosen yet.
    /// </summary>
    public int m_NowIndex { get; private set; }
    public List<long> m_MaterialList { get; } = new();
    public PFileEquipment? m_NowEquipAttr { get; private set; }

    protected override void OnBind(UIPanel pnl) => m_List = pnl.GetUIScroll((int)ElemIndex.list_item);

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        p.AddTrigger(ui, 1, UITouch.kList, (int)ElemIndex.mask, UITouch.swallow);
        // The list is passed as a function, so m_List is read when the drag asks for it and not
        // when the trigger is added.
        p.AddTrigger(ui, 2, UITouch.kList, (int)ElemIndex.list_item, UITouch.Drag(() => m_List));
        p.AddTrigger(ui, 3, UITouch.kClick, (int)ElemIndex.btn_close, UITouch.OnClick(_ => Close()));
        p.AddTrigger(ui, 3, UITouch.kClick, (int)ElemIndex.btn_sure, UITouch.OnClick(_ => SureFunc()));
    }

    protected override void OnShow()
    {
        var p = panel!;
        var c = ArchiveEquipmentDataCenter.instance;
        ArchiveUI.SetText(p, (int)ElemIndex.txt_sure, ArchiveUI.Text(kSureLabel));
        ArchiveUI.SetText(p, (int)ElemIndex.txt_name, "");
        ArchiveUI.SetText(p, (int)ElemIndex.txt_desc, "");
        m_NowEquipAttr = c.selEquipAttrInfo;
        // Reset before InitList, because DrawCell compares each index with it to decide which cell
        // is marked.
        m_NowIndex = 0;
        m_MaterialList.Clear();
        // Type 1 reads SecretIdentify and any other type reads SuperIdentify. Without a piece or
        // its row the list stays empty, and an id missing from stoneNumDic counts as 0 held and is
        // left out.
        if (m_NowEquipAttr != null && ArchiveEquipmentDataCenter.RowOf(m_NowEquipAttr.id) is { } row)
            foreach (var item in c.identifyType == 1 ? row.SecretIdentify : row.SuperIdentify)
                if (c.stoneNumDic.GetValueOrDefault(item) > 0) m_MaterialList.Add(item);
        m_List?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, m_MaterialList.Count), m_Updata, m_Click, 1);
    }

    private void DrawCell(int index, UICell cell)
    {
        ArchiveUI.Show(cell, 9, index == m_NowIndex);
        ArchiveUI.Pips(cell, 5, null);
        ArchiveUI.Show(cell, 3, false);
        // With 3 materials, cell 1 reads element 0 and cell 3 reads element 2; cell 4 gets id 0.
        // An id without an item row is drawn as an empty frame with no icon or count.
        var id = index >= 1 && index <= m_MaterialList.Count ? m_MaterialList[index - 1] : 0;
        var item = ArchiveUI.ItemRow(id);
        ArchiveUI.Show(cell, 1, item != null);
        ArchiveUI.SetSprite(cell, 1, item?.Icon ?? 0);
        ArchiveUI.SetSprite(cell, 0, item == null ? ArchiveUI.EmptyFrame()
            : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true)?.UniversalFrame ?? 0);
        ArchiveUI.SetText(cell, 2, item == null ? "" : ArchiveUI.Num(ArchiveUI.Held(id)));
    }

    private void TapCell(int index, UICell cell, Vector2 pos)
    {
        if (panel is not { } p || index > m_MaterialList.Count || !UITouch.Inside(cell, 0, pos)) return;
        // The mark moves without rebuilding the list. The old cell is searched for while
        // m_NowIndex still holds its index, so the assignment must come last; going from 2 to 5
        // hides element 9 on cell 2, then shows it on cell 5.
        if (index != m_NowIndex && m_List != null)
        {
            foreach (var cd in m_List.GetCellData())
                if (cd.index == m_NowIndex) ArchiveUI.Show(cd.uicell, 9, false);
            ArchiveUI.Show(cell, 9, true);
            m_NowIndex = index;
        }
        var item = ArchiveUI.ItemRow(m_MaterialList[index - 1]);
        var quality = item == null ? null : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true);
        ArchiveUI.SetText(p, (int)ElemIndex.txt_name, item == null ? "" : ArchiveUI.Colored(quality?.Color, item.Name));
        ArchiveUI.SetText(p, (int)ElemIndex.txt_desc, item?.Desc ?? "");
    }

    private void SureFunc()
    {
        if (m_NowIndex == 0) return;
        // Stored before the message goes out, so a listener that reads the data center finds the
        // new choice.
        ArchiveEquipmentDataCenter.instance.identifyMaterialId = m_MaterialList[m_NowIndex - 1];
        MsgManager.instance.Dispatch(MsgEnum.UpdateStoneInfo, false);
        Close();
    }
}
