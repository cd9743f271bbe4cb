/*
 * Tests the data side of actors without a scene: LeadData and MonsterData are built directly, fed
 * property sets as the server sends them, and read back. Time comes from the level clock, which
 * the dash test pauses so that it can set the current moment by hand. LeadDead messages are
 * collected in m_Events by a listener added in the constructor, so a test counts them through that
 * list.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The run's actor kinds: the lead's death notices, dash, reach and steering; a monster's row.</summary>
public sealed class ActorKindsTests : UiTest
{
    private readonly List<MsgEnum> m_Events = new();

    public ActorKindsTests()
    {
        // Times in the Const rows are milliseconds but are read as seconds: 2000 becomes a
        // cooldown of 2 and 250 a dash of 0.25, while 4.5 and 8 are taken as they are.
        ui.LoadTables(
            ("Const", TableBuilder.Rows(new Const { Id = 3301, Content = "2000" }, new Const { Id = 3302, Content = "4.5" },
                new Const { Id = 3303, Content = "250" }, new Const { Id = 2006, Content = "8" })),
            ("MonsterBaseInfo", TableBuilder.Rows(new MonsterBaseInfo { Id = 5, TextName = "wolf", Type = 2, BloodType = 2 })));
        MsgManager.instance.Add(MsgEnum.LeadDead, () => m_Events.Add(MsgEnum.LeadDead));
    }

    /// <summary>
    /// A null hp builds an update that carries only movespeed, which is not the same as one with hp
    /// 0.
    /// </summary>
    private static PActorPropSet Fighter(long? hp) =>
        new() { fighterProp = hp is { } h ? new PFighterProp { hp = h } : new PFighterProp { movespeed = 100 } };

    [Fact]
    public void Every_update_that_carries_hp_while_the_lead_is_dead_raises_LeadDead()
    {
        var lead = new LeadData(0) { hp = 10 };
        // The second 0 raises the message again, as there is no check for a change. The update
        // without hp raises nothing though the lead is still dead, and neither does the one that
        // revives it.
        var steps = new (long? hp, int raised)[] { (0, 1), (0, 2), (null, 2), (5, 2) };
        foreach (var (hp, raised) in steps)
        {
            lead.ApplyNetPActorPropSet(Fighter(hp));
            Assert.Equal(raised, m_Events.Count);
        }
    }

    [Fact]
    public void The_dash_reads_its_tables_and_waits_for_its_cooldown()
    {
        var lead = new LeadData(0) { hp = 10 };
        Assert.Equal((4.5f, 0.25f, 2f, 8f), (lead.flashData.distance, lead.flashData.flashTime, lead.flashData.cd, lead.collectTime));
        var clock = LevelDataCenter.instance.levelData;
        // While paused the clock reads pauseTStamp, so the first dash at 10 sets the cooldown to
        // end at 10 + 2 = 12.
        clock.pause = true;
        clock.pauseTStamp = 10;

        lead.Flash();
        Assert.Equal((true, 12.0), (lead.flashData.flashing, lead.flashData.cdStamp));
        // Cleared by hand, so that a true value afterwards could come only from another dash; 11
        // is still before 12.
        lead.flashData.flashing = false;
        clock.pauseTStamp = 11;
        lead.Flash();
        Assert.False(lead.flashData.flashing);   // cooling down
        lead.hp = 0;
        // At 20 the cooldown is long over, which leaves hp 0 as the reason for the refusal.
        clock.pauseTStamp = 20;
        lead.Flash();
        Assert.False(lead.flashData.flashing);   // the dead do not dash
    }

    [Theory]
    [InlineData(5f, true)]      // exactly the reach plus the target's radius
    [InlineData(5.01f, false)]
    public void The_lead_reaches_a_target_at_its_distance_plus_the_target_s_radius(float x, bool reach)
    {
        var lead = new LeadData(0) { position = Vector3.zero };
        lead.atkData!.atkDistance = 4;
        var target = new MonsterData { position = new Vector3(x, 0, 0), prefabRadius = 1 };
        Assert.Equal(reach, lead.CanAttack(target));
    }

    [Fact]
    public void The_stick_steers_only_a_visible_lead_and_drops_its_target()
    {
        var lead = new LeadData(0) { position = new Vector3(1, 0, 1), destination = new Vector3(1, 0, 1) };
        lead.atkData!.targetUid = 9;
        lead.MoveDelta(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 0, 1), lead.destination);   // not in view yet
        lead.visible = true;
        lead.MoveDelta(new Vector3(1, 0, 0));
        Assert.Equal((new Vector3(2, 0, 1), 0u), (lead.destination, lead.atkData.targetUid));
    }

    [Fact]
    public void A_monster_takes_its_row_with_its_properties_and_keeps_its_own_fields_without_them()
    {
        var m = new MonsterData();
        Assert.Equal("Monster", m.name);
        // baseId 5 selects the table row that gives name, type and blood type, while attrId and
        // lifeTime come from the message, the latter turned from 1500 ms into 1.5 s.
        m.ApplyNetPActorPropSet(new PActorPropSet { monsterProp = new PMonsterProp { baseId = 5, attrId = 3, lifeTime = 1500 } });
        Assert.Equal(("wolf", MonsterType.WildMonster, 2u, 3u, 1.5), (m.name, m.monsterType, m.bloodType, m.propId, m.lifeTime));
        // This update has no monsterProp, so it must change hp and leave the name from the row
        // alone.
        m.ApplyNetPActorPropSet(Fighter(40));
        Assert.Equal(("wolf", 40f), (m.name, m.hp));
    }
}

/// <summary>
/// Runs a number of seconds through SplitLeft and BossTimeText and compares the final text; red
/// needs both zero minutes and seconds no greater than the red time, so 70 stays plain although its
/// seconds part is 10.
/// </summary>
public sealed class BossBarTextTests
{
    [Theory]
    [InlineData(61.0, 10, "01:01")]
    [InlineData(9.0, 10, "00:<color=#ff0000>09</color>")]
    [InlineData(10.0, 10, "00:<color=#ff0000>10</color>")]   // at most the red time
    [InlineData(70.0, 10, "01:10")]                         // a whole minute left: not red
    [InlineData(2.5, 0, "00:02")]                           // halves to even
    [InlineData(-3.0, 10, "00:<color=#ff0000>00</color>")]  // negative parts show 0
    public void The_boss_timer_shows_minutes_and_seconds_red_at_the_end(double left, int redTime, string text)
    {
        var (m, s) = MonsterObj.SplitLeft(left);
        Assert.Equal(text, MonsterObj.BossTimeText(m, s, redTime));
    }
}
