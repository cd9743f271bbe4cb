/*
 * Checks the two ways the Packer draws an image into render texture copies of its atlas pages,
 * GLBlit and Graphic, and what happens when they cannot run. The required order is to pack a first
 * image, call Tex2DToRT to copy the pages, set the material (and for Graphic the parameter id),
 * and only then draw. On success the pages are replaced by readable copies of the render textures.
 * On refusal one error is logged and pages, free space and records stay as they were. RenderLog
 * shows what was drawn.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

public class PackerBlitTests : AtlasTest
{
    private static readonly int s_AreaId = Shader.PropertyToID("_BlitRect");

    // A small page keeps the copies cheap; one image already packed on page 0.
    private static Packer PackerWithPage(out Texture2D first)
    {
        var p = new Packer { atlasWidth = 64, atlasHeight = 64 };
        first = Tex("first", 10, 10, seed: 3);
        // Fills atlasDatas[0], so the image a test adds next is found at index 1.
        p.DynamicSpriteByGPU(SpriteOf(first));
        return p;
    }

    private static Material BlitMaterial() => new(Shader.Find("Hidden/AtlasBlit")!);

    [Fact]
    public void GLBlit_draws_a_quad_into_the_page_copy_then_replaces_the_pages_and_rebuilds_every_sprite()
    {
        var p = PackerWithPage(out var first);
        // Kept now because the blit replaces the list entry, and the test must still see the old
        // page destroyed.
        var oldPage = p.m_tex2DList[0];
        p.Tex2DToRT();
        var rt = Assert.Single(p.m_RenderTexList);
        Assert.Equal(("ReBuildAtlas00", 64, 24, true, true), (rt.name, rt.width, rt.depth, rt.enableRandomWrite, rt.IsCreated()));
        p.mMaterial = BlitMaterial();

        var icon = Tex("icon", 16, 8, seed: 5);
        p.DynamicSpriteByGLBlit(SpriteOf(icon, border: new Vector4(2, 3, 4, 5)));

        Assert.Contains("kUsingGLBlit:False", log.infos);
        Assert.Contains("DynamicSpriteByGLBlit", log.infos);
        var quad = Assert.Single(RenderLog.draws, d => d.kind == RenderDrawKind.Quad);
        var cell = p.atlasDatas[1].rect;
        // The quad is given in fractions of the 64 pixel page: an image of 16 by 8 covers 0.25 by
        // 0.125.
        Assert.Equal(new Rect(cell.x / 64f, cell.y / 64f, 16 / 64f, 8 / 64f), quad.rect);
        Assert.Equal(("ReBuildAtlas00", "icon", p.mMaterial, 0, 0.1f), (quad.target, quad.source, quad.material, quad.pass, quad.depth));
        Assert.Same(icon, p.mMaterial.mainTexture);

        // The pages are now readable copies of the render textures; the old page is gone.
        var page = Assert.Single(p.m_tex2DList);
        Assert.True(oldPage.destroyed);
        Assert.Equal(("ReBuildAtlas00", TextureFormat.ARGB32), (page.name, page.format));
        // The first image lies at the page's origin, so page and source coordinates agree. An
        // equal pixel shows that earlier content survived the way through the render texture.
        Assert.Equal(first.GetPixel32(9, 9), page.GetPixel32(9, 9));

        // The x border of 2 is recorded as 1, while y, z and w keep the values given; the rebuilt
        // sprite below carries the same 1.
        Assert.Equal((1f, 3f, 4f, 5f), (p.atlasDatas[1].borderX, p.atlasDatas[1].borderY, p.atlasDatas[1].borderZ, p.atlasDatas[1].borderW));
        Assert.Equal(new[] { "first", "icon" }, p.mSprites.Keys);
        // The sprite packed earlier must move to the new page too, since the page it was made on
        // is destroyed.
        Assert.All(p.mSprites.Values, s => Assert.Same(page, s.texture));
        Assert.Equal(new Rect(0, 0, 10, 10), p.mSprites["first"].rect);
        Assert.Equal(new Vector4(2, 3, 4, 5) with { x = 1 }, p.mSprites["icon"].border);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Graphic_sets_the_area_parameter_and_blits_through_the_material()
    {
        var p = PackerWithPage(out _);
        p.Tex2DToRT();
        p.mMaterial = BlitMaterial();
        p.mBlitParamId = s_AreaId;

        p.DynamicSpriteByGraphic(SpriteOf(Tex("gem", 8, 4)));

        Assert.Contains("kUsingGraphic:False", log.infos);
        Assert.Contains("DynamicSpriteByGraphic", log.infos);
        var cell = p.atlasDatas[1].rect;
        // The parameter holds two corners and not a corner and a size: the image's width of 8 and
        // height of 4 are added to the cell's position before dividing by 64.
        Assert.Equal(new Vector4(cell.x / 64f, cell.y / 64f, (cell.x + 8) / 64f, (cell.y + 4) / 64f), p.mMaterial.GetVector("_BlitRect"));
        var blit = RenderLog.draws.Last();
        Assert.Equal((RenderDrawKind.Blit, "ReBuildAtlas00", "gem", p.mMaterial), (blit.kind, blit.target, blit.source, blit.material));
        Assert.Equal("ReBuildAtlas00", p.m_tex2DList[0].name);
        Assert.True(p.mSprites.ContainsKey("gem"));
    }

    /// <summary>
    /// Each row takes away one requirement and keeps the others, so the single error can be traced
    /// to it.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Refusals => new()
    {
        // variant, material set, parameter set, render textures made
        { "GLBlit", false, true, true },
        { "Graphic", false, true, true },
        { "Graphic", true, false, true },
        { "GLBlit", true, true, false },
        { "Graphic", true, true, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_material_parameter_or_page_copy_nothing_is_drawn_recorded_or_replaced(string variant, bool material, bool param, bool copies)
    {
        var p = PackerWithPage(out _);
        var page = p.m_tex2DList[0];
        if (copies) p.Tex2DToRT();
        if (material) p.mMaterial = BlitMaterial();
        if (param) p.mBlitParamId = s_AreaId;
        // Counted after the page copy, so only the refused call could change it.
        var drawsBefore = RenderLog.totalCount;

        var sprite = SpriteOf(Tex("late", 8, 8));
        if (variant == "GLBlit") p.DynamicSpriteByGLBlit(sprite);
        else p.DynamicSpriteByGraphic(sprite);

        Assert.Single(log.errors);
        Assert.Equal(drawsBefore, RenderLog.totalCount);
        Assert.Single(p.atlasDatas);
        Assert.Same(page, Assert.Single(p.m_tex2DList));
        Assert.False(page.destroyed);
        Assert.False(p.mSprites.ContainsKey("late"));
    }

    /// <summary>
    /// Copies the numbers out of the packer, so a snapshot taken before a call cannot change along
    /// with the live list.
    /// </summary>
    private static (int, int, int, int)[][] FreeAreas(Packer p) =>
        p.mFreeAreasList.Select(page => page.Select(a => (a.x, a.y, a.width, a.height)).ToArray()).ToArray();

    [Theory]
    // size of the refused image, page 0 copied, a second page opened after the copy
    [InlineData(8, false, false)] // fits on page 0, which has no copy
    [InlineData(60, true, false)] // opens page 1, which has no copy
    [InlineData(8, true, true)]   // fits on page 0, but page 1 has no copy
    public void A_refused_pack_leaves_the_space_free_and_the_same_image_later_takes_it(int size, bool copy, bool secondPage)
    {
        // The page is 64 wide and 10 are taken at the origin, so an image of 60 cannot share it
        // (10 + 60 = 70) and needs page 1, while one of 8 fits on page 0.
        var p = PackerWithPage(out _);
        if (copy) p.Tex2DToRT();
        if (secondPage) p.CreateAtlas();
        p.mMaterial = BlitMaterial();
        var pages = p.m_tex2DList.ToArray();
        var areas = FreeAreas(p);
        var ranges = p.m_FindRange.ToArray();
        var drawsBefore = RenderLog.totalCount;

        // The packer has to find a place before it can tell that the copy is missing, so a refusal
        // must also give back the area and any page opened for it.
        p.DynamicSpriteByGLBlit(SpriteOf(Tex("late", size, size)));

        Assert.Single(log.errors);
        Assert.Equal(drawsBefore, RenderLog.totalCount);
        Assert.Equal(pages, p.m_tex2DList);
        Assert.DoesNotContain(pages, t => t.destroyed);
        Assert.Equal(areas, FreeAreas(p));
        Assert.Equal(ranges, p.m_FindRange);
        Assert.Single(p.atlasDatas);

        // The same image packed next lands where a packer that never saw the refusal puts it.
        var twin = PackerWithPage(out _);
        if (secondPage) twin.CreateAtlas();
        twin.DynamicSpriteByGPU(SpriteOf(Tex("late", size, size)));
        // The GPU way needs no render texture, so the packer that refused can now place the image.
        // Equal cells, page numbers and page counts show that the refusal left no trace.
        p.DynamicSpriteByGPU(SpriteOf(Tex("late", size, size)));
        Assert.Equal((twin.atlasDatas[1].rect, twin.atlasDatas[1].atlasID), (p.atlasDatas[1].rect, p.atlasDatas[1].atlasID));
        Assert.Equal(twin.m_tex2DList.Count, p.m_tex2DList.Count);
    }

    [Fact]
    public void ChangeRenderTo2D_keeps_the_old_pages_and_sprites_and_too_few_copies_keep_the_pages()
    {
        var p = PackerWithPage(out _);
        var oldPage = p.m_tex2DList[0];
        var oldSprite = p.mSprites["first"];
        p.Tex2DToRT();
        // Called on its own, this swaps the list entry for a readable copy but neither destroys
        // the old page nor rebuilds sprites.
        p.ChangeRenderTo2D();
        Assert.False(oldPage.destroyed);
        Assert.Same(oldSprite, p.mSprites["first"]);
        Assert.Equal("ReBuildAtlas00", p.m_tex2DList[0].name);

        // Opens a second page after the copy was made, leaving two pages and one render texture.
        // ChangeRT must then refuse, because replacing the pages would lose the one without a
        // copy.
        p.CreateAtlas();
        var pages = p.m_tex2DList.ToArray();
        p.ChangeRT();
        Assert.Equal(pages, p.m_tex2DList);
        Assert.DoesNotContain(pages, t => t.destroyed);
        Assert.Contains(log.errors, e => e.Contains("2 pages but 1 render textures"));
    }
}
