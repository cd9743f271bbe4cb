/*
 * Compares loading the game's tables through ExcelDataManager with parsing the same data directly
 * by protobuf parsers. Setup generates the rows once per row count, writes each table to a
 * temporary folder and keeps its bytes, parser and map field in a list. The store benchmark reads
 * the folder through the engine's resource system, while the other two walk the list, one parsing
 * the kept bytes and one reading the files again. TableLoadGc drives this class by hand, calling
 * Setup, the loads and Cleanup in that order.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Corvane.Bench;

/// <summary>
/// The start-up table load of 131 tables with 100, 1,000 or 10,000 rows each: through the store
/// (resource requests over 27 frames, delivery walks, parsing by name) against parsing the same
/// bytes with the generated parsers and keeping every row map by its table's key, as the store
/// does, from memory (the baseline) and from the files.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    [Params(100, 1000, 10000)]
    public int Rows { get; set; }

    private const string kScene = """{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""";

    private string m_Root = "";
    /// <summary>
    /// Filled by Setup and only read by the benchmarks. The bytes are exactly what was written to
    /// the file, so both parsing variants do the same parsing work.
    /// </summary>
    private readonly List<(string key, string file, MessageParser parser, FieldDescriptor data, byte[] bytes)> m_Tables = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        var assembly = typeof(ExcelProtoDefine).Assembly;
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
        {
            // Finds the container message by its type name and reads its static Descriptor through
            // reflection, so a newly listed table needs no change here as long as its type follows
            // the Excel_ naming.
            var container = (MessageDescriptor)assembly.GetType("ReZovodiza.Excel_" + name)!.GetProperty("Descriptor")!.GetValue(null)!;
            var bytes = BuildTable(container, Rows);
            var key = ExcelDataManager.GetKey(name);
            var file = Path.Combine(m_Root, "res", key + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            m_Tables.Add((key, file, container.Parser, container.FindFieldByNumber(1), bytes));
        }
    }

    /// <summary>A table of rows 1..rows with every scalar column set.</summary>
    private static byte[] BuildTable(MessageDescriptor container, int rows)
    {
        // Parsing zero bytes is how an empty message is created when only its descriptor is known.
        var table = container.Parser.ParseFrom(Array.Empty<byte>());
        // The accessor returns the message's own map, not a copy, so rows added to it end up in
        // the table.
        var map = (System.Collections.IDictionary)container.FindFieldByNumber(1).Accessor.GetValue(table);
        // Protobuf treats a map as repeated entry messages with the key in field 1 and the value
        // in field 2; the value's type is the row.
        var rowType = container.FindFieldByNumber(1).MessageType.FindFieldByNumber(2).MessageType;
        for (var id = 1u; id <= rows; id++)
        {
            var row = rowType.Parser.ParseFrom(Array.Empty<byte>());
            foreach (var field in rowType.Fields.InFieldNumberOrder())
            {
                // Each value is boxed in the field's own type, as SetValue requires. For id 3, an
                // unsigned field number 4 gets 25, a signed one -497, a float 0.75 and a string
                // "value 3"; an unsigned field 1 gets the id itself, matching the map key.
                object value = field.FieldType switch
                {
                    FieldType.UInt32 => field.FieldNumber == 1 ? id : id * 7 + (uint)field.FieldNumber,
                    FieldType.Int32 => (int)id - 500,
                    FieldType.UInt64 => (ulong)id * 1000003UL,
                    FieldType.Int64 => (long)id * 1000003L,
                    FieldType.Float => id * 0.25f,
                    FieldType.String => "value " + id,
                    _ => null!,
                };
                // Field types without a case above, such as nested messages, stay unset.
                if (value == null) continue;
                if (field.IsRepeated)
                {
                    // Repeated fields are filled through their own list and get the value twice,
                    // so they hold more than one element.
                    var list = (System.Collections.IList)field.Accessor.GetValue(row);
                    list.Add(value);
                    list.Add(value);
                }
                else
                {
                    field.Accessor.SetValue(row, value);
                }
            }

            map[id] = row;
        }

        return table.ToByteArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Root, true);

    /// <summary>
    /// Resets the engine and the client statics on each call, so every load starts anew, and the
    /// cost of that reset and of the scene load is part of the figure.
    /// </summary>
    [Benchmark(Description = "store: 131 requests over 27 frames, delivered and parsed")]
    public int LoadThroughStore()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        ResourceFolder.root = m_Root;
        ObjectTemplate.LoadScene(kScene, "bench");
        World.Step(1f / 60f);
        // No callback is passed; completion is seen by polling instead. The loop ends once 131
        // resources are loaded and none is pending, so that number must follow the table list.
        ExcelDataManager.instance.Start(null);
        while (ResMgr.instance.loadedCount < 131 || ResMgr.instance.loadingCount > 0) World.Step(1f / 60f);
        return ExcelDataManager.instance.tableCount;
    }

    [Benchmark(Baseline = true, Description = "parse the 131 byte arrays, keep the row maps")]
    public int ParseAndKeep()
    {
        // The dictionary keeps all row maps reachable until the end, as a store would, so they
        // cannot be collected halfway through the load.
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, _, parser, data, bytes) in m_Tables) kept[key] = data.Accessor.GetValue(parser.ParseFrom(bytes));
        return kept.Count;
    }

    [Benchmark(Description = "read and parse the 131 files, keep the row maps")]
    public int ReadParseAndKeep()
    {
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, file, parser, data, _) in m_Tables) kept[key] = data.Accessor.GetValue(parser.ParseFrom(File.ReadAllBytes(file)));
        return kept.Count;
    }
}
