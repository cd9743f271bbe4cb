/*
 * Keeps a fixed list of bus commands registered with NotificationManager for one lazily created
 * instance. InitSdk registers them once through AddAllCommands; the bus then calls OnCommandBack
 * synchronously with the command text. listeningCommands records what this instance has
 * registered, and the add and remove methods consult it so that each command is held on the bus at
 * most once.
 */
namespace Corvane.Framework;

/// <summary>
/// The front of the marketing-attribution SDK: the moments the game reports and the bus commands
/// it listens to once initialised. Nothing initialises it, and no operation reports anything yet.
/// </summary>
public sealed class TarnisManager
{
    private static TarnisManager? instance;

    public bool isInited { get; private set; }

    public readonly List<string> commandList = new()
    {
        NoticeCommand.FIRST_RECHARGE_FINISH,
        NoticeCommand.HOT_RES_DATA_BACK,
        NoticeCommand.HOT_RES_END,
        NoticeCommand.ENTER_CREATE_ROLE_MSG,
        NoticeCommand.CREATE_ROLE_MSG,
        NoticeCommand.ENTER_GAME_MSG,
        NoticeCommand.GUIDE_COMPLETE,
    };

    /// <summary>
    /// Tracks this object's own calls, not the bus's content. After NotificationManager.Reset the
    /// entries remain, so RemoveAllCommands has to run before AddAllCommands will register them
    /// again.
    /// </summary>
    private Dictionary<string, bool>? listeningCommands;
    private readonly Dictionary<string, string> eventValues = new(StringComparer.Ordinal);

    static TarnisManager()
    {
        // Once this callback has run, the next access to Instance builds a new object with
        // isInited false and nothing recorded as listening.
        ClientStatics.Register(() => instance = null);
    }

    public static TarnisManager Instance => instance ??= new TarnisManager();

    internal IReadOnlyDictionary<string, bool>? listening => listeningCommands;

    public void InitSdk()
    {
        // Removing commands does not clear isInited, so a later InitSdk does nothing;
        // AddAllCommands has to be called directly to listen again.
        if (isInited) return;
        AddAllCommands();
        isInited = true;
    }

    public void AddAllCommands()
    {
        listeningCommands ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var command in commandList)
        {
            // The bus would accept the same callback twice and call it twice per post. After
            // RemoveCommand for one of the seven, this check skips the other six and registers
            // just that one.
            if (listeningCommands.ContainsKey(command)) continue;
            listeningCommands[command] = true;
            NotificationManager.Instance.AddCommand(command, OnCommandBack);
        }
    }

    public void RemoveAllCommands()
    {
        if (listeningCommands == null) return;
        // Only the bus's dictionary changes inside the loop; listeningCommands is cleared
        // afterwards because it is being enumerated here. The new delegate matches the registered
        // one, since delegates compare by target and method.
        foreach (var command in listeningCommands.Keys) NotificationManager.Instance.RemoveCommand(command, OnCommandBack);
        listeningCommands.Clear();
    }

    public void RemoveCommand(string? command)
    {
        // Remove doubles as the membership test: it returns false for a command that is not
        // registered, and the bus is then left alone.
        if (string.IsNullOrEmpty(command) || listeningCommands == null || !listeningCommands.Remove(command)) return;
        NotificationManager.Instance.RemoveCommand(command, OnCommandBack);
    }

    public void OnCommandBack(string command)
    {
        switch (command)
        {
            case NoticeCommand.FIRST_RECHARGE_FINISH:
            case NoticeCommand.HOT_RES_DATA_BACK:
            case NoticeCommand.HOT_RES_END:
            case NoticeCommand.ENTER_CREATE_ROLE_MSG:
            case NoticeCommand.CREATE_ROLE_MSG:
            case NoticeCommand.ENTER_GAME_MSG:
            case NoticeCommand.GUIDE_COMPLETE:
                // Nothing is reported to the SDK for these yet.
                break;
        }
    }

    /// <summary>A key per role: "level" gives dbid_default_dbid_key_level.</summary>
    public string GetRoleRelatedKey(string orginKey) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "dbid_{0}_key_{1}", "default_dbid", orginKey);

    public void OnOpenApp() { }
    public void OnFirstChargeFinish() { }
    public void OnConnectCdnSuccess() { }
    public void OnConnectCdnPercent(float percent) { }
    public void OnLoadingFinish() { }
    public void OnEnterCharacterCreate() { }
    public void OnCharacterCreate() { }
    public void OnEnterGame() { }
    public void OnGuideFinish() { }
    public void OnLoginFinish() { }
    public void OnShopVisit() { }
    public void OnLevelUp(int preLv, int curLv) { }
    public void OnVipUp(int preVip, int curVip) { }
    public void OnClickDiamond(int num) { }
    public void OnClickCard(int num) { }
    public void OnClickBox(int num) { }
    public void OnPurchaseDiamond(int num) { }
    public void OnPurchaseCard(int num) { }
    public void OnPurchaseBox(int num) { }
    public void OnPurchase(string revenue, string orderId, string currency, string goodsId, string goodsType) { }
    public void AddEventToUploadList(string eventName) { }
    /// <summary>
    /// The parameter eventValues hides the field of the same name, which is reachable here only
    /// through this.
    /// </summary>
    public void UploadRichEvent(string eventName, Dictionary<string, string> eventValues) { }
}
