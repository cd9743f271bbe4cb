/*
 * Tests resource requests that are served from asset packages instead of the resource folder. A
 * scripted source replaces real fetching: AddFile ties an address to bytes, and AddPackage ties
 * those bytes to a bundle. A fetch spans frames, so the tests step until the callback has run, ten
 * steps at the most.
 */
using Engine;

namespace Corvane.Tests.Resources;

public class AssetBundleLoaderTests : ResTest
{
    /// <summary>
    /// Two frames per fetch keep it pending when the request returns, which lets a test observe the
    /// Loading state.
    /// </summary>
    private readonly ScriptedAssetPackages m_Packages = new() { framesToComplete = 2 };

    public AssetBundleLoaderTests()
    {
        AssetPackages.source = m_Packages;
        AssetBundleLoader.persistentFolder = "/data/res/";
    }

    [Fact]
    public void A_package_is_fetched_from_the_writable_folder_and_delivers_its_first_asset()
    {
        var bytes = new byte[] { 1, 2, 3 };
        var first = new object();
        m_Packages.AddFile("file:///data/res/pkg/a", bytes);
        m_Packages.AddPackage(bytes, new AssetBundle("a", new[] { first, new object() }));

        object? got = null;
        mgr.RequestRes("pkg/a", (_, o) => got = o, null, ResSource.AssetBundle);
        Assert.Equal(ResLoaderState.Loading, mgr.GetResLoader("pkg/a")!.state);
        frames.StepUntil(() => got != null, 10);
        Assert.Same(first, got);
        Assert.Equal(new[] { "file:///data/res/pkg/a" }, m_Packages.requested);
        Assert.Equal(0, mgr.loadingCount);
    }

    [Fact]
    public void A_package_without_assets_is_delivered_with_no_object()
    {
        var bytes = new byte[] { 9 };
        m_Packages.AddFile("file:///data/res/empty", bytes);
        m_Packages.AddPackage(bytes, new AssetBundle("empty", Array.Empty<object>()));
        mgr.RequestRes("empty", Recorder(), null, ResSource.AssetBundle);
        frames.StepUntil(() => frames.calls.Count > 0, 10);
        // The frame number in front is left open because it depends on the length of the fetch. An
        // empty package logs an error yet ends in Success with a null object, so callers must test
        // the object and not the state.
        Assert.EndsWith(":empty:null", frames.calls.Single(), StringComparison.Ordinal);
        Assert.Contains("[资源]无法从AssetBundle中加载. (resName:empty)", log.errors);
        Assert.Equal(ResLoaderState.Success, mgr.GetResLoader("empty")!.state);
    }

    [Fact]
    public void A_missing_package_fails_after_the_first_source_only()
    {
        mgr.RequestRes("gone", Recorder(), null, ResSource.AssetBundle);
        frames.StepUntil(() => frames.calls.Count > 0, 10);
        Assert.EndsWith(":gone:null", frames.calls.Single(), StringComparison.Ordinal);
        Assert.Contains("[资源] 加载失败.(resName:gone)", log.errors);
        Assert.Contains("[Res] Resource loaded fail with url:gone", log.errors);
        // A single requested address shows that no second source was tried after the failure.
        Assert.Single(m_Packages.requested);
        Assert.Equal(0, mgr.loadingCount);
    }

    [Theory]
    [InlineData(FileSource.Web, "http://cdn/base/a/b")]
    [InlineData(FileSource.PersistentPath, "file:///data/res/a/b")]
    [InlineData(FileSource.DataPath, "jar:file:///pkg!/assets/res/#a/b")]
    [InlineData(FileSource.None, "a/b")]
    public void Addresses_per_source(FileSource source, string expected)
    {
        AssetBundleLoader.downloadBase = "http://cdn/base/";
        AssetBundleLoader.packageFolder = "/pkg!/assets/res/";
        // The fake hash puts # before names hashed for the package, so the mark may appear in the
        // DataPath row alone.
        AssetBundleLoader.hashName = (name, fromPackage) => fromPackage ? "#" + name : name;
        Assert.Equal(expected, AssetBundleLoader.GetFullPath(source, "a/b"));
    }
}
