/*
 * Fills the strip by a round trip: OnBind hands the scroll to the shared species list, OnShow
 * empties it and sends a request, and the UpdateSkillSpecies message then rebuilds it through
 * createList.
 */
using Engine;

namespace Corvane.RunBuild;

/// <summary>
/// The species strip ("skill_species_view") beside the skill bar: the run's species list alone,
/// built when the server's species reply arrives after its load.
/// </summary>
public sealed class SkillSpeciesView : UIView
{
    public enum ElemIndex
    {
        list_species = 0,
    }

    private readonly Action m_OnSpecies;
    private readonly UITrigger.TriggerResponse m_OnList;
    private readonly SkillSpeciesList m_Species = new(new List<SprotoType.PSpecies>());

    public SkillSpeciesView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_OnSpecies = updateSkillSpecies;
        m_OnList = m_Species.ClickListFunc;
    }

    public UIScroll? m_List => m_Species.m_List;
    public List<SprotoType.PSpecies> m_SpeciesList => m_Species.m_SpeciesList;

    protected override void OnBind(UIPanel pnl) => m_Species.m_List = pnl.GetUIScroll((int)ElemIndex.list_species);

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.list_species, m_OnList);

    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        // Listening starts before the request goes out, so the reply finds its listener in place.
        Listen(MsgEnum.UpdateSkillSpecies, m_OnSpecies);
        // Rows from an earlier showing are dropped here, otherwise they would stay on screen until
        // the reply.
        m_Species.Clear();
        NewSkillViewDataCenter.instance.OnSkillSpeciesChangeToClientReq();
    }

    public void updateSkillSpecies() => m_Species.createList();
}
