/*
 * Checks the level and time texts on wild bars from pushed message to label. The constructor
 * starts the world and hands the packaged panel to BloodMgr; each test then sets up the run, fixes
 * the clock, enters monsters through the loopback server, lets their views load and steps a frame
 * before reading. The run clock is shared state, so it must be set before the frame whose texts
 * are compared.
 */
using Engine;
using ReZovodiza;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The wild bar's time and level texts of a wild creep and a rusk monster, on the packaged "wild_blood" panel.</summary>
public sealed class WildBarTextTests : WorldTest
{
    public WildBarTextTests()
    {
        world.Start();
        var file = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/wild_blood.json");
        var wild = ObjectTemplate.Parse(File.ReadAllText(file), "wild_blood")!.Instantiate()!.GetComponent<UIPanel>()!;
        BloodMgr.instance.OnWildPnlLoaded(wild, wild.gameObject);
        log.Clear();
    }

    /// <summary>
    /// Holds the run clock at t seconds: with the level paused at that stamp, stepped frames do not
    /// shift the expected times.
    /// </summary>
    private static void Clock(double t)
    {
        var level = LevelDataCenter.instance.levelData;
        level.pause = true;
        level.pauseTStamp = t;
    }

    /// <summary>
    /// The lifetime is in milliseconds while Clock takes seconds, so 25_000 runs out at clock 25.
    /// </summary>
    private static PActor Timed(uint uid, uint baseId, long lifeTimeMs, long hp = 100)
    {
        var a = Monster(uid, baseId, 1, 1, hp);
        a.props!.monsterProp!.lifeTime = lifeTimeMs;
        return a;
    }

    /// <summary>
    /// Needs a monster whose view and wild bar exist already, hence the Settle before the first
    /// read; otherwise the cast or the null-forgiving access throws.
    /// </summary>
    private static (string level, string time) Texts(uint uid)
    {
        var w = ((MonsterObj)View(uid)!).wildData!;
        return (w.wildLvlTxt!.GetText(), w.wildTimeTxt!.GetText());
    }

    [Fact]
    public void A_wild_creep_shows_the_gold_rooms_jungle_level_and_its_time_left_and_a_rusk_monster_the_barrier_level()
    {
        var run = LevelDataCenter.instance;
        run.Init(new DupConfig { Id = 1, Type = 1 }, new List<PRoomInfo> { new() { roomIndex = 5, roomId = kGoldRoomId, roomType = (long)RoomType.GoldRoom } }, kRoom);
        run.goldRoomData!.UpdateJungleLv(3);
        var god = GodHoodDataCenter.instance;
        god.breakBarrierLv = 4;
        god.breakBarrierTime = 30;
        Clock(10);
        world.Enter(Timed(20, kCreep, 25_000), Timed(21, kRusk, 0));
        world.Settle();
        frames.Step();
        // The creep has 25 - 10 = 15 s left. The living rusk monster shows 5 for a breakBarrierLv
        // of 4, and its time is breakBarrierTime, not its own lifetime of 0.
        Assert.Equal(("3", "15s"), Texts(20));
        Assert.Equal(("5", "30s"), Texts(21));

        // The jungle level goes up; the creep's time runs out; the rusk monster dies.
        run.goldRoomData!.UpdateJungleLv(2);
        // Now 25 - 40 is negative, and the creep's text stops at 0s; the rusk monster's 30s does
        // not follow the clock.
        Clock(40);
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = 21, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } } },
        });
        frames.Step();
        Assert.Equal(("2", "0s"), Texts(20));
        Assert.Equal(("4", "30s"), Texts(21));
    }

    [Fact]
    public void In_a_run_without_a_gold_room_a_wild_creep_shows_level_0()
    {
        LevelDataCenter.instance.Init(new DupConfig { Id = 1, Type = 1 }, new List<PRoomInfo>(), kRoom);
        Clock(10);
        world.Enter(Timed(20, kCreep, 12_400));
        world.Settle();
        frames.Step();
        // 12.4 - 10 leaves 2.4 s, shown as whole seconds.
        Assert.Equal(("0", "2s"), Texts(20));
    }
}
