using Engine;

namespace Corvane.UI;

/// <summary>The touch masks and responses every panel uses: a click, a list's drag, a hit inside a cell's element.</summary>
public static class UITouch
{
    public const byte kClick = (byte)UITrigger.MonitoredType.ClickInside;
    public const byte kPress = (byte)UITrigger.MonitoredType.PressInside;
    public const byte kMove = (byte)UITrigger.MonitoredType.Move;
    public const byte kRelease = (byte)UITrigger.MonitoredType.Release;
    public const byte kClickRelease = kClick | kRelease;

    /// <summary>Press, click, move and release (151): lists and backgrounds.</summary>
    public const byte kList = kPress | kClick | kMove | kRelease;

    public const UITrigger.TriggerType kNormal = UITrigger.TriggerType.UINormal;

    /// <summary>A response that takes the touch and does nothing.</summary>
    public static readonly UITrigger.TriggerResponse swallow = static (_, _, _) => { };

    public static UITrigger.TriggerResponse OnClick(Action action) => (type, _, _) =>
    {
        if (type == kClick) action();
    };

    /// <summary>A click handing on the touched element's index.</summary>
    public static UITrigger.TriggerResponse OnClick(Action<int> action) => (type, _, index) =>
    {
        if (type == kClick) action(index);
    };

    /// <summary>A click handing on its position and element.</summary>
    public static UITrigger.TriggerResponse OnClick(Action<Vector2, int> action) => (type, pos, index) =>
    {
        if (type == kClick) action(pos, index);
    };

    /// <summary>Press starts a list's drag, move drags, release ends it; a release without a drag reaches the list's tap.</summary>
    public static UITrigger.TriggerResponse Drag(Func<UIScroll?> list) => (type, pos, _) => list()?.OnDragTouch(type, pos);

    /// <summary>Hands a list's touches on: press starts, move drags (when it may), release ends and taps.</summary>
    public static void Drag(UIScroll? list, byte type, Vector2 pos, bool moves)
    {
        if (list == null) return;
        switch (type)
        {
            case kPress: list.OnStartMove(pos); break;
            case kMove when moves: list.OnMoving(pos); break;
            case kRelease: list.OnEndMove(pos); break;
        }
    }

    /// <summary>Whether the position falls in the cell's element, its rectangle refreshed first.</summary>
    public static bool Inside(UICell cell, int elem, Vector2 pos)
    {
        var e = cell.GetUIElem(elem);
        if (e == null) return false;
        e.RefreshUIRect();
        return e.uiRect.Contains(pos);
    }
}
