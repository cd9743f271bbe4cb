/*
 * Reveals the elements of one page by moving an index through m_Elems: CartoonView calls Show,
 * then ShowNextElem or ShowAll until end is true, then Hide, while Reuse puts the page back to its
 * start.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>One page of a cut-scene: a canvas whose elements appear one at a time.</summary>
public sealed class CartoonPage : MonoBehaviour
{
    [SerializeField] private Canvas? m_Canvas = null;
    [SerializeField] private UIElement?[] m_Elems = Array.Empty<UIElement?>();

    private int m_CurElemIdx;

    /// <summary>Every element has been revealed.</summary>
    public bool end => m_CurElemIdx >= m_Elems.Length;

    public int curElemIdx => m_CurElemIdx;
    public bool shown => m_Canvas != null && m_Canvas.enabled;

    public void ShowNextElem()
    {
        if (end) return;
        m_Elems[m_CurElemIdx]?.SetActive(true);
        // Moves on over an empty slot too, so a null element uses up one step and ShowAll still
        // finishes.
        m_CurElemIdx++;
    }

    public void ShowAll()
    {
        while (!end) ShowNextElem();
    }

    public void Show()
    {
        if (m_Canvas != null) m_Canvas.enabled = true;
    }

    public void Hide()
    {
        if (m_Canvas != null) m_Canvas.enabled = false;
    }

    public void Reuse()
    {
        m_CurElemIdx = 0;
        Hide();
        foreach (var e in m_Elems) e?.SetActive(false);
    }
}
