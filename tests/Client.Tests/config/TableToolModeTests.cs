/*
 * Checks table lookups with Application.isPlaying off, where the store parses the resource file on
 * demand and its table count stays at zero. Tests write tables into the folder, in one case again
 * between two lookups, to see whether the new content comes through. The last test turns the flag
 * back on and loads first, to show that lookups then come from memory.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Tests.Config;

/// <summary>The store outside a running game: tables are read from the folder at each lookup, nothing is kept.</summary>
public class TableToolModeTests : TableStoreTest
{
    /// <summary>
    /// The base constructor runs first, so the folder and scene exist before the flag is cleared.
    /// </summary>
    public TableToolModeTests() => Application.isPlaying = false;

    [Fact]
    public void Each_lookup_reads_the_table_from_the_folder_and_keeps_nothing()
    {
        folder.Table("Text", TableBuilder.Rows(new Text { Id = 3, SimpleChinese = "three" }));

        var first = Assert.IsType<MapField<uint, Text>>(store.GetExcelData("Text"));
        Assert.Equal("three", first[3].SimpleChinese);
        Assert.Equal("three", store.GetText(3));
        Assert.Equal(0, store.tableCount);

        folder.Table("Text", TableBuilder.Rows(new Text { Id = 3, SimpleChinese = "changed" }));
        var second = store.GetExcelData("Text");
        Assert.NotSame(first, second);
        Assert.Equal("changed", store.GetText(3));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_missing_or_broken_resource_gives_none_with_an_error_and_a_name_outside_the_registry_none_silently()
    {
        Assert.Null(store.GetExcelData("ShopItem"));
        Assert.Contains("[Excel] ShopItem has no table resource (resName:res/excel/excel_shopitem)", log.errors);

        // Field 1 announces 255 bytes (0xFF 0x01 as a varint) and none follow, so the parse fails
        // on truncated input.
        folder.Table("Attr", new byte[] { 0x0A, 0xFF, 0x01 });
        Assert.Null(store.GetExcelData("Attr"));
        Assert.Contains(log.errors, e => e.StartsWith("[Excel] Attr does not parse (resName:res/excel/excel_attr)"));

        log.Clear();
        folder.Table("Text", TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "x" }));
        // The name has to match in case here, whereas the running game accepts "text" as well, as
        // the next test shows.
        Assert.Null(store.GetExcelData("text"));
        Assert.Null(store.GetExcelData("../excel/excel_text"));
        Assert.Null(store.GetExcelData(null!));
        Assert.Empty(log.errors);

        Assert.Null(store.GetExcelData<Text>("Text", 2, true));
        Assert.Equal(new[] { "[Excel] Text content is null with id:2" }, log.errors);
    }

    [Fact]
    public void While_the_game_runs_the_loaded_tables_are_served_and_the_folder_is_not_read()
    {
        // Undoes the constructor's setting before the load starts.
        Application.isPlaying = true;
        LoadTables(("Text", TableBuilder.Rows(new Text { Id = 3, SimpleChinese = "loaded" })));
        folder.Table("Text", TableBuilder.Rows(new Text { Id = 3, SimpleChinese = "changed on disk" }));
        Assert.Same(store.GetExcelData("Text"), store.GetExcelData("text"));
        Assert.Equal("loaded", store.GetText(3));
    }
}
