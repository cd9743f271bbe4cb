using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// A temporary built-in resource folder, set as the engine's folder while the test runs: files by
/// resource name, object templates, info assets (data assets) and table files.
/// </summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "corvane-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Use();
    }

    public string root { get; }

    /// <summary>Makes this folder the engine's built-in resource folder (again, after a process reset).</summary>
    public void Use() => Engine.ResourceFolder.root = root;

    /// <summary>Writes a file under the folder by resource name and extension; returns its path.</summary>
    public string Write(string name, string extension, byte[] content)
    {
        var file = Path.Combine(root, name + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    public string Bytes(string name, byte[] content) => Write(name, ".bytes", content);

    public string Text(string name, string content) => Write(name, ".txt", Encoding.UTF8.GetBytes(content));

    public string Json(string name, string json) => Write(name, ".json", Encoding.UTF8.GetBytes(json));

    /// <summary>An object template whose root object is named <paramref name="objectName"/>.</summary>
    public string Template(string name, string objectName = "template") =>
        Json(name, new JsonObject { ["name"] = objectName, ["components"] = new JsonArray() }.ToJsonString());

    /// <summary>A data asset of record type <paramref name="type"/> with the given public fields.</summary>
    public string DataAsset(string name, string type, object? fields = null)
    {
        var node = fields == null ? new JsonObject() : JsonSerializer.SerializeToNode(fields)!.AsObject();
        node[Engine.DataAssetRegistry.kTypeMember] = type;
        return Json(name, node.ToJsonString());
    }

    /// <summary>The dependence record of an info asset as the asset stores it.</summary>
    public static object Dependence(string owner, params string[] names) =>
        new { resDepCount = (uint)names.Length, resRltPath = owner, resDependences = names };

    /// <summary>The file of table <paramref name="table"/> as the store reads it.</summary>
    public string Table(string table, byte[] content) => Bytes("res/" + ExcelDataManager.GetKey(table), content);

    /// <summary>Writes all 131 tables: the given contents, the others empty.</summary>
    public void AllTables(IReadOnlyDictionary<string, byte[]>? contents = null)
    {
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
            Table(name, contents != null && contents.TryGetValue(name, out var bytes) ? bytes : Array.Empty<byte>());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
