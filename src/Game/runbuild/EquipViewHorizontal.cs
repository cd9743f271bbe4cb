/*
 * Runs the bag list of the run: OnShow builds it from the model's Combine bag and sends two
 * requests for the figures around it. Equip, lock, devour, sort and compound go out as model
 * requests, and the listeners redraw when messages arrive, refetching the bag first where they
 * touch the list. m_SelIndex ties the parts together: ClickCell changes it, Relayout turns it into
 * cell names and heights, and DrawEntry reads it to choose the plain or expanded drawing. OnBind
 * has to run before UpdateEachQualityNum, which indexes the two text lists.
 */
using Corvane.Lobby;
using Engine;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The in-run treasure bag ("equipviewhorizontal"): the main bag's cells with the quality counts and
/// the devour counter; a cell expands, locks, equips or devours; sort, compound and god-device swap.
/// </summary>
public sealed class EquipViewHorizontal : UIView
{
    public enum ElemIndex
    {
        list = 0,
        img_bg = 1,
        img_buttom = 2,
        btn_change = 3,
        btn_combine = 4,
        btn_arrange = 5,
        text_combine = 6,
        text_change = 7,
        txt_col1 = 8,
        txt_col2 = 9,
        txt_col3 = 10,
        txt_col4 = 11,
        txt_col5 = 12,
        txt_col6 = 13,
        txt_num1 = 14,
        txt_num2 = 15,
        txt_num3 = 16,
        txt_num4 = 17,
        txt_num5 = 18,
        txt_num6 = 19,
        txt_info = 20,
        btn_eatinfo = 21,
        icon_eatinfo = 22,
        img_change = 23,
        img_combine = 24,
    }

    public const uint kChangeText = 1001007;
    public const uint kCombineText = 1001009;
    public const uint kDevouredText = 1001023;
    public const uint kNoPriceText = 1001019;
    public const uint kFullText = 1001024;
    public const uint kDevourCountText = 1001027;
    public const string kPoor = "b43535";
    public const string kRich = "5c976d";
    public const float kDim = 0.3f;


    /// <summary>
    /// Does nothing with the touch; ListTriggers receives it together with the drag handler.
    /// </summary>
    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_Drag;
    private readonly UITrigger.TriggerResponse m_OnChange;
    private readonly UITrigger.TriggerResponse m_OnCombine;
    private readonly UITrigger.TriggerResponse m_OnArrange;
    private readonly UITrigger.TriggerResponse m_OnDevourList;
    private readonly Action<int, UICell> m_UpdateCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    /// <summary>
    /// Kept as one array so that AnimCallBackFunc can hand the whole set to Listen in a single
    /// call.
    /// </summary>
    private readonly (MsgEnum, Action)[] m_Listeners;

    public readonly List<UITMPText?> m_ColList = new();
    public readonly List<UITMPText?> m_NumList = new();
    public List<PCompoundBag> m_BagList = new();
    public List<PCompoundBag> m_EquipList = new();
    public UIScroll? m_List;
    /// <summary>
    /// Counts from 1 like the list's cell numbers; 0 means that no cell is expanded.
    /// </summary>
    public int m_SelIndex;
    /// <summary>
    /// Written by Relayout and read by DrawEntry, so it must be set before the list redraws the
    /// expanded cell.
    /// </summary>
    public float m_SelHeight;
    public float m_StandardWith = TreasureCell.kWidth;
    public float m_StandardHeight = TreasureCell.kHeight;

    public EquipViewHorizontal(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Drag = (type, pos, _) => m_List?.OnDragTouch(type, pos);
        m_OnChange = (type, _, _) => { if (type == UITouch.kPress) SwitchTo(GameUIDefine.kEquipChangeHorizontal); };
        m_OnCombine = (type, _, _) => { if (type == UITouch.kPress) CombineFunc(); };
        m_OnArrange = (type, _, _) => { if (type == UITouch.kPress) ArrangeFunc(); };
        m_OnDevourList = (type, _, _) => { if (type == UITouch.kClick) SwitchTo(GameUIDefine.kEquipDevourHorizontal); };
        m_UpdateCell = UpdateCell;
        m_ClickCell = ClickCell;
        m_Listeners = new (MsgEnum, Action)[]
        {
            (MsgEnum.UpdateEachQualityNum, UpdateEachQualityNum), (MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo),
            (MsgEnum.UpdateEquipInfo, UpdateEquipInfo), (MsgEnum.AddEquipInfo, AddEquipInfo), (MsgEnum.UpdateEquipDevour, UpdateEquipDevour),
        };
    }

    private static EquipDataCenter model => EquipDataCenter.instance;

    public int GetSelIndex() => m_SelIndex;

    /// <summary>
    /// Stores the number without redrawing; the cell changes size at the next Relayout, which also
    /// resets a number outside the bag to 0.
    /// </summary>
    public void SetSelIndex(int index) => m_SelIndex = index;

    protected override void OnBind(UIPanel pnl)
    {
        m_ColList.Clear();
        m_NumList.Clear();
        // Relies on the six name ids and the six count ids being consecutive in ElemIndex: q = 2
        // reads 8 + 2 = 10 (txt_col3) and 14 + 2 = 16 (txt_num3). Both lists end up with six
        // entries, null where an element is missing.
        for (var q = 0; q < 6; q++)
        {
            m_ColList.Add(pnl.GetUITMPText((int)ElemIndex.txt_col1 + q));
            m_NumList.Add(pnl.GetUITMPText((int)ElemIndex.txt_num1 + q));
        }

        m_List = pnl.GetUIScroll((int)ElemIndex.list);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_SelIndex = 0;
        pnl.GetUITMPText((int)ElemIndex.text_change)?.SetText(BuildText.Text(kChangeText));
        pnl.GetUITMPText((int)ElemIndex.text_combine)?.SetText(BuildText.Text(kCombineText));
        AnimCallBackFunc();
    }

    /// <summary>Adds the triggers and the five listeners.</summary>
    public void AnimCallBackFunc()
    {
        var pnl = panel;
        if (pnl == null) return;
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        TreasureCell.ListTriggers(pnl, m_Drag, m_Swallow);
        pnl.AddTrigger(normal, 2, UITouch.kPress, (int)ElemIndex.btn_change, m_OnChange);
        pnl.AddTrigger(normal, 2, UITouch.kPress, (int)ElemIndex.btn_combine, m_OnCombine);
        pnl.AddTrigger(normal, 2, UITouch.kPress, (int)ElemIndex.btn_arrange, m_OnArrange);
        // The text, the button and the icon share one handler, so a click on any of the three
        // opens the devour list.
        foreach (var e in new[] { ElemIndex.txt_info, ElemIndex.btn_eatinfo, ElemIndex.icon_eatinfo })
            pnl.AddTrigger(normal, 2, UITouch.kClick, (int)e, m_OnDevourList);
        Listen(m_Listeners);
    }

    protected override void OnShow()
    {
        FetchBag();
        var n = m_BagList.Count;
        var heights = new float[n];
        Array.Fill(heights, m_StandardHeight);
        m_List?.InitList(TreasureCell.Names(n, TreasureCell.kPlain), TreasureCell.Widths(n), heights, m_UpdateCell, m_ClickCell, 1);
        model.GetEachQualityNumReq();
        model.ShowOnTreasureDevourSceneReq();
    }

    protected override void OnOpenAgain() { }

    /// <summary>
    /// Replaces m_BagList with the model's current Combine list, or with an empty one, so callers
    /// can index it without a null test. The result tells the two cases apart: false means the
    /// model had no list, true covers a list that is merely empty.
    /// </summary>
    private bool FetchBag()
    {
        var list = model.GetInfoByType((int)BagType.Combine);
        m_BagList = list ?? new List<PCompoundBag>();
        return list != null;
    }

    /// <summary>
    /// Closes this view before opening the other by name, so the two are not open together through
    /// this path.
    /// </summary>
    private void SwitchTo(string other)
    {
        Close();
        GameUI.instance.Open(other, null);
    }

    /// <summary>
    /// Turns a cell number into a bag entry: cell 1 is m_BagList[0]. Number 0 and numbers past the
    /// end give null, which lets callers pass m_SelIndex unchecked.
    /// </summary>
    private PCompoundBag? Entry(int k) => k >= 1 && k <= m_BagList.Count ? m_BagList[k - 1] : null;

    /// <summary>The devour price (item id, amount) and the player's count of the item; none without a price row.</summary>
    private static (int have, int amount)? Price()
    {
        // The list holds the item id first and the amount second; with fewer than two values there
        // is no price to compare.
        var pairs = EquipDataCenter.GetDevourIDAndNum();
        if (pairs.Count < 2) return null;
        return (GoodInfoHandle.instance.GetCurrencyNumById(pairs[0]), pairs[1]);
    }

    private void UpdateCell(int k, UICell cell) => DrawEntry(k, cell, Entry(k)?.treasureId ?? 0);

    /// <summary>
    /// The treasure id comes from the caller because the two paths differ: UpdateCell takes it from
    /// the bag entry, UpdateEquipInfo from the model's updateId. The lock state is read from the
    /// bag entry in both.
    /// </summary>
    private void DrawEntry(int k, UICell cell, long id)
    {
        var expanded = k == m_SelIndex;
        // An expanded cell is taller than standard, so its background is resized to the height
        // Relayout computed.
        if (expanded) TreasureCell.SizeBg(cell, m_SelHeight);
        var d = TreasureCell.DrawCell(cell, id, Entry(k)?.isLock ?? 0);
        if (!expanded) return;

        TreasureCell.Show(cell, TreasureCell.kEquip, false);
        TreasureCell.Show(cell, TreasureCell.kMark, false);
        // A missing record compares as not equal, so the devour button is hidden for it as well as
        // for other qualities.
        var god = d?.quality == EquipDataCenter.kSelQuality;
        TreasureCell.Show(cell, TreasureCell.kDevour, god);
        cell.GetUITMPText(TreasureCell.kDesc)?.SetText(d?.desc ?? "");
        cell.GetUITMPText(TreasureCell.kPrice)?.SetText(PriceText(d));
    }

    /// <summary>
    /// Picks the text in order: no record gives nothing, a treasure already in devourDic gives the
    /// devoured text whatever its quality, and then only kSelQuality with a price row gives a
    /// price. Holding 3 of a needed 5 shows 3/5 in kPoor; 5/5 shows in kRich.
    /// </summary>
    private string PriceText(EquipData? d)
    {
        if (d == null) return "";
        if (model.devourDic.ContainsKey((int)d.id)) return BuildText.Text(kDevouredText);
        if (d.quality != EquipDataCenter.kSelQuality || Price() is not { } p) return "";
        return TextFormatter.Format("<color=#{0}>{1}/{2}</color>", p.have < p.amount ? kPoor : kRich, BuildText.Int(p.have), BuildText.Int(p.amount));
    }

    private void ClickCell(int k, UICell cell, Vector2 pos)
    {
        var entry = Entry(k);
        if (entry == null) return;
        // Tested before the expanded and plain cases split, so the lock area works in both and
        // leaves the selection as it is.
        if (TreasureCell.Inside(cell, TreasureCell.kLock, pos))
        {
            model.LockTreasureReq((int)entry.pos);
            return;
        }

        if (k == m_SelIndex)
        {
            // Cleared before the action, so a click on the expanded cell collapses it whichever
            // branch runs. Relayout then finds no entry for number 0 and gives the cells their
            // standard height; the other two branches do not lay the list out themselves.
            m_SelIndex = 0;
            if (TreasureCell.Inside(cell, TreasureCell.kDetailEquip, pos)) Equip(entry);
            else if (TreasureCell.Inside(cell, TreasureCell.kDevour, pos)) Devour(entry);
            else Relayout();
            return;
        }

        if (TreasureCell.Inside(cell, TreasureCell.kEquip, pos))
        {
            Equip(entry);
            return;
        }

        // A click elsewhere in a plain cell expands it. Since there is one number, this also
        // collapses the cell that was expanded before.
        m_SelIndex = k;
        Relayout();
    }


    /// <summary>
    /// Moves the entry from the Combine bag to the Equip bag by request, provided the equipped list
    /// is below kMaxEquipNum. A full list sends no request: the player sees a text and EquipHadFull
    /// is dispatched. A missing equipped list counts as empty.
    /// </summary>
    private void Equip(PCompoundBag entry)
    {
        m_EquipList = model.GetInfoByType((int)BagType.Equip) ?? new List<PCompoundBag>();
        if (m_EquipList.Count < EquipDataCenter.kMaxEquipNum)
        {
            model.TreasureChangePosReq((int)entry.pos, (int)BagType.Combine, (int)BagType.Equip, entry);
            return;
        }

        ShootTextDataCenter.instance.ShowSystemText(kFullText);
        MsgManager.instance.Dispatch(MsgEnum.EquipHadFull);
    }

    private static void Devour(PCompoundBag entry)
    {
        var d = TreasureCell.Record(entry.treasureId);
        // Repeats the quality test that DrawEntry uses for showing the button, so a hit on that
        // area for another quality, or for an unknown treasure, sends nothing.
        if (d?.quality != EquipDataCenter.kSelQuality) return;
        // A missing price row refuses the devour and logs it; it is not treated as a price of
        // zero.
        if (Price() is not { } p)
        {
            CDebug.LogError("[Equip] no devour price (Const 1032); devour refused");
            return;
        }

        if (p.have < p.amount)
        {
            ShootTextDataCenter.instance.ShowSystemText(kNoPriceText);
            return;
        }

        model.DevourTreasureReq((int)BagType.Combine, (int)entry.pos, (int)entry.treasureId);
    }

    /// <summary>Lays the list out again with the expanded cell's height, keeping the scroll position.</summary>
    private void Relayout()
    {
        // The bag is read again first, because the names, widths and heights below must all match
        // its present count.
        FetchBag();
        var n = m_BagList.Count;
        var names = TreasureCell.Names(n, TreasureCell.kPlain);
        var heights = new float[n];
        Array.Fill(heights, m_StandardHeight);
        // When the selected number no longer has an entry, the selection falls back to 0 and the
        // cells keep the plain name and height.
        if (Entry(m_SelIndex) is { } sel)
        {
            var d = TreasureCell.Record(sel.treasureId);
            // The extra height is 140 for kSelQuality, whose cell also shows the devour button,
            // plus 20 per full 10 characters of description. With 45 characters, 45 / 10 = 4 adds
            // 80, so such a cell grows by 220 and one of another quality by 80.
            m_SelHeight = m_StandardHeight + (d?.quality == EquipDataCenter.kSelQuality ? 140 : 0) + (d?.desc.Length ?? 0) / 10 * 20;
            names[m_SelIndex - 1] = TreasureCell.kDetail;
            heights[m_SelIndex - 1] = m_SelHeight;
        }
        else m_SelIndex = 0;

        m_List?.UpdateCellSize(names, TreasureCell.Widths(n), heights);
    }

    /// <summary>
    /// Compounds when the model says it can; otherwise the same button sorts the bag, so a press
    /// still sends a request.
    /// </summary>
    private void CombineFunc()
    {
        if (model.CanCompound())
        {
            model.OneKeyToCompoundTreasureReq();
            return;
        }

        ArrangeFunc();
    }

    private void ArrangeFunc()
    {
        // The selection is a cell number and not a treasure, so after sorting it could point at
        // another entry; it is dropped before the request.
        m_SelIndex = 0;
        model.OneKeyToSortBagReq();
    }

    /// <summary>
    /// Sets images and texts only; an element that is missing or of another kind matches no case
    /// and is skipped.
    /// </summary>
    private void SetAlpha(float alpha, params ElemIndex[] elems)
    {
        var pnl = panel;
        if (pnl == null) return;
        foreach (var e in elems)
        {
            switch (pnl.GetUIElem((int)e))
            {
                case UIImage img: img.SetAlpha(alpha); break;
                case UITMPText txt: txt.SetAlpha(alpha); break;
            }
        }
    }

    private void UpdateEachQualityNum()
    {
        var counts = model.eachQualityNum;
        // Qualities run from 1 to 6 while counts starts at 0, so quality q reads counts[q - 1]. A
        // shorter list stops the loop early and leaves the remaining texts unchanged.
        for (var q = 1; q <= 6 && q - 1 < counts.Count; q++)
        {
            m_ColList[q - 1]?.SetText(TreasureCell.Quality((uint)q)?.TreasureName ?? "");
            m_NumList[q - 1]?.SetText(BuildText.Int(counts[q - 1]));
            // Reached only when a sixth count exists. One treasure of that quality dims the change
            // button to 0.3, two or more show it in full.
            if (q == 6) SetAlpha(counts[5] < 2 ? kDim : 1f, ElemIndex.btn_change, ElemIndex.img_change, ElemIndex.text_change);
        }

        SetAlpha(model.CanCompound() ? 1f : kDim, ElemIndex.btn_combine, ElemIndex.img_combine, ElemIndex.text_combine);
    }

    /// <summary>
    /// Rebuilds the list from its first cell with everything collapsed. When the model has no list,
    /// the scroll is left as it stands.
    /// </summary>
    private void UpdateAllEquipInfo()
    {
        m_SelIndex = 0;
        if (!FetchBag()) return;
        var n = m_BagList.Count;
        var heights = new float[n];
        Array.Fill(heights, m_StandardHeight);
        m_List?.StartAt(1, TreasureCell.Names(n, TreasureCell.kPlain), TreasureCell.Widths(n), heights);
    }

    private void UpdateEquipInfo()
    {
        FetchBag();
        // FindIndex gives -1 for no match, so adding 1 yields both the cell number and 0 for not
        // found: an entry at index 4 is cell 5.
        var k = m_BagList.FindIndex(e => e.pos == model.updatePos) + 1;
        if (k == 0 || m_List == null) return;
        foreach (var c in m_List.GetCellData())
        {
            // Cells without a UICell are passed over; they have nothing to draw on.
            if (c.index != k || c.uicell == null) continue;
            DrawEntry(k, c.uicell, model.updateId);
        }
    }

    private void AddEquipInfo()
    {
        // Refetched before AddInfo, so that a cell drawn for the new number finds its entry in
        // m_BagList.
        FetchBag();
        m_List?.AddInfo(TreasureCell.kPlain, m_StandardWith, m_StandardHeight);
    }

    private void UpdateEquipDevour()
    {
        var text = TextFormatter.Format(BuildText.Text(kDevourCountText), BuildText.Int(model.devourTreasureTypeNum), BuildText.Int(model.devourTreasureTypeNumMax));
        panel?.GetUITMPText((int)ElemIndex.txt_info)?.SetText(TextFormatter.Format(text));
    }
}
