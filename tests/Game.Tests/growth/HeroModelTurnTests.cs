using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Growth;

/// <summary>The hero's model on the reward page, loaded and turned through the real UI cameras and models.</summary>
public sealed class HeroModelTurnTests : HeroScreenTest
{
    private const uint kModel = 5001;

    public HeroModelTurnTests()
    {
        // The packaged knight stands for the hero's model; the page's raw image reaches the real managers.
        var assets = Corvane.Host.HostPaths.DefaultResources();
        foreach (var name in new[] { "res/actor/info/hero_knight", "res/actor/anim/hero_knight", "res/actor/prefab/hero_knight" })
            folder.Json(name, File.ReadAllText(Path.Combine(assets, name + ".json")));
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);
    }

    /// <summary>The model's turn about the vertical axis, in degrees from -180 to 180.</summary>
    private static float Yaw(UIModelObj model)
    {
        var (x, y, z) = (model.transform.localEulerAngles.x, model.transform.localEulerAngles.y, model.transform.localEulerAngles.z);
        Assert.Equal((0f, 0f), (x, z));
        var yaw = y % 360f;
        return yaw > 180f ? yaw - 360f : yaw <= -180f ? yaw + 360f : yaw;
    }

    private static void Faces(float degrees, UIModelObj model, string after)
    {
        var yaw = Yaw(model);
        Assert.True(Math.Abs(yaw - degrees) < 0.001f, $"{after}: the model is turned {yaw} degrees, not {degrees}");
    }

    [Fact]
    public void A_drag_turns_the_model_by_the_press_x_minus_the_finger_s_x_each_drag_from_its_own_press()
    {
        OpenReward(1, ("Model", TableBuilder.Rows(new Model { Id = kModel, ResName = "hero_knight", UiScale = 1f })));
        var raw = UiDriver.Panel(kReward)!.GetUIRawImage((int)HeroReward.ElemIndex.raw_model)!;
        frames.StepUntil(() => raw.alpha == 1f, 20);
        var model = UIModelMgr.instance.models[kModel];
        Assert.Same(UICamMgr.instance.GetModelCamTrans(kModel), model.transform.parent);
        Faces(180f, model, "loaded");

        var centre = UiDriver.Centre(kReward, (int)HeroReward.ElemIndex.raw_model);
        // To the right: the model turns the negative way, as far as the finger went.
        ui.Down(centre);
        ui.Hold(centre + new Vector2(25, 0));
        Faces(-25f, model, "dragged 25 to the right");
        ui.Hold(centre + new Vector2(60, 4));
        Faces(-60f, model, "dragged 60 to the right");
        ui.Up(centre + new Vector2(60, 4));
        Faces(-60f, model, "released 60 to the right");

        // Then to the left, from a new press: the positive way, from that press on.
        ui.Down(centre + new Vector2(10, 0));
        ui.Hold(centre + new Vector2(-20, 0));
        Faces(30f, model, "dragged 30 to the left");
        ui.Up(centre + new Vector2(-20, 0));
        Faces(30f, model, "released 30 to the left");

        // A tap without a drag leaves the model as it was.
        ui.TapAt(centre);
        frames.Step(2);
        Faces(30f, model, "tapped after the drag to the left");
        Assert.DoesNotContain(log.errors, e => e.Contains("modelID", StringComparison.Ordinal) || e.Contains("[Animator]", StringComparison.Ordinal));
    }
}
