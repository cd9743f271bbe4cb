/*
 * Exercises the Packer from placing a single sprite up to the cache files it writes and reads
 * back. Sprites enter one at a time or through the AddTex queue, and the tests compare three views
 * of the result: pixels in m_tex2DList, records in atlasDatas and named sprites in mSprites.
 * Saving and loading are checked as a pair, with a second Packer reading what the first one wrote.
 * Loading is a coroutine that Run drives by hand, so a completion handler must be attached before
 * Run is called. Tests on PackerManager.Instance share one packer and rely on it being empty at
 * the start.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

public class PackerTests : AtlasTest
{
    /// <summary>
    /// The step count is tested before MoveNext, so a routine that never ends is dropped after
    /// maxSteps without an error here; the caller's own assertions have to notice that the load did
    /// not complete.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine, int maxSteps = 100)
    {
        // The routine's waits poll frame-based requests, so each step advances one frame.
        for (var i = 0; i < maxSteps && routine.MoveNext(); i++) World.Step(1f / 60f);
    }

    [Fact]
    public void Packing_into_the_empty_shared_packer_opens_a_page_copies_records_and_insets_the_sprite()
    {
        // The seed ends up in the blue channel and x and y in red and green, as later pixel checks
        // show, so one pixel tells both which image was copied and whether it was shifted.
        var tex = Tex("icon", 100, 50, seed: 9);
        PackerManager.Instance.DynamicSpriteByGPU(SpriteOf(tex, border: new Vector4(5, 6, 7, 8)));

        var p = PackerManager.Instance;
        var page = Assert.Single(p.m_tex2DList);
        Assert.Equal(("Atlas2048x2048", TextureFormat.DXT5, 2048), (page.name, page.format, page.width));
        // (99, 49) is the last pixel of the 100 by 50 image, so a copy that stops short fails
        // here. Column 100 is the first one past the image and must stay blank, which proves that
        // the gap between cells is not written.
        Assert.Equal(tex.GetPixel32(99, 49), page.GetPixel32(99, 49));
        Assert.Equal(default, page.GetPixel32(100, 0));

        var d = Assert.Single(p.atlasDatas);
        Assert.Equal((new Rect(0, 0, 100, 50), "icon", 0), (d.rect, d.imgName, d.atlasID));
        // The border keeps y, z and w, but x is recorded as 1 although 5 went in. The cache test
        // below gets 1 from an x of 0 as well.
        Assert.Equal((1f, 6f, 7f, 8f), (d.borderX, d.borderY, d.borderZ, d.borderW));

        var sp = p.mSprites["icon"];
        Assert.Same(page, sp.texture);
        // The sprite is one pixel smaller on each side than its record: 100 by 50 at (0, 0)
        // becomes 98 by 48 at (1, 1). Only the sprite is inset; the record keeps the full
        // rectangle.
        Assert.Equal(new Rect(1, 1, 98, 48), sp.rect);
        Assert.Equal(Vector2.zero, sp.pivot);
        Assert.Contains("kUsingGPUCopyTex:True", log.infos);
        Assert.Contains("DynamicSpriteByGPU", log.infos);
    }

    /// <summary>
    /// DynamicSpriteByGPU does not look for an existing name: it takes space and adds a record on
    /// each call. Only mSprites is keyed by name, and there the first entry is kept.
    /// </summary>
    [Fact]
    public void Two_sprites_of_one_name_are_both_placed_and_recorded_and_the_first_sprite_stays()
    {
        var p = new Packer();
        p.DynamicSpriteByGPU(SpriteOf(Tex("a", 10, 10, 1), "same"));
        var first = p.mSprites["same"];
        p.DynamicSpriteByGPU(SpriteOf(Tex("b", 20, 20, 2), "same"));
        Assert.Equal(2, p.atlasDatas.Count);
        // The first image is 10 high and its cell adds 4, so the next free row is 14. The blue
        // value 2 read at (0, 14) is the second texture's seed, so its pixels were copied even
        // though its sprite is not the one found by name.
        Assert.Equal(new Rect(0, 14, 20, 20), p.atlasDatas[1].rect);
        Assert.Same(first, p.mSprites["same"]);
        Assert.Equal((byte)2, p.m_tex2DList[0].GetPixel32(0, 14).b);
    }

    /// <summary>
    /// DynamicAddSprite is the guarded entry: it checks for null and for a name already in
    /// imgsNameList before packing. The second hero is a different Sprite object, so the refusal
    /// depends on the name and not on the reference.
    /// </summary>
    [Fact]
    public void DynamicAddSprite_packs_a_name_once_and_refuses_none()
    {
        var p = new Packer();
        p.DynamicAddSprite(null);
        Assert.Contains("sprite为空", log.infos);
        var s = SpriteOf(Tex("hero", 8, 8));
        p.DynamicAddSprite(s);
        p.DynamicAddSprite(SpriteOf(Tex("hero", 8, 8)));
        Assert.Single(p.atlasDatas);
        Assert.Equal(new[] { "hero" }, p.imgsNameList);
        Assert.Contains("图集已存在该tex:hero", log.infos);
    }

    [Fact]
    public void GetSprite_renames_on_every_hit_and_logs_a_miss()
    {
        var p = new Packer();
        p.DynamicSpriteByGPU(SpriteOf(Tex("gem", 8, 8)));
        // Asking twice shows that the prefix does not pile up: the second hit still reads
        // (atlas)gem. Lookup uses the plain name, while the sprite handed back carries the
        // prefixed one.
        Assert.Equal("(atlas)gem", p.GetSprite("gem")!.name);
        Assert.Equal("(atlas)gem", p.GetSprite("gem")!.name);
        Assert.Null(p.GetSprite("none"));
        Assert.Contains("mSprite找不到none", log.infos);
    }

    [Fact]
    public void A_sprite_without_a_texture_is_logged_and_nothing_is_packed()
    {
        var p = new Packer();
        // The texture is the null first argument. The packer must reject it before reserving a
        // cell, because a record without pixels would later be turned into a sprite over blank
        // space.
        p.DynamicSpriteByGPU(Sprite.Create(null, new Rect(0, 0, 4, 4), Vector2.zero, name: "bare"));
        Assert.Empty(p.atlasDatas);
        Assert.Contains(log.errors, e => e.Contains("has no texture"));
    }

    /// <summary>
    /// DynamicSpriteByColor writes pixels instead of copying on the GPU, and its sprite covers the
    /// full 6 by 4 record, without the one-pixel inset of the GPU path. Passing the same Sprite
    /// object again adds no second record.
    /// </summary>
    [Fact]
    public void Processor_write_path_places_pixels_without_inset_once_per_sprite_object()
    {
        var p = new Packer();
        var s = SpriteOf(Tex("c", 6, 4, 3));
        p.DynamicSpriteByColor(s);
        p.DynamicSpriteByColor(s);
        Assert.Single(p.atlasDatas);
        Assert.Equal(new Rect(0, 0, 6, 4), p.mSprites["c"].rect);
        // The last pixel of the 6 by 4 image is (5, 3), and its blue value is the seed 3.
        Assert.Equal(new Color32(5, 3, 3, 255), p.m_tex2DList[0].GetPixel32(5, 3));
        Assert.Contains("kUsingColor:False", log.infos);
    }

    [Fact]
    public void Cache_written_by_SaveAtlasToAsset_reads_back_with_LoadAtlas()
    {
        var p = PackerManager.Instance;
        // Pages of 64 force a second one: the first cell is 40 + 4 = 44 wide and high, which
        // leaves strips of 20, too narrow for the 44 by 34 cell of the next image.
        p.atlasWidth = p.atlasHeight = 64;
        p.DynamicSpriteByGPU(SpriteOf(Tex("one", 40, 40, 1), border: new Vector4(0, 2, 3, 4)));
        p.DynamicSpriteByGPU(SpriteOf(Tex("two", 40, 30, 2)));
        Assert.Equal(2, p.m_tex2DList.Count);

        var dir = persistent + p.filePath;
        Assert.EndsWith("/packer//1/", dir);
        p.SaveAtlasToAsset(dir);
        var files = Directory.GetFiles(Path.Combine(persistent, "packer", "1")).Select(Path.GetFileName).Order();
        // Pages are numbered from 0 and the descriptor takes the next number, so two pages give
        // data0, data1 and then data2.json. The page count passed to LoadAtlas below has to match,
        // since it also selects the descriptor.
        Assert.Equal(new[] { "data0.png", "data1.png", "data2.json" }, files);
        Assert.Equal(2, p.numSpriteSheet);
        Assert.Contains("SaveAtlasToAsset()", log.infos);

        // A fresh packer starts with no pages or sprites, so what it holds after the load can only
        // come from the files.
        var q = new Packer();
        var done = 0;
        q.OnProcessCompleted += () => done++;
        Run(q.LoadAtlas(dir, 2));
        Assert.Equal(1, done);
        Assert.Equal(2, q.loadAtlas.Count);
        Assert.Equal(new Color32(39, 29, 2, 255), q.loadAtlas[1].GetPixel32(39, 29));
        var one = q.mSprites["one"];
        Assert.Same(q.loadAtlas[0], one.texture);
        // Sprites rebuilt from the cache use the recorded rectangle, so this one is 40 by 40 at
        // the origin and not inset as after direct packing. The border x of 1 is the recorded
        // value; the sprite was given 0.
        Assert.Equal((new Rect(0, 0, 40, 40), new Vector4(1, 2, 3, 4)), (one.rect, one.border));
        Assert.Equal(new Rect(0, 0, 40, 30), q.mSprites["two"].rect);
    }

    /// <summary>
    /// Callers wait for OnProcessCompleted, so it must fire even when a page is missing; otherwise
    /// they would wait forever. A missing page gives a warning, a missing descriptor an error.
    /// </summary>
    [Fact]
    public void A_missing_page_or_descriptor_is_logged_and_the_load_still_completes()
    {
        var p = new Packer { atlasWidth = 32, atlasHeight = 32 };
        p.DynamicSpriteByGPU(SpriteOf(Tex("x", 8, 8)));
        var dir = Path.Combine(persistent, "cache");
        p.SaveAtlasToAsset(dir);
        File.Delete(Path.Combine(dir, "data0.png"));

        var q = new Packer();
        var done = false;
        q.OnProcessCompleted += () => done = true;
        Run(q.LoadAtlas(dir, 1));
        Assert.True(done);
        Assert.Contains(log.Messages(LogType.Warning), m => m == "图集缓存失败：data0");
        // The record names page 0, which did not load.
        Assert.Empty(q.mSprites);

        var r = new Packer();
        // The folder holds only data1.json, so a count of 5 asks for a descriptor that does not
        // exist.
        Run(r.LoadAtlas(dir, 5));
        Assert.Contains("json下载失败", log.errors);
    }

    [Fact]
    public void The_batch_build_writes_its_cache_once_under_the_persistent_path()
    {
        var p = new Packer { atlasWidth = 64, atlasHeight = 64 };
        p.AddTex(SpriteOf(Tex("first", 10, 10, 1)));
        p.AddTex(SpriteOf(Tex("second", 10, 10, 2), border: new Vector4(1, 1, 1, 1)));
        var done = 0;
        p.OnProcessCompleted += () => done++;
        // With no cache on disk the build, the save and the completion event finish inside this
        // call, so the assertions need no frame steps.
        p.CheckUseCache(true);

        Assert.Equal(1, done);
        // The last queued is packed first.
        Assert.Equal(new[] { "second", "first" }, p.atlasDatas.Select(d => d.imgName));
        Assert.Equal(new Vector4(1, 1, 1, 1), p.mSprites["second"].border);
        Assert.Equal(new Rect(0, 0, 10, 10), p.mSprites["second"].rect);
        var dir = Path.Combine(persistent, "packer", "1");
        Assert.True(File.Exists(Path.Combine(dir, "data0.png")));
        // The batch build names its descriptor data.json, without the page number that
        // SaveAtlasToAsset appends.
        var json = File.ReadAllText(Path.Combine(dir, "data.json"));
        Assert.Equal(2, AtlasData.FromJson(json)!.imgDatas.Length);
        Assert.Contains("\"imgName\":\"second\"", json);

        // The cache now exists, so CheckUseCache does not build from the queue: no page is opened
        // and third is not recorded. No frame is stepped here, so this shows only that no build
        // was started.
        var again = new Packer();
        again.AddTex(SpriteOf(Tex("third", 10, 10)));
        again.CheckUseCache(true);
        Assert.Empty(again.m_tex2DList);
        Assert.Empty(again.atlasDatas);
    }

    /// <summary>
    /// The check has to work on the resolved path: the second case begins inside the persistent
    /// path and only leaves it after its two parent steps are applied.
    /// </summary>
    [Theory]
    [InlineData("/../outside")]
    [InlineData("/a/../../outside")]
    public void Relative_cache_paths_that_leave_the_persistent_path_are_refused(string savePath)
    {
        var p = new Packer { atlasWidth = 16, atlasHeight = 16 };
        p.CreateAtlas(savePath);
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(persistent)!, "outside")));
        Assert.Contains(log.errors, e => e.Contains("leaves the data folder"));
    }

    [Theory]
    [InlineData("/tmp")]
    [InlineData("relative/dir")]
    [InlineData("")]
    public void Cache_folders_outside_the_data_paths_are_refused_for_writing_and_reading(string folder)
    {
        var p = new Packer { atlasWidth = 16, atlasHeight = 16 };
        p.CreateAtlas();
        p.SaveAtlasToAsset(folder);
        // A refused save leaves the page count at 0, and a refused load still reports completion.
        // Each of the two calls logs one error, hence the 2 below.
        Assert.Equal(0, p.numSpriteSheet);
        var done = false;
        p.OnProcessCompleted += () => done = true;
        Run(p.LoadAtlas(folder, 1));
        Assert.True(done);
        Assert.Equal(2, log.errors.Count(e => e.Contains("outside the data folders")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_cache_name_that_is_not_a_plain_name_builds_without_the_cache(string name)
    {
        // The name is static, so it applies to packers created afterwards and has to be set before
        // CheckUseCache reads it. A rejected name still opens a page but leaves no record and
        // writes nothing to disk.
        Packer.cacheName = name;
        var p = new Packer { atlasWidth = 16, atlasHeight = 16 };
        p.AddTex(SpriteOf(Tex("t", 4, 4)));
        p.CheckUseCache(true);
        Assert.Single(p.m_tex2DList);
        Assert.Empty(p.atlasDatas);
        Assert.Empty(Directory.GetFileSystemEntries(persistent));
    }

    [Fact]
    public void SaveIsonToAsset_writes_only_the_descriptor_numbered_after_the_pages()
    {
        // The number comes from numSpriteSheet and not from the pages held: one page exists here,
        // yet 3 gives data3.json.
        var p = new Packer { atlasWidth = 16, atlasHeight = 16, numSpriteSheet = 3 };
        p.DynamicSpriteByGPU(SpriteOf(Tex("d", 4, 4)));
        p.SaveIsonToAsset();
        Assert.Equal(new[] { "data3.json" }, Directory.GetFiles(persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void Rebuilding_sprites_keeps_the_first_of_a_name_and_clearing_pages_forgets_them()
    {
        var p = new Packer { atlasWidth = 32, atlasHeight = 32 };
        p.CreateAtlas();
        p.AddImgsDataToList(0, 0, 4, 4, "n", 0, 0, 0, 0, 0);
        p.AddImgsDataToList(8, 8, 4, 4, "n", 0, 0, 0, 0, 0);
        // Page index 5 does not exist, as only one page was created, so this record must be
        // skipped without stopping the rebuild of the others.
        p.AddImgsDataToList(0, 0, 4, 4, "lost", 5, 0, 0, 0, 0);
        p.CreateSpritesByJson();
        Assert.Equal(new Rect(0, 0, 4, 4), p.mSprites["n"].rect);
        Assert.Contains("mSprites已包含n:", log.infos);
        Assert.False(p.mSprites.ContainsKey("lost"));

        var page = p.m_tex2DList[0];
        page.SetPixel(1, 1, Color.white);
        p.AtlasClear(page);
        Assert.Equal(default, page.GetPixel32(1, 1));
        // DestroyPreAtlas has to empty mSprites along with the pages, since the sprites point into
        // textures that are now destroyed.
        p.DestroyPreAtlas();
        Assert.True(page.destroyed);
        Assert.Empty(p.mSprites);
    }

    [Fact]
    public void Gpu_support_is_read_from_the_device()
    {
        var p = new Packer();
        p.CheckGPUSupport();
        Assert.True(p.isGPUSupport);
        Assert.Contains(SystemInfo.copyTextureSupport.ToString(), log.infos);
    }
}
