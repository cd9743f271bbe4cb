using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;

namespace Corvane.Framework;

/// <summary>
/// The bridge to the host activity: calls of its methods by name, and the signed web requests.
/// A failed host call is logged at information level and yields the result type's default; no
/// exception leaves the bridge.
/// </summary>
public static class NativeInterfaceHelp
{
    /// <summary>Setting: the salt appended to the text of a signed request.</summary>
    public const string kHttpResKeySetting = "httpResKey";

    /// <summary>Setting: the web API host used when the host activity gives none.</summary>
    public const string kDefaultApiAddressSetting = "defaultApiAddress";

    private const string kDefaultApiAddress = "localhost";
    private const string kCallFailed = "Call '{0}' on android main activity failed with error :{1}";

    static NativeInterfaceHelp()
    {
        ClientStatics.Register(() =>
        {
            ApiAddress = null;
            ChannelId = null;
        });
    }

    /// <summary>The cached web API host name.</summary>
    public static string? ApiAddress;

    /// <summary>A channel id that overrides the host's when set.</summary>
    public static string? ChannelId;

    // ---- Generic calls ----

    public static void Android_CallOnMainActivity(string method, params object?[] args)
    {
        try
        {
            HostActivity.current.Call(method, args ?? Array.Empty<object?>());
        }
        catch (Exception e)
        {
            CDebug.LogFormat(kCallFailed, method, e.Message);
        }
    }

    public static T Android_InvokeOnMainActivity<T>(string method, params object?[] args)
    {
        try
        {
            return HostActivity.current.Invoke<T>(method, args ?? Array.Empty<object?>());
        }
        catch (Exception e)
        {
            CDebug.LogFormat(kCallFailed, method, e.Message);
            return default!;
        }
    }

    public static void CallNative(string method, string arg) => Android_CallOnMainActivity(method, arg);

    // ---- Operations ----

    public static bool IsSupportSDK() => true;

    public static bool CheckRunPlatform(string platform) => platform == "Android";

    public static bool CheckRecordPermission() => true;

    public static bool IsReview() => false;

    public static void JumpToAppStorePage()
    {
    }

    public static string? CallNativeExtendFunc(string args) => Android_InvokeOnMainActivity<string>("ExtendFunc", args);

    public static string? GetPackageName() => Android_InvokeOnMainActivity<string>("getPackageName");

    public static string? GetGamePkg() => Android_InvokeOnMainActivity<string>("getGamePkg");

    public static string? GetPlatform() => Android_InvokeOnMainActivity<string>("getPlatformId");

    public static string? GetChannel() =>
        !string.IsNullOrEmpty(ChannelId) ? ChannelId : Android_InvokeOnMainActivity<string>("getChannelId");

    /// <summary>The web API host: cached once the host gives one; the configured default otherwise (not cached).</summary>
    public static string GetUsingAPIAddress()
    {
        if (!string.IsNullOrEmpty(ApiAddress)) return ApiAddress;
        var answer = Android_InvokeOnMainActivity<string>("getUsingAPIAddress");
        if (!string.IsNullOrEmpty(answer))
        {
            ApiAddress = answer;
            return answer;
        }

        return SettingsStore.GetString(kDefaultApiAddressSetting, kDefaultApiAddress);
    }

    public static float GetScreenBrightness() => Android_InvokeOnMainActivity<float>("GetScreenBrightnessN");

    public static void SetScreenBrightness(float brightness) => Android_CallOnMainActivity("SetScreenBrightnessN", brightness);

    public static string? GetPkgConfigString(string configName) => Android_InvokeOnMainActivity<string>("GetPkgConfigString", configName);

    /// <summary>The host's version code followed by ".0.0" (57 gives 57.0.0).</summary>
    public static string GetVersionCode() =>
        Android_InvokeOnMainActivity<int>("getVersionCode").ToString(CultureInfo.InvariantCulture) + ".0.0";

    public static string? GetVersionName() => Android_InvokeOnMainActivity<string>("getVersionName");

    public static bool IsNeedLoadObbFile() => Android_InvokeOnMainActivity<bool>("IsNeedLoadObbFile");

    public static void OnLoadObbFile() => Android_CallOnMainActivity("onLoadObbFile", Application.persistentDataPath + "/res/");

    public static void openApplicationMarket(string url) => Android_CallOnMainActivity("openApplicationMarket", url);

    public static bool isVyrSDKPlatform()
    {
        var platform = GetPlatform();
        return platform is "9187" or "7346";
    }

    // The publisher's SDK platforms want to hear about these moments; the others do not.
    public static void CheckUpdateStart() => CallOnVyrPlatform("CheckUpdateStart");
    public static void CheckUpdateFinish() => CallOnVyrPlatform("CheckUpdateFinish");
    public static void UnzipResStart() => CallOnVyrPlatform("UnzipResStart");
    public static void UnzipResFinish() => CallOnVyrPlatform("UnzipResFinish");
    public static void ClickEnterGameButton() => CallOnVyrPlatform("ClickEnterGameButton");
    public static void GameServerSelect() => CallOnVyrPlatform("GameServerSelect");

    private static void CallOnVyrPlatform(string method)
    {
        if (isVyrSDKPlatform()) Android_CallOnMainActivity(method);
    }

    // ---- Signed web requests ----

    /// <summary>
    /// Posts <paramref name="param"/> (name, value, name, value, ...) as a form with the field "sign"
    /// added; "content" is sent but neither logged nor signed. The callback gets the answer text,
    /// and is not called on an error.
    /// </summary>
    public static void RequestURL(string address, string[]? param, Action<string>? callback)
    {
        param ??= Array.Empty<string>();
        // The odd one out may be a value as well as a name: only its length is shown.
        if (param.Length % 2 != 0) CDebug.LogError($"RequestURL:{LogMask.Address(address)} has a field name without a value ({LogMask.Redacted(param[^1])}); it is not sent");

        var fields = new List<KeyValuePair<string, string>>(param.Length / 2 + 1);
        var argDic = new Dictionary<string, string>(StringComparer.Ordinal);
        var logText = new StringBuilder();
        for (var i = 0; i + 1 < param.Length; i += 2)
        {
            var name = param[i] ?? "";
            var value = param[i + 1] ?? "";
            fields.Add(new KeyValuePair<string, string>(name, value));
            if (name == "content") continue;
            argDic[name] = value;
            if (logText.Length > 0) logText.Append('&');
            logText.Append(name).Append('=').Append(LogMask.IsSecret(name) ? LogMask.Redacted(value) : LogMask.MaskText(value));
        }

        var sign = GetSignature(argDic);
        if (sign == null) return;
        fields.Add(new KeyValuePair<string, string>("sign", sign));
        var log = logText.ToString();
        // The line leaves the device with the console's analytics event: secret values, the address's
        // query and user part and the signature stay out of it.
        CDebug.LogFormat("RequestURL:{0}/?{1}&sign={2}", LogMask.Address(address), log, LogMask.Redacted(sign));

        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError($"RequestURL:{LogMask.Address(address)} cannot run: no base controller");
            return;
        }

        host.StartCoroutine(Post(address, fields, log, sign, callback));
    }

    /// <summary>Gets <paramref name="address"/>; the callback gets the answer text, and is not called on an error.</summary>
    public static void RequestGetURL(string address, Action<string>? callback)
    {
        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError($"RequestURL:{LogMask.Address(address)} cannot run: no base controller");
            return;
        }

        host.StartCoroutine(Get(address, callback));
    }

    /// <summary>
    /// The salted digest of the fields, names in ordinal order, each name directly followed by its
    /// value and "&amp;" between pairs. None, with an error logged, when the salt is not configured.
    /// </summary>
    public static string? GetSignature(Dictionary<string, string>? argDic)
    {
        if (Md5.httpResKey.Length == 0)
        {
            CDebug.LogError("[Native] the setting " + kHttpResKeySetting + " is not set; requests cannot be signed");
            return null;
        }

        var text = new StringBuilder();
        if (argDic != null)
        {
            var keys = argDic.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                if (text.Length > 0) text.Append('&');
                text.Append(key).Append(argDic[key]);
            }
        }

        return Md5.GetResInfoMd5(text.ToString());
    }

    private static IEnumerator Post(string address, List<KeyValuePair<string, string>> fields, string log, string sign, Action<string>? callback)
    {
        var request = WebRequests.current.Post(address, fields);
        try
        {
            while (!request.isDone) yield return null;
            if (!string.IsNullOrEmpty(request.error))
            {
                // Error lines leave the device with the console's analytics event: no query, no signature.
                CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "RequestURL:{0}  请求错误: {1}", LogMask.Address(address), request.error));
                yield break;
            }

            callback?.Invoke(request.text ?? "");
        }
        finally
        {
            request.Dispose();
        }
    }

    private static IEnumerator Get(string address, Action<string>? callback)
    {
        var request = WebRequests.current.Get(address);
        try
        {
            while (!request.isDone) yield return null;
            if (!string.IsNullOrEmpty(request.error))
            {
                CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "RequestURL:{0} 请求错误: {1}", LogMask.Address(address), request.error));
                yield break;
            }

            callback?.Invoke(request.text ?? "");
        }
        finally
        {
            request.Dispose();
        }
    }
}
