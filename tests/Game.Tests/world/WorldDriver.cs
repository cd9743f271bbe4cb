using Engine;
using Engine.UI;
using ReZovodiza;
using SprotoType;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// A run's world over a loopback server: the UI scene and run clock, the tables of a lead and two
/// monster kinds, a room with its walkable rectangle, the actor models and an effect. Pushes arrive
/// through the receive drain of the stepped frames.
/// </summary>
public sealed class WorldDriver : IDisposable
{
    public const uint kRoom = 1;
    public const string kScene = "room_a";
    public const uint kHero = 1001;
    public const uint kOrc = 100;      // common bar, model "orc"
    public const uint kWolf = 101;     // gold bar, model "wolf"
    public const uint kGhost = 102;    // common bar, model "ghost" with no resources
    public const uint kCreep = 103;    // wild creep, wild bar, model "wolf"
    public const uint kRusk = 104;     // rusk monster, wild bar, model "wolf"
    public const uint kGoldRoomId = 3001;
    public const uint kSkill = 501;
    public const uint kHitFx = 40;
    public const uint kTimedFx = 41;
    public const uint kSquareSnare = 1;   // square, radius 2 at (10, 0, 10), sent at once, success after 1.5 s
    public const uint kCircleSnare = 2;   // circle, radius 2 at (10, 0, 10), asks first
    public const uint kSuccessText = 900;
    public const uint kFailText = 901;

    public WorldDriver(FrameDriver frames, Folder folder)
    {
        this.frames = frames;
        ui = new UiDriver(frames, folder);
        ObjectTemplate.LoadScene("""{ "objects": [ { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] } ] }""", "world-test-scene");
        ui.LoadTables(
            ("HeroAttr", TableBuilder.Rows(new HeroAttr { Id = kHero, Model = 1, Attack = 3, TextName = "hero" })),
            ("MonsterBaseInfo", TableBuilder.Rows(
                new MonsterBaseInfo { Id = kOrc, Model = 7, TextName = "orc", BloodType = 4, Attack = 3, Skill = { kSkill } },
                new MonsterBaseInfo { Id = kWolf, Model = 8, TextName = "wolf", BloodType = 1, Attack = 3 },
                new MonsterBaseInfo { Id = kGhost, Model = 9, TextName = "ghost", BloodType = 4, Attack = 3 },
                new MonsterBaseInfo { Id = kCreep, Model = 8, TextName = "creep", Type = 2, BloodType = 2, Attack = 3 },
                new MonsterBaseInfo { Id = kRusk, Model = 8, TextName = "rusk", Type = 6, BloodType = 2, Attack = 3 })),
            ("DupRoomConfig", TableBuilder.Rows(new DupRoomConfig { Id = kGoldRoomId, SceneName = kScene })),
            ("JungleLvl", TableBuilder.Rows(Enumerable.Range(1, 3).Select(i => new JungleLvl { Id = (uint)i, Cost = { 0, 10u * (uint)i }, Content = "lv" + i }).ToArray())),
            ("Model", TableBuilder.Rows(
                new Model { Id = 1, ResName = "hero", Height = 2f, Width = 0.5f, RoundShadow = 1 },
                new Model { Id = 7, ResName = "orc", Height = 2f, Width = 0.5f, Attack2 = 0.8f },
                new Model { Id = 8, ResName = "wolf", Height = 1f, Width = 0.4f },
                new Model { Id = 9, ResName = "ghost", Height = 1f, Width = 0.4f })),
            ("Attack", TableBuilder.Rows(new ReZovodiza.Attack { Id = 3, EffectTime = 0.3f, Cd = 1f, EffectTimeFormula = 9 })),
            ("Formula", TableBuilder.Rows(new Formula { Id = 9, Formula_ = "a/b" })),
            ("Skill", TableBuilder.Rows(new ReZovodiza.Skill { Id = kSkill, Anim = 2, EffectTime = 300, HitFx = kHitFx })),
            ("FxConfig", TableBuilder.Rows(new FxConfig { Id = kHitFx, FxName = "hit" }, new FxConfig { Id = kTimedFx, FxName = "timed" },
                new FxConfig { Id = SceneCollectObj.kAreaFx, FxName = "timed" })),
            ("DupSnare", TableBuilder.Rows(
                new DupSnare { Id = kSquareSnare, Position = { 10, 0, 10 }, Rotation = { 0, 0, 1 }, Sharp = 2, Radius = 2, Fx = kHitFx, Delay = 1500, SuccessDes = kSuccessText, FailDes = kFailText },
                new DupSnare { Id = kCircleSnare, Position = { 10, 0, 10 }, Sharp = 1, Radius = 2, IfConfirm = 1, ButtonDes = "踩下?", SuccessDes = kSuccessText })),
            ("Text", TableBuilder.Rows(new ReZovodiza.Text { Id = kSuccessText, SimpleChinese = "成功" }, new ReZovodiza.Text { Id = kFailText, SimpleChinese = "失败" })));
        folder.DataAsset("res/actor/anim/actor", "RuntimeAnimatorController", new { states = new[] { "ani_rest", "ani_run", "ani_attack_01", "ani_die" } });
        foreach (var name in new[] { "hero", "orc", "wolf" })
        {
            folder.DataAsset("res/actor/info/" + name, "ActorResInfo", new { animCtrlRltPath = "", dependence = Folder.Dependence("actor/prefab/" + name) });
            folder.Json("res/actor/prefab/" + name, "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Animator\", \"controller\": \"res/actor/anim/actor\" } ], \"children\": [ { \"name\": \"Chest\", \"position\": [0, 1.5, 0] } ] }");
        }

        folder.Json("shadow/prefab/prefab_shadow_blob", """{ "name": "blob" }""");
        foreach (var (name, duration) in new[] { ("hit", 0.5f), ("timed", 1f) })
        {
            folder.DataAsset("res/fx/info/" + name, "FxResInfo", new { durationTime = duration, delayTime = 0f, animCtrlRltPath = "", dependence = Folder.Dependence("fx/prefab/" + name) });
            folder.Json("res/fx/prefab/" + name, "{ \"name\": \"" + name + "\" }");
        }

        Room(kScene, -5, -3, 5, 3);
        net = new NetDriver(frames);
    }

    public FrameDriver frames { get; }
    public UiDriver ui { get; }
    public NetDriver net { get; }
    public ScriptedServer? server { get; private set; }

    /// <summary>A room description with no entries and its walkable rectangle (x from left to right, z from bottom to top).</summary>
    public void Room(string scene, float left, float bottom, float right, float top)
    {
        ui.folder.DataAsset("res/scene/info/" + scene, "SceneResInfo", new { sceneName = scene });
        ui.folder.Text("res/scene/nav/nav_" + scene,
            JsonUtility.ToJson(new SceneNavInfo(scene, new Vector2(left, bottom), new Vector2(right, top))));
    }

    /// <summary>
    /// A scene of the main camera alone; with a projection, it maps world points to the screen by it
    /// (tests use 10 px per unit on the ground plane).
    /// </summary>
    public static Camera MainCameraScene(Func<Vector3, Vector3>? projection = null)
    {
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } } ] } ] }
            """, "camera-scene");
        var camera = MainCamera.instance!.camera!;
        if (projection != null) camera.screenProjection = projection;
        return camera;
    }

    /// <summary>
    /// The floating texts' screen: the main camera at 10 px a unit (a point's height lifts it as its
    /// depth does) and the packaged "shoot_text" panel open, with the other packaged panels named.
    /// </summary>
    public void OpenShootText(params string[] otherPanels)
    {
        MainCameraScene(static p => new Vector3(500 + p.x * 10, 300 + p.z * 10 + p.y * 10, 0));
        ui.UsePackagedPanels(["shoot_text", .. otherPanels]);
        ui.RegisterCoreViews();
        ui.OpenAndWait("shoot_text");
    }

    public UIPanel? goldPanel { get; private set; }
    public UIPanel? commonPanel { get; private set; }

    /// <summary>A bar panel: its template bar (element 0) of the given kind.</summary>
    public static UIPanel BarPanel(string name, EBloodType kind)
    {
        var go = ObjectTemplate.Parse($$"""
            { "name": "{{name}}", "components": [ { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_RectTransform": { "ref": "." }, "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "bar" } ] } ],
              "children": [ { "name": "bar", "components": [ { "type": "RectTransform" }, { "type": "Image" },
                { "type": "UIBloodBar", "elemIdx": 0, "bloodType": "{{kind}}" } ] } ] }
            """, "ui/prefab/" + name)!.Instantiate()!;
        return go.GetComponent<UIPanel>()!;
    }

    /// <summary>
    /// Loads room <see cref="kRoom"/>, hands the gold and common bar panels over as their loads do,
    /// connects, and makes the world's handlers listen.
    /// </summary>
    public void Start(bool barPanels = true)
    {
        if (barPanels)
        {
            goldPanel = BarPanel("gold_blood", EBloodType.GoldBlood);
            commonPanel = BarPanel("common_blood", EBloodType.Common);
            BloodMgr.instance.OnGoldPnlLoaded(goldPanel, goldPanel.gameObject);
            BloodMgr.instance.OnCommonLoaded(commonPanel, commonPanel.gameObject);
        }

        var loaded = false;
        SceneMgr.instance.LoadScene(kScene, kRoom, () => loaded = true, false);
        frames.StepUntil(() => loaded && ResMgr.instance.loadingCount == 0, 30);
        _ = ActorDataCenter.instance;
        _ = ActorObjMgr.instance;
        _ = FxMgr.instance;
        server = net.Server().Start();
        net.Connect(server);
        frames.Step();
    }

    /// <summary>Pushes a message and steps until the client has drained it.</summary>
    public void Push(int tag, Sproto.SprotoTypeBase body) => net.Deliver(server!, tag, body);

    public static PVector3 P(float x, float y, float z) => new() { x = x, y = y, z = z };

    // Actors enter standing: their destination is where they are.
    public static PActor Monster(uint uid, uint baseId, float x = 0, float z = 0, long hp = 100) => new()
    {
        uid = uid, actorType = (long)ActorType.Monster, roomIndex = kRoom, pos = P(x, 0, z), des = P(x, 0, z),
        props = new PActorPropSet { fighterProp = new PFighterProp { hp = hp, hpmax = 100 }, monsterProp = new PMonsterProp { baseId = baseId } },
    };

    public static PActor Lead(uint uid, float x = 0, float z = 0) => new()
    {
        uid = uid, actorType = (long)ActorType.Lead, roomIndex = kRoom, pos = P(x, 0, z), des = P(x, 0, z),
        props = new PActorPropSet { fighterProp = new PFighterProp { hp = 50, hpmax = 100 }, playerProp = new PPlayerProp { heroId = kHero } },
    };

    public void Enter(params PActor[] actors) => Push(Protocol.EnterView.Tag, new EnterView.response { actors = actors.ToList() });

    public void Leave(params uint[] uids) => Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = uids.Select(u => (long)u).ToList() });

    /// <summary>Steps until every queued view is made and loaded.</summary>
    public void Settle(int frames = 10)
    {
        this.frames.Step(frames);
        this.frames.StepUntil(() => ResMgr.instance.loadingCount == 0, 30);
    }

    /// <summary>Adds rows to a loaded table.</summary>
    public static void Rows<T>(string table, params T[] rows) where T : class, Google.Protobuf.IMessage
    {
        var map = (Google.Protobuf.Collections.MapField<uint, T>)ExcelDataManager.instance.GetExcelData(table)!;
        foreach (var row in rows) map[TableBuilder.Id(row)] = row;
    }

    public static ActorData? Data(uint uid) => ActorDataCenter.instance.GetActorData(uid);

    public static ActorObj? View(uint uid) => ActorObjMgr.instance.objs.GetValueOrDefault(uid);

    public void Dispose() => net.Dispose();
}

/// <summary>A test over a <see cref="WorldDriver"/> in its own resource folder.</summary>
public abstract class WorldTest : ClientTest
{
    private readonly Folder m_Folder = new();

    protected WorldTest()
    {
        world = new WorldDriver(frames, m_Folder);
    }

    protected WorldDriver world { get; }

    public override void Dispose()
    {
        world.Dispose();
        base.Dispose();
        m_Folder.Dispose();
    }
}
