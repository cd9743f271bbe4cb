/*
 * Shows the treasures of one quality in a scroll list, with a tab for each quality and a detail
 * area for the chosen treasure. OnShow goes through InitInfo, which loads the tables, sets up the
 * tabs and picks the starting quality. SetCurrentQuality then filters the treasures, restarts the
 * list at its first entry and fills the details; a tab click runs it again, while a cell click
 * only refreshes the details through SetCurrentTreasure. Tabs, cells and qualities count from 1,
 * but the lists behind them from 0, hence the repeated minus one.
 */
using System.Globalization;
using System.Text;
using Corvane.Growth;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The treasure wiki ("wiki_treasure_view"): the treasures of one quality and the chosen treasure's attributes.</summary>
public sealed class WikiTreasureView : UIView
{
    public const string kCell = "wiki_treasure_item";
    public const string kColorFormat = "<color=#{0}>{1}</color>";
    public const float kChosenTabAlpha = 0.11764706f;
    /// <summary>
    /// With 7 QualityInfo rows there are 6 tabs, so this is also the last tab, the one InitInfo
    /// highlights.
    /// </summary>
    public const int kStartQuality = 6;
    private const int kBackdrop = 1, kBack = 2, kBack2 = 3, kSkillTab = 5, kSkillTab2 = 6;

    public enum ElemIndex
    {
        quality_1 = 12,
        quality_2 = 13,
        quality_3 = 14,
        quality_4 = 15,
        quality_5 = 16,
        quality_6 = 17,
        txt_quality_1 = 18,
        txt_quality_2 = 19,
        txt_quality_3 = 20,
        txt_quality_4 = 21,
        txt_quality_5 = 22,
        txt_quality_6 = 23,
        txt_trea_name = 26,
        txt_attr = 28,
        txt_special_attr = 29,
        list_treasure = 30,
        icon_treasure = 31,
        icon_qua_bg = 32,
    }

    private UIScroll? m_List;
    private int m_CurrQuaIndex;
    private int m_CurrTreasIndex;
    /// <summary>
    /// Holds only the treasures of m_CurrQuaIndex; m_CurrTreasIndex is a position in this list
    /// counted from 1, not a treasure id.
    /// </summary>
    private readonly List<Treasure> m_CurrTreaList = new();
    private MapField<uint, QualityInfo>? m_QualityDict;
    private MapField<uint, Treasure>? m_TreaDict;
    private readonly List<UIImage?> m_QuaImg = new();
    private readonly List<UITMPText?> m_QuaText = new();
    private UIElement? m_CurrObj;
    private readonly Action<int, UICell> m_SetTreasCell;
    private readonly Action<int, UICell, Vector2> m_TreasClick;
    private readonly UITrigger.TriggerResponse m_QualityClick;

    public WikiTreasureView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_SetTreasCell = SetTreasCell;
        m_TreasClick = TreasClickAction;
        m_QualityClick = QualityClickAction;
    }

    public int currQuaIndex => m_CurrQuaIndex;
    public int currTreasIndex => m_CurrTreasIndex;
    public IReadOnlyList<Treasure> currTreasures => m_CurrTreaList;

    protected override void OnBind(UIPanel pnl) => m_List = pnl.GetUIScroll((int)ElemIndex.list_treasure);

    protected override void OnShow()
    {
        var pnl = panel!;
        InitInfo(pnl);
        var back = UITouch.OnClick(CloseFunc);
        var skill = UITouch.OnClick(OpenWikiSkill);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kBackdrop, UITouch.swallow);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kBack, back);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kBack2, back);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.list_treasure, MoveTreasureList);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kSkillTab, skill);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kSkillTab2, skill);
    }

    private void InitInfo(UIPanel pnl)
    {
        // InitInfo runs at every show, so the tab lists are emptied first; otherwise they would
        // grow and m_QuaImg.Count would no longer equal the number of tabs.
        m_QuaImg.Clear();
        m_QuaText.Clear();
        m_QualityDict = ExcelDataManager.instance.GetExcelData("QualityInfo") as MapField<uint, QualityInfo>;
        m_TreaDict = ExcelDataManager.instance.GetExcelData("Treasure") as MapField<uint, Treasure>;
        // One tab fewer than there are rows: 7 rows give qualities 1 to 6, and an empty or missing
        // table gives 0 rather than -1. The element numbers leave room for six tabs, since a
        // seventh would land on 18, the first label.
        int tabs = Math.Max(0, (m_QualityDict?.Count ?? 0) - 1);
        for (int q = 1; q <= tabs; q++)
        {
            var img = pnl.GetUIImage(QualityTab(q));
            var txt = pnl.GetUITMPText(QualityLabel(q));
            img?.SetAlpha(0f);
            if (m_QualityDict!.TryGetValue((uint)q, out var row)) txt?.SetText(Colored(row.Color, row.TreasureName));
            // Added even when null, so that quality q stays at position q - 1 in both lists.
            m_QuaImg.Add(img);
            m_QuaText.Add(txt);
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, QualityTab(q), m_QualityClick);
        }
        if (m_QuaImg.Count > 0) m_QuaImg[^1]?.SetAlpha(kChosenTabAlpha);
        m_CurrQuaIndex = kStartQuality;
        m_CurrTreasIndex = 1;
        SetCurrentQuality();
    }

    // Quality q's tab image and label, q from 1.
    private static int QualityTab(int q) => (int)ElemIndex.quality_1 + q - 1;

    /// <summary>
    /// Labels sit six elements after their tabs: quality 3 has its tab image at 14 and its label at
    /// 20.
    /// </summary>
    private static int QualityLabel(int q) => (int)ElemIndex.txt_quality_1 + q - 1;

    private static string Colored(string color, string text) => string.Format(CultureInfo.InvariantCulture, kColorFormat, color, text);

    private QualityInfo? Quality(uint q) => m_QualityDict != null && m_QualityDict.TryGetValue(q, out var row) ? row : null;

    private void SetCurrentQuality()
    {
        QueryCurrTreaDict();
        // The position and the mark are reset before InitList, because SetTreasCell compares
        // against the position and stores the new mark. A mark kept from the earlier quality could
        // be switched off later on a cell that now shows something else.
        m_CurrTreasIndex = 1;
        m_CurrObj = null;
        var names = new string[m_CurrTreaList.Count];
        Array.Fill(names, kCell);
        m_List?.InitList(names, m_SetTreasCell, m_TreasClick, 1);
        SetCurrentTreasure();
    }

    // The treasures of the chosen quality, in the table's stored order.
    private void QueryCurrTreaDict()
    {
        m_CurrTreaList.Clear();
        if (m_TreaDict == null) return;
        foreach (var t in m_TreaDict.Values)
        {
            if (t.Quality == (uint)m_CurrQuaIndex) m_CurrTreaList.Add(t);
        }
    }

    /// <summary>The base attribute lines of a treasure; a string without ":" or with a value that does not parse is skipped.</summary>
    public static string AttrText(Treasure t)
    {
        var sb = new StringBuilder();
        foreach (var list in new[] { t.BaseAttr1, t.BaseAttr2, t.BaseAttr3 })
        {
            foreach (var s in list)
            {
                // Splits at the first colon: "speed:1.5" gives the name "speed" and the value 1.5,
                // while "speed:1:5" is skipped because "1:5" is not a number. The invariant
                // culture keeps the point as decimal separator whatever the device's language.
                int colon = s.IndexOf(':');
                if (colon < 0 || !double.TryParse(s.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    CDebug.LogError("[Wiki] treasure " + t.Id.ToString(CultureInfo.InvariantCulture) + " attribute skipped: " + s);
                    continue;
                }
                sb.Append(AttrDataCenter.instance.GetAttrNameAndValue(s[..colon], value, true, true));
            }
        }
        return sb.ToString();
    }

    private void SetCurrentTreasure()
    {
        var pnl = panel;
        if (pnl == null) return;
        var icon = pnl.GetUIImage((int)ElemIndex.icon_treasure);
        var frame = pnl.GetUIImage((int)ElemIndex.icon_qua_bg);
        // False for an empty list, where position 1 already exceeds the count of 0; the indexing
        // below relies on this check.
        bool has = m_CurrTreasIndex >= 1 && m_CurrTreasIndex <= m_CurrTreaList.Count;
        // A quality without treasures shows an empty detail, never the previous treasure.
        icon?.SetActive(has);
        frame?.SetActive(has);
        if (!has)
        {
            pnl.GetUITMPText((int)ElemIndex.txt_trea_name)?.SetText("");
            pnl.GetUITMPText((int)ElemIndex.txt_attr)?.SetText("");
            pnl.GetUITMPText((int)ElemIndex.txt_special_attr)?.SetText("");
            return;
        }
        var t = m_CurrTreaList[m_CurrTreasIndex - 1];
        var q = Quality(t.Quality);
        icon?.SetSprite(t.Icon);
        if (q != null) frame?.SetSprite(q.UniversalFrame);
        // A treasure whose quality has no row still gets its name shown, in white.
        pnl.GetUITMPText((int)ElemIndex.txt_trea_name)?.SetText(Colored(q?.Color ?? "FFFFFF", t.Name));
        pnl.GetUITMPText((int)ElemIndex.txt_attr)?.SetText(AttrText(t));
        pnl.GetUITMPText((int)ElemIndex.txt_special_attr)?.SetText(t.Desc);
    }

    private void SetTreasCell(int k, UICell cell)
    {
        if (k < 1 || k > m_CurrTreaList.Count) return;
        var t = m_CurrTreaList[k - 1];
        if (Quality(t.Quality) is { } q) cell.GetUIImage(0)?.SetSprite(q.UniversalFrame);
        cell.GetUIImage(2)?.SetSprite(t.Icon);
        var mark = cell.GetUIElem(4);
        mark?.SetActive(k == m_CurrTreasIndex);
        // Remembers the mark of the chosen cell while drawing, so that TreasClickAction can switch
        // it off when another treasure is picked.
        if (k == m_CurrTreasIndex) m_CurrObj = mark;
    }

    private void TreasClickAction(int k, UICell cell, Vector2 pos)
    {
        if (cell == null) return;
        m_CurrObj?.SetActive(false);
        // The position must be set before SetCurrentTreasure, which takes no argument and reads
        // the treasure from it.
        m_CurrTreasIndex = k;
        m_CurrObj = cell.GetUIElem(4);
        m_CurrObj?.SetActive(true);
        SetCurrentTreasure();
    }

    /// <summary>
    /// The index is the number of the clicked element. Element 14 gives 14 - 12 + 1, so quality 3;
    /// a click on the tab already chosen does nothing, which keeps the selected treasure as it is.
    /// </summary>
    private void QualityClickAction(byte type, Vector2 pos, int index)
    {
        if (type != UITouch.kClick) return;
        if (index == QualityTab(m_CurrQuaIndex) || index == QualityLabel(m_CurrQuaIndex)) return;
        int q = index - (int)ElemIndex.quality_1 + 1;
        if (q < 1 || q > m_QuaImg.Count) return;
        // The old quality is checked as well, because the starting quality of 6 can be higher than
        // the number of tabs when the table is short.
        if (m_CurrQuaIndex >= 1 && m_CurrQuaIndex <= m_QuaImg.Count) m_QuaImg[m_CurrQuaIndex - 1]?.SetAlpha(0f);
        // Stored before SetCurrentQuality, whose filter compares each treasure with it.
        m_CurrQuaIndex = q;
        m_QuaImg[q - 1]?.SetAlpha(kChosenTabAlpha);
        SetCurrentQuality();
    }

    private void MoveTreasureList(byte type, Vector2 pos, int index) => m_List?.OnDragTouch(type, pos);

    private void OpenWikiSkill()
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(GameUIDefine.kWikiSkillView, null);
    }

    private void CloseFunc()
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(GameUIDefine.kOutMainView, null);
    }
}
