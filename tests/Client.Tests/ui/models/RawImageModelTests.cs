/*
 * Runs one model from request to return with the real managers in place of a recorder. The
 * constructor writes the resource files and the table row that the load will look up, and the test
 * then follows the raw image's alpha, which stays 0 until the model is in use.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.UI.Models;

/// <summary>A raw-image element showing a UI model through the real camera and model managers.</summary>
public class RawImageModelTests : UiTest
{
    public RawImageModelTests()
    {
        // An empty controller path makes the load skip that stage, so the model has no animator
        // controller and logs the error allowed for at the end.
        folder.DataAsset("res/actor/info/plain", "ActorResInfo", new { animCtrlRltPath = "", dependence = Folder.Dependence("actor/prefab/plain") });
        folder.Json("res/actor/prefab/plain", """{ "name": "plain" }""");
        ui.LoadTables(("Model", TableBuilder.Rows(new Model { Id = 8, ResName = "plain", UiScale = 1f })));
        log.Clear();
    }

    [Fact]
    public void The_model_loads_under_its_own_camera_and_shows_once_loaded_then_hands_everything_back()
    {
        var go = new GameObject("raw");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(256, 128);
        go.AddComponent<RawImage>();
        var raw = go.AddComponent<UIRawImage>();

        raw.SetModel(8);
        Assert.Equal(0f, raw.alpha);
        var texture = Assert.IsType<RenderTexture>(raw.rawImageComp!.texture);
        Assert.Same(UICamMgr.instance.modelTextures[8], texture);
        Assert.Equal((256, 128), (texture.width, texture.height));

        // The load is spread over several frames, and alpha turning 1 is its visible end.
        frames.StepUntil(() => raw.alpha == 1f, 10);
        var model = UIModelMgr.instance.models[8];
        Assert.Same(UICamMgr.instance.GetModelCamTrans(8), model.transform.parent);

        raw.RecycleModelObj();
        Assert.Equal(0f, raw.alpha);
        // Recycling the model gives its camera back too, so the id is no longer in modelCams.
        Assert.False(UICamMgr.instance.modelCams.ContainsKey(8));
        Assert.All(log.errors, e => Assert.StartsWith("[Animator]", e)); // the plain model has no animator controller
    }
}
