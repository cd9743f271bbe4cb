using Engine;

namespace Corvane.RunBuild;

/// <summary>The devour list ("equipdevourhorizontal"): the treasures devoured in this run, first devour first, with the devour counter.</summary>
public sealed class EquipDevourHorizontal : UIView
{
    public enum ElemIndex
    {
        list = 0,
        img_bg = 1,
        img_buttom = 2,
        btn_back = 3,
        txt_num = 4,
        txt_con = 5,
    }

    public const string kBelow = "50c72a";
    public const string kReached = "fb3265";

    private const byte kClick = (byte)UITrigger.MonitoredType.ClickInside;
    private static readonly int[] s_Hidden =
    {
        TreasureCell.kLock, TreasureCell.kEquip, TreasureCell.kDetailEquip, TreasureCell.kHidden11, TreasureCell.kDevour, TreasureCell.kMark,
    };

    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_Drag;
    private readonly UITrigger.TriggerResponse m_OnBack;
    private readonly Action<int, UICell> m_UpdateCell;
    private readonly ViewListeners m_Listeners;

    public List<int> m_DevoruList = new();
    public UIScroll? m_List;
    public float m_StandardWith = TreasureCell.kWidth;
    public float m_StandardHeight = TreasureCell.kHeight;
    public float[] m_SizeY = Array.Empty<float>();
    public UITMPText? m_Num;
    public int m_NowSelNum;

    public EquipDevourHorizontal(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Drag = (type, pos, _) => m_List?.OnDragTouch(type, pos);
        m_OnBack = TreasureCell.BackToBag(this);
        m_UpdateCell = UpdateCell;
        m_Listeners = new ViewListeners((MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo));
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
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        TreasureCell.ListTriggers(pnl, m_Drag, m_Swallow);
        pnl.AddTrigger(normal, 2, kClick, (int)ElemIndex.btn_back, m_OnBack);
    }

    protected override void OnShow()
    {
        m_NowSelNum = model.godRechangeSelList.Count;
        int num = model.devourTreasureTypeNum, max = model.devourTreasureTypeNumMax;
        m_Num?.SetText(BuildText.Format("<color=#{0}>{1}</color>", num < max ? kBelow : kReached,
            "(" + BuildText.Int(num) + "/" + BuildText.Int(max) + ")"));
        Gather();
        m_List?.InitList(TreasureCell.Names(m_SizeY.Length, TreasureCell.kDetail), TreasureCell.Widths(m_SizeY.Length), m_SizeY, m_UpdateCell, null, 1);
    }

    protected override void OnOpenAgain() { }

    protected override void OnHide() => m_Listeners.Off();

    private void Gather()
    {
        m_DevoruList = model.m_DevourBag;
        m_SizeY = new float[m_DevoruList.Count];
        for (var i = 0; i < m_SizeY.Length; i++) m_SizeY[i] = TreasureCell.ListHeight(TreasureCell.Record(m_DevoruList[i]));
    }

    private void UpdateCell(int k, UICell cell)
    {
        if (k < 1 || k > m_DevoruList.Count || k > m_SizeY.Length) return;
        TreasureCell.SizeBg(cell, m_SizeY[k - 1]);
        TreasureCell.Show(cell, TreasureCell.kBg, false);
        var d = TreasureCell.DrawCell(cell, m_DevoruList[k - 1], 0);
        cell.GetUITMPText(TreasureCell.kDesc)?.SetText(d?.desc ?? "");
        cell.GetUITMPText(TreasureCell.kPrice)?.SetText("");
        foreach (var e in s_Hidden) TreasureCell.Show(cell, e, false);
    }

    private void UpdateAllEquipInfo()
    {
        Gather();
        m_List?.StartAt(1, TreasureCell.Names(m_SizeY.Length, TreasureCell.kDetail), TreasureCell.Widths(m_SizeY.Length), m_SizeY);
    }
}
