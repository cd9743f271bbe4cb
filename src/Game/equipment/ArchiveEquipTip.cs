using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The equipment tip ("archive_equip_tip"): one piece's header and attribute blocks, beside the
/// worn piece of its part for a bag piece, and the one action group of the mode it was opened in.
/// </summary>
public sealed class ArchiveEquipTip : UIView
{
    public const string kItemCell = "archive_equip_tip_item";
    private const int kClose = 0, kTipBg1 = 1, kList1 = 3, kTipBtn1 = 8, kTipBg2 = 15, kList2 = 17, kTipBtn2 = 22, kSecond = 14;
    private const int kArchiveTab = 29, kTake = 30, kPlanTab = 32, kOff = 33, kResolveTab = 35, kResolveBtn = 36,
        kCarryTab = 38, kLeft = 39, kRight = 41, kIdentifyTab = 43, kIdentifyBtn = 44;
    private static readonly (int elem, uint text)[] s_Labels =
    {
        (10, 1024020), (24, 1024020), (14, 1024019), (28, 1024019), (31, 1024021), (34, 1024022),
        (37, 1024036), (45, 1024036), (40, 1024030), (42, 1024031),
    };
    private static readonly int[] s_Buttons = { kTake, kOff, kList2, kResolveBtn, kLeft, kRight, kIdentifyBtn };

    public readonly int m_AttrNum = 4;
    private readonly Action m_OnAttr;
    private readonly Action<int, UICell> m_Updata1, m_Updata2;
    private static readonly Action<int, UICell, Vector2> s_Click = static (_, _, _) => { };
    private UIScroll? m_List1, m_List2;

    public ArchiveEquipTip(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_OnAttr = updateEquipAttr;
        m_Updata1 = (i, cell) => DrawBlock(m_NowEquipAttr, m_AttTypeList, i, cell);
        m_Updata2 = (i, cell) => DrawBlock(m_TempEquipAttr, m_TempAttTypeList, i, cell);
    }

    public ArchiveEquipTipType m_TipType { get; private set; }
    public PFileEasyEquipment m_EquipInfo { get; private set; } = new();
    public PFileEasyEquipment? m_TempEquipInfo { get; private set; }
    public PFileEquipment? m_NowEquipAttr { get; private set; }
    public PFileEquipment? m_TempEquipAttr { get; private set; }
    public List<int> m_AttTypeList { get; } = new();
    public List<int> m_TempAttTypeList { get; } = new();

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_List1 = pnl.GetUIScroll(kList1);
        m_List2 = pnl.GetUIScroll(kList2);
    }

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        var click = UITouch.kClick;
        p.AddTrigger(ui, 1, click, kClose, UITouch.OnClick(_ => Close()));
        p.AddTrigger(ui, 2, click, kTipBg1, UITouch.swallow);
        p.AddTrigger(ui, 2, click, kTipBg2, UITouch.swallow);
        p.AddTrigger(ui, 2, click, kTake, UITouch.OnClick(_ => takeFunc()));
        p.AddTrigger(ui, 2, click, kOff, UITouch.OnClick(_ => offFunc()));
        p.AddTrigger(ui, 2, click, kResolveBtn, UITouch.OnClick(_ => resolveFunc()));
        p.AddTrigger(ui, 2, click, kLeft, UITouch.OnClick(carrayOnFunc));
        p.AddTrigger(ui, 2, click, kRight, UITouch.OnClick(carrayOnFunc));
        p.AddTrigger(ui, 2, click, kIdentifyBtn, UITouch.OnClick(_ => IdentifyFunc()));
        p.AddTrigger(ui, 3, UITouch.kList, kList1, UITouch.Drag(() => m_List1));
        p.AddTrigger(ui, 3, UITouch.kList, kList2, UITouch.Drag(() => m_List2));
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateEquipAttr, m_OnAttr);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, elem, ArchiveUI.Text(text));
        var c = center;
        m_TipType = c.nowTipType;
        m_EquipInfo = c.nowTipInfo;
        m_TempEquipInfo = null;
        m_NowEquipAttr = null;
        m_TempEquipAttr = null;
        m_AttTypeList.Clear();
        m_TempAttTypeList.Clear();
        m_List1?.InitList(Array.Empty<string>(), m_Updata1, s_Click, 1);
        m_List2?.InitList(Array.Empty<string>(), m_Updata2, s_Click, 1);
        Header(p, 0, m_EquipInfo);
        c.GetEquipmentAttrReq(m_EquipInfo.uid);
        ArchiveUI.Show(p, kTipBg2, false);
        foreach (var g in new[] { kArchiveTab, kPlanTab, kResolveTab, kCarryTab, kIdentifyTab }) ArchiveUI.Show(p, g, false);
        foreach (var b in s_Buttons) p.SetTriggerStatus(false, b);
        switch (m_TipType)
        {
            case ArchiveEquipTipType.Archive: Group(p, kArchiveTab, kTake); Compare(p); break;
            case ArchiveEquipTipType.Plan: Group(p, kPlanTab, kOff); break;
            case ArchiveEquipTipType.Resolve: Group(p, kResolveTab, kResolveBtn); break;
            // The side and identify buttons wait for the piece's record.
            case ArchiveEquipTipType.CarrayOn: ArchiveUI.Show(p, kCarryTab, true); break;
            case ArchiveEquipTipType.Identify: ArchiveUI.Show(p, kIdentifyTab, true); break;
        }
        p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, kTipBtn1, UITouch.OnClick(_ => TipBtnFunc()));
        p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, kTipBtn2, UITouch.OnClick(_ => TipBtnFunc()));
    }

    private static void Group(UIPanel p, int group, int button)
    {
        ArchiveUI.Show(p, group, true);
        p.SetTriggerStatus(true, button);
    }

    /// <summary>The header of the first (offset 0) or second (offset 14) tip; a piece without its row draws blank.</summary>
    private static void Header(UIPanel p, int o, PFileEasyEquipment piece)
    {
        var row = ArchiveEquipmentDataCenter.RowOf(piece.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        var part = row == null ? null : ExcelDataManager.instance.GetExcelData<ArchivePart>("ArchivePart", row.Part, true);
        ArchiveUI.Show(p, 6 + o, row != null);
        ArchiveUI.Show(p, 5 + o, row != null);
        ArchiveUI.SetSprite(p, 6 + o, row?.Icon ?? 0);
        ArchiveUI.SetSprite(p, 5 + o, row == null ? 0 : ArchiveUI.FrameOf(row.Quality));
        ArchiveUI.SetSprite(p, 4 + o, color?.TipsBg1 ?? 0);
        ArchiveUI.SetSprite(p, 7 + o, color?.TipsBg2 ?? 0);
        ArchiveUI.SetSprite(p, 2 + o, color?.TipsFrame ?? 0);
        ArchiveUI.SetText(p, 11 + o, row == null ? "" : ArchiveUI.Colored(color?.TextColor, row.Name));
        ArchiveUI.SetText(p, 12 + o, row == null ? "" : ArchiveUI.OrderText(row) + "/" + color?.FilterName);
        ArchiveUI.SetText(p, 13 + o, part?.Name ?? "");
        ArchiveUI.Show(p, 9 + o, center.IsNowSuitEquip(piece.uid));
    }

    private void Compare(UIPanel p)
    {
        var plan = center.GetSuitBagInfo(center.nowSuitId);
        var row = ArchiveEquipmentDataCenter.RowOf(m_EquipInfo.id);
        if (plan?.equipment is not { } slots || row == null || row.Part < 1 || slots.Count < row.Part) return;
        var worn = slots[(int)row.Part - 1];
        if (!ArchiveEquipmentDataCenter.IsFilled(worn)) return;
        ArchiveUI.Show(p, kTipBg2, true);
        p.SetTriggerStatus(true, kList2);
        m_TempEquipInfo = worn;
        Header(p, kSecond, worn);
        center.GetEquipmentAttrReq(worn.uid);
    }

    private void updateEquipAttr()
    {
        if (panel is not { } p || center.selEquipAttrInfo is not { } rec) return;
        if (rec.uid == m_EquipInfo.uid)
        {
            m_NowEquipAttr = rec;
            Rebuild(rec, m_AttTypeList, m_List1, m_Updata1);
            if (m_TipType == ArchiveEquipTipType.CarrayOn)
            {
                p.SetTriggerStatus(true, kRight);
                p.SetTriggerStatus(true, kLeft);
            }
            else if (m_TipType == ArchiveEquipTipType.Identify) p.SetTriggerStatus(true, kIdentifyBtn);
        }
        else if (m_TempEquipInfo != null && rec.uid == m_TempEquipInfo.uid)
        {
            m_TempEquipAttr = rec;
            Rebuild(rec, m_TempAttTypeList, m_List2, m_Updata2);
        }
    }

    private static void Rebuild(PFileEquipment rec, List<int> kinds, UIScroll? list, Action<int, UICell> updata)
    {
        kinds.Clear();
        kinds.Add(1);
        if (rec.secretAttrNum > 0) kinds.Add(2);
        if (rec.superAttrNum > 0) kinds.Add(3);
        if (ArchiveEquipmentDataCenter.RowOf(rec.id) is { Suit: not 0 }) kinds.Add(4);
        list?.InitList(ArchiveUI.Names(kItemCell, kinds.Count), updata, s_Click, 1);
    }

    private static void DrawBlock(PFileEquipment? rec, List<int> kinds, int i, UICell cell)
    {
        if (rec == null || i < 1 || i > kinds.Count) return;
        switch (kinds[i - 1])
        {
            case 1: ArchiveAttrBlocks.setBaseAttr(rec, i, cell); break;
            case 2: ArchiveAttrBlocks.setSecretAttr(rec, i, cell); break;
            case 3: ArchiveAttrBlocks.setSuperAttr(rec, i, cell); break;
            case 4: ArchiveAttrBlocks.setSuitAttr(rec, i, cell); break;
        }
    }

    private void TipBtnFunc()
    {
        var c = center;
        c.showAttrTip = !c.showAttrTip;
        Redraw(m_List1, m_Updata1);
        if (m_TempEquipInfo != null) Redraw(m_List2, m_Updata2);
    }

    private static void Redraw(UIScroll? list, Action<int, UICell> updata)
    {
        if (list == null) return;
        foreach (var cd in list.GetCellData()) updata(cd.index, cd.uicell);
    }

    private void takeFunc()
    {
        center.PutOnEquipReq(m_EquipInfo.id, m_EquipInfo.uid);
        Close();
    }

    private void offFunc()
    {
        center.TakeOffEquipReq(m_EquipInfo.id, m_EquipInfo.uid);
        Close();
    }

    private void resolveFunc()
    {
        var c = center;
        c.SelResolveUid(m_EquipInfo, !c.resolveDic.GetValueOrDefault(m_EquipInfo.uid));
        MsgManager.instance.Dispatch(MsgEnum.UpdateArchiveEquipmentInfo, false);
        Close();
    }

    private void carrayOnFunc(int elem)
    {
        var c = center;
        if (m_NowEquipAttr is not { } chosen) return;
        if (elem == kLeft)
        {
            if (c.carrayOnRightInfo?.uid == chosen.uid) c.carrayOnRightInfo = null;
            c.carrayOnLeftInfo = chosen;
        }
        else
        {
            if (c.carrayOnLeftInfo?.uid == chosen.uid) c.carrayOnLeftInfo = null;
            c.carrayOnRightInfo = chosen;
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateCarrayOnMaterialInfo, false);
        Close();
    }

    private void IdentifyFunc()
    {
        if (m_NowEquipAttr is not { } chosen) return;
        center.selEquipAttrInfo = chosen;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipIdentifyAttr, false);
        Close();
    }
}
