/*
 * Follows monster health bars from creation to their return to a pool, using a camera whose
 * projection is simple enough to work out positions by hand. The world driver hands the gold and
 * common panels to BloodMgr at the start, and entering monsters then take bars from them: the wolf
 * a gold one, the orc a common one. Moves and hp changes arrive as server pushes, and after a
 * frame step the test reads the bar's place and fill. Leaving monsters give their bars back, and
 * ClearAll empties the pools.
 */
using Engine;
using Engine.UI;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Monster bars over a run: handed-over bar panels, bars that follow their monster and return to their pool.</summary>
public sealed class BloodMgrTests : WorldTest
{

    /// <summary>
    /// Projects a world point to x = 500 + 10x and y = 300 + 10z + height. The orc at x 2, z 1 has
    /// its bar at (520, 312), where the last 2 is the bar's height above the ground; the wolf's bar
    /// sits at height 1.
    /// </summary>
    public BloodMgrTests()
    {
        MainCameraScene(static p => new Vector3(500 + p.x * 10, 300 + p.z * 10 + p.y, 0));
        log.Clear();
    }

    private static UIBloodBar Bar(uint uid) => ((Corvane.Run.MonsterObj)View(uid)!).hpBar!;

    // Where the player sees the bar: the centre of its laid-out rectangle on the screen.
    private static Vector2 OnScreen(UIBloodBar bar) => bar.rectTransform!.worldRect.center;

    [Fact]
    public void Gold_and_common_bars_follow_their_monster_then_return_to_the_pool_for_the_next()
    {
        world.Start();
        var (gold, common) = (world.goldPanel!, world.commonPanel!);
        world.Enter(Monster(10, kOrc, 2, 1, hp: 50), Monster(11, kWolf, 1, 2));
        world.Settle();
        var orcBar = Bar(10);
        var wolfBar = Bar(11);
        Assert.Same(common.transform, orcBar.transform.parent);
        Assert.Same(gold.transform, wolfBar.transform.parent);
        // The bar must have a material of its own, because alpha is read per material and a shared
        // one would fade other bars along with it.
        Assert.NotSame(orcBar.material, common.GetUIBlood(0)!.material);
        Assert.Equal((new Vector2(520, 312), 0.5f, 1f), (OnScreen(orcBar), orcBar.GetCurrentPercent(), orcBar.GetMatAlpha()));
        Assert.Equal((new Vector2(510, 321), 1f), (OnScreen(wolfBar), wolfBar.GetCurrentPercent()));

        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 10, pos = P(3, 0, 2) });
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 25 } } } },
        });
        frames.Step();
        // The move to x 3, z 2 gives 530 and 300 + 20 + 2 = 322, and hp 25 is a quarter where 50
        // was a half.
        Assert.Equal((new Vector2(530, 322), 0.25f), (OnScreen(orcBar), orcBar.GetCurrentPercent()));

        world.Leave(10, 11);
        // A returned bar is invisible but already refilled, so its next monster does not start
        // with the old hp.
        Assert.Equal((0f, 1f, 1, 1), (orcBar.GetMatAlpha(), orcBar.GetCurrentPercent(), BloodMgr.instance.commonPoolCount, BloodMgr.instance.goldPoolCount));

        // The next common monster takes the pooled bar, full and visible again.
        world.Enter(Monster(12, kOrc, 0, 0, hp: 100));
        world.Settle();
        Assert.Same(orcBar, Bar(12));
        Assert.Equal((1f, 1f, 0), (orcBar.GetMatAlpha(), orcBar.GetCurrentPercent(), BloodMgr.instance.commonPoolCount));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Without_its_panel_a_monster_has_no_bar_and_a_kind_mismatch_is_logged_and_used()
    {
        world.Start(barPanels: false);
        world.Enter(Monster(10, kOrc));
        world.Settle();
        Assert.Null(((Corvane.Run.MonsterObj)View(10)!).hpBar);
        Assert.Contains(" m_CommonObj 为空", log.errors);

        log.Clear();
        // A panel of the Normal kind is handed over as the gold one: the mismatch costs one log
        // line, yet CreateGoldHp still produces a bar from it.
        var wrong = WorldDriver.BarPanel("gold_blood", EBloodType.Normal);
        BloodMgr.instance.OnGoldPnlLoaded(wrong, wrong.gameObject);
        Assert.Single(log.errors, e => e.StartsWith("[Blood] Blood type Normal", StringComparison.Ordinal));
        Assert.NotNull(BloodMgr.instance.CreateGoldHp());
    }

    [Fact]
    public void The_pools_are_emptied_when_a_run_ends()
    {
        world.Start();
        world.Enter(Monster(10, kOrc), Monster(11, kWolf));
        world.Settle();
        world.Leave(10, 11);
        BloodMgr.instance.ClearAll();
        Assert.Equal((0, 0, 0), (BloodMgr.instance.commonPoolCount, BloodMgr.instance.goldPoolCount, BloodMgr.instance.wildPoolCount));
    }
}
