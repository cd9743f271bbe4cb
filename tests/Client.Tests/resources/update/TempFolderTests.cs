/*
 * Runs PhpReqResDealer.CopyFilesFromTempRes on real folders and checks what the writable folder
 * holds afterwards. Folders lays out an old writable tree and a temporary tree that share one
 * path, and the line passed to the call decides whether the temporary tree replaces the writable
 * one or is merged into it. ResFiles then lists the result in a form that can be compared, and the
 * error log shows whether the call complained.
 */
namespace Corvane.Tests.Resources.Update;

/// <summary>Putting the temporary download folder in place of, or into, the writable resource folder.</summary>
public sealed class TempFolderTests : UpdateTest
{
    private string Res(string relative) => Path.Combine(PathManager.BaseInfoPath, relative);
    private string Temp(string relative) => Path.Combine(PathManager.TempInfoPath, relative);

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText throws when the directory is
    /// missing and "ui/deep/new.bytes" needs two levels.
    /// </summary>
    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// ui/shared.bytes exists on both sides with different text, so its content tells which side
    /// won. old.bytes exists only on the writable side, so its presence tells a copy from a move.
    /// </summary>
    private void Folders()
    {
        Write(Res("old.bytes"), "old");
        Write(Res("ui/shared.bytes"), "res version");
        Write(Temp("ui/shared.bytes"), "temp version");
        Write(Temp("ui/deep/new.bytes"), "new");
        Write(Temp("hotInfo.txt"), "1.0.6\n");
    }

    /// <summary>
    /// Forward slashes and ordinal order let one expected array match on any platform. Throws when
    /// the writable folder does not exist.
    /// </summary>
    private string[] ResFiles() =>
        Directory.GetFiles(PathManager.BaseInfoPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(PathManager.BaseInfoPath, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The rows marked true are 12 characters long with "02" at index 6 and 7: "0101010200AB"
    /// splits into 01 01 01 02 00 AB. "000002000000" has its "02" at index 4, so it counts as a
    /// copy.
    /// </summary>
    [Theory]
    // An expansion-file line: the temporary folder becomes the writable one, files only the old one had are gone.
    [InlineData("000000020000", true)]
    [InlineData("0101010200AB", true)]
    // Any other line, or "02" in a line that is not 12 characters long: copied over, the old files kept.
    [InlineData("000000000000", false)]
    [InlineData("000000010000", false)]
    [InlineData("000002000000", false)]
    [InlineData("00000002000", false)]
    [InlineData("0000000200000", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_temporary_folder_is_moved_for_an_expansion_file_and_copied_otherwise(string? secondLine, bool moved)
    {
        Folders();

        PhpReqResDealer.CopyFilesFromTempRes(secondLine);

        var expected = moved
            ? new[] { "hotInfo.txt", "ui/deep/new.bytes", "ui/shared.bytes" }
            : new[] { "hotInfo.txt", "old.bytes", "ui/deep/new.bytes", "ui/shared.bytes" };
        Assert.Equal(expected, ResFiles());
        Assert.Equal("temp version", File.ReadAllText(Res("ui/shared.bytes")));
        Assert.Equal("new", File.ReadAllText(Res("ui/deep/new.bytes")));
        Assert.False(Directory.Exists(PathManager.TempInfoPath));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_copy_wipes_the_temporary_pair_as_well()
    {
        Folders();
        LoadResPolicy.InitAllPairs();
        // The pair is given an entry before the call, so the zero count below can only come from
        // the call itself.
        var temp = LoadResPolicy.FindPairByType(EPairType.TempPersistent)!;
        temp.AddHot(new FileInfoData("ui/shared.bytes", "1", 1f, EResType.Hot));

        PhpReqResDealer.CopyFilesFromTempRes("000000000000");

        Assert.Equal(0, temp.GetHotInfoDic().Count);
        Assert.False(Directory.Exists(PathManager.TempInfoPath));
        Assert.Equal("temp version", File.ReadAllText(Res("ui/shared.bytes")));
    }

    [Theory]
    [InlineData("000000020000")]
    [InlineData("000000000000")]
    public void Without_a_temporary_folder_nothing_changes(string secondLine)
    {
        // With no temporary folder, even the line that asks for a move must leave old.bytes alone:
        // giving up the old folder first would lose it.
        Write(Res("old.bytes"), "old");

        PhpReqResDealer.CopyFilesFromTempRes(secondLine);

        Assert.Equal(new[] { "old.bytes" }, ResFiles());
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_move_that_cannot_happen_is_logged_and_keeps_the_temporary_files()
    {
        Folders();
        // A file where the writable folder should be: the old folder cannot be made way for.
        Directory.Delete(PathManager.BaseInfoPath, true);
        // The trailing separator has to go, since a path that ends in one names a directory and
        // could not be written as a file.
        File.WriteAllText(Path.TrimEndingDirectorySeparator(PathManager.BaseInfoPath), "in the way");

        PhpReqResDealer.CopyFilesFromTempRes("000000020000");

        Assert.Contains(log.errors, e => e.StartsWith("#hotRes the temporary folder could not be put in place: ", StringComparison.Ordinal));
        // The downloaded files must survive a failed move.
        Assert.Equal("new", File.ReadAllText(Temp("ui/deep/new.bytes")));
    }
}
