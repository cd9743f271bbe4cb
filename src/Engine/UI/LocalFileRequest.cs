namespace Engine.UI;

/// <summary>
/// A read of a local file (a plain path or a "file://" address) as a web request would do it: it is
/// done from the frame after it was made, and then holds the file's bytes, or an error text when the
/// file cannot be read. <see cref="GetTexture"/> also decodes the bytes into a readable texture.
/// </summary>
public sealed class LocalFileRequest
{
    private readonly int m_DueFrame;
    private readonly bool m_AsTexture;
    private bool m_Done;
    private string? m_Error;
    private byte[]? m_Bytes;
    private Texture2D? m_Texture;

    private LocalFileRequest(string url, bool asTexture)
    {
        this.url = url;
        m_AsTexture = asTexture;
        m_DueFrame = Time.frameCount + 1;
    }

    public string url { get; }

    /// <summary>A request for the file's bytes and text.</summary>
    public static LocalFileRequest Get(string url) => new(url ?? "", false);

    /// <summary>A request that decodes the file into a readable texture named after the file.</summary>
    public static LocalFileRequest GetTexture(string url) => new(url ?? "", true);

    public bool isDone
    {
        get
        {
            if (!m_Done && Time.frameCount >= m_DueFrame) Finish();
            return m_Done;
        }
    }

    /// <summary>The failure text; none while running and after success.</summary>
    public string? error => isDone ? m_Error : null;

    public byte[]? bytes => isDone ? m_Bytes : null;

    public string? text => isDone && m_Bytes != null ? System.Text.Encoding.UTF8.GetString(m_Bytes) : null;

    public Texture2D? texture => isDone ? m_Texture : null;

    private void Finish()
    {
        m_Done = true;
        var path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        try
        {
            m_Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_Error = "cannot read " + url + ": " + e.Message;
            return;
        }

        if (!m_AsTexture) return;
        var tex = new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(path) };
        if (tex.LoadImage(m_Bytes)) m_Texture = tex;
        else m_Error = "not an image: " + url;
    }
}
