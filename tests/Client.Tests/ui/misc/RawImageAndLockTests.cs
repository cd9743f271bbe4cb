/*
 * Checks UIRawImage, which shows an effect or a model through a render texture, and
 * UIGraphicLoadLock, which hides a graphic's colour while something loads. RawImageTests swaps the
 * image services for a recorder, so the order of requests and returns can be compared as plain
 * strings and a model's load finishes when the test runs its callback. GraphicLoadLockTests needs
 * no services: it locks an Image, writes colours and reads back what is visible.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using Xunit;

namespace Corvane.Tests.UI.Misc;

public sealed class RawImageTests : ClientTest
{
    private readonly RecordingRawImageServices m_Services = new();

    public RawImageTests() => ClientSeams.rawImageServices.Set(m_Services);

    /// <summary>
    /// The default size has fractions on purpose: the texture must come out as 300x200, with the
    /// fractions cut off. Without a RawImage the element has nothing to draw on, which the last
    /// test uses.
    /// </summary>
    private static UIRawImage Make(float w = 300.7f, float h = 200.2f, bool withRaw = true)
    {
        var go = new GameObject("raw");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(w, h);
        if (withRaw) go.AddComponent<RawImage>();
        return go.AddComponent<UIRawImage>();
    }

    [Fact]
    public void Same_effect_twice_makes_one_texture_camera_and_effect_at_the_whole_element_size()
    {
        var raw = Make();
        raw.SetFx(110);
        var fx = (RecordingRawImageServices.Fx)raw.fxObj!;
        // Moved away so that the second SetFx has to put it back. That call must reuse the texture
        // and the effect, so the call list stays at two entries.
        fx.gameObject!.transform.localPosition = new Vector3(1, 2, 3);
        raw.SetFx(110);

        Assert.Equal(new[] { "fxtex:110:300x200:24", "fx:110" }, m_Services.calls);
        Assert.Equal(1, fx.shows);
        Assert.Equal(1f, raw.alpha);
        Assert.Same(UIFxNoAlphaMat.material, raw.rawImageComp!.material);
        // Back in front of its camera.
        Assert.Equal(m_Services.GetFxCamTrans(110)!.localPosition, fx.gameObject.transform.position);
    }

    [Fact]
    public void Recycled_effect_is_handed_back_and_created_anew()
    {
        var raw = Make();
        raw.SetFx(110);
        raw.RecycleFx();
        Assert.Equal(0f, raw.alpha);
        // With the id back at 0 the next SetFx(110) is not taken for a repeat, so texture and
        // effect are requested again.
        Assert.Equal(0u, raw.fxId);
        raw.SetFx(110);

        Assert.Equal(new[] { "fxtex:110:300x200:24", "fx:110", "fxrecycle", "fxback:110", "fxtex:110:300x200:24", "fx:110" }, m_Services.calls);
    }

    [Fact]
    public void Model_is_transparent_until_loaded_and_a_handed_back_model_shows_at_once()
    {
        var raw = Make();
        raw.SetModel(7);
        var model = m_Services.ModelOf(7);
        Assert.Equal(0f, raw.alpha);
        Assert.Equal(1, model.loads);

        // Stands for the end of the load. Until then alpha is 0, so an empty texture is not seen;
        // the callback also places the model under its camera.
        model.callback!();
        Assert.Equal(1f, raw.alpha);
        Assert.Equal(new Vector3(0, -1, 3), model.transform!.localPosition);

        raw.RecycleModelObj();
        Assert.Equal(0f, raw.alpha);
        // The recorder returns the model it already has. It is loaded, so the image shows without
        // a callback and the load count stays at 1.
        raw.SetModel(7);
        Assert.Equal(1f, raw.alpha);
        Assert.Equal(1, model.loads);
    }

    [Fact]
    public void Rotating_by_zero_does_nothing()
    {
        var raw = Make();
        raw.RotateModel(7, 0f);
        raw.RotateModel(7, 30f);
        Assert.Equal(new[] { "rotate:7:30" }, m_Services.calls);
    }

    [Fact]
    public void Without_a_raw_image_component_nothing_happens_but_the_log()
    {
        var raw = Make(withRaw: false);
        raw.SetFx(110);
        raw.SetModel(7);
        // One message per call. The check comes before a texture is requested, so nothing is left
        // to hand back.
        Assert.Equal(2, log.Count("找不到组件RawImage"));
        Assert.Empty(m_Services.calls);
    }
}

public sealed class GraphicLoadLockTests : ClientTest
{
    private static readonly Color kRed = new(1, 0, 0, 1);

    private static Image MakeImage(Color color)
    {
        var img = new GameObject("img").AddComponent<Image>();
        img.color = color;
        return img;
    }

    [Fact]
    public void Colour_set_while_locked_stays_hidden_and_shows_at_unlock()
    {
        var img = MakeImage(Color.white);
        UIGraphicLoadLock.Lock(img);
        // The lock catches this write, keeps the red for later and leaves the lock colour on
        // screen.
        img.color = kRed;

        Assert.Equal(UIGraphicLoadLock.kLockColor, img.color);
        UIGraphicLoadLock.Unlock(img);
        Assert.Equal(kRed, img.color);
    }

    [Fact]
    public void Locks_do_not_nest_and_the_component_is_reused()
    {
        var img = MakeImage(Color.white);
        var first = UIGraphicLoadLock.Lock(img.gameObject);
        var second = UIGraphicLoadLock.Lock(img);
        // One unlock ends both locks. Callers that overlap on one graphic must therefore agree on
        // who unlocks last.
        UIGraphicLoadLock.Unlock(img);

        Assert.Same(first, second);
        Assert.Equal(Color.white, img.color);
        Assert.False(first!.locking);
        img.color = kRed;
        Assert.Equal(kRed, img.color);
    }

    [Fact]
    public void Destroying_the_object_while_locked_restores_the_colour_and_unregisters()
    {
        var img = MakeImage(Color.white);
        UIGraphicLoadLock.Lock(img);
        // Only the lock component goes and the image stays, so its colour can still be read. The
        // red set afterwards shows that colour writes are no longer caught.
        World.DestroyImmediate(img.gameObject.GetComponent<UIGraphicLoadLock>());

        Assert.Equal(Color.white, img.color);
        img.color = kRed;
        Assert.Equal(kRed, img.color);
    }

    [Fact]
    public void A_colour_equal_to_the_lock_colour_is_not_recorded()
    {
        var img = MakeImage(Color.white);
        UIGraphicLoadLock.Lock(img);
        // While locked, this value cannot be told from the lock's own colour, so it is ignored and
        // the white from before the lock comes back.
        img.color = UIGraphicLoadLock.kLockColor;
        UIGraphicLoadLock.Unlock(img);
        Assert.Equal(Color.white, img.color);
    }

    [Fact]
    public void Missing_target_gives_none_and_an_object_without_graphic_only_gets_the_component()
    {
        // The casts pick the overload. With no target there is nothing to attach to, so the result
        // is null.
        Assert.Null(UIGraphicLoadLock.Lock((GameObject?)null));
        Assert.Null(UIGraphicLoadLock.Unlock((Component?)null));
        var bare = new GameObject("bare");
        var l = UIGraphicLoadLock.Lock(bare);
        Assert.NotNull(l);
        Assert.False(l!.locking);
        Assert.Same(l, bare.GetComponent<UIGraphicLoadLock>());
    }
}
