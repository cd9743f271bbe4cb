/*
 * Hands out effects and takes them back for reuse. m_FxDict holds the live effects by uid, while
 * m_UsingList and m_RecycleList say which are in use and which wait in the pool. CreateFx and
 * CreateSceneFx look in the pool first, build a new effect from the FxConfig row if nothing fits,
 * and attach it with Place. RecycleEffect takes an effect back, called by its user or by Update
 * when the play time is over. CleanAllRecycledFx empties the pool, and Destroy ends everything.
 */
using Engine;
using System.Globalization;
using ReZovodiza;

namespace Corvane.GameWorld;

/// <summary>
/// Makes, pools and recycles the world's effects by <c>FxConfig</c> id; effects with a play time are
/// recycled when it runs out (checked every fifth frame).
/// </summary>
public sealed class FxMgr : HookedSingleton<FxMgr>, IRawImageFxSource
{
    public const string kName = "FxMgr";
    public const string kRootName = "[FxRoot]";

    private uint m_FxCreatedCount;
    private GameObject? m_Root;
    private readonly Dictionary<uint, FxObj> m_FxDict = new();
    private readonly List<uint> m_UsingList = new();
    private readonly List<uint> m_RecycleList = new();

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = Destroy;
    }

    /// <summary>The raw image's face of the manager, reached at each call.</summary>
    public static IRawImageFxSource rawImageSource { get; } = new RawImageSource();

    private sealed class RawImageSource : IRawImageFxSource
    {
        public IRawImageFx? CreateFx(uint id, Transform? parent, float playTime) => instance.CreateFx(id, parent, playTime);

        public void RecycleEffect(IRawImageFx fx) => instance.RecycleEffect(fx as FxObj);
    }

    public Transform fxRoot => (m_Root ??= new GameObject(kRootName)).transform;

    public int usingCount => m_UsingList.Count;
    public int recycledCount => m_RecycleList.Count;

    public uint GetNewUID() => ++m_FxCreatedCount;

    public FxObj? GetRecycledFxObj(uint id, float? lastTime)
    {
        // Searched from the end, so the effect recycled last is reused first.
        for (var i = m_RecycleList.Count - 1; i >= 0; i--)
        {
            if (!m_FxDict.TryGetValue(m_RecycleList[i], out var fx) || fx.id != id) continue;
            // Reset brings the effect to ResLoaded but leaves it hidden; Update shows it once its
            // delay has passed.
            fx.Reset(lastTime);
            m_RecycleList.RemoveAt(i);
            m_UsingList.Add(fx.uid);
            return fx;
        }

        return null;
    }

    public FxObj? CreateFx(uint fxId, Transform? parent, float? lastTime)
    {
        var fx = GetRecycledFxObj(fxId, lastTime);
        if (fx == null)
        {
            var row = ExcelDataManager.instance.GetExcelData<FxConfig>("FxConfig", fxId, true);
            // An id without a row gives null, so callers must be ready for it.
            if (row == null) return null;
            fx = new FxObj(GetNewUID(), fxId, row.FxName, lastTime);
            m_FxDict[fx.uid] = fx;
            m_UsingList.Add(fx.uid);
        }

        Place(fx, parent);
        return fx;
    }

    public SceneFxObj? CreateSceneFx(uint fxId, Transform? parent)
    {
        var row = ExcelDataManager.instance.GetExcelData<FxConfig>("FxConfig", fxId, true);
        if (row == null) return null;
        SceneFxObj? fx = null;
        for (var i = m_RecycleList.Count - 1; i >= 0; i--)
        {
            // Only a SceneFxObj will do here, whereas GetRecycledFxObj takes any effect with the
            // right id.
            if (!m_FxDict.TryGetValue(m_RecycleList[i], out var f) || f.id != fxId || f is not SceneFxObj s) continue;
            s.Reset(null);
            m_RecycleList.RemoveAt(i);
            m_UsingList.Add(s.uid);
            fx = s;
            break;
        }

        if (fx == null)
        {
            fx = new SceneFxObj(GetNewUID(), fxId, row.FxName);
            m_FxDict[fx.uid] = fx;
            m_UsingList.Add(fx.uid);
        }

        Place(fx, parent);
        return fx;
    }

    private void Place(FxObj fx, Transform? parent)
    {
        var target = parent ?? fxRoot;
        // SetParent also resets the local scale and position, so both are kept when the parent is
        // already right.
        if (fx.parent != target) fx.SetParent(target);
    }

    public bool IsFxUsing(uint uid) => m_UsingList.Contains(uid);

    public void RecycleEffect(FxObj? fx)
    {
        if (fx == null) return;
        // A second recycling would put the uid into the pool twice, and two users could then be
        // given the same effect.
        if (fx.status == FxObj.ObjState.Recycled)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源]该特效已回收！(uid:{0} name:{1})", fx.uid, fx.name));
            return;
        }

        if (!m_FxDict.ContainsKey(fx.uid))
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源]特效回收失败，特效不存在场景中(uid:{0} name:{1})", fx.uid, fx.name));
            return;
        }

        m_UsingList.Remove(fx.uid);
        // An effect still loading is destroyed, which keeps the pool to loaded ones. Destroy also
        // changes its status, so a load result arriving later is dropped.
        if (fx.status < FxObj.ObjState.ResLoaded)
        {
            m_FxDict.Remove(fx.uid);
            fx.Destroy();
            return;
        }

        if (fx.parent != fxRoot) fx.SetParent(fxRoot);
        m_RecycleList.Add(fx.uid);
        fx.Recycle();
    }

    void IRawImageFxSource.RecycleEffect(IRawImageFx fx) => RecycleEffect(fx as FxObj);

    IRawImageFx? IRawImageFxSource.CreateFx(uint id, Transform? parent, float playTime) => CreateFx(id, parent, playTime);

    private void Update()
    {
        if (Time.frameCount % 5 != 0) return;
        var now = Time.time;
        // Runs backwards because RecycleEffect removes the uid from this list.
        for (var i = m_UsingList.Count - 1; i >= 0; i--)
        {
            if (i >= m_UsingList.Count || !m_FxDict.TryGetValue(m_UsingList[i], out var fx)) continue;
            // Loaded at 10 s with a delay of 0.5 and a play time of 2, an effect is recycled at
            // the first check after 12.5 s. A play time of 0 or -1 does not run out.
            if (fx.status == FxObj.ObjState.Playing && fx.lastTime > 0 && now > fx.loadedTime + fx.delayTime + fx.lastTime)
                RecycleEffect(fx);
            else if (fx.status == FxObj.ObjState.ResLoaded && now > fx.loadedTime + fx.delayTime)
                fx.SetShow(true);
        }
    }

    public void CleanAllRecycledFx()
    {
        for (var i = m_RecycleList.Count - 1; i >= 0; i--)
        {
            var uid = m_RecycleList[i];
            if (m_FxDict.TryGetValue(uid, out var fx))
            {
                if (fx.status != FxObj.ObjState.Recycled) continue;
                m_FxDict.Remove(uid);
                fx.Destroy();
            }

            m_RecycleList.RemoveAt(i);
        }
    }

    private void Destroy()
    {
        if (m_Root != null) World.DestroyImmediate(m_Root);
        m_Root = null;
        m_UsingList.Clear();
        m_RecycleList.Clear();
        // Effects attached to other parents are not removed with the root, so each is destroyed by
        // itself, which also returns its resources.
        foreach (var fx in m_FxDict.Values) fx.Destroy();
        m_FxDict.Clear();
        GameCoreCtrl.instance?.DelBehaviourHook(kName);
        ClearInstance();
    }
}
