/*
 * Gives each update test its own folder tree, settings and recorded host activity, and the means
 * to wait for real network traffic. The constructor must run before a derived one, as it sets the
 * data path and creates the root that derived classes build on. RunUntil ties the stepped frames
 * to real time, and Dispose removes the tree again.
 */
using System.Security.Cryptography;
using System.Text;
using Corvane.Tests.Fixtures;
using Engine;
using Engine.Platform;

namespace Corvane.Tests.Resources.Update;

/// <summary>Base of the update tests: a temporary data folder, configured salts and short delays.</summary>
public abstract class UpdateTest : ClientTest
{
    protected const string kSalt = "0123456789abcdefghijk";
    protected const string kMix = "mixsalt";

    protected UpdateTest()
    {
        // The GUID keeps tests that run at the same time out of each other's files.
        root = Path.Combine(Path.GetTempPath(), "corvane-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Application.persistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.persistentDataPath);
        SettingsStore.SetString(HotResSettings.kHttpResKey, kSalt);
        SettingsStore.SetString(HotResSettings.kMixKey, kMix);
        // With no delay a failed download is repeated without waiting, which keeps the failure
        // tests short.
        SettingsStore.SetFloat(HotResSettings.kRetryDelay, 0f);
        SettingsStore.SetFloat(HotResSettings.kWebTimeout, 5f);
        HostActivity.current = host;
        // The block answers multiply to 1,048,576 × 4,096 bytes, which is 4 GiB.
        host.Answer("getPlatformId", "1000").Answer("getChannelId", "").Answer("getVersionCode", 57)
            .Answer("getAvailableBlocksLong", 1L << 20).Answer("getBlockSizeLong", 4096L)
            .Answer("openApplicationMarket").Answer("RestartApplication").Answer("onLoadObbFile");
    }

    protected string root { get; }
    protected RecordingHostActivity host { get; } = new();
    protected string resFolder => PathManager.BaseInfoPath;

    /// <summary>
    /// Lower-case hex of the UTF-8 bytes, the form in which the tests write hashes into their
    /// lists.
    /// </summary>
    protected static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    protected static GameBaseCtrl StartBaseController()
    {
        var ctrl = new GameObject("GameBaseCtrl").AddComponent<GameBaseCtrl>();
        return ctrl;
    }

    /// <summary>Steps frames, letting real time pass for the local server, until the condition holds.</summary>
    protected void RunUntil(Func<bool> condition, Action? everyFrame = null, int timeoutMs = 10000)
    {
        // The limit is wall-clock time and not a number of frames, because the server answers in
        // real time.
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        // Tested before the first step, so a condition that already holds costs no frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("condition not met in time");
            frames.Step();
            everyFrame?.Invoke();
            // Gives the server's tasks time to run between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Every file under the temporary root that is not inside the writable resource folders.</summary>
    protected string[] FilesOutsideResources() =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.GetFullPath(PathManager.BaseInfoPath), StringComparison.Ordinal)
                        && !f.StartsWith(Path.GetFullPath(PathManager.TempInfoPath), StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The base is disposed before the folder is deleted. A file still in use must not turn a
    /// passed test into a failed one, so the IOException is dropped.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
