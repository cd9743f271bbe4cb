/*
 * Measures a stepped world frame with standing or walking monsters, and with no actors at all,
 * over a small resource folder generated on disk. Each benchmark has its own global setup, which
 * calls the shared Setup with the walking flag; that one resets the statics, has RunWorldFolder
 * write the files, loads scene and tables, enters the actors and steps 200 frames to settle. The
 * benchmark methods then have the same body and differ only in the world prepared for them.
 * RunWorldFolder also supplies the folder and bar panels to RunActionBenchmarks, so a change to
 * its data affects both.
 */
using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Engine;
using Engine.UI;
using Google.Protobuf;
using ReZovodiza;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// A running frame of the world: the lead and 100 monsters in view with their views, bars and the
/// following camera, the monsters standing (their destination where they stand) or each replaying
/// a pushed walk (a far destination and a speed); beside them the idle frame of the same scene
/// with no actor.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const string kScene = """
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } } ] } ] }
        """;

    private string? m_Folder;

    /// <summary>
    /// With 0, Setup enters no actor, not even the lead, which gives the idle frame; with 100 the
    /// world holds 101 actors.
    /// </summary>
    [Params(0, 100)]
    public int monsters;

    /// <summary>
    /// The Target ties this setup to RunFrame alone. Without it, BenchmarkDotNet could not tell
    /// which of the two setups belongs to which benchmark.
    /// </summary>
    [GlobalSetup(Target = nameof(RunFrame))]
    public void SetupStanding() => Setup(walking: false);

    [GlobalSetup(Target = nameof(WalkFrame))]
    public void SetupWalking() => Setup(walking: true);

    /// <summary>
    /// Keeps a fixed order: the resource root is set before the scene loads, and tables and bar
    /// panels are in place before the first actor enters.
    /// </summary>
    private void Setup(bool walking)
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        m_Folder = RunWorldFolder.Write();
        ResourceFolder.root = m_Folder;
        ObjectTemplate.LoadScene(kScene, "bench-run");
        World.Step(kDelta);
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);

        // Builds both bar panels from inline JSON and passes them straight to the BloodMgr
        // callbacks, so they need no file in the resource folder.
        foreach (var (name, kind) in new[] { ("gold_blood", EBloodType.GoldBlood), ("common_blood", EBloodType.Common) })
        {
            var panel = ObjectTemplate.Parse(RunWorldFolder.BarPanel(name, kind), name)!.Instantiate()!.GetComponent<UIPanel>()!;
            if (kind == EBloodType.GoldBlood) BloodMgr.instance.OnGoldPnlLoaded(panel, panel.gameObject);
            else BloodMgr.instance.OnCommonLoaded(panel, panel.gameObject);
        }

        if (monsters > 0)
        {
            Enter(new PActor
            {
                uid = 1, actorType = (long)ActorType.Lead, roomIndex = 1, pos = new PVector3(),
                props = new PActorPropSet { fighterProp = new PFighterProp { hp = 80, hpmax = 100 }, playerProp = new PPlayerProp { heroId = 1 } },
            });
            // For i = 40 the monster gets uid 140, x 0, z 4, hp 90 and baseId 101, as every fourth
            // one does. Standing, its destination equals its position and its speed is 0; walking,
            // the destination is z 100004 at speed 150.
            for (var i = 0; i < monsters; i++)
            {
                // A walk far enough that no monster arrives while the benchmark runs.
                var pos = new PVector3 { x = i % 10, z = i / 10 };
                Enter(new PActor
                {
                    uid = 100 + i, actorType = (long)ActorType.Monster, roomIndex = 1, pos = pos,
                    des = walking ? new PVector3 { x = pos.x, z = pos.z + 100_000 } : new PVector3 { x = pos.x, z = pos.z },
                    props = new PActorPropSet
                    {
                        fighterProp = new PFighterProp { hp = 50 + i % 50, hpmax = 100, movespeed = walking ? 150 : 0 },
                        monsterProp = new PMonsterProp { baseId = i % 4 == 0 ? 101 : 100 },
                    },
                });
            }
        }

        // Expects the monsters plus the lead, or no objects when monsters is 0; in that case only
        // pending loads can hold the wait up.
        StepUntil(() => ActorObjMgr.instance.objs.Count == (monsters > 0 ? monsters + 1 : 0) && ResMgr.instance.loadingCount == 0);
        // The lookup may miss, because a world without monsters has no lead either; the camera's
        // leadTrans is then left as it was.
        if (ActorObjMgr.instance.objs.TryGetValue(1, out var lead)) MainCamera.instance!.leadTrans = lead.transform;
        // The lead stands among the monsters without seeking one: its fights are RunActionBenchmarks' part.
        if (ActorDataCenter.instance.leadData is { } leadData)
        {
            // The radius is cleared before the target is reset and the move stopped, because the
            // frames stepped while loading ran with the earlier radius and may have left a target
            // or a move behind.
            leadData.seekEnemyRadius = 0;
            leadData.ResetTarget();
            leadData.StopMove();
        }
        // Runs about 3.3 seconds of world time, so that work done only in the first frames after
        // entering is not measured.
        for (var i = 0; i < 200; i++) World.Step(kDelta);
    }

    /// <summary>
    /// Creates the data first, since activation is given nothing but the uid.
    /// </summary>
    private static void Enter(PActor pa)
    {
        ActorDataCenter.instance.CreateNewActorData(pa);
        ActorObjMgr.instance.ActiveObj((uint)pa.uid);
    }

    /// <summary>
    /// Gives up after 2000 frames with an exception, so a world that is only partly loaded is never
    /// measured.
    /// </summary>
    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the run world did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_Folder != null) Directory.Delete(m_Folder, true);
    }

    /// <summary>The monsters stand.</summary>
    [Benchmark]
    public void RunFrame() => World.Step(kDelta);

    /// <summary>Every monster walks on toward its far destination.</summary>
    [Benchmark]
    public void WalkFrame() => World.Step(kDelta);
}

/// <summary>A resource folder with the tables, models and bar panels of a small run.</summary>
public static class RunWorldFolder
{
    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces the inserted
    /// values. The kind is written by its enum name, and elemIdx 0 is the position of "bar" in
    /// m_ElemArray.
    /// </summary>
    public static string BarPanel(string name, EBloodType kind) => $$"""
        { "name": "{{name}}", "components": [ { "type": "RectTransform" }, { "type": "Canvas" },
            { "type": "UIPanel", "m_RectTransform": { "ref": "." }, "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "bar" } ] } ],
          "children": [ { "name": "bar", "components": [ { "type": "RectTransform" }, { "type": "Image" },
            { "type": "UIBloodBar", "elemIdx": 0, "bloodType": "{{kind}}" } ] } ] }
        """;

    /// <summary>
    /// Writes everything under a new folder in the temp directory and returns its path; the caller
    /// owns it and must delete it. The GUID in the name keeps runs from sharing files.
    /// </summary>
    public static string Write()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        // The rows refer to each other by id, so they must change together. Monster 101 uses model
        // 8, whose ResName "wolf" is also the name of its info and prefab files, and attack 3,
        // which points at formula 9.
        var tables = new Dictionary<string, IMessage>
        {
            ["HeroAttr"] = new Excel_HeroAttr { Data = { [1] = new HeroAttr { Id = 1, Model = 1, Attack = 3, TextName = "hero" } } },
            ["MonsterBaseInfo"] = new Excel_MonsterBaseInfo
            {
                Data =
                {
                    [100] = new MonsterBaseInfo { Id = 100, Model = 7, Attack = 3, BloodType = 4, TextName = "orc" },
                    [101] = new MonsterBaseInfo { Id = 101, Model = 8, Attack = 3, BloodType = 1, TextName = "wolf" },
                },
            },
            ["Model"] = new Excel_Model
            {
                Data =
                {
                    [1] = new Model { Id = 1, ResName = "hero", Height = 2f, Width = 0.5f, RoundShadow = 1 },
                    [7] = new Model { Id = 7, ResName = "orc", Height = 2f, Width = 0.5f },
                    [8] = new Model { Id = 8, ResName = "wolf", Height = 1f, Width = 0.4f },
                },
            },
            ["Attack"] = new Excel_Attack { Data = { [3] = new ReZovodiza.Attack { Id = 3, EffectTime = 0.3f, Cd = 1f, EffectTimeFormula = 9 } } },
            ["Formula"] = new Excel_Formula { Data = { [9] = new Formula { Id = 9, Formula_ = "a/b" } } },
        };
        // Gives every listed table a file. A table without rows here gets zero bytes, which
        // protobuf reads as a valid empty message.
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
            Write(root, "res/" + ExcelDataManager.GetKey(name) + ".bytes", tables.TryGetValue(name, out var t) ? t.ToByteArray() : Array.Empty<byte>());

        Write(root, "res/actor/anim/actor.json", """{ "dataAsset": "RuntimeAnimatorController", "states": [ "ani_rest", "ani_run", "ani_attack_01", "ani_die" ] }""");
        foreach (var model in new[] { "hero", "orc", "wolf" })
        {
            // The info file's resRltPath leads to the prefab written just after it, and all three
            // prefabs share the one animator controller, so these paths have to stay in step.
            Write(root, "res/actor/info/" + model + ".json",
                "{ \"dataAsset\": \"ActorResInfo\", \"animCtrlRltPath\": \"\", \"dependence\": { \"resDepCount\": 0, \"resRltPath\": \"actor/prefab/" + model + "\", \"resDependences\": [] } }");
            Write(root, "res/actor/prefab/" + model + ".json",
                "{ \"name\": \"" + model + "\", \"components\": [ { \"type\": \"Animator\", \"controller\": \"res/actor/anim/actor\" } ], \"children\": [ { \"name\": \"Chest\", \"position\": [0, 1.5, 0] } ] }");
        }

        Write(root, "shadow/prefab/prefab_shadow_blob.json", """{ "name": "blob" }""");
        return root;
    }

    private static void Write(string root, string name, string text) => Write(root, name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders first, since WriteAllBytes does not, and replaces a file
    /// already at that path.
    /// </summary>
    private static void Write(string root, string name, byte[] bytes)
    {
        var file = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
