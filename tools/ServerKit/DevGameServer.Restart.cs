using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's restart: once the dimension challenge has ended, the client's next
/// daily-box request is answered and then the server goes down as a restart would: it drops the
/// connection and closes every connection it accepts for <see cref="kDownMs"/> ms. It keeps its
/// sessions, so the client's reconnect after that resumes the session.
/// </summary>
public sealed partial class DevGameServer
{
    public const int kDownMs = 8000;

    private bool m_RestartDue;
    private bool m_Restarted;
    private long m_DownUntil;

    /// <summary>True once the server has gone down for its restart.</summary>
    public bool restarted
    {
        get
        {
            lock (m_Sessions) return m_Restarted;
        }
    }

    private void AddRestart() =>
        m_Server.AfterEach(RestartAfterRun)
            .After(0, RefuseWhileDown);

    // Called when the dimension challenge's result is shown: the next return to the lobby restarts.
    private void RestartAfterThisRun()
    {
        lock (m_Sessions)
            if (!m_Restarted) m_RestartDue = true;
    }

    private void RestartAfterRun(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        if (frame.tag != Protocol.GetDailyBoxInform.Tag) return;
        lock (m_Sessions)
        {
            if (!m_RestartDue) return;
            m_RestartDue = false;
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
        lock (m_Sessions) down = m_DownUntil != 0 && Environment.TickCount64 < m_DownUntil;
        if (!down) return;
        m_Log("[DevServer] connection " + connection.index.ToString(CultureInfo.InvariantCulture) + " closed: restarting");
        connection.Close();
    }
}
