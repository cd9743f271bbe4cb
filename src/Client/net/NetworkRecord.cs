using Sproto;

namespace Corvane.Net;

/// <summary>
/// One entry of the traffic recorder: a one-line summary and the message's log text. A record of a
/// message makes its text only when it is first read, cut to the recorder's limit, so recording a
/// very large message costs its frame nothing but the entry.
/// </summary>
public sealed class NetworkRecord
{
    public string name;
    private string? m_Content;
    private SprotoTypeBase? m_Message;
    private readonly long m_Size;

    public NetworkRecord(string name, string content)
    {
        this.name = name;
        m_Content = content;
        m_Size = 2L * (name.Length + content.Length);
    }

    /// <param name="frameBytes">The frame's length, from which the record's share of the budget is reckoned.</param>
    public NetworkRecord(string name, SprotoTypeBase? message, int frameBytes)
    {
        this.name = name;
        m_Message = message;
        if (message == null) m_Content = "";
        // A decoded message holds far more than its packed frame: reckon 32 bytes a frame byte.
        m_Size = 2L * name.Length + 32L * Math.Max(frameBytes, 0);
    }

    /// <summary>True while the text of the message has not been made.</summary>
    public bool pending => m_Content == null;

    public string content
    {
        get
        {
            if (m_Content != null) return m_Content;
            m_Content = NetworkManagerTemp.CutRecordText(m_Message!.Log(0));
            m_Message = null;
            return m_Content;
        }
    }

    /// <summary>What the record counts against its queue's byte budget.</summary>
    internal long size => m_Size;
}
