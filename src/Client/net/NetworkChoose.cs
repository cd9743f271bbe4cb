/*
 * Forwards the engine's life-cycle calls and the network calls to one of two managers, picked by
 * the live property. Awake publishes the component and initialises the chosen manager, Update
 * drives it each frame and OnDestroy tears it down; most other calls follow the same branch. The
 * static instance gives other code access to the component, as the traffic recorder uses it for
 * its size limit.
 */
using Engine;

namespace Corvane.Net;

/// <summary>
/// Scene component that picks the transport (<see cref="networkSel"/>: 0 the alternative one, any
/// other value the live connection manager) and hands it the engine's life-cycle calls.
/// </summary>
public sealed class NetworkChoose : MonoBehaviour
{
    public enum ProtocolType
    {
        tcp = 0,
        udp = 1,
    }

    public int networkSel = 1;
    public int maxRecordNum = 30000;

    private Action<bool>? m_ConnectCallBack = null;

    static NetworkChoose()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static NetworkChoose? instance { get; private set; }

    /// <summary>
    /// Evaluated at each call, so networkSel must be settled before Awake: a later change would
    /// send calls to a manager on which this component never ran Init.
    /// </summary>
    private bool live => networkSel != 0;

    protected override void Awake() => OnCreate();

    protected override void Update() => OnFrame();

    protected override void OnDestroy() => OnRemoved();

    private void OnCreate()
    {
        instance = this;
        if (live) NetworkManagerTemp.instance.Init();
        else NetworkManager.Instance.Init();
    }

    private void OnFrame()
    {
        if (live) NetworkManagerTemp.instance.Update();
        else NetworkManager.Instance.Update();
    }

    private void OnRemoved()
    {
        // The live manager drops its singleton here, so a later use of its instance property
        // builds a fresh one without Init.
        if (live) NetworkManagerTemp.instance.Destroy();
        else NetworkManager.Instance.Destroy();
    }

    public bool IsConnect => live ? NetworkManagerTemp.instance.isConnect : NetworkManager.Instance.IsConnect;

    public bool isOpenNetGM => true;

    public void Disconnect()
    {
        if (live) NetworkManagerTemp.instance.Disconnect();
        else NetworkManager.Instance.Disconnect();
    }

    public void Reconnect(Action<bool>? onGetReconnectResult)
    {
        if (live) NetworkManagerTemp.instance.Reconnect(onGetReconnectResult);
        else NetworkManager.Instance.Reconnect(onGetReconnectResult);
    }

    public void SendMessageToServer(PackageForSend package)
    {
        if (live) NetworkManagerTemp.instance.SendMessageToServer(package);
        else NetworkManager.Instance.SendMessageToServer(package);
    }

    public void PostNetworkEvent(int id, byte[]? data) => SendMessageToServer(new PackageForSend(id, data));

    public void Connect(string domainNameOrIP, int serverPort, bool isIp, Action<bool>? callBack, ProtocolType protocolType)
    {
    }

    public void OnConnectResponse(bool success)
    {
        // A failure posts nothing; on success the connection is announced before OPEN_LOGIN is
        // posted.
        if (success)
        {
            NotificationManager.Instance.PostCommand("LOGIN_SOCKET_CONNECT_SUCCEED");
            MsgManager.instance.Dispatch(MsgEnum.LOGIN_SOCKET_CONNECT_SUCCEED, true);
            NotificationManager.Instance.PostCommand("OPEN_LOGIN");
        }

        m_ConnectCallBack?.Invoke(success);
    }

    public void ShowReconnectTip(string tip)
    {
        // The live manager opens its own reconnect view on a heartbeat time-out, so the tip is
        // dropped for it.
        if (!live) NetworkManager.Instance.ShowReconnectTip(tip);
    }

    public void HideReconnectTip()
    {
        if (!live) NetworkManager.Instance.HideReconnectTip();
    }
}
