namespace Engine.UI;

/// <summary>Conversions between screen points and UI rectangles. The UI world is the screen in pixels.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the rectangle's own units, relative to its pivot; false (and zero) when the
    /// rectangle is scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var origin = rect.position;
        var scale = rect.lossyScale;
        if (scale.x == 0 || scale.y == 0)
        {
            localPoint = Vector2.zero;
            return false;
        }

        localPoint = new Vector2((screenPoint.x - origin.x) / scale.x, (screenPoint.y - origin.y) / scale.y);
        return true;
    }

    /// <summary>
    /// A UI world point in the local units of the canvas's rectangle, taken as a screen point (an
    /// overlay canvas has no camera); a canvas without a rectangle keeps the point.
    /// </summary>
    public static Vector2 WorldToCanvasPos(Canvas canvas, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var screen = new Vector2(world.x, world.y);
        var rect = canvas.GetComponent<RectTransform>();
        if (rect == null) return screen;
        return ScreenPointToLocalPointInRectangle(rect, screen, out var local) ? local : Vector2.zero;
    }

    /// <summary>True when the screen point lies inside the rectangle or on its edge.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.worldRect.Contains(screenPoint);
    }

    /// <summary>
    /// The UI world position of any object: a rectangle's pivot, or for an object without a rectangle
    /// its Transform placement inside the UI tree (the plain Transform position outside any canvas).
    /// </summary>
    public static Vector3 GetWorldPosition(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var f = RectTransform.Frame.Of(t);
        return new Vector3(f.origin.x, f.origin.y, f.z);
    }
}
