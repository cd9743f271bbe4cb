using Engine;

namespace Corvane.UI;

/// <summary>An integer rectangle of an atlas page: a free area or the cell of a placed image.</summary>
public sealed class IntegerRectangle
{
    public int x;
    public int y;
    public int width;
    public int height;
    public int id;
    public int atlasId;

    public IntegerRectangle()
    {
    }

    public IntegerRectangle(int x, int y, int width, int height, int atlasId)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.atlasId = atlasId;
    }

    public int right => x + width;

    /// <summary>The y + height edge (pages grow upwards from y = 0).</summary>
    public int bottom => y + height;

    public int top => y + height;

    public Rect rect => new(x, y, width, height);

    public override string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>A size waiting for a batch insert.</summary>
public sealed class SortableSize
{
    public int width;
    public int height;
    public int id;

    public SortableSize(int width, int height, int id)
    {
        this.width = width;
        this.height = height;
        this.id = id;
    }
}

public static class ListExtension
{
    /// <summary>Removes and returns the last element; the list must not be empty.</summary>
    public static T Pop<T>(this List<T> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }
}
