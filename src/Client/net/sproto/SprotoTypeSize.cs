namespace Sproto;

/// <summary>The codec's failure: carries the fixed message text of what went wrong.</summary>
public sealed class SprotoException : Exception
{
    public SprotoException(string message) : base(message) { }
}

/// <summary>Size constants of the wire layout and the error raiser of the codec.</summary>
public static class SprotoTypeSize
{
    public const int sizeof_header = 2;
    public const int sizeof_length = 4;
    public const int sizeof_field = 2;
    public const int encode_max_size = 0x1000000;

    public static void error(string info) => throw new SprotoException(info);
}
