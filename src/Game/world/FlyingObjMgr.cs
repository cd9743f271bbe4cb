/*
 * Keeps the projectiles it makes in one list and drives them from the behaviour hook. On start it
 * reads the lead time for hit messages from the Const table, on each update it passes that time
 * and the frame time to the projectiles, and on destroy it releases them and drops the instance.
 * CreateObj reuses idle entries, so the list grows only when none fits.
 */
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>Pools the projectiles by effect id and moves every flying one once per frame.</summary>
public sealed class FlyingObjMgr : HookedSingleton<FlyingObjMgr>
{
    public const string kName = "FlyingObjMgr";
    private const uint kAdvanceSynTimeConst = 1001;

    public float advanceSynTime = 0.1f;
    private List<FlyingObj>? m_FlyingObjs = new(64);

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onStart = ReadAdvanceSynTime;
        hook.onUpdate = Update;
        hook.onDestroy = Destroy;
    }

    public IReadOnlyList<FlyingObj> flyingObjs => (IReadOnlyList<FlyingObj>?)m_FlyingObjs ?? Array.Empty<FlyingObj>();

    /// <summary>The first idle projectile of that type and effect, else a new one; it stays idle until a task starts it.</summary>
    public FlyingObj CreateObj(FlyingObj.ObjType objType, uint resId)
    {
        var list = m_FlyingObjs ??= new List<FlyingObj>(64);
        // Nothing is reserved here: two calls without a task started in between return the same
        // projectile.
        foreach (var obj in list)
            if (obj.recycled && obj.objType == objType && obj.resId == resId) return obj;
        var made = new FlyingObj(objType, resId);
        list.Add(made);
        return made;
    }

    private void ReadAdvanceSynTime()
    {
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Const>("Const", kAdvanceSynTimeConst, true);
        // If the row is missing or its text is not a number, the default of 0.1 stays.
        if (row != null && float.TryParse(row.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) advanceSynTime = t;
    }

    private void Update()
    {
        var list = m_FlyingObjs;
        if (list == null) return;
        var dt = Engine.Time.deltaTime;
        // Walked by index because a finish callback may call CreateObj, which can append to this
        // list; a foreach would then throw.
        for (var i = 0; i < list.Count; i++) list[i].Update(dt, advanceSynTime);
    }

    private void Destroy()
    {
        if (m_FlyingObjs != null)
            foreach (var obj in m_FlyingObjs) obj.Release();
        m_FlyingObjs = null;
        ClearInstance();
    }
}
