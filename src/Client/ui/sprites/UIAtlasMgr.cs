/*
 * Hands out sprites by id and loads the atlases behind them on demand. RequestSprite finds or
 * creates the atlas, counts the use, and either calls back at once or queues the request; Update,
 * driven by the frame hook, answers queued requests whose atlas has loaded. ReturnSprite takes the
 * count down again, and Destroy ends the service.
 */
using Engine.UI;

namespace Corvane.UI;

/// <summary>A waiting sprite request.</summary>
public readonly struct UISpriteReq
{
    public UISpriteReq(uint atlasId, uint spriteId, Action<uint, Sprite?> callBack)
    {
        this.atlasId = atlasId;
        this.spriteId = spriteId;
        this.callBack = callBack;
    }

    public uint atlasId { get; }
    public uint spriteId { get; }
    public Action<uint, Sprite?> callBack { get; }
}

/// <summary>
/// Sprites by config sprite id: the atlas is sprite id / 10000. Each atlas loads once; requests for a
/// loaded atlas are answered inside the request, the others by the per-frame pass in request order.
/// </summary>
public sealed class UIAtlasMgr : HookedSingleton<UIAtlasMgr>
{
    public const string kName = "UIAtlasMgr";
    public const uint kAtlasDivisor = 10000;

    /// <summary>
    /// Null in these two fields means the service has ended; the methods check for it and then do
    /// nothing.
    /// </summary>
    private Queue<UISpriteReq>? m_SpriteReqs = new();
    private Dictionary<uint, UIAtlas>? m_AtlasDict = new();

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = Destroy;
    }

    public int waitingCount => m_SpriteReqs?.Count ?? 0;

    public UIAtlas? GetAtlas(uint atlasId) => m_AtlasDict != null && m_AtlasDict.TryGetValue(atlasId, out var a) ? a : null;

    /// <summary>
    /// Integer division: sprite 30012 belongs to atlas 3, and ids below 10000 belong to atlas 0.
    /// </summary>
    public static uint GetAtlasId(uint spriteId) => spriteId / kAtlasDivisor;

    public void RequestSprite(uint spriteId, Action<uint, Sprite?> callBack)
    {
        var dict = m_AtlasDict;
        if (dict == null || m_SpriteReqs == null) return;
        var atlasId = GetAtlasId(spriteId);
        if (!dict.TryGetValue(atlasId, out var atlas))
        {
            var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.UIAtlas>("UIAtlas", atlasId, true);
            // Without a row the callback isn't invoked and no atlas is registered, so the next
            // request looks the row up again.
            if (row == null) return;
            atlas = new UIAtlas(atlasId, row);
            dict.Add(atlasId, atlas);
        }

        // Counted per request, even while the atlas is loading, so each accepted request needs one
        // ReturnSprite.
        atlas.refCount++;
        atlas.inUse = true;
        if (atlas.state == UIAtlas.State.Loaded)
        {
            // The sprite may be null, when its row or its name in the atlas is missing.
            callBack(spriteId, atlas.GetSprite(spriteId));
            return;
        }

        m_SpriteReqs.Enqueue(new UISpriteReq(atlasId, spriteId, callBack));
    }

    /// <summary>
    /// The count is unsigned, so lowering it from 0 would wrap to 4294967295 and mark the atlas as
    /// used.
    /// </summary>
    public void ReturnSprite(uint spriteId)
    {
        if (m_AtlasDict == null || !m_AtlasDict.TryGetValue(GetAtlasId(spriteId), out var atlas)) return;

        // A return without a matching request leaves the count at zero.
        if (atlas.refCount > 0) atlas.refCount--;
        else atlas.refCount = 0;
    }

    public void Update()
    {
        var queue = m_SpriteReqs;
        var dict = m_AtlasDict;
        if (queue == null || dict == null) return;
        // The count is fixed up front, so requests put back or added by callbacks wait for the
        // next frame. With A, B and C queued and only B's atlas loaded, B is answered and A, C
        // remain.
        var n = queue.Count;
        for (var i = 0; i < n && queue.Count > 0; i++)
        {
            var req = queue.Dequeue();
            if (dict.TryGetValue(req.atlasId, out var atlas) && atlas.state == UIAtlas.State.Loaded)
                req.callBack(req.spriteId, atlas.GetSprite(req.spriteId));
            else
                queue.Enqueue(req);

            // A callback may have ended the service.
            if (m_SpriteReqs == null) return;
        }
    }

    public void Destroy()
    {
        // Waiting requests are dropped without a callback. Clearing the field also tells a running
        // Update to stop after the current callback.
        m_SpriteReqs = null;
        if (m_AtlasDict != null)
        {
            foreach (var atlas in m_AtlasDict.Values) atlas.Destroy();
        }

        m_AtlasDict = null;
        ClearInstance();
    }
}
