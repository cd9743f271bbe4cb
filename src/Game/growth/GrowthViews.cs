/*
 * Pairs each panel id with a factory that builds its view, as one static table. A factory hands
 * its argument on to the view's constructor, so the view is named by what the caller passes, not
 * by the key stored beside it. Filling the table creates no view; that happens when a factory is
 * called, and each call gives a new instance.
 */
namespace Corvane.Growth;

/// <summary>The growth folder's rows of the view registry: each panel id with its view.</summary>
public static class GrowthViews
{
    /// <summary>
    /// Match rows by the pair, since id and class names differ in places: kAttrTipView builds
    /// AttrShowTipView and kSkillResolHorizontal builds SkillResolveHorizontal. The lambdas are
    /// static, so they can capture nothing and depend on their argument alone.
    /// </summary>
    public static readonly (string id, Func<string, IGameUIPanel> create)[] rows =
    {
        (GameUIDefine.kSkillStrengthen, static id => new SkillStrengthen(id)),
        (GameUIDefine.kSkillSpecies, static id => new SkillSpecies(id)),
        (GameUIDefine.kSkillTip, static id => new SkillTip(id)),
        (GameUIDefine.kSkillViewHorizontal, static id => new SkillViewHorizontal(id)),
        (GameUIDefine.kSkillResolHorizontal, static id => new SkillResolveHorizontal(id)),
        (GameUIDefine.kSecretBookView, static id => new SecrectBookView(id)),
        (GameUIDefine.kSecretBookTipView, static id => new SecrectBookTipView(id)),
        (GameUIDefine.kHeroView, static id => new HeroView(id)),
        (GameUIDefine.kAttrShowView, static id => new AttrShowView(id)),
        (GameUIDefine.kHeroReward, static id => new HeroReward(id)),
        (GameUIDefine.kHeroProf, static id => new HeroProf(id)),
        (GameUIDefine.kHeroActive, static id => new HeroActive(id)),
        (GameUIDefine.kHeroProfTip, static id => new HeroProfTip(id)),
        (GameUIDefine.kHeroRewardTip, static id => new HeroRewardTip(id)),
        (GameUIDefine.kAttrTipView, static id => new AttrShowTipView(id)),
        (GameUIDefine.kBossArmor, static id => new BossArmorView(id)),
        (GameUIDefine.kGenelView, static id => new GenelView(id)),
        (GameUIDefine.kShopView, static id => new ShopView(id)),
        (GameUIDefine.kShopGift, static id => new ShopGift(id)),
        (GameUIDefine.kShopTip, static id => new ShopTip(id)),
        (GameUIDefine.kShopMoreTip, static id => new ShopMoreTip(id)),
        (GameUIDefine.kShopGiftTip, static id => new ShopGiftTip(id)),
        (GameUIDefine.kShopLv, static id => new ShopLv(id)),
        (GameUIDefine.kAttrAnimView, static id => new AttrAnimView(id)),
        (GameUIDefine.kTreasureCollectView, static id => new TreasureCollectView(id)),
        (GameUIDefine.kTreasureShowView, static id => new TreasureShowView(id)),
    };
}
