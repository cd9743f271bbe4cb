/*
 * Loads the packaged tables and resources and checks that the fight content in them fits together.
 * The constructor fills the tables and points the resource root at the host's default resources.
 * Each test then looks up a row or opens a panel, and the effect tests step frames until a load
 * finishes. The log is emptied before every test and most tests end by requiring no errors, so a
 * resource that reports a failed load fails the test even if its object exists.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.GameWorld;

/// <summary>The packaged skills, warnings, effects and fight panels, used as a run uses them.</summary>
public sealed class PackagedFightAssetsTests : ClientTest
{
    private readonly UiDriver m_Ui;
    private readonly Fixtures.ResourceFolder m_Scratch = new();

    public PackagedFightAssetsTests()
    {
        m_Ui = new UiDriver(frames, m_Scratch);
        // The rows come from the packaged tables and not from test rows, so the ids in the tests
        // below must exist in the package.
        m_Ui.LoadTables(LoginDriver.PackagedTables().Select(p => (p.Key, p.Value)).ToArray());
        Engine.ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        log.Clear();
    }

    public override void Dispose()
    {
        // The base teardown runs first, while the scratch folder the UI driver was built on still
        // exists.
        base.Dispose();
        m_Scratch.Dispose();
    }

    [Theory]
    [InlineData(90001u, 2u, 0u)]   // circle warning, a standing effect
    [InlineData(90002u, 3u, 1u)]   // rectangle warning, a thrown fan
    [InlineData(90003u, 4u, 2u)]   // sector warning, a homing projectile
    [InlineData(90004u, 1u, 3u)]   // no warning, a projectile on the lead
    public void Each_shape_and_warning_kind_has_a_skill_whose_effect_loads(uint skill, uint damgeShape, uint skillShape)
    {
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", skill, true)!;
        Assert.Equal((damgeShape, skillShape), (row.DamgeShape, row.SkillShape));
        var fx = FxMgr.instance.CreateFx(row.Fx, null, null)!;
        // Loading is spread over frames, so the test polls for at most 30. The comparison is >=,
        // so an effect already past ResLoaded also counts.
        frames.StepUntil(() => fx.status >= FxObj.ObjState.ResLoaded, 30);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(31001u)]
    [InlineData(31002u)]
    [InlineData(31005u)]
    [InlineData(SceneItemObj.kTreasureFx)]
    [InlineData(SceneItemObj.kSkillFx)]
    [InlineData(SceneItemObj.kMagicFragFx)]
    [InlineData(SceneItemObj.kEquipFx)]
    [InlineData(SceneItemObj.kPickUpFx)]
    [InlineData(SceneItemObj.kUnknownPickUpFx)]
    public void The_projectile_transfer_and_drop_effects_load(uint fxId)
    {
        var fx = FxMgr.instance.CreateFx(fxId, null, FxObj.kKeepPlaying)!;
        frames.StepUntil(() => fx.status >= FxObj.ObjState.ResLoaded, 30);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_ranged_and_a_melee_attack_row_are_packaged()
    {
        var ranged = ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 90001, true)!;
        var melee = ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 90002, true)!;
        // The ranged row's projectile effect 31001 is one of the ids loaded by the test above; the
        // melee row names 0.
        Assert.Equal((2u, 31001u), (ranged.AttackType, ranged.AtkFlyobjectFx));
        Assert.Equal((1u, 0u), (melee.AttackType, melee.AtkFlyobjectFx));
        Assert.NotNull(ExcelDataManager.instance.GetExcelData<FxConfig>("FxConfig", ranged.HitFx, true));
    }

    [Fact]
    public void The_warning_resources_load_and_their_shaders_declare_what_the_decals_set()
    {
        SkillWarnMgr.instance.Init();
        LevelDataCenter.instance.levelData.pause = true;
        // These are the three skills with a warning of their own shape; 90004 has none and is left
        // out. Single() below then requires exactly one decal in each list.
        foreach (var skill in new[] { 90001L, 90002L, 90003L })
            SkillWarnMgr.instance.RspSkillWarn(new SkillWarning.response { skillId = skill, pos = new PVector3(), dir = new PVector3 { z = 1 } });
        var circle = SkillWarnMgr.instance.circles.Single();
        var rect = SkillWarnMgr.instance.rects.Single();
        Assert.Equal(32, circle.mat!.mainTexture!.width);
        Assert.Equal(0.03f, circle.mat.GetFloat("_CircleWidth"));
        Assert.Equal(90f, SkillWarnMgr.instance.sectors.Single().mat!.GetFloat("_Angle"));
        // Compared to five decimal places, because 0.05 / 6 is about 0.00833 and has no exact
        // float value.
        Assert.Equal(0.05f / 6f, rect.mat!.GetFloat("_DestWidth"), 5);
        Assert.Equal(4, circle.warnObj!.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Length);
        Assert.False(circle.warnObj.GetComponent<MeshRenderer>()!.castShadows);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData("shoot_text", 11)]
    [InlineData("system_text", 2)]
    public void The_floating_text_panels_hold_a_controller_and_a_template_per_index(string panel, int count)
    {
        m_Ui.RegisterCoreViews();
        var pnl = m_Ui.OpenAndWait(panel);
        var mgr = pnl.GetComponent<ShootTextManager>()!;
        Assert.Equal(count, mgr.m_ElemArray.Count);
        // Indexes run from 0 to count - 1, so system_text must give a template for 0 and 1.
        Assert.All(Enumerable.Range(0, count), i => Assert.NotNull(mgr.GetTextItem(i)!.GetComponent<ShootTextComponent>()));
        Assert.Empty(log.errors);
    }
}
