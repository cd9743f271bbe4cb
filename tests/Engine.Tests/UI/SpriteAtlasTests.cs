/*
 * Tests the loading of sprite atlases from JSON, given as text or bytes, and the use of their
 * sprites by Image. Loading has two levels of failure: a bad document gives null and one error,
 * while a bad sprite entry is logged and skipped and the rest is kept. Neither throws. The last
 * test follows a sprite from the atlas into an Image, through native sizing and destruction.
 */
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteAtlasTests : EngineTest
{
    /// <summary>
    /// The first sprite sets each optional field and the second leaves out pivot and border, so one
    /// atlas shows both given and default values.
    /// </summary>
    private const string kAtlas = """
        { "name": "common",
          "texture": { "name": "common_page", "width": 256, "height": 128 },
          "pixelsPerUnit": 200,
          // comments and trailing commas are allowed
          "sprites": [
            { "name": "icon_gold", "rect": [0, 0, 64, 32], "pivot": [0, 1], "border": [1, 2, 3, 4] },
            { "name": "img_red", "rect": [64, 0, 20, 20] },
          ] }
        """;

    /// <summary>
    /// Evaluated anew on each use, so it reflects the log at that moment.
    /// </summary>
    private IEnumerable<string> Errors => log.entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    [Fact]
    public void An_atlas_loads_from_text_or_bytes_and_hands_out_a_new_sprite_per_lookup()
    {
        // The byte form starts with a UTF-8 byte order mark, which must not upset the JSON
        // reading.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(kAtlas)).ToArray();
        foreach (var atlas in new[] { SpriteAtlas.Load(kAtlas, "ui/atlas/common"), SpriteAtlas.Load(bom, "ui/atlas/common") })
        {
            Assert.NotNull(atlas);
            Assert.Equal("common", atlas!.name);
            Assert.Equal(2, atlas.spriteCount);
            Assert.Equal("common_page", atlas.texture.name);
            Assert.Equal(256, atlas.texture.width);

            var gold = atlas.GetSprite("icon_gold")!;
            Assert.Equal("icon_gold", gold.name);
            Assert.Equal(new Rect(0, 0, 64, 32), gold.rect);
            // Pivots are fractions in the file and pixels in the sprite: [0, 1] of 64x32 gives (0,
            // 32). Without one the centre is used, so the 20x20 sprite below gets (10, 10).
            Assert.Equal(new Vector2(0, 32), gold.pivot);
            Assert.Equal(200f, gold.pixelsPerUnit);
            Assert.Equal(new Vector4(1, 2, 3, 4), gold.border);
            Assert.Same(atlas.texture, gold.texture);
            // Sprites are separate objects over one shared texture, so destroying one leaves later
            // lookups intact.
            Assert.NotSame(gold, atlas.GetSprite("icon_gold"));

            var red = atlas.GetSprite("img_red")!;
            Assert.Equal(new Vector2(10, 10), red.pivot);
            Assert.Equal(Vector4.zero, red.border);
            Assert.Null(atlas.GetSprite("missing"));
            Assert.True(atlas.Contains("img_red"));
        }

        Assert.Empty(Errors);
    }

    /// <summary>
    /// The name comes from the last part of the resource path. No page size is given, so a rect at
    /// x 5000 cannot be checked and is accepted.
    /// </summary>
    [Fact]
    public void Defaults_name_the_atlas_after_its_resource_and_skip_the_page_check()
    {
        var atlas = SpriteAtlas.Load("""{ "sprites": [ { "name": "a", "rect": [5000, 0, 10, 10] } ] }""", "ui/atlas/battle");
        Assert.Equal("battle", atlas!.name);
        Assert.Equal("battle", atlas.texture.name);
        Assert.Equal(100f, atlas.GetSprite("a")!.pixelsPerUnit);
    }

    /// <summary>
    /// The bad entry stands between two good ones, so the error must name index 1 and both
    /// neighbours must survive. At x 250 a width of 10 reaches 260, past the 256 page. Numbers in
    /// quotes are not converted, and for a repeated name the first entry stays.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 1, 1] }""", "has no name")]
    [InlineData("""{ "name": "", "rect": [0, 0, 1, 1] }""", "has no name")]
    [InlineData("""{ "name": "x" }""", "needs \"rect\"")]
    [InlineData("""{ "name": "x", "rect": [0, 0, 1] }""", "needs \"rect\"")]
    [InlineData("""{ "name": "x", "rect": [0, 0, "1", 1] }""", "needs \"rect\"")]
    [InlineData("""{ "name": "x", "rect": [0, 0, -1, 1] }""", "negative size")]
    [InlineData("""{ "name": "x", "rect": [250, 0, 10, 10] }""", "outside the 256x128 page")]
    [InlineData("""{ "name": "x", "rect": [-1, 0, 10, 10] }""", "outside the 256x128 page")]
    [InlineData("""{ "name": "x", "rect": [0, 0, 1, 1], "pivot": [0.5] }""", "needs \"pivot\"")]
    [InlineData("""{ "name": "x", "rect": [0, 0, 1, 1], "border": [0, 0] }""", "needs \"border\"")]
    [InlineData("""{ "name": "ok", "rect": [0, 0, 1, 1] }""", "repeats the name 'ok'")]
    [InlineData("""7""", "is not an object")]
    public void A_bad_sprite_entry_is_logged_and_skipped_keeping_the_others(string entry, string problem)
    {
        var json = $$"""
            { "texture": { "width": 256, "height": 128 },
              "sprites": [ { "name": "ok", "rect": [0, 0, 8, 8] }, {{entry}}, { "name": "after", "rect": [8, 0, 8, 8] } ] }
            """;
        var atlas = SpriteAtlas.Load(json, "ui/atlas/t");

        Assert.NotNull(atlas);
        Assert.Equal(2, atlas!.spriteCount);
        Assert.True(atlas.Contains("ok") && atlas.Contains("after"));
        var error = Assert.Single(Errors);
        Assert.Contains("'ui/atlas/t': sprite entry 1", error);
        Assert.Contains(problem, error);
    }

    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "name": "x" }""", "has no \"sprites\" array")]
    [InlineData("""{ "sprites": {} }""", "has no \"sprites\" array")]
    [InlineData("""{ "name": 5, "sprites": [] }""", "\"name\" is not a non-empty string")]
    [InlineData("""{ "texture": { "width": 10 }, "sprites": [] }""", "\"texture\" needs")]
    [InlineData("""{ "texture": { "width": -1, "height": 2 }, "sprites": [] }""", "\"texture\" needs")]
    [InlineData("""{ "pixelsPerUnit": 0, "sprites": [] }""", "\"pixelsPerUnit\" must be a positive number")]
    public void A_bad_atlas_document_gives_no_atlas_and_an_error_never_a_throw(string json, string problem)
    {
        Assert.Null(SpriteAtlas.Load(json, "ui/atlas/bad"));
        Assert.Null(SpriteAtlas.Load(Encoding.UTF8.GetBytes(json), "ui/atlas/bad"));
        // Each overload logs one error with the path and the problem, hence two.
        Assert.Equal(2, Errors.Count(e => e.Contains("'ui/atlas/bad'") && e.Contains(problem)));
    }

    [Fact]
    public void An_image_shows_a_sprite_at_native_size_and_a_destroyed_sprite_reads_as_none()
    {
        var atlas = SpriteAtlas.Load(kAtlas, "ui/atlas/common")!;
        var go = new GameObject("img");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 1);
        var img = go.AddComponent<Image>();

        // With no sprite there is no size to take, so the stretched anchors stay as they are.
        img.SetNativeSize();
        Assert.Equal(new Vector2(1, 1), rt.anchorMax);

        var gold = atlas.GetSprite("icon_gold")!;
        img.sprite = gold;
        img.SetNativeSize();
        // Native size is the rect divided by pixelsPerUnit, times 100: 64 / 200 * 100 = 32 and 32
        // / 200 * 100 = 16. The anchors are pulled together first, since sizeDelta equals the size
        // only when they coincide.
        Assert.Equal(new Vector2(32, 16), rt.sizeDelta);
        Assert.Equal(rt.anchorMin, rt.anchorMax);

        Sprite.Destroy(gold);
        Assert.True(gold.destroyed);
        // The image still had this sprite assigned, yet a destroyed one reads back as null.
        Assert.Null(img.sprite);
        Sprite.Destroy(null);

        // A sprite may have no texture. Its pivot is again a fraction, 0.5 of 40 giving 20, and
        // the default pixelsPerUnit of 100 makes the native size equal to the rect.
        var made = Sprite.Create(null, new Rect(0, 0, 40, 10), new Vector2(0.5f, 0), name: "made");
        Assert.Equal(new Vector2(20, 0), made.pivot);
        img.sprite = made;
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 10), rt.sizeDelta);
    }
}
