using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;
using ActorObjState = Corvane.GameWorld.ActorObjState;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// Views that their actor leaves, or comes back to, while their visual is still loading: the ghost's
/// model loads in three steps here (description, animator controller, template).
/// </summary>
public sealed class ViewLoadingRaceTests : WorldTest
{
    private const string kInfo = "actor/info/ghost";
    private const string kCtrl = "actor/anim/ghost";

    public ViewLoadingRaceTests()
    {
        var folder = world.ui.folder;
        folder.DataAsset("res/" + kInfo, "ActorResInfo", new { animCtrlRltPath = kCtrl, dependence = Corvane.Tests.Fixtures.ResourceFolder.Dependence("actor/prefab/ghost") });
        folder.DataAsset("res/" + kCtrl, "RuntimeAnimatorController", new { states = new[] { "ani_rest", "ani_run", "ani_die" } });
        folder.Json("res/actor/prefab/ghost", """{ "name": "ghost", "components": [ { "type": "Animator", "controller": "res/actor/anim/ghost" } ] }""");
        world.Start();
        world.Enter(Lead(1));
        world.Settle();
        log.Clear();
    }

    // The room's clear recycles the view while it waits for its description, or the step given.
    private ActorObj EnterGhostAndClearTheRoomWhileItLoads(ActorObjState loading = ActorObjState.LoadingInfo)
    {
        world.Enter(Monster(12, kGhost, 2, 2));
        frames.StepUntil(() => View(12)?.objState == loading, 5);
        var view = View(12)!;
        ActorDataCenter.instance.ClearAllExceptLead();
        Assert.Equal((ActorObjState.Recycled, false), (view.objState, view.gameObject.activeSelf));
        return view;
    }

    [Theory]
    [InlineData(ActorObjState.LoadingInfo)]
    [InlineData(ActorObjState.LoadingAnimCtrl)]
    public void A_view_recycled_while_loading_stays_recycled_and_serves_the_next_actor_of_its_model(ActorObjState loading)
    {
        var view = EnterGhostAndClearTheRoomWhileItLoads(loading);
        world.Settle();
        Assert.Equal((ActorObjState.Recycled, false), (view.objState, view.gameObject.activeSelf));
        Assert.NotNull(view.selfGO);

        world.Enter(Monster(13, kGhost, 1, 1));
        world.Settle();
        Assert.Same(view, View(13));
        Assert.Equal((ActorObjState.InUse, true, new Vector3(1, 0, 1)), (view.objState, view.gameObject.activeSelf, view.transform.position));
        Assert.Equal(2, ActorObjMgr.instance.objs.Count);   // the lead's and this one: no second ghost view
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_view_reused_between_its_description_and_its_controller_places_its_model_when_the_template_arrives()
    {
        var view = EnterGhostAndClearTheRoomWhileItLoads();
        // The actor comes back into view (as the enter-view handler does it) right after the description arrived.
        ResMgr.instance.RequestRes(kInfo, (_, _) =>
        {
            Data(12)!.visible = true;
            ActorObjMgr.instance.ActiveObj(12);
        });
        frames.StepUntil(() => ResMgr.instance.GetResLoader(kCtrl) != null, 5);
        world.Settle();

        Assert.Same(view, View(12));
        Assert.Equal((ActorObjState.InUse, true), (view.objState, view.gameObject.activeSelf));
        Assert.NotNull(view.selfGO);
        Assert.NotNull(view.animator);
        Assert.Equal(new Vector3(2, 0, 2), view.transform.position);
        Assert.NotNull(view.behaviourTree);
        Assert.Empty(log.errors);
    }

    // The ghost leaves view while its template loads; the view finishes loading and is shown for nobody.
    private ActorObj LeaveWhileTheTemplateLoads()
    {
        world.Enter(Monster(12, kGhost, 2, 2));
        frames.StepUntil(() => View(12)?.objState == ActorObjState.LoadingAnimCtrl, 10);
        var view = View(12)!;
        world.Leave(12);
        Assert.Contains(view.objState, new[] { ActorObjState.LoadingAnimCtrl, ActorObjState.LoadingPrefab });
        world.Settle();
        Assert.Equal((ActorObjState.InUse, true), (view.objState, view.gameObject.activeSelf));
        return view;
    }

    [Fact]
    public void A_view_whose_actor_leaves_while_its_template_loads_is_left_alone_then_swept_within_a_second_of_its_7_seconds()
    {
        // The frame-count flags at the game's rate: the sweep's flag every 60th frame.
        Application.targetFrameRate = 60;
        var left = Time.time;
        var view = LeaveWhileTheTemplateLoads();

        frames.StepUntil(() => view.objState == ActorObjState.Recycled, 12 * 60);
        Assert.InRange(Time.time - left, 7f, 9f);
        Assert.False(view.gameObject.activeSelf);
        Assert.Null(view.actorData);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void The_sweep_keeps_such_a_view_while_its_actor_is_7_whole_seconds_gone_and_takes_it_when_8_are()
    {
        var view = LeaveWhileTheTemplateLoads();
        var gone = view.actorData!.discardTime;
        // One-second frames, each with the 1-second flag.
        Application.targetFrameRate = 1;
        frames.delta = 1f;
        var seen = new List<long>();
        for (var i = 0; i < 12 && view.objState != ActorObjState.Recycled; i++)
        {
            seen.Add((long)Time.time - gone);
            frames.Step();
        }

        Assert.Equal(ActorObjState.Recycled, view.objState);
        Assert.Equal(8, seen[^1]);
        Assert.False(view.gameObject.activeSelf);
    }
}
