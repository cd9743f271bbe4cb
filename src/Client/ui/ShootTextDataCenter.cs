namespace Corvane.Core;

/// <summary>Centre-screen system notices: the current notice and the event its view listens to.</summary>
public sealed class ShootTextDataCenter
{
    private static ShootTextDataCenter? s_Instance;

    static ShootTextDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static ShootTextDataCenter instance => s_Instance ??= new ShootTextDataCenter();

    /// <summary>The current system notice; none before the first.</summary>
    public string? systemText { get; private set; }

    /// <summary>Stores the notice and raises <see cref="MsgEnum.SystemTextEvent"/>.</summary>
    public void ShowSystemText(string text)
    {
        systemText = text;
        MsgManager.instance.Dispatch(MsgEnum.SystemTextEvent);
    }
}
