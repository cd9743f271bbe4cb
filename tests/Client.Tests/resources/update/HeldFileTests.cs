/*
 * Checks which manifest list is said to hold a file, given its path and MD5. The pairs are asked
 * in the order package, writable, temporary, and the first that holds the file gives the answer.
 * Inside a pair the hot list is asked first, and the optional list counts only when the hot list
 * lacks the path. The lists are filled in memory, so no real file is needed.
 */
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Resources.Update;

public sealed class HeldFileTests : ClientTest
{
    // Each list is "" (the path absent) or the MD5 it lists for "ui/f.bytes"; the file asked for has MD5 "1".
    // Columns: package hot, package optional, writable hot, writable optional, temporary hot, temporary optional.
    [Theory]
    [InlineData("", "", "", "", "", "", ENeedDownResPathType.None)]
    [InlineData("1", "", "", "", "", "", ENeedDownResPathType.InPackageHot)]
    [InlineData("", "1", "", "", "", "", ENeedDownResPathType.InPackageOp)]
    [InlineData("", "", "1", "", "", "", ENeedDownResPathType.InPersistentHot)]
    [InlineData("", "", "", "1", "", "", ENeedDownResPathType.InPersistentOp)]
    [InlineData("", "", "", "", "1", "", ENeedDownResPathType.InTempPersistentHot)]
    [InlineData("", "", "", "", "", "1", ENeedDownResPathType.None)]
    [InlineData("1", "", "1", "", "1", "", ENeedDownResPathType.InPackageHot)]
    // The hot list holds the path with another MD5: it decides for its pair, which holds nothing.
    [InlineData("2", "1", "", "", "", "", ENeedDownResPathType.None)]
    [InlineData("", "", "2", "1", "", "", ENeedDownResPathType.None)]
    [InlineData("2", "1", "2", "1", "1", "", ENeedDownResPathType.InTempPersistentHot)]
    [InlineData("2", "1", "1", "", "", "", ENeedDownResPathType.InPersistentHot)]
    [InlineData("", "2", "", "1", "", "", ENeedDownResPathType.InPersistentOp)]
    [InlineData("", "", "", "", "2", "1", ENeedDownResPathType.None)]
    public void A_file_is_held_where_the_first_list_of_a_pair_holding_its_path_has_its_md5(
        string packageHot, string packageOp, string writableHot, string writableOp, string tempHot, string tempOp,
        ENeedDownResPathType expected)
    {
        const string kPath = "ui/f.bytes";
        LoadResPolicy.InitAllPairs();
        void List(EPairType pair, bool hot, string md5)
        {
            // Absent differs from listed with another MD5: only an absent hot path lets the
            // optional list be asked.
            if (md5.Length == 0) return;
            var p = LoadResPolicy.FindPairByType(pair)!;
            (hot ? p.GetHotInfoDic() : p.GetOpInfoDic()).Add(new FileInfoData(kPath, md5, 1f, EResType.None));
        }

        List(EPairType.InPackage, true, packageHot);
        List(EPairType.InPackage, false, packageOp);
        List(EPairType.Persistent, true, writableHot);
        List(EPairType.Persistent, false, writableOp);
        List(EPairType.TempPersistent, true, tempHot);
        List(EPairType.TempPersistent, false, tempOp);

        // For the row "2", "1", "2", "1", "1", "" the hot "2" rules out the package and then the
        // writable pair despite their optional "1", and the temporary hot "1" matches. A match in
        // the temporary optional list alone still gives None.
        Assert.Equal(expected, LoadResPolicy.GetNeedDownPathType(new FileInfoData(kPath, "1", 1f, EResType.None)));
    }

    [Fact]
    public void Without_manifest_pairs_no_file_is_held()
    {
        // Guards the precondition: InitAllPairs has not run, so the lookup must cope with a null
        // array.
        Assert.Null(LoadResPolicy.pairsArray);
        Assert.Equal(ENeedDownResPathType.None, LoadResPolicy.GetNeedDownPathType(new FileInfoData("a", "1", 1f, EResType.None)));
    }
}
