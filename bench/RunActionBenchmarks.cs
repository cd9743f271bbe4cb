/*
 * Measures one stepped frame of a world in which a lead and 100 monsters are under way. Setup
 * builds that world once over a temporary resource folder: files are written first, then scene,
 * tables and room are loaded, then the bar panels are handed over and the actors entered, and last
 * come the destinations. The benchmark method steps the same world again and again, so positions
 * and other state carry over between calls. Cleanup deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Engine;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The run frame of <see cref="RunFrameBenchmarks"/> with the actors acting: 100 monsters ticking
/// their trees while they replay long walks, and the lead walking under its tree.
/// </summary>
[MemoryDiagnoser]
public class RunActionBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const int kMonsters = 100;
    private const string kScene = """
        { "objects": [
          { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] },
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } } ] } ] }
        """;

    private string? m_Folder;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        m_Folder = RunWorldFolder.Write();
        // Overwrites the controller file RunWorldFolder.Write has just put at this path: the
        // states here are ani_idle and ani_walk in place of ani_rest and ani_run. It has to happen
        // before the scene and tables start loading from the folder.
        Write("res/actor/anim/actor.json", """{ "dataAsset": "RuntimeAnimatorController", "states": [ "ani_idle", "ani_walk", "ani_attack_01", "ani_die" ] }""");
        Write("res/scene/info/room_a.json", """{ "dataAsset": "SceneResInfo", "sceneName": "room_a" }""");
        Write("res/scene/nav/nav_room_a.txt", JsonUtility.ToJson(new SceneNavInfo("room_a", new Vector2(-100000, -100000), new Vector2(100000, 100000))));
        ResourceFolder.root = m_Folder;
        ObjectTemplate.LoadScene(kScene, "bench-run-actions");
        World.Step(kDelta);
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);
        var room = false;
        SceneMgr.instance.LoadScene("room_a", 1, () => room = true, false);
        StepUntil(() => room && ResMgr.instance.loadingCount == 0);

        foreach (var (name, kind) in new[] { ("gold_blood", EBloodType.GoldBlood), ("common_blood", EBloodType.Common) })
        {
            var panel = ObjectTemplate.Parse(RunWorldFolder.BarPanel(name, kind), name)!.Instantiate()!.GetComponent<UIPanel>()!;
            if (kind == EBloodType.GoldBlood) BloodMgr.instance.OnGoldPnlLoaded(panel, panel.gameObject);
            else BloodMgr.instance.OnCommonLoaded(panel, panel.gameObject);
        }

        var lead = Enter(new PActor
        {
            uid = 1, actorType = (long)ActorType.Lead, roomIndex = 1, pos = new PVector3(), des = new PVector3(),
            props = new PActorPropSet { fighterProp = new PFighterProp { hp = 80, hpmax = 100, movespeed = 300 }, playerProp = new PPlayerProp { heroId = 1 } },
        });
        ((Corvane.Run.LeadData)lead!).seekEnemyRadius = 0;
        // Lays the monsters on a 10 by 10 grid. For i = 37 the position is x 7, z 3, the uid 137,
        // the hp 87 and the baseId 100, since 37 is not a multiple of 4.
        for (var i = 0; i < kMonsters; i++)
        {
            var pos = new PVector3 { x = i % 10, z = i / 10 };
            Enter(new PActor
            {
                uid = 100 + i, actorType = (long)ActorType.Monster, roomIndex = 1, pos = pos, des = pos,
                props = new PActorPropSet
                {
                    fighterProp = new PFighterProp { hp = 50 + i % 50, hpmax = 100, movespeed = 120 },
                    monsterProp = new PMonsterProp { baseId = i % 4 == 0 ? 101 : 100 },
                },
            });
        }

        // The extra one is the lead. Its object must exist before the next line looks it up under
        // uid 1.
        StepUntil(() => ActorObjMgr.instance.objs.Count == kMonsters + 1 && ResMgr.instance.loadingCount == 0);
        MainCamera.instance!.leadTrans = ActorObjMgr.instance.objs[1].transform;
        // Even monsters head for x 90000 and odd ones for x -90000, which stays inside the 100000
        // bounds written to the nav file.
        for (var i = 0; i < kMonsters; i++)
            ActorDataCenter.instance.GetActorData((uint)(100 + i))!.destination = new Vector3(i % 2 == 0 ? 90000 : -90000, 0, 90000);
        // One far destination: the lead walks all the while and tells the server once (a new
        // destination would send a StartMove, which allocates its message).
        lead.destination = new Vector3(90000, 0, -90000);
        for (var i = 0; i < 200; i++) World.Step(kDelta);
    }

    private void Write(string name, string text)
    {
        var file = Path.Combine(m_Folder!, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// The data is created before the object is activated, because ActiveObj receives only the uid.
    /// The data is returned so that Setup can adjust the lead afterwards.
    /// </summary>
    private static ActorData? Enter(PActor pa)
    {
        var data = ActorDataCenter.instance.CreateNewActorData(pa);
        ActorObjMgr.instance.ActiveObj((uint)pa.uid);
        return data;
    }

    /// <summary>
    /// Steps at most 2000 frames, about 33 seconds of world time. The condition is tested before
    /// each step, so one that already holds costs no frame, and once more after the loop, so one
    /// met on the last step still passes.
    /// </summary>
    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the run world did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The folder is null if Setup threw before writing it.
        if (m_Folder != null) Directory.Delete(m_Folder, true);
    }

    [Benchmark]
    public void RunActionFrame() => World.Step(kDelta);
}
