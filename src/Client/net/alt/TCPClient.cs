using System.Net.Sockets;
using Engine;

namespace Corvane.Net;

/// <summary>The alternative transport's stream client: a blocking connect and a <see cref="ProtoHandler"/>.</summary>
public sealed class TCPClient
{
    private readonly string? domainName;
    private readonly string? ipAddress;
    private readonly int sevPort;
    private Socket? socket;
    private ProtoHandler? protoHandler;
    private readonly bool useIP;
    public event MessageReceive? messageReceived;

    public TCPClient(string domainNameOrIP, int serverPort, bool isIp)
    {
        useIP = isIp;
        if (isIp) ipAddress = domainNameOrIP;
        else domainName = domainNameOrIP;
        sevPort = serverPort;
    }

    public bool Connect()
    {
        var address = CreateSocket();
        if (socket == null || address == null) return false;
        try
        {
            socket.Connect(address, sevPort);
        }
        catch (SocketException e)
        {
            LogConnectError(e);
            return false;
        }

        protoHandler = new ProtoHandler(socket, OnMessage);
        StartReceive();
        return true;
    }

    /// <summary>The steps of <see cref="Connect"/>, the result handed to <paramref name="resultAction"/> on the calling thread.</summary>
    public void ReConnect(Action<bool> resultAction) => resultAction(Connect());

    /// <summary>
    /// An asynchronous connect whose completion is <see cref="ReconnectCallback"/>, for a caller that
    /// must not block; nothing in the game starts one.
    /// </summary>
    internal void BeginReConnect(Action<bool> resultAction)
    {
        var address = CreateSocket();
        var started = socket;
        if (started == null || address == null)
        {
            resultAction(false);
            return;
        }

        try
        {
            started.BeginConnect(address, sevPort, ReconnectCallback, resultAction);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            if (e is SocketException se) LogConnectError(se);
            else Debug.Log("Socket链接出错:" + e.Message);
            resultAction(false);
        }
    }

    /// <summary>
    /// Completion of an asynchronous connect (pool thread); its state is the result action. A connect
    /// that fails counts as not connected, so the caller always hears.
    /// </summary>
    public void ReconnectCallback(IAsyncResult iar)
    {
        var current = socket;
        if (current == null || iar.AsyncState is not Action<bool> action) return;
        bool connected;
        try
        {
            current.EndConnect(iar);
            connected = current.Connected;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            connected = false;
        }

        // Nothing escapes onto the pool thread, where it would end the process.
        try
        {
            if (!connected)
            {
                Debug.Log("Socket重连不成功");
                action(false);
                return;
            }

            protoHandler = new ProtoHandler(current, OnMessage);
            StartReceive();
            action(true);
        }
        catch (Exception e)
        {
            Debug.LogWarning("ReconnectCallback: " + e.Message);
        }
    }

    private System.Net.IPAddress? CreateSocket()
    {
        System.Net.IPAddress? address;
        socket = useIP ? SocketCreator.CreateSocketByIPAddr(ipAddress ?? "", out address) : SocketCreator.CreateSocket(domainName ?? "", out address);
        return address;
    }

    private static void LogConnectError(SocketException e)
    {
        if (e.SocketErrorCode == SocketError.ConnectionRefused) Debug.Log("未启动");
        else Debug.Log("Socket链接出错:" + e.SocketErrorCode);
    }

    private void OnMessage(int protoID, byte[] data) => messageReceived?.Invoke(protoID, data);

    public void StartReceive()
    {
        if (protoHandler != null) protoHandler.Start();
        else Debug.Log("protoHandler 未初始化,无法接收");
    }

    public void Send(byte[] data)
    {
        if (protoHandler != null) protoHandler.Send(data);
        else Debug.Log("protoHandler 未初始化，无法发送");
    }

    public void Close()
    {
        try
        {
            if (socket != null && socket.Connected) socket.Shutdown(SocketShutdown.Both);
            socket?.Close();
        }
        catch (SocketException e)
        {
            Debug.Log("protoHandler Close" + e.Message);
        }

        protoHandler?.Close();
        protoHandler = null;
        socket = null;
    }
}
