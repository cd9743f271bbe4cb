/*
 * Lists the run's panels as pairs of a panel id and a function that builds the view for it.
 * Setting up the table creates the functions alone: a view's constructor runs when its row's
 * create is called, and each call gives a new view. The id passed to create goes on to the view's
 * constructor, so a caller should pass the id of the same row.
 */
namespace Corvane.Run;

/// <summary>The run's rows of the view registry: each panel id with its view.</summary>
public static class RunViews
{
    /// <summary>
    /// A static lambda can capture nothing, so what a row builds depends on the id it is given and
    /// not on this class. A new panel needs a row here and a class that implements IGameUIPanel and
    /// takes the id in its constructor.
    /// </summary>
    public static readonly (string id, Func<string, IGameUIPanel> create)[] rows =
    {
        (GameUIDefine.kGoldBlood, static id => new GoldHpView(id)),
        (GameUIDefine.kGodHood, static id => new GodHoodView(id)),
        (GameUIDefine.kLevelMainView, static id => new LevelMainView(id)),
        (GameUIDefine.kDropItemView, static id => new DropItemView(id)),
        (GameUIDefine.kDupEnd, static id => new DupEndView(id)),
        (GameUIDefine.kHeroSelView, static id => new HeroSelectView(id)),
        (GameUIDefine.kHeroTypeTip, static id => new HeroTypeTipView(id)),
        (GameUIDefine.kHeroTalentTip, static id => new HeroTalentTipView(id)),
        (GameUIDefine.kWildBloodView, static id => new WildHpView(id)),
        (GameUIDefine.kBossBloodView, static id => new BossHpView(id)),
        (GameUIDefine.kCommonBloodView, static id => new CommonHpView(id)),
        (GameUIDefine.kSelDupView, static id => new SelDupView(id)),
        (GameUIDefine.kSelDupTipView, static id => new SelDupTipView(id)),
        (GameUIDefine.kBlackView, static id => new UIBlackView(id)),
        (GameUIDefine.kPlayerBlood, static id => new PlayerHpView(id)),
        (GameUIDefine.kInsideSettingView, static id => new InsideSettingView(id)),
        (GameUIDefine.kConfirmTipView, static id => new ConfirmTipView(id)),
        (GameUIDefine.kPauseView, static id => new PauseView(id)),
        (GameUIDefine.kBuffTipView, static id => new BuffTipView(id)),
        (GameUIDefine.kSelDimensionView, static id => new SelDimensionView(id)),
        (GameUIDefine.kDimensionMainView, static id => new DimensionMainView(id)),
        (GameUIDefine.kDimensionEndView, static id => new DimensionEndView(id)),
        (GameUIDefine.kSnareView, static id => new SnareView(id)),
        (GameUIDefine.kJoystickView, static id => new JoystickView(id)),
        (GameUIDefine.kDieSelectView, static id => new DieSelectView(id)),
        (GameUIDefine.kBossComingView, static id => new BossComingView(id)),
        (GameUIDefine.kGoldRoomView, static id => new GoldRoomView(id)),
        (GameUIDefine.kIceFireRoomView, static id => new IceFireRoomView(id)),
        (GameUIDefine.kGeneRoomView, static id => new GeneRoomVIew(id)),
    };
}
