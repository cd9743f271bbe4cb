/*
 * Lets the player scroll through the dungeons, makes the centred one the pick and starts it.
 * OnShow sizes the list from SelDupDataCenter, InitCell draws each cell, and GetCenterIndex turns
 * the scroll position into a pick when a touch is released. The pick itself lives in the data
 * centre, which asks the server for the stars; its UpdateSelDupId message comes back to
 * UpdateDimensionName. Two numberings meet here: dungeon i, counted from 0 with the unlocked ones
 * first, sits in cell i + 3, because cells count from 1 and two empty ones lead the list.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Run;

/// <summary>
/// "sel_dup_view": the dungeon list centred on the pick, what the centred dungeon unlocks, and on a
/// second page its dimension worlds with the collection star of each.
/// </summary>
public sealed class SelDupView : UIView
{
    public enum ElemIndex
    {
        m_TipIcon = 1,
        m_BackBg = 5,
        m_BackIcon = 6,
        m_LevelList = 7,
        m_TopLookBg = 9,
        m_TopLookBtn = 10,
        m_StartBg = 13,
        m_StartIcon = 14,
        m_LeftLookRoot = 15,
        m_LeftLookBtn = 16,
        m_MainTxt = 38,
        m_LevelName = 39,
        m_FxRawImg = 40,
        m_TxtPage1 = 41,
        m_TxtPage2 = 42,
        m_SkillList = 47,
        m_SpeciesList = 48,
        m_RoomList = 49,
        m_UnlockSkillTxt = 50,
        m_UnlockSpeciesTxt = 51,
        m_UnlockRoomTxt = 52,
    }

    /// <summary>Dimension world k (0 to 3): its name at this element + k, its collection star at the star's + k.</summary>
    private const int kWorldName0 = 23, kWorldStar0 = 43;

    /// <summary>
    /// Also the scroll distance from one dungeon to the next, by which GetCenterIndex divides.
    /// </summary>
    public const float kCellSizeX = 384;
    public const float kCellSizeY = 510;
    /// <summary>
    /// Empty cells at each end, which let the first and last dungeon reach the centre. The literals
    /// 3 and 2 used with cell numbers in this class follow from it, so they must change together.
    /// </summary>
    public const int k_EmptyCount = 2;
    public const float kEnlargeRatio = 1.5f;
    public const float kEnlargeIconRatio = 2.5f;
    public const uint kFxId = 32003;
    public const uint kNoStar = 1030060;
    private const string kCell = "dup_list_item";
    private const string kIconCell = "seldup_icon_item";

    private int m_ExlLimitShow;
    /// <summary>
    /// Dungeons in the list, without the empty cells.
    /// </summary>
    private int m_DupCount;
    /// <summary>
    /// The enlarged cell as a cell number, not a dungeon index; InitCell compares it with n.
    /// </summary>
    private int m_CenterIdx;
    /// <summary>
    /// Unenlarged sizes, measured from the first cell drawn; x is 0 until then.
    /// </summary>
    private Vector2 m_DupBgNorSize;
    private Vector2 m_DupIconNorSize;
    private readonly List<uint> m_SkillIconList = new();
    private readonly List<uint> m_SpeciesIconList = new();
    private readonly List<uint> m_RoomIconList = new();
    /// <summary>
    /// False on the page with the unlock sections, true on the page with the dimension worlds.
    /// </summary>
    private bool m_IsShowInfo;

    private UIElement? m_TopLookBg, m_LeftLookRoot, m_StartBg;
    private UIScroll? m_LevelList, m_SkillList, m_SpeciesList, m_RoomList;
    private UITMPText? m_MainTxt, m_TxtPage1, m_TxtPage2, m_LevelName;
    private UITMPText? m_UnlockSkillTxt, m_UnlockSpeciesTxt, m_UnlockRoomTxt;
    private UIRawImage? m_FxRawImg;

    /// <summary>
    /// Built once in the constructor, so each showing registers the same delegates.
    /// </summary>
    private readonly Action m_OnRoomEnter;
    private readonly Action m_OnDimension;
    private readonly Action<int, UICell> m_InitCell;
    private readonly Action<int, UICell, Vector2> m_ClickAction;
    private readonly UITrigger.TriggerResponse m_StartTrigger;

    public SelDupView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnRoomEnter = Close;
        m_OnDimension = UpdateDimensionName;
        m_InitCell = InitCell;
        m_ClickAction = ClickAction;
        m_StartTrigger = UITouch.OnClick(ClickStartFunc);
    }

    public int centerIdx => m_CenterIdx;
    public int dupCount => m_DupCount;
    public bool isShowInfo => m_IsShowInfo;

    private static SelDupDataCenter data => SelDupDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_LevelList = pnl.GetUIScroll((int)ElemIndex.m_LevelList);
        m_TopLookBg = pnl.GetUIElem((int)ElemIndex.m_TopLookBg);
        m_StartBg = pnl.GetUIElem((int)ElemIndex.m_StartBg);
        m_LeftLookRoot = pnl.GetUIElem((int)ElemIndex.m_LeftLookRoot);
        m_MainTxt = pnl.GetUITMPText((int)ElemIndex.m_MainTxt);
        m_LevelName = pnl.GetUITMPText((int)ElemIndex.m_LevelName);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.m_FxRawImg);
        m_TxtPage1 = pnl.GetUITMPText((int)ElemIndex.m_TxtPage1);
        m_TxtPage2 = pnl.GetUITMPText((int)ElemIndex.m_TxtPage2);
        m_SkillList = pnl.GetUIScroll((int)ElemIndex.m_SkillList);
        m_SpeciesList = pnl.GetUIScroll((int)ElemIndex.m_SpeciesList);
        m_RoomList = pnl.GetUIScroll((int)ElemIndex.m_RoomList);
        m_UnlockSkillTxt = pnl.GetUITMPText((int)ElemIndex.m_UnlockSkillTxt);
        m_UnlockSpeciesTxt = pnl.GetUITMPText((int)ElemIndex.m_UnlockSpeciesTxt);
        m_UnlockRoomTxt = pnl.GetUITMPText((int)ElemIndex.m_UnlockRoomTxt);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.m_LevelList, ClickListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_StartBg, m_StartTrigger);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_BackIcon, UITouch.OnClick(ClickBackFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_TipIcon, UITouch.OnClick(ClickTipFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_TopLookBtn, UITouch.OnClick(ClickTopBtnFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_LeftLookBtn, UITouch.OnClick(ClickLeftBtnFunc));
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.RoomEnter, m_OnRoomEnter);
        Listen(MsgEnum.UpdateSelDupId, m_OnDimension);
        m_ExlLimitShow = RunTables.ConstInt(1081);
        m_FxRawImg?.SetFx(kFxId);
        // Locked dungeons are shown only up to the limit from the Const table. With 3 unlocked, 6
        // locked and a limit of 2, the list holds 5 dungeons. A negative limit counts as 0.
        var locked = Math.Min(data.lockDupIDArr.Length, Math.Max(m_ExlLimitShow, 0));
        m_DupCount = data.activedCount + locked;
        m_MainTxt?.SetText(1003007u);
        m_TxtPage1?.SetText(1003007u);
        m_TxtPage2?.SetText(1020001u);

        var i = data.currentSelDupIndex;
        // Must be set before InitList, as must m_DupCount, because InitCell reads both.
        m_CenterIdx = i + 3;
        // The list starts two cells left of the centred one. With two or more unlocked dungeons,
        // dungeon 1 sits in cell 4 and the list starts at cell 2, the same step ClickAction uses.
        var start = data.activedCount >= 2 ? i + 1 : Math.Max(i - 2, 1);
        // Five dungeons make 9 cells: 1 and 2 are empty, 3 to 7 hold dungeons, 8 and 9 are empty.
        var cells = m_DupCount + 2 * k_EmptyCount;
        var names = new string[cells];
        var sizeX = new float[cells];
        var sizeY = new float[cells];
        for (var k = 0; k < cells; k++)
        {
            names[k] = kCell;
            sizeX[k] = kCellSizeX;
            sizeY[k] = kCellSizeY;
        }

        SetDupUnlockInfo(data.currentSelDupID);
        m_LevelList?.InitList(names, sizeX, sizeY, m_InitCell, m_ClickAction, start);
        InitSelLevel();
        // The stars' reply may have come while the panel loaded: draw the ones kept.
        UpdateDimensionName();
        UIAudio.Play(2);
    }

    protected override void OnHide()
    {
        m_SkillIconList.Clear();
        m_SpeciesIconList.Clear();
        m_RoomIconList.Clear();
        // Gives back the effect that OnShow put on the image.
        m_FxRawImg?.RecycleFx();
    }

    private void InitCell(int n, UICell cell)
    {
        var bg = cell.GetUIImage(2);
        var icon = cell.GetUIImage(3);
        // Measured once, before SetCellSize touches the cell. Measuring an enlarged cell later
        // would multiply the ratio again, 1.5 * 1.5 = 2.25 for the background.
        if (m_DupBgNorSize.x == 0)
        {
            m_DupBgNorSize = SizeOf(bg);
            m_DupIconNorSize = SizeOf(icon);
        }

        var mark0 = cell.GetUIImage(0);
        var mark1 = cell.GetUIImage(1);
        var lockMark = cell.GetUIElem(4);
        var name = cell.GetUITMPText(5);
        // The empty cells at both ends only switch off mark0 and skip the rest.
        if (n < 3 || n > m_DupCount + 2)
        {
            mark0?.SetActive(false);
            return;
        }

        var k = n - 3;
        var actived = data.activedDupArr ?? Array.Empty<uint>();
        // Both branches set mark0, the lock and the icon, so the outcome does not rest on what the
        // cell showed before.
        if (k < actived.Length)
        {
            var row = RunTables.Dup(actived[k]);
            name?.SetText(row?.Name ?? "");
            bg?.SetSprite(SelDupDataCenter.kNormalBg);
            icon?.SetSprite(row?.Icon ?? 0);
            mark0?.SetActive(true);
            lockMark?.SetActive(false);
            icon?.SetActive(true);
        }
        else
        {
            bg?.SetSprite(SelDupDataCenter.kGrayBg);
            // A locked dungeon shows the question text in place of its name, and no icon.
            name?.SetText(SelDupDataCenter.kQuestion3);
            mark0?.SetActive(true);
            lockMark?.SetActive(true);
            icon?.SetActive(false);
        }

        SetCellSize(cell, n == m_CenterIdx);
        // The first dungeon has no neighbour on the mark0 side and the last none on the mark1
        // side, so those marks turn transparent. Other cells get alpha 1 again.
        mark0?.SetAlpha(n == 3 ? 0 : 1);
        mark1?.SetAlpha(n == m_DupCount + 2 ? 0 : 1);
    }

    private static Vector2 SizeOf(UIElement? e) => e?.rectTransform?.sizeDelta ?? Vector2.zero;

    /// <summary>
    /// Sizes are computed from the stored normal ones, so repeated calls do not add up. The centred
    /// cell hides its own name.
    /// </summary>
    private void SetCellSize(UICell cell, bool enlarged)
    {
        cell.GetUIImage(2)?.SetSize(enlarged ? m_DupBgNorSize * kEnlargeRatio : m_DupBgNorSize);
        cell.GetUIImage(3)?.SetSize(enlarged ? m_DupIconNorSize * kEnlargeIconRatio : m_DupIconNorSize);
        cell.GetUITMPText(5)?.SetAlpha(enlarged ? 0 : 1);
    }

    private void ClickListFunc(byte type, Vector2 pos, int idx)
    {
        var list = m_LevelList;
        if (list == null) return;
        switch ((UITrigger.MonitoredType)type)
        {
            case UITrigger.MonitoredType.PressInside:
                list.OnStartMove(pos);
                break;
            case UITrigger.MonitoredType.Move:
                list.OnMoving(pos);
                break;
            case UITrigger.MonitoredType.Release:
                list.OnEndMove(pos);
                // The pick is settled on release only, after the list has been told that the move
                // ended; dragging alone changes nothing in the data centre.
                GetCenterIndex();
                break;
        }
    }

    private void ClickAction(int n, UICell cell, Vector2 pos)
    {
        // Empty cells do not react to a click.
        if (n < 3 || n > m_DupCount + 2) return;
        UIAudio.Play(1006);
        m_CenterIdx = n;
        // Brings the clicked cell to the centre: cell 5 starts the list at 3. The pick in the data
        // centre is not changed here but in GetCenterIndex.
        m_LevelList?.StartAt(n - 2);
    }

    /// <summary>Whichever dungeon sits in the centre becomes the pick.</summary>
    public void GetCenterIndex()
    {
        var list = m_LevelList;
        if (list == null) return;
        var x = (int)list.GetAnchoredPosition().x;
        // The list's x goes negative as it scrolls on, and the integer division drops the
        // fraction: -768 gives dungeon 2, while -700 still gives dungeon 1.
        var p = -(x / (int)kCellSizeX);
        var actived = data.activedDupArr ?? Array.Empty<uint>();
        var picked = false;
        // The centre has not left the current pick, so only the name is written and no request
        // goes out.
        if (p == data.currentSelDupIndex)
        {
            InitSelLevel();
        }
        else if (p >= 0 && p < actived.Length)
        {
            data.SetDupIDInfo(actived[p]);
            InitSelLevel();
            ShowStart(true);
            picked = true;
        }
        else if (p >= actived.Length && p - actived.Length < data.lockDupIDArr.Length)
        {
            // Locked dungeons follow the unlocked ones: with 3 unlocked, p = 4 reads entry 1. A
            // locked dungeon becomes the pick too, but its name stays hidden and the start button
            // goes away.
            data.SetDupIDInfo(data.lockDupIDArr[p - actived.Length]);
            m_LevelName?.SetText(SelDupDataCenter.kQuestion3);
            ShowStart(false);
            picked = true;
        }

        // Must run after SetDupIDInfo, which updates currentSelDupIndex. It goes over all the
        // cells the list returns, so the cell that was enlarged before shrinks again.
        foreach (var cellData in list.GetCellData())
        {
            var centred = cellData.index == data.currentSelDupIndex + 3;
            SetCellSize(cellData.uicell, centred);
        }

        // Refills the three unlock sections only for a new pick, since each refill sets up their
        // lists again.
        if (picked) SetDupUnlockInfo(data.currentSelDupID);
    }

    private void ShowStart(bool show)
    {
        var pnl = panel;
        if (m_StartBg == null || pnl == null) return;
        m_StartBg.SetActive(show);
        if (show) pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_StartBg, m_StartTrigger);
        else pnl.RemoveTrigger((int)ElemIndex.m_StartBg);
    }

    private void InitSelLevel()
    {
        // hasActived is set by the data centre's GetDupIndex and tells whether the pick is among
        // the unlocked dungeons.
        if (data.hasActived) m_LevelName?.SetText(RunTables.Dup(data.currentSelDupID)?.Name ?? "");
        else m_LevelName?.SetText(SelDupDataCenter.kQuestion3);
    }

    private void SetDupUnlockInfo(uint dupId)
    {
        // Id 0 means there is no pick yet, so the table is not asked and no error is logged.
        if (dupId == 0) return;
        var row = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", dupId, false);
        if (row == null)
        {
            CDebug.LogError($"找不到id为{dupId}的DupConfig配置");
            return;
        }

        FillSection(row.UnlockShow1, m_SkillIconList, m_UnlockSkillTxt, m_SkillList);
        FillSection(row.UnlockShow2, m_SpeciesIconList, m_UnlockSpeciesTxt, m_SpeciesList);
        FillSection(row.UnlockShow3, m_RoomIconList, m_UnlockRoomTxt, m_RoomList);
    }

    private void FillSection(IList<uint> column, List<uint> icons, UITMPText? heading, UIScroll? list)
    {
        // The column is read on the second page as well, but its section stays hidden there;
        // ClickLeftBtnFunc shows it from the stored icons.
        var visible = column.Count > 0 && !m_IsShowInfo;
        heading?.SetActive(visible);
        list?.SetActive(visible);
        icons.Clear();
        if (column.Count == 0) return;
        // The first entry of a column is the heading's text id and the rest are icon sprites, so a
        // column of 4 gives 3 icon cells.
        heading?.SetText(column[0]);
        for (var k = 1; k < column.Count; k++) icons.Add(column[k]);
        var names = new string[icons.Count];
        Array.Fill(names, kIconCell);
        // Cell numbers start at 1, hence m - 1. The callback reads the icon list that was passed
        // in and not a copy, so the list must keep its content while cells are being drawn.
        list?.InitList(names, (m, cell) => cell.GetUIImage(0)?.SetSprite(icons[m - 1]), null, 1);
    }

    private void ClickStartFunc()
    {
        Close();
        HeroSelDataCenter.instance.ReqSelecLevelID();
    }

    private void ClickBackFunc()
    {
        Close();
        // With no action plugged into the seam, the panel just closes.
        RunSeams.toLobby.Get()?.Invoke();
    }

    private static void ClickTipFunc() => GameUI.instance.Open("sel_dup_tip_view", null);

    /// <summary>Not bound to any element, as the screen has it.</summary>
    public void ClickBeginnerFunc()
    {
        Close();
        GameUI.instance.Open("beginner", null);
    }

    private void ClickTopBtnFunc()
    {
        m_IsShowInfo = true;
        m_TopLookBg?.SetActive(false);
        m_LeftLookRoot?.SetActive(true);
        // Hides the unlock sections but keeps their icon lists, from which the way back restores
        // them.
        foreach (var e in new UIElement?[] { m_UnlockSkillTxt, m_SkillList, m_UnlockSpeciesTxt, m_SpeciesList, m_UnlockRoomTxt, m_RoomList })
            e?.SetActive(false);
        // Draws the worlds of the current pick, which may have changed since the page was last
        // drawn.
        UpdateDimensionName();
    }

    private void ClickLeftBtnFunc()
    {
        m_IsShowInfo = false;
        m_TopLookBg?.SetActive(true);
        m_LeftLookRoot?.SetActive(false);
        ShowSection(m_SkillIconList, m_UnlockSkillTxt, m_SkillList);
        ShowSection(m_SpeciesIconList, m_UnlockSpeciesTxt, m_SpeciesList);
        ShowSection(m_RoomIconList, m_UnlockRoomTxt, m_RoomList);
    }

    private static void ShowSection(List<uint> icons, UIElement? heading, UIElement? list)
    {
        // A section returns only if it has icons, so empty ones stay hidden.
        heading?.SetActive(icons.Count > 0);
        list?.SetActive(icons.Count > 0);
    }

    private void UpdateDimensionName()
    {
        var pnl = panel;
        // Reached from the UpdateSelDupId message too, which may arrive when no panel is there.
        if (pnl == null) return;
        var extra = RunTables.Dup(data.currentSelDupID)?.ExtraRoom;
        var stars = data.maxSuitIDList;
        // The slots' missing stars and worlds make one line, whoever redraws the page.
        using (BadEntries.Pass("[UI] sel_dup_view dimension page"))
        {
            for (var k = 0; k < 4; k++)
            {
                var nameTxt = pnl.GetUITMPText(kWorldName0 + k);
                var star = pnl.GetUIImage(kWorldStar0 + k);
                // A slot without a world hides its name and star; without a DupConfig row this
                // holds for all four.
                if (extra == null || k >= extra.Count)
                {
                    nameTxt?.SetActive(false);
                    star?.SetActive(false);
                    continue;
                }

                nameTxt?.SetActive(true);
                star?.SetActive(true);
                nameTxt?.SetText(ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", extra[k], true)?.Name ?? "");
                // With no stars held, the name is still drawn and the star image keeps its sprite.
                if (stars.Count == 0) continue;
                uint maxId = 0;
                // Stars are matched to worlds by position. With 3 worlds and 2 stars, slot 2 keeps
                // maxId 0, is reported and gets kNoStar.
                if (k < stars.Count) maxId = stars[k];
                else BadEntries.Report("[UI] SuitIdToActivedMaxSuit has no entry for dimension slot ", k.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; shown as none");
                star?.SetSprite(maxId == 0
                    ? kNoStar
                    : ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", maxId, true)?.StarIcon ?? kNoStar);
            }
        }
    }
}
