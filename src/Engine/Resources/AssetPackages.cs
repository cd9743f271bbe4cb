namespace Engine;

/// <summary>A web request for a local or remote file; it completes in a later frame.</summary>
public sealed class WebFetch : IDisposable
{
    private readonly Action<WebFetch>? m_Poll;
    private bool m_Done;

    /// <param name="poll">Asked to complete the request when it is polled while not done.</param>
    public WebFetch(string url, Action<WebFetch>? poll = null)
    {
        this.url = url;
        m_Poll = poll;
    }

    public string url { get; }

    public bool isDone
    {
        get
        {
            if (!m_Done) m_Poll?.Invoke(this);
            return m_Done;
        }
    }

    /// <summary>The failure text; none when the request succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>The received content; none until done, and none after a failure.</summary>
    public byte[]? bytes { get; private set; }

    public bool disposed { get; private set; }

    public void Complete(byte[] content)
    {
        bytes = content;
        m_Done = true;
    }

    public void Fail(string reason)
    {
        error = reason;
        m_Done = true;
    }

    public void Dispose() => disposed = true;
}

/// <summary>An opened asset package and the assets it holds, in package order.</summary>
public sealed class AssetBundle
{
    private readonly object[] m_Assets;

    public AssetBundle(string name, IEnumerable<object> assets)
    {
        this.name = name;
        m_Assets = assets.ToArray();
    }

    public string name { get; }

    public object[] LoadAllAssets() => (object[])m_Assets.Clone();

    /// <summary>Opens a package from its bytes; none when they are not a package.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => AssetPackages.source.Open(bytes);
}

/// <summary>Where asset packages come from: fetching by address and opening from bytes.</summary>
public interface IAssetPackageSource
{
    /// <summary>Starts fetching <paramref name="url"/>; the result arrives in a later frame.</summary>
    WebFetch Get(string url);

    /// <summary>Opens package bytes; none when they are not a package.</summary>
    AssetBundle? Open(byte[] bytes);
}

/// <summary>The platform's asset-package access. The headless engine has no package format of its own.</summary>
public static class AssetPackages
{
    private static IAssetPackageSource s_Source = new NoAssetPackages();

    public static IAssetPackageSource source
    {
        get => s_Source;
        set => s_Source = value ?? new NoAssetPackages();
    }

    internal static void Reset() => s_Source = new NoAssetPackages();

    private sealed class NoAssetPackages : IAssetPackageSource
    {
        public WebFetch Get(string url)
        {
            var fetch = new WebFetch(url);
            fetch.Fail("asset packages are not available on this platform");
            return fetch;
        }

        public AssetBundle? Open(byte[] bytes) => null;
    }
}

/// <summary>
/// A scripted package source for tests: addresses map to byte contents, byte contents to packages.
/// A fetch completes <see cref="framesToComplete"/> frames after it was issued; unknown addresses fail.
/// </summary>
public sealed class ScriptedAssetPackages : IAssetPackageSource
{
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly List<(byte[] bytes, AssetBundle bundle)> m_Packages = new();

    public int framesToComplete { get; set; } = 1;

    /// <summary>Every address requested, in order.</summary>
    public List<string> requested { get; } = new();

    public void AddFile(string url, byte[] bytes) => m_Files[url] = bytes;

    public void AddPackage(byte[] bytes, AssetBundle bundle) => m_Packages.Add((bytes, bundle));

    public WebFetch Get(string url)
    {
        requested.Add(url);
        var due = Time.frameCount + framesToComplete;
        return new WebFetch(url, fetch =>
        {
            if (Time.frameCount < due) return;
            if (m_Files.TryGetValue(fetch.url, out var bytes)) fetch.Complete(bytes);
            else fetch.Fail("not found: " + fetch.url);
        });
    }

    public AssetBundle? Open(byte[] bytes)
    {
        foreach (var (b, bundle) in m_Packages)
        {
            if (b.AsSpan().SequenceEqual(bytes)) return bundle;
        }

        return null;
    }
}
