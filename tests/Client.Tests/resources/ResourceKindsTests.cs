/*
 * Requests resources through the shared manager from a temporary folder and checks what reaches
 * the callback. The kind of file written decides the type delivered, while the request names the
 * resource without an extension. Broken content must end as a logged error, a failed loader and a
 * null object, so the requester is still called back.
 */
using Engine;

namespace Corvane.Tests.Resources;

public class ResourceKindsTests : ResTest
{
    [Fact]
    public void The_extension_gives_the_kind_of_object_delivered()
    {
        folder.Bytes("res/bin", new byte[] { 0, 1, 255 });
        folder.Text("res/txt", "héllo");
        folder.Template("res/tpl", "panel");
        folder.DataAsset("res/info", "UIResInfo", new { dependence = Corvane.Tests.Fixtures.ResourceFolder.Dependence("ui/prefab/p", "a", "b") });
        var got = new Dictionary<string, object?>();
        // All four are requested before a single frame step; results are keyed by name, so the
        // order of delivery does not matter.
        foreach (var n in new[] { "bin", "txt", "tpl", "info" }) mgr.RequestRes(n, (name, obj) => got[name] = obj);
        frames.Step();

        Assert.Equal(new byte[] { 0, 1, 255 }, Assert.IsType<TextAsset>(got["bin"]).bytes);
        Assert.Equal("héllo", Assert.IsType<TextAsset>(got["txt"]).text);
        Assert.Equal("panel", Assert.IsType<ObjectTemplate>(got["tpl"]).Instantiate()!.name);
        var info = Assert.IsType<UIResInfo>(got["info"]);
        Assert.Equal(2u, info.dependence!.resDepCount);
        Assert.Equal("ui/prefab/p", info.dependence.resRltPath);
        Assert.Equal(new[] { "a", "b" }, info.dependence.resDependences);
    }

    [Theory]
    [InlineData("""{ "dataAsset": "NoSuchRecord" }""", "unknown record type")]
    [InlineData("""{ "dataAsset": "UIResInfo", "dependence": 5 }""", "cannot be read")]
    [InlineData("""{ "dataAsset": "UIResInfo", """, "not valid JSON")]
    public void A_broken_data_asset_is_logged_and_fails(string json, string logPart)
    {
        folder.Json("res/bad", json);
        mgr.RequestRes("bad", Recorder());
        // The error and the Fail state must be there before a frame is stepped.
        Assert.Contains(log.errors, e => e.Contains(logPart, StringComparison.Ordinal));
        Assert.Equal(ResLoaderState.Fail, mgr.GetResLoader("bad")!.state);
        frames.Step();
        Assert.Equal(new[] { "f0:bad:null" }, frames.calls);
    }

    [Fact]
    public void A_dependence_count_above_its_names_is_cut_to_them()
    {
        folder.Text("res/a", "a");
        folder.Template("res/owner");
        // The count claims three but one name is given; loading must go on with "a" alone instead
        // of waiting for two dependences that have no name.
        var dep = new ResDependence("owner", new[] { "a" }) { resDepCount = 3 };
        mgr.RequestRes("owner", Recorder(), dep);
        frames.Step();
        Assert.Equal(new[] { "f0:owner" }, frames.calls);
        Assert.Contains(log.errors, e => e.StartsWith("[Res] Dependence count 3", StringComparison.Ordinal));
    }
}
