/*
 * Lists the main-bag treasures that can be swapped and lets the player mark them. Gather filters
 * the model's bag into m_ChangeList, and the list rows, counted from 1, index it as k - 1. A click
 * changes nothing here: it calls the model, whose UpdateEquipInfo message comes back to redraw the
 * row and the counter. The marks live in the model's godRechangeSelList, and the change button
 * asks the model to send them.
 */
using Engine;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The god-device list ("equipchangehorizontal"): the main bag's treasures above quality 5; two marked
/// ones ask the server for offers, whose reply opens the god selection.
/// </summary>
public sealed class EquipChangeHorizontal : TreasureListView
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

    private static readonly int[] s_Hidden = { TreasureCell.kDetailEquip, TreasureCell.kHidden11, TreasureCell.kDevour };

    private readonly UITrigger.TriggerResponse m_OnChange;
    private readonly Action<int, UICell, Vector2> m_ClickCell;

    public List<PCompoundBag> m_BagList = new();
    public readonly List<PCompoundBag> m_ChangeList = new();

    public EquipChangeHorizontal(string name) : base(name, (int)ElemIndex.btn_back, (int)ElemIndex.txt_num)
    {
        // The button needs no check of its own: GodDeviceInBagReq sends nothing unless exactly two
        // treasures are marked.
        m_OnChange = (type, _, _) => { if (type == kClick) model.GodDeviceInBagReq(); };
        m_ClickCell = ClickCell;
        Follow((MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo), (MsgEnum.UpdateEquipInfo, UpdateEquipInfo));
    }

    protected override void OnLoad(UIPanel pnl)
    {
        base.OnLoad(pnl);
        pnl.GetUITMPText((int)ElemIndex.text_change)?.SetText(BuildText.Text(kChangeText));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kClick, (int)ElemIndex.btn_change, m_OnChange);
    }

    protected override void OnShow()
    {
        // Remembers the count last drawn, so that UpdateEquipInfo can tell a changed mark from a
        // changed lock.
        m_NowSelNum = model.godRechangeSelList.Count;
        DrawCounter();
        Gather();
        Build(true, m_ClickCell);
    }

    /// <summary>Closing clears the marks in the model.</summary>
    public override void Close()
    {
        model.SetGodRechangeState(false);
        base.Close();
    }

    private void DrawCounter()
    {
        var count = "(" + BuildText.Int(m_NowSelNum) + "/" + BuildText.Int(EquipDataCenter.kSelMaxn) + ")";
        // One mark draws "(1/2)" in the kShort colour; two draw "(2/2)" in kEnough.
        m_Num?.SetText(TextFormatter.Format("{0}<color=#{1}>{2}</color>", BuildText.Text(kCountText),
            m_NowSelNum < EquipDataCenter.kSelMaxn ? kShort : kEnough, count));
    }

    private void Gather()
    {
        // Null means the main bag has not arrived yet and is shown as an empty list. Otherwise
        // this is the model's own list, so it must not be edited here.
        m_BagList = model.GetInfoByType((int)BagType.Combine) ?? new List<PCompoundBag>();
        m_ChangeList.Clear();
        foreach (var e in m_BagList)
            if (TreasureCell.Record(e.treasureId)?.quality > 5) m_ChangeList.Add(e);
        Size(m_ChangeList.Count, i => m_ChangeList[i].treasureId);
    }

    protected override void UpdateCell(int k, UICell cell)
    {
        if (k < 1 || k > m_ChangeList.Count) return;
        DrawEntry(k, cell, m_ChangeList[k - 1].treasureId);
    }

    private void DrawEntry(int k, UICell cell, long id)
    {
        var entry = m_ChangeList[k - 1];
        DrawDetail(k, cell, id, entry.isLock);
        foreach (var e in s_Hidden) TreasureCell.Show(cell, e, false);
        // Marks are bag positions, not row numbers: a treasure at position 12 may stand in row 1.
        TreasureCell.Show(cell, TreasureCell.kMark, model.godRechangeSelList.Contains((int)entry.pos));
    }

    private void ClickCell(int k, UICell cell, Vector2 pos)
    {
        if (k < 1 || k > m_ChangeList.Count) return;
        var entry = m_ChangeList[k - 1];
        // The lock area is tested first, so where both areas contain the point the click locks and
        // does not mark.
        if (TreasureCell.Inside(cell, TreasureCell.kLock, pos)) model.LockTreasureReq((int)entry.pos);
        else if (TreasureCell.Inside(cell, TreasureCell.kEquip, pos)) model.AddChangeSel((int)entry.pos, (int)entry.treasureId);
    }

    private void UpdateAllEquipInfo()
    {
        Gather();
        Build(false, m_ClickCell);
    }

    private void UpdateEquipInfo()
    {
        Gather();
        // A position that is not listed gives -1 + 1 = 0, and no row is redrawn.
        var k = m_ChangeList.FindIndex(e => e.pos == model.updatePos) + 1;
        if (k > 0 && m_List != null)
            foreach (var c in m_List.GetCellData())
                if (c.index == k && c.uicell != null) DrawEntry(k, c.uicell, model.updateId);

        // A lock change leaves the number of marks alone, so the counter is not redrawn for it.
        if (model.godRechangeSelList.Count == m_NowSelNum) return;
        m_NowSelNum = model.godRechangeSelList.Count;
        DrawCounter();
    }
}
