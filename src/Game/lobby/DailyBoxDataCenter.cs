using SprotoType;

namespace Corvane.Lobby;

/// <summary>The daily box model; so far only its request, whose reply opens the lobby.</summary>
public sealed class DailyBoxDataCenter
{
    private static DailyBoxDataCenter? s_Instance;

    static DailyBoxDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static DailyBoxDataCenter instance => s_Instance ??= new DailyBoxDataCenter();

    public void ReqGetDailyBoxInfo() => NetSender.instance.Send(Protocol.GetDailyBoxInform.Tag, new GetDailyBoxInform.request());
}
