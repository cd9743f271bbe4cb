/*
 * Draws the account-level page from the state in AccountLvlDataCenter and sends claims back
 * through it. OnShow registers the listeners and requests the claim state; the reply's event
 * rebuilds the list in UpdateRewardList, and the list calls SetCell for its cards. Drawing the
 * card at getRewardIndex also selects it, which fills the detail area and sets the claim button. A
 * claim changes nothing on screen until its reply raises GetAccountLvlReward, whereupon
 * ChangeIconState updates the card and AutoSelNext moves on. The selection lives in
 * m_CurrentSelID, the level to claim, and m_CurrentSel, the highlighted frame.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The account-level page ("account_view"): level cards, the selected level's rewards and the claim button.</summary>
public sealed class AccountLvlView : UIView
{
    /// <summary>
    /// The values are element indexes within the panel and must match its layout. ShowReward
    /// computes further indexes for the reward slots, and the cards use a numbering of their own.
    /// </summary>
    public enum ElemIndex
    {
        m_Back = 3,
        m_ShowPosRoot = 6,
        m_AttrRoot = 7,
        m_ShowAttrTxt = 10,
        m_CurrentLvlRewardTxt = 25,
        m_GoToIcon = 31,
        m_ExpBar = 32,
        m_IconGet = 34,
        m_IconGetTxt = 35,
        m_AccountLvlList = 36,
        m_CurrentLvlTxt = 38,
        m_ExpRate = 39,
        m_HadGet = 40,
        m_HadGetTxt = 41,
        m_FxRawImg = 42,
    }

    public const string kCellName = "account_list_item";
    /// <summary>
    /// The detail shows at most three items beside the attribute block, or four when the level has
    /// no attributes.
    /// </summary>
    public const int k_ShowRewardCountHasAttr = 3;
    public const int k_ShowRewardCountWithoutAttr = 4;
    public const uint kClaimedNotice = 1005029;
    public const uint kFx = 32003;
    /// <summary>
    /// Width of a card with two reward groups; m_NormalSize is for one group or none. The heights
    /// are equal.
    /// </summary>
    private static readonly Vector2 m_EnlargeSize = new(496.8f, 292f);
    private static readonly Vector2 m_NormalSize = new(276f, 292f);

    private UIElement? m_ShowPosRoot;
    private UIElement? m_AttrRoot;
    private UITMPText? m_ShowAttrTxt;
    private UITMPText? m_CurrentLvlRewardTxt;
    private UIBloodBar? m_ExpBar;
    private UIImage? m_IconGet;
    private UITMPText? m_IconGetTxt;
    private UIScroll? m_AccountLvlList;
    private UITMPText? m_CurrentLvlTxt;
    private UITMPText? m_ExpRate;
    private UIElement? m_HadGet;
    private UITMPText? m_HadGetTxt;
    private UIRawImage? m_FxRawImg;

    /// <summary>
    /// Card widths and heights handed to InitList; index 0 belongs to position 1.
    /// </summary>
    private float[]? dynaListSizeXArr;
    private float[]? dynaListSizeYArr;
    /// <summary>
    /// The level GetRewardFunc claims; 0 means none is selected.
    /// </summary>
    private uint m_CurrentSelID;
    /// <summary>
    /// Frame of the selected card, kept so that the next selection can switch it off.
    /// </summary>
    private UIElement? m_CurrentSel;

    private readonly Action m_OnExp;
    private readonly Action m_ChangeIconState;
    private readonly Action m_UpdateRewardList;
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;
    private readonly UITrigger.TriggerResponse m_ClickListFunc;

    public AccountLvlView(string name) : base(name, EnumPanelGrade.Second)
    {
        // Each method group becomes a delegate once here, so every OnShow passes the same
        // instances.
        m_OnExp = DrawExp;
        m_ChangeIconState = ChangeIconState;
        m_UpdateRewardList = UpdateRewardList;
        m_UpdataAction = UpdataAction;
        m_ClickAction = ClickAction;
        m_ClickListFunc = ClickListFunc;
    }

    public uint currentSelID => m_CurrentSelID;

    private static AccountLvlDataCenter acc => AccountLvlDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_ShowPosRoot = pnl.GetUIElem((int)ElemIndex.m_ShowPosRoot);
        m_AttrRoot = pnl.GetUIElem((int)ElemIndex.m_AttrRoot);
        m_ShowAttrTxt = pnl.GetUITMPText((int)ElemIndex.m_ShowAttrTxt);
        m_CurrentLvlRewardTxt = pnl.GetUITMPText((int)ElemIndex.m_CurrentLvlRewardTxt);
        m_ExpBar = pnl.GetUIBlood((int)ElemIndex.m_ExpBar);
        m_ExpBar?.CloneMat("exp");
        m_IconGet = pnl.GetUIImage((int)ElemIndex.m_IconGet);
        m_IconGetTxt = pnl.GetUITMPText((int)ElemIndex.m_IconGetTxt);
        m_AccountLvlList = pnl.GetUIScroll((int)ElemIndex.m_AccountLvlList);
        m_CurrentLvlTxt = pnl.GetUITMPText((int)ElemIndex.m_CurrentLvlTxt);
        m_ExpRate = pnl.GetUITMPText((int)ElemIndex.m_ExpRate);
        m_HadGet = pnl.GetUIElem((int)ElemIndex.m_HadGet);
        m_HadGetTxt = pnl.GetUITMPText((int)ElemIndex.m_HadGetTxt);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.m_FxRawImg);
    }

    // Recycling clears the triggers, so they are added at every load (adding replaces).
    private void BindTriggers(UIPanel pnl)
    {
        const byte mask = UITouch.kList;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, mask, (int)ElemIndex.m_AccountLvlList, m_ClickListFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, mask, (int)ElemIndex.m_Back, OnClick(BackFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, mask, (int)ElemIndex.m_GoToIcon, OnClick(GoToFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, mask, (int)ElemIndex.m_IconGet, OnClick(GetRewardFunc));
    }

    /// <summary>
    /// The buttons share the list's touch mask, so this wrapper runs the action for ClickInside
    /// alone and drops other touch types.
    /// </summary>
    private static UITrigger.TriggerResponse OnClick(Action action) => (type, _, _) =>
    {
        if (type == (byte)UITrigger.MonitoredType.ClickInside) action();
    };

    protected override void OnShow()
    {
        BindTriggers(panel!);
        // The listeners are registered before the request goes out, so its reply cannot arrive
        // unheard.
        Listen(MsgEnum.UpdateAccountLvlExp, m_OnExp);
        Listen(MsgEnum.GetAccountLvlReward, m_ChangeIconState);
        Listen(MsgEnum.UpdateAllLvlReward, m_UpdateRewardList);
        acc.ReqAccountLvl();
        m_FxRawImg?.SetFx(kFx);
        // Level and experience are drawn at once from the values already held; the cards wait for
        // the reply.
        DrawExp();
        m_CurrentSelID = acc.canGetRewardLvlID;
        AudioMgr.instance.Play(2);
    }

    protected override void OnStop()
    {
        m_FxRawImg?.RecycleFx();
        // UpdateRewardList builds new size arrays at the next reply, and dropping the frame keeps
        // a later selection from touching a card of this showing.
        dynaListSizeXArr = null;
        dynaListSizeYArr = null;
        m_CurrentSel = null;
    }

    private void DrawExp()
    {
        var a = acc;
        uint? need = a.GetNeedExp(a.accountLvl);
        m_CurrentLvlTxt?.SetText(string.Format(CultureInfo.InvariantCulture, "等级{0}", a.accountLvl));
        // A missing need is shown as 0, as in "50/0", and the bar then keeps its former fill
        // because GetExpRate returns null.
        m_ExpRate?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a.exp, need ?? 0));
        var rate = a.GetExpRate(need);
        if (rate != null) m_ExpBar?.SetCurrentPercent(rate.Value);
    }

    private static bool IsWide(uint level)
    {
        var a = acc;
        int attrs = a.accountLvlAttrDict.TryGetValue(level, out var at) ? at.Length : 0;
        int items = a.accountLvlItemDict.TryGetValue(level, out var it) ? it.Length : 0;
        // The attribute block counts as one group, so one item beside it makes two; without
        // attributes it takes two items. SetCell fills its groups by the same rule, so the two
        // must change together.
        return attrs > 0 ? items >= 1 : items >= 2;
    }

    private void UpdateRewardList()
    {
        if (m_AccountLvlList == null) return;
        var a = acc;
        // Provisional selection: drawing the card at getRewardIndex replaces it through
        // ShowCurrentReward.
        m_CurrentSelID = a.canGetRewardLvlID;
        int n = a.accountIdList.Count;
        var names = new string[n];
        dynaListSizeXArr = new float[n];
        dynaListSizeYArr = new float[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = kCellName;
            dynaListSizeXArr[i] = IsWide(a.accountIdList[i]) ? m_EnlargeSize.x : m_NormalSize.x;
            dynaListSizeYArr[i] = m_NormalSize.y;
        }
        // The last argument is the position that SetCell compares with when it decides which card
        // to select.
        m_AccountLvlList.InitList(names, dynaListSizeXArr, dynaListSizeYArr, m_UpdataAction, m_ClickAction, a.getRewardIndex);
    }

    // The list's fill action: draws the card of a position.
    private void UpdataAction(int position, UICell card) => SetCell(position, card);

    private void SetCell(int position, UICell card)
    {
        var a = acc;
        if (position < 1 || position > a.accountIdList.Count) return;
        uint level = a.accountIdList[position - 1];
        var frame = card.GetUIElem(12);
        // The card may still be highlighted from an earlier drawing; ShowCurrentReward switches
        // the frame on again if this card is selected below.
        frame?.SetActive(false);

        var lockImg = card.GetUIElem(9);
        var state = card.GetUIImage(1);
        int lockState = a.GetLockState(level);
        // A level not attained shows the lock, a claimable one the claim icon, and a claimed one
        // neither.
        if (lockState < 0)
        {
            lockImg?.SetActive(true);
            state?.SetActive(false);
        }
        else
        {
            lockImg?.SetActive(false);
            state?.SetActive(lockState == 1);
            if (lockState == 1) state?.SetSprite(AccountLvlDataCenter.kCanGetReward);
        }

        var attrs = a.accountLvlAttrDict.GetValueOrDefault(level) ?? Array.Empty<AttrData>();
        var items = a.accountLvlItemDict.GetValueOrDefault(level) ?? Array.Empty<ItemData>();
        var firstGroup = card.GetUIElem(4);
        var secondGroup = card.GetUIElem(6);
        // A card has room for two groups. Attributes take one and leave the second group for the
        // first item, so a level with attributes and three items shows just items[0] here and the
        // rest in the detail.
        if (attrs.Length > 0)
        {
            card.GetUIElem(2)?.SetActive(true);
            card.GetUITMPText(3)?.SetText(AttrDataCenter.instance.ProcessAttrDataArr(attrs));
            firstGroup?.SetActive(false);
            // The length test guards the index, and DrawItem's result hides the group when the
            // item has no row.
            secondGroup?.SetActive(items.Length > 0 && DrawItem(card, 6, 8, items[0]));
        }
        else
        {
            card.GetUIElem(2)?.SetActive(false);
            firstGroup?.SetActive(items.Length > 0 && DrawItem(card, 4, 5, items[0]));
            secondGroup?.SetActive(items.Length > 1 && DrawItem(card, 6, 8, items[1]));
        }

        // The frame gets the card's size too, since ClickAction tests clicks against the frame's
        // rectangle.
        var size = IsWide(level) ? m_EnlargeSize : m_NormalSize;
        card.GetUIElem(0)?.SetSize(size);
        lockImg?.SetSize(size);
        frame?.SetSize(size);
        card.GetUITMPText(13)?.SetText(string.Format(CultureInfo.InvariantCulture, "等级{0}", level));

        // Selecting while drawing fills the detail without a click; it comes last, after the frame
        // has been switched off and sized.
        if (position == a.getRewardIndex)
        {
            ShowCurrentReward(level, frame);
            ShowCurrentState(level);
        }
    }

    // An item without its Item row keeps its group hidden.
    private static bool DrawItem(UICell card, int iconIdx, int countIdx, ItemData item)
    {
        var row = ExcelDataManager.instance.GetExcelData<Item>("Item", item.itemID, true);
        if (row == null) return false;
        card.GetUIImage(iconIdx)?.SetSprite(row.Icon);
        card.GetUITMPText(countIdx)?.SetText(item.itemCount.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private void ShowCurrentReward(uint level, UIElement? frame)
    {
        var a = acc;
        // The highest valid level is Count + 1 because the list leaves out level 1: nine entries
        // allow levels up to 10.
        if (a.accountIdList.Count < level - 1 || level == 0)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "index :{0} + Count:{1}", level, a.accountIdList.Count));
            return;
        }

        m_CurrentSelID = level;
        m_CurrentLvlRewardTxt?.SetText(string.Format(CultureInfo.InvariantCulture, "等级{0}奖励", level));
        // Level 1 has no rewards in the table, so the detail keeps what it showed.
        if (level > 1)
        {
            var attrs = a.accountLvlAttrDict.GetValueOrDefault(level) ?? Array.Empty<AttrData>();
            var items = a.accountLvlItemDict.GetValueOrDefault(level) ?? Array.Empty<ItemData>();
            int slots;
            float? x;
            if (attrs.Length > 0)
            {
                m_ShowAttrTxt?.SetText(AttrDataCenter.instance.ProcessAttrDataArr(attrs));
                m_AttrRoot?.SetActive(true);
                slots = k_ShowRewardCountHasAttr;
                // Two items give index 2, x = -324; four or more items stay at index 3, the last
                // entry.
                x = a.hasAttrPosXArr[Math.Min(3, items.Length)];
            }
            else
            {
                m_AttrRoot?.SetActive(false);
                slots = k_ShowRewardCountWithoutAttr;
                // Without items there is no row position: the detail keeps its x.
                x = items.Length > 0 ? a.withoutAttrPosXArr[Math.Min(4, items.Length) - 1] : null;
            }

            if (x != null && m_ShowPosRoot != null)
            {
                var t = m_ShowPosRoot.transform;
                var p = t.localPosition;
                // Only x follows the item count; y is kept and z is set to 0.
                t.localPosition = new Vector3(x.Value, p.y, 0f);
            }
            ShowReward(items, slots);
        }

        // Off before on: when the same card is selected again, both lines act on one frame and it
        // must end up lit.
        m_CurrentSel?.SetActive(false);
        m_CurrentSel = frame;
        m_CurrentSel?.SetActive(true);
    }

    private void ShowReward(ItemData[] items, int slots)
    {
        var p = panel;
        if (p == null) return;
        // The loop visits all four slots even when fewer are allowed, so that slots left over from
        // the previous level are hidden. Slot k has its root at 11 + 5k, which is 16 for k = 1.
        for (int k = 0; k < k_ShowRewardCountWithoutAttr; k++)
        {
            var root = p.GetUIElem(11 + 5 * k);
            Item? row = k < slots && k < items.Length
                ? ExcelDataManager.instance.GetExcelData<Item>("Item", items[k].itemID, true)
                : null;
            root?.SetActive(row != null);
            if (row == null) continue;
            p.GetUIImage(13 + 5 * k)?.SetSprite(row.Icon);
            p.GetUITMPText(14 + 5 * k)?.SetText(items[k].itemCount.ToString(CultureInfo.InvariantCulture));
            p.GetUITMPText(15 + 5 * k)?.SetText(row.Name);
        }
    }

    private void ShowCurrentState(uint level)
    {
        // Each case sets both the claim button and the claimed mark, so nothing of the previously
        // selected level remains visible.
        switch (acc.GetLockState(level))
        {
            case 0:
                m_IconGet?.SetActive(false);
                m_HadGet?.SetActive(true);
                m_HadGetTxt?.SetText("已领取");
                break;
            case 1:
                m_HadGet?.SetActive(false);
                m_IconGetTxt?.SetText("领取");
                m_IconGet?.SetActive(true);
                break;
            default:
                m_IconGet?.SetActive(false);
                m_HadGet?.SetActive(false);
                break;
        }
    }

    private void Select(uint level, UICell card)
    {
        ShowCurrentReward(level, card.GetUIElem(12));
        ShowCurrentState(level);
    }

    // ---- Buttons ----

    private void GetRewardFunc()
    {
        uint level = m_CurrentSelID;
        int state = acc.GetLockState(level);
        // Without a selection, or for a level not attained, the click does nothing.
        if (level == 0 || state < 0) return;
        // A claimed level is answered locally with a notice; only a claimable one reaches the
        // server.
        if (state == 0) ShootTextDataCenter.instance.ShowSystemText(kClaimedNotice);
        else acc.ReqGetLvlReward(level);
    }

    private void BackFunc()
    {
        GameUI.instance.Close(name);
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
    }

    /// <summary>
    /// Touches go on unfiltered, unlike those of the buttons, because dragging needs more than
    /// clicks.
    /// </summary>
    private void ClickListFunc(byte type, Vector2 pos, int index) => m_AccountLvlList?.OnDragTouch(type, pos);

    private void GoToFunc()
    {
        if (m_AccountLvlList == null) return;
        uint lvl = acc.accountLvl;
        // Position lvl - 1 is the card of the current level: at level 5 the list starts at
        // position 4. Levels up to 2 use position 1, the lowest valid one.
        int position = lvl <= 2 ? 1 : (int)lvl - 1;
        m_AccountLvlList.StartAt(position);
        // The selection goes to the next level, the one being worked towards. If its card is not
        // on screen, as at the top level, the selection stays as it was.
        SelectOnScreen(lvl + 1);
    }

    private bool SelectOnScreen(uint level)
    {
        if (m_AccountLvlList == null) return false;
        var ids = acc.accountIdList;
        foreach (var cell in m_AccountLvlList.GetCellData())
        {
            int pos = cell.index;
            // Entries without a card or with a position outside the list are skipped before ids is
            // indexed. A false result tells the caller that the level is not on screen.
            if (cell.uicell == null || pos < 1 || pos > ids.Count || ids[pos - 1] != level) continue;
            Select(level, cell.uicell);
            return true;
        }
        return false;
    }

    private void ClickAction(int position, UICell card, Vector2 point)
    {
        var ids = acc.accountIdList;
        if (position < 1 || position > ids.Count) return;
        var frame = card.GetUIElem(12);
        // The frame is used for its rectangle whether or not it is lit; points outside it select
        // nothing.
        if (frame == null || !frame.uiRect.Contains(point)) return;
        AudioMgr.instance.Play(1001);
        Select(ids[position - 1], card);
    }

    private void ChangeIconState()
    {
        if (m_AccountLvlList == null) return;
        var a = acc;
        var ids = a.accountIdList;
        foreach (var cell in m_AccountLvlList.GetCellData())
        {
            int pos = cell.index;
            // hasGetLvl was set before the event, so this finds the card of the level just
            // claimed. If that card is off screen, nothing is redrawn here.
            if (cell.uicell == null || pos < 1 || pos > ids.Count || ids[pos - 1] != a.hasGetLvl) continue;
            cell.uicell.GetUIElem(1)?.SetActive(false);
            ShowCurrentState(a.hasGetLvl);
        }

        // This runs after the claimed state is drawn: if another level is claimable its selection
        // replaces that state, otherwise the claimed mark stays.
        AutoSelNext();
    }

    // The next claimable level: its card on screen, or the list moved to it.
    private void AutoSelNext()
    {
        if (m_AccountLvlList == null) return;
        // GetAutoSelLvl searches again and also moves getRewardIndex, the position SetCell selects
        // when it draws a card.
        uint next = acc.GetAutoSelLvl();
        if (next == 0) return;
        if (SelectOnScreen(next)) return;
        // The position is one below the level, so level 5 starts the list at 4. The second attempt
        // finds the card only if the list has placed it by then.
        m_AccountLvlList.StartAt(Math.Max(1, (int)next - 1));
        SelectOnScreen(next);
    }
}
