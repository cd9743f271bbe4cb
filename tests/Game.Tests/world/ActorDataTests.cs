/*
 * Checks how ActorData turns table rows and server properties into attack timings and skill slots,
 * without starting a world. The constructor loads small Model, Attack, Formula and Skill tables.
 * Each test then calls FillCommonEData with a model id and an attack id, followed as needed by
 * ApplyNetPActorPropSet for attack speed and ApplyNewSkillIds for the slots. The tests cover rows
 * that exist, rows that are missing, the talent slot, and a slot that is emptied again.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.GameWorld;

public sealed class ActorDataTests : ClientTest
{
    private readonly ResourceFolder m_Folder = new();
    private readonly UiDriver m_Ui;

    public ActorDataTests()
    {
        m_Ui = new UiDriver(frames, m_Folder);
        // The rows refer to each other by id: attack 3 takes its key time from formula 9, and the
        // Anim of a skill picks the clip and the model time that go with it.
        m_Ui.LoadTables(
            ("Model", TableBuilder.Rows(new Model { Id = 7, ResName = "orc", Width = 0.5f, Height = 2f, RoundShadow = 1, Attack1 = 1.2f, Attack2 = 0.8f })),
            ("Attack", TableBuilder.Rows(new ReZovodiza.Attack { Id = 3, EffectTime = 0.6f, Cd = 2f, EffectTimeFormula = 9, AttackType = 2 })),
            ("Formula", TableBuilder.Rows(new Formula { Id = 9, Formula_ = "base/speed" })),
            ("Skill", TableBuilder.Rows(new ReZovodiza.Skill { Id = 501, Anim = 2, EffectTime = 300, Distance = 4f, Type = 1, SkillShape = 1 },
                new ReZovodiza.Skill { Id = 502, Anim = 1, EffectTime = 100, Type = 1 })));
        // Drops what loading logged, so the tests' checks on errors see only their own calls.
        log.Clear();
    }

    public override void Dispose()
    {
        m_Folder.Dispose();
        base.Dispose();
    }

    private static PActorPropSet Speed(double atkspeed) => new() { fighterProp = new PFighterProp { atkspeed = atkspeed } };

    [Fact]
    public void Present_rows_fill_model_attack_times_and_skills()
    {
        var a = new ActorData();
        a.FillCommonEData(7, 3);
        Assert.Equal(("orc", 2f, 0.5f, ActorShadowType.Blob), (a.prefabName, a.prefabHeight, a.prefabRadius, a.shadowType));
        Assert.Equal((AttackType)2, a.atkData!.atkType);
        // Attack speed 1.5 goes through the formula "base/speed": the key time is 0.6 / 1.5 = 0.4,
        // and the complete time 0.8 equals the model's 1.2 / 1.5.
        a.ApplyNetPActorPropSet(Speed(1.5));
        Assert.Equal((0.4f, 0.8f), (a.atkData.keyTime, a.atkData.completeTime), new ToleranceComparer());

        // Skill 501 has Anim 2, hence ani_attack_02 and the model's Attack2 of 0.8 as its length.
        // Its EffectTime is in milliseconds, so 300 becomes 0.3 s.
        a.ApplyNewSkillIds(new uint[] { 501, 0 });
        var d = a.skillData!.skillDetails[0];
        Assert.Equal((0.3f, 4f, "ani_attack_02", 0.8f, false), (d.keyTime, d.castDistance, d.animClipName, d.completeTime, d.passive));
        Assert.Empty(log.errors);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Nearly equal pairs could hash differently, so a constant is the one value that agrees
        /// with a tolerant Equals.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Missing_Model_Attack_and_Skill_rows_leave_their_fields_0()
    {
        // Ids 70, 30 and 999 have no rows. Names fall back to empty text, numbers to 0 and the
        // shadow to Projector.
        var a = new ActorData();
        a.FillCommonEData(70, 30);
        Assert.Equal(("", 0f, 0f, ActorShadowType.Projector), (a.prefabName, a.prefabHeight, a.prefabRadius, a.shadowType));
        Assert.Equal((0f, 0f, ""), (a.atkData!.baseKeyTime, a.atkData.baseCD, a.atkData.keyTimeFormula));
        // With a base of 0 and no formula, a speed of 2 must still give plain zeros.
        a.ApplyNetPActorPropSet(Speed(2));
        Assert.Equal((0f, 0f, 0f), (a.atkData.keyTime, a.atkData.completeTime, a.atkData.cd));

        a.ApplyNewSkillIds(new uint[] { 999 });
        var d = a.skillData!.skillDetails[0];
        // The slot keeps the id it was given even though no row describes it, and its cooldown
        // starts at kInitCd.
        Assert.Equal((999u, 0f, 0f, "", SkillDetail.kInitCd), (d.id, d.keyTime, d.completeTime, d.animClipName, d.cd));
        // The tables are there; only the rows are missing.
        Assert.Contains(log.errors, e => e.Contains("[Excel] Model content is null with id:70"));
        Assert.DoesNotContain(log.errors, e => e.EndsWith(" is null.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new uint[] { 501, 502, 501 }, true)]
    [InlineData(new uint[] { 0, 0, 502 }, true)]
    [InlineData(new uint[] { 501, 502, 0 }, false)]    // the third slot is empty
    [InlineData(new uint[] { 501, 502 }, false)]       // no third slot
    [InlineData(new uint[0], false)]
    public void The_talent_skill_is_the_id_in_the_third_slot(uint[] ids, bool talent)
    {
        var a = new ActorData();
        a.FillCommonEData(7, 3);
        Assert.False(a.hasTalentSkill);
        a.ApplyNewSkillIds(ids);
        Assert.Equal(talent, a.hasTalentSkill);
        // Called without a talent as well: the cast must then leave castSkillId at 0. With 501,
        // 502, 501 it is the third id that is cast, although the first slot holds the same one.
        a.CastTalentSkill();
        Assert.Equal(talent ? ids[2] : 0u, a.skillData!.castSkillId);
    }

    [Fact]
    public void A_slot_emptied_to_id_0_keeps_its_clip_shape_and_times_but_can_no_longer_be_cast()
    {
        var a = new ActorData();
        a.FillCommonEData(7, 3);
        a.ApplyNewSkillIds(new uint[] { 501, 502 });
        // Slots are updated by position, so slot 0 loses its id while the details copied from row
        // 501 stay behind.
        a.ApplyNewSkillIds(new uint[] { 0, 502 });
        var d = a.skillData!.skillDetails[0];
        Assert.Equal((0u, "ani_attack_02", SkillShape.Throw, 0.3f, 0.8f, 4f), (d.id, d.animClipName, d.shape, d.keyTime, d.completeTime, d.castDistance));
        // The argument is a slot index, not a skill id: 0 names the emptied slot and casts
        // nothing, while 1 names the slot of 502.
        a.CastSkill(0);
        Assert.Equal(0u, a.skillData.castSkillId);
        a.CastSkill(1);
        Assert.Equal(502u, a.skillData.castSkillId);
        Assert.Empty(log.errors);
    }
}
