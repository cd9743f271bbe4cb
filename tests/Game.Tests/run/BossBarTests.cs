using Corvane.Tests.GameWorld;
using Engine;
using Engine.UI;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.Run;

/// <summary>The boss bar of a monster in view, on the packaged boss panel, while the run clock stands at 30 s of a fight ending at 90 s.</summary>
public sealed class BossBarTests : WorldTest
{
    private const uint kBoss = 20;

    private static string BarText(UITMPText? txt) => txt!.GetComponent<RichText>()!.text;

    private MonsterData Boss(float hp)
    {
        world.Start();
        var file = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/boss_blood.json");
        var pnl = ObjectTemplate.Parse(File.ReadAllText(file), "boss_blood")!.Instantiate()!.GetComponent<UIPanel>()!;
        BloodMgr.instance.OnBossPnlLoaded(pnl, pnl.gameObject);
        var clock = LevelDataCenter.instance.levelData;
        clock.pause = true;
        clock.pauseTStamp = 30;
        clock.bossFightEndTStamp = 90;
        var boss = (MonsterData)ActorDataCenter.instance.CreateNewActorData(Monster(kBoss, kOrc, hp: 50))!;
        boss.bloodType = (uint)EBloodType.BossBlood;
        ActorObjMgr.instance.ActiveObj(kBoss);
        world.Settle();
        Assert.Equal(("50%", "01:00"), (BarText(BloodMgr.instance.bossHpTxt), BarText(BloodMgr.instance.bossTimeTxt)));
        boss.hp = hp;
        clock.pauseTStamp = 40;
        frames.Step(2);
        return boss;
    }

    [Theory]
    [InlineData(0f, "0%", "01:00", 0f)]       // the fraction is 0: the timer stands where it was
    [InlineData(0.04f, "0%", "01:00", 0f)]    // 0.0004 rounds to a fraction of 0 too
    [InlineData(0.4f, "0%", "00:50", 0.004f)] // a fraction of 0.004 keeps the timer running
    [InlineData(25f, "25%", "00:50", 0.25f)]
    public void The_boss_bar_shows_its_percentage_and_stops_its_timer_once_its_fraction_rounds_to_zero(float hp, string percent, string time, float fraction)
    {
        Boss(hp);
        var bars = BloodMgr.instance;
        Assert.Equal((percent, time), (BarText(bars.bossHpTxt), BarText(bars.bossTimeTxt)));
        Assert.Equal(fraction, bars.bossHp!.GetCurrentPercent(), 4);
    }
}
