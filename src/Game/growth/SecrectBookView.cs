/*
 * Shows the books of one quality, the selected book's detail and its activation button, all read
 * from SecrectBookDataCenter. A change of quality or filter rebuilds m_Shown, selects its first
 * book and refills the scroll list; drawing the selected cell then draws the detail. OnActivate
 * sends the request, and the ActiveSecrectBook event brings the result back to
 * OnActiveSecrectBook, which moves the book, selects the next activatable one and refreshes dots
 * and count. Scroll positions start at 1, while m_SelIdx and m_Shown start at 0.
 */
using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;
using ESecrectState = Corvane.Growth.SecrectBookDataCenter.ESecrectState;

namespace Corvane.Growth;

/// <summary>
/// The secret book page ("secret_book_view"), the growth book's first tab: books by quality, the
/// obtainable-only filter, the selected book's material and rewards, and its activation.
/// </summary>
public sealed class SecrectBookView : UIView
{
    public const string kTypeCell = "type_list_item";
    public const string kBookCell = "secrect_list_item";
    public const string kTipView = "secrect_book_tip_view";
    private const int kBack = 1, kHelp = 2, kTypeList = 3, kBookList = 4, kCount = 7, kTabMarker = 11, kToggle = 12,
        kActiveBtn = 14, kActiveTxt = 15, kDetailBg = 16, kDetailIcon = 17, kBadge = 19, kName = 20, kRewardTxt = 22,
        kTitle = 23, kTab1 = 24, kTab2 = 25, kTab3 = 26, kEmpty = 28, kTab4 = 29, kRewardValue = 30, kFx = 31;
    private const uint kFxId = 32003, kOpenAudio = 2, kTapAudio = 1001;
    private const uint kToggleOn = 1130017, kToggleOff = 1130016;
    private const uint kEmptyTxt = 1009007, kLockedTxt = 1009005, kActivedTxt = 1009006, kCanActiveTxt = 1009004, kSpeciesTxt = 1009008;

    private int m_CurrentQuality;
    /// <summary>
    /// The mark now lit in the quality list, kept so that the next tap can switch it off.
    /// </summary>
    private UIElement? m_CurrentTypeObj;
    private uint m_SelSecrectID;
    private int m_SelIdx;
    /// <summary>
    /// A copy taken at selection, not a live value: it doesn't follow when the center moves the
    /// book to another list.
    /// </summary>
    private ESecrectState m_SecrectState;
    private UIElement? m_SecrectSelObj;
    private uint m_SecrectQua;
    private bool m_ShowGet;
    /// <summary>
    /// Activatable ids by quality, recorded as book cells are drawn. OnActiveSecrectBook takes ids
    /// out again to learn when a quality's red dot can go.
    /// </summary>
    private readonly Dictionary<uint, List<uint>> m_TypeSecrectIDDict = new();
    /// <summary>
    /// The ids in cell order: the cell at position p shows m_Shown[p - 1].
    /// </summary>
    private readonly List<uint> m_Shown = new();
    private readonly StringBuilder m_ShowAttrTxt = new();
    private readonly StringBuilder m_ShowValueTxt = new();
    private UIScroll? m_TypeList;
    private UIScroll? m_BookList;
    private readonly Action m_OnActive;
    private readonly Action m_OnRedNum;
    private readonly Action<int, UICell> m_InitTypeCell;
    private readonly Action<int, UICell, Vector2> m_TypeClickAction;
    private readonly Action<int, UICell> m_InitBookCell;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public SecrectBookView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnActive = OnActiveSecrectBook;
        m_OnRedNum = DrawTabDots;
        m_InitTypeCell = InitTypeCell;
        m_TypeClickAction = TypeClickAction;
        m_InitBookCell = InitBookCell;
        m_ClickAction = ClickAction;
    }

    public int currentQuality => m_CurrentQuality;
    public uint selSecrectID => m_SelSecrectID;
    public int selIdx => m_SelIdx;
    public bool showGet => m_ShowGet;
    public IReadOnlyList<uint> shownList => m_Shown;

    private static SecrectBookDataCenter center => SecrectBookDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_TypeList = pnl.GetUIScroll(kTypeList);
        m_BookList = pnl.GetUIScroll(kBookList);
    }

    protected override void OnShow()
    {
        var p = panel!;
        AddListeners();
        // Quality and selection are reset before any list is built, because TakeShownList and both
        // cell initialisers read them.
        m_CurrentQuality = 0;
        m_SelIdx = 0;
        m_CurrentTypeObj = null;
        m_SecrectSelObj = null;
        TakeShownList();
        p.GetUIRawImage(kFx)?.SetFx(kFxId);
        p.GetUITMPText(kTitle)?.SetText(GrowthTabRow.kTitleTxt);
        p.GetUITMPText(kTab1)?.SetText(GrowthTabRow.LabelOf(1));
        p.GetUITMPText(kTab2)?.SetText(GrowthTabRow.LabelOf(2));
        p.GetUITMPText(kTab3)?.SetText(GrowthTabRow.LabelOf(3));
        p.GetUITMPText(kTab4)?.SetText(GrowthTabRow.LabelOf(4));
        BindTriggers(p);

        var c = center;
        m_TypeList?.InitList(Names(kTypeCell, c.typeCount), m_InitTypeCell, m_TypeClickAction, 1);
        if (m_Shown.Count == 0) ShowEmpty();
        else
        {
            // The selection must stand before InitList below, since InitBookCell compares each
            // position with it and draws the detail from the matching cell.
            SelectFirst();
            p.GetUIElem(kEmpty)?.SetActive(false);
            p.GetUIElem(kBookList)?.SetActive(true);
        }
        m_BookList?.InitList(Names(kBookCell, m_Shown.Count), m_InitBookCell, m_ClickAction, 1);
        DrawCount();
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.SecrectBook, c.canActiveList.Count);
        AudioMgr.instance.Play(kOpenAudio);
    }

    public override void Close()
    {
        panel?.GetUIRawImage(kFx)?.RecycleFx();
        base.Close();
    }

    protected override void OnHide()
    {
        // The next show records the ids afresh while its cells are drawn.
        m_TypeSecrectIDDict.Clear();
    }

    private void AddListeners()
    {
        Listen(MsgEnum.ActiveSecrectBook, m_OnActive);
        Listen(MsgEnum.UpdateAllRedNum, m_OnRedNum);
    }

    private void BindTriggers(UIPanel p)
    {
        byte mask = UITouch.kList;
        const UITrigger.TriggerType ui = UITrigger.TriggerType.UINormal;
        p.AddTrigger(ui, 1, mask, kTypeList, UITouch.Drag(() => m_TypeList));
        p.AddTrigger(ui, 1, mask, kBookList, UITouch.Drag(() => m_BookList));
        p.AddTrigger(ui, 1, mask, kBack, GrowthTabRow.On(UITouch.kClick, () => GrowthTabRow.Back(name)));
        p.AddTrigger(ui, 1, UITouch.kClick, kHelp, GrowthTabRow.On(UITouch.kClick, () => GameUI.instance.Open(kTipView, null)));
        p.AddTrigger(ui, 1, mask, kToggle, GrowthTabRow.On(UITouch.kPress, OnToggle));
        p.AddTrigger(ui, 1, mask, kActiveBtn, GrowthTabRow.On(UITouch.kPress, OnActivate));
        // A panel without the marker element gets no tab triggers.
        if (p.GetUIElem(kTabMarker) == null) return;
        // This page is itself the first tab, so a tap there plays the sound and goes nowhere.
        p.AddTrigger(ui, 1, mask, kTab1, GrowthTabRow.On(UITouch.kClick, () => AudioMgr.instance.Play(GrowthTabRow.kTabAudio)));
        p.AddTrigger(ui, 1, mask, kTab2, GrowthTabRow.On(UITouch.kClick, () => GrowthTabRow.Go(name, GrowthTabRow.kBossArmorTab)));
        p.AddTrigger(ui, 1, mask, kTab3, GrowthTabRow.On(UITouch.kClick, () => GrowthTabRow.Go(name, GrowthTabRow.kGeneTab)));
        p.AddTrigger(ui, 1, mask, kTab4, GrowthTabRow.On(UITouch.kClick, () => GrowthTabRow.Go(name, GrowthTabRow.kTreasureTab)));
    }

    private void DrawTabDots() => GrowthTabRow.DrawDots(panel, kTab1, kTab2, kTab3, kTab4);

    private static string[] Names(string cell, int count)
    {
        // The scroll list takes one cell name per entry, so the array's length sets the number of
        // cells; a negative count gives an empty list.
        var names = new string[Math.Max(0, count)];
        Array.Fill(names, cell);
        return names;
    }

    // ---- Qualities ----

    /// <summary>Position 1 is all qualities, then the qualities from the highest id down to 1.</summary>
    public int QualityAt(int p) => p <= 1 ? 0 : center.typeCount - p + 1;

    /// <summary>
    /// The inverse of QualityAt. typeCount includes the row for quality 0, so with 5 rows quality 4
    /// is at position 5 - 4 + 1 = 2 and quality 1 at position 5.
    /// </summary>
    public int PositionOf(int quality) => quality == 0 ? 1 : center.typeCount - quality + 1;

    private void InitTypeCell(int p, UICell cell)
    {
        var mark = cell.GetUIElem(0);
        bool first = p == PositionOf(m_CurrentQuality);
        mark?.SetActive(first);
        // The first highlighted mark is learned here, while the cells are drawn; later ones come
        // from TypeClickAction.
        if (first) m_CurrentTypeObj = mark;
        var row = ExcelDataManager.instance.GetExcelData<SecretBookType>("SecretBookType", (uint)QualityAt(p), true);
        var label = cell.GetUITMPText(1);
        label?.SetText(row?.TypeName ?? "");
        label?.SetRedDot(HasActivatable(QualityAt(p)));
    }

    /// <summary>
    /// Quality 0 asks whether any book can be activated; another quality needs a book whose row
    /// carries it. With activatable books of quality 2 alone, the dots of positions 1 and that of
    /// quality 2 light up.
    /// </summary>
    private bool HasActivatable(int quality)
    {
        var c = center;
        if (quality == 0) return c.canActiveList.Count > 0;
        foreach (var id in c.canActiveList)
            if (QualityOfBook(id) == quality) return true;
        return false;
    }

    /// <summary>
    /// A book without a row counts as quality 0, so it can light the dot for all qualities but not
    /// that of a single one.
    /// </summary>
    private static uint QualityOfBook(uint id) => Book(id)?.Quality ?? 0;

    // The page looks its books up at every draw: a book without its row was reported once, with its reply.
    private static SecretBook? Book(uint id) => ExcelDataManager.instance.GetExcelData<SecretBook>("SecretBook", id, false);

    private void TypeClickAction(int p, UICell cell, Vector2 pos)
    {
        AudioMgr.instance.Play(kTapAudio);
        int q = QualityAt(p);
        // A tap on the quality already shown keeps the list and the selected book as they are.
        if (q == m_CurrentQuality) return;
        m_CurrentQuality = q;
        m_CurrentTypeObj?.SetActive(false);
        m_CurrentTypeObj = cell.GetUIElem(0);
        m_CurrentTypeObj?.SetActive(true);
        ShowList();
        DrawCount();
    }

    // ---- Books ----

    private void TakeShownList()
    {
        // Cleared before the lookup, so a missing quality leaves an empty list and the callers
        // show the empty state instead of the previous books.
        m_Shown.Clear();
        var c = center;
        if (!c.quaTypeDict.TryGetValue((uint)m_CurrentQuality, out var list))
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到该品质：{0}", m_CurrentQuality));
            return;
        }

        if (!m_ShowGet)
        {
            m_Shown.AddRange(list);
            return;
        }
        // With the filter on, locked books are left out and the order follows the center's lists:
        // activatable first, then activated. An id must also be in the group of the current
        // quality.
        foreach (var id in c.canActiveList)
            if (list.Contains(id)) m_Shown.Add(id);
        foreach (var id in c.activedList)
            if (list.Contains(id)) m_Shown.Add(id);
    }

    private void ShowList()
    {
        TakeShownList();
        var p = panel!;
        if (m_Shown.Count == 0)
        {
            ShowEmpty();
            // The scroll list is refilled with nothing, so that no cell of the former quality
            // remains to be drawn or tapped.
            m_BookList?.InitList(Array.Empty<string>(), m_InitBookCell, m_ClickAction, 1);
            return;
        }
        SelectFirst();
        p.GetUIElem(kBookList)?.SetActive(true);
        p.GetUIElem(kEmpty)?.SetActive(false);
        // The remembered frame belongs to the old fill; InitBookCell stores the new one when it
        // draws the selected position.
        m_SecrectSelObj = null;
        m_BookList?.InitList(Names(kBookCell, m_Shown.Count), m_InitBookCell, m_ClickAction, 1);
    }

    private void SelectFirst()
    {
        m_SelIdx = 0;
        // Needs a non-empty m_Shown, which both callers check first.
        m_SelSecrectID = m_Shown[0];
        m_SecrectState = center.StateOf(m_SelSecrectID);
    }

    private void ShowEmpty()
    {
        var p = panel!;
        // Id 0 stands for no selection: InitBookCell frames no cell, and DrawDetail and OnActivate
        // return early.
        m_SelSecrectID = 0;
        m_SelIdx = 0;
        m_SecrectState = ESecrectState.None;
        var empty = p.GetUITMPText(kEmpty);
        empty?.SetActive(true);
        empty?.SetText(kEmptyTxt);
        p.GetUIElem(kDetailBg)?.SetActive(false);
        p.GetUIElem(kBookList)?.SetActive(false);
        p.GetUIElem(kActiveBtn)?.SetActive(false);
    }

    /// <summary>
    /// Counts activated books against all books of the current quality, whatever the filter hides.
    /// A group of 10 ids with 3 of them in activedList reads "3/10".
    /// </summary>
    private void DrawCount()
    {
        var c = center;
        int actived, total;
        if (m_CurrentQuality == 0)
        {
            actived = c.activedList.Count;
            total = c.allSecrectCount;
        }
        else
        {
            c.quaTypeDict.TryGetValue((uint)m_CurrentQuality, out var list);
            total = list?.Count ?? 0;
            actived = 0;
            if (list != null)
                foreach (var id in list)
                    if (c.activedList.Contains(id)) actived++;
        }
        panel?.GetUITMPText(kCount)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", actived, total));
    }

    private void InitBookCell(int p, UICell cell)
    {
        // A position outside the list leaves the cell untouched and protects the index p - 1.
        if (p < 1 || p > m_Shown.Count) return;
        var c = center;
        uint id = m_Shown[p - 1];
        var frame = cell.GetUIImage(0);
        var icon = cell.GetUIImage(1);
        var badge = cell.GetUIImage(3);
        bool locked = c.lockedList.Contains(id);
        cell.GetUIElem(2)?.SetActive(locked);
        frame?.SetGray(locked);
        icon?.SetGray(locked);

        var row = Book(id);
        // Icon and quality badge come from the first material the book needs; a book without
        // materials has neither.
        var item = row != null && row.NeedItem.Count > 0 ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.NeedItem[0], true) : null;
        // Without its rows the cell shows nothing of an earlier entry.
        frame?.SetActive(row != null);
        icon?.SetActive(item != null);
        if (row != null)
        {
            var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row.Quality, true);
            if (quality != null) frame?.SetSprite(quality.UniversalFrame);
        }
        if (item != null) icon?.SetSprite(item.Icon);
        badge?.SetActive(item != null && item.QualityIcon != 0);
        if (item != null && item.QualityIcon != 0) badge?.SetSprite(item.QualityIcon);

        bool can = c.canActiveList.Contains(id);
        icon?.SetRedDot(can);
        if (can && row != null)
        {
            // Cells are drawn again and again, so the id is added once per quality.
            if (!m_TypeSecrectIDDict.TryGetValue(row.Quality, out var ids)) m_TypeSecrectIDDict[row.Quality] = ids = new List<uint>();
            if (!ids.Contains(id)) ids.Add(id);
        }

        // Cells are reused for other entries, so the frame is set on every draw. If the remembered
        // frame now sits on an unselected cell, the reference is dropped, or a later tap would
        // switch off a frame that no longer marks the selection.
        var sel = cell.GetUIElem(4);
        bool selected = p == m_SelIdx + 1 && m_SelSecrectID != 0;
        sel?.SetActive(selected);
        if (selected)
        {
            m_SecrectSelObj = sel;
            // The detail is drawn from here, so InitList and RedrawShownCells refresh it when they
            // reach the selected position.
            DrawDetail();
        }
        else if (ReferenceEquals(m_SecrectSelObj, sel)) m_SecrectSelObj = null;
    }

    private void ClickAction(int p, UICell cell, Vector2 pos)
    {
        if (p < 1 || p > m_Shown.Count) return;
        AudioMgr.instance.Play(kTapAudio);
        m_SelIdx = p - 1;
        m_SelSecrectID = m_Shown[m_SelIdx];
        m_SecrectState = center.StateOf(m_SelSecrectID);
        // The old frame goes off before the new one goes on; when the same cell is tapped twice,
        // the reverse order would leave it unframed.
        m_SecrectSelObj?.SetActive(false);
        m_SecrectSelObj = cell.GetUIElem(4);
        m_SecrectSelObj?.SetActive(true);
        DrawDetail();
    }

    private void DrawDetail()
    {
        var p = panel;
        if (p == null || m_SelSecrectID == 0) return;
        var row = Book(m_SelSecrectID);
        var item = row != null && row.NeedItem.Count > 0 ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.NeedItem[0], true) : null;
        var bg = p.GetUIImage(kDetailBg);
        bg?.SetActive(true);
        // Kept for OnActiveSecrectBook, which uses it to find the recorded ids and the type cell
        // of the activated book.
        m_SecrectQua = row?.Quality ?? 0;
        var quality = row != null ? ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row.Quality, true) : null;
        if (quality != null) bg?.SetSprite(quality.UniversalFrame);
        var icon = p.GetUIImage(kDetailIcon);
        icon?.SetActive(item != null);
        if (item != null) icon?.SetSprite(item.Icon);
        var badge = p.GetUIImage(kBadge);
        badge?.SetActive(item != null && item.QualityIcon != 0);
        if (item != null && item.QualityIcon != 0) badge?.SetSprite(item.QualityIcon);
        p.GetUITMPText(kName)?.SetText(row?.Name ?? "");
        BuildRewards(row);
        p.GetUITMPText(kRewardTxt)?.SetText(m_ShowAttrTxt.ToString());
        p.GetUITMPText(kRewardValue)?.SetText(m_ShowValueTxt.ToString());

        var btn = p.GetUIImage(kActiveBtn);
        var label = p.GetUITMPText(kActiveTxt);
        // A locked book keeps its button, but gray, and OnActivate turns the press down. An
        // activated book loses the button, and an activatable one gets it in colour with a red
        // dot.
        switch (m_SecrectState)
        {
            case ESecrectState.Locked:
                btn?.SetActive(true);
                btn?.SetGray(true);
                btn?.SetRedDot(false);
                label?.SetText(kLockedTxt);
                break;
            case ESecrectState.HasActived:
                btn?.SetActive(false);
                btn?.SetRedDot(false);
                label?.SetText(kActivedTxt);
                break;
            case ESecrectState.CanActive:
                btn?.SetActive(true);
                btn?.SetGray(false);
                btn?.SetRedDot(true);
                label?.SetText(kCanActiveTxt);
                break;
        }
    }

    private void BuildRewards(SecretBook? row)
    {
        // Names and values go to two separate texts shown side by side. A reward must therefore
        // end its line in both, or later values would stand beside the wrong names.
        m_ShowAttrTxt.Clear();
        m_ShowValueTxt.Clear();
        if (row == null) return;
        var excel = ExcelDataManager.instance;
        foreach (var kind in row.RewardType)
        {
            switch (kind)
            {
                case 1:
                    AttrDataCenter.instance.SetAttr(row.BaseAttr, m_ShowAttrTxt, m_ShowValueTxt);
                    break;
                case 2:
                    // Species is a flat run of pairs, id then amount: 101, 5, 102, 3 gives two
                    // lines with the values +5 and +3. The bound i + 1 ignores a last id that has
                    // no amount.
                    for (int i = 0; i + 1 < row.Species.Count; i += 2)
                    {
                        var species = excel.GetExcelData<Species>("Species", row.Species[i], true);
                        m_ShowAttrTxt.Append(TextFormatter.Format(excel.GetText(kSpeciesTxt), species?.Name ?? "")).Append('\n');
                        m_ShowValueTxt.Append('+').Append(row.Species[i + 1].ToString(CultureInfo.InvariantCulture)).Append('\n');
                    }
                    break;
                case 3:
                    if (row.Skill.Count > 0) m_ShowAttrTxt.Append(excel.GetExcelData<ReZovodiza.Skill>("Skill", row.Skill[0], true)?.Desc ?? "");
                    m_ShowAttrTxt.Append('\n');
                    // A skill has a description but no number; the empty value line keeps the two
                    // texts level. The buff below is handled the same way.
                    m_ShowValueTxt.Append('\n');
                    break;
                case 4:
                    if (row.Buff.Count > 0) m_ShowAttrTxt.Append(excel.GetExcelData<Buff>("Buff", row.Buff[0], true)?.Desc ?? "");
                    m_ShowAttrTxt.Append('\n');
                    m_ShowValueTxt.Append('\n');
                    break;
            }
        }
        // The book's own description closes the name text and needs no partner line, since no
        // value follows it.
        m_ShowAttrTxt.Append(row.Des);
    }

    // ---- Toggle and activation ----

    private void OnToggle()
    {
        m_ShowGet = !m_ShowGet;
        panel?.GetUIImage(kToggle)?.SetSprite(m_ShowGet ? kToggleOn : kToggleOff);
        // Changing the filter rebuilds the list, so the selection jumps back to the first book.
        ShowList();
    }

    private void OnActivate()
    {
        if (m_SelSecrectID == 0) return;
        // The state is read again at the press, because the center's lists may have changed since
        // the book was selected.
        m_SecrectState = center.StateOf(m_SelSecrectID);
        if (m_SecrectState != ESecrectState.CanActive) return;
        center.ReqActiveSecret(m_SelSecrectID);
        // The dot goes out on sending, without waiting for the reply. A selected book that has no
        // cell at the moment is skipped.
        FindShownCell(m_SelIdx + 1)?.GetUIImage(1)?.SetRedDot(false);
    }

    private UICell? FindShownCell(UIScroll? list, int index)
    {
        if (list == null) return null;
        // Searches the cells the scroll list holds now, so null means that no cell stands for this
        // position. The index starts at 1, as in the cell initialisers.
        foreach (var data in list.GetCellData())
            if (data.index == index) return data.uicell;
        return null;
    }

    private UICell? FindShownCell(int index) => FindShownCell(m_BookList, index);

    private void OnActiveSecrectBook()
    {
        var p = panel;
        if (p == null) return;
        var c = center;
        p.GetUIElem(kActiveBtn)?.SetActive(false);
        p.GetUITMPText(kActiveTxt)?.SetText(kActivedTxt);
        uint done = m_SelSecrectID;
        // This move comes first, because the rebuilt list, the search for the next book and the
        // count below all read the center's lists.
        c.UpdateList(done);
        // The dot goes out when the last recorded id of the quality is removed: from 7 and 9,
        // removing 7 leaves 9 and the dot stays.
        if (m_TypeSecrectIDDict.TryGetValue(m_SecrectQua, out var ids) && ids.Remove(done) && ids.Count == 0)
            FindShownCell(m_TypeList, PositionOf((int)m_SecrectQua))?.GetUITMPText(1)?.SetRedDot(false);

        // The field still holds the state from before the move, so this asks whether the selected
        // book was activatable until now.
        if (m_SecrectState == ESecrectState.CanActive)
        {
            // The next activatable book is sought in the list shown, so the frame lands on its cell.
            TakeShownList();
            // The index must come from the rebuilt list. With the filter on, activatable 7, 9 and
            // activated 3 are shown as 7, 9, 3; activating 7 gives 9, 3, 7, so k is 0. Without the
            // filter the order stays and k is 1.
            int k = -1;
            for (int i = 0; i < m_Shown.Count; i++)
                if (c.canActiveList.Contains(m_Shown[i])) { k = i; break; }
            RedrawShownCells(k);
            if (k < 0)
            {
                // With nothing left to activate here, the selection stays and its state is read
                // again, so the detail shows the book as activated.
                m_SecrectState = c.StateOf(done);
                DrawDetail();
            }
        }

        DrawCount();
        // Position 1 is all qualities, so its dot goes out once no book of any quality can be
        // activated.
        if (c.canActiveList.Count == 0) FindShownCell(m_TypeList, 1)?.GetUITMPText(1)?.SetRedDot(false);
    }

    /// <summary>
    /// Takes an index into m_Shown, starting at 0; -1 keeps the selection and redraws the cells
    /// alone.
    /// </summary>
    private void RedrawShownCells(int next)
    {
        if (next >= 0)
        {
            m_SelIdx = next;
            m_SelSecrectID = m_Shown[next];
            m_SecrectState = center.StateOf(m_SelSecrectID);
        }
        if (m_BookList == null) return;
        // The next book may have no cell yet, so there is nothing to frame; the list is sent to
        // its position instead, which starts at 1.
        if (next >= 0 && FindShownCell(next + 1) == null)
        {
            CDebug.Log("超出现有展示列表");
            m_BookList.StartAt(next + 1);
            return;
        }
        // Drawing through InitBookCell renews lock, dot and frame in place, without refilling the
        // list.
        foreach (var data in m_BookList.GetCellData()) InitBookCell(data.index, data.uicell);
    }
}
