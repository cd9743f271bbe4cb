/*
 * Checks the packaged world content in three groups: rooms and monsters, the health bar panels,
 * and the scene the program starts with. The first group loads through the scene and actor
 * managers and steps frames until nothing is pending. The second reads the panel files directly
 * and hands them to the bar manager by the calls a finished load would make, so it needs no
 * waiting. The third loads the program's own scene and checks how its camera and shadow objects
 * are connected. The managers are shared singletons, so within a test each step builds on the
 * state left by the one before.
 */
using Engine;
using Engine.UI;
using SprotoType;

namespace Corvane.Tests.GameWorld;

/// <summary>The packaged room, monster model, effects and rows, loaded as a run loads them.</summary>
public sealed class PackagedWorldAssetsTests : ClientTest
{
    public PackagedWorldAssetsTests()
    {
        // The scratch folder lives only until the constructor returns. The resource root is moved
        // to the default resources below, so the tests do not load from a deleted folder.
        using var scratch = new Fixtures.ResourceFolder();
        var ui = new UiDriver(frames, scratch);
        ui.LoadTables(LoginDriver.PackagedTables().Select(p => (p.Key, p.Value)).ToArray());
        Engine.ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        // The camera must exist before a room is loaded, since the room tests read the field of
        // view, position and image effects that the load gives it.
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } }, { "type": "ImageEffects" } ] } ] }
            """, "camera-scene");
        log.Clear();
    }

    [Fact]
    public void The_packaged_room_gives_the_game_camera_bloom_and_darkening_through_the_packaged_shader()
    {
        var cam = World.Find("MainCamera")!;
        // The camera carries its image effects from its creation, as the program's scene has it.
        var effects = cam.GetComponent<ImageEffects>()!;
        frames.Step();
        var done = false;
        SceneMgr.instance.LoadScene("scene_dup_01", 1, () => done = true, false);
        // Both conditions are needed: the completion callback must have run, and no resource may
        // still be loading when the effects are read.
        frames.StepUntil(() => done && ResMgr.instance.loadingCount == 0, 60);
        frames.Step();

        Assert.Equal((true, true, 5, 0.6f), (effects.GetEffectStatus(ImageEffectType.Bloom), effects.isShowDarken, effects.bloomBlurIteration, effects.bloomFactor));
        // Keeps only the draws of the latest frame that used a material, in the order they were
        // made, so the result is that frame's chain of shader passes.
        var passes = RenderLog.draws.Where(d => d.frame == RenderLog.draws.Max(x => x.frame) && d.material != null).Select(d => d.pass).ToArray();
        // The ten draws of pass 2 are two for each of the 5 blur iterations asserted above;
        // changing the iteration count changes this list too.
        Assert.Equal(new[] { 1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 3, 5 }, passes);
        // The packaged shader declares the properties the chain sets, with their defaults.
        Assert.Equal(0.9f, ImageEffects.material!.GetFloat("_MotionFactor"));
        Assert.True(ImageEffects.material.shader.HasProperty("_DarkenRange"));
        Assert.Empty(log.errors);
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
        // The target lies outside on both axes, and each is clamped by itself: x from 20 to 8, z
        // from -20 to -8.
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
    public void A_monster_of_each_bar_kind_stands_as_the_packaged_model_with_its_tree_s_states_and_a_chest(uint baseId, uint bloodType)
    {
        // The message carries a base id and fighter numbers but no model, bar kind or shadow.
        // Those asserted below must therefore be filled in from the base id when the data is
        // created.
        var data = (Corvane.Run.MonsterData)ActorDataCenter.instance.CreateNewActorData(new PActor
        {
            uid = 10, actorType = (long)ActorType.Monster, roomIndex = 1, born = 1,
            props = new PActorPropSet { monsterProp = new PMonsterProp { baseId = baseId }, fighterProp = new PFighterProp { hp = 10, hpmax = 10, atkspeed = 2 } },
        })!;
        ActorObjMgr.instance.ActiveObj(10);
        // The view may not be in the dictionary yet, so the poll uses TryGetValue and goes on
        // until the view is in use, for at most 60 frames.
        frames.StepUntil(() => ActorObjMgr.instance.objs.TryGetValue(10, out var v) && v.objState == Corvane.GameWorld.ActorObjState.InUse, 60);

        var view = ActorObjMgr.instance.objs[10];
        Assert.Equal((bloodType, "monster_orc", ActorShadowType.Blob), (data.bloodType, data.prefabName, data.shadowType));
        Assert.Equal(0.2f, data.atkData!.keyTime, 5);
        // The comparison is by order as well as by name, so reordering the controller's states
        // fails here.
        Assert.Equal(new[] { "ani_rest", "ani_run", "ani_idle", "ani_walk", "ani_attack_01", "ani_attack_02", "ani_die" }, view.animator!.runtimeAnimatorController!.states);
        Assert.NotNull(view.GetBonePoint(ActorObjBonePoint.Chest));
        // The born effect of the model row plays where the monster stands.
        Assert.Equal(1, FxMgr.instance.usingCount);
    }
}

/// <summary>The packaged bar panels handed to the bar manager as their loads do.</summary>
public sealed class PackagedBarPanelsTests : ClientTest
{
    /// <summary>
    /// Kept for the whole test and not just the constructor; Dispose removes it after the base
    /// teardown.
    /// </summary>
    private readonly Fixtures.ResourceFolder m_Folder = new();

    public PackagedBarPanelsTests()
    {
        var ui = new UiDriver(frames, m_Folder);
        ui.LoadTables(LoginDriver.PackagedTables().Select(p => (p.Key, p.Value)).ToArray());
        log.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }

    private static UIPanel Panel(string id)
    {
        // Reads and instantiates the file at once, without the resource manager, so the panel is
        // ready on return and no frames need stepping.
        var file = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + id + ".json");
        return ObjectTemplate.Parse(File.ReadAllText(file), id)!.Instantiate()!.GetComponent<UIPanel>()!;
    }

    [Fact]
    public void Every_bar_panel_binds_its_bars_and_gives_out_copies()
    {
        // Each panel is handed over before the manager is asked for a bar of its kind, because the
        // Create calls below copy from these panels.
        var blood = BloodMgr.instance;
        blood.InitPlayerBlood(Panel("player_blood"));
        var gold = Panel("gold_blood");
        blood.OnGoldPnlLoaded(gold, gold.gameObject);
        var common = Panel("common_blood");
        blood.OnCommonLoaded(common, common.gameObject);
        var wild = Panel("wild_blood");
        blood.OnWildPnlLoaded(wild, wild.gameObject);
        var boss = Panel("boss_blood");
        // As packaged, the boss bar stands off to the left; handed over, it waits parked for a boss.
        Assert.True(boss.GetUIBlood(0)!.rectTransform!.worldRect.xMax < 0, boss.GetUIBlood(0)!.rectTransform!.worldRect.ToString());
        blood.OnBossPnlLoaded(boss, boss.gameObject);
        // Parked means a world x of -1924, left of the screen, and the same position is expected
        // again after recycling.
        Assert.Equal((false, new Vector3(-1924, 200, 0)), (blood.isBossShow, boss.transform.GetChild(0).position));

        Assert.NotNull(blood.CreateGoldHp());
        Assert.NotNull(blood.CreateCommonHp());
        var w = blood.CreateWildData()!;
        Assert.Equal(("lvl", "time"), (w.wildLvlTxt!.name, w.wildTimeTxt!.name));
        Assert.Equal(10, blood.bossRedTime);
        // While the level is paused its time is read from pauseTStamp, so the remaining time does
        // not depend on a running clock: 90 - 30 = 60, shown as "60s".
        LevelDataCenter.instance.levelData.bossFightEndTStamp = 90;
        LevelDataCenter.instance.levelData.pause = true;
        LevelDataCenter.instance.levelData.pauseTStamp = 30;
        blood.InitBossHp(1);
        Assert.Equal((true, 60.0, "60s"), (blood.isBossShow, blood.bossLimitTime, blood.bossTimeTxt!.GetComponent<RichText>()!.text));
        // This is the local position within the panel, while the parked checks use the world
        // position; the two sets of numbers are not directly comparable.
        Assert.Equal(new Vector3(-90, 200, 0), boss.transform.GetChild(0).localPosition);
        // Shown, the boss bar lies on the screen; recycled, it is moved off to the left.
        var shown = blood.bossHp!.rectTransform!.worldRect;
        // All four edges are tested, so a bar that is only partly on the screen fails.
        Assert.True(shown.xMin >= 0 && shown.xMax <= Screen.width && shown.yMin >= 0 && shown.yMax <= Screen.height, shown.ToString());
        blood.RecycleBossHp(1);
        Assert.False(blood.isBossShow);
        Assert.True(blood.bossHp.rectTransform.worldRect.xMax < 0);
        Assert.Equal(new Vector3(-1924, 200, 0), boss.transform.GetChild(0).position);

        // Shown again in a later fight, the bar takes that fight's length as it first sees it.
        LevelDataCenter.instance.levelData.bossFightEndTStamp = 120;
        // 120 - 75 = 45. A limit left over from the first fight would still read 60, so this shows
        // that recycling and showing again takes a fresh value.
        LevelDataCenter.instance.levelData.pauseTStamp = 75;
        blood.InitBossHp(2);
        Assert.Equal((true, 45.0, "45s"), (blood.isBossShow, blood.bossLimitTime, blood.bossTimeTxt.GetComponent<RichText>()!.text));
        Assert.Equal(new Vector3(-90, 200, 0), boss.transform.GetChild(0).localPosition);
        Assert.Empty(log.errors);
    }
}

/// <summary>
/// Uses the scene the program itself loads, with no packaged tables or room, to check how its
/// objects refer to one another.
/// </summary>
public sealed class HostSceneWorldTests : ClientTest
{
    [Fact]
    public void The_program_scene_holds_the_main_camera_and_a_switched_off_shadow_with_its_camera_and_projector()
    {
        Corvane.Host.ClientScene.Load();
        frames.Step();
        Assert.NotNull(MainCamera.instance?.camera);
        // The room's camera record reaches the post-processing of the same object.
        Assert.Same(World.Find("MainCamera")!.GetComponent<ImageEffects>(), MainCamera.instance!.imageEffects);
        var shadow = ProjectorShadow.instance!;
        Assert.False(shadow.enabled);
        // The scene leaves the shadow off, so the test switches it on and runs a frame before
        // comparing its texture with the shadow camera's target.
        shadow.enabled = true;
        frames.Step();
        Assert.Same(shadow.shadowTexture, World.Find("ProjectorShadow/shadow_cam")!.GetComponent<Camera>()!.targetTexture);
        // Only errors that mention ProjectorShadow count here; others in the log do not fail this
        // test.
        Assert.DoesNotContain(log.errors, e => e.Contains("ProjectorShadow", StringComparison.Ordinal));
    }
}
