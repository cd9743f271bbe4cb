/*
 * Holds screen corners, centre and size as separate values: SetPos fills the positions, SetSize
 * fills the size, and Contains tests against the two corners alone.
 */
using Engine;

namespace Corvane.UI;

/// <summary>A screen rectangle in pixels: position, bottom-left and top-right corners, centre and size.</summary>
public sealed class UIRect
{
    private Vector2 m_Position;
    private Vector2 m_MinPosition;
    private Vector2 m_MaxPosition;
    private Vector2 m_Size;
    private Vector2 m_Center;

    public Vector2 position { get => m_Position; set => m_Position = value; }
    public Vector2 minPosition { get => m_MinPosition; set => m_MinPosition = value; }
    public Vector2 maxPosition { get => m_MaxPosition; set => m_MaxPosition = value; }
    public Vector2 size { get => m_Size; set => m_Size = value; }
    public Vector2 center { get => m_Center; set => m_Center = value; }

    /// <summary>
    /// The corners are stored as given, not sorted, so the minimum must come first or Contains is
    /// false everywhere. The centre is their midpoint: (100, 200) and (300, 260) give (200, 230).
    /// </summary>
    public void SetPos(Vector2 worldPos, Vector2 minWorldPos, Vector2 maxWorldPos)
    {
        m_Position = worldPos;
        m_MinPosition = minWorldPos;
        m_MaxPosition = maxWorldPos;
        m_Center = (minWorldPos + maxWorldPos) * 0.5f;
    }

    /// <summary>
    /// Leaves the corners and centre alone, so the size has no effect on Contains.
    /// </summary>
    public void SetSize(float width, float height) => m_Size = new Vector2(width, height);

    /// <summary>True inside the rectangle, edges and corners included.</summary>
    public bool Contains(float posx, float posy) =>
        m_MinPosition.x <= posx && posx <= m_MaxPosition.x && m_MinPosition.y <= posy && posy <= m_MaxPosition.y;

    public bool Contains(Vector2 pos) => Contains(pos.x, pos.y);

    public override string ToString() => $"UIRect(min {m_MinPosition}, max {m_MaxPosition})";
}
