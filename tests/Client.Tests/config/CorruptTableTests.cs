/*
 * Feeds damaged table files through the whole start-up load and checks that it still finishes,
 * with a logged error and an absent table where the bytes do not parse. Both tests fill the folder
 * with all tables, then let CsCheck generate the damage and call LoadWith for each sample.
 * LoadWith starts from a reset process, but the folder lives on between samples. The store is a
 * process-wide instance, so the samples run on one thread.
 */
using Corvane.Tests.Fixtures;
using CsCheck;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Config;

public class CorruptTableTests : TableStoreTest
{
    private static readonly string[] s_Names = ExcelProtoDefine.instance.GetAllList().ToArray();

    /// <summary>Runs a whole start-up load with one table file replaced; returns the log and the store.</summary>
    private (List<CaptureLogSink.Entry> entries, bool finished) LoadWith(string table, byte[] bytes)
    {
        ResetProcess();
        var capture = new LogCapture();
        try
        {
            folder.Use();
            LoadScene(kScene);
            // The file must be in place before StartLoad, and the capture is already open by then,
            // so errors from the load are in the returned entries.
            folder.Table(table, bytes);
            var finished = false;
            StartLoad(() => finished = true);
            // The load gets exactly 28 steps; if its callback has not run by then, finished comes
            // back false.
            frames.Step(28);
            return (capture.entries.ToList(), finished);
        }
        finally
        {
            capture.Dispose();
        }
    }

    [Fact]
    public void Random_bytes_in_any_table_never_stop_start_up_and_a_failure_names_the_table_and_resource()
    {
        folder.AllTables();
        // Both ranges include their ends, so the last table can be drawn and so can an array of no
        // bytes.
        var gen = Gen.Select(Gen.Int[0, s_Names.Length - 1], Gen.Byte.Array[0, 48]);
        gen.Sample((index, bytes) =>
        {
            var name = s_Names[index];
            var (entries, finished) = LoadWith(name, bytes);
            Assert.True(finished);
            Assert.DoesNotContain(entries, e => e.type == LogType.Exception);
            // Random bytes may happen to form a valid table, so both outcomes are accepted, but
            // the log must agree: no error when the table is there, a named one when it is not.
            // For Text the resource is excel/excel_text.
            var parsed = ExcelDataManager.instance.GetExcelData(name) != null;
            var failure = entries.Where(e => e.type == LogType.Error).ToList();
            if (parsed) Assert.Empty(failure);
            else Assert.Contains(failure, e => e.message.StartsWith($"[Excel] {name} does not parse (resName:excel/excel_{name.ToLowerInvariant()})", StringComparison.Ordinal));
            // One failed table costs only itself: 131 tables when it parses, 130 when it does not.
            Assert.Equal(parsed ? 131 : 130, ExcelDataManager.instance.tableCount);
            // Takes the random bytes out again, so the next sample has only its own table damaged.
            folder.Table(name, Array.Empty<byte>());
        }, iter: 60, threads: 1);
    }

    [Fact]
    public void A_truncated_table_is_logged_and_left_absent()
    {
        folder.AllTables();
        var first = new Text { Id = 1, SimpleChinese = "一段很长的文本" };
        var full = TableBuilder.Rows(first, new Text { Id = 2, SimpleChinese = "another fairly long text" });
        // Cut at the end of the first entry, the file is a whole table of one row.
        var boundary = TableBuilder.Rows(first).Length;
        // Lengths run from 1 to one byte short of the full file, so each sample has some bytes and
        // has lost at least one.
        Gen.Int[1, full.Length - 1].Sample(length =>
        {
            var (entries, finished) = LoadWith("Text", full[..length]);
            Assert.True(finished);
            if (length == boundary)
            {
                Assert.Equal("一段很长的文本", ExcelDataManager.instance.GetText(1));
                return;
            }

            Assert.Contains(entries, e => e.type == LogType.Error && e.message.StartsWith("[Excel] Text does not parse (resName:excel/excel_text)", StringComparison.Ordinal));
            Assert.Null(ExcelDataManager.instance.GetExcelData("Text"));
        }, iter: 30, threads: 1);
    }
}
