/*
 * Draws the console manager's kept messages from a private, filtered copy and turns clicks into
 * changes of page, filter or detail. Init must run first, with the element list already filled,
 * since list positions decide which element plays which role. After that each log message event,
 * and nearly each click, leads to Refresh, which rebuilds the copy and redraws the visible lines.
 * Show and the page's destruction switch the event subscription, so a hidden page does no
 * redrawing.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>The console's log page: the kept messages, 16 a page, filtered by kind, with a detail view.</summary>
public sealed class ConsoleLog : ConsolePage
{
    public const int kLogCntPerPage = 16;

    /// <summary>Error, Warning, Log and Exception; asserts are never listed.</summary>
    public const int kDefaultFilter = 29;

    /// <summary>
    /// These masks match LogData.typeBit, which is 1 shifted left by the log type. The error mask
    /// joins two kinds, 1 for errors and 16 for exceptions, so one button switches both.
    /// </summary>
    private const int kBitLog = 8;
    private const int kBitWarning = 4;
    private const int kBitError = 1 | 16;
    /// <summary>
    /// Positions in m_UIElems. The summary lines fill 9 to 24, directly before the detail panel at
    /// 25, so a change to kLogCntPerPage or to the order of elements must move the later numbers
    /// too.
    /// </summary>
    private const int kFirstLine = 9;
    private const int kDetail = 25;
    private const int kDetailExit = 26;
    private const int kDetailContent = 27;
    private const int kExitIndex = 28;

    [SerializeField] private Canvas? m_Canvas = null;

    /// <summary>The page's elements in the fixed index order.</summary>
    public List<UIElement?> m_UIElems = new();

    private UIElement? m_Bg;
    private UIElement? m_Last;
    private UIElement? m_Next;
    private UIText? m_Page;
    private UIImage? m_Pause;
    private UIImage? m_LogScroll;
    private UIImage? m_LogLog;
    private UIImage? m_LogWarn;
    private UIImage? m_LogError;
    private readonly UIText?[] m_LogSummaryTxts = new UIText?[kLogCntPerPage];
    private UIElement? m_LogDetail;
    private UIElement? m_LogDetailExit;
    private UIText? m_LogDetailContent;
    private UIElement? m_Exit;

    private bool m_LogPause;
    private bool m_AutoScroll = true;
    private int m_LogTypeFilter;
    private int m_CurPage;
    private int m_Pages;
    /// <summary>
    /// The page's own copy of the matching messages, replaced only by Refresh. ShowDetail reads the
    /// same copy, so a clicked line opens the message it displays even if the manager has since
    /// dropped it.
    /// </summary>
    private QueueWithIndex<LogData>? m_LogData;
    private Action? m_OnLogUpdate;
    private bool m_Listening;
    private UITrigger.TriggerResponse? m_OnClick;

    public bool logPause => m_LogPause;
    public bool autoScroll => m_AutoScroll;
    public int logTypeFilter => m_LogTypeFilter;
    public int curPage => m_CurPage;

    public override void Init()
    {
        SetUpCanvas(m_Canvas);
        m_LogTypeFilter = kDefaultFilter;
        m_LogData = new QueueWithIndex<LogData>(ConsoleMgr.kLogCapacity);

        // Trigger callbacks name the element by its place in the list.
        for (var i = 0; i < m_UIElems.Count; i++)
        {
            if (m_UIElems[i] != null) m_UIElems[i]!.elemIdx = i;
        }

        m_Bg = Elem(0);
        m_Last = Elem(1);
        m_Next = Elem(2);
        m_Page = Elem(3) as UIText;
        m_Pause = Elem(4) as UIImage;
        m_LogScroll = Elem(5) as UIImage;
        m_LogLog = Elem(6) as UIImage;
        m_LogWarn = Elem(7) as UIImage;
        m_LogError = Elem(8) as UIImage;
        for (var i = 0; i < kLogCntPerPage; i++) m_LogSummaryTxts[i] = Elem(kFirstLine + i) as UIText;
        m_LogDetail = Elem(kDetail);
        m_LogDetailExit = Elem(kDetailExit);
        m_LogDetailContent = Elem(kDetailContent) as UIText;
        m_Exit = Elem(kExitIndex);

        m_OnClick = OnClick;
        AddTrigger(m_Bg, 10, UITouch.kClick, null);
        AddTrigger(m_LogDetail, 12, UITouch.kClick, null);
        for (var i = 1; i <= 8; i++) AddTrigger(Elem(i), 11, UITouch.kClick, m_OnClick);
        for (var i = 0; i < kLogCntPerPage; i++) AddTrigger(m_LogSummaryTxts[i], 11, UITouch.kClick, m_OnClick);
        AddTrigger(m_LogDetailExit, 13, UITouch.kClick, m_OnClick);
        AddTrigger(m_Exit, 13, UITouch.kClick, m_OnClick);

        // The manager calls Init without a Show after loading, so the page has to fill itself and
        // start listening here.
        Refresh();
        Listen(true);
    }

    /// <summary>
    /// Fills an element list from a page object's children, depth first, telling each element its index.
    /// </summary>
    public static void FillElems(Transform root, List<UIElement?> elems)
    {
        // A parent is added before its children, and its index is the list's count just before the
        // add. Objects without a UIElement take no index, but their children are still searched.
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var elem = child.gameObject.GetComponent<UIElement>();
            if (elem != null)
            {
                elem.elemIdx = elems.Count;
                elems.Add(elem);
            }

            FillElems(child, elems);
        }
    }

    public override void Show(bool toShow)
    {
        SetCanvas(m_Canvas, toShow);
        for (var i = 0; i < m_UIElems.Count; i++)
        {
            if (i is kDetail or kDetailExit) continue;
            SetTrigger(m_UIElems[i], toShow);
        }

        // The detail panel's triggers follow the panel's own state, so reopening the page with the
        // panel closed doesn't enable them.
        var detailShown = toShow && m_LogDetail != null && m_LogDetail.activeSelf;
        SetTrigger(m_LogDetail, detailShown);
        SetTrigger(m_LogDetailExit, detailShown);
        if (toShow) Refresh();
        Listen(toShow);
    }

    protected override void OnPageDestroyed() => Listen(false);

    private void Listen(bool on)
    {
        // Repeated calls with the same value do nothing, so Show(true) on an open page can't
        // subscribe Refresh twice.
        if (on == m_Listening) return;
        m_OnLogUpdate ??= Refresh;
        if (on) MsgManager.instance.Add(MsgEnum.ConsoleLogUpdate, m_OnLogUpdate);
        else MsgManager.instance.Remove(MsgEnum.ConsoleLogUpdate, m_OnLogUpdate);
        m_Listening = on;
    }

    /// <summary>
    /// An index past the end gives null, and the callers accept that: a short list leaves roles
    /// unfilled instead of failing Init.
    /// </summary>
    private UIElement? Elem(int i) => i < m_UIElems.Count ? m_UIElems[i] : null;

    public void Refresh()
    {
        var ring = m_LogData;
        if (m_Canvas == null || !m_Canvas.enabled || ring == null) return;
        // GetLog only appends, so without this clear the messages would be listed again on each
        // redraw. The copy has the manager's capacity and can hold all it keeps.
        ring.Clear();
        ConsoleMgr.instance.GetLog(m_LogTypeFilter, ring);
        var n = ring.count;
        // Rounds up: 33 messages give (33 + 15) / 16 = 3 pages, the last with one line.
        m_Pages = (n + kLogCntPerPage - 1) / kLogCntPerPage;
        // Auto-scroll jumps to the last page. Otherwise the current page stays unless the list has
        // shrunk: page index 5 with 3 pages left becomes 2. The index is zero-based and stays at 0
        // when nothing matches.
        m_CurPage = m_AutoScroll ? Math.Max(0, m_Pages - 1) : m_Pages < 2 ? 0 : Math.Min(m_CurPage, m_Pages - 1);
        m_Page?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_CurPage + 1, m_Pages));
        for (var i = 0; i < kLogCntPerPage; i++)
        {
            var line = m_LogSummaryTxts[i];
            if (line == null) continue;
            var k = m_CurPage * kLogCntPerPage + i;
            if (k < n)
            {
                var entry = ring[k];
                line.SetText(entry.log);
                line.color = ColorOf(entry.type);
            }
            else
            {
                // Clears text left over from a fuller page.
                line.SetText("");
            }
        }
    }

    private void OnClick(byte monitoredType, Vector2 pos, int index)
    {
        switch (index)
        {
            case 1:
                m_CurPage = Math.Max(m_CurPage - 1, 0);
                StopAutoScroll();
                break;
            case 2:
                // Uses the page count of the last Refresh, which clamps the index again after
                // recounting.
                m_CurPage = m_Pages < 2 ? 0 : Math.Min(m_CurPage + 1, m_Pages - 1);
                StopAutoScroll();
                break;
            case 4:
                m_LogPause = !m_LogPause;
                m_Pause?.SetAlpha(m_LogPause ? 1f : 0f);
                break;
            case 5:
                m_AutoScroll = !m_AutoScroll;
                m_LogScroll?.SetAlpha(m_AutoScroll ? 1f : 0f);
                Refresh();
                break;
            case 6:
                FlipKinds(kBitLog, m_LogLog);
                break;
            case 7:
                FlipKinds(kBitWarning, m_LogWarn);
                break;
            case 8:
                FlipKinds(kBitError, m_LogError);
                break;
            case kDetailExit:
                m_LogDetail?.SetActive(!m_LogDetail.activeSelf);
                break;
            case kExitIndex:
                Show(false);
                break;
            default:
                if (index >= kFirstLine && index < kFirstLine + kLogCntPerPage) ShowDetail(index - kFirstLine);
                break;
        }
    }

    private void StopAutoScroll()
    {
        // Must be off before Refresh, which would otherwise replace the page just chosen with the
        // last one.
        m_AutoScroll = false;
        m_LogScroll?.SetAlpha(0f);
        Refresh();
    }

    private void FlipKinds(int bits, UIImage? marker)
    {
        // XOR flips all the given bits: the default 29 with the error mask 17 becomes 12, leaving
        // warnings and plain logs, and a second click restores 29.
        m_LogTypeFilter ^= bits;
        marker?.SetAlpha((m_LogTypeFilter & bits) != 0 ? 1f : 0f);
        Refresh();
    }

    private void ShowDetail(int line)
    {
        var ring = m_LogData;
        var k = m_CurPage * kLogCntPerPage + line;
        if (ring == null || k >= ring.count) return;
        var entry = ring[k];

        // Shown first: the detail's elements wake up with their panel.
        m_LogDetail?.SetActive(true);
        if (m_LogDetailContent != null)
        {
            m_LogDetailContent.SetText(entry.log + entry.stackTrace);
            m_LogDetailContent.color = ColorOf(entry.type);
        }
    }
}
