/*
 * Converts JSON tables to protobuf binary, driven by the registry's list, so a JSON file with no
 * registered name is never read. A table that fails is reported on stderr and counted, and the
 * loop goes on, so one run shows the failures of several tables.
 */
using System.Reflection;
using System.Text;
using Corvane.Tables;
using Google.Protobuf;
using Google.Protobuf.Reflection;

// Usage: TableAssets <source folder> <output folder>
// Every table of the registry needs its source <Table>.json; each becomes excel_<table>.bytes.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: TableAssets <source folder> <output folder>");
    return 2;
}

var sourceDir = args[0];
var outputDir = args[1];
Directory.CreateDirectory(outputDir);
var assembly = typeof(ExcelProtoDefine).Assembly;
// A misspelled key in a source makes the parse throw, so the table counts as failed instead of
// silently losing that value.
var parser = new JsonParser(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));
var failures = 0;
var written = 0;
foreach (var name in ExcelProtoDefine.instance.GetAllList())
{
    var source = Path.Combine(sourceDir, name + ".json");
    // Reflection matches the name case-sensitively; a missing class or property gives null,
    // handled below.
    var descriptor = assembly.GetType("ReZovodiza.Excel_" + name)
        ?.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)
        ?.GetValue(null) as MessageDescriptor;
    if (descriptor == null)
    {
        Console.Error.WriteLine($"{source}: table {name} has no generated class Excel_{name}");
        failures++;
        continue;
    }

    if (!File.Exists(source))
    {
        Console.Error.WriteLine($"{source}: missing source of table {name}");
        failures++;
        continue;
    }

    try
    {
        var message = parser.Parse(File.ReadAllText(source, Encoding.UTF8), descriptor);
        // Invariant lowercasing keeps file names independent of the machine's culture: Item
        // becomes excel_item.bytes.
        var target = Path.Combine(outputDir, "excel_" + name.ToLowerInvariant() + ".bytes");
        var bytes = message.ToByteArray();
        // Leave unchanged files alone so that their times keep meaning.
        if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(target, bytes);
        // Unchanged tables count too.
        written++;
    }
    catch (Exception e) when (e is InvalidJsonException or InvalidProtocolBufferException or IOException or FormatException)
    {
        Console.Error.WriteLine($"{source}: table {name} does not read: {e.Message}");
        failures++;
    }
}

Console.WriteLine($"TableAssets: {written} tables written to {Path.GetFullPath(outputDir)}");
// Files written before a failure stay in place even when the result is 1.
return failures == 0 ? 0 : 1;
