using System.Globalization;
using Engine;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The run's species list of the skill bag and the species strip: the species above level 0 in the
/// server's order, each with its icon, level over next threshold and stage pips; a touch opens its tip.
/// </summary>
public sealed class SkillSpeciesList
{
    public const string kCell = "new_skill_species_item";

    // Cell elements.
    public const int kTouch = 0, kIcon = 1, kLevel = 2, kFirstPip = 4;

    private readonly Action<int, UICell> m_Draw;
    private readonly Action<int, UICell, Vector2> m_OnCell;
    private string[] m_Names = Array.Empty<string>();

    public UIScroll? m_List;
    public readonly List<PSpecies> m_SpeciesList;

    public SkillSpeciesList(List<PSpecies> shown)
    {
        m_SpeciesList = shown;
        m_Draw = updataAction;
        m_OnCell = clickAction;
    }

    private static NewSkillViewDataCenter model => NewSkillViewDataCenter.instance;

    public void createList()
    {
        if (m_List == null) return;
        m_SpeciesList.Clear();
        foreach (var p in model.specieslist)
            if (p != null && p.lv > 0) m_SpeciesList.Add(p);
        if (m_Names.Length != m_SpeciesList.Count)
        {
            m_Names = new string[m_SpeciesList.Count];
            Array.Fill(m_Names, kCell);
        }

        m_List.InitList(m_Names, m_Draw, m_OnCell, 1);
    }

    /// <summary>Empties the list until the next build.</summary>
    public void Clear()
    {
        m_SpeciesList.Clear();
        m_List?.InitList(Array.Empty<string>(), m_Draw, m_OnCell, 1);
    }

    public void updataAction(int index, UICell cell)
    {
        if (index < 1 || index > m_SpeciesList.Count) return;
        var p = m_SpeciesList[index - 1];
        var stage = model.GetSpeciesLevel(p.id, p.lv);
        var next = model.GetSpeciesNextLv(p.id, p.lv);
        for (var k = 0; k < SpeciesTables.kTierCount; k++) cell.GetUIElem(kFirstPip + k)?.SetActive(k < stage);
        var row = p.id is > 0 and <= uint.MaxValue
            ? ExcelDataManager.instance.GetExcelData<ReZovodiza.Species>("Species", (uint)p.id, true) : null;
        BuildText.Sprite(cell, kIcon, row?.Icon ?? 0);
        cell.GetUITMPText(kLevel)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p.lv, next));
    }

    public void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_SpeciesList.Count) return;
        var touch = cell.GetUIElem(kTouch);
        if (touch == null) return;
        touch.RefreshUIRect();
        if (!touch.uiRect.Contains(pos)) return;
        var p = m_SpeciesList[index - 1];
        if (p.id is < 1 or > uint.MaxValue) return;
        model.OpenSpeciesTip((uint)p.id, (int)p.lv);
    }

    /// <summary>The list's drag: a press starts it, a release ends it; nothing before the list is bound.</summary>
    public void ClickListFunc(byte type, Vector2 pos, int index)
    {
        if (m_List == null) return;
        if (type == (byte)UITrigger.MonitoredType.Release) m_List.OnEndMove(pos);
        else if (type == (byte)UITrigger.MonitoredType.PressInside) m_List.OnStartMove(pos);
    }
}
