/*
 * Checks what skill effects, projectiles, ground warnings and item drops show when the server's
 * messages reach the client. The constructor writes small data tables and assets, starts the data
 * manager and the world, and enters the lead actor, so a test begins in a running scene with an
 * empty log. A test then pushes messages through helpers such as Effect, Warn and Drop, steps
 * frames, and reads the result from shared managers: FlyingObjMgr, FxMgr, SkillWarnMgr, SceneMgr
 * and AudioMgr. Those managers pool their objects, so many checks tell a recycled object from a
 * live one. Warnings need SkillWarnMgr started first and run on a level clock set by hand, and
 * labels need their panel opened before the drop arrives.
 */
using Engine;
using Engine.UI;
using ReZovodiza;
using SprotoType;
using Corvane.Lobby;
using Corvane.Run;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>What the fights show, driven by the server's pushes over the loopback socket and stepped frames.</summary>
public sealed class FightTests : WorldTest
{
    /// <summary>
    /// Ids of the Skill rows that the constructor writes. The Formula table also has rows 90001 and
    /// 90002; those are reached through ProjectAngle and have nothing to do with the skills of the
    /// same number.
    /// </summary>
    private const uint kBlast = 90001, kFan = 90002, kHoming = 90003, kGuard = 90004, kNoFx = 90005, kZeroWarn = 90006;
    private const uint kNoFormula = 90007, kBadFormula = 90008, kLongWarn = 90009;
    private const uint kCircle = 90011, kRect = 90012, kSector = 90013;
    /// <summary>
    /// Shared by the fan, homing and guard skills, so Flying(kFanFx) finds the projectiles of
    /// whichever of them a test pushes.
    /// </summary>
    private const uint kFanFx = 31001;
    private const uint kTreasure = 40001, kQuality = 3;

    // A 1 x 1 PNG.
    private const string kPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this set-up runs before every one. The
    /// order matters: tables and assets are written first, then loaded, and only then is the world
    /// started.
    /// </summary>
    public FightTests()
    {
        var folder = world.ui.folder;
        // ProjectAngle is not an angle but the id of a Formula row: kFan uses 90001, kNoFormula
        // points at 4711, which has no row, and kBadFormula uses 90002, whose text cannot be
        // evaluated. DamageConst1 and DamageConst2 depend on the shape: radius for the circle,
        // radius and angle for the sector, length and width for the rectangle.
        folder.Table("Skill", TableBuilder.Rows(
            new ReZovodiza.Skill { Id = kSkill, Anim = 2, EffectTime = 300, HitFx = kHitFx },
            new ReZovodiza.Skill { Id = kBlast, Fx = kTimedFx, SkillShape = 0, SkillAudio = SceneItemObj.kPickUpSound },
            new ReZovodiza.Skill { Id = kFan, Fx = kFanFx, SkillShape = 1, ProjectTargets = 3, ProjectAngle = 90001, ProjectSpeed = 10, ProjectDistance = 6 },
            new ReZovodiza.Skill { Id = kHoming, Fx = kFanFx, SkillShape = 2, ProjectSpeed = 8 },
            new ReZovodiza.Skill { Id = kGuard, Fx = kFanFx, SkillShape = 3 },
            new ReZovodiza.Skill { Id = kNoFx, SkillShape = 0, SkillAudio = SceneItemObj.kPickUpSound },
            new ReZovodiza.Skill { Id = kNoFormula, Fx = kFanFx, SkillShape = 1, ProjectTargets = 2, ProjectAngle = 4711, ProjectSpeed = 10, ProjectDistance = 6 },
            new ReZovodiza.Skill { Id = kBadFormula, Fx = kFanFx, SkillShape = 1, ProjectTargets = 3, ProjectAngle = 90002, ProjectSpeed = 10, ProjectDistance = 6 },
            new ReZovodiza.Skill { Id = kCircle, DamgeShape = 2, DamageConst1 = 3, Warning = 1000 },
            new ReZovodiza.Skill { Id = kRect, DamgeShape = 3, DamageConst1 = 4, DamageConst2 = 1.5f, Warning = 1000 },
            new ReZovodiza.Skill { Id = kSector, DamgeShape = 4, DamageConst1 = 3, DamageConst2 = 90, Warning = 1000 },
            new ReZovodiza.Skill { Id = kZeroWarn, DamgeShape = 2, DamageConst1 = 1, Warning = 0 },
            new ReZovodiza.Skill { Id = kLongWarn, DamgeShape = 3, DamageConst1 = 2, DamageConst2 = 1, Warning = 3_600_000 }));
        // In "20*a" the a is the number of projectiles, so 3 give a spread of 60 and 2 a spread of
        // 40; divided by the count, the step is 20 either way.
        folder.Table("Formula", TableBuilder.Rows(new Formula { Id = 9, Formula_ = "a/b" }, new Formula { Id = 90001, Formula_ = "20*a" }, new Formula { Id = 90002, Formula_ = "20*(" }));
        // The rows share two assets, "hit" and "timed", so tests tell effects apart by id and not
        // by name. Row 777 is the DropFx of the quality row below.
        folder.Table("FxConfig", TableBuilder.Rows(new FxConfig { Id = kHitFx, FxName = "hit" }, new FxConfig { Id = kTimedFx, FxName = "timed" },
            new FxConfig { Id = SceneCollectObj.kAreaFx, FxName = "timed" }, new FxConfig { Id = kFanFx, FxName = "timed" },
            new FxConfig { Id = SceneItemObj.kTreasureFx, FxName = "timed" }, new FxConfig { Id = 777, FxName = "hit" },
            new FxConfig { Id = SceneItemObj.kPickUpFx, FxName = "hit" }));
        folder.Table("Audio", TableBuilder.Rows(new Audio { Id = SceneItemObj.kPickUpSound, Type = 2, Name = "pick", SameId = 2, SameType = 2 }));
        folder.DataAsset("res/audio/pick", "AudioClip", new { length = 0.5f });
        folder.Table("Const", TableBuilder.Rows(new Const { Id = 1001, Content = "0.1" }, new Const { Id = 1022, Content = "30" }));
        // Treasure 40001 has this quality and so gets a coloured label and effect 777. Treasure
        // 40002 leaves Quality at 0 and gets neither.
        folder.Table("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = kQuality, Color = "4fa3ff", DropFx = 777 }));
        folder.Table("Treasure", TableBuilder.Rows(new Treasure { Id = kTreasure, Name = "神话之剑", Quality = kQuality }, new Treasure { Id = 40002, Name = "铁剑" }));
        var png = Convert.FromBase64String(kPng);
        foreach (var tex in new[] { "tex_circle_warn", "tex_sector_warn", "tex_rect_warn" }) folder.Bytes("loading/" + tex, png);
        // One quad of 1 x 1 made of two triangles, used for both meshes, so an object's local
        // scale equals its size on the ground.
        const string plane = """{ "vertices": [[0, 0, 0], [1, 0, 0], [1, 0, 1], [0, 0, 1]], "triangles": [0, 2, 1, 0, 3, 2] }""";
        folder.Json("loading/mesh/mesh_plane_1m", plane);
        folder.Json("loading/mesh/mesh_plane_pointright", plane);
        // Only the listed properties exist on a material made from these shaders. The circle has
        // no _CircleWidth on purpose: a test checks that it is not set.
        folder.Json("shaders/fx/skillwarn_circle", """{ "properties": { "_MainTex": 0, "_Radius": 0 } }""");
        folder.Json("shaders/fx/skillwarn_sector", """{ "properties": { "_Radius": 0, "_Angle": 0 } }""");
        folder.Json("shaders/fx/skillwarn_rect", """{ "properties": { "_Value": 0, "_DestWidth": 0.2 } }""");

        // Loading ends in a callback and goes on over several frames, so frames are stepped until
        // the tables are ready and no asset is pending, 60 at the most. Starting the world earlier
        // would let it read tables that are not there yet.
        var done = false;
        ExcelDataManager.instance.Start(() => done = true);
        frames.StepUntil(() => done && ResMgr.instance.loadingCount == 0, 60);
        world.Start();
        world.Enter(Lead(1, 0, 0));
        world.Settle();
        // Start-up messages are dropped here, so a later check of log.errors sees only what the
        // test itself caused.
        log.Clear();
    }

    /// <summary>
    /// Pushes one skill effect. The targets and distance values are added to the row's
    /// ProjectTargets and ProjectDistance, so targets -2 turns kFan's 3 projectiles into 1. A null
    /// durationMs leaves the field unset, which is not the same as sending 0. The default direction
    /// is +x, a yaw of 90 degrees.
    /// </summary>
    private void Effect(uint skill, float x = 0, float z = 0, float dx = 1, float dz = 0, long? durationMs = null, long targets = 0, double range = 0, long uid = 0, double distance = 0)
    {
        var rsp = new SyncSkillEffect.response { skillId = skill, pos = P(x, 0, z), dir = P(dx, 0, dz), projectTargets = targets, range = range, uid = uid, projectDistance = distance };
        if (durationMs is { } d) rsp.durationTime = d;
        world.Push(Protocol.SyncSkillEffect.Tag, rsp);
    }

    /// <summary>
    /// Recycled objects stay in flyingObjs until they are used again, so they must be filtered out
    /// to count what is really in flight.
    /// </summary>
    private static List<FlyingObj> Flying(uint fx) => FlyingObjMgr.instance.flyingObjs.Where(o => o.resId == fx && !o.recycled).ToList();

    [Theory]
    [InlineData(0, new[] { 70, 90, 110 })]   // n 3, spread 60: step 20 around the yaw of +x
    [InlineData(-1, new[] { 70, 90 })]       // n 2, spread 40: step 20, not centred
    [InlineData(-2, new[] { 90 })]           // n 1: straight along the yaw
    [InlineData(-3, new int[0])]             // n 0: nothing is thrown, no division
    public void A_throw_fans_its_projectiles_by_whole_degree_steps(long extraTargets, int[] headings)
    {
        // The projectiles start at the origin, so after one frame the position of each gives its
        // heading. Atan2 takes x before z because yaw is measured from +z towards +x. The expected
        // values fit a fan that begins n/2 whole steps before the yaw: with n 3 that is 90 - 20 =
        // 70, and with n 2 it is also 70.
        Effect(kFan, targets: extraTargets, range: 0.5);
        frames.Step();
        var flying = Flying(kFanFx);
        var got = flying.Select(o => (int)Math.Round(Math.Atan2(o.position.x, o.position.z) * 180 / Math.PI)).Order().ToArray();
        Assert.Equal(headings, got);
        // The scale is 1 plus the pushed range, here 1 + 0.5.
        Assert.All(flying, o => Assert.Equal(1.5f, o.scale, 4));
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(357L, 360, false)]                  // 3 + 357: exactly the most
    [InlineData(358L, 360, true)]
    [InlineData(int.MaxValue, 360, true)]
    [InlineData(long.MaxValue, 360, true)]          // not wrapped round to a small fan
    [InlineData(long.MinValue, 0, false)]           // below 1: nothing
    public void A_fan_beyond_360_projectiles_throws_360_and_says_so_once(long extraTargets, int thrown, bool logged)
    {
        // No frame is stepped: the projectiles exist as soon as the push has been handled.
        Effect(kFan, targets: extraTargets);
        Assert.Equal(thrown, Flying(kFanFx).Count);
        // The line gives the row's count and the push's count apart, so it stays readable even
        // where their sum would not fit a long.
        var line = $"[Skill] Skill {kFan} throws 3 + {extraTargets} projectiles; 360 are thrown";
        Assert.Equal(logged ? new[] { line } : Array.Empty<string>(), log.errors);
    }

    [Theory]
    // Directions as the wire carries them (hundredths): (0.5, 0.01) and (0.3, -0.49).
    [InlineData(0.5f, 0.01f, 88)]      // 88.85 degrees: 88, not 89
    [InlineData(0.3f, -0.5f, 148)]     // 148.52 degrees: 148, not 149
    public void A_single_throw_flies_along_the_heading_cut_to_whole_degrees(float dx, float dz, int heading)
    {
        // One projectile has no fan offset, so its heading is the yaw alone. The Round below only
        // removes float noise: an uncut 88.85 would come out as 89 and fail.
        Effect(kFan, dx: dx, dz: dz, targets: -2);
        frames.Step();
        var o = Assert.Single(Flying(kFanFx));
        Assert.Equal(heading, (int)Math.Round(Math.Atan2(o.position.x, o.position.z) * 180 / Math.PI));
    }

    [Theory]
    // Quarter-second frames at speed 10: steps of 2.5 along +z from the row's 6 plus the push's distance.
    [InlineData(2.0, new[] { 2.5f, 5f, 7.5f })]   // 8: the step that would pass it is not taken
    [InlineData(1.5, new[] { 2.5f, 5f })]         // 7.5: exactly one step left at 5, it vanishes there
    [InlineData(0.0, new[] { 2.5f, 5f })]         // the row's 6 alone
    public void A_thrown_projectile_flies_the_rows_distance_plus_the_pushs_and_vanishes_within_one_step(double distance, float[] seen)
    {
        // Set before the push, so that every step is 10 * 0.25 = 2.5 units and the stops can be
        // compared exactly.
        frames.delta = 0.25f;
        Effect(kFan, dx: 0, dz: 1, targets: -2, distance: distance);
        var o = Assert.Single(Flying(kFanFx));
        var path = new List<float>();
        // The position is read before each step and the start at z 0 is left out. With 8 to fly, 3
        // are left at 5, more than a step, so it moves on to 7.5; there 0.5 is left and it is
        // recycled. The limit of 10 ends the loop if it never is.
        for (var i = 0; i < 10 && !o.recycled; i++)
        {
            if (o.position.z > 0) path.Add(o.position.z);
            frames.Step();
        }

        Assert.True(o.recycled);
        Assert.Equal(seen, path);
    }

    [Fact]
    public void Fan_projectiles_reach_their_distance_then_return_to_the_pool_and_are_reused()
    {
        Effect(kFan);
        frames.Step(45);   // 6 units at 10 per second
        Assert.Empty(Flying(kFanFx));
        // This count includes pooled objects. If it is unchanged after the second throw, the three
        // new projectiles are the old ones used again.
        var pooled = FlyingObjMgr.instance.flyingObjs.Count;
        Effect(kFan);
        Assert.Equal(pooled, FlyingObjMgr.instance.flyingObjs.Count);
        Assert.Equal(3, Flying(kFanFx).Count);
    }

    [Fact]
    public void A_normal_effect_recycles_after_its_duration_and_a_follow_without_one_on_the_next_frame()
    {
        // Other effects may already be in use, so the checks compare with this number and not with
        // zero.
        var before = FxMgr.instance.usingCount;
        Effect(kBlast, x: 3, z: 4, dx: 0, dz: 1, durationMs: 500, range: 1);
        Assert.Equal(before + 1, FxMgr.instance.usingCount);
        var root = FxMgr.instance.fxRoot;
        // The newest effect is taken to be the last child of the root, so nothing else may show an
        // effect between the push and this line.
        var node = root.GetChild(root.childCount - 1);
        Assert.Equal((new Vector3(3, 0, 4), new Vector3(2, 2, 2)), (node.position, node.localScale));
        Assert.Equal(new Vector3(0, 0, 1), node.forward);
        Assert.Equal(1, AudioMgr.instance.count);   // the skill's sound
        frames.Step(20);
        Assert.Equal(before + 1, FxMgr.instance.usingCount);
        frames.Step(30);
        Assert.Equal(before, FxMgr.instance.usingCount);

        // No duration is sent, so this effect, which follows its actor, is gone after a single
        // frame.
        Effect(kGuard);
        frames.Step();
        Assert.Empty(Flying(kFanFx));
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0.6f, 0.8f, 36.87f)]
    [InlineData(-0.5f, -0.5f, 225f)]   // not of unit length: only its heading counts
    public void A_standing_effect_is_turned_along_its_direction(float dx, float dz, float yaw)
    {
        // The direction (-0.5, -0.5) has an Atan2 of -135 degrees; Euler angles are given from 0
        // to 360, hence 225. Forward is compared with the normalized direction, since the length
        // of the pushed one does not count.
        Effect(kBlast, x: 3, z: 4, dx: dx, dz: dz);
        var root = FxMgr.instance.fxRoot;
        var node = root.GetChild(root.childCount - 1);
        Assert.Equal(yaw, node.eulerAngles.y, 1);
        var along = new Vector3(dx, 0, dz).normalized;
        Assert.Equal(along.x, node.forward.x, 3);
        Assert.Equal(0f, node.forward.y, 3);
        Assert.Equal(along.z, node.forward.z, 3);
    }

    /// <summary>
    /// The message spells out 90005 because an attribute takes only constant text; change it
    /// together with kNoFx.
    /// </summary>
    [Theory]
    [InlineData(kHoming, 99L, "")]                                    // nobody with that uid: nothing launched
    [InlineData(kNoFx, 0L, "[Skill] The skill with id:90005 has no fx.")]
    [InlineData(4242u, 0L, "")]                                       // no row: the table store reports it
    [InlineData(kNoFormula, 0L, "")]                                  // no fan formula row: the push is ignored
    public void A_push_that_cannot_show_shows_nothing(uint skill, long uid, string error)
    {
        Effect(skill, uid: uid);
        frames.Step();
        Assert.Empty(Flying(kFanFx));
        // The kNoFx row names a sound, so silence here shows that a missing effect stops the sound
        // as well.
        Assert.Equal(0, AudioMgr.instance.count);   // no sound either
        if (error != "") Assert.Contains(error, log.errors);
    }

    [Fact]
    public void A_failing_fan_formula_gives_a_spread_of_zero_and_every_projectile_flies_along_the_yaw()
    {
        // The count comes from the row and not from the formula, so three projectiles are still
        // thrown; with a spread of 0 the step between them is 0.
        Effect(kBadFormula);
        frames.Step();
        var headings = Flying(kFanFx).Select(o => (int)Math.Round(Math.Atan2(o.position.x, o.position.z) * 180 / Math.PI));
        Assert.Equal(new[] { 90, 90, 90 }, headings);
    }

    [Fact]
    public void A_homing_projectile_follows_the_actor_and_lands_on_it()
    {
        // Uid 1 is the lead that the constructor entered at the origin. The ball starts 4 units
        // away at speed 8, so it needs about half a second.
        Effect(kHoming, x: 4, uid: 1);
        var ball = Assert.Single(Flying(kFanFx));
        frames.Step(60);
        Assert.True(ball.recycled);
    }

    /// <summary>
    /// A target that stands still and records each hit effect it is told to show, so a test can
    /// tell a hit that was shown from one that was only reported.
    /// </summary>
    private sealed class Target : IAttacked
    {
        public Vector3 position { get; set; }
        public readonly List<uint> hits = new();
        public void OnAttacked(uint fxId) => hits.Add(fxId);
    }

    /// <summary>
    /// Counts the hit reports that reached the server. They travel over a socket, so callers wait
    /// with WaitUntil instead of reading the count once.
    /// </summary>
    private int HitReports() => world.server!.received.Count(f => f.tag == Protocol.HitTarget.Tag);

    [Fact]
    public void An_attack_projectile_reports_its_hit_ahead_and_lands_without_showing_it()
    {
        var target = new Target { position = new Vector3(3, 0, 0) };
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, kFanFx);
        obj.TaskAttack(Vector3.zero, target, 10, 77, kHitFx);
        // Stays at -1 until the task changes to Destination, the sign that the hit has been
        // reported. At a sixtieth of a second per frame a step is 10 / 60, about 0.17, so a report
        // at 1.17 leaves 1.0 after the move, and one a step later leaves 0.83.
        var reportedAt = -1f;
        for (var i = 0; i < 30 && !obj.recycled; i++)
        {
            frames.Step();
            if (reportedAt < 0 && obj.task == FlyingObj.FlyingTask.Destination) reportedAt = 3 - obj.position.x;
        }

        Assert.True(obj.recycled);
        Assert.InRange(reportedAt, 0.8f, 1.0f);   // reported when at most 1.17 was left, then one step moved
        // A hit reported ahead is never shown by the projectile itself, even though it flies on to
        // the target.
        Assert.Empty(target.hits);
        Assert.True(ScriptedServer.WaitUntil(() => HitReports() == 1));
        Assert.Equal(77, world.server!.received.Single(f => f.tag == Protocol.HitTarget.Tag).Body<HitTarget.request>().delayUid);

        // Born within one step: the hit shows and is reported in the first update.
        obj.TaskAttack(new Vector3(2.9f, 0, 0), target, 10, 78, kHitFx);
        // The same object was recycled above; giving it a new task puts it back in flight, and one
        // frame is enough for 0.1 units.
        frames.Step();
        Assert.Equal(new[] { kHitFx }, target.hits);
        Assert.True(obj.recycled);
        Assert.True(ScriptedServer.WaitUntil(() => HitReports() == 2));

        // A refused task leaves it pooled.
        obj.TaskTrack(Vector3.zero, null, 5);
        Assert.True(obj.recycled);
    }

    [Theory]
    // Quarter-second frames at speed 10: steps of 2.5.
    [InlineData(2.5f, true, 1)]    // exactly one step away: it arrives in that step and shows the hit
    [InlineData(2.6f, false, 2)]   // a little more: reported on the way, then it vanishes at the target without the hit
    public void An_attack_projectile_one_step_from_its_target_arrives_in_that_step(float distance, bool hitShown, int steps)
    {
        frames.delta = 0.25f;
        var target = new Target { position = new Vector3(distance, 0, 0) };
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, kFanFx);
        obj.TaskAttack(Vector3.zero, target, 10, 79, kHitFx);
        // For 2.5 this steps no frame, and the next one both arrives and shows the hit. For 2.6
        // the first step leaves 0.1 and has already reported the hit, so the second ends the
        // flight without showing it.
        frames.Step(steps - 1);
        Assert.False(obj.recycled);
        frames.Step();

        Assert.True(obj.recycled);
        Assert.Equal(hitShown ? new[] { kHitFx } : Array.Empty<uint>(), target.hits);
        Assert.True(ScriptedServer.WaitUntil(() => HitReports() == 1));
        Assert.Equal(79, world.server!.received.Single(f => f.tag == Protocol.HitTarget.Tag).Body<HitTarget.request>().delayUid);
    }

    // ---- warnings ----

    private void StartWarnings() => SkillWarnMgr.instance.Init();

    /// <summary>
    /// Without dirs the list stays unset and the warning has a single shape facing +z. With dirs a
    /// rectangle skill draws one rectangle for each direction.
    /// </summary>
    private void Warn(uint skill, float x = 0, float z = 0, params PVector3[] dirs)
    {
        var rsp = new SkillWarning.response { skillId = skill, pos = P(x, 0, z), dir = P(0, 0, 1) };
        if (dirs.Length > 0) rsp.dirs = dirs.ToList();
        world.Push(Protocol.SkillWarning.Tag, rsp);
    }

    /// <summary>
    /// Stops the level time at t seconds. Warnings measure their fill by this time and not by the
    /// frame length, so a test can choose the exact fill and stepping a frame only applies it.
    /// </summary>
    private static void Clock(double t)
    {
        var level = LevelDataCenter.instance.levelData;
        level.pause = true;
        level.pauseTStamp = t;
    }

    [Fact]
    public void A_circle_and_a_sector_fill_over_the_warning_time_then_vanish_the_frame_after_full()
    {
        // Has to come before the first Warn, since the push is handled only once the warnings are
        // started.
        StartWarnings();
        Clock(10);
        Warn(kCircle, 2, 3);
        Warn(kSector);
        var circle = SkillWarnMgr.instance.circles.Single();
        var sector = SkillWarnMgr.instance.sectors.Single();
        // The plane is 1 unit wide, so a radius of 3 needs a scale of 6. The height of 0.05 is
        // added to the pushed y of 0.
        Assert.Equal(new Vector3(6, 6, 6), circle.warnObj!.transform.localScale);
        Assert.Equal(new Vector3(2, 0.05f, 3), circle.warnObj.transform.localPosition);
        Assert.Equal(90f, sector.mat!.GetFloat("_Angle"));
        Assert.False(circle.mat!.HasProperty("_CircleWidth"));   // the shader lacks it: left alone
        // Half of the 1000 ms has passed. A full circle has _Radius 0.5, so half full is 0.25.
        Clock(10.5);
        frames.Step();
        Assert.Equal(0.25f, circle.mat.GetFloat("_Radius"), 4);
        // 1.2 seconds is past the end, yet the fill stops at 0.5 and the decal is still shown for
        // this frame. The next frame removes it though the clock has not moved.
        Clock(11.2);
        frames.Step();
        Assert.Equal(0.5f, circle.mat.GetFloat("_Radius"), 4);
        Assert.True(circle.warnObj.activeSelf);
        frames.Step();
        Assert.False(circle.warnObj.activeSelf);
        Assert.Empty(SkillWarnMgr.instance.circles);
    }

    [Fact]
    public void A_warning_time_of_zero_is_full_at_once_and_goes_on_the_next_frame()
    {
        StartWarnings();
        Clock(5);
        Warn(kZeroWarn);
        var w = SkillWarnMgr.instance.circles.Single();
        // The clock still stands at 5, so both the elapsed time and the duration are 0; a plain
        // division would give NaN instead of a full circle.
        frames.Step();
        Assert.Equal(0.5f, w.mat!.GetFloat("_Radius"));
        Assert.False(float.IsNaN(w.mat.GetFloat("_Radius")));
        frames.Step();
        Assert.Empty(SkillWarnMgr.instance.circles);
    }

    [Fact]
    public void A_rectangle_warning_with_three_directions_uses_three_rectangles_from_pos_and_a_room_exit_pools_them()
    {
        StartWarnings();
        Clock(1);
        // With several directions the objects are in warnObjArr and matArr; with a single one they
        // are in warnObj and mat, as used further down.
        Warn(kRect, 1, 1, P(1, 0, 0), P(0, 0, 1), P(-1, 0, 0));
        var w = SkillWarnMgr.instance.rects.Single();
        Assert.Equal(new[] { "rect_0", "rect_1", "rect_2" }, w.warnObjArr!.Select(o => o!.name));
        Assert.All(w.warnObjArr!, o => Assert.Equal(new Vector3(1, 0.05f, 1), o!.transform.localPosition));
        // The shader's default _DestWidth of 0.2 divided by the length of 4 gives 0.05.
        Assert.All(w.matArr!, m => Assert.Equal(0.05f, m!.GetFloat("_DestWidth"), 4));
        Clock(1.5);
        frames.Step();
        Assert.All(w.matArr!, m => Assert.Equal(0.5f, m!.GetFloat("_Value"), 4));

        // Leaving the room hides the rectangles and keeps them for reuse; it does not destroy
        // them, unlike ClearAll below.
        MsgManager.instance.Dispatch(MsgEnum.RoomExit);
        Assert.Empty(SkillWarnMgr.instance.rects);
        Assert.All(w.warnObjArr!, o => Assert.False(o!.activeSelf));
        Assert.Equal(3, SkillWarnMgr.instance.pooledRectCount);

        // A single direction reuses a pooled one, shifted back by half its length, from an empty fill.
        Warn(kRect, 0, 0);
        var again = SkillWarnMgr.instance.rects.Single();
        Assert.Contains(again.warnObj, w.warnObjArr!);
        // The clock is still at 1.5, so the new warning has just begun. The pooled material was
        // left at 0.5, and it must be set back or the rectangle would start half full.
        Assert.Equal(0f, again.mat!.GetFloat("_Value"));
        // Half the length of 4 along the default direction +z gives z = -2, so the rectangle is
        // centred differently from the three above, which stay at pos.
        Assert.Equal(new Vector3(0, 0.05f, -2), again.warnObj!.transform.localPosition);
        Assert.True(again.warnObj.activeSelf);

        SkillWarnMgr.instance.ClearAll();
        Assert.True(again.warnObj.destroyed);
        Assert.Equal(0, SkillWarnMgr.instance.pooledRectCount);
        // The pooled rectangles' materials and the warning's own go with their objects.
        Assert.All(w.matArr!, m => Assert.True(m!.destroyed));
        Assert.True(again.mat.destroyed);
    }

    [Theory]
    [InlineData(360, 360)]
    [InlineData(361, 360)]
    [InlineData(5000, 360)]
    public void A_rectangle_warning_draws_at_most_360_directions(int directions, int drawn)
    {
        StartWarnings();
        Clock(1);
        // Gives directions 0.01 radians apart, enough to fill any count. The cases stand at the
        // limit, one above it and far above it.
        Warn(kRect, 0, 0, Enumerable.Range(0, directions).Select(i => P(MathF.Sin(i * 0.01f), 0, MathF.Cos(i * 0.01f))).ToArray());
        var w = SkillWarnMgr.instance.rects.Single();
        Assert.Equal(drawn, w.warnObjArr!.Length);
        Assert.Equal($"rect_{drawn - 1}", w.warnObjArr[^1]!.name);
        var line = $"[Skill] The warning of skill {kRect} has {directions} directions; the first 360 are drawn";
        Assert.Equal(directions > drawn ? new[] { line } : Array.Empty<string>(), log.errors);
    }

    [Fact]
    public void The_run_starts_the_warnings_at_its_entry_and_destroys_their_decals_when_it_is_left()
    {
        var run = RunSeams.world.Get()!;
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.SkillWarning.Tag));
        run.StartRunPresentation();
        Warn(kCircle);
        var decal = SkillWarnMgr.instance.circles.Single().warnObj!;
        Assert.Equal(SkillWarnMgr.kWarnObjRoot, decal.transform.parent!.name);

        // Taken before ClearRun, because the warning is no longer in the list afterwards.
        var mat = SkillWarnMgr.instance.circles.Single().mat!;
        run.ClearRun();
        Assert.True(decal.destroyed);
        Assert.True(mat.destroyed);
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.SkillWarning.Tag));
        // The handler is gone once the run is left, so this push must create nothing.
        Warn(kCircle);
        Assert.Empty(SkillWarnMgr.instance.circles);
    }

    // ---- drops ----

    private void OpenLabels()
    {
        // The GameUIDefine object is thrown away: it is built only for what its constructor does,
        // and that before the panel is opened. If the panel does not show, the failure text
        // carries the logged errors.
        world.ui.UsePackagedPanels("drop_item_pnl");
        _ = new GameUIDefine();
        world.ui.Open("drop_item_pnl");
        frames.Step(5);
        Assert.True(UiDriver.IsShown("drop_item_pnl"), string.Join("\n", log.errors));
    }

    private static DropItemView labels => (DropItemView)GameUI.instance.GetUIView("drop_item_pnl")!;

    /// <summary>
    /// Announces one drop as entering view. The room must be loaded, or the drop is logged and
    /// skipped; the default is the room the world starts in.
    /// </summary>
    private void Drop(uint uid, uint itemId, float x = 1, float z = 1, uint room = kRoom) =>
        world.Push(Protocol.EnterView.Tag, new EnterView.response { dropItem = new() { new PDropItem { uid = uid, itemId = itemId, roomIndex = room, pos = P(x, 0, z) } } });

    /// <summary>
    /// Reports the drops as having left view, which the client shows as a pick-up with its flight
    /// and sound.
    /// </summary>
    private void PickUp(params long[] uids) => world.Push(Protocol.LeaveView.Tag, new LeaveView.response { dropUidList = uids.ToList() });

    [Fact]
    public void A_treasure_drop_shows_its_model_its_quality_and_a_coloured_label_that_a_later_drop_reuses()
    {
        OpenLabels();
        Drop(5, kTreasure);
        Drop(6, 40002);
        var drop = SceneMgr.instance.GetItemObj(5)!;
        Assert.Equal(SceneItemObj.kTreasureFx, drop.modelFx!.id);
        Assert.Equal(777u, drop.qualityFx!.id);
        var shown = labels.dropItems.Where(d => !d.recycled).ToList();
        Assert.Equal(new[] { "<color=#4fa3ff>神话之剑</color>", "铁剑" }, shown.Select(d => d.txt!.GetText()));
        Assert.Null(SceneMgr.instance.GetItemObj(6)!.qualityFx);

        PickUp(5);
        // The label goes at once, while the pick-up flight still runs and the sound has not
        // started.
        Assert.True(labels.dropItems[0].recycled);
        Assert.Single(Flying(SceneItemObj.kPickUpFx));
        Assert.Equal(0, AudioMgr.instance.count);
        frames.Step(30);
        Assert.Empty(Flying(SceneItemObj.kPickUpFx));
        Assert.Equal(1, AudioMgr.instance.count);   // the pick-up sound, on arrival

        Drop(7, 40002);
        // Drop 7 takes over the first label, freed by drop 5, so the list stays at two entries.
        Assert.Equal(2, labels.dropItems.Count);
        Assert.Equal((7u, false), (labels.dropItems[0].uid, labels.dropItems[0].recycled));

        // Closed and opened again, the view labels anew on the recycled panel.
        labels.Close();
        frames.Step();
        labels.Open();
        frames.Step(3);
        // Drops 6 and 7 are still in the scene, but opening the view gives them no label; only a
        // drop that arrives afterwards gets one.
        Assert.Empty(labels.dropItems);
        Drop(9, 40002);
        Assert.Equal("铁剑", labels.dropItems.Single().txt!.GetText());
    }

    [Fact]
    public void A_room_change_unloads_drops_without_a_pick_up_flight_and_a_shown_again_drop_gets_its_label_back()
    {
        OpenLabels();
        Drop(5, kTreasure);
        var drop = SceneMgr.instance.GetItemObj(5)!;
        drop.SetActive(false);
        // Hiding a drop frees its label, and showing it again takes one from the pool with the
        // text set anew.
        Assert.True(labels.dropItems.Single().recycled);
        drop.SetActive(true);
        Assert.Equal("<color=#4fa3ff>神话之剑</color>", labels.dropItems.Single(d => !d.recycled).txt!.GetText());

        SceneMgr.instance.ClearDynamicObj();
        // As many frames as a pick-up needs to arrive in the test above, so a flight started by
        // mistake would have been heard by now.
        frames.Step(30);
        Assert.Empty(Flying(SceneItemObj.kPickUpFx));
        Assert.Equal(0, AudioMgr.instance.count);
        Assert.All(labels.dropItems, d => Assert.True(d.recycled));
        Assert.Null(SceneMgr.instance.GetItemObj(5));
    }

    [Fact]
    public void Leaving_the_room_takes_the_drops_of_other_rooms_away_without_a_flight_and_keeps_the_current_rooms()
    {
        // A second room with uid 2 is loaded beside the first, because a drop is placed only in a
        // room that is loaded.
        world.Room("room_b", -50, -50, 50, 50);
        var loaded = false;
        SceneMgr.instance.LoadScene("room_b", 2, () => loaded = true, true);
        frames.StepUntil(() => loaded, 30);
        OpenLabels();
        // The room exit compares each drop's room with this uid: drop 5 is in it and stays, drop 6
        // is in room 2 and goes.
        LevelDataCenter.instance.levelData.roomUid = kRoom;
        Drop(5, 40002);
        Drop(6, 40002, room: 2);
        Drop(7, 40002, room: 9);   // no such room: logged and skipped
        Assert.Contains("[Scene] DropItem's room has not beed inited. (itemID:40002 roomUID:9)", log.errors);
        // Kept to prove later that drop 8 is this same object taken from the pool, now carrying
        // the new uid.
        var other = SceneMgr.instance.GetItemObj(6);

        MsgManager.instance.Dispatch(MsgEnum.RoomExit);
        Assert.NotNull(SceneMgr.instance.GetItemObj(5));
        Assert.Null(SceneMgr.instance.GetItemObj(6));
        Assert.Empty(Flying(SceneItemObj.kPickUpFx));
        Assert.Equal(new[] { (5u, false), (6u, true) }, labels.dropItems.Select(d => (d.uid, d.recycled)));

        // An unknown uid leaving view is reported; the drop that was pooled comes back for the next record.
        PickUp(6);
        Assert.Contains("[Scene] Leave View Error! DropItem is null with uid:6", log.errors);
        Drop(8, 40002);
        Assert.Same(other, SceneMgr.instance.GetItemObj(8));
        Assert.Equal(8u, other!.itemUID);
    }

    [Fact]
    public void A_label_hangs_20_units_under_its_drops_screen_point_and_follows_the_camera()
    {
        // A simple projection that can be worked out by hand: (2, 3) becomes (520, 330), and 20
        // units lower gives y 310.
        var cam = MainCameraScene(static p => new Vector3(500 + p.x * 10, 300 + p.z * 10, 0));
        OpenLabels();
        Drop(5, 40002, x: 2, z: 3);
        var label = labels.dropItems.Single();
        Assert.Equal(new Vector3(520, 310, 0), label.txt!.rectTransform!.position);
        Assert.Equal(label.txt.preferredWidth * 1.2f, label.img!.rectTransform!.sizeDelta.x, 3);

        // Moves the picture 100 units to the left. The label is placed again in the next frame, so
        // its x goes from 520 to 420.
        cam.screenProjection = static p => new Vector3(400 + p.x * 10, 300 + p.z * 10, 0);
        frames.Step();
        Assert.Equal(new Vector3(420, 310, 0), label.img.rectTransform.position);
    }

    /// <summary>
    /// Reads the packaged table and not the row from the constructor, so a quality added to the
    /// data becomes a test case by itself.
    /// </summary>
    private static Google.Protobuf.Collections.MapField<uint, QualityInfo> PackagedQualities() =>
        Excel_QualityInfo.Parser.ParseFrom(LoginDriver.PackagedTables()["QualityInfo"]).Data;

    public static TheoryData<uint> Qualities() => new(PackagedQualities().Keys.Order());

    // Quality 0 has a row too, yet its drop shows the plain name and no quality effect.
    [Theory]
    [MemberData(nameof(Qualities))]
    public void A_drop_of_every_packaged_quality_shows_its_coloured_label_and_effect_and_quality_0_the_plain_name(uint quality)
    {
        var row = PackagedQualities()[quality];
        Rows("QualityInfo", row);
        Rows("Treasure", new Treasure { Id = 40100, Name = "短剑", Quality = quality });
        // A quality without a drop effect has DropFx 0 and needs no effect row; the check below
        // then expects no effect.
        if (row.DropFx != 0) Rows("FxConfig", new FxConfig { Id = row.DropFx, FxName = "hit" });
        OpenLabels();

        Drop(5, 40100);
        var label = quality == 0 ? "短剑" : "<color=#" + row.Color + ">短剑</color>";
        Assert.Equal(label, labels.dropItems.Single().txt!.GetText());
        Assert.Equal(quality == 0 || row.DropFx == 0 ? null : row.DropFx, SceneMgr.instance.GetItemObj(5)!.qualityFx?.id);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(1u, "[Item] Illegal drop item type(3) with id:1")]   // a currency
    [InlineData(40999u, "")]   // a treasure without its row: no label, the table store reports it
    public void A_drop_without_a_known_item_shows_no_label(uint itemId, string error)
    {
        OpenLabels();
        Drop(8, itemId);
        Assert.Empty(labels.dropItems);
        if (error != "") Assert.Contains(error, log.errors);
    }

    // ---- the frame ----

    [Fact]
    public void A_run_frame_with_20_projectiles_10_warnings_and_a_text_burst_allocates_nothing_after_warm_up()
    {
        MainCameraScene();
        world.ui.UsePackagedPanels("shoot_text");
        world.ui.RegisterCoreViews();
        world.ui.OpenAndWait("shoot_text");
        StartWarnings();
        // The huge second argument keeps the 20 projectiles in flight through all the frames
        // stepped here.
        for (var i = 0; i < 20; i++) FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, kFanFx).TaskFollow(ActorDataCenter.instance.leadData, 1e6f);
        // Two directions each, so 10 warnings draw 20 rectangles. The skill's warning time is
        // 3,600,000 ms, one hour, so none of them ends during the test.
        for (var i = 0; i < 10; i++) Warn(kLongWarn, i, 0, P(1, 0, 0), P(0, 0, 1));
        var monster = new ActorData { actorType = ActorType.Monster, position = new Vector3(1, 0, 1), prefabHeight = 2 };
        // A first burst grows the text pool to its largest size; the measured frames are the second's.
        for (var i = 0; i < 25; i++) ShootTextDataCenter.instance.SetShootInfo("-" + i, monster, 1);
        // Long enough for the first burst to end and give its texts back, so the second burst can
        // run on pooled ones.
        frames.Step(400);
        for (var i = 0; i < 25; i++) ShootTextDataCenter.instance.SetShootInfo("-" + i, monster, 1);
        frames.Step(20);
        Assert.Equal(20, FlyingObjMgr.instance.flyingObjs.Count(o => !o.recycled));
        Assert.Equal(10, SkillWarnMgr.instance.rects.Count);

        // Counts only what this thread allocates, so the server's own threads do not disturb it.
        // Only the 120 frames may stand between the two readings, since any check placed there
        // could allocate too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Some text must still be showing at the end; otherwise the measured frames would have had
        // no burst to move and the zero would prove little.
        Assert.NotEmpty(UiDriver.Panel("shoot_text")!.GetComponent<ShootTextManager>()!.GetElem(0)!.m_HandleShootTextGroup);
        Assert.Empty(log.errors);
    }
}
