/*
 * Pages through the open lotteries, filling three prize slots from configuration rows. OnShow
 * takes the data center's list, sorts it and shows page 0; buttons and swipes both go through
 * PageUp and PageDown to SetCurrPage, which redraws the page. ShowPrize fills a slot at once and
 * asks the atlas for its sprite, and OnPrizeSprite sets the size and caption when it arrives. The
 * per-slot arrays share one index from 0 to 2, and m_PrizeSprite tells an answer for the present
 * page from one for a page already left.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The lottery showcase ("outside_lottery_view"): one page per open lottery, in ascending order,
/// with up to three featured prizes; paged by buttons or a swipe. Display only.
/// </summary>
public sealed class OutsideLotteryView : UIView
{
    /// <summary>
    /// OnBind adds 0 to 2 to the first of each run, so the ssr and page_dot runs must stay
    /// consecutive: ssr1_icon is 4, and 4 + 2 is ssr3_icon.
    /// </summary>
    public enum ElemIndex
    {
        panel_area = 0,
        btn_close = 2,
        icon_close = 3,
        ssr1_icon = 4,
        ssr2_icon = 5,
        ssr3_icon = 6,
        btn_page_up = 7,
        btn_page_down = 8,
        btn_integral_shop = 9,
        btn_single_buy = 11,
        txt_single_cost = 13,
        icon_single_cost = 14,
        btn_ten_buy = 15,
        txt_ten_cost = 17,
        icon_ten_cost = 18,
        btn_lott_pool = 19,
        ssr1_desc = 20,
        ssr2_desc = 21,
        ssr3_desc = 22,
        ssr1_name = 23,
        ssr2_name = 24,
        ssr3_name = 25,
        ssr1_qua = 26,
        ssr2_qua = 27,
        ssr3_qua = 28,
        ssr1_bg = 29,
        ssr2_bg = 30,
        ssr3_bg = 31,
        rotate_desc_area = 32,
        rotate_title = 33,
        rotate_time = 34,
        limit_desc_area = 35,
        limit_title = 36,
        limit_time = 37,
        txt_limit_desc = 38,
        page_dot1 = 39,
        page_dot2 = 40,
        page_dot3 = 41,
    }

    public const string kNoLottery = "当前无开放中的抽奖";
    public const int kSlotCount = 3;


    private readonly UITrigger.TriggerResponse m_OnSwipe;
    private readonly UITrigger.TriggerResponse m_OnClose;
    private readonly UITrigger.TriggerResponse m_OnPageUp;
    private readonly UITrigger.TriggerResponse m_OnPageDown;
    private readonly UITrigger.TriggerResponse m_OnPool;
    /// <summary>
    /// One callback per slot, because the atlas hands back a sprite id but not the slot that asked.
    /// </summary>
    private readonly Action<uint, Engine.UI.Sprite?>[] m_OnPrizeSprite = new Action<uint, Engine.UI.Sprite?>[kSlotCount];
    /// <summary>
    /// The sprite id each slot waits for or shows; 0 after a page change until ShowPrize fills the
    /// slot.
    /// </summary>
    private readonly uint[] m_PrizeSprite = new uint[kSlotCount];
    private readonly Engine.UI.Sprite?[] m_QuaTemplate = new Engine.UI.Sprite?[kSlotCount];
    private UIPanel? m_TemplateOf;

    /// <summary>
    /// The data center's own list, not a copy: its next GetActivedLott call clears and refills it.
    /// Null when no lottery was found to show.
    /// </summary>
    public List<Lottery>? m_LottList;
    public int m_CurrPage;
    public Vector2 m_PressPos;
    public Vector2 m_TargetPos;

    public readonly UIImage?[] m_SsrIcon = new UIImage?[kSlotCount];
    public readonly UIElement?[] m_SsrBg = new UIElement?[kSlotCount];
    public readonly UIElement?[] m_SsrDesc = new UIElement?[kSlotCount];
    public readonly UITMPText?[] m_SsrName = new UITMPText?[kSlotCount];
    public readonly UIImage?[] m_SsrQua = new UIImage?[kSlotCount];
    public readonly UIImage?[] m_PageRect = new UIImage?[kSlotCount];
    public UIElement? m_PageUp, m_Pagedown;
    public UIElement? m_RotateArea, m_RotateTitle, m_RotateTime;
    public UIElement? m_LimitArea, m_LimitTitle, m_LimitTime, m_LimitDesc;

    public OutsideLotteryView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnSwipe = OnSwipe;
        m_OnClose = (_, _, _) => Close();
        m_OnPageUp = (_, _, _) => PageUp();
        m_OnPageDown = (_, _, _) => PageDown();
        m_OnPool = (_, _, _) => GameUI.instance.Open(GameUIDefine.kLotteryPoolView, null);
        for (var k = 0; k < kSlotCount; k++)
        {
            // A lambda captures the loop variable itself, which is 3 once the loop ends, so each
            // one needs its own copy.
            var slot = k;
            m_OnPrizeSprite[k] = (id, _) => OnPrizeSprite(slot, id);
        }
    }

    protected override void OnBind(UIPanel pnl)
    {
        for (var k = 0; k < kSlotCount; k++)
        {
            m_SsrIcon[k] = pnl.GetUIImage((int)ElemIndex.ssr1_icon + k);
            m_SsrBg[k] = pnl.GetUIElem((int)ElemIndex.ssr1_bg + k);
            m_SsrDesc[k] = pnl.GetUIElem((int)ElemIndex.ssr1_desc + k);
            m_SsrName[k] = pnl.GetUITMPText((int)ElemIndex.ssr1_name + k);
            m_SsrQua[k] = pnl.GetUIImage((int)ElemIndex.ssr1_qua + k);
            m_PageRect[k] = pnl.GetUIImage((int)ElemIndex.page_dot1 + k);
        }
        // A recycled panel comes back with the sprites it last showed; the template's are taken once.
        if (!ReferenceEquals(m_TemplateOf, pnl))
        {
            m_TemplateOf = pnl;
            for (var k = 0; k < kSlotCount; k++) m_QuaTemplate[k] = m_SsrQua[k]?.imageComp?.sprite;
        }
        m_PageUp = pnl.GetUIElem((int)ElemIndex.btn_page_up);
        m_Pagedown = pnl.GetUIElem((int)ElemIndex.btn_page_down);
        m_RotateArea = pnl.GetUIElem((int)ElemIndex.rotate_desc_area);
        m_RotateTitle = pnl.GetUIElem((int)ElemIndex.rotate_title);
        m_RotateTime = pnl.GetUIElem((int)ElemIndex.rotate_time);
        m_LimitArea = pnl.GetUIElem((int)ElemIndex.limit_desc_area);
        m_LimitTitle = pnl.GetUIElem((int)ElemIndex.limit_title);
        m_LimitTime = pnl.GetUIElem((int)ElemIndex.limit_time);
        m_LimitDesc = pnl.GetUIElem((int)ElemIndex.txt_limit_desc);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kPress | UITouch.kMove | UITouch.kRelease, (int)ElemIndex.panel_area, m_OnSwipe);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_close, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.icon_close, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_page_up, m_OnPageUp);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_page_down, m_OnPageDown);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_lott_pool, m_OnPool);
    }

    protected override void OnShow()
    {
        var list = OutsideLotteryDataCenter.instance.GetActivedLott();
        if (list == null || list.Count == 0)
        {
            m_LottList = null;
            Close();
            AlertDataCenter.instance.openCommonAlert(kNoLottery, null, null, null);
            GameUI.instance.Open(GameUIDefine.kOutMainView, null);
            return;
        }

        // The end index is inclusive. Sorting is repeated at each showing because the list has
        // just been refilled in id order.
        OutsideLotteryDataCenter.instance.SortLottery(list, 0, list.Count - 1);
        m_LottList = list;
        SetCurrPage(0);
    }

    /// <summary>
    /// Without a list this gives 0; three lotteries give 2.
    /// </summary>
    private int lastPage => (m_LottList?.Count ?? 1) - 1;

    /// <summary>
    /// A page out of range, or no list, leaves the view as it is.
    /// </summary>
    public void SetCurrPage(int page)
    {
        if (m_LottList == null || page < 0 || page > lastPage) return;
        m_CurrPage = page;
        // Comes before the early return for a missing show row, so prizes of the former page do
        // not stay. Zeroing the ids makes sprite answers still on their way for that page fail the
        // check in OnPrizeSprite.
        for (var k = 0; k < kSlotCount; k++)
        {
            m_SsrBg[k]?.SetActive(false);
            m_PrizeSprite[k] = 0;
        }
        m_PageUp?.SetActive(page != 0);
        m_Pagedown?.SetActive(page != lastPage);

        var lott = m_LottList[page];
        // Type 1 shows the rotate area, type 2 the limit area and its text; other types hide all
        // three.
        m_RotateArea?.SetActive(lott.Type == 1);
        m_LimitArea?.SetActive(lott.Type == 2);
        m_LimitDesc?.SetActive(lott.Type == 2);

        // Three dots stand for first, middle and last, not for page numbers. With five pages,
        // pages 1 to 3 all light the middle dot; with two, page 1 lights the third; a single page
        // counts as first.
        var first = page == 0;
        var last = !first && page == lastPage;
        m_PageRect[0]?.SetAlpha(first ? 1f : 0.2f);
        m_PageRect[1]?.SetAlpha(!first && !last ? 1f : 0.2f);
        m_PageRect[2]?.SetAlpha(last ? 1f : 0.2f);

        var show = OutsideLotteryDataCenter.instance.GetLotteryShow(lott.Id);
        if (show == null) return;
        // One prize per slot; a prize without a picture or an item row leaves its own slot hidden.
        var count = Math.Min(show.PrizeItem.Count, kSlotCount);
        for (var i = 0; i < count; i++)
        {
            // With three prizes and two pictures, prize 2 is logged and skipped, while 0 and 1 can
            // still show.
            if (i >= show.PrizeUi.Count)
            {
                CDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[Lottery] LotteryShow {0} has no picture for prize {1}", show.Id, i));
                continue;
            }
            var item = ExcelDataManager.instance.GetExcelData<Item>("Item", show.PrizeItem[i], true);
            if (item == null) continue;
            ShowPrize(i, show.PrizeUi[i], item);
        }
    }

    private void ShowPrize(int slot, uint sprite, Item item)
    {
        m_SsrBg[slot]?.SetActive(true);
        m_SsrIcon[slot]?.SetSprite(sprite);
        m_SsrName[slot]?.SetText(item.Name);
        // An item without a quality icon gets the template sprite back, or the slot would keep the
        // one from an earlier page.
        if (item.QualityIcon != 0) m_SsrQua[slot]?.SetSprite(item.QualityIcon);
        else m_SsrQua[slot]?.RestoreSprite(m_QuaTemplate[slot]);
        PlaceCaption(slot);
        // The native size is known once the sprite has loaded, which may be frames later.
        m_PrizeSprite[slot] = sprite;
        UIAtlasMgr.instance.RequestSprite(sprite, m_OnPrizeSprite[slot]);
    }

    private void OnPrizeSprite(int slot, uint spriteId)
    {
        // Given back before the checks, so that the request is matched even when the view has
        // closed or the page has turned.
        UIAtlasMgr.instance.ReturnSprite(spriteId);
        if (!isOpen || m_PrizeSprite[slot] != spriteId) return;
        m_SsrIcon[slot]?.SetNativeSize();
        PlaceCaption(slot);
    }

    // The caption sits on top of the prize image.
    private void PlaceCaption(int slot)
    {
        var icon = m_SsrIcon[slot];
        var desc = m_SsrDesc[slot];
        var iconRt = icon?.rectTransform;
        if (desc == null || iconRt == null) return;
        // The sizes read below come from these rectangles, which must be renewed after a size
        // change.
        icon!.RefreshUIRect();
        desc.RefreshUIRect();
        var p = iconRt.anchoredPosition;
        // With centered pivots the caption's lower edge meets the image's upper edge: image at y
        // 10 and 200 high, caption 40 high, gives 10 + 100 + 20 = 130.
        desc.SetAnchoredPos(p.x, p.y + icon.uiRect.size.y / 2f + desc.uiRect.size.y / 2f);
    }

    public void PageUp()
    {
        if (m_CurrPage != 0) SetCurrPage(m_CurrPage - 1);
    }

    public void PageDown()
    {
        if (m_CurrPage != lastPage) SetCurrPage(m_CurrPage + 1);
    }

    // Only the press and the last move count; the release point is never compared.
    private void OnSwipe(byte type, Vector2 pos, int index)
    {
        switch (type)
        {
            case UITouch.kPress:
                m_PressPos = pos;
                break;
            case UITouch.kMove:
                m_TargetPos = pos;
                break;
            case UITouch.kRelease:
                // A drag to the left, say from x 500 to 300, turns to the next page, one to the
                // right to the page before; equal values do nothing.
                if (m_PressPos.x > m_TargetPos.x) PageDown();
                else if (m_PressPos.x < m_TargetPos.x) PageUp();
                break;
        }
    }
}
