/*
 * Builds the bytes of outgoing messages, holds received ones and joins bodies that come in several
 * parts. For sending, the index is set first, then GetBytesForSend lays out head and content in
 * one new array. For joining, BodyBufCombiner starts with part one, WriteBytes fills the current
 * part and Add opens the next. Apart from the receive buffer these types are mutable structs, so a
 * changed copy must be stored back to take effect.
 */
namespace Corvane.Net;

/// <summary>
/// A message of the alternative transport as sent: length, message number and protocol id, each
/// two bytes big-endian, then the content.
/// </summary>
public struct PackageForSend
{
    public ushort index;
    public int ProtoID;
    public byte[]? ContentByte;

    public PackageForSend(EProtocol protocol, byte[]? byteString) : this((int)protocol, byteString)
    {
    }

    public PackageForSend(int id, byte[]? byteString)
    {
        index = 0;
        ProtoID = id;
        ContentByte = byteString;
    }

    public PackageForSend(EProtocol protocol) : this((int)protocol, null)
    {
    }

    public void SetIndex(ushort messageID) => index = messageID;

    private int contentLength => ContentByte?.Length ?? 0;

    // Lengths are 16-bit signed values on the wire.
    public byte[] IndexByte => TypeConvert.UInt16ToBytes(index);
    /// <summary>
    /// Keeps the low 16 bits: id 70000 goes out as 4464.
    /// </summary>
    public byte[] MsgIDByte => TypeConvert.UInt16ToBytes((ushort)(ProtoID & 0xffff));
    /// <summary>
    /// Counts number, id and content but not the length field itself: 3 content bytes give 7 here
    /// and 9 in TotalPackageLength. Content of up to 32763 bytes fits the signed value.
    /// </summary>
    public byte[] LengthByte => TypeConvert.Int16ToBytes((short)(contentLength + 4));
    public int TotalPackageLength => contentLength + 6;

    public byte[] GetBytesForSend()
    {
        var bytes = new byte[TotalPackageLength];
        WriteLengthByte(LengthByte, bytes);
        WriteIndexByte(IndexByte, bytes);
        WriteMessageIDByte(MsgIDByte, bytes);
        if (ContentByte != null) WriteContentByte(ContentByte, bytes);
        return bytes;
    }

    public static void WriteLengthByte(byte[] lengthByte, byte[] byteArray) => WriteSwapped(lengthByte, byteArray, 0);

    public static void WriteIndexByte(byte[] indexByte, byte[] byteArray) => WriteSwapped(indexByte, byteArray, 2);

    public static void WriteMessageIDByte(byte[] msgIDByte, byte[] byteArray) => WriteSwapped(msgIDByte, byteArray, 4);

    /// <summary>
    /// The amount copied comes from the target, so contentBytes must hold at least byteArray.Length
    /// - 6 bytes or Array.Copy throws.
    /// </summary>
    public static void WriteContentByte(byte[] contentBytes, byte[] byteArray) =>
        Array.Copy(contentBytes, 0, byteArray, 6, byteArray.Length - 6);

    private static void WriteSwapped(byte[] littleEndian, byte[] target, int at)
    {
        // Element 1 goes first: {0x02, 0x01} is written as 01 02.
        target[at] = littleEndian[1];
        target[at + 1] = littleEndian[0];
    }
}

/// <summary>A received message of the alternative transport.</summary>
public struct PackageForReceive
{
    public EProtocol ProtoID;
    public byte[]? byteArray;
    public ushort index;

    public PackageForReceive(EProtocol protocol, byte[]? byteString)
    {
        ProtoID = protocol;
        byteArray = byteString;
        index = 0;
    }

    public void SetIndex(ushort messageID) => index = messageID;
}

/// <summary>Joins the parts of one multi-part message.</summary>
public struct BodyBufCombiner
{
    public int maxCount;
    public int currentIndex;
    public byte[] bodyBuffer;
    public byte[] outputBuffer;

    public BodyBufCombiner(int buffLength, int mc)
    {
        maxCount = mc;
        currentIndex = 1;
        bodyBuffer = new byte[Math.Max(buffLength, 0)];
        // Both fields share one array for part one; CombineOldAndBodyBuffer recognises this and
        // returns it instead of doubling it.
        outputBuffer = bodyBuffer;
    }

    public void Add(int buffLength, int index)
    {
        currentIndex = index;
        bodyBuffer = new byte[Math.Max(buffLength, 0)];
    }

    /// <summary>
    /// A part may be filled over several calls, with offset as the position inside it. Writing its
    /// last byte joins it to the output and ignores the rest of data: parts of 3 and 2 bytes give
    /// an output of 3, then 5.
    /// </summary>
    public void WriteBytes(byte[] data, int start, int lengthLimited, int offset)
    {
        for (int i = 0; i < lengthLimited; i++)
        {
            bodyBuffer[offset + i] = data[start + i];
            if (offset + i == bodyBuffer.Length - 1)
            {
                outputBuffer = CombineOldAndBodyBuffer(outputBuffer, bodyBuffer);
                return;
            }
        }
    }

    public static byte[] CombineOldAndBodyBuffer(byte[]? aBytes, byte[] bBytes)
    {
        if (ReferenceEquals(aBytes, bBytes)) return aBytes!;
        aBytes ??= Array.Empty<byte>();
        var joined = new byte[aBytes.Length + bBytes.Length];
        aBytes.CopyTo(joined, 0);
        bBytes.CopyTo(joined, aBytes.Length);
        return joined;
    }

    /// <summary>
    /// Compares part numbers alone, so it can be true before the last part's bytes are in; ask
    /// after WriteBytes has filled that part.
    /// </summary>
    public bool IsAllPkgsComplete() => maxCount == currentIndex;

    /// <summary>
    /// A default struct has no buffer and yields an empty array.
    /// </summary>
    public byte[] OutputData => outputBuffer ?? Array.Empty<byte>();
}

/// <summary>The receive buffer of a socket client.</summary>
public sealed class BufferObj
{
    public const int bufferSize = 65536;
    public byte[] buffer = new byte[bufferSize];
}
