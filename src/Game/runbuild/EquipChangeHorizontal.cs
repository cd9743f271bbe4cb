using Engine;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The god-device list ("equipchangehorizontal"): the main bag's treasures above quality 5; two marked
/// ones ask the server for offers, whose reply opens the god selection.
/// </summary>
public sealed class EquipChangeHorizontal : UIView
{
    public enum ElemIndex
    {
        list = 0,
        img_bg = 1,
        img_buttom = 2,
        btn_change = 3,
        btn_back = 4,
        text_change = 5,
        txt_num = 6,
    }

    public const uint kChangeText = 1001007;
    public const uint kCountText = 1001014;
    public const string kShort = "fb3265";
    public const string kEnough = "50c72a";

    private const byte kClick = (byte)UITrigger.MonitoredType.ClickInside;

    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_Drag;
    private readonly UITrigger.TriggerResponse m_OnChange;
    private readonly UITrigger.TriggerResponse m_OnBack;
    private readonly Action<int, UICell> m_UpdateCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private readonly ViewListeners m_Listeners;

    public List<PCompoundBag> m_BagList = new();
    public readonly List<PCompoundBag> m_ChangeList = new();
    public UIScroll? m_List;
    public float m_StandardWith = TreasureCell.kWidth;
    public float m_StandardHeight = TreasureCell.kHeight;
    public float[] m_SizeY = Array.Empty<float>();
    public UITMPText? m_Num;
    public int m_NowSelNum;

    public EquipChangeHorizontal(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Drag = (type, pos, _) => m_List?.OnDragTouch(type, pos);
        m_OnChange = (type, _, _) => { if (type == kClick) model.GodDeviceInBagReq(); };
        m_OnBack = TreasureCell.BackToBag(this);
        m_UpdateCell = UpdateCell;
        m_ClickCell = ClickCell;
        m_Listeners = new ViewListeners((MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo), (MsgEnum.UpdateEquipInfo, UpdateEquipInfo));
    }

    private static EquipDataCenter model => EquipDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll((int)ElemIndex.list);
        m_Num = pnl.GetUITMPText((int)ElemIndex.txt_num);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_Listeners.On();
        pnl.GetUITMPText((int)ElemIndex.text_change)?.SetText(BuildText.Text(kChangeText));
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        TreasureCell.ListTriggers(pnl, m_Drag, m_Swallow);
        pnl.AddTrigger(normal, 2, kClick, (int)ElemIndex.btn_change, m_OnChange);
        pnl.AddTrigger(normal, 2, kClick, (int)ElemIndex.btn_back, m_OnBack);
    }

    protected override void OnShow()
    {
        m_NowSelNum = model.godRechangeSelList.Count;
        DrawCounter();
        Gather();
        m_List?.InitList(TreasureCell.Names(m_ChangeList.Count, TreasureCell.kDetail), TreasureCell.Widths(m_ChangeList.Count), m_SizeY,
            m_UpdateCell, m_ClickCell, 1);
    }

    protected override void OnOpenAgain() { }

    /// <summary>Closing clears the marks in the model.</summary>
    public override void Close()
    {
        model.SetGodRechangeState(false);
        m_Listeners.Off();
        base.Close();
    }

    protected override void OnHide() => m_Listeners.Off();

    private void DrawCounter()
    {
        var count = "(" + BuildText.Int(m_NowSelNum) + "/" + BuildText.Int(EquipDataCenter.kSelMaxn) + ")";
        m_Num?.SetText(BuildText.Format("{0}<color=#{1}>{2}</color>", BuildText.Text(kCountText),
            m_NowSelNum < EquipDataCenter.kSelMaxn ? kShort : kEnough, count));
    }

    private void Gather()
    {
        m_BagList = model.GetInfoByType((int)BagType.Combine) ?? new List<PCompoundBag>();
        m_ChangeList.Clear();
        foreach (var e in m_BagList)
            if (TreasureCell.Record(e.treasureId)?.quality > 5) m_ChangeList.Add(e);
        m_SizeY = new float[m_ChangeList.Count];
        for (var i = 0; i < m_SizeY.Length; i++) m_SizeY[i] = TreasureCell.ListHeight(TreasureCell.Record(m_ChangeList[i].treasureId));
    }

    private void UpdateCell(int k, UICell cell)
    {
        if (k < 1 || k > m_ChangeList.Count) return;
        DrawEntry(k, cell, m_ChangeList[k - 1].treasureId);
    }

    private void DrawEntry(int k, UICell cell, long id)
    {
        var entry = m_ChangeList[k - 1];
        TreasureCell.SizeBg(cell, m_SizeY[k - 1]);
        TreasureCell.Show(cell, TreasureCell.kBg, false);
        var d = TreasureCell.DrawCell(cell, id, entry.isLock);
        cell.GetUITMPText(TreasureCell.kDesc)?.SetText(d?.desc ?? "");
        foreach (var e in new[] { TreasureCell.kDetailEquip, TreasureCell.kHidden11, TreasureCell.kDevour }) TreasureCell.Show(cell, e, false);
        cell.GetUITMPText(TreasureCell.kPrice)?.SetText("");
        TreasureCell.Show(cell, TreasureCell.kMark, model.godRechangeSelList.Contains((int)entry.pos));
    }

    private void ClickCell(int k, UICell cell, Vector2 pos)
    {
        if (k < 1 || k > m_ChangeList.Count) return;
        var entry = m_ChangeList[k - 1];
        if (TreasureCell.Inside(cell, TreasureCell.kLock, pos)) model.LockTreasureReq((int)entry.pos);
        else if (TreasureCell.Inside(cell, TreasureCell.kEquip, pos)) model.AddChangeSel((int)entry.pos, (int)entry.treasureId);
    }


    private void UpdateAllEquipInfo()
    {
        Gather();
        m_List?.StartAt(1, TreasureCell.Names(m_ChangeList.Count, TreasureCell.kDetail), TreasureCell.Widths(m_ChangeList.Count), m_SizeY);
    }

    private void UpdateEquipInfo()
    {
        Gather();
        var k = m_ChangeList.FindIndex(e => e.pos == model.updatePos) + 1;
        if (k > 0 && m_List != null)
            foreach (var c in m_List.GetCellData())
                if (c.index == k && c.uicell != null) DrawEntry(k, c.uicell, model.updateId);

        if (model.godRechangeSelList.Count == m_NowSelNum) return;
        m_NowSelNum = model.godRechangeSelList.Count;
        DrawCounter();
    }
}
