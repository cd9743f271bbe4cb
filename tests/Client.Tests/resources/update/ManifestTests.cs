/*
 * Tests the text manifest of an update, from its grammar to the decisions made on it. A manifest
 * has a version line, a control line, the hot entries, the marker [op] and the optional entries.
 * FileInfoDicPair writes and reads it, ResFileManager.ReadFileData parses it into two separate
 * lists, and FileInfoCompare turns a held and a wanted list into files to add and to delete. The
 * control line sets static flags, keys and the load policy. The last test bounds how the time to
 * read and compare grows with the list.
 */
using System.Text;
using HotConfig = Corvane.Resources.Config;

namespace Corvane.Tests.Resources.Update;

public sealed class ManifestTests : UpdateTest
{
    /// <summary>
    /// Builds a list from "path:md5:size" items parted by commas. The size defaults to 1, and an
    /// empty string gives an empty list, not null.
    /// </summary>
    private static FileInfoDic Dic(string entries)
    {
        var dic = new FileInfoDic();
        foreach (var item in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':');
            dic.Add(new FileInfoData(parts[0], parts[1], parts.Length > 2 ? float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 1f, EResType.None));
        }

        return dic;
    }

    /// <summary>
    /// Null shows as "null" and an empty list as "", so the expected texts can tell the two apart.
    /// Sizes are left out.
    /// </summary>
    private static string Show(FileInfoDic? dic) => dic == null ? "null" : string.Join(",", dic.Entries.Select(e => e.RelatePath + ":" + e.MD5));

    [Fact]
    public void AWrittenManifestReadsBackWithTheSameEntries()
    {
        // The header is written from these static values, so they must be set before WriteFile.
        HotConfig.version = "1.0.3";
        HotConfig.packageVersion = "1.0.0";
        HotConfig.versionSecondLine = "000002000001";
        LoadResPolicy.InitAllPairs();
        var pair = LoadResPolicy.FindPairByType(EPairType.Persistent)!;
        pair.AddHot(new FileInfoData("ui/a.bytes", "aa11", 12.5f, EResType.None));
        // Such a small size must survive the text form exactly; it is compared as a float below.
        pair.AddHot(new FileInfoData("b.txt", "bb22", 0.0001234567f, EResType.None));
        pair.AddOp(new FileInfoData("op/c.bytes", "cc33", 3000f, EResType.None));
        pair.WriteFile();

        var bytes = File.ReadAllBytes(PathManager.BaseHotInfo());
        // The file starts with the UTF-8 byte-order mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var info = new InfoContainer(EInfoContainerType.Base);
        Assert.Equal(("1.0.3", "1.0.0", "000002000001"), (info.Version, info.PackageVerion, info.SecondLine));

        // A fresh pair starts empty, so what it holds afterwards comes from the file alone.
        var back = new FileInfoDicPair(EPairType.Persistent);
        back.ReadFile(info.Content);
        Assert.Equal("1.0.3", back.version);
        Assert.Equal(pair.GetFileData(), back.GetFileData());
        Assert.Equal(new[] { 12.5f, 0.0001234567f }, back.GetHotInfoDic().Entries.Select(e => e.FileSize));

        ResFileManager.ReadFileData(File.ReadAllText(PathManager.BaseHotInfo()), out var hot, out var op, out var version);
        Assert.Equal(("1.0.3", "ui/a.bytes:aa11,b.txt:bb22", "op/c.bytes:cc33"), (version, Show(hot), Show(op)));
    }

    [Fact]
    public void AnEmptyManifestHasThreeLines()
    {
        HotConfig.version = "1";
        // Only the version is set: the package version after the bar and the whole control line
        // stay empty, yet the marker is still written.
        Assert.Equal("1|\n\n[op]\n", new FileInfoDicPair(EPairType.Persistent).GetFileData());
    }

    /// <summary>
    /// Columns are the case name, the text, the expected "hot|optional" lists and the version. An
    /// empty expected text means that the lists are not compared.
    /// </summary>
    public static TheoryData<string, string, string, string?> Texts => new()
    {
        { "two lines only", "1.0|1.0\n000000000000", "", null },
        { "op marker with CR LF", "1.0|1.0\r\nctl\r\na x 1\r\n[op]\r\nb y 2\r\n", "a:x|b:y", "1.0" },
        { "capital marker ignored", "1.0|1.0\nctl\na x 1\n[OP]\nb y 2\n", "a:x,b:y|", "1.0" },
        { "no size reads 0", "1.0|1.0\nctl\na x\n[op]\n", "a:x|", "1.0" },
        { "byte-order mark dropped", "\uFEFF1.0|1.0\nctl\na x 1\n[op]\n", "a:x|", "1.0" },
        { "unsafe paths skipped", "1.0|1.0\nctl\n../a x 1\n/etc/b y 1\nc\\d z 1\nC:/e w 1\nok v 1\n[op]\n", "ok:v|", "1.0" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TheReaderFollowsTheManifestGrammar(string name, string text, string expected, string? version)
    {
        _ = name;
        ResFileManager.ReadFileData(text, out var hot, out var op, out var read);
        Assert.Equal(expected, expected.Length == 0 ? "" : Show(hot) + "|" + Show(op));
        Assert.Equal(version, read);
    }

    [Fact]
    public void TheSizeOfAnEntryWithoutSizeIsZero()
    {
        ResFileManager.ReadFileData("1|1\nc\na x\n[op]\n", out var hot, out _, out _);
        Assert.Equal(0f, Assert.Single(hot.Entries).FileSize);
    }

    /// <summary>
    /// Columns are the held list, the wanted list, "to add|to delete" and the growth of the size.
    /// The size grows by the files already held: in the first row only b is in both with the same
    /// MD5, hence 7.
    /// </summary>
    public static TheoryData<string, string, string, string, float> Comparisons => new()
    {
        { "changed lists", "a:1:1,b:1:7", "b:1:7,c:1:3", "c:1|a:1", 7f },
        { "nothing held", "", "b:1,c:1", "b:1,c:1|null", 0f },
        { "nothing wanted", "a:1", "", "null|a:1", 0f },
        { "other md5 is not held", "a:1", "a:2:4", "a:2|a:1", 0f },
        { "all held", "a:1:2,b:2:3", "b:2:3,a:1:2", "|", 5f },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void CompareFileInfoSplitsTheListsIntoFilesToAddAndToDelete(string name, string held, string wanted, string expected, float grown)
    {
        _ = name;
        var heldDic = Dic(held);
        var wantedDic = Dic(wanted);
        // Starting above zero shows that the method adds to the caller's total and does not reset
        // it.
        var downSize = 100f;
        FileInfoCompare.CompareFileInfo(heldDic, wantedDic, out var toAdd, out var toDelete, ref downSize);
        Assert.Equal(expected, Show(toAdd) + "|" + Show(toDelete));
        Assert.Equal(100f + grown, downSize);
        // With one side empty the other list itself is returned, not a copy, so changing the
        // result would change the input.
        if (held.Length == 0) Assert.Same(wantedDic, toAdd);
        if (wanted.Length == 0) Assert.Same(heldDic, toDelete);
    }

    public static TheoryData<string, string, string, EResPathType, string, string, bool> Classifications => new()
    {
        // held hot, held op, entry, classification, hot after AddHot, op after AddHot, old file deleted
        { "new path", "", "", EResPathType.None, "a:1", "", false },
        { "same in hot", "a:1", "", EResPathType.sameHot, "a:1", "", false },
        { "same in op moves to hot", "", "a:1", EResPathType.sameOp, "a:1", "", false },
        { "new md5 in hot", "a:0", "", EResPathType.sameHotPath, "a:1", "", true },
        { "new md5 in op", "", "a:0", EResPathType.sameOpPath, "a:1", "", true },
    };

    [Theory]
    [MemberData(nameof(Classifications))]
    public void APairTakesInAnEntryByItsClassification(string name, string hot, string op, EResPathType expected, string hotAfter, string opAfter, bool deleted)
    {
        _ = name;
        var pair = new FileInfoDicPair(EPairType.Persistent);
        foreach (var e in Dic(hot).Entries) pair.AddHot(e);
        foreach (var e in Dic(op).Entries) pair.AddOp(e);
        // The old file is created after the pair is filled, so only the AddHot under test can
        // delete it.
        Directory.CreateDirectory(resFolder);
        File.WriteAllText(resFolder + "a", "old");

        var entry = new FileInfoData("a", "1", 1, EResType.None);
        // Ask before adding: AddHot changes the lists that the classification is read from.
        Assert.Equal(expected, pair.GotRes(entry));
        pair.AddHot(entry);

        Assert.Equal(hotAfter, Show(pair.GetHotInfoDic()));
        Assert.Equal(opAfter, Show(pair.GetOpInfoDic()));
        // The file goes only when the path was held with another MD5; in the other rows it stays.
        Assert.Equal(deleted, !File.Exists(resFolder + "a"));
    }

    /// <summary>
    /// In "000002020056" the sixth digit 2 gives None, the next two, "02", are the load method and
    /// the last two, "56", the version key. A trailing carriage return loses only the key; a line
    /// that is too short gives no fields.
    /// </summary>
    public static TheoryData<string, EncodeCodeType, string?, string?> ControlLines => new()
    {
        { "000000000012", EncodeCodeType.LuaExcel, "00", "12" },
        { "000001000034", EncodeCodeType.AllRes, "00", "34" },
        { "000002020056", EncodeCodeType.None, "02", "56" },
        { "000001010078\r", EncodeCodeType.AllRes, "01", null },
        { "00000", EncodeCodeType.None, null, null },
        { "", EncodeCodeType.None, null, null },
    };

    [Theory]
    [MemberData(nameof(ControlLines))]
    public void TheControlLineFieldsParse(string line, EncodeCodeType code, string? loadMethod, string? key)
    {
        var control = new ManifestControlLine(line);
        Assert.Equal((code, loadMethod, key), (control.encodeCode, control.loadMethod, control.versionKey));
    }

    /// <summary>
    /// In these rows load method "00" selects policyFive, "01" policyZero and "03" no policy. AES
    /// is off when the encode code is None, while MD5 names are on in all three.
    /// </summary>
    [Theory]
    [InlineData("000000000012", true, EncodeCodeType.LuaExcel, "12", 5)]
    [InlineData("000001010034", true, EncodeCodeType.AllRes, "34", 0)]
    [InlineData("000002030056", false, EncodeCodeType.None, "56", -1)]
    public void ApplyingAControlLineSetsTheFlagsKeysAndPolicy(string line, bool aes, EncodeCodeType code, string key, int policy)
    {
        PhpReqResDealer.AnalyseSecondLine(line);
        Assert.Equal((true, aes, code, key), (Md5.NeedMD5, AES.NeedAES, AES.EncodeCode, AES.NewVersionKey));
        // Attribute arguments cannot hold policy objects, so a number stands for each one and -1
        // for null.
        var expected = policy switch { 5 => LoadResPolicy.policyFive, 0 => LoadResPolicy.policyZero, _ => null };
        Assert.Same(expected, LoadResPolicy.GetCurrentPolicyOrders());
    }

    // A list of the given length: each path in the hot part and again, with another MD5 on most, in the optional part.
    private static string FileList(int entries)
    {
        var text = new StringBuilder("1|1\nctl\n");
        // The remainders by 7 here and by 5 below agree only when i % 35 is under 5, so one path
        // in seven has the same MD5 in both parts.
        for (var i = 0; i < entries; i++) text.Append("f/").Append(i).Append(".bytes ").Append(i % 7).Append(" 1\n");
        text.Append("[op]\n");
        for (var i = 0; i < entries; i++) text.Append("f/").Append(i).Append(".bytes ").Append(i % 5).Append(" 1\n");
        return text.ToString();
    }

    // What an update does with a list read: the writable pair takes it, and its two parts are compared.
    private static (int hot, int op, int toAdd, int toDelete, float size) ReadAndCompare(string text)
    {
        var pair = new FileInfoDicPair(EPairType.Persistent);
        pair.ReadFile(text);
        // Unlike the pair, this reader leaves a path in both lists, which gives the comparison its
        // two full sides.
        ResFileManager.ReadFileData(text, out var hot, out var op, out _);
        var size = 0f;
        FileInfoCompare.CompareFileInfo(hot, op, out var toAdd, out var toDelete, ref size);
        return (pair.GetHotInfoDic().Count, pair.GetOpInfoDic().Count, toAdd!.Count, toDelete!.Count, size);
    }

    // The processor time this thread spent on the best of a few reads of the list, and what the last
    // read gave: a busy machine delays the thread between its slices, which the thread's own clock does not count.
    private static (double seconds, (int hot, int op, int toAdd, int toDelete, float size) read) Best(string text, int runs, double? bound = null)
    {
        var best = double.MaxValue;
        var read = default((int, int, int, int, float));
        for (var run = 0; run < runs; run++)
        {
            // Collect garbage from earlier reads first, so that it is less likely to be charged to
            // the read being timed.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var start = ThreadClock.Seconds();
            read = ReadAndCompare(text);
            // The minimum is kept because disturbances only add time.
            best = Math.Min(best, ThreadClock.Seconds() - start);
            // Within the bound, or twice past it, which no noise explains: another read would not change the verdict.
            if (bound is { } most && (best <= most || best > most * 2)) break;
        }

        return (best, read);
    }

    [Fact]
    public void AFileListOfAHundredThousandEntriesIsReadAndComparedInTimeThatGrowsWithItsLength()
    {
        // Ten times the entries cost about ten times the work (up to half as much again once the lists
        // outgrow the caches); a lookup that scans a list costs a hundred times. The bound lies between.
        const double kMostGrowth = 40;
        // A warm-up whose result is dropped, so that first-call compilation does not inflate the
        // time for 10,000 entries and loosen the bound.
        Best(FileList(1_000), 3);
        var tenThousand = Best(FileList(10_000), 5).seconds;
        // If 10,000 entries took 5 ms, the bound here is 200 ms.
        var (hundredThousand, read) = Best(FileList(100_000), 3, tenThousand * kMostGrowth);

        // Every path was re-added to the optional list, so each left the hot list.
        Assert.Equal((0, 100_000), (read.hot, read.op));
        // Each file has size 1, so the size counts the paths with equal MD5: 14,290 of them, which
        // leaves 85,710 to add.
        Assert.Equal(100_000, read.toAdd + (int)read.size);
        // A path with a changed MD5 is both added, as the new file, and deleted, as the old one.
        Assert.Equal(read.toAdd, read.toDelete);
        Assert.True(hundredThousand <= tenThousand * kMostGrowth,
            $"100,000 entries took {hundredThousand / tenThousand:F1} times as long as 10,000 ({hundredThousand * 1000:F1} ms of processor time against {tenThousand * 1000:F1} ms)");
    }
}
