/*
 * Tests the bridge to the host activity and the HTTP requester. The activity tests compare a local
 * activity answering from a dictionary with a recording fake that also keeps its calls, and reset
 * the engine before and after each test because HostActivity.current is shared state. The
 * requester tests talk over a real loopback socket: Serve starts a one-request server and returns
 * its port, the test sends a request there, and WaitDone polls until it finishes. Awaiting the
 * received task then gives the raw request text.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Platform;
using WebRequest = Engine.Platform.WebRequest;

namespace Engine.Tests.Platform;

public sealed class HostActivityTests : IDisposable
{
    public HostActivityTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TheLocalActivityAnswersFromItsConfiguredValuesOnly()
    {
        // One stored string serves both result types below: "57" converts to the int 57 or stays a
        // string. The null entry marks a method that exists but has no result.
        var local = new LocalHostActivity(new Dictionary<string, object?> { ["getVersionCode"] = "57", ["ping"] = null });

        Assert.Equal(57, local.Invoke<int>("getVersionCode", Array.Empty<object?>()));
        Assert.Equal("57", local.Invoke<string>("getVersionCode", Array.Empty<object?>()));
        local.Call("ping", new object?[] { "x" });
        Assert.Throws<MissingMethodException>(() => local.Call("absent", Array.Empty<object?>()));
        // A known method whose value is null cannot become an int, which is a different failure
        // from the unknown name above.
        Assert.Throws<InvalidCastException>(() => local.Invoke<int>("ping", Array.Empty<object?>()));
        Assert.IsType<LocalHostActivity>(HostActivity.current);
    }

    [Fact]
    public void NumbersConvertInvariantly()
    {
        // Under a culture with a decimal comma, a culture-dependent parse would not read "0.5" as
        // a half.
        Culture.Run(Culture.Comma(), () =>
        {
            var fake = new RecordingHostActivity().Answer("brightness", "0.5");
            Assert.Equal(0.5f, fake.Invoke<float>("brightness", Array.Empty<object?>()));
        });
    }

    [Fact]
    public void TheRecordingActivityKeepsCallsInOrderEvenWhenTheyFail()
    {
        var fake = new RecordingHostActivity().Answer("add", args => (int)args[0]! + (int)args[1]!);

        Assert.Equal(5, fake.Invoke<int>("add", new object?[] { 2, 3 }));
        Assert.Throws<MissingMethodException>(() => fake.Call("absent", new object?[] { "a" }));
        // Call records false for wantsResult and Invoke records true; the failed call is kept too,
        // so recording happens before the answer is looked up.
        Assert.Equal(new[] { ("add", true), ("absent", false) }, fake.calls.Select(c => (c.method, c.wantsResult)));
        Assert.Equal(new object?[] { "a" }, fake.calls[1].args);
    }
}

public sealed class HttpWebRequesterTests
{
    /// <summary>A one-request HTTP server on the loopback: returns what it received and answers with the status and body.</summary>
    private static (int port, Task<string> received) Serve(string status, string body)
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var received = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new StringBuilder();
            // One read may return only part of the request, so the loop gathers text until the
            // headers and the announced body are complete. Waiting for the client to close instead
            // could hang, since it is itself waiting for the answer.
            while (true)
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
                var s = text.ToString();
                var end = s.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var lengthLine = s.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                // A request without this header, such as a plain GET, counts as having an empty
                // body and ends at the blank line.
                var length = lengthLine == null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
                // Content-Length counts bytes, not characters, so the text after the
                // four-character separator is measured in UTF-8 again.
                if (Encoding.UTF8.GetByteCount(s[(end + 4)..]) >= length) break;
            }

            var payload = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(payload);
            listener.Stop();
            return text.ToString();
        });
        return (port, received);
    }

    private static void WaitDone(WebRequest request)
    {
        // The deadline turns a request that never finishes into a failed assert instead of a hung
        // run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.isDone, "request did not finish");
    }

    [Fact]
    public async Task APostSendsTheFieldsAsAUtf8FormAndGivesTheAnswer()
    {
        var (port, received) = Serve("200 OK", "答复");
        var request = new HttpWebRequester().Post($"http://127.0.0.1:{port}/api",
            new[] { new KeyValuePair<string, string>("name", "值 & more"), new KeyValuePair<string, string>("sign", "ab") }, 10);
        WaitDone(request);

        Assert.True(string.IsNullOrEmpty(request.error), request.error);
        Assert.Equal("答复", request.text);
        var sent = await received;
        Assert.StartsWith("POST /api HTTP/1.1", sent);
        // The three UTF-8 bytes of the first character are escaped one by one, the spaces become
        // +, and the & inside the value becomes %26 so that it does not split the field.
        Assert.EndsWith("name=%E5%80%BC+%26+more&sign=ab", sent);
        request.Dispose();
    }

    [Fact]
    public void AnErrorStatusIsAnError()
    {
        var (port, _) = Serve("404 Not Found", "missing");
        var request = new HttpWebRequester().Get($"http://127.0.0.1:{port}/x", 10);
        WaitDone(request);

        // The error is the status line, and the body "missing" is not handed out as text.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Null(request.text);
    }

    [Fact]
    public void ABadAddressFailsAtOnce()
    {
        var request = new HttpWebRequester().Get("not an address");

        // No wait here: the request must be finished as soon as Get returns.
        Assert.True(request.isDone);
        Assert.False(string.IsNullOrEmpty(request.error));
    }
}
