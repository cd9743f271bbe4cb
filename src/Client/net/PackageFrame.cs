namespace Corvane.Net;

/// <summary>What the start of a received byte run holds.</summary>
public enum FrameScan
{
    /// <summary>The length bytes or the payload are not complete yet.</summary>
    NeedMore = 0,

    /// <summary>A whole frame: two length bytes and the payload.</summary>
    Frame = 1,

    /// <summary>The announced payload can never fit the receive buffer.</summary>
    TooLarge = 2,
}

/// <summary>
/// One unit of the TCP stream in both directions: a 2-byte big-endian length L, then L bytes of
/// 0-packed header and body.
/// </summary>
public static class PackageFrame
{
    public const int kHeadLength = 2;

    /// <summary>The largest payload the sender writes.</summary>
    public const int kMaxSendLength = 65535;

    /// <summary>The receive buffer, length bytes included.</summary>
    public const int kReceiveBufferSize = 65536;

    /// <summary>The largest payload the receiver can hold.</summary>
    public const int kMaxReceiveLength = kReceiveBufferSize - kHeadLength;

    /// <summary>
    /// Looks at the first frame of <paramref name="data"/>. A frame of length 0 is a frame too: the
    /// caller only consumes its two bytes.
    /// </summary>
    public static FrameScan Scan(ReadOnlySpan<byte> data, out int payloadLength)
    {
        payloadLength = 0;
        if (data.Length < kHeadLength) return FrameScan.NeedMore;
        payloadLength = (data[0] << 8) | data[1];
        if (payloadLength > kMaxReceiveLength) return FrameScan.TooLarge;
        return data.Length - kHeadLength < payloadLength ? FrameScan.NeedMore : FrameScan.Frame;
    }

    /// <summary>Writes the two length bytes, high byte first.</summary>
    public static void WriteLength(Span<byte> target, int length)
    {
        target[0] = (byte)((length >> 8) & 0xff);
        target[1] = (byte)(length & 0xff);
    }
}
