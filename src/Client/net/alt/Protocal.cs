namespace Corvane.Net;

/// <summary>Event ids of the network layer; nothing raises them.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
}

/// <summary>Protocol id of the alternative transport; it names no members, so only numbers parse.</summary>
public enum EProtocol
{
}
