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
        System.Net.IPAddress? address;
        socket = useIP ? SocketCreator.CreateSocketByIPAddr(ipAddress ?? "", out address) : SocketCreator.CreateSocket(domainName ?? "", out address);
        if (socket == null || address == null) return false;
        try
        {
            socket.Connect(address, sevPort);
        }
        catch (SocketException e)
        {
            if (e.SocketErrorCode == SocketError.ConnectionRefused) Debug.Log("未启动");
            else Debug.Log("Socket链接出错:" + e.SocketErrorCode);
            return false;
        }

        protoHandler = new ProtoHandler(socket, OnMessage);
        StartReceive();
        return true;
    }

    public void ReConnect(Action<bool> resultAction) => resultAction(Connect());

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
