/*
 * Draws the gene page from GeneDataCenter's data and turns clicks into selections there or into
 * requests. InitTypeCell and InitIconCell fill the list cells, and the cell of the current type
 * also draws the gene half. A click changes the center's selection first and redraws afterwards,
 * because UpdateAchieveView and BuildIconList read the selection from the center. Successful
 * replies come back as messages, which OnUpdateGeneLvl and OnActiveAchieveID answer by redrawing
 * what changed. Icon cells count from 1 while the center's achievement position counts from 0,
 * hence the + 1 and - 1 between them.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using EAchieveState = Corvane.Growth.GeneDataCenter.EAchieveState;

namespace Corvane.Growth;

/// <summary>
/// The gene page ("genel_view"): gene types on the left; the selected gene (level, attributes,
/// material, level-up) or the selected type's achievements on the right.
/// </summary>
public sealed class GenelView : UIView
{
    public const string kTypeCell = "achieve_type_item";
    public const string kIconCell = "achieve_icon_item";
    /// <summary>
    /// Attribute rows take three element ids each from 19 on, so six rows fill 19 to 36. A seventh
    /// would start at 37, which is the level-up button.
    /// </summary>
    public const int kShowAttrCount = 6;
    public const float kSize = 200f;
    private const int kBack = 1, kTypeList = 3, kGeneHalf = 11, kBar = 14, kLvlBtn = 37, kLvlBtnTxt = 38, kLvlTxt = 39,
        kItemName = 40, kItemCount = 41, kDesc = 42, kAchHalf = 43, kIconList = 46, kAchBtn = 47, kAchBtnTxt = 48,
        kAchAttr = 49, kAchTargets = 50, kAchName = 51, kTab1 = 53, kTab2 = 54, kTab3 = 55, kTab4 = 56, kFx = 57, kAchBg = 58;
    private const uint kFxId = 32003, kOpenAudio = 2, kTapAudio = 1001;

    /// <summary>
    /// True when the shown gene has enough material for its next level. False covers both too
    /// little material and the highest level, so GeneLvlUpFunc tells these apart by the button's
    /// gray state.
    /// </summary>
    private bool m_GeneLvlState;
    /// <summary>
    /// Whether the icon list has had its InitList since the page was shown. BuildIconList sets it,
    /// and closing or hiding clears it, so the next showing hands over the cell callbacks again.
    /// </summary>
    private bool m_HasInit;
    /// <summary>
    /// The list the icon cells are drawn from, taken from the center in BuildIconList; InitIconCell
    /// and ClickIconListAction check their cell number against it.
    /// </summary>
    private List<AchieveInfo>? m_AchInfoList;
    /// <summary>
    /// Selection frame now visible in the type list, kept so that MoveFrame can hide it when
    /// another cell is chosen.
    /// </summary>
    private UIElement? m_CurSelObj;
    /// <summary>
    /// The same for the icon list: the frame to hide when another achievement becomes current.
    /// </summary>
    private UIElement? m_CurrIconObj;
    private readonly int m_GeneAttrStartIdx = 19;
    private int m_GeneAttrCount;
    private string[] m_GeneAttrNameArr = Array.Empty<string>();
    private string[] m_GeneAttrValueArr = Array.Empty<string>();
    private UIScroll? m_TypeList;
    private UIScroll? m_IconList;
    private readonly Action m_OnLvl;
    private readonly Action m_OnActive;
    private readonly Action m_OnRedNum;
    private readonly Action<int, UICell> m_InitTypeCell;
    private readonly Action<int, UICell, Vector2> m_ClickTypeAction;
    private readonly Action<int, UICell> m_InitIconCell;
    private readonly Action<int, UICell, Vector2> m_ClickIconListAction;

    public GenelView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnLvl = OnUpdateGeneLvl;
        m_OnActive = OnActiveAchieveID;
        // The panel is read when the message arrives, not when the delegate is built in the
        // constructor.
        m_OnRedNum = () => GrowthTabRow.DrawDots(panel, kTab1, kTab2, kTab3, kTab4);
        m_InitTypeCell = InitTypeCell;
        m_ClickTypeAction = ClickTypeAction;
        m_InitIconCell = InitIconCell;
        m_ClickIconListAction = ClickIconListAction;
    }

    private static GeneDataCenter center => GeneDataCenter.instance;

    /// <summary>The <c>GeneLvl</c> row id of a gene type at a level.</summary>
    public static uint GetGeneLvlID(uint typeId, uint lvl) => GeneTables.GeneLvlId(typeId, lvl);

    protected override void OnBind(UIPanel pnl)
    {
        m_TypeList = pnl.GetUIScroll(kTypeList);
        m_IconList = pnl.GetUIScroll(kIconList);
        pnl.GetUIBlood(kBar)?.CloneMat("gene");
    }

    protected override void OnShow()
    {
        var p = panel!;
        ShowGeneHalf(p);
        Listen(MsgEnum.UpdateGeneLvl, m_OnLvl);
        Listen(MsgEnum.ActiveAchieveID, m_OnActive);
        Listen(MsgEnum.UpdateAllRedNum, m_OnRedNum);
        p.GetUIRawImage(kFx)?.SetFx(kFxId);
        GrowthTabRow.SetLabels(p, kTab1, kTab2, kTab3, kTab4);
        BindTriggers(p);
        // Cleared before the list is filled, because InitTypeCell stores the current cell's frame
        // in m_CurSelObj and a later reset would lose it.
        m_CurSelObj = null;
        m_CurrIconObj = null;
        // One cell per GeneType row. The cell number is used directly as the type id throughout
        // the page, so the table's ids have to agree with the list's numbering.
        var names = new string[Math.Max(0, center.typeCount)];
        Array.Fill(names, kTypeCell);
        m_TypeList?.InitList(names, m_InitTypeCell, m_ClickTypeAction, 1);
        p.GetUIElem(kAchHalf)?.SetActive(false);
        p.GetUIElem(kAchBg)?.SetActive(false);
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.Gene, center.allRedNum);
        AudioMgr.instance.Play(kOpenAudio);
    }

    // A state reply while the page shows redraws it in place: the gene half of the current type.
    protected override void OnOpenAgain()
    {
        // Listeners, triggers and tab labels from OnShow are not set again. InitTypeCell, passed
        // to Refill, redraws the gene half for the type the new reply made current.
        var p = panel!;
        ShowGeneHalf(p);
        var names = new string[Math.Max(0, center.typeCount)];
        Array.Fill(names, kTypeCell);
        GrowthTabRow.Refill(m_TypeList, true, names, null, null, m_InitTypeCell, m_ClickTypeAction, 1);
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.Gene, center.allRedNum);
    }

    public override void Close()
    {
        m_HasInit = false;
        panel?.GetUIRawImage(kFx)?.RecycleFx();
        base.Close();
    }

    protected override void OnHide()
    {
        m_HasInit = false;
    }

    private void BindTriggers(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITrigger.TriggerType.UINormal;
        byte click = UITouch.kClick;
        p.AddTrigger(ui, 3, UITouch.kList, kIconList, UITouch.Drag(() => m_IconList));
        p.AddTrigger(ui, 1, UITouch.kList, kTypeList, UITouch.Drag(() => m_TypeList));
        p.AddTrigger(ui, 1, click, kBack, GrowthTabRow.On(click, () => GrowthTabRow.Back(name)));
        p.AddTrigger(ui, 1, click, kLvlBtn, GrowthTabRow.On(click, GeneLvlUpFunc));
        // Bound to the label's element and to a press, whereas the level-up button takes a click
        // on its own image.
        p.AddTrigger(ui, 1, UITouch.kPress, kAchBtnTxt, GrowthTabRow.On(UITouch.kPress, ActiveIconFunc));
        p.AddTrigger(ui, 1, click, kTab1, GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kSecretBookTab)));
        p.AddTrigger(ui, 1, click, kTab2, GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kBossArmorTab)));
        p.AddTrigger(ui, 1, click, kTab3, GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kGeneTab)));
        p.AddTrigger(ui, 1, click, kTab4, GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kTreasureTab)));
    }

    /// <summary>
    /// The gene half and the achievement half exclude each other; UpdateAchieveView makes the
    /// opposite switch. Both must handle the achievement background along with its half.
    /// </summary>
    private static void ShowGeneHalf(UIPanel p)
    {
        p.GetUIElem(kGeneHalf)?.SetActive(true);
        p.GetUIElem(kAchHalf)?.SetActive(false);
        p.GetUIElem(kAchBg)?.SetActive(false);
    }

    private static GeneType? TypeRow(uint t) => ExcelDataManager.instance.GetExcelData<GeneType>("GeneType", t, true);

    /// <summary>
    /// Within a cell, element 1 is the gene icon, 4 the achievement icon, 6 the selection frame,
    /// and 7 and 8 their names. Without a table row the sprites become 0 and the names empty.
    /// </summary>
    private void InitTypeCell(int p, UICell cell)
    {
        var c = center;
        var row = TypeRow((uint)p);
        var geneIcon = cell.GetUIImage(1);
        var achIcon = cell.GetUIImage(4);
        geneIcon?.SetSprite(row?.GeneIcon ?? 0);
        achIcon?.SetSprite(row?.AchieveIcon ?? 0);
        cell.GetUITMPText(7)?.SetText(row?.GeneName ?? "");
        cell.GetUITMPText(8)?.SetText(row?.AchieveName ?? "");
        var frame = cell.GetUIElem(6);
        bool current = (uint)p == c.curGeneTypeID;
        frame?.SetActive(current);
        // Filling the current type's cell also draws the right side, which is why OnShow has no
        // separate call for it.
        if (current)
        {
            m_CurSelObj = frame;
            InitGeneRightView((uint)p);
        }
        if (c.geneTypeDict.TryGetValue((uint)p, out var gene)) geneIcon?.SetRedDot(gene.state == 1);
        achIcon?.SetRedDot(c.GetAchiveTypeRedDotState((uint)p));
    }

    /// <summary>
    /// Returns without touching the panel when the type is not held, so the texts drawn earlier
    /// stay. It also decides m_GeneLvlState and the button's gray state, on which GeneLvlUpFunc
    /// relies.
    /// </summary>
    private void InitGeneRightView(uint t)
    {
        var p = panel;
        if (p == null || !center.geneTypeDict.TryGetValue(t, out var gene)) return;
        var row = TypeRow(t);
        p.GetUITMPText(kLvlTxt)?.SetText((row?.LvlName ?? "") + gene.lvl.ToString(CultureInfo.InvariantCulture));
        p.GetUITMPText(kDesc)?.SetText(row?.Des ?? "");
        var lvlRow = ExcelDataManager.instance.GetExcelData<GeneLvl>("GeneLvl", GetGeneLvlID(t, gene.lvl), true);
        // The arrays match the row's attribute count, since SetAttr fills them by position.
        // Without a level row the count is 0 and the loop below hides all six rows.
        m_GeneAttrCount = lvlRow?.BaseAttr.Count ?? 0;
        m_GeneAttrNameArr = new string[m_GeneAttrCount];
        m_GeneAttrValueArr = new string[m_GeneAttrCount];
        if (lvlRow != null) AttrDataCenter.instance.SetAttr(lvlRow.BaseAttr, true, m_GeneAttrNameArr, m_GeneAttrValueArr);
        for (int i = 0; i < kShowAttrCount; i++)
        {
            // Element b is the row itself, b + 1 its name and b + 2 its value. With four
            // attributes the rows at 19, 22, 25 and 28 are shown and those at 31 and 34 hidden;
            // attributes past the sixth are not drawn.
            int b = m_GeneAttrStartIdx + 3 * i;
            bool shown = i < m_GeneAttrCount;
            p.GetUIElem(b)?.SetActive(shown);
            if (!shown) continue;
            p.GetUITMPText(b + 1)?.SetText(m_GeneAttrNameArr[i]);
            p.GetUITMPText(b + 2)?.SetText(m_GeneAttrValueArr[i]);
        }
        // The table supplies just the material's name, from the first NeedItem entry; held and
        // needed amounts come from the server's reply.
        var item = lvlRow != null && lvlRow.NeedItem.Count > 0 ? ExcelDataManager.instance.GetExcelData<Item>("Item", lvlRow.NeedItem[0], true) : null;
        p.GetUITMPText(kItemName)?.SetText(item?.Name ?? "");

        var btn = p.GetUIImage(kLvlBtn);
        var label = p.GetUITMPText(kLvlBtnTxt);
        var bar = p.GetUIBlood(kBar);
        // A need of 0 means the highest level, and testing it first also keeps the division below
        // from having a zero divisor. 30 of 40 fills the bar to 0.75 and offers the way to get
        // more; 40 of 40 offers the level-up with a red dot.
        if (gene.needNum != 0)
        {
            p.GetUITMPText(kItemCount)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", gene.itemNum, gene.needNum));
            bar?.SetCurrentPercent((float)gene.itemNum / gene.needNum);
            m_GeneLvlState = gene.itemNum >= gene.needNum;
            label?.SetText(m_GeneLvlState ? GeneDataCenter.kLvlUpTxt : GeneDataCenter.kGoToGetTxt);
            btn?.SetGray(false);
            btn?.SetRedDot(m_GeneLvlState);
        }
        else
        {
            p.GetUITMPText(kItemCount)?.SetText(GeneDataCenter.kHasReachTxtID);
            label?.SetText(GeneDataCenter.kHasReachTxtID);
            bar?.SetCurrentPercent(1f);
            m_GeneLvlState = false;
            btn?.SetGray(true);
            btn?.SetRedDot(false);
        }
    }

    private void GeneLvlUpFunc()
    {
        var btn = panel?.GetUIImage(kLvlBtn);
        // Gray marks the highest level and has to be tested first: m_GeneLvlState is false there
        // too, so the code would otherwise go on to close the page as if material were short.
        if (btn != null && btn.isGray)
        {
            ShootTextDataCenter.instance.ShowSystemText(GeneDataCenter.kHasReachTxtID);
            return;
        }
        if (m_GeneLvlState)
        {
            center.ReqGeneLvlUp(center.curGeneTypeID);
            return;
        }
        // Short of material: the page closes and SelDupDataCenter takes over, matching the "go to
        // get" label.
        GameUI.instance.Close(name);
        SelDupDataCenter.instance.Init();
    }

    /// <summary>
    /// Redraws the right side and then just the red dot of the type's cell. If no such cell is
    /// found, the dot is left to InitTypeCell, which sets it when the cell is filled.
    /// </summary>
    private void OnUpdateGeneLvl()
    {
        var c = center;
        InitGeneRightView(c.curGeneTypeID);
        var cell = FindCell(m_TypeList, (int)c.curGeneTypeID);
        if (cell != null && c.geneTypeDict.TryGetValue(c.curGeneTypeID, out var gene)) cell.GetUIImage(1)?.SetRedDot(gene.state == 1);
    }

    /// <summary>
    /// Compares the data's own index, not its place in the collection, and gives null when the list
    /// or the cell is missing; callers must allow for that.
    /// </summary>
    private static UICell? FindCell(UIScroll? list, int index)
    {
        if (list == null) return null;
        foreach (var data in list.GetCellData())
            if (data.index == index) return data.uicell;
        return null;
    }

    /// <summary>
    /// A type cell has one frame for its two icons, so it is moved onto the chosen icon. The old
    /// frame is hidden only if it belongs to another cell; a switch between the icons of one cell
    /// just moves it.
    /// </summary>
    private void MoveFrame(UIElement? target, UICell cell)
    {
        var frame = cell.GetUIElem(6);
        if (frame == null || target == null) return;
        if (!ReferenceEquals(m_CurSelObj, frame)) m_CurSelObj?.SetActive(false);
        var pos = target.transform.position;
        frame.SetWorldPos(pos.x, pos.y);
        frame.SetActive(true);
        m_CurSelObj = frame;
    }

    /// <summary>
    /// The position decides which icon was hit, the gene icon being tested first. A tap elsewhere
    /// in the cell plays the sound and changes nothing.
    /// </summary>
    private void ClickTypeAction(int p, UICell cell, Vector2 pos)
    {
        AudioMgr.instance.Play(kTapAudio);
        var c = center;
        var geneIcon = cell.GetUIElem(1);
        var achIcon = cell.GetUIElem(4);
        if (geneIcon != null && GrowthTabRow.Inside(geneIcon, pos))
        {
            MoveFrame(geneIcon, cell);
            ShowGeneHalf(panel!);
            c.ChangeCurTypeId((uint)p);
            InitGeneRightView((uint)p);
            return;
        }
        if (achIcon == null || !GrowthTabRow.Inside(achIcon, pos)) return;
        // The order matters: the type must be set before GetCurIconIdx picks its achievement, and
        // both before the half and the icon list are drawn from that choice.
        c.ChangeCurTypeId((uint)p);
        c.GetCurIconIdx();
        MoveFrame(achIcon, cell);
        UpdateAchieveView();
        BuildIconList();
    }

    private void BuildIconList()
    {
        var c = center;
        // Set before the list is filled, because InitIconCell reads its entries from this field. A
        // type without achievements gives zero cells.
        m_AchInfoList = c.GetCurrentInfoList();
        int n = m_AchInfoList?.Count ?? 0;
        var names = new string[n];
        var sizes = new float[n];
        Array.Fill(names, kIconCell);
        Array.Fill(sizes, kSize);
        // Forgets the previous type's frame before InitIconCell stores the new one.
        m_CurrIconObj = null;
        if (!m_HasInit)
        {
            m_IconList?.InitList(names, sizes, sizes, m_InitIconCell, m_ClickIconListAction, c.curAchieveIconIdx);
            m_HasInit = true;
        }
        else m_IconList?.StartAt(c.curAchieveIconIdx + 1, names, sizes, sizes);
    }

    /// <summary>
    /// Draws center.currentIconInfo, so callers first let GetCurIconIdx or ChangeCurIconIdx settle
    /// it. The button's look set here matches what ActiveIconFunc will do for the same state.
    /// </summary>
    private void UpdateAchieveView()
    {
        var p = panel;
        if (p == null) return;
        var info = center.currentIconInfo;
        p.GetUIElem(kAchHalf)?.SetActive(true);
        p.GetUIElem(kAchBg)?.SetActive(true);
        p.GetUIElem(kGeneHalf)?.SetActive(false);
        var btn = p.GetUIImage(kAchBtn);
        var label = p.GetUITMPText(kAchBtnTxt);
        var attr = p.GetUITMPText(kAchAttr);
        var row = info != null ? ExcelDataManager.instance.GetExcelData<GeneAchieve>("GeneAchieve", info.achieveId, true) : null;
        if (info == null || row == null)
        {
            // A type without achievements, or one without its row: empty texts and no button.
            attr?.SetText("");
            p.GetUITMPText(kAchTargets)?.SetText("");
            p.GetUITMPText(kAchName)?.SetText("");
            label?.SetText("");
            btn?.SetActive(false);
            label?.SetActive(false);
            return;
        }
        btn?.SetActive(true);
        label?.SetActive(true);
        // With null arrays the returned text is used as a whole, unlike the gene half, which takes
        // names and values separately.
        var text = AttrDataCenter.instance.SetAttr(row.BaseAttr, false, null, null);
        p.GetUIImage(kAchHalf)?.SetSprite(row.Icon);
        p.GetUITMPText(kAchName)?.SetText(row.Name);
        switch ((EAchieveState)info.state)
        {
            case EAchieveState.UnActive:
                btn?.SetGray(false);
                btn?.SetRedDot(false);
                btn?.SetSprite(GeneDataCenter.kYellowBtn);
                label?.SetText(GeneDataCenter.kGoToGetTxt);
                attr?.SetText(text);
                break;
            case EAchieveState.HasActived:
                btn?.SetGray(true);
                btn?.SetRedDot(false);
                label?.SetText(GeneDataCenter.kHasActiveTxt);
                attr?.SetText("<color=#50c72a>" + text + "</color>");
                break;
            default:
                btn?.SetGray(false);
                btn?.SetRedDot(true);
                btn?.SetSprite(GeneDataCenter.kGreenBtn);
                label?.SetText(GeneDataCenter.kCanActiveTxt);
                attr?.SetText(text);
                break;
        }
        var excel = ExcelDataManager.instance;
        var lines = new System.Text.StringBuilder();
        foreach (var (targetId, finished) in info.targetDict)
        {
            var desc = excel.GetExcelData<Target>("Target", targetId, true)?.Desc ?? "";
            // A target counts as finished only at exactly 1: its line then starts with the
            // completed text and its description is formatted with 1, otherwise with 0. One
            // finished and one open target give two lines, the first kind carrying the prefix.
            if (finished == 1) lines.Append(excel.GetText(GeneDataCenter.kHasCompletedTxt));
            lines.Append(TextFormatter.Format(desc, finished == 1 ? 1 : 0)).Append('\n');
        }
        p.GetUITMPText(kAchTargets)?.SetText(lines.ToString());
    }

    /// <summary>
    /// Cell p shows entry p - 1, and numbers outside the list leave the cell as it is. The red dot
    /// comes from the center's list of activatable ids, not from the entry's own state.
    /// </summary>
    private void InitIconCell(int p, UICell cell)
    {
        var list = m_AchInfoList;
        if (list == null || p < 1 || p > list.Count) return;
        var info = list[p - 1];
        var row = ExcelDataManager.instance.GetExcelData<GeneAchieve>("GeneAchieve", info.achieveId, true);
        var icon = cell.GetUIImage(2);
        icon?.SetActive(row != null);
        if (row != null) icon?.SetSprite(row.Icon);
        cell.GetUITMPText(4)?.SetText(row?.ShortName ?? "");
        icon?.SetRedDot(center.IsAchieveIDCanActive(info.achieveId));
        var frame = cell.GetUIElem(1);
        // Compared with the center's position, so a cell filled again after a click still gets the
        // frame if it is the chosen one.
        bool current = p == center.curAchieveIconIdx + 1;
        frame?.SetActive(current);
        if (!current) return;
        m_CurrIconObj = frame;
        if (row == null) return;
        panel?.GetUIImage(kAchHalf)?.SetSprite(row.Icon);
        panel?.GetUITMPText(kAchName)?.SetText(row.Name);
    }

    private void ClickIconListAction(int p, UICell cell, Vector2 pos)
    {
        var list = m_AchInfoList;
        if (list == null || p < 1 || p > list.Count) return;
        AudioMgr.instance.Play(kTapAudio);
        // The old frame is hidden before the field is overwritten, as it is the one reference kept
        // to it.
        m_CurrIconObj?.SetActive(false);
        m_CurrIconObj = cell.GetUIElem(1);
        m_CurrIconObj?.SetActive(true);
        // Updates currentIconInfo, which the redraw on the next line reads.
        center.ChangeCurIconIdx(p - 1);
        UpdateAchieveView();
    }

    /// <summary>
    /// Acts by state: an unmet achievement closes the page and hands over to SelDupDataCenter, an
    /// activated one shows a text, and the rest send the activation request.
    /// </summary>
    private void ActiveIconFunc()
    {
        AudioMgr.instance.Play(kTapAudio);
        var info = center.currentIconInfo;
        if (info == null) return;
        switch ((EAchieveState)info.state)
        {
            case EAchieveState.UnActive:
                GameUI.instance.Close(name);
                SelDupDataCenter.instance.Init();
                break;
            case EAchieveState.HasActived:
                ShootTextDataCenter.instance.ShowSystemText(GeneDataCenter.kHasActiveTxt);
                break;
            default:
                center.ReqActiveAchieve(info.achieveId);
                // Takes the dot off as the request goes out; the state itself changes when the
                // reply arrives.
                FindCell(m_IconList, center.curAchieveIconIdx + 1)?.GetUIImage(2)?.SetRedDot(false);
                break;
        }
    }

    private void OnActiveAchieveID()
    {
        var c = center;
        // Has to come first: it recounts the type's activatable achievements, which the dot below
        // depends on, and may move the selection. With states 1, 2, 2 and the second now
        // activated, they become 1, 1, 2: the count is 1, so the dot stays, and position 2 is
        // chosen, which makes cell 3 wanted.
        c.GetCurIconIdx();
        FindCell(m_TypeList, (int)c.curGeneTypeID)?.GetUIImage(4)?.SetRedDot(c.GetAchiveTypeRedDotState(c.curGeneTypeID));
        int want = c.curAchieveIconIdx + 1;
        var cell = FindCell(m_IconList, want);
        if (cell == null)
        {
            // Restarted once at the wanted cell; still missing, the half is drawn without a frame.
            m_IconList?.StartAt(want);
            cell = FindCell(m_IconList, want);
        }
        if (cell != null)
        {
            m_CurrIconObj?.SetActive(false);
            m_CurrIconObj = cell.GetUIElem(1);
            m_CurrIconObj?.SetActive(true);
        }
        // Runs whether or not a cell was found, since the texts and button come from
        // currentIconInfo and not from the list.
        UpdateAchieveView();
    }
}
