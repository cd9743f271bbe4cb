/*
 * Rebuilds whole messages from a byte stream that may be cut at any point. HandleData runs a small
 * state machine: ReadHead collects the head, ReadBody hands the part's bytes to the combiner, and
 * either returns false once the chunk runs out. Progress lives in the fields, so the next call
 * carries on mid-head or mid-body; chunks must therefore arrive in stream order, from one caller
 * at a time. When the combiner reports every part present, the joined message goes to Deliver,
 * which a subclass supplies.
 */
namespace Corvane.Net;

public delegate void MessageReceive(int protoID, byte[] data);

/// <summary>
/// Reader of the six-byte head framing: length (part body + 4), protocol id, part count and part
/// index, then the part's body. A message is its parts' bodies joined in arrival order.
/// </summary>
public abstract class SixByteFrameReader
{
    public enum ProtoState
    {
        head = 0,
        body = 1,
        close = 2,
    }

    public const int headLength = 6;

    /// <summary>
    /// In the close state HandleData returns without consuming anything.
    /// </summary>
    public ProtoState protoState;
    protected int protoID;
    protected int bodyLength;
    /// <summary>
    /// Bytes of the current part received so far, head included: 0 to 6 while the head is read,
    /// then 6 plus the body bytes.
    /// </summary>
    protected int headAndBodyBufferOffset;
    protected byte[] headBuffer = new byte[headLength];
    protected BodyBufCombiner bodyBufCombiner;
    protected int maxPackCount;
    protected int currentPackIndex;

    /// <summary>Consumes data[offset] up to, not including, data[lengthLimited].</summary>
    public void HandleData(byte[] data, int offset, int lengthLimited)
    {
        while (true)
        {
            switch (protoState)
            {
                case ProtoState.head:
                    if (offset >= lengthLimited || !ReadHead(data, ref offset, lengthLimited)) return;
                    break;
                case ProtoState.body:
                    // ReadBody runs even when the chunk is used up, so a part with an empty body
                    // completes at once instead of waiting for more data.
                    if (!ReadBody(data, ref offset, lengthLimited) || offset >= lengthLimited) return;
                    break;
                default:
                    return;
            }
        }
    }

    private bool ReadHead(byte[] data, ref int offset, int end)
    {
        // If 4 head bytes came with the last chunk, the offset is 4 and only 2 more are needed.
        int need = headLength - headAndBodyBufferOffset;
        int available = end - offset;
        if (available < need)
        {
            WriteBytes(data, offset, available, headAndBodyBufferOffset, headBuffer);
            headAndBodyBufferOffset += available;
            offset = end;
            return false;
        }

        WriteBytes(data, offset, need, headAndBodyBufferOffset, headBuffer);
        // A length below 4 is read as an empty body.
        bodyLength = Math.Max(BitConverter.ToUInt16(GetLengthBuff(headBuffer), 0) - 4, 0);
        protoID = BitConverter.ToUInt16(GetProtoIDBuff(headBuffer), 0);
        maxPackCount = GetTotalPackCount(headBuffer);
        currentPackIndex = GetCurrentPackIndex(headBuffer);
        // Part indexes count from 1: that index starts a fresh combiner, later ones extend it.
        if (currentPackIndex == 1) bodyBufCombiner = new BodyBufCombiner(bodyLength, maxPackCount);
        else bodyBufCombiner.Add(bodyLength, currentPackIndex);
        headAndBodyBufferOffset += need;
        protoState = ProtoState.body;
        offset += need;
        return true;
    }

    private bool ReadBody(byte[] data, ref int offset, int end)
    {
        // A length field of 104 gives bodyLength 100; with 30 body bytes stored the offset is 36,
        // so position is 30 and missing 70.
        int position = headAndBodyBufferOffset - headLength;
        int missing = bodyLength - position;
        if (end - offset < missing)
        {
            int available = end - offset;
            bodyBufCombiner.WriteBytes(data, offset, available, position);
            headAndBodyBufferOffset += available;
            offset = end;
            return false;
        }

        bodyBufCombiner.WriteBytes(data, offset, missing, position);
        offset += missing;
        if (bodyBufCombiner.IsAllPkgsComplete()) Deliver(protoID, bodyBufCombiner.OutputData);
        bodyLength = 0;
        headAndBodyBufferOffset = 0;
        // Deliver may have set close, which must survive here so that the loop stops.
        if (protoState != ProtoState.close) protoState = ProtoState.head;
        return true;
    }

    protected abstract void Deliver(int id, byte[] message);

    /// <summary>
    /// Here lengthLimited is a byte count, whereas in HandleData it is an end index.
    /// </summary>
    public static void WriteBytes(byte[] data, int start, int lengthLimited, int offset, byte[] target) =>
        Array.Copy(data, start, target, offset, lengthLimited);

    // Reversed, so that a little-endian conversion yields the big-endian value.
    public static byte[] GetLengthBuff(byte[] head) => new[] { head[1], head[0] };

    /// <summary>
    /// Head bytes 1 and 2 at indexes 2 and 3 become 2, 1, which reads as 258.
    /// </summary>
    public static byte[] GetProtoIDBuff(byte[] head) => new[] { head[3], head[2] };

    public static int GetTotalPackCount(byte[] head) => head[4];

    public static int GetCurrentPackIndex(byte[] head) => head[5];
}

/// <summary>The six-byte head reader that hands messages to the connection manager's event pool.</summary>
public sealed class DataBuff : SixByteFrameReader
{
    public MessageReceive? OnMessageReceived;

    public void ReceiveCallback(byte[] data, int dataLen)
    {
        if (dataLen > 0) HandleData(data, 0, dataLen);
    }

    protected override void Deliver(int id, byte[] message) => NetworkManagerTemp.addReceive((EProtocol)id, message);
}
