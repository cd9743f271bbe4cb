/*
 * Checks how actor views are created, recycled, resized and destroyed as actors come and go. Most
 * tests start from a settled lead and one orc, change the set of actors with Enter and Leave, then
 * step frames and compare the views. Timing matters throughout: a push is received after the view
 * pool's update, so a new view appears in a later frame at the earliest. The second class starts
 * without a lead and covers clearing the views while one of them is still loading.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class ActorViewPoolTests : WorldTest
{

    public ActorViewPoolTests()
    {
        world.Start();
        world.Enter(Lead(1), Monster(10, kOrc, 2, 2));
        world.Settle();
        log.Clear();
    }

    [Fact]
    public void A_returning_actor_gets_its_own_view_back_even_with_another_recycled_view_of_its_model()
    {
        world.Enter(Monster(12, kOrc, 1, 1));
        world.Settle();
        var own = View(10)!;
        // Actor 12 leaves first, so two recycled orc views are waiting and a match by model alone
        // could pick the wrong one.
        world.Leave(12, 10);
        world.Enter(Monster(10, kOrc, 3, 0));
        world.Settle();
        Assert.Same(own, View(10));
        Assert.Equal((Corvane.GameWorld.ActorObjState.InUse, true, new Vector3(3, 0, 0)), (own.objState, own.gameObject.activeSelf, own.transform.position));
        // Leaving removed the old record, so the view must point at the one made by the second
        // Enter.
        Assert.Same(Data(10), own.actorData);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_recycled_monster_view_serves_only_a_monster_of_its_model_never_the_lead()
    {
        var orcView = View(10)!;
        world.Leave(10, 1);
        world.Enter(Monster(20, kWolf), Lead(2));
        world.Settle();
        // The only recycled monster view is an orc's, so the wolf needs a new one, and the lead
        // gets a LeadObj of its own.
        Assert.NotSame(orcView, View(20));
        Assert.IsType<Corvane.Run.LeadObj>(View(2));
        Assert.Equal(Corvane.GameWorld.ActorObjState.Recycled, orcView.objState);

        world.Enter(Monster(21, kOrc, 1, 1));
        world.Settle();
        Assert.Same(orcView, View(21));
        // The reused view is renamed to end in the new uid and moved to the new actor's position.
        Assert.Equal(("orc_1_21", new Vector3(1, 0, 1)), (orcView.gameObject.name, orcView.transform.position));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void At_most_two_new_views_are_made_per_frame()
    {
        world.Enter(Enumerable.Range(30, 5).Select(i => Monster((uint)i, kWolf)).ToArray());
        // The push arrives in the frame's receive drain, after the view pool's update.
        var made = new List<int> { Enumerable.Range(30, 5).Count(i => View((uint)i) != null) };
        for (var f = 0; f < 3; f++)
        {
            frames.Step();
            made.Add(Enumerable.Range(30, 5).Count(i => View((uint)i) != null));
        }

        // Five wolves with no wolf view to reuse: none in the frame of the push, then 2, 2 and the
        // last 1.
        Assert.Equal(new[] { 0, 2, 4, 5 }, made);
    }

    [Fact]
    public void A_recycled_view_served_to_a_new_actor_uses_up_no_creation()
    {
        var orcView = View(10)!;
        world.Leave(10);
        world.Enter(Monster(20, kOrc), Monster(21, kWolf), Monster(22, kWolf));
        frames.Step();
        Assert.Same(orcView, View(20));
        // Reuse and both creations happen in one update. If the reused orc view counted towards
        // the limit of two, wolf 22 would have to wait a frame.
        Assert.Equal((true, true), (View(21) != null, View(22) != null));
    }

    [Fact]
    public void A_new_size_is_reached_by_5_percent_of_what_is_left_each_frame()
    {
        var big = Monster(20, kOrc);
        // Starts at size 1, so the steps towards 2 below can be computed exactly.
        big.props!.fighterProp!.modelenlarge = 1;
        world.Enter(big);
        world.Settle();
        var view = View(20)!;
        Assert.Equal(Vector3.one, view.transform.localScale);
        // The view steps once in the frame the push arrives in, after the receive drain.
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = 20, props = new PActorPropSet { fighterProp = new PFighterProp { modelenlarge = 2 } } } },
        });
        var sizes = new List<float> { view.transform.localScale.y };
        for (var i = 0; i < 2; i++)
        {
            frames.Step();
            sizes.Add(view.transform.localScale.y);
        }

        // Each step adds 0.05 of the remaining gap: 1 + 0.05 × 1 = 1.05, then 1.05 + 0.05 × 0.95 =
        // 1.0975, then 1.0975 + 0.05 × 0.9025 = 1.142625.
        Assert.Equal(new[] { 1.05f, 1.0975f, 1.142625f }, sizes, new FloatTolerance(1e-5f));
        Assert.Equal(view.transform.localScale.x, view.transform.localScale.z);
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Constant for the same reason as in any tolerant comparer: values that count as equal
        /// must not differ in hash.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void A_player_actor_gets_no_view_but_uses_up_one_of_the_two_creations_of_its_update()
    {
        var player = new SprotoType.PActor
        {
            uid = 40, actorType = (long)ActorType.Player, roomIndex = kRoom, pos = P(0, 0, 0),
            props = new SprotoType.PActorPropSet { playerProp = new SprotoType.PPlayerProp { heroId = kHero } },
        };
        world.Enter(player, Monster(41, kWolf), Monster(42, kWolf));
        frames.Step();
        // The player comes first and takes one of the two turns without producing a view, wolf 41
        // takes the other, and wolf 42 waits for the next update.
        Assert.Equal((false, true, false), (View(40) != null, View(41) != null, View(42) != null));
        frames.Step();
        Assert.Equal((false, true), (View(40) != null, View(42) != null));
        Assert.NotNull(Data(40));
    }

    [Fact]
    public void An_actor_out_of_view_is_swept_after_a_minute_and_its_view_recycled()
    {
        var orc = Data(10)!;
        // Recycles the orc's view at once but keeps its record, with discardTime marking when the
        // minute began.
        ActorDataCenter.instance.ClearAllExceptLead();
        Assert.Equal(Corvane.GameWorld.ActorObjState.Recycled, View(10)!.objState);
        Assert.True(Data(1)!.visible);
        // The third argument of 62 * 60 = 3720 limits frames, not seconds. Checking at 59 s shows
        // that the record is not dropped early.
        frames.StepUntil(() => Time.time - orc.discardTime >= 59, 62 * 60);
        Assert.Same(orc, Data(10));
        frames.StepUntil(() => Data(10) == null, 62 * 60);
        Assert.Null(Data(10));
        Assert.True(Time.time - orc.discardTime > 60);
    }
}

/// <summary>
/// Separate from the tests above because it needs a run with no lead and with a view that never
/// finishes loading.
/// </summary>
public sealed class ActorViewTeardownTests : WorldTest
{
    [Fact]
    public void Views_destroyed_while_loading_or_in_use_hand_back_only_what_they_asked_for_and_their_bars()
    {
        world.Start();
        world.Enter(Monster(10, kOrc), Monster(11, kWolf), Monster(12, kGhost));
        world.Settle();
        // The ghost's model has no description: its view waits in its first load step.
        Assert.Equal(Corvane.GameWorld.ActorObjState.LoadingInfo, View(12)!.objState);
        // Drops messages from loading, so the checks below concern only the clearing.
        log.Clear();

        ActorObjMgr.instance.Clear();
        // A few frames pass so that follow-up work of the clearing can show in the pools and the
        // log.
        frames.Step(3);
        Assert.Empty(ActorObjMgr.instance.objs);
        Assert.Equal((2, 1), (BloodMgr.instance.commonPoolCount, BloodMgr.instance.goldPoolCount));
        // Such a message would mean that a view returned a resource it had not obtained; the
        // ghost's view is the likely one, as it stopped at its first load step.
        Assert.DoesNotContain(log.infos, m => m.StartsWith("[Res] Return resource failed", StringComparison.Ordinal));
        Assert.Empty(log.errors);
    }
}
