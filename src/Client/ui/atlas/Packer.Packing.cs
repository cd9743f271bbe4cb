/*
 * Decides where each image goes on the atlas pages, without touching pixels. InsertArea asks
 * GetFreeArea for a spot, cuts the resulting cell out of the free areas it overlaps and puts the
 * leftover strips back on that page's list. Free areas may overlap one another, so one cell can
 * cut several. mFreeAreasList and m_FindRange share the page index, and OpenPagePlacement must
 * extend both before a page can be searched. Discarded rectangles are reused through
 * mRectangleStack.
 */
using Engine;

namespace Corvane.UI;

// Placement of images into pages: maximal free areas per page, a gap of kpadding around each cell.
public partial class Packer
{
    /// <summary>
    /// Added on a cell's right and bottom only: a 100x50 image on an empty page gets a 104x54 cell.
    /// </summary>
    public const int kpadding = 4;

    public int atlasWidth = 2048;
    public int atlasHeight = 2048;

    /// <summary>Per page, its free areas; their order decides ties.</summary>
    public List<List<IntegerRectangle>> mFreeAreasList = new();

    /// <summary>Per page, the largest cell right and bottom placed so far.</summary>
    public List<Vector2> m_FindRange = new();

    /// <summary>
    /// Scratch list: GenerateDividedAreas fills it and InsertArea drains it into the page.
    /// </summary>
    public List<IntegerRectangle> mNewFreeAreas = new();
    public IntegerRectangle mOutsideRectangle;
    public List<IntegerRectangle> mRectangleStack = new();
    public List<SortableSize> mInsertList = new();
    public List<IntegerRectangle> mInsertedRectangles = new();
    public List<SortableSize> mSortableSizeStack = new();

    /// <summary>Places an image of that size; the image goes at the returned cell's corner of page <paramref name="index"/>.</summary>
    public IntegerRectangle InsertArea(int width, int height, out int index)
    {
        var area = GetFreeArea(width, height, out index, out var justRightSize);
        mNewFreeAreas.Clear();
        // Coordinates are copied into a separate rectangle because GenerateNewFreeAreas recycles
        // the area. A just-right area is taken whole, spare width included. Otherwise the cell is
        // clamped to the area: a 2046x100 image on an empty 2048 page gets a width of 2048, not
        // 2050.
        var divider = justRightSize
            ? AllocateRectangle(area.x, area.y, area.width, area.height)
            : AllocateRectangle(area.x, area.y, Math.Min(width + kpadding, area.width), Math.Min(height + kpadding, area.height));
        GenerateNewFreeAreas(index, divider);
        while (mNewFreeAreas.Count > 0) AddFreeArea(index, mNewFreeAreas.Pop());
        var range = m_FindRange[index];
        m_FindRange[index] = new Vector2(Math.Max(range.x, divider.right), Math.Max(range.y, divider.bottom));
        return divider;
    }

    /// <summary>
    /// Searches pages in order and stops at the first with room, preferring the smallest x there;
    /// the strict comparison leaves ties to the earlier area. The result is still in the page's
    /// free list.
    /// </summary>
    public IntegerRectangle GetFreeArea(int width, int height, out int index, out bool justRightSize)
    {
        var best = mOutsideRectangle;
        index = -1;
        justRightSize = false;
        for (var i = 0; i < mFreeAreasList.Count; i++)
        {
            index = i;
            var found = false;
            var areas = mFreeAreasList[i];
            var range = m_FindRange[i];
            for (var k = 0; k < areas.Count; k++)
            {
                var a = areas[k];
                // An area that begins inside the used extent keeps the gap from what lies there.
                var inside = range.x > a.x || range.y > a.y;
                int needW = inside ? width + kpadding : width, needH = inside ? height + kpadding : height;
                if (!(a.x < best.x && a.width >= needW && a.height >= needH)) continue;
                if (a.height == needH && a.width >= needH)
                {
                    justRightSize = true;
                    return a;
                }

                best = a;
                found = true;
            }

            if (found) break;
        }

        // Still the sentinel by reference means no page had room.
        if (!ReferenceEquals(best, mOutsideRectangle)) return best;
        Debug.Log("图集不够,申请新图集");
        CreateAtlas();
        index = mFreeAreasList.Count - 1;
        justRightSize = false;
        // The new page's single area is returned without a size check; for an oversized image
        // InsertArea clamps the cell to the page and CopyIn skips the pixels.
        return mFreeAreasList[index][0];
    }

    public void GenerateNewFreeAreas(int index, IntegerRectangle divider)
    {
        var areas = mFreeAreasList[index];
        // Runs backwards so that RemoveAt doesn't shift unvisited entries. The strict comparisons
        // keep areas that merely touch the cell.
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            var a = areas[i];
            if (divider.x < a.right && divider.right > a.x && divider.y < a.bottom && divider.bottom > a.y)
            {
                GenerateDividedAreas(divider, a);
                areas.RemoveAt(i);
                FreeRectangle(a);
            }
        }

        // The new strips aren't in the list yet, so they are first filtered at the next insertion
        // into this page.
        FilterSelfAreasByIndex(index);
    }

    /// <summary>
    /// Each strip spans the area's full height or width, so strips overlap at corners. A 104x54
    /// cell at the origin of a 2048 page leaves (104, 0, 1944, 2048) and (0, 54, 2048, 1994); the
    /// other two have no extent and are skipped.
    /// </summary>
    public void GenerateDividedAreas(IntegerRectangle divider, IntegerRectangle area)
    {
        var w = area.right - divider.right;
        if (w >= 1) mNewFreeAreas.Add(AllocateRectangle(divider.right, area.y, w, area.height));
        w = divider.x - area.x;
        if (w >= 1) mNewFreeAreas.Add(AllocateRectangle(area.x, area.y, w, area.height));
        var h = area.bottom - divider.bottom;
        if (h >= 1) mNewFreeAreas.Add(AllocateRectangle(area.x, divider.bottom, area.width, h));
        h = divider.y - area.y;
        if (h >= 1) mNewFreeAreas.Add(AllocateRectangle(area.x, area.y, area.width, h));
    }

    /// <summary>Drops every free area that lies inside another; of two equal areas the later one goes.</summary>
    public void FilterSelfAreasByIndex(int index)
    {
        var areas = mFreeAreasList[index];
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            var a = areas[i];
            for (var j = areas.Count - 1; j >= 0; j--)
            {
                if (j == i) continue;
                var b = areas[j];
                if (a.x >= b.x && a.y >= b.y && a.right <= b.right && a.bottom <= b.bottom)
                {
                    FreeRectangle(a);
                    var last = areas.Pop();
                    // The last area fills the gap; its index was above i, so it has already been
                    // checked. When i was itself last, nothing moves.
                    if (i < areas.Count) areas[i] = last;
                    break;
                }
            }
        }
    }

    public void AddFreeArea(int index, IntegerRectangle data) => mFreeAreasList[index].Add(data);

    /// <summary>A rectangle from the pool (keeping its former id and atlasId) or a new one.</summary>
    public IntegerRectangle AllocateRectangle(int x, int y, int width, int height)
    {
        if (mRectangleStack.Count == 0) return new IntegerRectangle(x, y, width, height, 0);
        var r = mRectangleStack.Pop();
        r.x = x;
        r.y = y;
        r.width = width;
        r.height = height;
        return r;
    }

    /// <summary>
    /// The caller must drop its reference: a later AllocateRectangle overwrites the same object.
    /// </summary>
    public void FreeRectangle(IntegerRectangle rectangle) => mRectangleStack.Add(rectangle);

    public void ClearAllCache() => mRectangleStack.Clear();

    public void freeSize(SortableSize size) => mSortableSizeStack.Add(size);

    /// <summary>
    /// Only refills the pools; pages, free areas and used extents stay.
    /// </summary>
    public void Reset()
    {
        while (mInsertedRectangles.Count > 0) FreeRectangle(mInsertedRectangles.Pop());
        while (mInsertList.Count > 0) freeSize(mInsertList.Pop());
    }

    // The placement half of opening a page.
    private void OpenPagePlacement()
    {
        mFreeAreasList.Add(new List<IntegerRectangle> { AllocateRectangle(0, 0, atlasWidth, atlasHeight) });
        m_FindRange.Add(Vector2.zero);
        // Starts beyond the page's right edge, so a fitting area on it passes GetFreeArea's
        // smaller-x test.
        mOutsideRectangle = new IntegerRectangle(atlasWidth + 1, atlasHeight + 1, 0, 0, 0);
    }
}
