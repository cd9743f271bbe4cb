using Engine;

namespace Corvane.UI;

/// <summary>
/// Drives a cut-scene panel: pages shown in order, one element per tap anywhere on the panel; a tap
/// on the skip element switches to whole pages. After the last page the end callback runs.
/// </summary>
public sealed class CartoonView : MonoBehaviour
{
    private const int kPanelTriggerOrder = 2;
    private const int kSkipTriggerOrder = 3;

    [SerializeField] private UIPanel? m_Pnl = null;
    [SerializeField] private CartoonPage?[] m_Pages = Array.Empty<CartoonPage?>();

    private bool m_Inited;
    private bool m_ShowAll;
    private int m_CurPageIdx;
    private Action? m_EndCallBack;
    private UIElement? m_Skip;
    private UITrigger.TriggerResponse? m_OnTrigger;

    public int curPageIdx => m_CurPageIdx;
    public bool showAll => m_ShowAll;
    public IReadOnlyList<CartoonPage?> pages => m_Pages;

    public void Init(Action? endCallBack)
    {
        if (!m_Inited)
        {
            m_Inited = true;
            m_Skip = m_Pnl?.GetUIElem(0);
        }
        else
        {
            Reuse();
        }

        m_EndCallBack = endCallBack;
        m_CurPageIdx = 0;
        if (m_Pages.Length > 0) m_Pages[0]?.Show();
        ShowNext();
        AddTrigger();
    }

    public void Reuse()
    {
        m_ShowAll = false;
        foreach (var page in m_Pages) page?.Reuse();
    }

    /// <summary>One reveal step: a finished page is hidden for the next one, then the next element (or the rest) appears.</summary>
    public void ShowNext()
    {
        if (m_Pages.Length == 0) return;
        var page = m_Pages[m_CurPageIdx];
        if (page == null) return;
        if (page.end)
        {
            page.Hide();
            if (m_CurPageIdx >= m_Pages.Length - 1)
            {
                m_EndCallBack?.Invoke();
                return;
            }

            m_CurPageIdx++;
            page = m_Pages[m_CurPageIdx];
            if (page == null) return;
            page.Show();
        }

        if (m_ShowAll) page.ShowAll();
        else page.ShowNextElem();
    }

    public void AddTrigger()
    {
        if (m_Pnl == null) return;
        m_OnTrigger ??= OnTrigger;
        m_Pnl.AddTrigger(UITrigger.TriggerType.UINormal, kPanelTriggerOrder, (byte)UITrigger.MonitoredType.ClickInside, -1, m_OnTrigger);
        if (m_Skip != null)
            m_Pnl.AddTrigger(UITrigger.TriggerType.UINormal, kSkipTriggerOrder, (byte)UITrigger.MonitoredType.ClickInside, m_Skip.elemIdx, m_OnTrigger);
    }

    public void OnTrigger(byte monitoredType, Vector2 pos, int elemIndex)
    {
        if (m_Skip != null && elemIndex == m_Skip.elemIdx) m_ShowAll = true;
        ShowNext();
    }

    public void Destroy()
    {
        m_EndCallBack = null;
        m_Skip = null;
    }
}
