/*
 * Drives room transfers in the wired world and looks for effects by name in the scene tree, not in
 * the data behind them. The constructor and runTables supply the scenes, nav areas, effect
 * resources and FxConfig rows that the rooms need to load. Each test enters a running level, moves
 * with TransferTo, and compares what Shown finds with the expected positions. The ring test also
 * follows the pool's usingCount, since a ring could vanish from view without being given back.
 */
using Corvane.GameWorld;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// The rooms' world effects over the wired world: the gold room's entry effect at the lead, and the
/// ice-fire room's collect rings given back to the effect pool when the lead leaves the room.
/// </summary>
public sealed class RoomEffectsTests : RoomsTest
{
    private const string kArrive = "arrive";
    private const string kRing = "ring";

    protected override bool useWiredWorld => true;

    public RoomEffectsTests()
    {
        foreach (var room in new[] { "boss_room_01", "boss_room_02", "gold_room_01", "ice_fire_01", "gene_room_01" })
        {
            // Every room visited needs both its scene info and its nav area, here a square from
            // -20 to 20, so positions used in the tests must stay inside it.
            folder.DataAsset("res/scene/info/" + room, "SceneResInfo", new { sceneName = room });
            folder.Text("res/scene/nav/nav_" + room, JsonUtility.ToJson(new SceneNavInfo(room, new Vector2(-20, -20), new Vector2(20, 20))));
        }

        // Both play until given back, however many frames the replies take.
        foreach (var name in new[] { kArrive, kRing })
        {
            folder.DataAsset("res/fx/info/" + name, "FxResInfo", new { durationTime = 0f, delayTime = 0f, animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("fx/prefab/" + name) });
            folder.Json("res/fx/prefab/" + name, "{ \"name\": \"" + name + "\" }");
        }
    }

    /// <summary>
    /// The rows tie the two effect ids used by the rooms to the names the resources above are
    /// stored under. The base tables are kept.
    /// </summary>
    protected override (string table, byte[] bytes)[] runTables() => base.runTables()
        .Append(("FxConfig", Fixtures.TableBuilder.Rows(
            new FxConfig { Id = GoldRoom.kEnterFx, FxName = kArrive }, new FxConfig { Id = SceneCollectObj.kAreaFx, FxName = kRing })))
        .ToArray();

    private void TransferTo(uint roomUid, float x, float z)
    {
        var handler = (BossLevelHandler)LevelMgr.instance.curHandler!;
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = roomUid, pos = new PVector3 { x = x, z = z } });
        // The room id alone is not enough: the level must be running again and no resource still
        // loading, or the effects might not be there yet.
        PumpUntil(() => handler.levelData.roomUid == roomUid && handler.levelData.levelState == LevelState.Running && ResMgr.instance.loadingCount == 0);
        frames.Step(3);
    }

    // Where the effects of a name show in the world, wherever they hang.
    private static List<Vector3> Shown(string fx) =>
        new[] { SceneMgr.instance.rootTrans, FxMgr.instance.fxRoot }.SelectMany(Descendants)
            .Where(t => t.gameObject.name.EndsWith("_" + fx, StringComparison.Ordinal) && t.gameObject.activeInHierarchy)
            .Select(t => t.position).ToList();

    /// <summary>
    /// Walks depth first, each child before its own children. It leaves out the starting transform
    /// and includes inactive objects, which is why Shown filters on activeInHierarchy.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    [Fact]
    public void The_gold_room_s_entry_effect_plays_where_the_lead_arrives()
    {
        EnterRunning();
        ServeGold();
        TransferTo(3, 4, 3);
        PumpUntil(() => UiDriver.IsShown(kGold));

        var lead = ActorDataCenter.instance.leadData!;
        Assert.Equal(new Vector3(4, 0, 3), lead.position);
        // Comparing whole sequences also demands exactly one such effect, so a second copy
        // elsewhere would fail.
        Assert.Equal(new[] { lead.position }, Shown(kArrive));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void Leaving_the_ice_fire_room_gives_its_collect_rings_back_and_the_next_visit_shows_only_its_own()
    {
        EnterRunning();
        // Other effects may already be in use, so ring counts are taken relative to this: two more
        // with the rings out, none after leaving.
        var inUse = FxMgr.instance.usingCount;
        TransferTo(4, 0, 0);
        Push(Protocol.EnterView.Tag, new EnterView.response
        {
            collect = new() { new PCollect { uid = 5, roomIndex = 4, pos = new PVector3 { x = 2, z = 1 } }, new PCollect { uid = 6, roomIndex = 4, pos = new PVector3 { x = 6, z = 5 } } },
        });
        PumpUntil(() => Shown(kRing).Count == 2);
        Assert.Equal(new[] { new Vector3(2, 0, 1), new Vector3(6, 0, 5) }, Shown(kRing).OrderBy(p => p.x));
        Assert.Equal(inUse + 2, FxMgr.instance.usingCount);

        TransferTo(1, 0, 0);
        Assert.Empty(Shown(kRing));
        Assert.Equal(inUse, FxMgr.instance.usingCount);

        TransferTo(4, 0, 0);
        Push(Protocol.EnterView.Tag, new EnterView.response { collect = new() { new PCollect { uid = 7, roomIndex = 4, pos = new PVector3 { x = 3, z = 2 } } } });
        PumpUntil(() => Shown(kRing).Count > 0);
        // The wait ends at the first ring. The extra frames let a ring left from the first visit
        // turn up before exactly one is demanded.
        frames.Step(3);
        Assert.Equal(new[] { new Vector3(3, 0, 2) }, Shown(kRing));
        Assert.Equal(inUse + 1, FxMgr.instance.usingCount);
        Assert.Empty(log.exceptions);
    }
}
