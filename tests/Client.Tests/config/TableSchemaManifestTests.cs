/*
 * Compares the generated protobuf descriptors, found by reflection, with the columns that
 * ReadManifests yields. Tables reduces the manifest rows to the table names that feed both
 * theories, and Descriptor resolves a name to its generated class. One theory checks the row
 * message column by column, the other checks the Excel_ container that maps ids to those rows. The
 * manifests are read again for every case, so no state passes between cases.
 */
using System.Reflection;
using Google.Protobuf.Reflection;

namespace Corvane.Tests.Config;

/// <summary>
/// Checks every table schema against the column manifests in config/manifests/*.tsv, so a
/// transcription slip in a .proto file fails here rather than on a real table file.
/// Manifest line: Table TAB column TAB number TAB type, where type is a proto3 scalar name,
/// optionally prefixed by "repeated ". Lines starting with '#' and blank lines are ignored.
/// </summary>
public class TableSchemaManifestTests
{
    private static readonly Assembly ClientAssembly = typeof(Corvane.Framework.CDebug).Assembly;

    public sealed record Column(string Table, string Name, int Number, string Type, string Source);

    public static IEnumerable<Column> ReadManifests()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "config", "manifests");
        // A missing folder yields no columns here; Tables then fails on its non-empty check
        // instead of letting the theories run with no cases.
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.GetFiles(dir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
        {
            var lineNo = 0;
            foreach (var raw in File.ReadLines(file))
            {
                lineNo++;
                // Trim also strips tabs at the ends, so a line whose type is left empty splits
                // into three parts and is rejected below.
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var parts = line.Split('\t');
                if (parts.Length != 4 || !int.TryParse(parts[2], out var number))
                    throw new InvalidDataException($"{Path.GetFileName(file)}:{lineNo}: expected Table<TAB>column<TAB>number<TAB>type");
                yield return new Column(parts[0], parts[1], number, parts[3], $"{Path.GetFileName(file)}:{lineNo}");
            }
        }
    }

    public static IEnumerable<object[]> Tables()
    {
        var tables = ReadManifests().Select(c => c.Table).Distinct().OrderBy(t => t, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(tables);
        return tables.Select(t => new object[] { t });
    }

    private static MessageDescriptor Descriptor(string typeName)
    {
        var type = ClientAssembly.GetType("ReZovodiza." + typeName);
        Assert.True(type != null, $"no generated class ReZovodiza.{typeName}");
        var prop = type!.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static);
        return (MessageDescriptor)prop!.GetValue(null)!;
    }

    private static string TypeName(FieldDescriptor f)
    {
        // A kind without a proto name in this list falls back to the enum name, so a nested
        // message shows as "Message" and the mismatch stays readable in the failure text.
        var scalar = f.FieldType switch
        {
            FieldType.UInt32 => "uint32",
            FieldType.Int32 => "int32",
            FieldType.UInt64 => "uint64",
            FieldType.Int64 => "int64",
            FieldType.Float => "float",
            FieldType.Double => "double",
            FieldType.String => "string",
            FieldType.Bool => "bool",
            var other => other.ToString(),
        };
        return f.IsRepeated ? "repeated " + scalar : scalar;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Row_message_matches_the_manifest(string table)
    {
        var expected = ReadManifests().Where(c => c.Table == table).ToList();
        var row = Descriptor(table);
        var actual = row.Fields.InFieldNumberOrder();

        // The field with the lowest number has to be the uint32 id, the same type as the
        // container's map key.
        Assert.Equal("id", actual[0].Name);
        Assert.Equal(FieldType.UInt32, actual[0].FieldType);
        foreach (var col in expected)
        {
            var field = row.FindFieldByNumber(col.Number);
            Assert.True(field != null, $"{col.Source}: {table} has no field {col.Number} ({col.Name})");
            Assert.True(col.Name == field!.Name, $"{col.Source}: field {col.Number} of {table} is '{field.Name}', manifest says '{col.Name}'");
            Assert.True(col.Type == TypeName(field), $"{col.Source}: {table}.{col.Name} is '{TypeName(field)}', manifest says '{col.Type}'");
        }
        // The loop above goes from manifest to schema, so a field that the manifest lacks shows up
        // here, as a higher schema count.
        Assert.True(expected.Count == actual.Count,
            $"{table}: schema has {actual.Count} fields, manifest lists {expected.Count}");
        // Columns are numbered densely from 1.
        for (var i = 0; i < actual.Count; i++) Assert.Equal(i + 1, actual[i].FieldNumber);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Container_maps_row_ids_to_rows(string table)
    {
        var container = Descriptor("Excel_" + table);
        var data = Assert.Single(container.Fields.InFieldNumberOrder());
        Assert.Equal("Data", data.Name);
        Assert.Equal(1, data.FieldNumber);
        Assert.True(data.IsMap);
        // Protobuf models a map as repeated entry messages whose field 1 is the key and field 2
        // the value.
        Assert.Equal(FieldType.UInt32, data.MessageType.FindFieldByNumber(1).FieldType);
        Assert.Equal(table, data.MessageType.FindFieldByNumber(2).MessageType.Name);
    }
}
