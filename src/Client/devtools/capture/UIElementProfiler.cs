using Engine;

namespace Corvane.DevTools;

/// <summary>Test component: the editor's scene view outlines <see cref="uiElem"/>; nothing happens at run time.</summary>
public sealed class UIElementProfiler : MonoBehaviour
{
    public UIElement? uiElem;
}
