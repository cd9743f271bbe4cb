namespace Corvane.Tests.Architecture;

/// <summary>
/// One casing for the tests' namespaces: the tested root ("Corvane" or "Engine") + ".Tests" + the
/// folders in PascalCase, whatever the folders' own casing (the client's are lower case like src/Client's).
/// </summary>
public class TestNamespaceTests
{
    private static readonly Dictionary<string, string> kSegments = new(StringComparer.Ordinal)
    {
        ["devtools"] = "DevTools",
        ["netdebug"] = "NetDebug",
        ["ui"] = "UI",
        ["runbuild"] = "RunBuild",
        // "Text" would hide the engine's Text component and the Text table inside Corvane.Tests.UI.
        ["text"] = "TextEffects",
        ["world"] = "GameWorld",
    };

    private static string Pascal(string folder) =>
        kSegments.TryGetValue(folder, out var name) ? name : char.ToUpperInvariant(folder[0]) + folder[1..];

    public static TheoryData<string, string> Projects() => new()
    {
        { "Client.Tests", "Corvane.Tests" },
        { "Game.Tests", "Corvane.Tests" },
        { "Engine.Tests", "Engine.Tests" },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_test_file_s_namespace_is_its_folder_in_PascalCase(string project, string root)
    {
        var dir = Path.Combine(Path.GetDirectoryName(Corvane.Host.HostPaths.DefaultResources())!, "tests", project);
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(dir, file);
            var folders = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            if (folders.Length > 0 && folders[0] is "bin" or "obj") continue;
            var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (line == null) continue; // assembly attributes
            var expected = string.Join(".", new[] { root }.Concat(folders.Select(Pascal)));
            var actual = line["namespace ".Length..].TrimEnd(';', ' ');
            if (actual != expected) wrong.Add($"{relative}: {actual}, expected {expected}");
        }

        Assert.Empty(wrong);
    }
}
