namespace Engine.Platform;

/// <summary>A failure the platform SDK reports, with its own code and message.</summary>
public sealed class PlatformError : Exception
{
    public PlatformError(int code, string message) : base(message) => this.code = code;

    public int code { get; }

    public string message => Message;
}
