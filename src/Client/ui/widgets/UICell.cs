using Engine;

namespace Corvane.UI;

/// <summary>The panel of one virtual-list cell; <see cref="index"/> is 0-based, list callbacks get index + 1.</summary>
public class UICell : UIPanel
{
    public int index;

    public static bool IsInside(Vector3[] fourCornersArray, Vector2 pos) =>
        pos.x >= fourCornersArray[0].x && pos.x <= fourCornersArray[2].x &&
        pos.y >= fourCornersArray[0].y && pos.y <= fourCornersArray[2].y;

    public void OnClick(Vector2 pos, Action<int, UICell, Vector2>? clickCallBack)
    {
        var elems = m_ElemArray;
        for (var i = 0; i < elems.Length; i++) elems[i]?.RefreshUIRect();
        clickCallBack?.Invoke(index + 1, this, pos);
    }
}
