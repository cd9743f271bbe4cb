using Engine;
using Engine.UI;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Damage and notice texts through the packaged "shoot_text" and "system_text" panels, frames stepped.</summary>
public sealed class FloatingTextTests : WorldTest
{
    public FloatingTextTests()
    {
        world.OpenShootText("system_text");
        log.Clear();
    }

    private static ShootTextProController Controller(string panel, int index) =>
        UiDriver.Panel(panel)!.GetComponent<ShootTextManager>()!.GetElem(index)!;

    private static ActorData Monster(float x) => new() { actorType = ActorType.Monster, position = new Vector3(x, 0, 0), prefabHeight = 2 };

    [Fact]
    public void A_burst_of_25_texts_keeps_the_newest_20_starts_one_every_fifth_of_a_second_and_ages_them_twice_as_fast()
    {
        var c = Controller("shoot_text", 0);
        var actor = Monster(1);
        for (var i = 1; i <= 25; i++) ShootTextDataCenter.instance.SetShootInfo("-" + i, actor, 1);
        Assert.Equal(20, c.waitingCount);
        Assert.Equal("-6", c.m_WaitShootTextGroup.Peek().content);

        // 0.2 s of 1/60-s frames: the tick crosses zero in the thirteenth frame.
        frames.Step(12);
        Assert.Empty(c.m_HandleShootTextGroup);
        frames.Step();
        Assert.Equal(new[] { "-6" }, c.m_HandleShootTextGroup.Select(t => t.content));
        frames.Step(13);
        Assert.Equal(2, c.m_HandleShootTextGroup.Count);

        // Standing 0.3 s, then ageing at double speed while at least 10 wait: done by 1.0 s, not 1.5 s.
        frames.Step(37);
        Assert.True(c.waitingCount >= 10);
        Assert.Contains(c.m_WaitDestoryGroup, t => t.content == "-6");
        Assert.DoesNotContain(c.m_HandleShootTextGroup, t => t.content == "-6");
        Assert.Equal(new Vector2(9999, 9999), c.m_WaitDestoryGroup[0].anchoredPosition);
    }

    [Fact]
    public void A_text_over_an_actor_starts_80_units_above_its_middle_and_does_not_follow_it()
    {
        var c = Controller("shoot_text", 0);
        var actor = Monster(1);
        ShootTextDataCenter.instance.SetShootInfo("-9", actor, 1);
        frames.Step(13);
        var text = Assert.Single(c.m_HandleShootTextGroup);
        var anchor = text.anchors;
        // The middle of an actor 2 high at (1, 0, 0) is (1, 1, 0), which the camera puts at (510, 310) on the screen.
        var rect = c.shootTextCanvas!.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(510, 310), out var middle));
        frames.Step();
        Assert.Equal(middle + new Vector2(0, 80), text.anchoredPosition);   // still standing: no movement yet

        actor.position = new Vector3(20, 0, 0);
        frames.Step(5);
        Assert.Equal(anchor, text.anchors);
    }

    // Each frame of a text's life: where it stands from its anchor, its size and its alpha.
    private List<(float x, float y, float scale, float alpha)> Life(ShootTextProController c, string content)
    {
        frames.StepUntil(() => c.m_HandleShootTextGroup.Any(t => t.content == content), 60);
        var text = c.m_HandleShootTextGroup.Single(t => t.content == content);
        var life = new List<(float, float, float, float)>();
        while (c.m_HandleShootTextGroup.Contains(text))
        {
            var p = text.anchoredPosition;
            life.Add((p.x - text.anchors.x, p.y - text.anchors.y, text.m_scale.x, text.col.a));
            frames.Step();
            Assert.True(life.Count < 600);
        }

        return life;
    }

    [Fact]
    public void A_text_taken_from_the_pool_moves_grows_and_fades_as_a_new_one_from_its_start()
    {
        var c = Controller("shoot_text", 0);
        var actor = Monster(1);
        ShootTextDataCenter.instance.SetShootInfo("-1", actor, 1);
        var first = Life(c, "-1");
        var pooled = Assert.Single(c.m_WaitDestoryGroup);
        Assert.True(first.Count > 30);
        Assert.NotEqual(first[0], first[^1]);

        ShootTextDataCenter.instance.SetShootInfo("-2", actor, 1);
        var second = Life(c, "-2");
        Assert.Same(pooled, c.m_WaitDestoryGroup.Single());
        // In the frame it starts a copy stands where its template put it and a reused text where it
        // was parked; from its first placement on, the reused text lives as the new one did.
        Assert.Equal(first.Skip(1), second.Skip(1));
        Assert.Equal(first.Count, second.Count);
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 2)]      // from 10 waiting on, a moving text ages at double speed
    public void A_moving_text_ages_faster_once_10_texts_wait(int waiting, int factor)
    {
        var c = Controller("shoot_text", 0);
        var actor = Monster(1);
        ShootTextDataCenter.instance.SetShootInfo("-1", actor, 1);
        frames.StepUntil(() => c.m_HandleShootTextGroup.Count == 1 && c.m_HandleShootTextGroup[0].isMove, 60);
        frames.Step();
        var text = c.m_HandleShootTextGroup[0];
        for (var i = 0; i < waiting; i++) ShootTextDataCenter.instance.SetShootInfo("-2", actor, 1);
        Assert.Equal(waiting, c.waitingCount);

        var age = text.fadeCurveTime;
        frames.Step();
        Assert.Equal(waiting, c.waitingCount);
        Assert.Equal(factor * (double)Time.deltaTime, text.fadeCurveTime - age, 6);
    }

    [Theory]
    [InlineData(2, 3, 5)]     // magic damage on a monster: controller 5
    [InlineData(1, 20, 7)]    // normal damage on the lead: controller 7
    public void A_damage_text_goes_to_the_controller_of_its_kind(int damageType, int actorType, int controller)
    {
        var actor = new ActorData { actorType = (ActorType)actorType };
        ShootTextDataCenter.instance.SetShootInfo("-3", actor, damageType);
        Assert.Equal(1, Controller("shoot_text", controller).waitingCount);
        Assert.All(Enumerable.Range(0, 11).Where(i => i != controller), i => Assert.Equal(0, Controller("shoot_text", i).waitingCount));
    }

    [Fact]
    public void Notices_and_break_barrier_texts_rise_on_the_notice_panel()
    {
        world.ui.OpenAndWait("system_text");
        ShootTextDataCenter.instance.ShowSystemText("准备");
        ShootTextDataCenter.instance.ShowBreakBarrier("破阵");
        Assert.Equal("准备", Controller("system_text", 0).m_WaitShootTextGroup.Single().content);
        Assert.Equal("破阵", Controller("system_text", 1).m_WaitShootTextGroup.Single().content);
        Assert.Equal(0, Controller("shoot_text", 4).waitingCount);
        frames.Step(13);
        Assert.Equal("准备", Controller("system_text", 0).m_HandleShootTextGroup.Single().textcomp!.text);
        Assert.Null(Controller("system_text", 0).m_HandleShootTextGroup.Single().actorData);
    }

    [Fact]
    public void An_index_without_controller_or_template_is_logged_and_shows_nothing()
    {
        var mgr = UiDriver.Panel("shoot_text")!.GetComponent<ShootTextManager>()!;
        Assert.Null(mgr.GetElem(11));
        Assert.Null(mgr.GetTextItem(-1));
        Assert.Equal(new[] { "获取Elem失败，ElemIdx(11)超出范围.", "获取textitem失败，index(-1)超出范围." }, log.errors);
    }

    [Theory]
    [InlineData("+", true)]
    [InlineData("-125", true)]
    [InlineData("125", false)]
    [InlineData("+12a", false)]
    public void CheckNumber_accepts_a_sign_followed_only_by_digits(string content, bool accepted) =>
        Assert.Equal(accepted, Controller("shoot_text", 0).CheckNumber(content));
}

/// <summary>The attribute-gain tween: wait, animate in, rest, animate out, each end seen the frame after it.</summary>
public sealed class ShootTextAnimCtrlTests : ClientTest
{
    [Fact]
    public void Played_at_T_it_enters_from_T_plus_0_2_to_0_7_rests_until_1_7_and_leaves_until_2_2()
    {
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "label", "components": [ { "type": "RectTransform" }, { "type": "RichText", "text": "" }, { "type": "UITMPText", "elemIdx": 0 },
              { "type": "ShootTextAnimCtrl", "m_StartTime": 0.2, "m_DurationTime": 0.5, "m_ResidenceTime": 1.0,
                "m_FromPos": [0, 0, 0], "m_ToPos": [0, 50, 0], "m_DestPos": [0, 100, 0], "m_FromColor": [1, 1, 1, 0], "m_ToColor": [1, 1, 1, 1] } ] } ] }
            """, "tween-scene");
        frames.Step();
        var tween = World.Find("label")!.GetComponent<ShootTextAnimCtrl>()!;
        var t0 = Time.time;
        tween.Play();
        (bool enter, bool leave, float y) State() => (!tween.stopEnter, !tween.stopLeave, tween.transform.localPosition.y);

        frames.StepUntil(() => Time.time >= t0 + 0.45f, 60);
        var (enter, leave, y) = State();
        Assert.True(enter && !leave);
        Assert.InRange(y, 20f, 30f);   // half way in

        frames.StepUntil(() => tween.stopEnter, 60);
        Assert.InRange(Time.time - t0, 0.7f, 0.74f);   // the clock reads the next frame once stepped
        Assert.False(tween.stopLeave);

        frames.StepUntil(() => Time.time >= t0 + 1.5f, 120);
        Assert.Equal(50f, State().y, 2);   // resting at the target

        frames.StepUntil(() => tween.stopLeave, 120);
        Assert.InRange(Time.time - t0, 2.2f, 2.26f);   // the exit is timed from the frame the entry ended
        Assert.Equal(100f, State().y, 1);
    }
}
