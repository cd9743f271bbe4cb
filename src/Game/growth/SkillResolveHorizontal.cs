/*
 * Shows the bag as a scroll list and lets the player pick skills to break down, one at a time or
 * by ticking a species. The picks and ticks live in SkillViewDataCenter; the view keeps only
 * m_BagList, its own reading of the bag for the cells. Clicks go to the model as requests or
 * selection changes, and the messages in m_Listeners, subscribed to in OnShow, drive the redraws.
 * m_BagList has to be read before the list gets its cell sizes, since cells are drawn from it by
 * index.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The resolve screen ("skillresolvehorizontal"): the bag's skills picked by hand or by ticked
/// species, and their break-down into strengthen scrolls.
/// </summary>
public sealed class SkillResolveHorizontal : UIView
{
    /// <summary>
    /// Element numbers of the panel. Some are the first of a run that code reaches by arithmetic:
    /// tick buttons 6 to 13, tick marks 14 to 21, and from 24 to 39 species icon and level text in
    /// turn. Renumbering one means changing those formulas too.
    /// </summary>
    public enum ElemIndex
    {
        list = 0,
        img_bg = 1,
        img_buttom = 2,
        btn_resolve = 4,
        btn_close = 5,
        icon_sel1 = 6,
        icon_col1 = 14,
        text_resolve = 22,
        text_num = 23,
        icon_spec1 = 24,
        txt_col1 = 25,
        text_get_num = 40,
    }

    public const uint kResolveText = 1002009;
    public const int kSpeciesCount = 8;
    public const int kScrollCurrency = 2;

    // Cell elements beside the shared ones.
    private const int kTake = 9, kSelBtn = 10, kSelMark = 11;
    private const byte kDragMask = 1 | 132 | 144;

    private static readonly int[] s_AllSpecies = { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    private readonly (MsgEnum msg, Action action)[] m_Listeners;
    private readonly Action<int, UICell> m_Draw;
    private readonly Action<int, UICell, Vector2> m_OnCell;
    private readonly UITrigger.TriggerResponse m_OnClose;
    private readonly UITrigger.TriggerResponse m_OnResolve;
    private readonly UITrigger.TriggerResponse m_OnTick;
    private readonly UITrigger.TriggerResponse m_OnDrag;

    public List<SkillViewData> m_BagList = new();
    public UIScroll? m_List;
    public readonly List<UIImage?> m_SelImg = new();
    public float m_StandardWith = SkillCells.kStandardWith;
    public float m_StandardHeight = SkillCells.kStandardHeight;

    public SkillResolveHorizontal(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Listeners = new (MsgEnum msg, Action action)[]
        {
            (MsgEnum.UpdateAllSkillInfo, UpdateAllSkillInfo), (MsgEnum.UpdateSkillBagInfo, UpdateSkillBagInfo),
            (MsgEnum.UpdateSkillEnhanceScroll, UpdateSkillEnhanceScroll), (MsgEnum.UpdateSkillMaxnLevel, UpdateSkillMaxnLevel),
            (MsgEnum.UpdateCurrency, UpdateSkillEnhanceScroll),
        };
        m_Draw = updataAction;
        m_OnCell = clickAction;
        m_OnClose = UITouch.OnClick(Close);
        m_OnResolve = UITouch.OnClick(static () => model.ReallyBreakdownReq());
        m_OnTick = UITouch.OnClick(TickSpecies);
        // Takes a function because m_List is still null when the constructor runs; OnBind fills it
        // later.
        m_OnDrag = UITouch.Drag(() => m_List);
    }

    private static SkillViewDataCenter model => SkillViewDataCenter.instance;

    // Whoever recycles the panel ends the selection; the species ticks stay.
    protected override void OnHide()
    {
        model.SetOpenResolveState(false);
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll((int)ElemIndex.list);
        m_SelImg.Clear();
        // A missing image is stored as null, which keeps species k at index k - 1.
        for (var k = 1; k <= kSpeciesCount; k++) m_SelImg.Add(pnl.GetUIImage(13 + k));
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.img_bg, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_close, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_resolve, m_OnResolve);
        pnl.AddTrigger(normal, 2, kDragMask, (int)ElemIndex.list, m_OnDrag);
        for (var k = 1; k <= kSpeciesCount; k++) pnl.AddTrigger(normal, 2, UITouch.kClick, 5 + k, m_OnTick);
    }

    protected override void OnShow()
    {
        Listen(m_Listeners);
        var pnl = panel!;
        pnl.GetUITMPText((int)ElemIndex.text_resolve)?.SetText(BuildText.Text(kResolveText));
        for (var k = 1; k <= kSpeciesCount; k++)
        {
            // Ticks outlast the screen in the model, so the marks are set from there. That list is
            // indexed by species number, 1 to 8, and so needs at least nine entries.
            m_SelImg[k - 1]?.SetActive(model.resolveSpecialList[k]);
            var row = ExcelDataManager.instance.GetExcelData<Species>("Species", (uint)k, true);
            BuildText.Sprite(pnl, 22 + 2 * k, row?.Icon ?? 0);
        }

        UpdateSkillMaxnLevel();
        UpdateSkillEnhanceScroll();
        m_BagList = model.GetSkillInfoByType((int)SkillBagType.Bag);
        var (names, x, y) = SkillCells.Standard(m_BagList.Count);
        m_List?.InitList(names, x, y, m_Draw, m_OnCell, 1);
        model.ResetResolveSel(s_AllSpecies);
    }

    // Cells show bag entries by index; the bag list is read again at every redraw event.
    private SkillViewData? Entry(int index) => index >= 1 && index <= m_BagList.Count ? m_BagList[index - 1] : null;

    public void updataAction(int index, UICell cell)
    {
        // List indexes start at 1: with five skills, 1 to 5 give entries 0 to 4, while 0 or 6
        // gives null and leaves the cell as it is.
        var data = Entry(index);
        if (data == null) return;
        // SkillCells.Draw fills elements 2 to 8 only; the frame and elements 9 to 11 are set by
        // this method.
        cell.GetUIElem(kTake)?.SetActive(false);
        cell.GetUIElem(kSelBtn)?.SetActive(true);
        var row = SkillCells.Draw(cell, data);
        BuildText.Sprite(cell, SkillCells.kFrame, row == null ? 0 : SkillCells.Quality(row.Quality)?.SkillFrame ?? 0);
        // Picks are matched by the skill's pos and not by list index, so the mark does not depend
        // on where the cell stands.
        cell.GetUIElem(kSelMark)?.SetActive(model.resolveSelList.Contains(data.pos));
    }

    public void clickAction(int index, UICell cell, Vector2 pos)
    {
        var data = Entry(index);
        if (data == null) return;
        // The lock is tested first and wins where the two areas meet; a touch outside both does
        // nothing.
        if (UITouch.Inside(cell, SkillCells.kLock, pos)) model.LockSkillReq(data.pos);
        else if (UITouch.Inside(cell, kSelBtn, pos)) model.AddResolveSel(data.pos, data);
    }

    private void TickSpecies(int elem)
    {
        // Element 6 is species 1 and element 13 is species 8; anything outside that run is
        // dropped.
        var k = elem - 5;
        if (k < 1 || k > kSpeciesCount) return;
        var ticked = !model.resolveSpecialList[k];
        // Written before ResetResolveSel is called, so the model already holds the new tick at
        // that point.
        model.resolveSpecialList[k] = ticked;
        m_SelImg[k - 1]?.SetActive(ticked);
        model.ResetResolveSel(new[] { k });
    }

    public void UpdateAllSkillInfo()
    {
        m_BagList = model.GetSkillInfoByType((int)SkillBagType.Bag);
        var (names, x, y) = SkillCells.Standard(m_BagList.Count);
        m_List?.StartAt(1, names, x, y);
        UpdateSkillEnhanceScroll();
    }

    public void UpdateSkillBagInfo()
    {
        // Changes to the other bags leave the list alone, but the scroll numbers are refreshed
        // whichever bag changed.
        if (model.updateType == (int)SkillBagType.Bag)
        {
            m_BagList = model.GetSkillInfoByType((int)SkillBagType.Bag);
            var (names, x, y) = SkillCells.Standard(m_BagList.Count);
            m_List?.UpdateCellSize(names, x, y);
        }

        UpdateSkillEnhanceScroll();
    }

    public void UpdateSkillEnhanceScroll()
    {
        var pnl = panel;
        if (pnl == null) return;
        var add = model.addSkillEnhanceScroll;
        // A gain of 3 reads "+3"; a gain of 0 leaves the text blank.
        pnl.GetUITMPText((int)ElemIndex.text_get_num)?.SetText(add >= 1 ? "+" + BuildText.Int(add) : "");
        pnl.GetUITMPText((int)ElemIndex.text_num)?.SetText(BuildText.Int(GoodInfoHandle.instance.GetCurrencyNumById(kScrollCurrency)));
    }

    public void UpdateSkillMaxnLevel()
    {
        if (panel != null) SkillCells.DrawSpeciesMaxLevels(panel, (int)ElemIndex.txt_col1, 2);
    }
}
