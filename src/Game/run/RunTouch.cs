namespace Corvane.Run;

/// <summary>The touch masks and responses the run's panels share.</summary>
public static class RunTouch
{
    public static readonly byte kClick = (byte)UITrigger.MonitoredType.ClickInside;

    public static readonly byte kDrag = UITrigger.SumMonitoredType(new[]
    {
        UITrigger.MonitoredType.PressInside, UITrigger.MonitoredType.ClickInside,
        UITrigger.MonitoredType.Move, UITrigger.MonitoredType.Release,
    });

    /// <summary>A response that runs the action on a click only.</summary>
    public static UITrigger.TriggerResponse OnClick(Action action) => (type, _, _) =>
    {
        if (type == (byte)UITrigger.MonitoredType.ClickInside) action();
    };

    /// <summary>A response that hands the click's position and element to the action.</summary>
    public static UITrigger.TriggerResponse OnClick(Action<Engine.Vector2, int> action) => (type, pos, idx) =>
    {
        if (type == (byte)UITrigger.MonitoredType.ClickInside) action(pos, idx);
    };

    /// <summary>Hands a list's touches on: press starts, move drags (when it may), release ends and taps.</summary>
    public static void Drag(UIScroll? list, byte type, Engine.Vector2 pos, bool moves)
    {
        if (list == null) return;
        switch ((UITrigger.MonitoredType)type)
        {
            case UITrigger.MonitoredType.PressInside: list.OnStartMove(pos); break;
            case UITrigger.MonitoredType.Move when moves: list.OnMoving(pos); break;
            case UITrigger.MonitoredType.Release: list.OnEndMove(pos); break;
        }
    }
}
