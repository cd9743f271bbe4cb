/*
 * Shows one level bracket's ranking and the player's own record through a chain of requests and
 * messages. OnShow subscribes, builds the bracket list and asks for bracket 1; the reply makes
 * RankListDataCenter dispatch a message that runs SetCurrList. That fills the rows and asks for
 * the player's record, whose reply runs SetPersonalArea. Clicking another bracket starts the chain
 * again, and an empty ranking ends it before the record is requested. List positions passed to the
 * cell actions count from 1.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>The ranking screen ("rank_diff_view"), over the lobby: one bracket's best runs and the player's own record.</summary>
public sealed class RankDiffView : UIView
{
    public const string kTypeCell = "rank_type_item";
    public const string kRankCell = "rank_diff_item";
    public const float kChosenAlpha = 0.3137255f;
    public const float kOtherAlpha = 0.11764706f;
    public const int kMaxBoss = 5;
    private const int kBackdrop = 0, kClose1 = 1, kClose2 = 2;

    /// <summary>
    /// BossSlots reaches the personal boss elements by arithmetic from personal_boss_1, so icon and
    /// time must keep alternating without gaps from 14 to 23.
    /// </summary>
    public enum ElemIndex
    {
        type_list = 4,
        personal_area = 10,
        personal_name = 11,
        personal_rank = 12,
        personal_diff = 13,
        personal_boss_1 = 14,
        personal_time_1 = 15,
        personal_boss_2 = 16,
        personal_time_2 = 17,
        personal_boss_3 = 18,
        personal_time_3 = 19,
        personal_boss_4 = 20,
        personal_time_4 = 21,
        personal_boss_5 = 22,
        personal_time_5 = 23,
        personal_time_sum = 24,
        rank_list = 25,
        none_area = 26,
    }

    private UIScroll? m_TypeList;
    private UIScroll? m_RankListScroll;
    private UIElement? m_NoneArea;
    private UIElement? m_PersonalArea;
    /// <summary>
    /// The chosen bracket, counted from 1. The same number is the list position, the key into
    /// diffRankDict and the type sent to the server, so the table's ids have to run 1, 2, 3 and so
    /// on.
    /// </summary>
    private int m_CurrIndex;
    /// <summary>
    /// The image highlighted last, kept so that the next click can dim it.
    /// </summary>
    private UIImage? m_CurrType;
    /// <summary>
    /// After SetCurrList this is the data centre's own list, not a copy: a new reply or a logout
    /// empties it in place, even while old cells are still shown.
    /// </summary>
    private List<PDupRank> m_RankListData = new();
    /// <summary>
    /// Working list of the icons visible in the row being filled; BossSlots empties it for each
    /// row.
    /// </summary>
    private readonly List<UIElement> m_BossIcon = new();
    private string m_LvRangeText = "";
    private readonly Action m_SetCurrList;
    private readonly Action m_SetPersonalArea;
    private readonly Action<int, UICell> m_TypeUpdateAction;
    private readonly Action<int, UICell, Vector2> m_TypeClickAction;
    private readonly Action<int, UICell> m_RankUpdateAction;
    private readonly UITrigger.TriggerResponse m_CloseFunc;

    public RankDiffView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_SetCurrList = SetCurrList;
        m_SetPersonalArea = SetPersonalArea;
        m_TypeUpdateAction = TypeUpdateAction;
        m_TypeClickAction = TypeClickAction;
        m_RankUpdateAction = RankUpdateAction;
        m_CloseFunc = CloseFunc;
    }

    public int currIndex => m_CurrIndex;

    private static RankListDataCenter center => RankListDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_TypeList = pnl.GetUIScroll((int)ElemIndex.type_list);
        m_RankListScroll = pnl.GetUIScroll((int)ElemIndex.rank_list);
        m_NoneArea = pnl.GetUIElem((int)ElemIndex.none_area);
        m_PersonalArea = pnl.GetUIElem((int)ElemIndex.personal_area);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        // Both subscriptions come before the request at the end, so its reply finds a listener.
        Listen(MsgEnum.UpdateDiffRankInfo, m_SetCurrList);
        Listen(MsgEnum.UpdateSelfBestRecord, m_SetPersonalArea);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kClose1, m_CloseFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kClose2, m_CloseFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.type_list, (t, p, _) => m_TypeList?.OnDragTouch(t, p));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.rank_list, (t, p, _) => m_RankListScroll?.OnDragTouch(t, p));
        // Resets the choice to bracket 1, which must agree with the bracket requested below.
        InitView(pnl);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kBackdrop, UITouch.swallow);
        center.GetRankInformationReq(1);
    }

    // Either close button; the lobby beneath is already open.
    private void CloseFunc(byte type, Vector2 pos, int index)
    {
        if (type == UITouch.kClick) Close();
    }

    private void InitView(UIPanel pnl)
    {
        m_BossIcon.Clear();
        m_CurrIndex = 1;
        m_CurrType = null;
        SetTypeList();
        m_LvRangeText = ExcelDataManager.instance.GetText(1029003);
        pnl.GetUITMPText(3)?.SetText(1029002);
        // Pairs text elements 5 to 9 with text ids 1029004 to 1029008; i = 2 puts 1029006 into
        // element 7.
        for (int i = 0; i < 5; i++) pnl.GetUITMPText(5 + i)?.SetText((uint)(1029004 + i));
        pnl.GetUITMPText(27)?.SetText(1029009);
    }

    // ---- Brackets ----

    private void SetTypeList()
    {
        int n = center.diffRankDict.Count;
        if (n == 0 || m_TypeList == null) return;
        var names = new string[n];
        // Each row uses the same cell, so the array's length is what tells the scroll how many
        // brackets to show.
        Array.Fill(names, kTypeCell);
        m_TypeList.InitList(names, m_TypeUpdateAction, m_TypeClickAction, 1);
    }

    private void TypeUpdateAction(int k, UICell cell)
    {
        var img = cell.GetUIImage(0);
        // Highlighting comes before the row lookup, so the chosen cell is marked and remembered
        // even when its table row is missing.
        if (k == m_CurrIndex)
        {
            img?.SetAlpha(kChosenAlpha);
            m_CurrType = img;
        }
        if (!center.diffRankDict.TryGetValue((uint)k, out var row))
        {
            CDebug.LogError("[Rank] no RankingList row " + k.ToString(CultureInfo.InvariantCulture));
            return;
        }
        cell.GetUITMPText(3)?.SetText(row.Name);
        cell.GetUITMPText(4)?.SetText(RangeText(row));
    }

    private string RangeText(RankingList row) => TextFormatter.Format(m_LvRangeText, row.LowerLimit, row.TopLimit);

    private void TypeClickAction(int k, UICell cell, Vector2 pos)
    {
        // Clicking the bracket already shown sends no second request.
        if (k == m_CurrIndex || cell == null) return;
        m_CurrIndex = k;
        var img = cell.GetUIImage(0);
        img?.SetAlpha(kChosenAlpha);
        // When the remembered image is the very one just highlighted, dimming it would undo the
        // line above.
        if (!ReferenceEquals(m_CurrType, img)) m_CurrType?.SetAlpha(kOtherAlpha);
        m_CurrType = img;
        // The record stays hidden until its reply arrives, and remains hidden if the new bracket
        // turns out to be empty.
        m_PersonalArea?.SetActive(false);
        center.GetRankInformationReq(k);
    }

    // ---- List ----

    private void SetCurrList()
    {
        // The message can arrive when the view has no panel to draw on.
        if (panel == null) return;
        m_RankListScroll?.CleanAllCell();
        m_RankListData = center.rankList;
        if (m_RankListData.Count == 0)
        {
            m_NoneArea?.SetActive(true);
            return;
        }
        m_NoneArea?.SetActive(false);
        var names = new string[m_RankListData.Count];
        Array.Fill(names, kRankCell);
        m_RankListScroll?.InitList(names, m_RankUpdateAction, null, 1);
        // Asked for only once the list is held, because SetPersonalArea looks up the player's
        // place in it.
        center.GetSelfBestRecordReq();
    }

    // The replies reported the dungeons the table lacks.
    private static string DupName(long dupId)
    {
        // Checked before the cast, since a negative or oversized id would wrap round to some other
        // row's number.
        if (dupId < 0 || dupId > uint.MaxValue) return "";
        return ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", (uint)dupId, false)?.Name ?? "";
    }

    /// <summary>
    /// Whole seconds, with the rest cut off: 65999 ms shows as "65s".
    /// </summary>
    private static string Seconds(long ms) => (ms / 1000).ToString(CultureInfo.InvariantCulture) + "s";

    private void RankUpdateAction(int k, UICell cell)
    {
        // The list is shared with the data centre and may have shrunk since the cells were laid
        // out, so the position is checked before k - 1 is used as an index.
        if (k < 1 || k > m_RankListData.Count) return;
        var e = m_RankListData[k - 1];
        cell.GetUITMPText(1)?.SetText(e.name ?? "");
        cell.GetUITMPText(3)?.SetText(k.ToString(CultureInfo.InvariantCulture));
        cell.GetUITMPText(4)?.SetText(DupName(e.dupId));
        // Starting at 5, the icons are elements 5, 7, 9, 11 and 13 and the times 6 to 14, which
        // leaves 15 for the total.
        BossSlots(cell, e, 5);
        cell.GetUITMPText(15)?.SetText(Seconds(e.bossKillAllTime));
    }

    // Boss slot j: icon first + 2j, time first + 1 + 2j; at most five are shown.
    private void BossSlots(UIPanel pnl, PDupRank e, int first)
    {
        m_BossIcon.Clear();
        var times = e.eachBossKillTime;
        // A record without boss times counts as zero, which hides all five icons.
        int count = times?.Count ?? 0;
        for (int j = 0; j < kMaxBoss; j++)
        {
            var icon = pnl.GetUIElem(first + 2 * j);
            if (j < count)
            {
                icon?.SetActive(true);
                pnl.GetUITMPText(first + 1 + 2 * j)?.SetText(Seconds(times![j]));
                if (icon != null) m_BossIcon.Add(icon);
            }
            else
            {
                icon?.SetActive(false);
            }
        }
        SortBossIcon();
    }

    /// <summary>
    /// Centres the visible icons in a width of 540 at 90 apiece and leaves their height alone. Two
    /// icons start at (540 - 180) / 2 = 180 and stand at 180 and 270; five stand at 45 up to 405.
    /// </summary>
    private void SortBossIcon()
    {
        int n = m_BossIcon.Count;
        for (int i = 0; i < n; i++)
        {
            var icon = m_BossIcon[i];
            var y = icon.rectTransform?.anchoredPosition.y ?? 0f;
            icon.SetAnchoredPos((540f - 90f * n) / 2f + 90f * i, y);
        }
    }

    private void SetPersonalArea()
    {
        var pnl = panel;
        // Despite its name, IfSelfBestNull returns true when there is a usable record, so the
        // negation leaves early when there is none.
        if (pnl == null || !center.IfSelfBestNull()) return;
        var self = center.selfBest!;
        m_PersonalArea?.SetActive(true);
        // The player's place counted from 1, with 0 meaning absent from this list: a match at
        // index 2 shows "3", and no match shows text 1029010 instead.
        int p = 0;
        for (int i = 0; i < m_RankListData.Count; i++)
        {
            if (m_RankListData[i].playerId == self.playerId)
            {
                p = i + 1;
                break;
            }
        }
        var rank = pnl.GetUITMPText((int)ElemIndex.personal_rank);
        if (p == 0) rank?.SetText(1029010);
        else rank?.SetText(p.ToString(CultureInfo.InvariantCulture));
        pnl.GetUITMPText((int)ElemIndex.personal_name)?.SetText(self.name ?? "");
        pnl.GetUITMPText((int)ElemIndex.personal_diff)?.SetText(DupName(self.dupId));
        BossSlots(pnl, self, (int)ElemIndex.personal_boss_1);
        pnl.GetUITMPText((int)ElemIndex.personal_time_sum)?.SetText(Seconds(self.bossKillAllTime));
    }
}
