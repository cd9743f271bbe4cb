using System.Text.Json;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.UI;

public class PanelAnimCountTests : UiTest
{
    private const string kId = "anim_panel";

    public PanelAnimCountTests()
    {
        frames.delta = 0.1f;
        ui.WritePanel(kId, Template());
        GameUI.instance.RegisterView(kId, new TestView(kId, EnumPanelGrade.Third));
    }

    private static string Clips(float enter, float exit) => JsonSerializer.Serialize($$"""
        [ { "name": "enter", "animType": "ClampForever", "nodes": [ { "prop": "LocalScale", "startTime": 0, "duration": {{enter}}, "fromVector3": [0, 0, 1], "toVector3": [1, 1, 1] } ] },
          { "name": "exit", "animType": "ClampForever", "nodes": [ { "prop": "LocalScale", "startTime": 0, "duration": {{exit}}, "fromVector3": [1, 1, 1], "toVector3": [0, 0, 1] } ] } ]
        """);

    // Elements 0 and 1 carry an enter and an exit clip (0.2 s and 0.3 s, 0.5 s and 0.1 s); element 2 none.
    private static string Template() => $$"""
        { "name": "{{kId}}", "components": [
            { "type": "RectTransform" }, { "type": "Canvas" },
            { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ScaleArray": [ "HeightBased" ],
              "m_ElemArray": [ { "ref": "btn" }, { "ref": "e1" }, { "ref": "e2" } ] } ],
          "children": [
            { "name": "btn", "components": [ { "type": "RectTransform", "sizeDelta": [100, 100] }, { "type": "Image" },
                { "type": "UIImage", "elemIdx": 0, "animClips": {{Clips(0.2f, 0.3f)}} } ] },
            { "name": "e1", "components": [ { "type": "RectTransform", "sizeDelta": [100, 100] }, { "type": "Image" },
                { "type": "UIImage", "elemIdx": 1, "animClips": {{Clips(0.5f, 0.1f)}} } ] },
            { "name": "e2", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 2 } ] } ] }
        """;

    /// <summary>Steps until both clips of the given name have ended; returns the frame each callback ran in.</summary>
    private List<string> StepThrough(UIPanel pnl, string clip)
    {
        var ends = new List<string>();
        pnl.RegisterLuaAnimFunc(() => ends.Add($"f{Time.frameCount}:lua"));
        pnl.RegisterAnimFunc(() => ends.Add($"f{Time.frameCount}:cb"));
        var a = pnl.GetUIElem(0)!.animClipList.Single(c => c.name == clip);
        var b = pnl.GetUIElem(1)!.animClipList.Single(c => c.name == clip);
        var endFrames = new int[2];
        for (var i = 0; i < 20; i++)
        {
            frames.Step();
            if (a.stop && endFrames[0] == 0) endFrames[0] = Time.frameCount - 1;
            if (b.stop && endFrames[1] == 0) endFrames[1] = Time.frameCount - 1;
        }

        Assert.All(endFrames, f => Assert.NotEqual(0, f));
        Assert.NotEqual(endFrames[0], endFrames[1]);
        var last = endFrames.Max();
        // Both callbacks run once, on the frame the last registered clip ends, the script's first.
        Assert.Equal(new[] { $"f{last}:lua", $"f{last}:cb" }, ends);
        return ends;
    }

    [Fact]
    public void The_panel_calls_back_once_when_every_registered_enter_clip_has_ended()
    {
        var pnl = ui.OpenAndWait(kId);
        pnl.SetElemEnterAnim(0, "enter");
        pnl.SetElemEnterAnim(1, "enter");
        // An element without clips does not register, so it is not waited for.
        pnl.SetElemEnterAnim(2, "enter");
        Assert.Equal(2, UIAnimMgr.EnterCount(pnl.gameObject.name));
        StepThrough(pnl, "enter");

        // The count starts again: a second round calls back once more, when both have ended again.
        pnl.SetElemEnterAnim(1, "enter");
        pnl.SetElemEnterAnim(0, "enter");
        StepThrough(pnl, "enter");
        Assert.Empty(log.errors);
    }

    [Fact]
    public void The_exit_clips_are_counted_apart_from_the_enter_clips()
    {
        var pnl = ui.OpenAndWait(kId);
        var ends = new List<int>();
        pnl.RegisterAnimFunc(() => ends.Add(Time.frameCount));
        pnl.SetElemEnterAnim(0, "enter");
        frames.StepUntil(() => ends.Count > 0, 10);

        // One element entered, two exit: the exit round waits for both.
        pnl.SetElemExitAnim(0, "exit");
        pnl.SetElemExitAnim(1, "exit");
        Assert.Equal((1, 2), (UIAnimMgr.EnterCount(pnl.gameObject.name), UIAnimMgr.ExitCount(pnl.gameObject.name)));
        StepThrough(pnl, "exit");
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_elements_is_reported(int index)
    {
        var pnl = ui.OpenAndWait(kId);
        pnl.SetElemEnterAnim(index, "enter");
        pnl.SetElemExitAnim(index, "exit");
        Assert.Equal(new[] { $"[UI] 设置动画失败，ElemIdx({index})超出范围.", $"[UI] 设置动画失败，ElemIdx({index})超出范围." }, log.errors);
        Assert.Equal(0, UIAnimMgr.EnterCount(pnl.gameObject.name));
    }
}
