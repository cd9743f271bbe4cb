using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The carry-on screen ("carryon_equipment"): the server's carry-on list, the source and target
/// pieces with their super attributes, the fixed cost against owned amounts, and the confirm button.
/// </summary>
public sealed class CarrayOnEquip : UIView
{
    private const int kList = 2, kResult = 3, kBack = 5, kSrcFrame = 9, kSrcIcon = 10, kDstFrame = 11, kDstIcon = 12,
        kSrcMark0 = 13, kDstMark0 = 17, kSure = 21, kArrange = 22, kHide1 = 36, kHide2 = 37, kPage1 = 51, kPage2 = 52,
        kPage3 = 53, kSrcLine0 = 58, kSrcVal0 = 62, kDstLine0 = 66, kDstVal0 = 70, kSureText = 74, kRowLine0 = 77,
        kHint = 81, kChangeIcon = 82;
    private static readonly (int elem, uint text)[] s_Labels =
    {
        (50, 1008003), (kPage1, 1024003), (kPage2, 1024004), (kPage3, 1024005), (54, 1024006), (56, 1024026),
        (57, 1024027), (75, 1024028), (76, 1024029), (kHint, 1024034), (kSureText, 1024025),
    };

    public readonly int m_AttrNum = 4;
    private readonly ArchiveEquipList m_Equip;
    private readonly Action m_OnList, m_OnSides;
    private readonly Action<int, UICell> m_UpdataCost;
    private static readonly Action<int, UICell, Vector2> s_Click = static (_, _, _) => { };
    private UIScroll? m_ResultList;

    public CarrayOnEquip(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles(kList, 55, 25, 26, 27, 38, 40, 42, 49),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetCarrayEquipList(part, quality), DrawCell, TapCell);
        m_OnList = () =>
        {
            m_Equip.Refresh();
            DrawSides();
        };
        m_OnSides = DrawSides;
        m_UpdataCost = DrawCost;
    }

    public List<PItemProp> m_ResultListInfo { get; private set; } = new();
    public ArchiveEquipList equipList => m_Equip;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Equip.Bind(pnl);
        m_ResultList = pnl.GetUIScroll(kResult);
    }

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        p.AddTrigger(ui, 1, UITouch.kList, kResult, UITouch.Drag(() => m_ResultList));
        foreach (var e in new[] { kBack, kPage1, kPage2, kPage3 }) p.AddTrigger(ui, 1, UITouch.kClick, e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, UITouch.kClick, kSure, UITouch.OnClick(_ => center.CarryOnSuperAttrReq()));
        p.AddTrigger(ui, 1, UITouch.kClick, kArrange, UITouch.OnClick(_ =>
        {
            center.SortCarrayEquip();
            m_Equip.Refresh();
        }));
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateCarrayOnEquipInfo, m_OnList);
        Listen(MsgEnum.UpdateCarrayOnMaterialInfo, m_OnSides);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, elem, ArchiveUI.Text(text));
        m_Equip.Build(p);
        var c = center;
        c.carrayOnLeftInfo = null;
        c.carrayOnRightInfo = null;
        ArchiveUI.Show(p, kHide1, false);
        ArchiveUI.Show(p, kHide2, false);
        // The pair was just emptied: the sides show it at once rather than the last visit's pieces.
        DrawSides();
        c.GetIdentifyStoneNumReq(2);
    }

    private static void DrawCell(int n, UICell cell, PFileEasyEquipment? piece) =>
        ArchiveUI.EquipCell(cell, piece, piece != null && center.IsNowSuitEquip(piece.uid), piece);

    private static void TapCell(int n, UICell cell, PFileEasyEquipment piece)
    {
        var c = center;
        if (c.IsNowSuitEquip(piece.uid)) return;
        c.OpenArchiveEquipTip(ArchiveEquipTipType.CarrayOn, piece);
        ArchiveUI.Show(cell, 10, false);
        c.MarkSeen(piece.uid);
    }

    private void DrawSides()
    {
        if (panel is not { } p) return;
        updateResultItemInfo();
        var c = center;
        Side(p, c.carrayOnLeftInfo, kSrcFrame, kSrcIcon, kSrcLine0, kSrcMark0, kSrcVal0, -1);
        Side(p, c.carrayOnRightInfo, kDstFrame, kDstIcon, kDstLine0, kDstMark0, kDstVal0, kRowLine0);
    }

    private void Side(UIPanel p, PFileEquipment? piece, int frame, int icon, int line0, int mark0, int val0, int rowLine0)
    {
        var row = piece == null ? null : ArchiveEquipmentDataCenter.RowOf(piece.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        ArchiveUI.Show(p, frame, row != null);
        ArchiveUI.Show(p, icon, row != null);
        if (row != null)
        {
            ArchiveUI.SetSprite(p, icon, row.Icon);
            ArchiveUI.SetSprite(p, frame, ArchiveUI.FrameOf(row.Quality));
        }
        for (int r = 0; r < m_AttrNum; r++)
        {
            ArchiveUI.SetText(p, val0 + r, "");
            if (rowLine0 >= 0) ArchiveUI.Show(p, rowLine0 + r, row != null);
            var a = row != null && r < piece!.superAttrNum && piece.superAttr != null && r < piece.superAttr.Count ? piece.superAttr[r] : null;
            ArchiveUI.Show(p, mark0 + r, a != null && a.state == 0);
            ArchiveUI.SetText(p, line0 + r, a == null ? "" : a.state != 0
                ? ArchiveUI.Colored(color?.TextColor, ArchiveUI.SuperDesc(a.superAttrId)) : ArchiveUI.Text(ArchiveUI.kLockedText));
        }
    }

    private void updateResultItemInfo()
    {
        if (panel is not { } p) return;
        var c = center;
        bool left = c.carrayOnLeftInfo != null, right = c.carrayOnRightInfo != null;
        ArchiveUI.Show(p, kHint, !left && !right);
        ArchiveUI.Show(p, kChangeIcon, left || right);
        ArchiveUI.Show(p, kSure, left && right);
        ArchiveUI.Show(p, kSureText, left && right);
        p.SetTriggerStatus(left && right, kSure);
        m_ResultListInfo = ArchiveUI.CarryCost();
        m_ResultList?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, m_ResultListInfo.Count), m_UpdataCost, s_Click, 1);
    }

    private void DrawCost(int n, UICell cell)
    {
        var e = n >= 1 && n <= m_ResultListInfo.Count ? m_ResultListInfo[n - 1] : null;
        ArchiveUI.ItemCell(cell, e?.itemId ?? 0, e == null ? null : ArchiveUI.HeldOf(ArchiveUI.Held(e.itemId), e.itemNum, true));
    }

    private void CloseFunc(int elem)
    {
        Close();
        ArchiveUI.Leave(elem switch { kPage1 => ArchiveUI.kArchive, kPage2 => ArchiveUI.kResolve, kPage3 => ArchiveUI.kIdentify, _ => null });
    }
}
