using Engine;
using SprotoType;

namespace Corvane.Tests.GameWorld;

/// <summary>The packaged room, monster model, effects and rows, loaded as a run loads them.</summary>
public sealed class PackagedWorldAssetsTests : ClientTest
{
    public PackagedWorldAssetsTests()
    {
        using var scratch = new Fixtures.ResourceFolder();
        var ui = new UiDriver(frames, scratch);
        ui.LoadTables(LoginDriver.PackagedTables().Select(p => (p.Key, p.Value)).ToArray());
        Engine.ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } } ] } ] }
            """, "camera-scene");
        log.Clear();
    }

    [Fact]
    public void The_room_loads_its_model_effects_and_door_and_clamps_to_its_walkable_bounds()
    {
        var done = false;
        SceneMgr.instance.LoadScene("scene_dup_01", 1, () => done = true, false);
        frames.StepUntil(() => done && ResMgr.instance.loadingCount == 0, 60);

        var room = (SceneScatterContainer)SceneMgr.instance.GetContainer(1)!;
        Assert.Equal(3, room.sceneObjs.Count);
        Assert.Equal(new Vector3(0, 0, 9), SceneMgr.instance.GetTransferDoorPos(1));
        Assert.Equal(new Vector3(8, 0, -8), SceneMgr.instance.GetPosInsideWalkableArea(1, Vector3.zero, new Vector3(20, 0, -20)));
        Assert.True(RenderSettings.fog);
        Assert.Equal((40f, new Vector3(0, 14, -10)), (MainCamera.instance!.camera!.fieldOfView, MainCamera.instance.transform.position));
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(100u, 1u)]
    [InlineData(101u, 2u)]
    [InlineData(102u, 3u)]
    [InlineData(103u, 4u)]
    public void A_monster_of_each_bar_kind_stands_as_the_packaged_model_with_four_states_and_a_chest(uint baseId, uint bloodType)
    {
        var data = (Run.MonsterData)ActorDataCenter.instance.CreateNewActorData(new PActor
        {
            uid = 10, actorType = (long)ActorType.Monster, roomIndex = 1, born = 1,
            props = new PActorPropSet { monsterProp = new PMonsterProp { baseId = baseId }, fighterProp = new PFighterProp { hp = 10, hpmax = 10, atkspeed = 2 } },
        })!;
        ActorObjMgr.instance.ActiveObj(10);
        frames.StepUntil(() => ActorObjMgr.instance.objs.TryGetValue(10, out var v) && v.objState == Corvane.GameWorld.ActorObjState.InUse, 60);

        var view = ActorObjMgr.instance.objs[10];
        Assert.Equal((bloodType, "monster_orc", ActorShadowType.Blob), (data.bloodType, data.prefabName, data.shadowType));
        Assert.Equal(0.2f, data.atkData!.keyTime, 5);
        Assert.Equal(new[] { "ani_rest", "ani_run", "ani_attack_01", "ani_die" }, view.animator!.runtimeAnimatorController!.states);
        Assert.NotNull(view.GetBonePoint(ActorObjBonePoint.Chest));
        // The born effect of the model row plays where the monster stands.
        Assert.Equal(1, FxMgr.instance.usingCount);
    }
}
