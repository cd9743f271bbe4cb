using Sproto;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server as a hostile peer: every request of a lobby, growth, shop, archive or run
/// protocol is answered in the next of the <see cref="HostileForm"/>s (each protocol walks
/// through them in turn), one reply in three comes late (up to a second, so later replies overtake
/// it), and after every few requests a feature message in a hostile form is pushed whatever screen
/// the client shows. The login, heartbeat and resume protocols keep their answers.
/// </summary>
public sealed class HostileLayer
{
    public const int kPushEvery = 4;

    private readonly LoopbackServer m_Server;
    private readonly Action<string> m_Log;
    private readonly List<(int tag, string name, Type response)> m_Protocols;
    private readonly Dictionary<int, int> m_NextForm = new();
    private readonly Random m_Random = new(35);
    private readonly object m_Lock = new();
    private int m_Requests;

    private HostileLayer(LoopbackServer server, Action<string> log, List<(int, string, Type)> protocols)
    {
        m_Server = server;
        m_Log = log;
        m_Protocols = protocols;
    }

    /// <summary>The schema folder of the client's messages, found above the program's folder.</summary>
    public static string? FindMessages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client", "net", "messages");
            if (Directory.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>Takes over the replies of the feature protocols of <paramref name="server"/>.</summary>
    public static HostileLayer Install(LoopbackServer server, string messagesDir, Action<string> log)
    {
        var protocols = new[] { "lobby", "growth", "run" }
            .SelectMany(g => HostileForms.Protocols(Path.Combine(messagesDir, g))).ToList();
        var layer = new HostileLayer(server, log, protocols);
        foreach (var (tag, _, response) in protocols) server.Reply(tag, f => layer.Answer(f, tag, response));
        log("[DevServer] hostile: " + protocols.Count + " feature protocols answered in " + HostileForms.kAll.Length + " forms");
        return layer;
    }

    private SprotoTypeBase? Answer(LoopbackServer.Frame frame, int tag, Type response)
    {
        SprotoTypeBase body;
        bool late;
        int count;
        lock (m_Lock)
        {
            var form = HostileForms.kAll[m_NextForm.GetValueOrDefault(tag) % HostileForms.kAll.Length];
            m_NextForm[tag] = m_NextForm.GetValueOrDefault(tag) + 1;
            body = Make(response, form, tag);
            count = ++m_Requests;
            late = count % 3 == 0;
        }

        if (count % kPushEvery == 0) PushAny(frame.connection);
        if (!late) return body;
        var connection = m_Server.connection(frame.connection);
        var delay = 100 + m_Random.Next(900);
        _ = Task.Delay(delay).ContinueWith(_ =>
        {
            try
            {
                connection.Push(tag, body, frame.session);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The client left meanwhile.
            }
        }, TaskScheduler.Default);
        return null;
    }

    // A feature message the client did not ask for.
    private void PushAny(int connectionIndex)
    {
        (int tag, string name, Type response) p;
        SprotoTypeBase body;
        lock (m_Lock)
        {
            p = m_Protocols[m_Random.Next(m_Protocols.Count)];
            body = Make(p.response, HostileForms.kAll[m_Random.Next(HostileForms.kAll.Length)], p.tag);
        }

        try
        {
            m_Server.connection(connectionIndex).Push(p.tag, body);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            m_Log("[DevServer] hostile push of " + p.name + " not written: " + e.Message);
        }
    }

    private SprotoTypeBase Make(Type response, HostileForm form, int tag)
    {
        try
        {
            return HostileForms.Make(response, form, tag, m_Random);
        }
        catch (Exception e) when (e is SprotoException or OverflowException or ArgumentException)
        {
            // A form the codec refuses (a decimal beyond its range): the absent form instead.
            return HostileForms.Make(response, HostileForm.Absent, tag, m_Random);
        }
    }
}
