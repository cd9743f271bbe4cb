/*
 * Draws the album page and turns its taps into requests to TreasureDataCenter, which holds the
 * server state. OnShow registers the slot taps through ShowTypeTreasure(true), then fills the type
 * list and the suit list. Choosing a type sets m_CurrentTypeIdx, from which slots and suits are
 * both drawn, so it must change before either redraw. Server results come back as messages sent
 * after the center has updated its model, and the handlers here read that model again instead of
 * receiving data.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The treasure album page ("treasure_view"): collection types, the six treasure slots of the chosen
/// type with their stars, and the type's suits with their progress.
/// </summary>
public sealed class TreasureCollectView : UIView
{
    /// <summary>
    /// A suit cell is kSuitNorHeight plus kSingleTxtHeight for each attribute, so three attributes
    /// give 3 * 40 + 80 = 200. Its two stretched elements are kStarIconHeight shorter, here 159.
    /// </summary>
    public const float kCellWidth = 355f, kSingleTxtHeight = 40f, kSuitNorHeight = 80f, kStarIconHeight = 41f;
    public const string kTypeCell = "treasure_type_list";
    public const string kSuitCell = "treasure_collect_list";
    /// <summary>The page's elements the view reads, named after the widgets it binds.</summary>
    public enum ElemIndex
    {
        m_FxRawImg = 1,
        m_TipIcon = 2,
        m_BackIconBg = 4,
        m_BackIcon = 5,
        m_TreasureTypeList = 96,
        m_CollectList = 97,
        m_PageTxt1 = 99,
        m_PageTxt2 = 100,
        m_PageTxt3 = 101,
        m_PageTxt4 = 102,
    }

    private static int E(ElemIndex e) => (int)e;
    private const uint kFxId = 32003, kNoSuitStar = 1030060, kTapAudio = 1004, kLvlAudio = 1010;
    private const uint kCanActiveTxt = 1019003, kNotActiveTxt = 1019002;

    /// <summary>
    /// Type id and list index in one, starting at 1. A value the tables don't define makes
    /// GetTreasureArr log an error and the slots draw empty.
    /// </summary>
    private int m_CurrentTypeIdx = 1;
    /// <summary>
    /// Lets OpenTreasureFunc tell a second tap on the same treasure from a new choice.
    /// </summary>
    private uint m_CurrentTreasureID;
    /// <summary>
    /// Slot last marked, or -1 before the first tap. Closing the detail hides the mark but keeps
    /// the index, so readers check it against the length of m_TreasureSelList.
    /// </summary>
    private int m_LastSelIdx = -1;
    /// <summary>
    /// Highlight of the chosen type's cell, kept so ClickAction can switch it off without searching
    /// the list.
    /// </summary>
    private UIImage? m_TempSelTypeImg;
    private readonly List<UIImage?> m_TreasureIconList = new();
    private readonly List<UIImage?> m_TreasureSelList = new();
    /// <summary>
    /// Ordered like m_Suits, so cell i reads entry i - 1.
    /// </summary>
    private float[] m_CollectHeightArr = Array.Empty<float>();
    private readonly Dictionary<uint, string> m_CollectAttrDict = new();
    /// <summary>
    /// By suit id: entry 0 is the star level required, entry 1 the number of treasures that must
    /// reach it.
    /// </summary>
    private readonly Dictionary<uint, uint[]> m_CollectTargetDict = new();
    private UIImage? m_TipIcon, m_BackIcon;
    private UIScroll? m_TreasureTypeList;
    private UIScroll? m_CollectList;
    private readonly Action m_OnRedNum, m_OnCloseShow, m_OnLvl, m_OnTreasureRed;
    private readonly Action<int, UICell> m_InitCell, m_InitCollectCell;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public TreasureCollectView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnRedNum = () => GrowthTabRow.DrawDots(panel, E(ElemIndex.m_PageTxt1), E(ElemIndex.m_PageTxt2), E(ElemIndex.m_PageTxt3), E(ElemIndex.m_PageTxt4));
        // The range check covers both -1 and a list already emptied by Drop.
        m_OnCloseShow = () => { if (m_LastSelIdx >= 0 && m_LastSelIdx < m_TreasureSelList.Count) m_TreasureSelList[m_LastSelIdx]?.SetActive(false); };
        m_OnLvl = OnUpdateTreasureLvl;
        m_OnTreasureRed = OnUpdateTreasureRedNum;
        m_InitCell = InitCell;
        m_InitCollectCell = InitCollectCell;
        m_ClickAction = ClickAction;
    }

    public string panelName => name;
    public int currentTypeIdx => m_CurrentTypeIdx;
    private static TreasureDataCenter center => TreasureDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_TipIcon = pnl.GetUIImage(E(ElemIndex.m_TipIcon));
        m_BackIcon = pnl.GetUIImage(E(ElemIndex.m_BackIcon));
        m_TreasureTypeList = pnl.GetUIScroll(E(ElemIndex.m_TreasureTypeList));
        m_CollectList = pnl.GetUIScroll(E(ElemIndex.m_CollectList));
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateAllRedNum, m_OnRedNum);
        Listen(MsgEnum.CloseTreasureShowView, m_OnCloseShow);
        Listen(MsgEnum.UpdateTreasureLvl, m_OnLvl);
        Listen(MsgEnum.UpdateTreasureRedNum, m_OnTreasureRed);
        p.GetUIRawImage(E(ElemIndex.m_FxRawImg))?.SetFx(kFxId);
        // Set before anything draws, so each show starts on type 1.
        m_CurrentTypeIdx = 1;
        ShowTypeTreasure(true);
        BindTriggers(p);
        GrowthTabRow.SetLabels(p, E(ElemIndex.m_PageTxt1), E(ElemIndex.m_PageTxt2), E(ElemIndex.m_PageTxt3), E(ElemIndex.m_PageTxt4));
        m_OnRedNum();
        // The array's length gives the number of cells, one for each type.
        var names = new string[center.suitTypeIDDict.Count];
        Array.Fill(names, kTypeCell);
        // Cleared before InitList, because InitCell stores the current type's highlight here and a
        // later reset could lose it.
        m_TempSelTypeImg = null;
        m_TreasureTypeList?.InitList(names, m_InitCell, m_ClickAction, 1);
        UpdateCollectInfo(false);
    }

    // A state reply while the page shows redraws it in place, on the type shown.
    protected override void OnOpenAgain()
    {
        // False keeps the slot taps and mark images that OnShow set up; true would register the
        // taps again.
        ShowTypeTreasure(false);
        m_OnRedNum();
        var names = new string[center.suitTypeIDDict.Count];
        Array.Fill(names, kTypeCell);
        GrowthTabRow.Refill(m_TreasureTypeList, true, names, null, null, m_InitCell, m_ClickAction, 1);
        UpdateCollectInfo(true);
    }

    public override void Close()
    {
        panel?.GetUIRawImage(E(ElemIndex.m_FxRawImg))?.RecycleFx();
        // Dropped first: the show view's close still reaches this view's listeners, with nothing to mark.
        Drop();
        // Shown or still loading (a close of neither does nothing): a detail still loading would show over the lobby.
        GameUI.instance.Close(TreasureDataCenter.kTreasureShowView);
        base.Close();
    }

    protected override void OnHide() => Drop();

    /// <summary>
    /// Reached from both Close and OnHide; running twice changes nothing, as the collections are
    /// then empty. The next show fills the slot lists again and UpdateCollectInfo rebuilds texts,
    /// targets and heights.
    /// </summary>
    private void Drop()
    {
        m_TreasureIconList.Clear();
        m_TreasureSelList.Clear();
        m_CollectAttrDict.Clear();
        m_CollectTargetDict.Clear();
        m_CollectHeightArr = Array.Empty<float>();
    }

    private void BindTriggers(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITrigger.TriggerType.UINormal;
        byte click = UITouch.kClick;
        p.AddTrigger(ui, 1, UITouch.kList, E(ElemIndex.m_TreasureTypeList), UITouch.Drag(() => m_TreasureTypeList));
        p.AddTrigger(ui, 1, UITouch.kList, E(ElemIndex.m_CollectList), UITouch.Drag(() => m_CollectList));
        p.AddTrigger(ui, 1, click, E(ElemIndex.m_PageTxt1), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kSecretBookTab)));
        p.AddTrigger(ui, 1, click, E(ElemIndex.m_PageTxt2), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kBossArmorTab)));
        p.AddTrigger(ui, 1, click, E(ElemIndex.m_PageTxt3), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kGeneTab)));
        // Unlike the other three tabs, this one plays the tab sound and leaves the page as it is.
        p.AddTrigger(ui, 1, click, E(ElemIndex.m_PageTxt4), GrowthTabRow.On(click, () => AudioMgr.instance.Play(GrowthTabRow.kTabAudio)));
        p.AddTrigger(ui, 1, UITouch.kList, E(ElemIndex.m_BackIconBg), GrowthTabRow.On(click, () => GrowthTabRow.Back(name)));
    }

    /// <summary>
    /// Hands out the center's own array, so callers must not write to it. An unknown type gives
    /// null, which ShowTypeTreasure draws as empty slots.
    /// </summary>
    public uint[]? GetTreasureArr()
    {
        if (center.suitTypeIDDict.TryGetValue((uint)m_CurrentTypeIdx, out var arr)) return arr;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "suitTypeIDDict找不到 id{0}", m_CurrentTypeIdx));
        return null;
    }

    /// <summary>
    /// From index 1 on, entry k is the number of the type's treasures with at least k stars. This
    /// is the center's live counter array, not a copy.
    /// </summary>
    public int[]? GetStarCountArr(uint typeIndex)
    {
        if (center.typeStarCountDict.TryGetValue(typeIndex, out var arr)) return arr;
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "找不到该类型{0}的数据", typeIndex));
        return null;
    }

    /// <summary>
    /// Order matters in this list: DrawSuitStar takes its last entry. Null means no suit is
    /// recorded for the type.
    /// </summary>
    public List<uint>? GetActivedIDList(uint suitType) => center.activedSuitDict.TryGetValue(suitType, out var l) ? l : null;

    public void InitValue() => m_CurrentTypeIdx = 1;

    /// <summary>
    /// Registering taps once per show is enough, because the handlers look up the treasure when
    /// tapped and so follow a change of type.
    /// </summary>
    private void ShowTypeTreasure(bool firstInit)
    {
        var p = panel;
        if (p == null) return;
        var arr = GetTreasureArr();
        var c = center;
        if (firstInit)
        {
            m_TreasureIconList.Clear();
            m_TreasureSelList.Clear();
        }
        for (int s = 0; s < TreasureDataCenter.kTreasureCount; s++)
        {
            // Slots repeat every 12 element ids: 24 is the icon, 25 a second tap area, 26 the
            // mark, 27 to 31 the stars, 33 the state text and 34 the name. Slot 2 has b = 24, so
            // its icon is 48 and its name 58.
            int b = 12 * s;
            // Id 0 means an empty slot. A type's array must hold at least kTreasureCount ids for
            // this index.
            uint id = arr != null ? arr[s] : 0;
            var icon = p.GetUIImage(b + 24);
            if (firstInit)
            {
                var open = OpenTreasureFunc(s);
                p.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, b + 24, open);
                p.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, b + 25, open);
                m_TreasureIconList.Add(icon);
                m_TreasureSelList.Add(p.GetUIImage(b + 26));
            }
            var row = id != 0 ? ExcelDataManager.instance.GetExcelData<Collection>("Collection", id, true) : null;
            var state = p.GetUITMPText(b + 33);
            if (row == null)
            {
                // An empty slot: grey, no texts, no stars, no touch.
                icon?.SetGray(true);
                icon?.SetRedDot(false);
                icon?.SetTriggerStatus(false);
                p.GetUIElem(b + 25)?.SetTriggerStatus(false);
                p.GetUITMPText(b + 34)?.SetText("");
                state?.SetText("");
                p.GetUIElem(b + 27)?.SetActive(false);
                p.GetUIElem(103 + s)?.SetActive(false);
                continue;
            }
            // Undoes the empty-slot state, as the same widgets serve one type after another.
            icon?.SetTriggerStatus(true);
            p.GetUIElem(b + 25)?.SetTriggerStatus(true);
            bool can = c.canActiveList.Contains(id);
            bool actived = c.hasActiveLvlDict.TryGetValue(id, out var lvl);
            icon?.SetSprite(row.Icon);
            // Grey means neither activated nor ready for it; a treasure not yet activated but in
            // canActiveList shows in colour with a red dot.
            icon?.SetGray(!can && !actived);
            icon?.SetRedDot(can);
            p.GetUITMPText(b + 34)?.SetText(row.Name);
            // Written before DrawLevel, which hides this text up to level 5 and puts the number in
            // it above that. The other order would overwrite the number.
            state?.SetText(can ? kCanActiveTxt : kNotActiveTxt);
            if (actived) DrawLevel(p, s, (int)lvl);
            else
            {
                state?.SetActive(true);
                p.GetUIElem(b + 27)?.SetActive(false);
                p.GetUIElem(103 + s)?.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Level 3 lights elements b + 27 to b + 29 and turns off the next two; level 7 hides the stars
    /// and writes 7.
    /// </summary>
    private static void DrawLevel(UIPanel p, int s, int lvl)
    {
        int b = 12 * s;
        var state = p.GetUITMPText(b + 33);
        state?.SetActive(lvl > 5);
        p.GetUIElem(103 + s)?.SetActive(lvl > 5);
        if (lvl > 5)
        {
            state?.SetText("<color=#FFF4C6>" + lvl.ToString(CultureInfo.InvariantCulture) + "</color>");
            // The star row goes, also when an upgrade passes level 5 under the page's eyes.
            p.GetUIElem(b + 27)?.SetActive(false);
            return;
        }
        // The first star is also the row's switch.
        for (int j = 0; j < TreasureDataCenter.kStarCount; j++) p.GetUIElem(b + 27 + j)?.SetActive(j < lvl);
    }

    /// <summary>
    /// The first tap on a treasure asks for its detail, a second closes the loaded detail and a
    /// third asks again. The detail view opens or refreshes when the center handles the reply, not
    /// here.
    /// </summary>
    private UITrigger.TriggerResponse OpenTreasureFunc(int s) => (t, _, _) =>
    {
        if (t != UITouch.kClick) return;
        AudioMgr.instance.Play(kTapAudio);
        var arr = GetTreasureArr();
        if (arr == null || arr[s] == 0) return;
        if (m_LastSelIdx >= 0 && m_LastSelIdx < m_TreasureSelList.Count) m_TreasureSelList[m_LastSelIdx]?.SetActive(false);
        m_LastSelIdx = s;
        if (s < m_TreasureSelList.Count) m_TreasureSelList[s]?.SetActive(true);
        uint id = arr[s];
        var c = center;
        // Must precede ReqShowSelTreasure, which sends the id stored here.
        c.SetSelTreasureID(id);
        if (id != m_CurrentTreasureID)
        {
            m_CurrentTreasureID = id;
            c.ReqShowSelTreasure();
        }
        else if (UIPanelManager.instance.GetPanelStatus(TreasureDataCenter.kTreasureShowView) == EnumPanelStatus.ResLoaded)
            GameUI.instance.Close(TreasureDataCenter.kTreasureShowView);
        else c.ReqShowSelTreasure();
    };

    /// <summary>
    /// The cell index is used directly as the type id, so ids are expected to run from 1 without
    /// gaps.
    /// </summary>
    private void InitCell(int i, UICell cell)
    {
        var c = center;
        var hl = cell.GetUIImage(0);
        bool current = i == m_CurrentTypeIdx;
        hl?.SetActive(current);
        if (current) m_TempSelTypeImg = hl;
        var row = ExcelDataManager.instance.GetExcelData<CollectionType>("CollectionType", (uint)i, true);
        var icon = cell.GetUIImage(1);
        icon?.SetSprite(row?.TypeIcon ?? 0);
        if (c.typeRedCountDict.TryGetValue((uint)i, out var red)) icon?.SetRedDot(red > 0);
        DrawSuitStar(cell, (uint)i);
        cell.GetUITMPText(4)?.SetText(row?.TypeName ?? "");
    }

    /// <summary>
    /// Shows the star of the last suit recorded for the type. With no suit, or a suit without a
    /// table row, kNoSuitStar is drawn.
    /// </summary>
    private void DrawSuitStar(UICell cell, uint type)
    {
        var list = GetActivedIDList(type);
        uint sprite = kNoSuitStar;
        if (list != null && list.Count > 0)
            sprite = ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", list[^1], true)?.StarIcon ?? kNoSuitStar;
        cell.GetUIImage(2)?.SetSprite(sprite);
    }

    private void ClickAction(int i, UICell cell, Vector2 pos)
    {
        var hl = cell.GetUIImage(0);
        // A tap counts only inside the highlight's rectangle.
        if (hl == null || !GrowthTabRow.Inside(hl, pos)) return;
        m_TempSelTypeImg?.SetActive(false);
        hl.SetActive(true);
        m_TempSelTypeImg = hl;
        // Changed before the two redraws below, which both read it.
        m_CurrentTypeIdx = i;
        UpdateCollectInfo(false);
        ShowTypeTreasure(false);
        m_CollectList?.StartAt(1);
        // Shown or still loading: the other type's detail goes.
        GameUI.instance.Close(TreasureDataCenter.kTreasureShowView);
    }

    /// <summary>
    /// The center's own list for the current type, which InitCollectCell reads as cells are drawn;
    /// null when the type is unknown.
    /// </summary>
    private List<uint>? m_Suits;

    private void UpdateCollectInfo(bool reuse)
    {
        // The fallback repeats the same lookup and serves to log the missing type.
        m_Suits = center.suitIDDict.TryGetValue((uint)m_CurrentTypeIdx, out var l) ? l : center.GetSuitCollectInfo((uint)m_CurrentTypeIdx);
        int n = m_Suits?.Count ?? 0;
        var names = new string[n];
        var xs = new float[n];
        m_CollectHeightArr = new float[n];
        Array.Fill(names, kSuitCell);
        Array.Fill(xs, kCellWidth);
        for (int k = 0; k < n; k++)
        {
            uint suit = m_Suits![k];
            var row = ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", suit, true);
            m_CollectHeightArr[k] = (row?.BaseAttr.Count ?? 0) * kSingleTxtHeight + kSuitNorHeight;
            // Text and target come from the table, so one build per suit is enough. A suit without
            // a row is skipped, and its cell falls back to empty text and a target of 0 and 0.
            if (m_CollectAttrDict.ContainsKey(suit) || row == null) continue;
            m_CollectAttrDict[suit] = AttrDataCenter.instance.SetAttr(row.BaseAttr, true, null, null);
            m_CollectTargetDict[suit] = row.Need.Count >= 2 ? new[] { row.Need[0], row.Need[1] } : new uint[] { 0, 0 };
        }
        GrowthTabRow.Refill(m_CollectList, reuse, names, xs, m_CollectHeightArr, m_InitCollectCell, null, 1);
    }

    /// <summary>
    /// Cells count from 1 and m_Suits from 0. Progress is the number of treasures with at least k
    /// stars, out of the n required.
    /// </summary>
    private void InitCollectCell(int i, UICell cell)
    {
        var suits = m_Suits;
        if (suits == null || i < 1 || i > suits.Count) return;
        uint suit = suits[i - 1];
        m_CollectAttrDict.TryGetValue(suit, out var attrText);
        attrText ??= "";
        var target = m_CollectTargetDict.TryGetValue(suit, out var t) ? t : new uint[] { 0, 0 };
        // A target of 3 stars on 6 treasures gives k = 3 and n = 6, and the label 6件3星.
        uint k = target[0], n = target[1];
        var row = ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", suit, true);
        cell.GetUITMPText(5)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}件{1}星", n, k));
        float h = m_CollectHeightArr.Length >= i ? m_CollectHeightArr[i - 1] - kStarIconHeight : 0f;
        foreach (var e in new[] { 1, 2 })
        {
            var img = cell.GetUIElem(e);
            if (img?.rectTransform != null) img.SetSize(new Vector2(img.rectTransform.sizeDelta.x, h));
        }
        cell.GetUIImage(3)?.SetSprite(row?.StarIcon ?? 0);
        var bar = cell.GetUIImage(2);
        var attr = cell.GetUITMPText(7);
        var c = center;
        if (c.hasActiveLvlDict.Count == 0)
        {
            cell.GetUITMPText(6)?.SetText(string.Format(CultureInfo.InvariantCulture, "(0/{0})", n));
            cell.GetUIElem(4)?.SetActive(false);
            bar?.SetFillAmount(0f);
            attr?.SetText("<color=#ffffff>" + attrText + "</color>");
            return;
        }
        var stars = GetStarCountArr((uint)m_CurrentTypeIdx);
        // A star level past the counters counts as zero instead of reading outside the array.
        int count = stars != null && k < stars.Length ? stars[k] : 0;
        cell.GetUITMPText(6)?.SetText(string.Format(CultureInfo.InvariantCulture, "({0}/{1})", count, n));
        // A target of 0 treasures gives 0 and so is not treated as complete below.
        float fill = n == 0 ? 0f : (float)count / n;
        if (fill == 1f)
        {
            attr?.SetText("<color=#50c72a>" + attrText + "</color>");
            // Recording the finished suit in the center's dictionary lets the type's star change
            // without a new state reply. Contains is needed because a cell is drawn many times and
            // would add the suit each time.
            if (!c.activedSuitDict.TryGetValue((uint)m_CurrentTypeIdx, out var list)) c.activedSuitDict[(uint)m_CurrentTypeIdx] = list = new List<uint>();
            if (!list.Contains(suit)) list.Add(suit);
            UpdateSuit();
        }
        else attr?.SetText(attrText);
        // The bar stays empty until the star level below is complete, while the label still shows
        // the count. With k = 3, n = 6, stars[2] = 4 and stars[3] = 2 the label is (2/6) and the
        // bar 0; once stars[2] is 6, the bar is a third full.
        if (k != 1 && stars != null && n != 0 && k >= 1 && k - 1 < stars.Length && (float)stars[k - 1] / n != 1f) fill = 0f;
        bar?.SetFillAmount(fill);
    }

    private void UpdateSuit()
    {
        if (m_TreasureTypeList == null) return;
        foreach (var data in m_TreasureTypeList.GetCellData())
            if (data.index == m_CurrentTypeIdx) DrawSuitStar(data.uicell, (uint)m_CurrentTypeIdx);
    }

    /// <summary>
    /// The center has updated the detail and the star counters before this runs. The sound plays in
    /// any case, but the redraw needs the treasure to belong to the type shown.
    /// </summary>
    private void OnUpdateTreasureLvl()
    {
        AudioMgr.instance.Play(kLvlAudio);
        var p = panel;
        var d = center.treasureData;
        var arr = GetTreasureArr();
        if (p == null || d == null || arr == null) return;
        int s = Array.IndexOf(arr, d.treasureID);
        if (s < 0) return;
        var row = ExcelDataManager.instance.GetExcelData<Collection>("Collection", d.treasureID, true);
        var icon = p.GetUIImage(12 * s + 24);
        icon?.SetGray(false);
        // The dot stays while the material covers another upgrade and the top level isn't reached;
        // without a table row only the material decides.
        icon?.SetRedDot(d.currentNum >= d.needNum && (row == null || row.MaxLvl != d.treasurLvl));
        DrawLevel(p, s, d.treasurLvl);
        // The star counters have changed, so suit progress is drawn again, and a suit completed by
        // this upgrade is recorded on the way.
        UpdateCollectInfo(false);
    }

    /// <summary>
    /// Sent when a type's count reaches 0, after UpdateRedCount, so allRedCount is current. The
    /// module's dot goes only when the total is 0, while the type's dot follows its own count.
    /// </summary>
    private void OnUpdateTreasureRedNum()
    {
        var c = center;
        if (c.allRedCount == 0) AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.TreasureAlbum, 0);
        if (!c.typeRedCountDict.TryGetValue((uint)m_CurrentTypeIdx, out var red) || m_TreasureTypeList == null) return;
        foreach (var data in m_TreasureTypeList.GetCellData())
            if (data.index == m_CurrentTypeIdx) data.uicell.GetUIImage(1)?.SetRedDot(red > 0);
    }
}
