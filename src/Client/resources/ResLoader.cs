using Engine;

namespace Corvane.Resources;

/// <summary>Base of the loaders: one per resource name, with its reference count and waiting callbacks.</summary>
public abstract class ResLoader
{
    /// <summary>Seconds a released resource waits before the unloading pass may destroy it.</summary>
    public const float kDestroyWaitTime = 60f;

    public string resRltPath;
    public object? resObj;
    public ResLoaderState state;
    public ResDependence? resDep;

    protected float m_RecyledTime;
    protected int m_RefCount;
    protected int m_DepResLoadedCount;
    protected ResSource m_ResSource;

    private readonly List<Action<string, object?>> m_LoadedCallBack = new();

    // Set once the callbacks of a failed load have been told; later ones are told at once.
    private bool m_FailDelivered;

    protected ResLoader(string resName, ResDependence? depInfo, ResSource source)
    {
        resRltPath = resName;
        resDep = depInfo;
        m_RefCount = 0;
        m_RecyledTime = Time.time;
        state = ResLoaderState.Wait;
        m_ResSource = source;
    }

    public ResSource resSource => m_ResSource;

    public int refCount
    {
        get => m_RefCount;
        set
        {
            m_RefCount = value;
            m_RecyledTime = m_RefCount == 0 ? Time.time : 0f;
        }
    }

    public float recyledTime => m_RecyledTime;

    /// <summary>Reads the object and sets the state.</summary>
    public abstract void LoadRes();

    public void StartLoad()
    {
        state = ResLoaderState.Loading;
        if (DepCount() > 0) LoadDepRes();
        else LoadRes();
    }

    public void LoadDepRes()
    {
        m_DepResLoadedCount = 0;
        var count = DepCount();
        for (var index = 0; index < count; index++)
        {
            var name = resDep!.resDependences[index];
            // Waiting on itself, directly or through a loader that waits on it, never ends.
            if (WaitsOn(name, resRltPath))
            {
                state = ResLoaderState.Fail;
                CDebug.LogError("[Res] Resource depends on itself:" + resRltPath + " (through " + name + ")");
                return;
            }

            ResMgr.instance.RequestRes(name, OnDepResLoaded, null, m_ResSource);
        }
    }

    // True when the loader of name is target or still waits, through its dependencies, on target.
    private static bool WaitsOn(string name, string target)
    {
        var pending = new Stack<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        pending.Push(name);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (next == target) return true;
            if (!seen.Add(next)) continue;
            var loader = ResMgr.instance.GetResLoader(next);
            if (loader == null || loader.state != ResLoaderState.Loading) continue;
            var count = loader.DepCount();
            for (var i = 0; i < count; i++) pending.Push(loader.resDep!.resDependences[i]);
        }

        return false;
    }

    public void OnDepResLoaded(string name, object? obj)
    {
        // Late answers after this loader failed or was destroyed change nothing.
        if (state != ResLoaderState.Loading) return;
        if (obj == null)
        {
            state = ResLoaderState.Fail;
            CDebug.LogError("[Res] Resource dependence loaded fail:" + name + " (resName:" + resRltPath + ")");
            return;
        }

        m_DepResLoadedCount++;
        if (m_DepResLoadedCount == DepCount()) LoadRes();
    }

    public void AddDelegate(Action<string, object?>? cb)
    {
        switch (state)
        {
            case ResLoaderState.Wait:
            case ResLoaderState.Loading:
            case ResLoaderState.Loaded:
                if (cb == null) return;
                AddRefCount();
                m_LoadedCallBack.Add(cb);
                break;
            case ResLoaderState.Success:
                if (cb == null) return;
                AddRefCount();
                cb(resRltPath, resObj);
                break;
            case ResLoaderState.Fail:
                CDebug.LogError("[Res] Resource loaded fail with name:" + resRltPath);
                if (cb == null) return;
                // The caller is told that nothing comes, with the others if the walk has not told them yet.
                AddRefCount();
                if (m_FailDelivered) cb(resRltPath, null);
                else m_LoadedCallBack.Add(cb);
                break;
            case ResLoaderState.Destroy:
                CDebug.LogError("[Res] Resource has been destroied with name:" + resRltPath);
                break;
        }
    }

    /// <summary>Delivers the object to the waiting callbacks, in registration order.</summary>
    public void CallBack()
    {
        state = ResLoaderState.Success;
        Invoke(resObj);
    }

    /// <summary>Tells the waiting callbacks of a failed load that no object comes.</summary>
    public void CallBackFail()
    {
        m_FailDelivered = true;
        Invoke(null);
    }

    private void Invoke(object? obj)
    {
        for (var i = 0; i < m_LoadedCallBack.Count; i++) m_LoadedCallBack[i](resRltPath, obj);
        m_LoadedCallBack.Clear();
    }

    public bool CanDestroy(bool force)
    {
        if (m_RefCount != 0 || resObj == null || !(m_RecyledTime > 0f)) return false;
        return force || Time.time - m_RecyledTime > kDestroyWaitTime;
    }

    public void Destroy()
    {
        if (state == ResLoaderState.Destroy) return;
        state = ResLoaderState.Destroy;
        resObj = null;
        var count = DepCount();
        for (var i = 0; i < count; i++) ResMgr.instance.ReturnRes(resDep!.resDependences[i]);
    }

    /// <summary>
    /// Lets go of the delivered object when no caller holds it any more; the loader stays, waiting,
    /// and the next request loads the object again. Its dependencies are returned as by <see cref="Destroy"/>.
    /// </summary>
    public bool Unload()
    {
        if (state != ResLoaderState.Success || m_RefCount != 0) return false;
        state = ResLoaderState.Wait;
        resObj = null;
        var count = DepCount();
        for (var i = 0; i < count; i++) ResMgr.instance.ReturnRes(resDep!.resDependences[i]);
        return true;
    }

    public void MinusRefCount()
    {
        m_RefCount--;
        m_RecyledTime = m_RefCount == 0 ? Time.time : 0f;
    }

    private void AddRefCount()
    {
        m_RefCount++;
        m_RecyledTime = m_RefCount == 0 ? Time.time : 0f;
    }

    /// <summary>The entries to load; a count above the list's length is a broken record and is cut to it.</summary>
    private int DepCount()
    {
        if (resDep == null || resDep.resDepCount == 0) return 0;
        var length = resDep.resDependences?.Length ?? 0;
        if (resDep.resDepCount <= length) return (int)resDep.resDepCount;
        CDebug.LogError($"[Res] Dependence count {resDep.resDepCount} is above its {length} names (resName:{resRltPath})");
        return length;
    }
}

/// <summary>Loads "res/" + the name from the built-in resource folder.</summary>
public sealed class AssetResourcesResLoader : ResLoader
{
    public const string kPrefix = "res/";

    public AssetResourcesResLoader(string resName, ResDependence? depInfo)
        : base(resName, depInfo, ResSource.AssetResourcesRes)
    {
    }

    public override void LoadRes()
    {
        var obj = ResourceFolder.Load(kPrefix + resRltPath);
        if (obj != null)
        {
            resObj = obj;
            state = ResLoaderState.Loaded;
            return;
        }

        state = ResLoaderState.Fail;
        CDebug.LogError("[Res] Resource loaded fail with url:res/" + resRltPath);
    }
}

/// <summary>Loads the name itself from the built-in resource folder.</summary>
public sealed class AssetResourcesRootLoader : ResLoader
{
    public AssetResourcesRootLoader(string resName, ResDependence? depInfo)
        : base(resName, depInfo, ResSource.AssetResourcesRoot)
    {
    }

    public override void LoadRes()
    {
        var obj = ResourceFolder.Load(resRltPath);
        if (obj != null)
        {
            resObj = obj;
            state = ResLoaderState.Loaded;
            return;
        }

        state = ResLoaderState.Fail;
        CDebug.LogError("[Res] Resource loaded fail with url:" + resRltPath);
    }
}
