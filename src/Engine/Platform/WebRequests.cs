using System.Net.Http;

namespace Engine.Platform;

/// <summary>
/// A web request in flight. Poll <see cref="isDone"/> once per frame; when done, either
/// <see cref="error"/> is set or <see cref="text"/> holds the answer body.
/// </summary>
public sealed class WebRequest : WebOperation
{
    private string? m_Text;

    public WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form) : base(url)
    {
        this.method = method;
        this.form = form ?? Array.Empty<KeyValuePair<string, string>>();
    }

    public string method { get; }

    /// <summary>The form fields in the order they are sent (empty for a GET).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> form { get; }

    public string? text => isDone ? m_Text : null;

    protected override string defaultError => "request failed";

    /// <summary>Finishes the request with an answer body.</summary>
    public void Succeed(string body) => TryComplete(() => m_Text = body);
}

/// <summary>Sends form POSTs and GETs; the answers arrive while frames run.</summary>
public interface IWebRequester
{
    /// <summary>Posts the fields as a UTF-8 form; a time-out of 0 or less waits without limit.</summary>
    WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, double timeoutSeconds = 0);

    WebRequest Get(string url, double timeoutSeconds = 0);
}

/// <summary>The web requester the program runs with.</summary>
public static class WebRequests
{
    public static IWebRequester current { get; set; } = new HttpWebRequester();

    internal static void Reset() => current = new HttpWebRequester();
}

/// <summary>Real requests over <see cref="HttpClient"/>.</summary>
public sealed class HttpWebRequester : IWebRequester
{
    private static readonly HttpClient s_Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, double timeoutSeconds = 0)
    {
        var request = new WebRequest("POST", url, form);
        Start(request, timeoutSeconds, () =>
        {
            var message = new HttpRequestMessage(HttpMethod.Post, url);
            message.Content = new FormUrlEncodedContent(form);
            return message;
        });
        return request;
    }

    public WebRequest Get(string url, double timeoutSeconds = 0)
    {
        var request = new WebRequest("GET", url, null);
        Start(request, timeoutSeconds, () => new HttpRequestMessage(HttpMethod.Get, url));
        return request;
    }

    private static void Start(WebRequest request, double timeoutSeconds, Func<HttpRequestMessage> build)
    {
        HttpRequestMessage message;
        try
        {
            message = build();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            request.Fail(e.Message);
            return;
        }

        var cancel = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        request.Attach(cancel);
        _ = Send(request, message, cancel.Token, timeoutSeconds);
    }

    private static async Task Send(WebRequest request, HttpRequestMessage message, CancellationToken token, double timeoutSeconds)
    {
        try
        {
            using (message)
            using (var response = await s_Client.SendAsync(message, token).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) request.Succeed(body);
                else request.Fail($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException)
        {
            request.Fail(request.disposed ? "Request aborted" : $"Request timeout after {timeoutSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException)
        {
            request.Fail(e.Message);
        }
    }
}

/// <summary>A web requester for tests: records every request; the test finishes them.</summary>
public sealed class RecordingWebRequester : IWebRequester
{
    private readonly List<WebRequest> m_Requests = new();

    public IReadOnlyList<WebRequest> requests => m_Requests;

    public WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, double timeoutSeconds = 0)
    {
        var request = new WebRequest("POST", url, form.ToArray());
        m_Requests.Add(request);
        return request;
    }

    public WebRequest Get(string url, double timeoutSeconds = 0)
    {
        var request = new WebRequest("GET", url, null);
        m_Requests.Add(request);
        return request;
    }
}
