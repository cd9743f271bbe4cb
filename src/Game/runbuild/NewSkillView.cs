using Engine;

namespace Corvane.RunBuild;

/// <summary>
/// The run skill bag ("new_skillview"): the skill bar's six slots (without the dash), their tips
/// opened left of and above the touch, and the run's species list below them.
/// </summary>
public sealed class NewSkillView : MainSkillView
{
    // Elements 2 to 10 are the panel's titles and slot backgrounds; the view leaves them as they are.
    public new enum ElemIndex
    {
        img_bg = 0,
        list_species = 1,
        txt_title1 = 2,
        txt_title2 = 3,
        txt_title3 = 4,
        skill_bg_main_1 = 5,
        skill_bg_main_2 = 6,
        skill_bg_reserver_1 = 7,
        skill_bg_reserver_2 = 8,
        skill_bg_reserver_3 = 9,
        skill_bg_reserver_4 = 10,
        skill_main_1 = 11,
        skill_main_1_bg = 12,
        skill_main_1_image = 13,
        skill_main_1_type_bg = 14,
        skill_main_1_img_refreshcd = 15,
        skill_main_1_img_refreshcdbg = 16,
        skill_main_1_img_refreshbg = 17,
        skill_main_1_img_skillcd = 18,
        skill_main_1_type1 = 19,
        skill_main_1_type2 = 20,
        skill_main_1_txt_skillcd = 21,
        skill_main_1_lv1 = 22,
        skill_main_1_lv2 = 23,
        skill_main_1_txt_refreshcd = 24,
        skill_main_2 = 25,
    }

    public static readonly Vector2 kTipOffset = new(-120f, 100f);

    private readonly Action m_OnSpecies;
    private readonly UITrigger.TriggerResponse m_OnList;
    private readonly SkillSpeciesList m_Species;

    public NewSkillView(string name) : base(name, kTipOffset, false, (int)ElemIndex.skill_main_1, (int)ElemIndex.skill_main_2)
    {
        m_Species = new SkillSpeciesList(m_SpeciesList);
        m_OnSpecies = updateSkillSpecies;
        m_OnList = m_Species.ClickListFunc;
    }

    public UIScroll? m_List => m_Species.m_List;

    protected override void OnBind(UIPanel pnl) => m_Species.m_List = pnl.GetUIScroll((int)ElemIndex.list_species);

    protected override void OnLoad(UIPanel pnl)
    {
        base.OnLoad(pnl);
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.img_bg, static (_, _, _) => { });
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.list_species, m_OnList);
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateSkillSpecies, m_OnSpecies);
        m_Species.createList();
        base.OnShow();
        NewSkillViewDataCenter.instance.OnSkillSpeciesChangeToClientReq();
    }

    public void updateSkillSpecies() => m_Species.createList();
}
