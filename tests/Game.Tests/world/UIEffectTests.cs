using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// A raw image's effect over the world's effect manager, as the enhance tip shows it: it plays while
/// the tip is open, whatever its description's duration, and goes back to the pool when the tip closes.
/// </summary>
public sealed class UIEffectTests : UiTest
{
    private const string kTip = EnhanceTipView.kPanelId;

    public UIEffectTests()
    {
        ClientSeams.enhanceTipRefreshLobby.Set(static () => { });
        ui.UsePackagedPanels(kTip);
        ui.RegisterCoreViews();
    }

    private static FxMgr fx => FxMgr.instance;

    private static FxObj? TipEffect => ((EnhanceTipView)GameUI.instance.GetUIView(kTip)!).m_FxTip?.fxObj as FxObj;

    private static bool Plays(FxObj effect) =>
        effect.status == FxObj.ObjState.Playing && effect.gameObject!.GetComponentInChildren<ParticleSystem>()!.isPlaying;

    // The tip's effect row, its description with the given duration and a particle template.
    private void EffectOf(float duration)
    {
        ui.LoadTables(("FxConfig", TableBuilder.Rows(new FxConfig { Id = EnhanceTipView.kFxId, FxName = "fx_ui_tip" })));
        folder.DataAsset("res/fx/info/fx_ui_tip", "FxResInfo",
            new { durationTime = duration, delayTime = 0f, animCtrlRltPath = "", dependence = Folder.Dependence("fx/prefab/fx_ui_tip") });
        folder.Json("res/fx/prefab/fx_ui_tip", """{ "name": "fx_ui_tip", "components": [ { "type": "ParticleSystem" }, { "type": "MeshRenderer" } ] }""");
    }

    [Theory]
    [InlineData(0f)]    // most UI effects' descriptions
    [InlineData(1.2f)]  // a description with a time of its own
    public void The_tip_effect_plays_while_the_tip_is_open_and_is_handed_back_when_it_closes(float duration)
    {
        EffectOf(duration);
        ui.OpenAndWait(kTip);
        var effect = TipEffect!;
        frames.StepUntil(() => Plays(effect), 30);
        frames.Step(150);
        Assert.True(Plays(effect));
        Assert.Equal((1, 0), (fx.usingCount, fx.recycledCount));

        ui.Tap(kTip, 1);
        Assert.False(UiDriver.IsShown(kTip));
        Assert.Equal((0, 1), (fx.usingCount, fx.recycledCount));
        frames.Step(400);
        Assert.False(Plays(effect));
        Assert.Equal(FxObj.ObjState.Recycled, effect.status);
        Assert.Same(fx.fxRoot, effect.parent);

        // Opened again, the tip shows the pooled effect rather than a new one.
        ui.OpenAndWait(kTip);
        Assert.Same(effect, TipEffect);
        frames.StepUntil(() => Plays(effect), 30);
        Assert.Equal((1, 0), (fx.usingCount, fx.recycledCount));
        Assert.Empty(log.errors);
    }
}
