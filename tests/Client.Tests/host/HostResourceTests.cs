/*
 * Runs the program with resource folders damaged in different ways and holds its whole output to
 * one error line and exit code 1. Each row of Folders names a kind of damage, which the test
 * builds inside a fresh temporary folder, and the cause expected at the end of the line.
 * CopyTables supplies a full set of packaged tables for the kinds that spoil a single one. The
 * last test asks HostPaths.TablesUnreadable directly, where the named flag decides whether a
 * missing folder's text carries the hint about --resources.
 */
using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>A resource folder whose tables cannot be read: the run stops at once with one line naming the folder and the cause.</summary>
public class HostResourceTests : ClientTest
{
    /// <summary>
    /// The first value picks the switch case in the test; "empty" has no case, so the bare
    /// temporary folder is used as it stands. The socket row gets its reason during the test.
    /// </summary>
    public static TheoryData<string, string> Folders => new()
    {
        // The folder was named with --resources: that folder is what the line names, without the default's hint.
        { "missing", "the folder does not exist" },
        { "a file", "it is a file, not a folder" },
        { "empty", "131 of 131 table files are missing (res/excel/excel_accountlvl.bytes and 130 more)" },
        { "tables folder is a file", "131 of 131 table files are missing (res/excel/excel_accountlvl.bytes and 130 more)" },
        { "one table missing", "1 of 131 table files are missing (res/excel/excel_text.bytes)" },
        { "a table is a socket", "" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_without_its_tables_ends_the_run_with_one_line_naming_it_and_the_cause(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("host-res-").FullName;
        System.Net.Sockets.Socket? socket = null;
        try
        {
            var resources = dir;
            var excel = Path.Combine(dir, "res", "excel");
            var packaged = Path.Combine(HostPaths.DefaultResources(), "res", "excel");
            switch (kind)
            {
                case "missing":
                    // Nothing creates this path, so the run is given a folder that does not exist.
                    resources = Path.Combine(dir, "assets");
                    break;
                case "a file":
                    resources = Path.Combine(dir, "assets");
                    File.WriteAllText(resources, "");
                    break;
                case "tables folder is a file":
                    // Only the parent is created as a folder; a file then takes the name excel, so
                    // no table can exist below it and all 131 count as missing.
                    Directory.CreateDirectory(Path.GetDirectoryName(excel)!);
                    File.WriteAllText(excel, "");
                    break;
                case "one table missing":
                    CopyTables(packaged, excel);
                    File.Delete(Path.Combine(excel, "excel_text.bytes"));
                    break;
                case "a table is a socket":
                    CopyTables(packaged, excel);
                    var node = Path.Combine(excel, "excel_text.bytes");
                    // Binding creates the socket's node at this path and fails when the name is
                    // taken, so the copied table has to go first.
                    File.Delete(node);
                    socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
                        System.Net.Sockets.ProtocolType.Unspecified);
                    socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(node));
                    // The system's own words for a file that does not open as one.
                    reason = Assert.ThrowsAny<IOException>(() => File.OpenRead(node)).Message;
                    break;
            }

            var (code, output) = HostTests.RunHost("--frames", "60", "--settings", Path.Combine(dir, "settings.json"), "--resources", resources);
            Assert.True(code == 1, output);
            // Blank lines are dropped and Single refuses a second match, so a stack trace or one
            // more log line fails the test.
            var line = Assert.Single(HostTests.Lines(output), l => l.Length > 0);
            var expected = "[Error] [Host] cannot start: the tables of the resource folder '" + resources + "' cannot be read: ";
            Assert.Equal(expected + reason, line);
            Assert.DoesNotContain("[GamePlay]", output);
        }
        finally
        {
            socket?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_packaged_folder_has_every_table_and_a_missing_default_folder_is_named()
    {
        Assert.Null(HostPaths.TablesUnreadable(HostPaths.DefaultResources(), named: false));
        var gone = Path.Combine(Path.GetTempPath(), "host-res-" + Guid.NewGuid().ToString("N"), "assets");
        Assert.Equal("the folder does not exist (run from the repository, or name the folder with --resources DIR)",
            HostPaths.TablesUnreadable(gone, named: false));
        Assert.Equal("the folder does not exist", HostPaths.TablesUnreadable(gone, named: true));
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal("it is a file, not a folder", HostPaths.TablesUnreadable(file, named: false));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void CopyTables(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy throws when the target exists, so the destination must not hold these tables
        // yet.
        foreach (var file in Directory.EnumerateFiles(from, "*.bytes")) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
