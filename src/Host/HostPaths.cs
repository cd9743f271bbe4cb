using System.Globalization;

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

    /// <summary>
    /// Why the configuration tables of a resource folder cannot be read: the folder is missing, is a
    /// file, cannot be listed, or a table file is missing or does not open (the system's reason); none
    /// when every table file opens. <paramref name="named"/>: the user named the folder (--resources), so a
    /// missing one gets no hint where the default is looked for.
    /// </summary>
    public static string? TablesUnreadable(string folder, bool named)
    {
        if (File.Exists(folder)) return "it is a file, not a folder";
        if (!Directory.Exists(folder))
            return named ? "the folder does not exist" : "the folder does not exist (run from the repository, or name the folder with --resources DIR)";
        var missing = new List<string>();
        var tables = ExcelProtoDefine.instance.GetAllList();
        try
        {
            // Listing the folder first gives the system's reason for a folder that may not be read.
            using (var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator()) entries.MoveNext();
            foreach (var name in tables)
            {
                var file = Path.Combine(folder, ExcelDataManager.ResourceName(name) + ".bytes");
                if (!File.Exists(file))
                {
                    missing.Add(Path.GetRelativePath(folder, file));
                    continue;
                }

                using var stream = File.OpenRead(file);
                stream.ReadByte();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The inner exception holds the system's own words ("Permission denied"); the outer one repeats the path.
            return e.InnerException is IOException inner ? inner.Message : e.Message;
        }

        if (missing.Count == 0) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} table files are missing ({2}{3})", missing.Count, tables.Count, missing[0],
            missing.Count > 1 ? " and " + (missing.Count - 1).ToString(CultureInfo.InvariantCulture) + " more" : "");
    }
}
