namespace Corvane.Tests.Resources.Update;

/// <summary>
/// The optional files: which of the server's list are fetched, how they are dealt to the download
/// tasks, the progress text, and the heartbeat's pause, over a local download server.
/// </summary>
public sealed class OptionalDownloadTests : UpdateTest
{
    private const string kRes = "/cdn/2/optional/res/";

    private readonly UpdateServer m_Server;

    public OptionalDownloadTests()
    {
        m_Server = new UpdateServer(Path.Combine(root, "server"));
        PathManager.VyrPHPAdress = m_Server.root + "/cdn";
        Corvane.Resources.Config.targetVersion = "2";
        LoadResPolicy.InitAllPairs();
    }

    /// <summary>A manifest of optional entries "path md5 size", as the writable folder and the server keep them.</summary>
    private static string OptionalManifest(params string[] entries) => "1|1\n000000000000\n[op]\n" + string.Concat(entries.Select(e => e + "\n"));

    private void ServerLists(params string[] entries)
    {
        ResFileManager.ReadFileData(OptionalManifest(entries), out _, out var op, out _);
        LoadResPolicy.SaveOptionalList(op);
    }

    private void Held(params string[] entries)
    {
        LoadResPolicy.ReadPairFileData(EPairType.Persistent, OptionalManifest(entries));
        Directory.CreateDirectory(resFolder);
        foreach (var e in entries) File.WriteAllText(resFolder + e.Split(' ')[0], "held");
    }

    private static string[] Paths(FileInfoDic? dic) => dic?.Entries.Select(e => e.RelatePath).ToArray() ?? Array.Empty<string>();

    private void Download()
    {
        var manager = OpResLoadManager.Instance;
        RunUntil(() => !OpResLoadManager.exists, manager.Update);
    }

    [Fact]
    public void Held_a_and_b_with_b_and_c_wanted_keep_b_drop_a_from_the_list_and_fetch_only_c()
    {
        // Path and MD5 as the lists give them: a and b held, b and c wanted.
        string a = "a.bytes " + Md5Hex("held") + " 200", b = "b.bytes " + Md5Hex("held") + " 500";
        Held(a, b);
        ServerLists(b, "c.bytes " + Md5Hex("c") + " 700");
        LoadResPolicy.opResDownCount = 42;

        LoadResPolicy.AnalyseOptionalList();

        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        Assert.Equal(new[] { "b.bytes" }, Paths(persistent.GetOpInfoDic()));
        Assert.Equal(new[] { "c.bytes" }, Paths(LoadResPolicy.allOpResList));
        Assert.Equal(500f, LoadResPolicy.opResAlreadyDownCount);
        Assert.Equal(0f, LoadResPolicy.opResDownCount);
        // A file the server no longer lists leaves the list, not the disk.
        Assert.True(File.Exists(resFolder + "a.bytes"));

        m_Server.Put("cdn/2/optional/res/c.bytes", "c");
        StartBaseController();
        frames.Step();
        LoadResPolicy.OnLoadOptionalRes();
        Download();

        Assert.Equal(new[] { kRes + "c.bytes" }, m_Server.requests.Select(r => r.path));
        Assert.Equal(new[] { "b.bytes", "c.bytes" }, Paths(persistent.GetOpInfoDic()));
        Assert.Equal("c", File.ReadAllText(resFolder + "c.bytes"));
    }

    [Fact]
    public void The_progress_counts_what_is_present_and_what_is_fetched_in_megabytes_with_two_decimals()
    {
        Engine.SettingsStore.SetInt(HotResSettings.kOpRetryCount, 100_000);
        m_Server.Put("cdn/2/optional/res/c.bytes", "c");
        m_Server.failing[kRes + "d.bytes"] = true;
        Held("b.bytes " + Md5Hex("held") + " 500");
        ServerLists("b.bytes " + Md5Hex("held") + " 500", "c.bytes " + Md5Hex("c") + " 1500", "d.bytes " + Md5Hex("d") + " 1500");
        LoadResPolicy.AnalyseOptionalList();
        Assert.Equal("0.50M/0.50M", LoadResPolicy.GetOptionalProgress());

        StartBaseController();
        frames.Step();
        LoadResPolicy.OnLoadOptionalRes();
        Assert.Equal("0.50M/3.50M", LoadResPolicy.GetOptionalProgress());

        // c arrives; d keeps failing and is tried again.
        var manager = OpResLoadManager.Instance;
        RunUntil(() => File.Exists(resFolder + "c.bytes") && m_Server.Count(kRes + "d.bytes") >= 2, manager.Update);
        Assert.Equal("2.00M/3.50M", LoadResPolicy.GetOptionalProgress());
    }

    [Fact]
    public void Seven_files_are_dealt_to_the_three_tasks_in_turn_as_three_two_and_two()
    {
        var files = Enumerable.Range(1, 7).Select(i => $"f{i}.bytes {Md5Hex("f" + i)} 10").ToArray();
        ServerLists(files);
        LoadResPolicy.AnalyseOptionalList();

        LoadResPolicy.OnLoadOptionalRes();

        var tasks = OpResLoadManager.Instance.taskList!;
        Assert.Equal(
            new[] { "f1.bytes f4.bytes f7.bytes", "f2.bytes f5.bytes", "f3.bytes f6.bytes" },
            tasks.Select(t => string.Join(" ", t.fileInfoDataQueue!.Select(e => e.RelatePath))));
        Assert.All(tasks, t => Assert.True(t.bStart));
    }

    [Fact]
    public void A_heartbeat_stopped_before_any_optional_download_only_creates_the_download_manager()
    {
        Assert.False(OpResLoadManager.exists);

        // A second login's heartbeat replaces the first, whose stop pauses the optional downloads.
        NetworkManagerTemp.instance.StartHeartBeat();
        NetworkManagerTemp.instance.StartHeartBeat();

        Assert.True(OpResLoadManager.exists);
        Assert.Null(OpResLoadManager.Instance.taskList);
        Assert.Empty(log.errors);
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));

        // A download started later is not held by that pause.
        m_Server.Put("cdn/2/optional/res/c.bytes", "c");
        ServerLists("c.bytes " + Md5Hex("c") + " 1");
        LoadResPolicy.AnalyseOptionalList();
        StartBaseController();
        frames.Step();
        LoadResPolicy.OnLoadOptionalRes();
        Download();
        Assert.Equal("c", File.ReadAllText(resFolder + "c.bytes"));
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }
}
