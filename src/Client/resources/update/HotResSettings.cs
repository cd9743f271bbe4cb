using System.Globalization;
using Engine;

namespace Corvane.Resources;

/// <summary>
/// Settings of the resource update module. Salts, key texts and the initialisation vector have no
/// built-in value: they come from the settings store and are never logged.
/// </summary>
public static class HotResSettings
{
    public const string kMixKey = "hotRes.mixKey";
    public const string kHttpResKey = Corvane.Framework.NativeInterfaceHelp.kHttpResKeySetting;
    public const string kPasswordKey = "hotRes.passwordkey";
    public const string kPasswordKeyPrefix = "hotRes.passwordkey_key";

    /// <summary>The initialisation vector, 16 bytes as base64.</summary>
    public const string kIv = "hotRes.iv";

    public const string kCdnHost = "hotRes.cdnHost";
    public const string kApiHost = "hotRes.apiHost";
    public const string kOverseasApiHost = "hotRes.overseasApiHost";
    public const string kReportHost = "hotRes.reportHost";

    /// <summary>Scheme of the update server's addresses, "http://" unless set.</summary>
    public const string kScheme = "hotRes.scheme";

    /// <summary>Hosts whose store pages may be opened, separated by ",".</summary>
    public const string kStoreHosts = "hotRes.storeHosts";

    /// <summary>Public key (SubjectPublicKeyInfo, base64) that signs the code patch.</summary>
    public const string kCodePatchPublicKey = "hotRes.codePatchPublicKey";

    public const string kWebTimeout = "hotRes.webTimeoutSeconds";
    public const string kRetryDelay = "hotRes.retryDelaySeconds";
    public const string kOpRetryCount = "hotRes.opRetryCount";

    public static string Get(string key) => SettingsStore.GetString(key, "");

    public static string scheme
    {
        get
        {
            var value = SettingsStore.GetString(kScheme, "");
            return value.Length == 0 ? "http://" : value;
        }
    }

    /// <summary>Time-out of web API requests and downloads (25 s unless set).</summary>
    public static float webTimeout => SettingsStore.GetFloat(kWebTimeout, 25f);

    /// <summary>First delay before a failed download is tried again; each further failure waits longer.</summary>
    public static float retryDelay => SettingsStore.GetFloat(kRetryDelay, 2f);

    /// <summary>How many times a failed optional download is tried again before it is reported.</summary>
    public static int opRetryCount => SettingsStore.GetInt(kOpRetryCount, 3);

    public static bool IsStoreHostAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
        foreach (var host in Get(kStoreHosts).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(host, uri.Host, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    internal static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
