/*
 * Creates unconnected, unbound sockets for the stream and datagram clients, from either a host
 * name or a literal address. Names go through Resolve, which blocks on DNS, while literals are
 * only parsed. The address found is passed back through the out parameter, because the caller
 * still needs it to connect.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvane.Net;

/// <summary>Factories of the alternative transport's sockets; null when the host has no address.</summary>
public static class SocketCreator
{
    public static Socket? CreateSocket(string domainName, out IPAddress? ipAddress)
    {
        ipAddress = Resolve(domainName);
        if (ipAddress == null) return null;
        return new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    public static Socket? CreateSocketByIPAddr(string ipAddr, out IPAddress? ipAddress)
    {
        if (!IPAddress.TryParse(ipAddr, out ipAddress)) return null;
        return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    public static Socket? CreateUDPSocket(string domainName, out IPAddress? ipAddress)
    {
        ipAddress = Resolve(domainName);
        return ipAddress == null ? null : Udp(ipAddress.AddressFamily);
    }

    public static Socket? CreateUDPSocketByIPAddr(string ipAddr, out IPAddress? ipAddress)
    {
        if (!IPAddress.TryParse(ipAddr, out ipAddress)) return null;
        return Udp(AddressFamily.InterNetwork);
    }

    private static Socket Udp(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        // Address reuse has to be set before the bind, which is left to the caller.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.EnableBroadcast = true;
        // The flag exists for IPv4 only; setting it on a socket of another family throws.
        if (family == AddressFamily.InterNetwork) socket.DontFragment = true;
        socket.Ttl = 5;
        return socket;
    }

    private static IPAddress? Resolve(string domainName)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(domainName);
            // The first address returned also decides the socket's address family.
            return addresses.Length == 0 ? null : addresses[0];
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A failed lookup or an unacceptable name ends up like an empty address list.
            return null;
        }
    }
}
