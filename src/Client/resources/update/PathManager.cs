/*
 * Works out where the update module reads and writes: folders under persistentDataPath, the
 * package's resource folder, and the server addresses. Several values are cached in static fields
 * on first use, and a registered reset action clears them. The server addresses combine settings,
 * the platform code and the configured version. SaveTool writes into the same writable folder,
 * once HotResPath has resolved the name.
 */
using Engine;

namespace Corvane.Resources;

/// <summary>Local folders, file names and server addresses of the resource update module.</summary>
public static class PathManager
{
    /// <summary>
    /// Codes compared as text with NativeInterfaceHelp.GetPlatform; they choose the hosts in
    /// VyrPHPPort and ReportToPHPPath.
    /// </summary>
    public static class Platform
    {
        public const string qorn = "7346";
        public const string goolge = "9001";
        public const string onestore = "9002";
        public const string ios = "9003";
    }

    /// <summary>File name of the game-code library written by the code-patch loader.</summary>
    public const string kAssemblyFileName = "Corvane.Game.dll.bytes";

    /// <summary>The packaged code-patch file.</summary>
    public const string kPatchFileName = "patch/codepatch.bytes";

    private static string? datapath;
    private static string? persistentdatapath;
    private static string? webPath;
    private static string? localServerPath;
    private static string? localVersion;
    private static string? ipAdrr;
    private static string? opinfourl;

    static PathManager()
    {
        ClientStatics.Register(() =>
        {
            // The paths and the download base are rebuilt on their next read, while OpInfoUrl
            // stays null until it is set again.
            datapath = persistentdatapath = webPath = localServerPath = localVersion = ipAdrr = opinfourl = null;
        });
    }

    public static string BaseInfoPath => Application.persistentDataPath + "/res/";

    /// <summary>
    /// The same folder as BaseInfoPath, but cached; BaseInfoPath asks Application on each read.
    /// </summary>
    public static string PersistentDataPath => persistentdatapath ??= Application.persistentDataPath + "/res/";

    /// <summary>
    /// Staging folder: PhpReqResDealer.CopyFilesFromTempRes puts its files into the writable
    /// folder.
    /// </summary>
    public static string TempInfoPath => Application.persistentDataPath + "/resHot/";

    public static string TestInfoPath => Application.persistentDataPath + "/resTestHot/";

    /// <summary>The package's own resource folder.</summary>
    public static string DataPath => datapath ??= (ResourceFolder.root ?? "") + "!/assets/res/";

    public static string GetDataDownPath(string url) => "jar:file://" + DataPath + url;

    public static string SoundDirPath => PersistentDataPath + "msc/";

    public static string SoundPath(string fileName) => SoundDirPath + fileName + ".wav";

    public static string BaseHotInfo() => BaseInfoPath + "hotInfo.txt";

    public static string TempHotInfo() => TempInfoPath + "hotInfo.txt";

    public static string TestHotInfo() => TestInfoPath + "hotInfo.txt";

    public static string CndHotInfo() => BaseInfoPath + "info.txt";

    public static string CndOpInfo() => BaseInfoPath + "opinfo.txt";

    public static string GetPreRes() => "pkg/preres" + ".unity3d";

    public static string GetPatchPath() => kPatchFileName;

    /// <summary>
    /// The game-code library. It is kept in the application's private folder, outside the resource
    /// folder that the update server's file lists write and wipe.
    /// </summary>
    public static string AssemblyFilePath => Application.persistentDataPath + "/codepatch/" + kAssemblyFileName;

    /// <summary>The download base: scheme + CDN host + "/android" until the update module sets it; setting none puts that back.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string VyrPHPAdress
    {
        get => ipAdrr ??= HotResSettings.scheme + HotResSettings.Get(HotResSettings.kCdnHost) + "/android";
        set => ipAdrr = value;
    }

    public static string? OpInfoUrl
    {
        get => opinfourl;
        set => opinfourl = value;
    }

    /// <summary>
    /// Download folder for the target version, ending in a slash so that a relative path can be
    /// appended: version "1.2" and level "a" give the download base plus "/1.2/a/res/". It is
    /// cached and rebuilt when the level or the version differs from the last read.
    /// </summary>
    public static string WebPath
    {
        get
        {
            var level = Config.resServerLevelPath;
            var target = Config.targetVersion;
            if (webPath == null || localServerPath != level || localVersion != target)
            {
                localServerPath = level;
                localVersion = target;
                webPath = VyrPHPAdress + "/" + target + "/" + level + "/res/";
            }

            return webPath;
        }
    }

    public static string VyrPHPPort
    {
        get
        {
            var host = NativeInterfaceHelp.GetPlatform() switch
            {
                Platform.qorn => NativeInterfaceHelp.GetUsingAPIAddress(),
                Platform.goolge or Platform.onestore => HotResSettings.Get(HotResSettings.kOverseasApiHost),
                Platform.ios => HotResSettings.Get(HotResSettings.kCdnHost),
                _ => NativeInterfaceHelp.GetUsingAPIAddress(),
            };
            return HotResSettings.scheme + host;
        }
    }

    /// <summary>
    /// Only qorn reports to the host from the settings; other platforms report to the API address
    /// in use.
    /// </summary>
    public static string ReportToPHPPath =>
        HotResSettings.scheme + (NativeInterfaceHelp.GetPlatform() == Platform.qorn
            ? HotResSettings.Get(HotResSettings.kReportHost)
            : NativeInterfaceHelp.GetUsingAPIAddress());
}

/// <summary>Writes one file into the writable resource folder.</summary>
public static class SaveTool
{
    /// <summary>
    /// Returns false, with nothing written, when the name does not resolve under the writable
    /// folder. File-system exceptions go to the caller.
    /// </summary>
    public static bool WriteFileToLocal(byte[] bytes, string inputurl, bool bHotDown)
    {
        _ = bHotDown;
        var file = HotResPath.Resolve(PathManager.BaseInfoPath, inputurl);
        if (file == null) return false;
        // The name may contain subfolders, and WriteAllBytes does not create missing directories.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (File.Exists(file)) File.Delete(file);
        File.WriteAllBytes(file, bytes);
        return true;
    }
}
