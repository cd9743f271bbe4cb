/*
 * Drives ResServerUpdate from its start to its end callback, with a local UpdateServer standing
 * for the web side and a folder on disk for the installed package. The constructor plugs the
 * client's seams into these two and writes the package lists. A test then writes the installed
 * list with WriteBase, sets m_Data or m_Force and the served files, and calls StartCheck. Run
 * steps frames and polls the progress until a condition holds. Tips are not shown but collected in
 * m_Tips, so a test plays the player by calling the stored confirm action.
 */
using System.Text;
using Engine;
using Engine.Platform;
using HotConfig = Corvane.Resources.Config;

namespace Corvane.Tests.Resources.Update;

/// <summary>The update check end to end against a local web server.</summary>
public sealed class UpdateCheckTests : UpdateTest
{
    /// <summary>
    /// Twelve characters with "00" at index 6 and 7, so putting the temporary folder in place with
    /// this line copies and does not move.
    /// </summary>
    private const string kControl = "000002000001";
    private readonly UpdateServer m_Server;
    private readonly string m_Package;
    private readonly List<(LoadingView.ELoadTipType kind, Action? confirm)> m_Tips = new();
    /// <summary>
    /// Answer to the forced-update question. The failed state lets the check go on to the lists; a
    /// test that wants a forced update replaces it before StartCheck.
    /// </summary>
    private string m_Force = "{\"state\":\"failed\"}";
    /// <summary>
    /// Update list sent with the version answer: a version line, a control line, the files to
    /// fetch, then optionally a "-" line and the files to drop. It is read when the request
    /// arrives, so it must be set before StartCheck.
    /// </summary>
    private string m_Data = "";
    private bool m_Done;
    private ResServerUpdate? m_Update;

    /// <summary>
    /// The server is created first because the host activity answers with its address. The seams
    /// are plugged in before the base controller is created and stepped.
    /// </summary>
    public UpdateCheckTests()
    {
        m_Server = new UpdateServer(Path.Combine(root, "server"));
        m_Package = Path.Combine(root, "package");
        Directory.CreateDirectory(m_Package);
        host.Answer("getUsingAPIAddress", m_Server.host);
        m_Server.onPost = form =>
        {
            // A form without a "method" field yields a null value here and falls through to the
            // version answer.
            var method = form.FirstOrDefault(f => f.Key == "method").Value;
            if (method == "Source.getStrongSource") return m_Force;
            return JsonUtility.ToJson(new HttpRspInfo
            {
                state = "success", data = m_Data, url = m_Server.root + "/cdn", opurl = m_Server.root + "/cdn/1.0.1/optional/opinfo.txt",
            });
        };
        ClientSeams.packageFileRead.Set((address, answer) =>
        {
            // Only the part after the last slash counts, so package files lie flat in one folder.
            // Without a slash LastIndexOf gives -1 and the whole address is used. A missing file
            // is answered with null.
            var file = Path.Combine(m_Package, address[(address.LastIndexOf('/') + 1)..]);
            answer(File.Exists(file) ? File.ReadAllBytes(file) : null);
        });
        // Hot files take the real web download path, so the server's request counts show how often
        // each was tried.
        ClientSeams.hotFileDownload.Set(entry => WebDownloads.current.GetBytes(PathManager.WebPath + entry.RelatePath, 5));
        ClientSeams.loadingTip.Set((kind, confirm) => m_Tips.Add((kind, confirm)));
        StartBaseController();
        frames.Step();

        File.WriteAllText(Path.Combine(m_Package, "info.txt"), "1.0.0|1.0.0\n" + kControl + "\na.txt " + Md5Hex("a") + " 1\n[op]\n");
        File.WriteAllText(Path.Combine(m_Package, "opinfo.txt"), "1.0.0|1.0.0\n" + kControl + "\n[op]\n");
        // op1.bytes is listed here but not in the package's own opinfo.txt.
        m_Server.Put("cdn/1.0.1/optional/opinfo.txt", "1.0.1|1.0.0\n" + kControl + "\n[op]\nop1.bytes " + Md5Hex("op1") + " 1\n");
    }

    private void WriteBase(string text)
    {
        Directory.CreateDirectory(resFolder);
        // UTF8Encoding(true) makes the file start with a byte order mark, so the reader of the
        // installed list has to cope with one.
        File.WriteAllText(PathManager.BaseHotInfo(), text, new UTF8Encoding(true));
    }

    /// <summary>
    /// Everything the check reads must be prepared before this call. m_Done turns true only through
    /// the end callback.
    /// </summary>
    private void StartCheck()
    {
        m_Update = new GameObject("ResServerUpdate").AddComponent<ResServerUpdate>();
        m_Update.StartCheck(() => m_Done = true);
    }

    // The loading screen polls the progress, which drives the downloads.
    private void Run(Func<bool> until) => RunUntil(until, () => m_Update?.phpReqResDealer?.GetResPercent());

    /// <summary>
    /// Counts the version queries by field value. GET requests are recorded with an empty form and
    /// so do not add to it.
    /// </summary>
    private int VersionRequests => m_Server.requests.Count(r => r.form.Any(f => f.Value == "source.get_source_list"));

    /// <summary>
    /// The server goes first, because its folder lies under the root that the base class deletes.
    /// </summary>
    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// From 1.0.0 with old.txt to 1.0.1 with b.txt and sub/c.txt, where the server first fails one
    /// of the two. The check must stop at the tip, then finish when the player confirms.
    /// </summary>
    [Fact]
    public void AnUpdateFetchesDropsRetriesAReportedFailureAndEndsVerified()
    {
        WriteBase("1.0.0|1.0.0\n" + kControl + "\nold.txt " + Md5Hex("old") + " 1\n[op]\n");
        File.WriteAllText(resFolder + "old.txt", "old");
        // The two files before the "-" line are to be fetched and old.txt after it is to be
        // dropped.
        m_Data = "1.0.1\r\n" + kControl + "\r\nb.txt " + Md5Hex("b") + " 2.5\r\nsub/c.txt " + Md5Hex("c") + " 1\r\n-\r\nold.txt " + Md5Hex("old") + " 1\r\n";
        m_Server.Put("cdn/1.0.1/optional/res/b.txt", "b");
        m_Server.Put("cdn/1.0.1/optional/res/sub/c.txt", "c");
        m_Server.Put("cdn/1.0.1/hot/info.txt", "1.0.1|1.0.0\n" + kControl + "\nb.txt " + Md5Hex("b") + " 2.5\nsub/c.txt " + Md5Hex("c") + " 1\n[op]\n");
        m_Server.failing["/cdn/1.0.1/optional/res/sub/c.txt"] = true;

        StartCheck();
        // The two files download side by side: wait for the failure tip and for the good file.
        Run(() => m_Tips.Count > 0 && File.Exists(resFolder + "b.txt"));

        var (kind, retry) = Assert.Single(m_Tips);
        Assert.Equal(LoadingView.ELoadTipType.LoadHotFail, kind);
        // The first attempt and one automatic repeat make two requests before the player is asked,
        // which matches the count of 2 in the logged message.
        Assert.Equal(2, m_Server.Count("/cdn/1.0.1/optional/res/sub/c.txt"));
        Assert.Contains(log.errors, e => e.StartsWith("#hotRes 热更资源下载失败 弹窗提示玩家手动请求 fileInfoData.RelatePath：sub/c.txt,FailtureTime:2"));
        Assert.Equal("b", File.ReadAllText(resFolder + "b.txt"));
        // The drop is already done while the other file is still failing, yet the check has not
        // reported its end.
        Assert.False(File.Exists(resFolder + "old.txt"));
        Assert.False(m_Done);

        // The server has to recover before the retry is called, or the same file would fail again.
        m_Server.failing.Clear();
        retry!();
        Run(() => m_Done);

        Assert.Equal("c", File.ReadAllText(resFolder + "sub/c.txt"));
        Assert.Equal(("1.0.1", "1.0.1", kControl), (HotConfig.version, HotConfig.targetVersion, HotConfig.versionSecondLine));
        // The stored list is looked at as well as the static version values, and must name exactly
        // the two new files without old.txt.
        var manifest = new InfoContainer(EInfoContainerType.Base);
        Assert.Equal("1.0.1", manifest.Version);
        ResFileManager.ReadFileData(manifest.Content, out var hot, out _, out _);
        Assert.Equal(new[] { "b.txt", "sub/c.txt" }, hot.Entries.Select(e => e.RelatePath).OrderBy(p => p, StringComparer.Ordinal));
        Assert.False(Directory.Exists(PathManager.TempInfoPath));
        // The player's retry repeats the download, not the version query.
        Assert.Equal(1, VersionRequests);
        frames.Step();
        Assert.True(m_Update!.destroyed);
    }

    /// <summary>
    /// The path stays the same and only the hash changes, so the old content must not be mistaken
    /// for the new. One request and no tip show that the first download was accepted.
    /// </summary>
    [Fact]
    public void AnUpdatedFileKeepsItsNewContentWhenItReplacesAnOlderOne()
    {
        WriteBase("1.0.0|1.0.0\n" + kControl + "\nb.txt " + Md5Hex("b-old") + " 1\n[op]\n");
        File.WriteAllText(resFolder + "b.txt", "b-old");
        m_Data = "1.0.1\r\n" + kControl + "\r\nb.txt " + Md5Hex("b") + " 1\r\n";
        m_Server.Put("cdn/1.0.1/optional/res/b.txt", "b");
        m_Server.Put("cdn/1.0.1/hot/info.txt", "1.0.1|1.0.0\n" + kControl + "\nb.txt " + Md5Hex("b") + " 1\n[op]\n");

        StartCheck();
        Run(() => m_Done);

        Assert.Equal("b", File.ReadAllText(resFolder + "b.txt"));
        Assert.Equal(1, m_Server.Count("/cdn/1.0.1/optional/res/b.txt"));
        Assert.Empty(m_Tips);
    }

    /// <summary>
    /// The page address has the host store.example in both rows; only the allowed host in the
    /// settings differs.
    /// </summary>
    [Theory]
    [InlineData("store.example", true)]
    [InlineData("other.example", false)]
    public void AForcedUpdateOpensTheStorePageOnlyForAnAllowedHost(string allowed, bool opened)
    {
        SettingsStore.SetString(HotResSettings.kStoreHosts, allowed);
        m_Force = "{\"state\":\"success\",\"data\":{\"version\":\"2\",\"type\":\"1\",\"url\":\"https://store.example/app?id=1\"}}";
        var packageReads = 0;
        // The plugged reader is taken before the counting one replaces it; fetched inside the
        // lambda it would be the lambda itself. Reads made during the constructor are not counted.
        var read = ClientSeams.packageFileRead.plugged!;
        ClientSeams.packageFileRead.Set((a, answer) =>
        {
            packageReads++;
            read(a, answer);
        });

        StartCheck();
        Run(() => m_Tips.Count > 0);
        var (kind, confirm) = Assert.Single(m_Tips);
        Assert.Equal(LoadingView.ELoadTipType.ForceReaTip, kind);
        // No package read has happened yet: the check waits at the forced-update tip until the
        // player answers.
        Assert.Equal(0, packageReads);
        confirm!();

        var market = host.calls.Where(c => c.method == "openApplicationMarket").ToArray();
        Assert.Equal(opened ? 1 : 0, market.Length);
        if (opened)
        {
            Assert.Equal("https://store.example/app?id=1", market[0].args[0]);
            Assert.Equal(0, packageReads);
        }
        else
        {
            // A refused page lets the check go on, seen by the package reads that follow. The
            // logged address ends before "?id=1", so the query is left out of the log.
            Assert.Contains(log.errors, e => e == "#hotRes store page refused, its host is not allowed: https://store.example/app");
            Assert.True(packageReads > 0);
        }
    }

    /// <summary>
    /// The installed list carries 0.9.0 after the bar while the package list carries 1.0.0. The
    /// expected outcome is that both update folders vanish, the version values are emptied and
    /// settings.json beside them stays.
    /// </summary>
    [Fact]
    public void ANewInstallWipesTheUpdateFoldersAndStops()
    {
        WriteBase("1.0.3|0.9.0\n" + kControl + "\nx.txt " + Md5Hex("x") + " 1\n[op]\n");
        Directory.CreateDirectory(resFolder + "ui");
        File.WriteAllText(resFolder + "ui/x.txt", "x");
        Directory.CreateDirectory(PathManager.TempInfoPath);
        File.WriteAllText(PathManager.TempInfoPath + "y.txt", "y");
        var kept = Path.Combine(Application.persistentDataPath, "settings.json");
        File.WriteAllText(kept, "{}");

        StartCheck();
        Run(() => !Directory.Exists(resFolder) && !Directory.Exists(PathManager.TempInfoPath));
        // Five more frames give the check a chance to go on, so the absence of a version request
        // and of the end callback means something.
        frames.Step(5);

        Assert.Equal(("", "", ""), (HotConfig.version, HotConfig.targetVersion, HotConfig.versionSecondLine));
        Assert.Null(LoadResPolicy.pairsArray);
        Assert.True(File.Exists(kept));
        Assert.Equal(0, VersionRequests);
        Assert.False(m_Done);
    }

    /// <summary>
    /// The lists name paths that climb up, start at the root, use a backslash or carry a drive
    /// letter, in both the fetch and the drop part. They must neither be requested nor touch a file
    /// outside the resource folders.
    /// </summary>
    [Fact]
    public void HostileListsChangeNothingOutsideTheResourceFolderAndInstallNothingUnverified()
    {
        WriteBase("1.0.0|1.0.0\n" + kControl + "\n[op]\n");
        var victim = Path.Combine(Application.persistentDataPath, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // w.txt has an acceptable path, but the hash listed for it does not match the text served
        // below, so it is requested and then not installed. The first drop line even gives the
        // victim's correct hash, so only its path can stop the deletion.
        m_Data = "1.0.1\r\n" + kControl + "\r\n../evil.txt " + Md5Hex("e") + " 1\r\n/abs.txt " + Md5Hex("e") + " 1\r\nsub\\evil.txt " + Md5Hex("e") +
                 " 1\r\nC:/evil.txt " + Md5Hex("e") + " 1\r\nw.txt " + Md5Hex("the listed content") + " 1\r\n-\r\n../victim.txt " + Md5Hex("keep me") + " 1\r\n" +
                 "../../data/victim.txt x 1\r\n";
        m_Server.Put("cdn/1.0.1/optional/res/w.txt", "something else");
        m_Server.Put("cdn/1.0.1/evil.txt", "e");
        var list = new StringBuilder("1.0.1|1.0.0\n" + kControl + "\n[op]\n../op-evil.bytes x 1\n");
        // A hundred thousand well-formed entries follow the one that climbs up. The count checked
        // at the end is exactly 100,000, so that one is left out and the rest are kept.
        for (var i = 0; i < 100_000; i++) list.Append("many/").Append(i).Append(".bytes ").Append(i).Append(" 1\n");
        m_Server.Put("cdn/1.0.1/optional/opinfo.txt", list.ToString());

        // Taken after the served files are written, since the server's folder is under the same
        // root and a later Put would show up as a difference.
        var outside = FilesOutsideResources();

        StartCheck();
        Run(() => m_Tips.Count > 0);

        Assert.Equal(LoadingView.ELoadTipType.LoadHotFail, Assert.Single(m_Tips).kind);
        // A wrong hash is handled like a failed download: two requests, then the tip.
        Assert.Equal(2, m_Server.Count("/cdn/1.0.1/optional/res/w.txt"));
        Assert.False(File.Exists(resFolder + "w.txt"));
        // The rejected download must not leave a partial file behind either.
        Assert.Empty(Directory.GetFiles(resFolder, "*.download", SearchOption.AllDirectories));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(outside, FilesOutsideResources());
        Assert.Equal(100_000, LoadResPolicy.resOptionalList!.Count);
        Assert.DoesNotContain(m_Server.requests, r => r.path.Contains("evil"));
        Assert.Contains(log.errors, e => e.Contains("refused") && e.Contains("../evil.txt"));
    }
}
