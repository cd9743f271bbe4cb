namespace Corvane.RunBuild;

/// <summary>The in-run build's rows of the view registry: each panel id with its view.</summary>
public static class RunBuildViews
{
    public static readonly (string id, Func<string, IGameUIPanel> create)[] rows =
    {
        (GameUIDefine.kGodSel, static id => new GodSel(id)),
        (GameUIDefine.kEquipTip, static id => new EquipTip(id)),
        // The models exist from registration on, so the run's first bag, price-item and fragment pushes are kept.
        (GameUIDefine.kEquipViewHorizontal, static id =>
        {
            _ = EquipDataCenter.instance;
            _ = GoodInfoHandle.instance;
            return new EquipViewHorizontal(id);
        }),
        (GameUIDefine.kEquipChangeHorizontal, static id => new EquipChangeHorizontal(id)),
        (GameUIDefine.kEquipDevourHorizontal, static id => new EquipDevourHorizontal(id)),
        (GameUIDefine.kMagicFragView, static id =>
        {
            _ = MagicFragDataCenter.instance;
            return new MagicFragView(id);
        }),
        (GameUIDefine.kNewSkillView, static id => new NewSkillView(id)),
        // The in-run skill model exists from registration on, so offers that come early are kept.
        (GameUIDefine.kSelSkillView, static id =>
        {
            _ = NewSkillViewDataCenter.instance;
            return new SelSkillView(id);
        }),
        (GameUIDefine.kSkillChangeAlert, static id => new SkillChangeAlert(id)),
        (GameUIDefine.kSkillSpeciesView, static id => new SkillSpeciesView(id)),
        (GameUIDefine.kMainSkillView, static id => new MainSkillView(id)),
    };
}
