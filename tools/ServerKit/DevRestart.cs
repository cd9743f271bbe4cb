using System.Globalization;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's restart: once due, it goes down as a restart would: it drops the
/// connection and closes its port for <see cref="kDownMs"/> ms, so every connect meanwhile is
/// refused. It keeps its sessions, so the client's reconnect after that resumes the session. When it
/// is due, and the reply it goes down after, is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevRestart
{
    // The client shows its reconnect notice after 6 s without a heartbeat reply, checked at a due
    // heartbeat every 2 s: up to 8 s after the last reply. Down longer than that, the notice always shows.
    public const int kDownMs = 12000;

    // After the reply it goes down on, so the client has read it before the drop (a reconnect drops
    // what the old connection left unread).
    public const int kSettleMs = 500;

    // Between two tries to open the port again, when the first finds it taken.
    private const int kRetryMs = 1000;

    private readonly Action<string> m_Log;
    private readonly object m_Lock = new();
    private LoopbackServer? m_Server;
    private bool m_Due;
    private bool m_Going;
    private bool m_Restarted;

    public DevRestart(DevState state) => m_Log = state.log;

    /// <summary>True once the server has gone down for its restart.</summary>
    public bool restarted
    {
        get
        {
            lock (m_Lock) return m_Restarted;
        }
    }

    public void Register(LoopbackServer server) => m_Server = server;

    /// <summary>The next <see cref="GoDownIfDue"/> restarts, unless the server has restarted already.</summary>
    public void Due()
    {
        lock (m_Lock)
            if (!m_Restarted && !m_Going) m_Due = true;
    }

    /// <summary>When due, goes down a moment later: the port closes, then the connection drops; back after <see cref="kDownMs"/>.</summary>
    public void GoDownIfDue(LoopbackServer.Connection connection)
    {
        lock (m_Lock)
        {
            if (!m_Due) return;
            m_Due = false;
            m_Going = true;
        }

        _ = Task.Run(async () =>
        {
            await Task.Delay(kSettleMs);
            var server = m_Server;
            if (server == null || server.stopped) return;
            m_Log("[DevServer] restarting: the connection is dropped and the server is back in "
                  + (kDownMs / 1000).ToString(CultureInfo.InvariantCulture) + " s");
            server.StopListening();
            connection.Close();
            lock (m_Lock) m_Restarted = true;
            await Task.Delay(kDownMs);
            string? reason;
            while (!server.Listen(out reason))
            {
                if (server.stopped) return;
                m_Log("[DevServer] cannot listen again on 127.0.0.1:" + server.port.ToString(CultureInfo.InvariantCulture) + ": " + reason + "; trying again");
                await Task.Delay(kRetryMs);
            }

            m_Log("[DevServer] back: listening on 127.0.0.1:" + server.port.ToString(CultureInfo.InvariantCulture));
        });
    }
}
