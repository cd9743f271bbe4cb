
/*
 * Holds packers by name and recycles rectangles: FreeRectangle puts one on a list, and
 * AllocateRectangle takes the last one off or makes a new one when the list is empty.
 */
namespace Corvane.UI;

/// <summary>A registry of named packers with a rectangle pool of its own.</summary>
public sealed class DynamicAtlasManager : Singleton<DynamicAtlasManager>
{
    public Dictionary<string, Packer> m_DynamicAtlas = new(StringComparer.Ordinal);
    public List<IntegerRectangle> mRectangleStack = new();
    public List<SaveImageData> mSaveImageDataStack = new();
    public List<List<IntegerRectangle>> mFreeAreasList = new();

    public IntegerRectangle AllocateRectangle(int x, int y, int width, int height)
    {
        if (mRectangleStack.Count == 0) return new IntegerRectangle(x, y, width, height, 0);
        var r = mRectangleStack.Pop();
        // Only position and size are set; id and atlasId keep the values of the former use.
        r.x = x;
        r.y = y;
        r.width = width;
        r.height = height;
        return r;
    }

    /// <summary>
    /// The caller must drop its reference, and freeing a rectangle twice would hand it to two
    /// users.
    /// </summary>
    public void FreeRectangle(IntegerRectangle rectangle) => mRectangleStack.Add(rectangle);
}
