/*
 * Answers HTTP requests over raw sockets so that the update code can be tested with real
 * downloads. The constructor starts listening and leaves AcceptLoop running; each accepted
 * connection gets its own Serve task, which reads one request, records it in requests, answers and
 * closes. GET content comes from the folder filled by Put, POST content from onPost, and a path in
 * failing overrides both. Serve tasks run beside the test thread, so the state they share is held
 * in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Tests.Resources.Update;

/// <summary>
/// A minimal HTTP server on 127.0.0.1 (ephemeral port): GETs are served from a folder, POSTs are
/// answered by a handler from their form fields. One request per connection.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The real number can be read only after Start,
    /// which is why the constructor sets port afterwards.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();

    public UpdateServer(string folder)
    {
        this.folder = folder;
        m_Listener.Start();
        port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string folder { get; }
    public int port { get; }
    public string host => "127.0.0.1:" + port;
    public string root => "http://" + host;

    /// <summary>Answers a POST from its fields; the text is the answer body.</summary>
    public Func<IReadOnlyList<KeyValuePair<string, string>>, string> onPost { get; set; } = _ => "";

    /// <summary>Paths (without query) answered with 500.</summary>
    public ConcurrentDictionary<string, bool> failing { get; } = new();

    /// <summary>
    /// Holds failed requests too, since each is recorded before its answer is chosen.
    /// </summary>
    public ConcurrentQueue<(string method, string path, IReadOnlyList<KeyValuePair<string, string>> form)> requests { get; } = new();

    /// <summary>
    /// Compares the whole path, without query, unescaped and with its leading slash, as in
    /// "/cdn/1.0.1/evil.txt".
    /// </summary>
    public int Count(string path) => requests.Count(r => r.path == path);

    public void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Files are read from disk at request time, so content can be added or replaced while the
    /// server runs.
    /// </summary>
    public void Put(string relative, byte[] bytes)
    {
        var file = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token and stopping the listener both surface as exceptions from
                // the accept, and either ends the loop.
                return;
            }

            // Not awaited, so one slow connection does not hold up the next and files can download
            // side by side.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads a byte at a time so that nothing of the body is swallowed with the head.
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, m_Stop.Token) == 0) return;
                    head.Add(one[0]);
                }

                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                var parts = lines[0].Split(' ');
                var method = parts[0];
                // The query is cut off before unescaping, so an escaped question mark inside the
                // path stays part of it.
                var target = Uri.UnescapeDataString(parts[1].Split('?')[0]);
                // "Content-Length:" is 15 characters long, so the number starts at index 15.
                // Without the header the length is 0 and the body stays empty.
                var length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
                var body = new byte[length];
                // A single read may return only part of the body, so the offset moves on until the
                // stated length is filled.
                var read = 0;
                while (read < length) read += await stream.ReadAsync(body.AsMemory(read), m_Stop.Token);

                var form = method == "POST" ? ParseForm(Encoding.UTF8.GetString(body)) : new List<KeyValuePair<string, string>>();
                // Recorded before the answer is written: a client that has its answer can rely on
                // the request being counted.
                requests.Enqueue((method, target, form));

                int status;
                byte[] content;
                // Only the key matters, not the stored bool, and the check comes before the
                // method, so a POST can be made to fail too.
                if (failing.ContainsKey(target))
                {
                    status = 500;
                    content = Encoding.UTF8.GetBytes("failing");
                }
                else if (method == "POST")
                {
                    status = 200;
                    content = Encoding.UTF8.GetBytes(onPost(form));
                }
                else
                {
                    // The leading slash is removed because Path.Combine drops the folder when the
                    // second part is rooted. GetFullPath resolves ".." segments before the result
                    // is compared with the folder.
                    var file = Path.GetFullPath(Path.Combine(folder, target.TrimStart('/')));
                    if (file.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal) && File.Exists(file))
                    {
                        status = 200;
                        content = await File.ReadAllBytesAsync(file);
                    }
                    else
                    {
                        status = 404;
                        content = Encoding.UTF8.GetBytes("not found");
                    }
                }

                // The length counts the encoded bytes, not characters, and the close header tells
                // the client not to reuse the connection.
                var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), m_Stop.Token);
                await stream.WriteAsync(content, m_Stop.Token);
            }
            catch (Exception)
            {
                // A client that went away.
            }
        }
    }

    /// <summary>
    /// The head ends with CR LF CR LF; with fewer than four bytes the indexing from the end would
    /// throw, hence the count check.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    /// <summary>
    /// Splits at the first "=" only and decodes afterwards, so "a=1&amp;b=x%3Dy&amp;c" gives a with
    /// "1", b with "x=y" and c with an empty text.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : ""))
            .ToList();

    /// <summary>
    /// The token is cancelled before the listener stops, which ends the pending accept and the
    /// reads and writes of open connections.
    /// </summary>
    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        m_Stop.Dispose();
    }
}
