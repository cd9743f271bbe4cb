using System.Collections;
using Engine;

namespace Corvane.Resources;

/// <summary>
/// Loads a resource as the first asset of an asset package, fetched from the first entry of
/// <see cref="s_FileSource"/>. No caller selects this source.
/// </summary>
public sealed class AssetBundleLoader : ResLoader
{
    public static readonly FileSource[] s_FileSource = { FileSource.PersistentPath, FileSource.DataPath, FileSource.Web };

    static AssetBundleLoader()
    {
        ClientStatics.Register(ResetAddressing);
    }

    public AssetBundleLoader(string resName, ResDependence? depInfo)
        : base(resName, depInfo, ResSource.AssetBundle)
    {
    }

    // The folders, the download base and the stored-name hashing belong to the update module;
    // until it sets them, names are used as they are.

    /// <summary>The download base address.</summary>
    public static string downloadBase { get; set; } = "";

    /// <summary>The writable resource folder.</summary>
    public static string persistentFolder { get; set; } = "";

    /// <summary>The resource folder inside the installed package.</summary>
    public static string packageFolder { get; set; } = "";

    /// <summary>The stored name of a file: (relative path, true for the package's own files) to name.</summary>
    public static Func<string, bool, string> hashName { get; set; } = static (name, _) => name;

    private static void ResetAddressing()
    {
        downloadBase = "";
        persistentFolder = "";
        packageFolder = "";
        hashName = static (name, _) => name;
    }

    public static string GetFullPath(FileSource source, string relatedPath) => source switch
    {
        FileSource.Web => downloadBase + hashName(relatedPath, false),
        FileSource.PersistentPath => "file://" + persistentFolder + hashName(relatedPath, false),
        FileSource.DataPath => "jar:file://" + packageFolder + hashName(relatedPath, true),
        _ => relatedPath,
    };

    public override void LoadRes()
    {
        var host = ResCtrl.instance;
        if (host == null)
        {
            state = ResLoaderState.Fail;
            CDebug.LogError("[Res] Resource loaded fail with url:" + resRltPath);
            return;
        }

        host.StartCoroutine(StartDown());
    }

    private IEnumerator StartDown()
    {
        state = ResLoaderState.Loading;
        var fetch = AssetPackages.source.Get(GetFullPath(s_FileSource[0], resRltPath));
        while (!fetch.isDone) yield return null;

        state = ResLoaderState.Loaded;
        OnAssetBundleLoaded(resRltPath, fetch.error == null ? fetch.bytes : null);
        fetch.Dispose();
        if (state != ResLoaderState.Loaded) CDebug.LogError("[Res] Resource loaded fail with url:" + resRltPath);
    }

    private void OnAssetBundleLoaded(string name, byte[]? bytes)
    {
        var bundle = bytes == null ? null : AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
        {
            state = ResLoaderState.Fail;
            CDebug.LogError("[资源] 加载失败.(resName:" + name + ")");
            return;
        }

        state = ResLoaderState.Loaded;
        var assets = bundle.LoadAllAssets();
        if (assets.Length > 0) resObj = assets[0];
        else CDebug.LogError("[资源]无法从AssetBundle中加载. (resName:" + name + ")");
    }
}
