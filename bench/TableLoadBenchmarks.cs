using BenchmarkDotNet.Attributes;
using Engine;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Corvane.Bench;

/// <summary>
/// The start-up table load of 131 tables with 1,000 rows each: through the store (resource
/// requests over 27 frames, delivery walks, parsing by name) against parsing the same bytes
/// directly with the generated parsers.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    private const int kRows = 1000;
    private const string kScene = """{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""";

    private string m_Root = "";
    private readonly List<(MessageParser parser, byte[] bytes)> m_Tables = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        var assembly = typeof(ExcelProtoDefine).Assembly;
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
        {
            var container = (MessageDescriptor)assembly.GetType("ReZovodiza.Excel_" + name)!.GetProperty("Descriptor")!.GetValue(null)!;
            var bytes = BuildTable(container);
            var file = Path.Combine(m_Root, "res", ExcelDataManager.GetKey(name) + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            m_Tables.Add((container.Parser, bytes));
        }
    }

    /// <summary>A table of rows 1..1000 with every scalar column set.</summary>
    private static byte[] BuildTable(MessageDescriptor container)
    {
        var table = container.Parser.ParseFrom(Array.Empty<byte>());
        var map = (System.Collections.IDictionary)container.FindFieldByNumber(1).Accessor.GetValue(table);
        var rowType = container.FindFieldByNumber(1).MessageType.FindFieldByNumber(2).MessageType;
        for (var id = 1u; id <= kRows; id++)
        {
            var row = rowType.Parser.ParseFrom(Array.Empty<byte>());
            foreach (var field in rowType.Fields.InFieldNumberOrder())
            {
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
                if (value == null) continue;
                if (field.IsRepeated)
                {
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

    [Benchmark(Description = "store: 131 requests over 27 frames, delivered and parsed")]
    public int LoadThroughStore()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        ResourceFolder.root = m_Root;
        ObjectTemplate.LoadScene(kScene, "bench");
        World.Step(1f / 60f);
        ExcelDataManager.instance.Start(null);
        while (ResMgr.instance.loadedCount < 131 || ResMgr.instance.loadingCount > 0) World.Step(1f / 60f);
        return ExcelDataManager.instance.tableCount;
    }

    [Benchmark(Baseline = true, Description = "Google.Protobuf: parse the same 131 byte arrays")]
    public int ParseDirectly()
    {
        var n = 0;
        foreach (var (parser, bytes) in m_Tables)
        {
            parser.ParseFrom(bytes);
            n++;
        }

        return n;
    }
}
