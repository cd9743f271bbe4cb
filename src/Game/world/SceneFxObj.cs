using Engine;
namespace Corvane.GameWorld;

/// <summary>An effect with a scene-object face: placed by a room's description or shown by a scene object.</summary>
public sealed class SceneFxObj : FxObj, ISceneObj
{
    public SceneFxObj(uint uid, uint id, string name) : base(uid, id, name, null)
    {
    }

    public int sceneObjUID { get; set; }
    public bool isDynamic { get; set; }

    public void Load(Action? cb)
    {
        if (cb == null) return;
        if (status >= ObjState.ResLoaded) cb();
        else AddLoadCallBack(cb);
    }

    public void UnLoad() => FxMgr.instance.RecycleEffect(this);

    public void SetActive(bool toActive) => SetShow(toActive);
}
