/*
 * Sets up the common ground for tests in which actors walk, attack, dash and cast. The constructor
 * registers animator, effect and audio assets, starts the world, loads table rows, edits a few
 * rows in place and swaps the projectile launcher for a recorder. A derived test brings in the
 * lead with EnterLead, steps frames and reads the outcome back: Played for animation, Fx for
 * effects, flyingObjs.calls for launches and Sent for what reached the server. Assets are
 * registered before world.Start and rows after it.
 */
using Engine;
using Corvane.ServerKit;
using Google.Protobuf;
using ReZovodiza;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Records what the trees launch instead of the projectile manager.</summary>
public sealed class RecordingFlyingObjs : IFlyingObjLauncher
{
    /// <summary>
    /// One line per call, in call order; its length also supplies the handles that the launch
    /// methods return.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>
    /// Logs the ids only, so a test cannot see the start point, target or speed from the log. The
    /// returned handle is the list length after the add: a first launch yields 1, and Recycle would
    /// then log "recycle 1". Recycle lines count too, so the launch after that yields 3.
    /// </summary>
    public object? TaskAttack(uint fxId, Vector3 bornPos, IAttacked target, float speed, long uid, uint hitFxId)
    {
        calls.Add($"attack {fxId} uid {uid} hit {hitFxId}");
        return calls.Count;
    }

    public object? TaskDestination(uint fxId, Vector3 bornPos, Vector3 destination, float speed)
    {
        // Logs the flight time in place of start point and speed: 3 units at speed 6 read "in
        // 0.50".
        calls.Add($"to {fxId} {destination} in {Vector3.Distance(bornPos, destination) / speed:F2}");
        return calls.Count;
    }

    public void Recycle(object flyingObj) => calls.Add("recycle " + flyingObj);
}

/// <summary>
/// A run of the world driver whose actors act: animator states for every clip, attack and dash
/// timings, the transfer's effects and sound, a lead (1) that walks 3 units a second with a melee
/// reach of 1, and what the lead's intents reached the server.
/// </summary>
public abstract class ActorActionTest : WorldTest
{
    public const uint kLead = 1;
    public const uint kBallFx = 31001, kFlyBallFx = 31002, kArriveFx = 31005, kArriveSound = 2021;
    public const uint kFlashFx = 42;
    public const uint kCastSkill = 601;      // a Normal skill: key 0.2 s, 0.5 s long, cast distance 5
    public const uint kLockSkill = 602;      // a LockTarget skill: cast distance 2

    protected readonly RecordingFlyingObjs flyingObjs = new();

    protected ActorActionTest()
    {
        world.ui.folder.DataAsset("res/actor/anim/actor", "RuntimeAnimatorController",
            new { states = new[] { "ani_idle", "ani_walk", "ani_attack_01", "ani_attack_02", "ani_die" } });
        // An effect needs two assets to load: the info, which names its prefab as a dependence,
        // and the prefab itself.
        foreach (var name in new[] { "ball", "flyball", "arrive" })
        {
            world.ui.folder.DataAsset("res/fx/info/" + name, "FxResInfo", new { durationTime = 0.4f, delayTime = 0f, animCtrlRltPath = "", dependence = Corvane.Tests.Fixtures.ResourceFolder.Dependence("fx/prefab/" + name) });
            world.ui.folder.Json("res/fx/prefab/" + name, "{ \"name\": \"" + name + "\" }");
        }

        world.ui.folder.DataAsset("res/audio/arrive", "AudioClip", new { length = 1f });
        world.Start();
        Rows("Const", new Const { Id = 2002, Content = "300" }, new Const { Id = 3301, Content = "2000" },
            new Const { Id = 3302, Content = "3" }, new Const { Id = 3303, Content = "200" });
        Rows("FxConfig", new FxConfig { Id = kBallFx, FxName = "ball" }, new FxConfig { Id = kFlyBallFx, FxName = "flyball" },
            new FxConfig { Id = kArriveFx, FxName = "arrive" }, new FxConfig { Id = kFlashFx, FxName = "hit" });
        Rows("Audio", new Audio { Id = kArriveSound, Name = "arrive", Volume = 100, SameId = 2, SameType = 2 });
        Rows("Skill", new ReZovodiza.Skill { Id = kCastSkill, Anim = 2, EffectTime = 200, Distance = 5 },
            new ReZovodiza.Skill { Id = kLockSkill, Anim = 2, EffectTime = 200, Distance = 2, SkillShape = 2 });
        // These rows must already be in their tables, since the result of each lookup is
        // dereferenced at once. The edits change the row object itself and come before any actor
        // enters, because actors take their timings from the rows when they are filled.
        var excel = ExcelDataManager.instance;
        excel.GetExcelData<HeroAttr>("HeroAttr", kHero, true)!.FlashFx = kFlashFx;
        excel.GetExcelData<Model>("Model", 1, true)!.Attack1 = 0.6f;
        // Both skills above have Anim 2, which plays ani_attack_02, so this value is what makes
        // them 0.5 s long.
        excel.GetExcelData<Model>("Model", 1, true)!.Attack2 = 0.5f;
        excel.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.HitFx = kHitFx;
        excel.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.AttackType = 1;
        WorldSeams.flyingObjs.Set(flyingObjs);
    }

    protected static void Rows<T>(string table, params T[] rows) where T : class, IMessage => WorldDriver.Rows(table, rows);

    /// <summary>
    /// Changes the given actor in place and returns it, so it can wrap a Lead or Monster call. The
    /// props and fighterProp must be present. Speed is in hundredths of a unit: 300 walks 3 units a
    /// second.
    /// </summary>
    protected static PActor Fighter(PActor pa, long moveSpeed = 300, float atkDistance = 1)
    {
        var f = pa.props!.fighterProp!;
        f.movespeed = moveSpeed;
        f.atkspeed = 1;
        f.atkdistance = atkDistance;
        return pa;
    }

    /// <summary>The lead at (x, z), seeking targets in <paramref name="seek"/>.</summary>
    protected Corvane.Run.LeadData EnterLead(float x = 0, float z = 0, float seek = float.MaxValue)
    {
        world.Enter(Fighter(Lead(kLead, x, z)));
        var lead = (Corvane.Run.LeadData)Data(kLead)!;
        // Set between entering and settling, so the lead's first settled frames already use the
        // requested radius.
        lead.seekEnemyRadius = seek;
        world.Settle();
        return lead;
    }

    /// <summary>
    /// Level time in seconds, the clock to compare with cooldown and revival stamps, rather than
    /// Time.time.
    /// </summary>
    protected static double now => LevelDataCenter.instance.levelData.time;

    protected static Animator Anim(uint uid) => View(uid)!.animator!;

    /// <summary>
    /// Counts starts over the animator's whole record, so a clip played twice gives 2.
    /// </summary>
    protected static int Played(uint uid, string state) => Anim(uid).playedStates.Count(s => s == state);

    /// <summary>Effects of a template name that are shown (or loading) now.</summary>
    protected static int Fx(string name)
    {
        var root = FxMgr.instance.fxRoot;
        var n = 0;
        for (var i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            // The underscore keeps "ball" from also counting "flyball" effects.
            if (c.name.EndsWith("_" + name, StringComparison.Ordinal) && c.gameObject.activeSelf) n++;
        }

        return n;
    }

    /// <summary>
    /// A copy of the matching frames received so far, counted from the start of the run; compare
    /// against an earlier count to see only new ones.
    /// </summary>
    protected List<LoopbackServer.Frame> Sent(int tag) => world.server!.received.Where(f => f.tag == tag).ToList();

    /// <summary>Steps frames until the client has sent <paramref name="count"/> frames of the tag.</summary>
    protected void StepUntilSent(int tag, int count = 1, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames && Sent(tag).Count < count; i++)
        {
            frames.Step();
            // Frames step faster than a socket may deliver, so after each tenth frame the loop
            // pauses briefly for frames already on their way. The last check waits once more, and
            // it accepts more than the wanted count.
            if (i % 10 == 9) ScriptedServer.WaitUntil(() => Sent(tag).Count >= count, 20);
        }

        Assert.True(ScriptedServer.WaitUntil(() => Sent(tag).Count >= count), $"tag {tag} sent {Sent(tag).Count} times, not {count}");
    }

    protected static Vector3 V(PVector3? p) => p!.ToVector3();
}
