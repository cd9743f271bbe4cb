using System.Globalization;
using Engine;

namespace Corvane.Resources;

/// <summary>
/// The one place through which packaged resources are obtained: one loader per name, reference
/// counts, and delivery of the loaded objects by a per-frame walk, newest loader first. A request
/// for a name already delivered calls back inside the request.
/// </summary>
public sealed class ResMgr : HookedSingleton<ResMgr>
{
    public const string kName = "ResMgr";

    /// <summary>Declared for the unloading pass.</summary>
    public const float kUselessResClearTime = 30f;

    private bool m_Destroyed;
    private float m_LastClearTime;
    private readonly List<string> m_ToCalLBackList = new(32);
    private readonly List<string> m_ToDelList = new(32);
    private readonly Dictionary<string, ResLoader> m_ResLoaderDict = new(64, StringComparer.Ordinal);
    private bool m_Clearing;
    private readonly ResSource m_ResSource = ResSource.AssetResourcesRes;

    protected override IHookHost? hookHost => ResCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = OnDestroy;
    }

    /// <summary>Every name requested so far, loaded, loading or failed.</summary>
    public int loadedCount => m_ResLoaderDict.Count;

    /// <summary>Names whose callbacks have not been delivered yet.</summary>
    public int loadingCount => m_ToCalLBackList.Count;

    public float lastClearTime => m_LastClearTime;

    public void RequestRes(string resName, Action<string, object?>? callBack, ResDependence? depInfo = null, ResSource resSource = ResSource.NotSet)
    {
        if (m_Destroyed) return;
        resName ??= "";
        if (resSource == ResSource.NotSet) resSource = m_ResSource;

        // The first request decides the source and the dependencies of a name.
        if (m_ResLoaderDict.TryGetValue(resName, out var existing))
        {
            existing.AddDelegate(callBack);
            if (existing.state != ResLoaderState.Wait) return;
            // Unloaded after its last holder released it: load it again.
            m_ToCalLBackList.Add(resName);
            existing.StartLoad();
            return;
        }

        ResLoader? loader = resSource switch
        {
            ResSource.AssetBundle => new AssetBundleLoader(resName, depInfo),
            ResSource.AssetResourcesRoot => new AssetResourcesRootLoader(resName, depInfo),
            ResSource.AssetResourcesRes => new AssetResourcesResLoader(resName, depInfo),
            _ => null,
        };
        if (loader == null)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Res] Unsupport res source:{0}", (int)resSource));
            return;
        }

        m_ResLoaderDict.Add(resName, loader);
        m_ToCalLBackList.Add(resName);
        loader.AddDelegate(callBack);
        loader.StartLoad();
    }

    public void ReturnRes(string name)
    {
        if (m_Destroyed || string.IsNullOrEmpty(name)) return;
        if (!m_ResLoaderDict.TryGetValue(name, out var loader))
        {
            CDebug.Log("[Res] Return resource failed:" + name);
            return;
        }

        loader.MinusRefCount();
    }

    /// <summary>
    /// Returns the caller's reference, as <see cref="ReturnRes"/>, and lets go of the object at once
    /// when nobody else holds it, for callers that keep only what they made of it.
    /// </summary>
    public void ReleaseRes(string name)
    {
        ReturnRes(name);
        if (!m_Destroyed && name != null && m_ResLoaderDict.TryGetValue(name, out var loader)) loader.Unload();
    }

    /// <summary>
    /// Lets go of every delivered object that no caller holds; a dependency freed by its owner's release
    /// goes in the same call. The loaders stay and load again on the next request.
    /// </summary>
    /// <returns>The number of objects released.</returns>
    public int ReleaseUnusedRes()
    {
        if (m_Destroyed) return 0;
        var released = 0;
        bool again;
        do
        {
            again = false;
            foreach (var loader in m_ResLoaderDict.Values)
            {
                if (!loader.Unload()) continue;
                released++;
                again = true;
            }
        } while (again);

        return released;
    }

    public ResLoader? GetResLoader(string name) =>
        name != null && m_ResLoaderDict.TryGetValue(name, out var loader) ? loader : null;

    /// <summary>The per-frame walk: newest pending name first.</summary>
    private void Update()
    {
        if (m_Destroyed) return;
        for (var i = m_ToCalLBackList.Count - 1; i >= 0; i--)
        {
            // Names added by callbacks lie above i and wait for the next walk.
            var name = m_ToCalLBackList[i];
            if (!m_ResLoaderDict.TryGetValue(name, out var loader))
            {
                m_ToCalLBackList.RemoveAt(i);
                continue;
            }

            switch (loader.state)
            {
                case ResLoaderState.Loaded:
                    m_ToCalLBackList.RemoveAt(i);
                    loader.CallBack();
                    break;
                case ResLoaderState.Fail:
                    // Its callers hear that nothing comes, and it no longer counts as loading.
                    m_ToCalLBackList.RemoveAt(i);
                    loader.CallBackFail();
                    break;
            }
        }
    }

    /// <summary>The unloading pass.</summary>
    public void ClearUselessRes(bool force)
    {
        if (m_Destroyed || m_Clearing) return;
        m_Clearing = true;
        m_LastClearTime = Time.time;
        m_ToDelList.Clear();
        foreach (var (name, loader) in m_ResLoaderDict)
        {
            if (loader.CanDestroy(force)) m_ToDelList.Add(name);
        }

        foreach (var name in m_ToDelList)
        {
            if (!m_ResLoaderDict.Remove(name, out var loader)) continue;
            loader.Destroy();
        }

        m_ToDelList.Clear();
        m_Clearing = false;
    }

    /// <summary>The teardown.</summary>
    private void OnDestroy()
    {
        if (m_Destroyed) return;
        foreach (var loader in m_ResLoaderDict.Values.ToArray()) loader.Destroy();
        m_ResLoaderDict.Clear();
        ResCtrl.instance?.DelBehaviourHook(kName);
        m_Destroyed = true;
    }
}
