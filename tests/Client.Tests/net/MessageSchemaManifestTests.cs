using System.Collections;
using System.Reflection;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net;

/// <summary>
/// Checks the generated message classes against the field manifests in net/schema/*.tsv, so that a
/// transcription slip in a .sproto file fails here rather than against a server.
/// Manifest line: Class TAB field TAB tag TAB kind, fields of a class in declaration order (the
/// presence bit is the position in that order). Class is the holder path as written in code
/// ("BuyProduct.request", "PItemProp"). Kind is a sproto type: integer, integer(N), string, boolean,
/// binary, double, a record name, or any of these prefixed by '*' for a list. A class without
/// fields is one line "Class TAB - TAB - TAB -". Lines starting with '#' are comments.
/// </summary>
public class MessageSchemaManifestTests
{
    public sealed record Field(string Class, string Name, int Tag, string Kind, string Source);

    public static List<Field> ReadManifests()
    {
        var result = new List<Field>();
        var dir = Path.Combine(AppContext.BaseDirectory, "net", "schema");
        foreach (var file in Directory.GetFiles(dir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
        {
            var lineNo = 0;
            foreach (var raw in File.ReadLines(file))
            {
                lineNo++;
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var parts = line.Split('\t');
                var source = $"{Path.GetFileName(file)}:{lineNo}";
                if (parts.Length != 4) throw new InvalidDataException(source + ": expected Class<TAB>field<TAB>tag<TAB>kind");
                if (parts[1] == "-")
                {
                    result.Add(new Field(parts[0], "-", -1, "-", source));
                    continue;
                }

                if (!int.TryParse(parts[2], out var tag)) throw new InvalidDataException(source + ": tag is not a number");
                result.Add(new Field(parts[0], parts[1], tag, parts[3], source));
            }
        }

        return result;
    }

    public static IEnumerable<object[]> Classes()
    {
        var classes = ReadManifests().Select(f => f.Class).Distinct().OrderBy(c => c, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(classes);
        return classes.Select(c => new object[] { c });
    }

    private static Type ClassType(string name)
    {
        var type = typeof(PReward).Assembly.GetType("SprotoType." + name.Replace('.', '+'));
        Assert.True(type != null, $"no generated class SprotoType.{name}");
        return type!;
    }

    private static Type ClrType(string kind)
    {
        if (kind.StartsWith('*'))
        {
            var element = ClrType(kind[1..]);
            return typeof(List<>).MakeGenericType(element);
        }

        if (kind.StartsWith("integer(", StringComparison.Ordinal)) return typeof(double);
        return kind switch
        {
            "integer" => typeof(long),
            "string" => typeof(string),
            "boolean" => typeof(bool),
            "binary" => typeof(byte[]),
            "double" => typeof(double),
            _ => ClassType(kind),
        };
    }

    private static object Sample(Type t)
    {
        if (t == typeof(long)) return 1L;
        if (t == typeof(double)) return 1.0;
        if (t == typeof(string)) return "x";
        if (t == typeof(bool)) return true;
        if (t == typeof(byte[])) return new byte[] { 1 };
        if (t.IsGenericType)
        {
            var list = (IList)Activator.CreateInstance(t)!;
            list.Add(Sample(t.GetGenericArguments()[0]));
            return list;
        }

        return Activator.CreateInstance(t)!;
    }

    /// <summary>The tags present in an encoded message, read from its header records.</summary>
    private static List<int> TagsOnWire(byte[] bytes)
    {
        var tags = new List<int>();
        var count = bytes[0] | (bytes[1] << 8);
        var tag = -1;
        for (var i = 0; i < count; i++)
        {
            var v = bytes[2 + 2 * i] | (bytes[3 + 2 * i] << 8);
            tag++;
            if ((v & 1) != 0)
            {
                tag += v / 2;
                continue;
            }

            tags.Add(tag);
        }

        return tags;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Generated_class_matches_the_manifest(string className)
    {
        var fields = ReadManifests().Where(f => f.Class == className && f.Name != "-").ToList();
        var type = ClassType(className);
        var maxFieldCount = (int)type.GetField("max_field_count", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        Assert.True((fields.Count == 0 ? 0 : fields.Max(f => f.Tag) + 1) == maxFieldCount, $"{className}: max_field_count is {maxFieldCount}");

        var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(p => p.CanWrite).Select(p => p.Name).ToList();
        Assert.True(props.Count == fields.Count,
            $"{className}: class has fields [{string.Join(", ", props)}], manifest lists [{string.Join(", ", fields.Select(f => f.Name))}]");

        for (var bit = 0; bit < fields.Count; bit++)
        {
            var f = fields[bit];
            var prop = type.GetProperty(f.Name);
            Assert.True(prop != null, $"{f.Source}: {className} has no field {f.Name}");
            var clr = ClrType(f.Kind);
            Assert.True(prop!.PropertyType == clr, $"{f.Source}: {className}.{f.Name} is {prop.PropertyType.Name}, manifest kind {f.Kind}");

            var message = (SprotoTypeBase)Activator.CreateInstance(type)!;
            prop.SetValue(message, Sample(clr));
            var has = type.GetProperty("Has" + char.ToUpperInvariant(f.Name[0]) + f.Name[1..])!;
            Assert.True((bool)has.GetValue(message)!, $"{f.Source}: presence of {f.Name}");
            Assert.True(new[] { f.Tag }.SequenceEqual(TagsOnWire(message.encode())), $"{f.Source}: {className}.{f.Name} is not written under tag {f.Tag}");

            // The presence bit is the declaration index: no other field reads as present.
            foreach (var other in fields.Where(o => o != f))
            {
                var otherHas = type.GetProperty("Has" + char.ToUpperInvariant(other.Name[0]) + other.Name[1..])!;
                Assert.False((bool)otherHas.GetValue(message)!, $"{f.Source}: setting {f.Name} marks {other.Name} present");
            }
        }
    }
}
