/*
 * Pins down how Packer divides a page into cells, using exact coordinates. InsertArea asks
 * GetFreeArea for a free rectangle, cuts the cell from its corner and puts the remaining pieces
 * back in mFreeAreasList, which is kept per page. Free areas may overlap, so their order and the
 * containment filter decide where the next image lands. Several tests replace the free list of a
 * page by hand, which requires CreateAtlas first so that page 0 exists.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.UI.Atlas;

public class RectanglePackingTests : ClientTest
{
    private const string kNewPage = "图集不够,申请新图集";

    private static string Cell(IntegerRectangle r) => r.ToString();

    /// <summary>
    /// The order of the list is kept in the string on purpose: it matters because ties are settled
    /// by position.
    /// </summary>
    private static string Areas(Packer p, int page) => string.Join(" ", p.mFreeAreasList[page].Select(Cell));

    [Fact]
    public void Worked_example_cell_by_cell_and_list_by_list()
    {
        var p = new Packer();

        var c1 = p.InsertArea(100, 50, out var i1);
        // A cell is the image plus 4 in each direction: 100 by 50 takes 104 by 54. What remains is
        // 2048 - 54 = 1994 rows below and 2048 - 104 = 1944 columns to the right, and both pieces
        // run the full length of the page, so they overlap.
        Assert.Equal((0, "(0, 0, 104, 54)"), (i1, Cell(c1)));
        Assert.Equal("(0, 54, 2048, 1994) (104, 0, 1944, 2048)", Areas(p, 0));
        Assert.Equal(new Vector2(104, 54), p.m_FindRange[0]);
        Assert.Equal(1, log.Count(kNewPage));

        var c2 = p.InsertArea(100, 50, out var i2);
        Assert.Equal((0, "(0, 54, 104, 54)"), (i2, Cell(c2)));
        // The area with the smaller x, 0 against 104, is used and split. The last piece lies
        // wholly inside the first, yet it stays listed until the next insertion, after which (104,
        // 54) is gone.
        Assert.Equal("(104, 0, 1944, 2048) (0, 108, 2048, 1940) (104, 54, 1944, 1994)", Areas(p, 0));
        Assert.Equal(new Vector2(104, 108), p.m_FindRange[0]);

        var c3 = p.InsertArea(100, 50, out _);
        Assert.Equal("(0, 108, 104, 54)", Cell(c3));
        Assert.Equal("(104, 0, 1944, 2048) (0, 162, 2048, 1886) (104, 108, 1944, 1940)", Areas(p, 0));

        var c4 = p.InsertArea(60, 60, out var i4);
        Assert.Equal((0, "(0, 162, 64, 64)"), (i4, Cell(c4)));
        // The range is the furthest right and bottom edge used so far: the bottom is 162 + 64 =
        // 226, while the width stays 104 because the new cell is only 64 wide.
        Assert.Equal(new Vector2(104, 226), p.m_FindRange[0]);
        Assert.Single(p.m_tex2DList);
        Assert.Equal(1, log.Count(kNewPage));
    }

    /// <summary>
    /// A height equal to that of a free area counts as exact, and the cell then takes no extra 4.
    /// Without this case a full-page image would need 2052 and not fit. The message stays unlogged
    /// because CreateAtlas, not the search, opened the page.
    /// </summary>
    [Fact]
    public void On_a_page_opened_before_placement_a_full_page_image_is_an_exact_fit()
    {
        var p = new Packer();
        p.CreateAtlas();
        var cell = p.InsertArea(2048, 2048, out var index);
        Assert.Equal((0, "(0, 0, 2048, 2048)"), (index, Cell(cell)));
        Assert.Empty(p.mFreeAreasList[0]);
        Assert.Equal(0, log.Count(kNewPage));
    }

    /// <summary>
    /// When the search itself opens the page, exact is false even for a height of 2048. The padded
    /// size is then cut to the page: 2046 + 4 = 2050 becomes 2048, and 3000 does too.
    /// </summary>
    [Theory]
    [InlineData(100, 50, "(0, 0, 104, 54)")]
    [InlineData(2046, 100, "(0, 0, 2048, 104)")]
    [InlineData(3000, 2048, "(0, 0, 2048, 2048)")]
    public void A_page_opened_by_the_search_gives_its_whole_area_and_the_cell_is_clipped(int w, int h, string cell)
    {
        var p = new Packer();
        var area = p.GetFreeArea(w, h, out var index, out var exact);
        Assert.Equal((0, false, "(0, 0, 2048, 2048)"), (index, exact, Cell(area)));

        var q = new Packer();
        Assert.Equal(cell, Cell(q.InsertArea(w, h, out _)));
    }

    [Fact]
    public void An_image_that_fits_no_page_opens_a_new_one_at_its_origin()
    {
        var p = new Packer();
        // The cell is 2004 wide and high, leaving strips of 44. Free space remains, but none of it
        // can hold the 104 by 104 cell that follows.
        p.InsertArea(2000, 2000, out _);
        Assert.NotEmpty(p.mFreeAreasList[0]);
        var cell = p.InsertArea(100, 100, out var index);
        Assert.Equal((1, "(0, 0, 104, 104)"), (index, Cell(cell)));
        Assert.Equal(2, p.m_tex2DList.Count);
        Assert.Equal(2, log.Count(kNewPage));
    }

    [Fact]
    public void An_exact_height_fit_is_taken_at_once_even_before_a_smaller_x()
    {
        var p = new Packer();
        p.CreateAtlas();
        var list = p.mFreeAreasList[0];
        list.Clear();
        list.Add(new IntegerRectangle(500, 0, 300, 100, 0));
        list.Add(new IntegerRectangle(10, 0, 300, 900, 0));
        // The height is compared without padding, 100 against 100, and ends the search before the
        // area at x 10 is considered. GetFreeArea only looks, so InsertArea can find the same area
        // afterwards. Its cell is 300 wide although the image is 100.
        var area = p.GetFreeArea(100, 100, out _, out var exact);
        Assert.True(exact);
        Assert.Equal("(500, 0, 300, 100)", Cell(area));
        // The cell takes the whole exact area.
        Assert.Equal("(500, 0, 300, 100)", Cell(p.InsertArea(100, 100, out _)));
    }

    [Fact]
    public void Of_two_areas_with_the_same_x_the_earlier_wins()
    {
        var p = new Packer();
        p.CreateAtlas();
        var list = p.mFreeAreasList[0];
        list.Clear();
        // The earlier area has the larger y, so y plays no part in the choice; replacing it needs
        // a strictly smaller x.
        var first = new IntegerRectangle(20, 500, 400, 400, 0);
        list.Add(first);
        list.Add(new IntegerRectangle(20, 0, 400, 400, 0));
        Assert.Same(first, p.GetFreeArea(50, 50, out _, out var exact));
        Assert.False(exact);
    }

    [Fact]
    public void Containment_filter_removes_the_later_of_two_equal_areas()
    {
        var p = new Packer();
        p.CreateAtlas();
        var list = p.mFreeAreasList[0];
        list.Clear();
        var a = new IntegerRectangle(0, 0, 10, 10, 0);
        var b = new IntegerRectangle(0, 0, 10, 10, 0);
        var inner = new IntegerRectangle(2, 2, 3, 3, 0);
        // The inner area sits between the two equal ones, so removal has to cope with a list that
        // shrinks while it is being compared. Equal areas contain each other, and one must survive
        // or the space would be lost. Removed rectangles go to the pool.
        list.AddRange(new[] { a, inner, b });
        p.FilterSelfAreasByIndex(0);
        Assert.Equal(new[] { a }, list);
        Assert.Contains(b, p.mRectangleStack);
        Assert.Contains(inner, p.mRectangleStack);
    }

    [Fact]
    public void Pooled_rectangles_are_reused_and_keep_their_ids()
    {
        var p = new Packer();
        var r = p.AllocateRectangle(1, 2, 3, 4);
        Assert.Equal((0, 0), (r.id, r.atlasId));
        // Allocation overwrites position and size only. The old id and atlasId come back with the
        // object, so a caller that depends on them must set them again.
        r.id = 7;
        r.atlasId = 2;
        p.FreeRectangle(r);
        var again = p.AllocateRectangle(5, 6, 7, 8);
        Assert.Same(r, again);
        Assert.Equal(("(5, 6, 7, 8)", 7, 2), (Cell(again), again.id, again.atlasId));
        p.FreeRectangle(again);
        p.ClearAllCache();
        Assert.NotSame(r, p.AllocateRectangle(0, 0, 1, 1));
    }

    [Fact]
    public void Derived_edges_and_pop()
    {
        var r = new IntegerRectangle(3, 4, 10, 20, 1);
        // The bottom is y + height = 24, and top gives the same 24 and not y.
        Assert.Equal((13, 24, 24, 0), (r.right, r.bottom, r.top, r.id));
        Assert.Equal(new Rect(3, 4, 10, 20), r.rect);
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(3, list.Pop());
        Assert.Equal(new[] { 1, 2 }, list);
    }
}
