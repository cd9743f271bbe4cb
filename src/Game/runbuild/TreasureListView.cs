using Engine;

namespace Corvane.RunBuild;

/// <summary>
/// What the god-device and devour lists share: detail cells in the list of element 0 (dragged, its
/// background swallowing touches), a counter text, a back button to the bag, and their listeners.
/// </summary>
public abstract class TreasureListView : UIView
{
    protected const byte kClick = (byte)UITrigger.MonitoredType.ClickInside;

    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_Drag;
    private readonly UITrigger.TriggerResponse m_OnBack;
    private readonly int m_BackElem, m_NumElem;
    private readonly Action<int, UICell> m_UpdateCell;
    private (MsgEnum msg, Action listener)[] m_Follows = Array.Empty<(MsgEnum, Action)>();

    public UIScroll? m_List;
    public float m_StandardWith = TreasureCell.kWidth;
    public float m_StandardHeight = TreasureCell.kHeight;
    public float[] m_SizeY = Array.Empty<float>();
    public UITMPText? m_Num;
    public int m_NowSelNum;

    protected TreasureListView(string name, int backElem, int numElem) : base(name, EnumPanelGrade.Third)
    {
        m_BackElem = backElem;
        m_NumElem = numElem;
        m_Drag = (type, pos, _) => m_List?.OnDragTouch(type, pos);
        m_OnBack = TreasureCell.BackToBag(this);
        m_UpdateCell = UpdateCell;
    }

    protected static EquipDataCenter model => EquipDataCenter.instance;

    /// <summary>The events the list follows while loaded.</summary>
    protected void Follow(params (MsgEnum msg, Action listener)[] list) => m_Follows = list;

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll(0);
        m_Num = pnl.GetUITMPText(m_NumElem);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(m_Follows);
        TreasureCell.ListTriggers(pnl, m_Drag, m_Swallow);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kClick, m_BackElem, m_OnBack);
    }

    protected override void OnOpenAgain() { }

    /// <summary>Heights of the treasures' detail cells; a missing record keeps the standard height.</summary>
    protected void Size(int count, Func<int, long> treasureAt)
    {
        m_SizeY = new float[count];
        for (var i = 0; i < count; i++) m_SizeY[i] = TreasureCell.ListHeight(TreasureCell.Record(treasureAt(i)));
    }

    /// <summary>The list built anew (at loading) or restarted from its first entry.</summary>
    protected void Build(bool init, Action<int, UICell, Vector2>? click)
    {
        var n = m_SizeY.Length;
        if (init) m_List?.InitList(TreasureCell.Names(n, TreasureCell.kDetail), TreasureCell.Widths(n), m_SizeY, m_UpdateCell, click, 1);
        else m_List?.StartAt(1, TreasureCell.Names(n, TreasureCell.kDetail), TreasureCell.Widths(n), m_SizeY);
    }

    /// <summary>Draws the treasure of list entry k (1-based) in a detail cell, its background sized and hidden.</summary>
    protected EquipData? DrawDetail(int k, UICell cell, long id, long isLock)
    {
        TreasureCell.SizeBg(cell, m_SizeY[k - 1]);
        TreasureCell.Show(cell, TreasureCell.kBg, false);
        var d = TreasureCell.DrawCell(cell, id, isLock);
        cell.GetUITMPText(TreasureCell.kDesc)?.SetText(d?.desc ?? "");
        cell.GetUITMPText(TreasureCell.kPrice)?.SetText("");
        return d;
    }

    protected abstract void UpdateCell(int k, UICell cell);
}
