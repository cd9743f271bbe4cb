namespace Corvane.Net;

/// <summary>One entry of the traffic recorder: a one-line summary and the message's log text.</summary>
public sealed class NetworkRecord
{
    public string name;
    public string content;

    public NetworkRecord(string name, string content)
    {
        this.name = name;
        this.content = content;
    }
}
