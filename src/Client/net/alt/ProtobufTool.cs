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

    /// <summary>The message's bytes; a message larger than the work buffer is refused.</summary>
    public static byte[] PSerialize(IMessage entity)
    {
        int n = entity.CalculateSize();
        if (n > SEND_BUFFER_LEN) throw new InvalidOperationException("message of " + n + " bytes exceeds the work buffer");
        var output = new CodedOutputStream(sendBuffer);
        entity.WriteTo(output);
        n = (int)output.Position;
        var result = new byte[n];
        Buffer.BlockCopy(sendBuffer, 0, result, 0, n);
        return result;
    }

    public static T? PDeserialize<T>(byte[] buffer) where T : class, IMessage, new()
    {
        if (buffer.Length > RECEIVE_BUFFER_LEN) throw new InvalidOperationException("buffer exceeds the work buffer");
        Buffer.BlockCopy(buffer, 0, reciveBuffer, 0, buffer.Length);
        var message = new T();
        message.MergeFrom(new CodedInputStream(reciveBuffer, 0, buffer.Length));
        return message;
    }
}
