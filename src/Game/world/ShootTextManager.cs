using Engine;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>The floating-text panel's behaviour: its controllers and text templates, by index.</summary>
public sealed class ShootTextManager : MonoBehaviour, IShootTextManager
{
    public List<ShootTextProController> m_ElemArray = new();
    public List<GameObject> m_ShootItemArray = new();
    public List<GameObject> m_AnimItemArray = new();

    public ShootTextProController? GetElem(int elemIdx)
    {
        if (elemIdx >= 0 && elemIdx < m_ElemArray.Count) return m_ElemArray[elemIdx];
        // Asked once per floating text, so many texts of one reply cost it one line.
        BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "获取Elem失败，ElemIdx({0})超出范围.", elemIdx));
        return null;
    }

    public GameObject? GetTextItem(int index) => Item(m_ShootItemArray, index);

    public GameObject? GetTextAnimItem(int index) => Item(m_AnimItemArray, index);

    private static GameObject? Item(List<GameObject> list, int index)
    {
        if (index >= 0 && index < list.Count) return list[index];
        BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "获取textitem失败，index({0})超出范围.", index));
        return null;
    }

    IShootTextController? IShootTextManager.GetElem(int elemIdx) => GetElem(elemIdx);

    object? IShootTextManager.GetTextItem(int index) => GetTextItem(index);
}
