/*
 * Sends and receives datagrams with asynchronous socket operations and counts the traffic.
 * UdpSocket stores the defaults and fills the send pool, a CreateUdpSocket overload binds the
 * socket and prepares the single receive operation, and Start posts the first receive. From then
 * on each completion counts its datagram and posts the next receive. A send borrows an operation
 * from the pool, and its completion puts it back. Completions may run on pool threads, hence the
 * lock around the stack and the interlocked counters.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Corvane.Net;

/// <summary>A stack of reusable socket operations for datagram sends.</summary>
public sealed class SocketAsyncEventArgsPool
{
    private readonly Stack<SocketAsyncEventArgs> m_pool;
    private readonly int m_Capacity;

    public SocketAsyncEventArgsPool(int capacity)
    {
        m_Capacity = capacity;
        m_pool = new Stack<SocketAsyncEventArgs>(capacity);
    }

    public void Push(SocketAsyncEventArgs item)
    {
        if (item == null) throw new ArgumentNullException(nameof(item), "Items added to a SocketAsyncEventArgsPool cannot be null");
        lock (m_pool) m_pool.Push(item);
    }

    /// <summary>
    /// Throws on an empty stack, which is why SendTo looks at Count first.
    /// </summary>
    public SocketAsyncEventArgs Pop()
    {
        lock (m_pool) return m_pool.Pop();
    }

    public int Count => m_pool.Count;
    public int Capacity => m_Capacity;
}

/// <summary>Datagram socket wrapper with a pool of send operations and traffic counters.</summary>
public class UDPClient : IDisposable
{
    private Socket? m_UdpSocket;
    private IPEndPoint? m_DefaultBind;
    private EndPoint? m_DefaultTarget;
    private IPAddress? m_DefaultMultcastGroup;
    private SocketAsyncEventArgsPool? m_SendArgPool;
    private SocketAsyncEventArgs? m_RecvArgs;
    private byte[]? m_RecvBuff;
    private long m_TotalPacksByRecv;
    private long m_TotalBytesByRecv;
    private long m_TotalBytesBySend;
    private readonly string? domainName;
    private readonly string? ipAddress;
    private readonly int sevPort;
    private readonly bool useIP;
    public event MessageReceive? messageReceived;

    public UDPClient(string domainNameOrIP, int serverPort, bool isIp)
    {
        useIP = isIp;
        if (isIp) ipAddress = domainNameOrIP;
        else domainName = domainNameOrIP;
        sevPort = serverPort;
    }

    /// <summary>
    /// Must run before the first SendTo, which does nothing without the pool; the socket itself is
    /// made later by CreateUdpSocket.
    /// </summary>
    public void UdpSocket(EndPoint defaultTarget, IPAddress? multicastGroupAddr, IPEndPoint defaultBindingEndPoint)
    {
        m_DefaultTarget = defaultTarget;
        m_DefaultMultcastGroup = multicastGroupAddr;
        m_DefaultBind = defaultBindingEndPoint;
        m_SendArgPool = new SocketAsyncEventArgsPool(8);
        for (int i = 0; i < 8; i++)
        {
            var args = new SocketAsyncEventArgs { UserToken = this };
            // Subscribed once per operation, since the same eight objects are reused for all
            // sends.
            args.Completed += UdpOnSendCompleted;
            m_SendArgPool.Push(args);
        }
    }

    public bool CreateUdpSocket(string sLocalAddr, int nLocalPort)
    {
        IPAddress? address;
        m_UdpSocket = useIP ? SocketCreator.CreateUDPSocketByIPAddr(ipAddress ?? "", out address) : SocketCreator.CreateUDPSocket(domainName ?? "", out address);
        if (m_UdpSocket == null) return false;
        // Without a stored endpoint, port 0 lets the system pick a free port.
        return CreateUdpSocket(m_DefaultBind ?? new IPEndPoint(IPAddress.Any, 0));
    }

    public bool CreateUdpSocket(IPEndPoint bindAddr)
    {
        m_DefaultBind = bindAddr;
        try
        {
            // Keeps the socket that the string overload has just obtained from SocketCreator; one
            // is created here only when the field is empty.
            m_UdpSocket ??= new Socket(bindAddr.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            m_UdpSocket.Bind(bindAddr);
        }
        catch (SocketException e)
        {
            // Adds the endpoint and group to the message and keeps the socket error as the inner
            // exception.
            throw new Exception(string.Format("CreateUdpSocket()运行时异常:DefaultBind={0},DefaultMultcastGroup={1}", bindAddr, m_DefaultMultcastGroup), e);
        }

        m_RecvBuff = new byte[1500];
        // ReceiveFromAsync requires a RemoteEndPoint of the socket's address family, even though
        // it serves only as a place for the sender's address.
        m_RecvArgs = new SocketAsyncEventArgs { UserToken = this, RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0) };
        m_RecvArgs.SetBuffer(m_RecvBuff, 0, m_RecvBuff.Length);
        m_RecvArgs.Completed += UdpOnReceiveCompleted;
        return true;
    }

    public bool CreateUdpSocket(int nLocalPort) => CreateUdpSocket(new IPEndPoint(IPAddress.Any, nLocalPort));

    public bool Start()
    {
        PostReceive();
        return true;
    }

    public bool ReStart()
    {
        // The old socket must be closed and the field cleared first: this frees the port for the
        // new bind and makes CreateUdpSocket build a new socket.
        m_UdpSocket?.Close();
        m_UdpSocket = null;
        if (m_DefaultBind != null) CreateUdpSocket(m_DefaultBind);
        Debug.LogWarning("UdpSocket restarted");
        return Start();
    }

    public void PostReceive()
    {
        var socket = m_UdpSocket;
        var args = m_RecvArgs;
        if (socket == null || args == null) return;
        bool pending;
        do
        {
            // False means the receive finished synchronously and Completed will not be raised, so
            // the result is counted here and the loop posts again. True leaves the rest to
            // UdpOnReceiveCompleted.
            pending = socket.ReceiveFromAsync(args);
            Debug.Log(string.Format("UdpSocket::ReceiveFromAsync={0}", pending));
            if (!pending) Count(args);
        }
        while (!pending);
    }

    private void UdpOnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // Counting comes first because the next receive reuses the same operation and overwrites
        // its result and buffer.
        Count(e);
        PostReceive();
    }

    private void Count(SocketAsyncEventArgs e)
    {
        // A failed receive changes neither counter; an empty datagram adds one packet and no
        // bytes.
        if (e.SocketError != SocketError.Success || e.Buffer == null) return;
        Interlocked.Increment(ref m_TotalPacksByRecv);
        Interlocked.Add(ref m_TotalBytesByRecv, e.BytesTransferred);
    }

    public void SendTo(byte[] data, int dataSize)
    {
        if (m_DefaultTarget != null) SendTo(data, dataSize, m_DefaultTarget);
    }

    public void SendTo(byte[] data, int dataSize, EndPoint remoteEP)
    {
        if (m_UdpSocket == null || m_SendArgPool == null) return;
        // Every operation is out with a send not yet completed: a datagram may be lost, the caller may not fail.
        if (m_SendArgPool.Count == 0)
        {
            Debug.LogWarning("UdpSocket::SendTo: no free send operation, datagram dropped");
            return;
        }

        var args = m_SendArgPool.Pop();
        args.RemoteEndPoint = remoteEP;
        // The operation refers to the caller's array rather than a copy, so the array must stay
        // unchanged until the send completes.
        args.SetBuffer(data, 0, dataSize);
        bool pending = m_UdpSocket.SendToAsync(args);
        Debug.Log(string.Format("UdpSocket::SendTo={0}", pending));
        // A synchronous finish raises no event, so the handler is called by hand; otherwise the
        // operation would never return, and eight such sends would drain the pool.
        if (!pending) UdpOnSendCompleted(this, args);
    }

    private void UdpOnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (e.Buffer != null) Interlocked.Add(ref m_TotalBytesBySend, e.Buffer.Length);
        // The operation goes back whatever its SocketError, so failed sends do not shrink the
        // pool.
        m_SendArgPool?.Push(e);
    }

    public bool Stop()
    {
        m_UdpSocket?.Close();
        // With the field empty, PostReceive returns early and SendTo does nothing.
        m_UdpSocket = null;
        return true;
    }

    /// <summary>
    /// False only when there is no socket; a refusal by the system is logged and still yields true.
    /// </summary>
    public bool LeaveMemberShip(IPAddress groupAddress)
    {
        if (m_UdpSocket == null) return false;
        try
        {
            m_UdpSocket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.DropMembership, new MulticastOption(groupAddress));
        }
        catch (SocketException e)
        {
            Debug.LogWarning(e.Message);
        }

        return true;
    }

    public long TotalPacksByRecv { get => m_TotalPacksByRecv; set => m_TotalPacksByRecv = value; }
    public long TotalBytesByRecv { get => m_TotalBytesByRecv; set => m_TotalBytesByRecv = value; }
    public long TotalBytesBySend { get => m_TotalBytesBySend; set => m_TotalBytesBySend = value; }
    public EndPoint? DefaultTarget { get => m_DefaultTarget; set => m_DefaultTarget = value; }
    /// <summary>
    /// Once bound, this shows the port actually assigned, even if port 0 was requested.
    /// </summary>
    public EndPoint? LocalEndPoint => m_UdpSocket?.LocalEndPoint;

    internal int port => sevPort;
    internal SocketAsyncEventArgsPool? sendPool => m_SendArgPool;
    /// <summary>
    /// An event can be invoked only inside its declaring class, so other code in the assembly
    /// raises messageReceived through this method.
    /// </summary>
    internal void Raise(int protoID, byte[] data) => messageReceived?.Invoke(protoID, data);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        // Repeated calls, or one after Stop, find the field null and do nothing.
        m_UdpSocket?.Close();
        m_UdpSocket = null;
    }
}
