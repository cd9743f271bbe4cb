/*
 * Pins down the frame-by-frame timing of the start-up table load: how many tables are requested in
 * each frame, when the callback runs relative to parsing, and what remains in memory afterwards.
 * The tests write a full set of table files, start the load and step frames by hand, comparing the
 * resource manager's counters with the store's. Further cases cover a missing file, the no-GC
 * region around large loads, and the same load started by the host scene.
 */
using System.Runtime;
using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using UIAtlas = ReZovodiza.UIAtlas;

namespace Corvane.Tests.Config;

public class TableLoadScheduleTests : TableStoreTest
{
    /// <summary>
    /// The 131 tables take 27 request frames: 4, then 25 times 5 (129 so far), then the last 2.
    /// Parsing trails by a frame, so the store is full in frame 28.
    /// </summary>
    [Fact]
    public void Tables_are_requested_4_then_5_per_frame_then_2_with_the_callback_and_the_last_two_parse_a_frame_later()
    {
        folder.AllTables(new Dictionary<string, byte[]>
        {
            ["Text"] = TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "t" }),
            ["UIAtlas"] = TableBuilder.Rows(new UIAtlas { Id = 107, Name = "common" }),
            ["UISprite"] = TableBuilder.Rows(new UISprite { Id = 1070021, Name = "icon" }),
        });
        var callbacks = 0;
        // The two flags expected to be false start as true, so a callback that never ran could not
        // pass for a correct one.
        bool textInCallback = false, atlasInCallback = true, spriteInCallback = true;
        int storedInCallback = -1, requestsInCallback = -1;
        // The values are captured inside the callback because the store goes on changing after it;
        // the assertions below compare this snapshot.
        StartLoad(() =>
        {
            callbacks++;
            textInCallback = store.GetExcelData("Text") != null;
            atlasInCallback = store.GetExcelData("UIAtlas") != null;
            spriteInCallback = store.GetExcelData("UISprite") != null;
            storedInCallback = store.tableCount;
            requestsInCallback = ResMgr.instance.loadedCount;
        });

        frames.Step();
        Assert.Equal(4, ResMgr.instance.loadedCount);
        for (var frame = 1; frame <= 25; frame++)
        {
            // In the first round 9 tables are requested and 4 stored; in the last, 129 and 124.
            frames.Step();
            Assert.Equal(4 + 5 * frame, ResMgr.instance.loadedCount);
            // Every earlier step's tables have arrived when a step starts.
            Assert.Equal(4 + 5 * (frame - 1), store.tableCount);
            Assert.Equal(0, callbacks);
        }

        frames.Step();
        Assert.Equal(131, ResMgr.instance.loadedCount);
        Assert.Equal(1, callbacks);
        Assert.Equal(131, requestsInCallback);
        // The callback runs in the frame that requests UIAtlas and UISprite, before either is
        // parsed. Code started from it can read Text but not these two.
        Assert.Equal(129, storedInCallback);
        Assert.True(textInCallback);
        Assert.False(atlasInCallback);
        Assert.False(spriteInCallback);

        frames.Step();
        Assert.Equal(131, store.tableCount);
        Assert.Equal("common", store.GetExcelData<UIAtlas>("UIAtlas", 107, true)!.Name);
        Assert.Equal("icon", store.GetExcelData<UISprite>("UISprite", 1070021, true)!.Name);
        Assert.Equal(131, store.infoListIndex);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Tables_are_requested_in_the_registry_order_under_their_lower_case_keys()
    {
        folder.AllTables();
        StartLoad(null);
        // 27 request frames plus one for the last two tables to be parsed.
        frames.Step(28);
        var names = ExcelProtoDefine.instance.GetAllList();
        Assert.Equal(131, names.Count);
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        // The final two positions matter: these are the tables still absent when the callback
        // runs, so a name sorting after them would change which tables it can use.
        Assert.Equal("UIAtlas", names[129]);
        Assert.Equal("UISprite", names[130]);
        foreach (var n in names) Assert.NotNull(ResMgr.instance.GetResLoader("excel/excel_" + n.ToLowerInvariant()));
        Assert.Equal(131, store.tableCount);
    }

    [Fact]
    public void A_missing_table_file_is_logged_and_start_up_still_completes()
    {
        folder.AllTables();
        // Deleted after AllTables has written the full set, so this is the one file that cannot be
        // found.
        File.Delete(Path.Combine(folder.root, "res/excel/excel_const.bytes"));
        var finished = false;
        StartLoad(() => finished = true);
        frames.Step(28);
        // Completion does not depend on each file being found; otherwise a single absent table
        // would hold up start-up for good.
        Assert.True(finished);
        // Two lines are expected, one naming the resource url and one naming the table that stayed
        // empty-handed.
        Assert.Contains("[Res] Resource loaded fail with url:res/excel/excel_const", log.errors);
        Assert.Contains("[Excel] Const was not loaded (resName:excel/excel_const)", log.errors);
        Assert.Null(store.GetExcelData("Const"));
        Assert.Equal(130, store.tableCount);
        Assert.Equal(0, ResMgr.instance.loadingCount);
    }

    [Fact]
    public void A_parsed_table_keeps_its_rows_but_not_the_file_bytes_and_a_later_request_reads_the_file_again()
    {
        LoadTables(("Text", TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "t" })));
        Assert.Equal(131, store.tableCount);
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
        {
            // The loader entry outlives the parse, but its object is gone and nobody holds a
            // reference, so the file bytes are not kept beside the parsed rows.
            var loader = ResMgr.instance.GetResLoader(ExcelDataManager.GetKey(name))!;
            Assert.Null(loader.resObj);
            Assert.Equal(0, loader.refCount);
        }
        Assert.Equal("t", store.GetText(1));

        object? again = null;
        // With the bytes released, this request has to go back to the file. The count of 131 below
        // shows that it reuses the existing loader entry.
        ResMgr.instance.RequestRes(ExcelDataManager.GetKey("Text"), (_, obj) => again = obj);
        frames.Step();
        Assert.Equal(TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "t" }), Assert.IsType<TextAsset>(again).bytes);
        Assert.Equal(131, ResMgr.instance.loadedCount);
        Assert.Empty(log.errors);
    }

    // The region's start is a full collection: only a table set of 2 MiB or more opens one.
    [Theory]
    [InlineData(200, 12_000, true)]
    [InlineData(20, 12_000, false)]
    public void A_large_load_runs_in_a_no_gc_region_that_ends_with_the_last_answer_even_a_missing_table(int rows, int chars, bool region)
    {
        // One 't' is one byte in UTF-8, so 200 rows of 12,000 come to about 2.4 million bytes,
        // above the 2 MiB limit of 2,097,152, while 20 rows give only about 240,000.
        var texts = Enumerable.Range(1, rows).Select(i => new Text { Id = (uint)i, SimpleChinese = new string('t', chars) }).ToArray();
        folder.AllTables(new Dictionary<string, byte[]> { ["Text"] = TableBuilder.Rows(texts) });
        // UISprite is requested last, so the answer that has to close the region is a failed one.
        // If only successful loads were counted, the region would stay open.
        File.Delete(Path.Combine(folder.root, "res/excel/excel_uisprite.bytes"));
        var finished = false;
        StartLoad(() => finished = true);
        frames.Step();
        // Read after the first frame, while the load is still running; the small set must leave
        // the latency mode alone.
        Assert.Equal(region, GCSettings.LatencyMode == GCLatencyMode.NoGCRegion);
        frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 40);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(130, store.tableCount);
        Assert.Equal(chars, store.GetText((uint)rows).Length);
    }
}

/// <summary>
/// Builds on ClientTest because the scene itself has to start the load; the table fixture would
/// start it by hand.
/// </summary>
public class HostStartUpTableLoadTests : ClientTest
{
    [Fact]
    public void The_host_scene_runs_the_table_load_at_start_up_and_logs_its_completion()
    {
        using var folder = new Corvane.Tests.Fixtures.ResourceFolder();
        // The game begin opens the login screen, which reads its panels and rows.
        folder.AllTables(LoginDriver.PackagedTables());
        LoginDriver.CopyPackaged(folder);
        folder.Template("res/ui/prefab/loading", "loading");
        ClientScene.Load();
        // The ready flag marks the end of start-up, with 120 frames as the limit. The pattern also
        // copes with an instance that is still null.
        frames.StepUntil(() => GamePlayCtrl.instance is { ready: true }, 120);
        frames.Step();
        Assert.Contains("[GamePlay] table load finished: 131 tables requested", log.infos);
        Assert.Contains("[GamePlay] 131 of 131 tables stored", log.infos);
        Assert.Empty(log.errors);
        Assert.Empty(log.exceptions);
    }
}
