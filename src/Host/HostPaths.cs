namespace Corvane.Host;

public static class HostPaths
{
    /// <summary>The repository's assets/ folder: under the working folder, else above the program.</summary>
    public static string DefaultResources()
    {
        var here = Path.Combine(Directory.GetCurrentDirectory(), "assets");
        if (Directory.Exists(here)) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return candidate;
        }

        return here;
    }
}
