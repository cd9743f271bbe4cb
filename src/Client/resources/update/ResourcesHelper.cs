/*
 * Loads one asset package into memory and serves its assets by a short key. PreLoad starts the
 * StartDown coroutine, which tries the sources in policy order until one yields a package, then
 * OnFinish fills objDic and runs the stored callback. The callback also runs when no source works,
 * so a caller has to look at theBundle or currentState to learn the outcome. Load only reads
 * objDic, so it finds nothing before the pre-load has finished or after Destory.
 */
using System.Collections;
using Engine;

namespace Corvane.Resources;

/// <summary>The pre-load asset package, found through the load policy, and its objects by name.</summary>
public static class ResourcesHelper
{
    public static ResLoaderState currentState;
    public static Dictionary<string, object>? objDic;
    public static Action? onAllFinish;
    public static AssetBundle? theBundle;

    static ResourcesHelper()
    {
        ClientStatics.Register(() =>
        {
            currentState = ResLoaderState.Wait;
            objDic = null;
            onAllFinish = null;
            theBundle = null;
        });
    }

    public static void PreLoad(Action? callback)
    {
        onAllFinish = callback;
        // A package already held is reused: the callback runs at once, inside this call, and
        // neither the dictionary nor the state is rebuilt.
        if (theBundle != null)
        {
            callback?.Invoke();
            return;
        }

        currentState = ResLoaderState.Wait;
        objDic = new Dictionary<string, object>(StringComparer.Ordinal);
        var host = GameBaseCtrl.instance;
        if (host == null)
        {
            CDebug.LogError("#hotRes pre-load cannot run: no base controller");
            currentState = ResLoaderState.Fail;
            OnFinish(null, null);
            return;
        }

        host.StartCoroutine(StartDown());
    }

    private static IEnumerator StartDown()
    {
        var name = PathManager.GetPreRes();
        // This name serves the existence test for both sources and the persistent address. The
        // package address needs the name hashed with PackageVersionKey instead, so the two keys
        // must not be merged.
        var hashed = Md5.ChangeFileNameToMd5(name, AES.NewVersionKey, true);
        // Until the update check sets a policy there is no order, and nothing is tried.
        foreach (var source in LoadResPolicy.GetCurrentPolicyOrders() ?? Array.Empty<int>())
        {
            currentState = ResLoaderState.Loading;
            var fileSource = (FileSource)source;
            string address;
            switch (fileSource)
            {
                case FileSource.PersistentPath when LoadResPolicy.IsResExist(fileSource, hashed):
                    address = "file://" + PathManager.PersistentDataPath + hashed;
                    break;
                case FileSource.DataPath when LoadResPolicy.IsResExist(fileSource, hashed):
                    address = "jar:file://" + PathManager.DataPath + Md5.ChangeFileNameToMd5(name, AES.PackageVersionKey, true);
                    break;
                default:
                    // Inside the switch this continues the foreach, so a source that is unknown or
                    // lacks the file is passed over without a fetch.
                    continue;
            }

            var fetch = AssetPackages.source.Get(address);
            while (!fetch.isDone) yield return null;
            var bundle = string.IsNullOrEmpty(fetch.error) && fetch.bytes != null ? AssetBundle.LoadFromMemory(fetch.bytes) : null;
            fetch.Dispose();
            // A fetch error, missing bytes or bytes that give no package all lead to the next
            // source; Fail is set only after the last one.
            if (bundle == null) continue;
            // The finish callback runs within this call, while currentState is still Loading;
            // Success is set once it returns.
            OnFinish(address, bundle);
            currentState = ResLoaderState.Success;
            yield break;
        }

        currentState = ResLoaderState.Fail;
        OnFinish(null, null);
    }

    public static void OnFinish(string? path, AssetBundle? package)
    {
        _ = path;
        theBundle = package;
        if (package != null)
        {
            objDic ??= new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var asset in package.LoadAllAssets())
            {
                var assetName = AssetName(asset);
                // The key is the asset name without its first 11 characters, cut at the first dot
                // after them: "0123456789abcde.x" gives "bcde". A name of 11 characters or fewer
                // gives an empty key.
                var key = assetName.Length > 11 ? assetName[11..] : "";
                var dot = key.IndexOf('.');
                if (dot >= 0) key = key[..dot];
                // When two assets share a key, the first one loaded stays and the later one is
                // ignored without a log line.
                objDic.TryAdd(key, asset);
            }
        }

        onAllFinish?.Invoke();
    }

    private static string AssetName(object asset) => asset switch
    {
        TextAsset text => text.name,
        ScriptableObject data => data.name,
        GameObject obj => obj.name,
        _ => asset.ToString() ?? "",
    };

    public static object? Load(string path)
    {
        // The request is lowered but the stored keys are not, and the dictionary compares
        // ordinally, so an asset is found only if its key has no upper-case letters. A null path
        // is looked up as an empty key.
        var key = (path ?? "").ToLowerInvariant();
        if (objDic == null || !objDic.TryGetValue(key, out var obj)) return null;
        if (IsGone(obj))
        {
            CDebug.Log("Resources资源" + path + "为空");
            return null;
        }

        return obj;
    }

    // An engine object destroyed since the pre-load counts as gone.
    private static bool IsGone(object? obj) => obj switch
    {
        null => true,
        GameObject go => go.destroyed,
        Component c => c.destroyed,
        _ => false,
    };

    public static void Destory()
    {
        // With theBundle cleared, the next PreLoad runs the whole load again instead of taking its
        // early return.
        theBundle = null;
        objDic = null;
    }
}
