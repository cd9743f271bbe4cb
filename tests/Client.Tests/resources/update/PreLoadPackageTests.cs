using Engine;

namespace Corvane.Tests.Resources.Update;

public sealed class PreLoadPackageTests : UpdateTest
{
    private readonly ScriptedAssetPackages m_Packages = new() { framesToComplete = 2 };

    public PreLoadPackageTests() => AssetPackages.source = m_Packages;

    /// <summary>Pre-loads a package holding the given assets, served at whatever address the helper asks for.</summary>
    private void PreLoad(params object[] assets)
    {
        LoadResPolicy.SetPolicy(5);
        StartBaseController();
        var finished = 0;
        ResourcesHelper.PreLoad(() => finished++);
        frames.StepUntil(() => m_Packages.requested.Count > 0, 5);
        var bytes = new byte[] { 7, 7 };
        m_Packages.AddFile(m_Packages.requested[0], bytes);
        m_Packages.AddPackage(bytes, new AssetBundle("preres", assets));
        frames.StepUntil(() => finished > 0, 10);
        Assert.Equal(ResLoaderState.Success, ResourcesHelper.currentState);
    }

    [Fact]
    public void Before_any_pre_load_an_object_is_none_and_nothing_is_logged()
    {
        log.Clear();
        Assert.Null(ResourcesHelper.Load("Map/bg/mapMat"));
        Assert.Null(ResourcesHelper.objDic);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Without_a_load_policy_the_pre_load_tries_no_source_and_fails()
    {
        StartBaseController();
        var finished = 0;
        ResourcesHelper.PreLoad(() => finished++);
        frames.StepUntil(() => finished > 0, 5);

        Assert.Empty(m_Packages.requested);
        Assert.Equal(ResLoaderState.Fail, ResourcesHelper.currentState);
        Assert.Null(ResourcesHelper.theBundle);
        Assert.Null(ResourcesHelper.Load("map/bg/mapmat"));
    }

    [Theory]
    [InlineData(5, new[] { "file://", "jar:file://" })]
    [InlineData(0, new[] { "file://", "jar:file://" })]
    [InlineData(4, new[] { "jar:file://" })]
    public void The_pre_load_walks_the_sources_of_the_policy_in_force(int policy, string[] schemes)
    {
        LoadResPolicy.SetPolicy(policy);
        LoadResPolicy.InitAllPairs();
        var hashed = Md5.ChangeFileNameToMd5(PathManager.GetPreRes(), AES.NewVersionKey, true);
        foreach (var pair in new[] { EPairType.Persistent, EPairType.InPackage })
            LoadResPolicy.FindPairByType(pair)!.AddHot(new FileInfoData(hashed, "1", 1f, EResType.Hot));
        StartBaseController();
        var finished = 0;
        ResourcesHelper.PreLoad(() => finished++);
        // Both folders hold the package and every fetch fails: each source of the order is asked once.
        frames.StepUntil(() => finished > 0, 20);

        Assert.Equal(schemes, m_Packages.requested.Select(r => r[..r.IndexOf("//", StringComparison.Ordinal)] + "//"));
        Assert.Equal(ResLoaderState.Fail, ResourcesHelper.currentState);
    }

    [Fact]
    public void Objects_are_found_by_the_lower_cased_path_under_their_name_without_its_eleven_first_characters_and_extension()
    {
        var mat = new TextAsset("assets/res/map/bg/mapmat.mat", new byte[] { 1 });
        var dotted = new TextAsset("assets/res/map/content/boss.v2.mat", new byte[] { 2 });
        var twin = new TextAsset("assets/res/map/bg/mapmat.asset", new byte[] { 3 });
        var upper = new TextAsset("assets/res/Map/Upper.mat", new byte[] { 4 });
        PreLoad(mat, dotted, twin, upper);

        Assert.Same(mat, ResourcesHelper.Load("Map/bg/mapMat"));
        Assert.Same(mat, ResourcesHelper.Load("map/bg/mapmat"));
        // Everything from the first dot goes; the first asset of a key keeps it.
        Assert.Same(dotted, ResourcesHelper.Load("map/content/boss"));
        Assert.Null(ResourcesHelper.Load("map/content/boss.v2"));
        // Keys are kept as the package names them: a path is lower-cased, a key is not.
        Assert.Null(ResourcesHelper.Load("Map/Upper"));
        Assert.Null(ResourcesHelper.Load("assets/res/map/bg/mapmat"));
        Assert.Equal(new[] { "map/bg/mapmat", "map/content/boss", "Map/Upper" }, ResourcesHelper.objDic!.Keys);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void An_object_gone_since_the_pre_load_is_reported_and_gives_nothing()
    {
        var obj = new GameObject("assets/res/map/content/enemymat.mat");
        PreLoad(obj);
        Assert.Same(obj, ResourcesHelper.Load("Map/content/enemyMat"));

        World.DestroyImmediate(obj);
        log.Clear();
        Assert.Null(ResourcesHelper.Load("Map/content/enemyMat"));
        Assert.Equal(new[] { "Resources资源Map/content/enemyMat为空" }, log.infos);
    }
}
