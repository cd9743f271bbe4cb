using Corvane.GameWorld;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// A run over the wired world: the packaged bar panels opened by the run's entry, monsters pushed in
/// view, and the lead's projector shadow switched with the run.
/// </summary>
public sealed class RunSceneTests : RunTest
{
    protected override bool useWiredWorld => true;

    public RunSceneTests()
    {
        ObjectTemplate.LoadScene("""
            { "objects": [
              { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } }, { "type": "ImageEffects" } ] },
              { "name": "ProjectorShadow", "children": [ { "name": "cam", "components": [ { "type": "Camera", "orthographic": true } ] } ],
                "components": [ { "type": "Projector", "orthographic": true, "shaderName": "Projector/Shadow" },
                  { "type": "ProjectorShadow", "m_Camera": { "ref": "ProjectorShadow/cam", "component": "Camera" },
                    "m_Projector": { "ref": "ProjectorShadow", "component": "Projector" } } ] } ] }
            """, "run-scene");
        // 10 px per unit on the ground plane.
        MainCamera.instance!.camera!.screenProjection = static p => new Vector3(500 + p.x * 10, 300 + p.z * 10 + p.y, 0);
        folder.DataAsset("res/actor/anim/actor", "RuntimeAnimatorController", new { states = new[] { "ani_idle", "ani_walk", "ani_attack_01", "ani_die" } });
        foreach (var name in new[] { "orc", "wolf" })
        {
            folder.DataAsset("res/actor/info/" + name, "ActorResInfo", new { animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("actor/prefab/" + name) });
            folder.Json("res/actor/prefab/" + name, "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Animator\", \"controller\": \"res/actor/anim/actor\" } ] }");
        }

        foreach (var room in new[] { "boss_room_01", "boss_room_02" })
        {
            folder.DataAsset("res/scene/info/" + room, "SceneResInfo", new { sceneName = room });
            folder.Text("res/scene/nav/nav_" + room, JsonUtility.ToJson(new SceneNavInfo(room, new Vector2(-20, -20), new Vector2(20, 20))));
        }
    }

    private static (string, byte[])[] MonsterTables() => new[]
    {
        ("MonsterBaseInfo", Fixtures.TableBuilder.Rows(
            new MonsterBaseInfo { Id = 100, Model = 7, TextName = "orc", BloodType = 4 },
            new MonsterBaseInfo { Id = 101, Model = 8, TextName = "wolf", BloodType = 1 })),
        ("Model", Fixtures.TableBuilder.Rows(
            new Model { Id = 7, ResName = "orc", Height = 2f, Width = 0.5f },
            new Model { Id = 8, ResName = "wolf", Height = 1f, Width = 0.4f })),
    };

    private static PActor Monster(uint uid, uint baseId, float x, float z) => new()
    {
        uid = uid, actorType = (long)ActorType.Monster, roomIndex = 1, pos = new PVector3 { x = x, z = z },
        props = new PActorPropSet { fighterProp = new PFighterProp { hp = 50, hpmax = 100 }, monsterProp = new PMonsterProp { baseId = baseId } },
    };

    private static UIBloodBar BarOf(uint uid) => ((MonsterObj)ActorObjMgr.instance.objs[uid]).hpBar!;

    // Where the player sees the bar: the centre of its laid-out rectangle on the screen.
    private static Vector2 OnScreen(UIBloodBar bar) => bar.rectTransform!.worldRect.center;

    [Fact]
    public void Monsters_in_view_of_a_running_run_get_gold_and_common_bars_that_follow_them_and_go_back_to_the_pool()
    {
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(UiDriver.IsShown("gold_blood") && UiDriver.IsShown("common_blood"));

        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(10, 100, 2, 1), Monster(11, 101, 1, 2) } });
        PumpUntil(() => ActorObjMgr.instance.objs.Count >= 3 && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        var orc = BarOf(10);
        var wolf = BarOf(11);
        Assert.Equal(("common_blood", "gold_blood"), (orc.transform.parent!.name, wolf.transform.parent!.name));
        Assert.Equal((new Vector2(520, 312), 0.5f), (OnScreen(orc), orc.GetCurrentPercent()));
        Assert.Equal(new Vector2(510, 321), OnScreen(wolf));

        Push(Protocol.StartMove.Tag, new StartMove.response { uid = 10, pos = new PVector3 { x = 3, z = 2 } });
        PumpUntil(() => OnScreen(orc) == new Vector2(530, 322));

        Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = new() { 10, 11 } });
        PumpUntil(() => BloodMgr.instance.commonPoolCount == 1 && BloodMgr.instance.goldPoolCount == 1);
        Assert.Equal(0f, orc.GetMatAlpha());
    }

    [Fact]
    public void The_projector_shadow_is_on_while_a_run_runs_and_keeps_its_texture_for_the_next()
    {
        var shadow = ProjectorShadow.instance!;
        Assert.False(shadow.enabled);
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(shadow.enabled);
        frames.Step();
        var rt = shadow.shadowTexture!;

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.Null(LevelMgr.instance.curHandler);
        Assert.False(shadow.enabled);
        frames.Step(10);

        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(shadow.enabled);
        frames.Step();
        Assert.Same(rt, shadow.shadowTexture);
    }

    private void OpenSelectionWith((string, byte[])[] tables)
    {
        StartRunTables(tables);
        ServeRun();
        lobby.OpenLobby();
        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
    }
}
