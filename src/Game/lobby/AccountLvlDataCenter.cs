using SprotoType;

namespace Corvane.Lobby;

/// <summary>The account level model; so far only its level request.</summary>
public sealed class AccountLvlDataCenter
{
    private static AccountLvlDataCenter? s_Instance;

    static AccountLvlDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static AccountLvlDataCenter instance => s_Instance ??= new AccountLvlDataCenter();

    /// <summary>Asks for the account level and experience.</summary>
    public void ReqUpdateLvlExp() => NetSender.instance.Send(Protocol.UpdatePlayerAccountLev.Tag, new UpdatePlayerAccountLev.request());
}
