/*
 * Draws the difficulties on one list and the rewards of the selected one on another. OnShow picks
 * the selection first, then builds both lists from the ids and the record in DailyBoxDataCenter. A
 * tap on a difficulty moves the selection mark and rebuilds the rewards, which are found through
 * the DailyBox row and its RewardInside row. Two things are shared between callbacks: m_SelDiff
 * with m_SelMark for the selection, and m_Show for the reward cells. Cell indexes start at 1.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The daily box page ("daily_box_view"): the difficulties and the rewards of the selected one.</summary>
public sealed class DailyBoxView : UIView
{
    public const string kTypeCell = "daily_box_item";
    public const string kRewardCell = "daily_box_reward_item";
    public const float kTypeCellWidth = 368f;
    public const float kTypeCellHeight = 86f;
    private const int kBg = 0;
    private const int kCloseBtn = 2;
    private const int kTypeList = 8;
    private const int kRewardList = 9;
    private const int kDesc = 12;
    private const uint kDescText = 1026004;
    private const uint kNoDiffText = 1026002;
    private const uint kTodayText = 1026001;

    private UIScroll? m_TypeList;
    private UIScroll? m_RewardList;
    private uint m_SelDiff;
    /// <summary>
    /// The mark element of the cell now shown as selected, or null when no such cell is known. It
    /// must follow m_SelDiff, since a tap switches off only this element.
    /// </summary>
    private UIElement? m_SelMark;
    /// <summary>
    /// Item ids and amounts in turn, flattened: cell j owns entries 2j-2 and 2j-1.
    /// </summary>
    private uint[] m_Show = Array.Empty<uint>();
    private readonly Action m_OnUpdate;
    private readonly Action<int, UICell> m_InitTypeCell;
    private readonly Action<int, UICell, Vector2> m_TypeClickAction;
    private readonly Action<int, UICell> m_InitRewardCell;
    private readonly Action<int, UICell, Vector2> m_RewardClickAction;

    public DailyBoxView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnUpdate = OnUpdateDailyBoxInfo;
        m_InitTypeCell = InitTypeCell;
        m_TypeClickAction = TypeClickAction;
        m_InitRewardCell = InitRewardCell;
        m_RewardClickAction = RewardClickAction;
    }

    public uint selDiff => m_SelDiff;

    private static DailyBoxDataCenter center => DailyBoxDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_TypeList = pnl.GetUIScroll(kTypeList);
        m_RewardList = pnl.GetUIScroll(kRewardList);
    }

    // Recycling clears the triggers, so they are added at every load (adding replaces).
    private void BindTriggers(UIPanel pnl)
    {
        const byte listMask = UITouch.kList;
        // The handler reads the list field at the time of the touch and passes the drag on; taps
        // on cells arrive through the click action given to InitList.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, listMask, kTypeList, (t, p, _) => m_TypeList?.OnDragTouch(t, p));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, listMask, kRewardList, (t, p, _) => m_RewardList?.OnDragTouch(t, p));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, (byte)UITrigger.MonitoredType.ClickInside, kCloseBtn, (t, _, _) =>
        {
            if (t == (byte)UITrigger.MonitoredType.ClickInside) GameUI.instance.Close(name);
        });
        // An empty handler: a click on the background does nothing and does not close the page.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, kBg, static (_, _, _) => { });
    }

    protected override void OnShow()
    {
        var p = panel!;
        BindTriggers(p);
        Listen(MsgEnum.UpdateDailyBoxInfo, m_OnUpdate);
        p.GetUITMPText(kDesc)?.SetText(kDescText);

        var c = center;
        var ids = c.dailyBoxIdList;
        uint today = c.dailyBoxData.todayDiff;
        // Set before the lists are built, because the type cells compare their id with it and the
        // rewards are looked up by it. Today's difficulty wins; with today 0 and ids 4, 7 the
        // selection is 4, and with no ids it is 0.
        m_SelDiff = today != 0 ? today : (ids.Count > 0 ? ids[0] : 0);
        m_SelMark = null;

        if (m_TypeList != null)
        {
            var names = new string[ids.Count];
            var sx = new float[ids.Count];
            var sy = new float[ids.Count];
            Array.Fill(names, kTypeCell);
            Array.Fill(sx, kTypeCellWidth);
            Array.Fill(sy, kTypeCellHeight);
            int pos = ids.IndexOf(today);
            int start = pos < 0 ? 1 : pos;
            m_TypeList.InitList(names, sx, sy, m_InitTypeCell, m_TypeClickAction, start);
        }

        BuildRewardList();
    }

    public override void Close()
    {
        // Forgets the mark so that no cell element is kept past the closing of the page.
        m_SelMark = null;
        base.Close();
    }

    // The page draws once at open; the push only keeps it listening.
    private void OnUpdateDailyBoxInfo() { }

    private void InitTypeCell(int i, UICell cell)
    {
        var c = center;
        if (i < 1 || i > c.dailyBoxIdList.Count) return;
        uint id = c.dailyBoxIdList[i - 1];
        uint today = c.dailyBoxData.todayDiff;
        var nameTxt = cell.GetUITMPText(6);
        if (id == 0) nameTxt?.SetText(kNoDiffText);
        else nameTxt?.SetText(DailyBoxDataCenter.GetDiffName(id));

        // A difficulty of 0 means none is set, so an entry with id 0 is not marked as today's even
        // when todayDiff is 0 too.
        bool isToday = id != 0 && id == today;
        cell.GetUIElem(4)?.SetActive(isToday);
        var todayTxt = cell.GetUITMPText(5);
        todayTxt?.SetActive(isToday);
        if (isToday) todayTxt?.SetText(kTodayText);
        cell.GetUIImage(0)?.SetAlpha(isToday ? 0.3f : 0.1f);

        var mark = cell.GetUIElem(1);
        bool selected = id == m_SelDiff;
        mark?.SetActive(selected);
        // Cells can be filled again for another entry. If the element held as the mark now belongs
        // to an unselected entry, the reference is dropped, so that a later tap does not act on
        // it.
        if (selected) m_SelMark = mark;
        else if (ReferenceEquals(m_SelMark, mark)) m_SelMark = null;
    }

    private void TypeClickAction(int i, UICell cell, Vector2 pos)
    {
        var c = center;
        if (i < 1 || i > c.dailyBoxIdList.Count) return;
        // The old mark goes off before the new one goes on; in this order a tap on the already
        // selected cell leaves it lit.
        m_SelMark?.SetActive(false);
        m_SelMark = cell.GetUIElem(1);
        m_SelMark?.SetActive(true);
        m_SelDiff = c.dailyBoxIdList[i - 1];
        BuildRewardList();
    }

    private void BuildRewardList()
    {
        if (m_RewardList == null) return;
        var box = ExcelDataManager.instance.GetExcelData<DailyBox>("DailyBox", m_SelDiff, true);
        // A Reward of 0 means the difficulty has no reward row, so the lookup is skipped.
        if (box == null || box.Reward == 0) return;
        var reward = ExcelDataManager.instance.GetExcelData<RewardInside>("RewardInside", box.Reward, true);
        if (reward == null) return;
        m_Show = reward.Show.ToArray();
        // Two entries make one cell. The division rounds down, so 6 entries give 3 cells and 5
        // give 2, leaving an unpaired last entry out.
        var names = new string[m_Show.Length / 2];
        Array.Fill(names, kRewardCell);
        m_RewardList.InitList(names, m_InitRewardCell, m_RewardClickAction, 1);
    }

    private void InitRewardCell(int j, UICell cell)
    {
        // Guards both reads below: for j = 2 they are entries 2 and 3, which need a length of at
        // least 4.
        if (j < 1 || 2 * j > m_Show.Length) return;
        uint itemId = m_Show[2 * j - 2];
        uint count = m_Show[2 * j - 1];
        var item = ExcelDataManager.instance.GetExcelData<Item>("Item", itemId, true);
        var frame = cell.GetUIImage(0);
        var icon = cell.GetUIImage(1);
        // Without its row the slot stays hidden rather than showing an earlier entry.
        frame?.SetActive(item != null);
        if (item == null) return;
        icon?.SetSprite(item.Icon);
        var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true);
        // Without a quality row the frame keeps its present sprite, and the amount is still
        // written.
        if (quality != null) frame?.SetSprite(quality.TreasureFrame);
        cell.GetUITMPText(2)?.SetText(count.ToString(CultureInfo.InvariantCulture));
    }

    private void RewardClickAction(int j, UICell cell, Vector2 pos)
    {
        if (j < 1 || 2 * j > m_Show.Length) return;
        var frame = cell.GetUIElem(0);
        // A slot whose item row is missing has its frame hidden, so a tap there opens no tip;
        // neither does one outside the frame.
        if (frame == null || !frame.gameObject.activeInHierarchy || !frame.uiRect.Contains(pos)) return;
        GoodInfoHandle.instance.ShowGoodTip(unchecked((int)m_Show[2 * j - 2]), frame.gameObject);
    }
}
