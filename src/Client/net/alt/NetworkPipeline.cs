/*
 * Moves connection results and received packages from background threads to the caller of
 * OnProcess. Connect builds a TCPClient and dials it in a task; ConnectBack then raises
 * bConnectBack, which OnProcess polls to run the callback. Packages take a similar path:
 * RecievePackage queues them, and OnProcess hands them to NetworkEventManager. Connect must come
 * before Reconnect, which reuses the stored dial routine.
 */
using Engine;

namespace Corvane.Net;

/// <summary>
/// The alternative transport's pipeline: connects on a worker thread, reports the result on the
/// next frame and delivers at most ten received packages per frame to the network event table.
/// </summary>
public sealed class NetworkPipeline
{
    public const int NET_MESSAGE_DEAL_COUNT = 10;

    public delegate void ConnectcDelegate();

    private volatile bool m_IsConnect;
    private Action<bool>? connectCallBack;
    private TCPClient? connect;
    private UDPClient? updconnect = null;
    private readonly object locker = new();
    private readonly MessageQueues<PackageForReceive> receiveMessageQueues = new();
    private ConnectcDelegate? connectDelegate;
    private ConnectcDelegate? updconnectDelegate = null;
    private volatile bool bConnectBack;
    private PackageForReceive heartBeatReceive;

    public bool IsConnect
    {
        get => m_IsConnect;
        set => m_IsConnect = value;
    }

    internal UDPClient? udpClient => updconnect;
    internal ConnectcDelegate? udpConnectRoutine => updconnectDelegate;

    public void Connect(string domainNameOrIP, int serverPort, bool isIp, Action<bool>? callBack)
    {
        bConnectBack = false;
        connectCallBack = callBack;
        var client = new TCPClient(domainNameOrIP, serverPort, isIp);
        client.messageReceived += RecievePackage;
        connect = client;
        // The closure keeps this client, so Reconnect dials the same object again. If the call
        // throws, IsConnect keeps its earlier value.
        connectDelegate = () => IsConnect = client.Connect();
        Run(connectDelegate);
    }

    private void Run(ConnectcDelegate routine) => Task.Run(() => routine()).ContinueWith(ConnectBack);

    private void ConnectBack(Task asyncResult)
    {
        if (asyncResult.IsFaulted) Debug.LogWarning(asyncResult.Exception?.GetBaseException().Message);
        // Set after the routine has written IsConnect, so OnProcess does not report before the
        // result exists. A faulted attempt sets it too, otherwise the callback would never run.
        bConnectBack = true;
    }

    public void OnProcess()
    {
        // The count is fixed before the loop: with 25 packages waiting, three frames deliver 10,
        // 10 and 5, and later arrivals wait. OnProcess must be the only consumer, or Dequeue could
        // meet an empty queue.
        int n = Math.Min(NET_MESSAGE_DEAL_COUNT, receiveMessageQueues.Count);
        if (heartBeatReceive.ProtoID != 0 && heartBeatReceive.byteArray != null)
        {
            NetworkEventManager.instance.InvokeCallBack((int)heartBeatReceive.ProtoID, heartBeatReceive.byteArray);
            heartBeatReceive = default;
        }

        for (int i = 0; i < n; i++)
        {
            PackageForReceive package;
            lock (locker) package = receiveMessageQueues.Dequeue();
            NetworkEventManager.instance.InvokeCallBack((int)package.ProtoID, package.byteArray);
        }

        if (bConnectBack && connectCallBack != null)
        {
            var callBack = connectCallBack;
            // Cleared before the call, because the callback may itself start Connect or Reconnect;
            // clearing afterwards would wipe the callback just stored by it.
            connectCallBack = null;
            bConnectBack = false;
            callBack(IsConnect);
        }
    }

    public void Reconnect(Action<bool>? action)
    {
        if (connectDelegate == null) return;
        bConnectBack = false;
        connectCallBack = action;
        Run(connectDelegate);
    }

    public void SendPackage(PackageForSend package) => connect?.Send(package.GetBytesForSend());

    /// <summary>Receive callback of the stream client; each message goes to the pipeline's queue.</summary>
    public void RecievePackage(int protoID, byte[] buffer)
    {
        lock (locker) receiveMessageQueues.Enqueue(new PackageForReceive((EProtocol)protoID, buffer));
    }

    /// <summary>
    /// Packages already queued are kept and still reach their handlers in later OnProcess calls.
    /// </summary>
    public void Close()
    {
        if (IsConnect && connect != null)
        {
            IsConnect = false;
            Debug.Log("CLOSE Socket");
            connect.Close();
        }

        heartBeatReceive = default;
    }

    public int GetCacheMessageCount() => receiveMessageQueues.Count;
}
