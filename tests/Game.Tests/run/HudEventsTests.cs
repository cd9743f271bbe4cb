using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// What the HUD shows when the server's god-hood, treasure and level pushes arrive: the god-hood ring
/// and its marks, the compound warning, the equip-full flash, and the lead's level-up effect with its
/// attribute gains.
/// </summary>
public sealed class HudEventsTests : HudTest
{
    private LevelMainView Enter() => EnterHud(
        ("HeroIntraLvlExp", TableBuilder.Rows(new HeroIntraLvlExp { Id = 1, Attr = { "atk:10" } }, new HeroIntraLvlExp { Id = 2, Attr = { "atk:25" } })),
        ("FxConfig", TableBuilder.Rows(new FxConfig { Id = LevelMainView.kLevelUpFx, FxName = "lvup" })),
        ("BreakBarrier", TableBuilder.Rows(new BreakBarrier { Id = 2, BaseAttr = { "atk:4" } }, new BreakBarrier { Id = 3, BaseAttr = { "atk:9" } })));

    private UIImage Img(int idx) => (UIImage)UiDriver.Elem(kHud, idx);

    private void God(long kill, long needKill, long state, long level = 0)
    {
        Push(Protocol.GodHoodInfo.Tag, new GodHoodInfo.response { kill = kill, needKill = needKill, callState = state, level = level });
        PumpUntil(() => GodHoodDataCenter.instance.killed == kill && GodHoodDataCenter.instance.currentState == state);
        Step();
    }

    // The sound's row is asked for: its missing row is logged alone or within the reply's one line of bad entries.
    private bool Asked(uint sound) => log.errors.Any(l => l.Contains($"[Excel] Audio content is null with id:{sound}", StringComparison.Ordinal));

    [Fact]
    public void The_god_hood_ring_fills_with_the_kills_the_reached_target_marks_the_icon_and_a_level_up_greys_it_again()
    {
        Enter();
        God(3, 10, (long)EGodHoodState.Killing);
        Assert.Equal(0.3f, Img(LevelMainView.kGodHoodRing).GetFillAmount(), 4);
        Assert.Equal(LevelMainView.kGreyIcon, Img(LevelMainView.kGodHoodIcon).spriteId);
        Assert.False(Visible(LevelMainView.kGodHoodWarn));

        // The kill target reached while killing: the icon lights and the warning shows.
        God(10, 10, (long)EGodHoodState.Killing);
        Assert.Equal(1f, Img(LevelMainView.kGodHoodRing).GetFillAmount(), 4);
        Assert.Equal(LevelMainView.kNormalIcon, Img(LevelMainView.kGodHoodIcon).spriteId);
        Assert.True(Visible(LevelMainView.kGodHoodWarn));

        // The boss can be called: the call mark shows.
        God(10, 10, (long)EGodHoodState.EnableCallBoss);
        Assert.True(Visible(LevelMainView.kCallImg));

        // The next level: its sound, the grey icon, the call mark and warning gone.
        log.Clear();
        Push(Protocol.GodHoodInfo.Tag, new GodHoodInfo.response { level = 1, kill = 0, needKill = 20, callState = (long)EGodHoodState.Killing });
        PumpUntil(() => GodHoodDataCenter.instance.godHoodLevel == 1);
        Step();
        Assert.True(Asked(LevelMainView.kLevelUpSound));
        Assert.Equal(LevelMainView.kGreyIcon, Img(LevelMainView.kGodHoodIcon).spriteId);
        Assert.Equal(0f, Img(LevelMainView.kGodHoodRing).GetFillAmount(), 4);
        Assert.False(Visible(LevelMainView.kCallImg));
        Assert.False(Visible(LevelMainView.kGodHoodWarn));
    }

    [Theory]
    [InlineData(new long[] { 1, 3, 0 }, true)]            // three of one quality can be combined
    [InlineData(new long[] { 2, 2, 2, 2, 2 }, false)]
    [InlineData(new long[] { 0, 0, 0, 0, 0, 9 }, false)]  // the sixth quality does not combine
    public void The_compound_warning_shows_while_three_treasures_of_one_of_the_first_five_qualities_wait(long[] counts, bool shown)
    {
        Enter();
        Push(Protocol.GetEachQualityNum.Tag, new GetEachQualityNum.response { qualityNum = counts.ToList() });
        PumpUntil(() => EquipDataCenter.instance.eachQualityNum.Count == counts.Length);
        Step();
        Assert.Equal(shown, Visible(LevelMainView.kCompoundWarn));

        // One quality's count changes: the warning follows it.
        Push(Protocol.UpdateTreasureNum.Tag, new UpdateTreasureNum.response { quality = 1, num = 5 });
        PumpUntil(() => EquipDataCenter.instance.eachQualityNum[0] == 5);
        Step();
        Assert.True(Visible(LevelMainView.kCompoundWarn));
    }

    [Fact]
    public void A_full_equip_row_flashes_the_unequip_slots_yellow_and_white_for_five_ticks_and_ends_white()
    {
        Enter();
        MsgManager.instance.Dispatch(MsgEnum.EquipHadFull);
        var yellow = Engine.UI.ColorUtility.TryParseHtmlString("#FFE964", out var y) ? y : default;
        var seen = new List<bool>();
        for (var t = 0; t < 6; t++)
        {
            Tick(Tick01);
            seen.Add(Img(LevelMainView.kUnequip0).color == yellow);
            Assert.Equal(Img(LevelMainView.kUnequip0).color, Img(LevelMainView.kUnequip0 + 2).color);
        }

        Assert.Equal(new[] { true, false, true, false, false, false }, seen);
        Assert.Equal(Color.white, Img(LevelMainView.kUnequip0).color);
    }

    [Fact]
    public void A_level_up_plays_the_effect_at_the_lead_and_rises_the_attribute_gains()
    {
        folder.DataAsset("res/fx/info/lvup", "FxResInfo", new { durationTime = 1f, delayTime = 0f, animCtrlRltPath = "", dependence = Corvane.Tests.Fixtures.ResourceFolder.Dependence("fx/prefab/lvup") });
        folder.Json("res/fx/prefab/lvup", """{ "name": "lvup" }""");
        Enter();
        ActorDataCenter.instance.leadData!.position = new Vector3(2, 0, 3);
        var texts = new List<string[]>();
        MsgManager.instance.Add(MsgEnum.ShowAttrTextArrAnim, () => texts.Add(ShootTextDataCenter.instance.GetAttrAnimTextArr()));

        // The first level report only sets the level.
        Push(Protocol.RoleLvlInfo.Tag, new RoleLvlInfo.response { roleLvl = 1, exp = 0, nextLvlExp = 10 });
        PumpUntil(() => LevelDataCenter.instance.roleLvl == 1);
        Step(3);
        Assert.Empty(texts);
        Assert.Equal(0, FxMgr.instance.usingCount);

        Push(Protocol.RoleLvlInfo.Tag, new RoleLvlInfo.response { roleLvl = 2, exp = 0, nextLvlExp = 20 });
        PumpUntil(() => LevelDataCenter.instance.roleLvl == 2);
        Step(3);
        Assert.Equal(new[] { "攻击 +15" }, Assert.Single(texts));
        Assert.Equal("2", Text(LevelMainView.kLevelTxt));
        var fx = FxMgr.instance.fxRoot;
        var shown = Enumerable.Range(0, fx.childCount).Select(fx.GetChild).Where(c => c.name.EndsWith("_lvup", StringComparison.Ordinal)).ToList();
        Assert.Equal(new Vector3(2, 0, 3), Assert.Single(shown).position);
    }

    [Theory]
    [InlineData(0, new string[0])]               // no barrier broken yet: nothing rises
    [InlineData(2, new[] { "攻击 +4" })]         // the level's own row, where the god-hood model's takes the next one
    public void The_hud_s_barrier_gains_rise_from_the_row_of_the_current_barrier_level(int level, string[] gains)
    {
        Enter();
        var texts = new List<string[]>();
        MsgManager.instance.Add(MsgEnum.ShowAttrTextArrAnim, () => texts.Add(ShootTextDataCenter.instance.GetAttrAnimTextArr()));
        GodHoodDataCenter.instance.breakBarrierLv = level;
        hud.build.ShowBarrierUpdateTextAnim();
        if (gains.Length == 0) Assert.Empty(texts);
        else Assert.Equal(gains, Assert.Single(texts));
    }
}
