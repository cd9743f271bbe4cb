/*
 * Gives the client a single entry point for connecting, sending, keeping alive and reconnecting,
 * while NetworkPipeline does the transport work. Update must run regularly, since it delivers
 * packages and connection results and drives the heartbeat. A successful connect or reconnect
 * starts a heartbeat and the offline check; Disconnect ends both. A heartbeat timeout asks
 * NetworkStateManager to reconnect, and Reconnect dials again only after
 * SetNeedReconnectState(true).
 */
using Engine;

namespace Corvane.Net;

/// <summary>Facade of the alternative transport, mirroring the live connection manager.</summary>
public sealed class NetworkManager
{
    private static NetworkManager? _instance;

    private readonly NetworkPipeline connect = new();
    private Action<bool>? onGetReconnectResult;
    private HeartBeat? heartBeat;
    private bool needReconnect;
    private ushort currentMessageId;

    static NetworkManager()
    {
        ClientStatics.Register(() => _instance = null);
    }

    public static NetworkManager Instance => _instance ??= new NetworkManager();

    public string? DomainNameOrIP { get; private set; }
    public int Port { get; private set; }
    public bool IsIp { get; private set; }

    public bool IsConnect => connect.IsConnect;

    internal NetworkPipeline pipeline => connect;

    internal HeartBeat? runningHeartBeat => heartBeat;

    public void Init() =>
        NotificationManager.Instance.AddMessage(ENotificationInfo.ShowReconnectTips, ShowReconnectTipFunc);

    public void Update()
    {
        connect.OnProcess();
        heartBeat?.OnProcess();
    }

    /// <summary>
    /// When already connected, the callback gets true before this method returns and no new
    /// connection is opened. Otherwise it runs from a later Update, once the worker's result is in.
    /// </summary>
    public void Connect(string domainNameOrIP, int serverPort, bool isIp, Action<bool>? callBack)
    {
        DomainNameOrIP = domainNameOrIP;
        Port = serverPort;
        IsIp = isIp;
        if (IsConnect)
        {
            callBack?.Invoke(true);
            Debug.Log("socket已连接,请先断开socket");
            return;
        }

        connect.Connect(domainNameOrIP, serverPort, isIp, result =>
        {
            if (result)
            {
                StartHeartBeat();
                NetworkStateManager.instance?.StartCheckIsNetWorkOffline();
            }

            callBack?.Invoke(result);
        });
    }

    public void StartHeartBeat()
    {
        // Stopping the previous heartbeat first keeps a replaced one from running on beside the
        // new one.
        heartBeat?.Stop();
        heartBeat = new HeartBeat(HeartBeatTimeout);
        heartBeat.Start();
    }

    public void HeartBeatTimeout()
    {
        // Disconnect sets heartBeat to null, so a timeout that arrives after it starts no
        // reconnect.
        if (heartBeat != null) NetworkStateManager.instance?.TryReconnect();
    }

    public void SetNeedReconnectState(bool needReconnect) => this.needReconnect = needReconnect;

    /// <summary>
    /// Drops the current connection in either case. With needReconnect false, or when Connect has
    /// not run before, nothing is dialled and the callback is not called.
    /// </summary>
    public void Reconnect(Action<bool>? onGetReconnectResult)
    {
        Disconnect();
        if (!needReconnect) return;
        this.onGetReconnectResult = onGetReconnectResult;
        connect.Reconnect(OnGetReconnectResult);
    }

    public void OnGetReconnectResult(bool result)
    {
        if (result)
        {
            connect.IsConnect = true;
            StartHeartBeat();
            NetworkStateManager.instance?.StartCheckIsNetWorkOffline();
        }

        onGetReconnectResult?.Invoke(result);
    }

    public void Disconnect()
    {
        Debug.Log("主动断开连接");
        heartBeat?.Stop();
        heartBeat = null;
        connect.Close();
        NetworkStateManager.instance?.StopCheckIsNetWorkOffline();
    }

    public void Destroy()
    {
        heartBeat = null;
        _instance = null;
        NotificationManager.Instance.RemoveMessage(ENotificationInfo.ShowReconnectTips, ShowReconnectTipFunc);
    }

    /// <summary>
    /// Drops the package when unconnected, without using up a number. The struct arrives by value,
    /// so the number is set on this copy and not on the caller's; after 65535 the counter returns
    /// to 0 in default unchecked arithmetic.
    /// </summary>
    public void SendMessageToServer(PackageForSend package)
    {
        if (!IsConnect) return;
        package.SetIndex(currentMessageId++);
        connect.SendPackage(package);
    }

    /// <summary>
    /// Reading also advances the counter: at 5 this returns 5, and the next package sent carries 6.
    /// </summary>
    public ushort GetCurrentMessageID() => currentMessageId++;

    public int GetCacheMessageCount() => connect.GetCacheMessageCount();

    public void ShowReconnectTipFunc(int noticeID, object? obj)
    {
    }

    public void ShowReconnectTip(string tip)
    {
    }

    public void HideReconnectTip()
    {
    }

    public void SendMessageToVirtualServer(PackageForSend package)
    {
    }
}

/// <summary>Placeholder of the network status query; it has no state and no operations.</summary>
public sealed class GetNetWorkStatus
{
}
