/*
 * Lists the species in one scroll list and, for the chosen species, shows its details and fills a
 * second list with its skills. OnShow loads both tables, resets the choice to species 1 and builds
 * the species list; drawing the chosen cell then calls SetCurrentInfo, which fills the details and
 * the skill list. A click on another species takes the same path through SetCurrentInfo. The
 * chosen number, its highlighted mark and the filtered skill list are the state that the cell and
 * click callbacks share, so they must change together.
 */
using System.Globalization;
using System.Text;
using Corvane.Growth;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;
using Skill = ReZovodiza.Skill;

namespace Corvane.Lobby;

/// <summary>The skill wiki ("wiki_skill_view"): the species and, for the chosen one, the skills the tables mark for the wiki.</summary>
public sealed class WikiSkillView : UIView
{
    public const string kSpeciesCell = "wiki_species_item";
    public const string kSkillCell = "wiki_skill_item";
    public const float kSkillCellSize = 200f;
    public const string kDetailLine = "Lv.{0}  {1}\n\n";

    private const int kBackdrop = 1;

    public enum ElemIndex
    {
        m_IconBack = 2,
        m_IconBack2 = 3,
        m_TxtTreasure = 9,
        m_TabTreasure = 11,
        m_SkillList = 13,
        m_SpecieList = 14,
        m_CurrDesc = 15,
        m_CurrDetail = 16,
        m_CurrIcon = 18,
        m_CurrName = 19,
    }

    private UIScroll? m_SkillList;
    private UIScroll? m_SpecieList;
    private UITMPText? m_CurrDesc;
    private UITMPText? m_CurrDetail;
    private UIImage? m_CurrIcon;
    private UITMPText? m_CurrName;
    /// <summary>
    /// Serves both as the cell number in the species list and as the key into the Species table, so
    /// the table's ids have to run from 1 to its row count: with 5 rows the cells look up ids 1 to
    /// 5.
    /// </summary>
    private int m_CurrIndex;
    /// <summary>
    /// The highlight of the chosen cell, kept so that the next click can switch it off. It stays
    /// null from OnShow until the chosen cell has been drawn.
    /// </summary>
    private UIElement? m_CurrObj;
    private MapField<uint, Species>? m_SpeciesDict;
    private MapField<uint, Skill>? m_SkillDict;
    /// <summary>
    /// Rebuilt by QuerySkillDict for each shown species. Skill cells count from 1, so cell k
    /// belongs to entry k - 1.
    /// </summary>
    private readonly List<Skill> m_CurrSkillDict = new();
    private readonly Action<int, UICell> m_SetSpeciesCell;
    private readonly Action<int, UICell> m_SetSkillCell;
    private readonly Action<int, UICell, Vector2> m_SpeciesClick;
    private readonly Action<int, UICell, Vector2> m_SkillClick;

    public WikiSkillView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_SetSpeciesCell = SetSpeciesCell;
        m_SetSkillCell = SetSkillCell;
        m_SpeciesClick = SpeciesListClickAction;
        m_SkillClick = SkillListClickAction;
    }

    public int currIndex => m_CurrIndex;
    public IReadOnlyList<Skill> currSkills => m_CurrSkillDict;

    protected override void OnBind(UIPanel pnl)
    {
        m_SkillList = pnl.GetUIScroll((int)ElemIndex.m_SkillList);
        m_SpecieList = pnl.GetUIScroll((int)ElemIndex.m_SpecieList);
        m_CurrDesc = pnl.GetUITMPText((int)ElemIndex.m_CurrDesc);
        m_CurrDetail = pnl.GetUITMPText((int)ElemIndex.m_CurrDetail);
        m_CurrIcon = pnl.GetUIImage((int)ElemIndex.m_CurrIcon);
        m_CurrName = pnl.GetUITMPText((int)ElemIndex.m_CurrName);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        var back = UITouch.OnClick(CloseFunc);
        var treasure = UITouch.OnClick(WikiTreasure);
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.m_IconBack, back);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.m_IconBack2, back);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.m_SpecieList, MoveSpeciesList);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.m_SkillList, MoveSkillList);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.m_TabTreasure, treasure);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.m_TxtTreasure, treasure);
        pnl.AddTrigger(normal, 1, UITouch.kClick, kBackdrop, UITouch.swallow);

        m_SpeciesDict = ExcelDataManager.instance.GetExcelData("Species") as MapField<uint, Species>;
        m_SkillDict = ExcelDataManager.instance.GetExcelData("Skill") as MapField<uint, Skill>;
        // The selection is reset before InitSpecies, because the cell callback compares its number
        // with m_CurrIndex to decide which cell gets the mark and fills the details.
        m_CurrIndex = 1;
        m_CurrObj = null;
        m_CurrSkillDict.Clear();
        InitSpecies();
    }

    /// <summary>
    /// A table that failed to load counts as zero rows and gives an empty list; no cell is then
    /// drawn, so the details are not refreshed either.
    /// </summary>
    private void InitSpecies()
    {
        int n = m_SpeciesDict?.Count ?? 0;
        var names = new string[n];
        Array.Fill(names, kSpeciesCell);
        m_SpecieList?.InitList(names, m_SetSpeciesCell, m_SpeciesClick, 1);
    }

    private void MoveSpeciesList(byte type, Vector2 pos, int index) => m_SpecieList?.OnDragTouch(type, pos);

    private void MoveSkillList(byte type, Vector2 pos, int index) => m_SkillList?.OnDragTouch(type, pos);

    /// <summary>
    /// A missing table and a missing id end the same way, with a log entry and null; callers skip
    /// whatever depended on the row.
    /// </summary>
    private Species? SpeciesRow(uint id)
    {
        if (m_SpeciesDict != null && m_SpeciesDict.TryGetValue(id, out var row)) return row;
        CDebug.LogError("[Wiki] no Species row " + id.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private void SetSpeciesCell(int k, UICell cell)
    {
        var row = SpeciesRow((uint)k);
        if (row == null) return;
        var icon = cell.GetUIImage(0);
        icon?.SetSprite(row.Icon);
        icon?.SetNativeSize();
        cell.GetUITMPText(4)?.SetText(row.Name);
        var mark = cell.GetUIElem(2);
        bool chosen = k == m_CurrIndex;
        mark?.SetActive(chosen);
        // Only the chosen cell goes on from here. This is how the details get filled after OnShow,
        // which does not call SetCurrentInfo itself; it also means that redrawing this cell
        // rebuilds the skill list.
        if (!chosen) return;
        m_CurrObj = mark;
        SetCurrentInfo();
    }

    /// <summary>The attribute lines of a species: one per non-empty description of the first four.</summary>
    public static string DetailOf(Species row)
    {
        var sb = new StringBuilder();
        Line(sb, row.AttrLvl1, row.AttrDesc1);
        Line(sb, row.AttrLvl2, row.AttrDesc2);
        Line(sb, row.AttrLvl3, row.AttrDesc3);
        Line(sb, row.AttrLvl4, row.AttrDesc4);
        return sb.ToString();
    }

    /// <summary>
    /// Only the description decides whether a line appears; a level of 0 with a text is still
    /// printed. Level 2 with "More speed" gives "Lv.2  More speed" and a blank line after it.
    /// </summary>
    private static void Line(StringBuilder sb, uint lvl, string desc)
    {
        if (!string.IsNullOrEmpty(desc)) sb.AppendFormat(CultureInfo.InvariantCulture, kDetailLine, lvl, desc);
    }

    private void SetCurrentInfo()
    {
        var row = SpeciesRow((uint)m_CurrIndex);
        if (row == null) return;
        m_CurrIcon?.SetSprite(row.Icon);
        m_CurrDesc?.SetText(row.Desc);
        m_CurrName?.SetText(row.Name);
        m_CurrDetail?.SetText(DetailOf(row));

        // The filter has to run before the count is taken, since names and sizes need one entry
        // for each skill found.
        QuerySkillDict();
        int n = m_CurrSkillDict.Count;
        var names = new string[n];
        var sizes = new float[n];
        Array.Fill(names, kSkillCell);
        Array.Fill(sizes, kSkillCellSize);
        m_SkillList?.InitList(names, sizes, sizes, m_SetSkillCell, m_SkillClick, 1);
    }

    // The wiki's skills of the chosen species, in the table's stored order.
    private void QuerySkillDict()
    {
        m_CurrSkillDict.Clear();
        if (m_SkillDict == null) return;
        foreach (var skill in m_SkillDict.Values)
        {
            // The species may stand anywhere in FirstSpecies: a skill with the species 2 and 5 is
            // listed under both, provided its WikiShow is exactly 1.
            if (skill.WikiShow == 1 && skill.FirstSpecies.Contains((uint)m_CurrIndex)) m_CurrSkillDict.Add(skill);
        }
    }

    private void SetSkillCell(int k, UICell cell)
    {
        if (k < 1 || k > m_CurrSkillDict.Count) return;
        var skill = m_CurrSkillDict[k - 1];
        cell.GetUIImage(1)?.SetSprite(skill.Icon);
        cell.GetUITMPText(5)?.SetText(skill.Name);
        var species = skill.FirstSpecies;
        if (species.Count > 0 && SpeciesRow(species[0]) is { } first) cell.GetUIImage(2)?.SetSprite(first.Icon);
        var second = cell.GetUIImage(3);
        // Set in both directions, so that a cell last drawn for a skill with two species hides the
        // second icon when it now shows a skill with one.
        second?.SetActive(species.Count > 1);
        if (species.Count > 1 && SpeciesRow(species[1]) is { } other) second?.SetSprite(other.Icon);
    }

    /// <summary>
    /// The old mark is switched off before m_CurrObj is replaced, as the reference to it is lost
    /// afterwards. Clicking the chosen species again turns its mark off and on and rebuilds the
    /// same details.
    /// </summary>
    private void SpeciesListClickAction(int k, UICell cell, Vector2 pos)
    {
        if (cell == null) return;
        m_CurrObj?.SetActive(false);
        m_CurrIndex = k;
        m_CurrObj = cell.GetUIElem(2);
        m_CurrObj?.SetActive(true);
        SetCurrentInfo();
    }

    private void SkillListClickAction(int k, UICell cell, Vector2 pos)
    {
        if (k < 1 || k > m_CurrSkillDict.Count) return;
        // The skill id, cell number and click position are stored in the shared data centre before
        // Open, so they are in place when the tip opens; Open itself gets no argument for them.
        SkillViewDataCenter.instance.tipData = new SkillViewData { skillId = m_CurrSkillDict[k - 1].Id, firstSpeciesId = 0, secondSpeciesId = 0, pos = k };
        SkillViewDataCenter.instance.clickSkillPos = pos;
        GameUI.instance.Open(GameUIDefine.kSkillTip, null);
    }

    private void WikiTreasure()
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(GameUIDefine.kWikiTreasureView, null);
    }

    private void CloseFunc()
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(GameUIDefine.kOutMainView, null);
    }
}
