using Google.Protobuf;

namespace Corvane.Net;

/// <summary>
/// Protocol Buffers bytes of a message and back, through two fixed 8 MiB work buffers reused by
/// every call (one caller at a time).
/// </summary>
public static class ProtobufTool
{
    public const int RECEIVE_BUFFER_LEN = 8388608;
    public const int SEND_BUFFER_LEN = 8388608;

    private static readonly byte[] reciveBuffer = new byte[RECEIVE_BUFFER_LEN];
    private static readonly byte[] sendBuffer = new byte[SEND_BUFFER_LEN];

    // Fixed-capacity streams over the two buffers, whose bytes are read in place.
    private static readonly MemoryStream msRecive = new(reciveBuffer, 0, RECEIVE_BUFFER_LEN, writable: true, publiclyVisible: true);
    private static readonly MemoryStream msSend = new(sendBuffer, 0, SEND_BUFFER_LEN, writable: true, publiclyVisible: true);

    /// <summary>The message's bytes; a message larger than the work buffer is refused.</summary>
    public static byte[] PSerialize(IMessage entity)
    {
        int n = entity.CalculateSize();
        if (n > SEND_BUFFER_LEN) throw new InvalidOperationException("message of " + n + " bytes exceeds the work buffer");
        msSend.SetLength(SEND_BUFFER_LEN);
        msSend.Position = 0;
        var output = new CodedOutputStream(msSend.GetBuffer());
        entity.WriteTo(output);
        msSend.Position = output.Position;
        msSend.SetLength(msSend.Position);
        msSend.Position = 0;
        return msSend.ToArray();
    }

    public static T? PDeserialize<T>(byte[] buffer) where T : class, IMessage, new()
    {
        if (buffer.Length > RECEIVE_BUFFER_LEN) throw new InvalidOperationException("buffer exceeds the work buffer");
        msRecive.SetLength(buffer.Length);
        msRecive.Position = 0;
        msRecive.Write(buffer, 0, buffer.Length);
        msRecive.Position = 0;
        var message = new T();
        message.MergeFrom(new CodedInputStream(msRecive.GetBuffer(), 0, (int)msRecive.Length));
        return message;
    }
}
