using System.Net.Http;

namespace Engine.Platform;

/// <summary>
/// A download in flight. Poll <see cref="isDone"/> once per frame; when done, either
/// <see cref="error"/> is set or the content is in <see cref="bytes"/> (or in the target file).
/// </summary>
public sealed class WebDownload : WebOperation
{
    private byte[]? m_Bytes;

    public WebDownload(string url, string? file) : base(url) => this.file = file;

    /// <summary>The file the content goes to; none when it is kept in memory.</summary>
    public string? file { get; }

    /// <summary>The content of an in-memory download once done.</summary>
    public byte[]? bytes => isDone ? m_Bytes : null;

    protected override string defaultError => "download failed";

    public void Succeed(byte[]? content) => TryComplete(() => m_Bytes = content);
}

/// <summary>GETs whose content is bytes, or goes straight into a file.</summary>
public interface IWebDownloader
{
    WebDownload GetBytes(string url, double timeoutSeconds = 0);

    /// <summary>Writes the content to <paramref name="file"/>; a failed download leaves no file there.</summary>
    WebDownload GetFile(string url, string file, double timeoutSeconds = 0);
}

/// <summary>The downloader the program runs with.</summary>
public static class WebDownloads
{
    public static IWebDownloader current { get; set; } = new HttpWebDownloader();

    internal static void Reset() => current = new HttpWebDownloader();
}

/// <summary>Real downloads over <see cref="HttpClient"/>.</summary>
public sealed class HttpWebDownloader : IWebDownloader
{
    private static readonly HttpClient s_Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public WebDownload GetBytes(string url, double timeoutSeconds = 0) => Start(new WebDownload(url, null), timeoutSeconds);

    public WebDownload GetFile(string url, string file, double timeoutSeconds = 0) => Start(new WebDownload(url, file), timeoutSeconds);

    private static WebDownload Start(WebDownload download, double timeoutSeconds)
    {
        if (!Uri.TryCreate(download.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            download.Fail("not a web address");
            return download;
        }

        var cancel = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        download.Attach(cancel);
        _ = Send(download, uri, cancel.Token, timeoutSeconds);
        return download;
    }

    private static async Task Send(WebDownload download, Uri uri, CancellationToken token, double timeoutSeconds)
    {
        try
        {
            using var response = await s_Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                download.Fail($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            if (download.file == null)
            {
                download.Succeed(await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false));
                return;
            }

            var part = download.file + ".part";
            try
            {
                await using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    await response.Content.CopyToAsync(output, token).ConfigureAwait(false);
                }

                File.Move(part, download.file, true);
            }
            finally
            {
                if (File.Exists(part)) File.Delete(part);
            }

            download.Succeed(null);
        }
        catch (OperationCanceledException)
        {
            download.Fail(download.disposed ? "Request aborted" : $"Request timeout after {timeoutSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            download.Fail(e.Message);
        }
    }
}
