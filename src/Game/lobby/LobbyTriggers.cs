namespace Corvane.Lobby;

/// <summary>The touch masks of the lobby's pages and the button response that acts on a click inside.</summary>
public static class LobbyTriggers
{
    public const byte kClick = (byte)UITrigger.MonitoredType.ClickInside;
    public const byte kRelease = (byte)UITrigger.MonitoredType.Release;
    public const byte kClickRelease = kClick | kRelease;

    /// <summary>Press, click, move and release: a list's drag.</summary>
    public const byte kList = (byte)UITrigger.MonitoredType.PressInside | kClick | (byte)UITrigger.MonitoredType.Move | kRelease;

    public static readonly UITrigger.TriggerResponse nothing = static (_, _, _) => { };

    public static UITrigger.TriggerResponse OnClick(Action action) => (t, _, _) =>
    {
        if (t == kClick) action();
    };
}
