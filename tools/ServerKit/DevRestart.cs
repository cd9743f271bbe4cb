using System.Globalization;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's restart: once due, it goes down as a restart would: it drops the
/// connection and closes every connection it accepts for <see cref="kDownMs"/> ms. It keeps its
/// sessions, so the client's reconnect after that resumes the session. When it is due, and the
/// request it goes down after (the reopened lobby's red dots), is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevRestart
{
    // The client shows its reconnect notice after 6 s without a heartbeat reply, checked at a due
    // heartbeat every 2 s: up to 8 s after the last reply. Down longer than that, the notice always shows.
    public const int kDownMs = 12000;

    private readonly Action<string> m_Log;
    private readonly object m_Lock = new();
    private bool m_Due;
    private bool m_Restarted;
    private long m_DownUntil;

    public DevRestart(DevState state) => m_Log = state.log;

    /// <summary>True once the server has gone down for its restart.</summary>
    public bool restarted
    {
        get
        {
            lock (m_Lock) return m_Restarted;
        }
    }

    public void Register(LoopbackServer server) => server.After(0, RefuseWhileDown);

    /// <summary>The next <see cref="GoDownIfDue"/> restarts, unless the server has restarted already.</summary>
    public void Due()
    {
        lock (m_Lock)
            if (!m_Restarted) m_Due = true;
    }

    public void GoDownIfDue(LoopbackServer.Connection connection)
    {
        lock (m_Lock)
        {
            if (!m_Due) return;
            m_Due = false;
            m_Restarted = true;
            m_DownUntil = Environment.TickCount64 + kDownMs;
        }

        m_Log("[DevServer] restarting: the connection is dropped and the server is back in "
              + (kDownMs / 1000).ToString(CultureInfo.InvariantCulture) + " s");
        connection.Close();
    }

    private void RefuseWhileDown(LoopbackServer.Connection connection)
    {
        bool down;
        lock (m_Lock) down = m_DownUntil != 0 && Environment.TickCount64 < m_DownUntil;
        if (!down) return;
        m_Log("[DevServer] connection " + connection.index.ToString(CultureInfo.InvariantCulture) + " closed: restarting");
        connection.Close();
    }
}
