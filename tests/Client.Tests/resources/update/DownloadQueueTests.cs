/*
 * Drives the two download paths of an update: the hot-file queue of ResFromServerDealer and the
 * optional files of OpResLoadManager. The hot tests replace the real download by objects the test
 * completes by hand, so each Walk shows exactly how the dealer reacts: it takes in finished
 * downloads, checks them and starts more. The optional tests run against a local server and pump
 * the manager until it removes itself. Both paths must check MD5, retry a bounded number of times
 * and then report the failed entry.
 */
using System.Text;
using Engine.Platform;

namespace Corvane.Tests.Resources.Update;

public sealed class DownloadQueueTests : UpdateTest
{
    /// <summary>
    /// Finished downloads stay in this list, so its Count is the number of starts, retries
    /// included, and Running filters out the done ones.
    /// </summary>
    private readonly List<(FileInfoData entry, WebDownload download)> m_Started = new();

    public DownloadQueueTests()
    {
        // The manifest pairs must exist before a file is installed, because installed hot files
        // are recorded in the TempPersistent pair.
        LoadResPolicy.InitAllPairs();
        ClientSeams.hotFileDownload.Set(entry =>
        {
            var download = new WebDownload("http://127.0.0.1/" + entry.RelatePath, null);
            m_Started.Add((entry, download));
            return download;
        });
    }

    /// <summary>
    /// The MD5 belongs to the text "content " plus the index, so a download passes the check only
    /// when it is completed with that text.
    /// </summary>
    private static FileInfoData Entry(int i) => new("f" + i + ".bytes", Md5Hex("content " + i), 1, EResType.Hot);

    private int Running() => m_Started.Count(s => !s.download.isDone);

    [Fact]
    public void NeverMoreThanTenDownloadsRunAtOnce()
    {
        var dealer = new ResFromServerDealer();
        var finished = 0;
        dealer.StartLoadRes(new Queue<FileInfoData>(Enumerable.Range(0, 25).Select(Entry)), () => finished++, null, false);

        dealer.Walk();
        Assert.Equal((10, 10), (dealer.loadingList.Count, Running()));
        // Nothing has finished since the first Walk, so the ten places are still taken and no
        // further download may start.
        dealer.Walk();
        Assert.Equal((10, 10), (dealer.loadingList.Count, m_Started.Count));

        var peak = 0;
        // The fixed seed keeps the random completion order the same in each run on the same
        // runtime.
        var random = new Random(7);
        while (finished == 0)
        {
            // Completes one to three running downloads in random order. The slice drops the
            // leading "f" and the six characters of ".bytes", so "f12.bytes" gives "12" and the
            // content matches the MD5 made by Entry.
            foreach (var (entry, download) in m_Started.Where(s => !s.download.isDone).OrderBy(_ => random.Next()).Take(random.Next(1, 4)).ToArray())
                download.Succeed(Encoding.UTF8.GetBytes("content " + entry.RelatePath[1..^6]));
            dealer.Walk();
            // Measured after Walk has refilled the free places, when the number running is
            // highest.
            peak = Math.Max(peak, Running());
            Assert.True(dealer.runningDownloads <= 10);
        }

        Assert.Equal(10, peak);
        Assert.Equal(25, m_Started.Count);
        Assert.Equal(1, finished);
        Assert.Equal(25, LoadResPolicy.FindPairByType(EPairType.TempPersistent)!.GetHotInfoDic().Count);
        // Walking a finished queue is allowed and reports full progress.
        Assert.Equal(1f, dealer.Walk());
    }

    [Fact]
    public void AFileWithTheWrongMd5IsNotInstalledAndFailsAfterOneRetry()
    {
        var dealer = new ResFromServerDealer();
        var failed = new List<FileInfoData>();
        var entry = Entry(1);
        dealer.StartLoadRes(new Queue<FileInfoData>(new[] { entry }), null, failed.Add, false);

        dealer.Walk();
        m_Started[0].download.Succeed(Encoding.UTF8.GetBytes("tampered"));
        dealer.Walk();
        Assert.Empty(failed);
        Assert.Equal(2, m_Started.Count); // tried again by itself
        m_Started[1].download.Succeed(Encoding.UTF8.GetBytes("tampered"));
        dealer.Walk();

        Assert.Same(entry, Assert.Single(failed));
        Assert.False(File.Exists(entry.TempFilePath));
        // Neither the temporary file nor a copy under another name may be left in the resource
        // folder.
        Assert.Empty(Directory.GetFiles(resFolder, "*", SearchOption.AllDirectories));
        Assert.Contains(log.errors, e => e.Contains("does not match its MD5"));
    }

    [Fact]
    public void ADownloadReportedDoneWhoseFileIsMissingIsAFailure()
    {
        var dealer = new ResFromServerDealer();
        var failed = new List<FileInfoData>();
        // Without the replacement no download is recorded in m_Started; the test reports
        // completion itself through DownHotResFinish.
        ClientSeams.hotFileDownload.Set(null);
        var entry = Entry(2);
        dealer.StartLoadRes(new Queue<FileInfoData>(new[] { entry }), null, failed.Add, false);
        dealer.Walk();

        // Success is reported although the test wrote no file. The first report uses up the retry,
        // and the second makes the entry fail.
        dealer.DownHotResFinish(entry.RelatePath, true);
        dealer.Walk();
        dealer.DownHotResFinish(entry.RelatePath, true);

        Assert.Same(entry, Assert.Single(failed));
        Assert.Equal(FileInfoData.LoadType.Fail, entry.LoadingType);
        // The failed entry stays in loadingList; failing does not remove it.
        Assert.Single(dealer.loadingList);
    }

    [Fact]
    public void OptionalFilesAreVerifiedRetriedWithBoundAndReported()
    {
        SettingsStore(HotResSettings.kOpRetryCount, 2);
        using var server = new UpdateServer(Path.Combine(root, "server"));
        PathManager.VyrPHPAdress = server.root + "/cdn";
        Corvane.Resources.Config.targetVersion = "2";
        server.Put("cdn/2/optional/res/good.bytes", "good");
        server.Put("cdn/2/optional/res/bad.bytes", "not what the list says");
        var good = new FileInfoData("good.bytes", Md5Hex("good"), 4, EResType.Op);
        var bad = new FileInfoData("bad.bytes", Md5Hex("bad"), 4, EResType.Op);
        LoadResPolicy.allOpResList = new FileInfoDic();
        LoadResPolicy.allOpResList.Add(good);
        LoadResPolicy.allOpResList.Add(bad);
        StartBaseController();
        frames.Step();

        LoadResPolicy.OnLoadOptionalRes();
        // Keep the reference: the manager stops existing when it is done, and failedList is read
        // after that.
        var manager = OpResLoadManager.Instance;
        RunUntil(() => !OpResLoadManager.exists, () => manager.Update());

        Assert.Equal("good", File.ReadAllText(resFolder + "good.bytes"));
        Assert.False(File.Exists(resFolder + "bad.bytes"));
        // One first attempt plus the two retries set above.
        Assert.Equal(3, server.Count("/cdn/2/optional/res/bad.bytes"));
        Assert.Same(bad, Assert.Single(manager.failedList));
        Assert.Contains(log.errors, e => e.StartsWith("#hotRes optional file download failed for good: bad.bytes"));
        var persistent = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        Assert.Equal(new[] { "good.bytes" }, persistent.GetOpInfoDic().Entries.Select(e => e.RelatePath));
        Assert.Contains("good.bytes " + Md5Hex("good") + " 4\n", File.ReadAllText(PathManager.BaseHotInfo()));
    }

    // The failure line names the file it is about, also under folders whose names hold a secret word.
    [Theory]
    [InlineData("ui/signin/bg.bytes")]
    [InlineData("design/hero.bytes")]
    [InlineData("author/card.bytes")]
    public void AFailedOptionalDownloadLineNamesItsFile(string path)
    {
        // With no retries and nothing put on the server, the first request already fails for good.
        SettingsStore(HotResSettings.kOpRetryCount, 0);
        using var server = new UpdateServer(Path.Combine(root, "server"));
        PathManager.VyrPHPAdress = server.root + "/cdn";
        Corvane.Resources.Config.targetVersion = "2";
        LoadResPolicy.allOpResList = new FileInfoDic();
        LoadResPolicy.allOpResList.Add(new FileInfoData(path, Md5Hex("missing"), 7, EResType.Op));
        StartBaseController();
        frames.Step();

        LoadResPolicy.OnLoadOptionalRes();
        var manager = OpResLoadManager.Instance;
        RunUntil(() => !OpResLoadManager.exists, () => manager.Update());

        // The end of the line is compared with the whole address, so a path that is masked or cut
        // short fails the test.
        Assert.Contains(log.errors, e => e.StartsWith("Error:", StringComparison.Ordinal) && e.EndsWith("(" + server.root + "/cdn/2/optional/res/" + path + ")", StringComparison.Ordinal));
    }

    private static void SettingsStore(string key, int value) => Engine.SettingsStore.SetInt(key, value);
}
