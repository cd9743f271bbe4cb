/*
 * Builds the console's menu as a scroll list with one cell per ConsoleOption, all made from the
 * same cell template. Clicking a cell either hides this page or asks the console manager to open
 * another one, while touches on the list are passed on to the scroll for dragging.
 */
using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>The console's main page: a menu of Exit, Log and GM.</summary>
public sealed class ConsoleMain : ConsolePage
{
    /// <summary>
    /// The order fixes the menu: the list counts cells from 1, so option n is cell n + 1, and
    /// ClickCell's cases must be kept in step.
    /// </summary>
    public enum ConsoleOption
    {
        Exit = 0,
        Log = 1,
        GM = 2,
        Count = 3,
    }

    public const string kFunctionCell = "console/console_main_function";
    private const byte kListMask = 149;

    [SerializeField] private Canvas? m_Canvas = null;
    [SerializeField] private UIElement? m_Bg = null;
    [SerializeField] private UIScroll? m_FuncScroll = null;

    public override void Init()
    {
        SetUpCanvas(m_Canvas);
        var names = new string[(int)ConsoleOption.Count];
        Array.Fill(names, kFunctionCell);
        m_FuncScroll?.InitList(names, UpdateCell, ClickCell, 1);
        AddTrigger(m_Bg, 0, (byte)UITrigger.MonitoredType.PressInside, null);
        AddTrigger(m_FuncScroll, 1, kListMask, OnListTouch);
    }

    public override void Show(bool toShow)
    {
        SetCanvas(m_Canvas, toShow);
        SetTrigger(m_Bg, toShow);
        SetTrigger(m_FuncScroll, toShow);
    }

    /// <summary>
    /// The label is the enum member's name, so cell 2 reads "Log".
    /// </summary>
    private static void UpdateCell(int index, UICell cell) => cell.GetUIText(0)?.SetText(((ConsoleOption)(index - 1)).ToString());

    private void ClickCell(int index, UICell cell, Vector2 pos)
    {
        switch (index)
        {
            case 1:
                Show(false);
                break;
            case 2:
                ConsoleMgr.instance.OpenView(ConsoleViewType.Log);
                break;
            case 3:
                ConsoleMgr.instance.OpenView(ConsoleViewType.GM);
                break;
        }
    }

    private void OnListTouch(byte monitoredType, Vector2 pos, int index) => m_FuncScroll?.OnDragTouch(monitoredType, pos);
}
