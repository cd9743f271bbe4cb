/*
 * Loads one sprite atlas and caches the sprites taken from it. The constructor requests the
 * resource, OnAtlasLoaded moves the state from Loading to Loaded, and only then can GetSprite give
 * sprites; Destroy returns the resource and ends the object for good. UIAtlasMgr keeps the
 * reference count, whose fall to zero on a loaded atlas clears inUse and stamps the time.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>One sprite atlas by atlas id: loads "ui/atlas/" + its "UIAtlas" row's name and hands out its sprites by sprite id.</summary>
public sealed class UIAtlas
{
    public const string kAtlasPath = "ui/atlas/";

    public enum State
    {
        Destroy = 0,
        Loading = 1,
        Loaded = 2,
    }

    private uint m_RefCount;
    private readonly string m_AtlasName;
    private SpriteAtlas? m_SpriteAtlas;
    private Dictionary<string, Sprite?>? m_Sprites;

    /// <summary>Creates the atlas and starts its load; <paramref name="row"/> is its "UIAtlas" row.</summary>
    internal UIAtlas(uint atlasId, ReZovodiza.UIAtlas row)
    {
        this.atlasId = atlasId;
        m_AtlasName = row.Name;
        // Set before the request: the default state is Destroy (0), in which a callback arriving
        // inside RequestRes would be ignored.
        state = State.Loading;
        ResMgr.instance.RequestRes(kAtlasPath + m_AtlasName, OnAtlasLoaded);
    }

    public uint atlasId { get; }
    public State state { get; private set; }
    public bool inUse { get; set; }
    public float recyleTime { get; set; }
    public string atlasName => m_AtlasName;

    public uint refCount
    {
        get => m_RefCount;
        set
        {
            // Zero during loading leaves inUse as it was; zero set again on a loaded atlas renews
            // the time stamp.
            m_RefCount = value;
            if (m_RefCount != 0) inUse = true;
            else if (state == State.Loaded) SignNotInUse();
        }
    }

    /// <summary>Takes a sprite atlas, or a text asset holding one.</summary>
    public void OnAtlasLoaded(string resRltPath, object? obj)
    {
        if (state != State.Loading) return;
        var atlas = obj switch
        {
            SpriteAtlas a => a,
            TextAsset text => SpriteAtlas.Load(text.bytes, resRltPath),
            _ => null,
        };
        // An object of another kind leaves the state at Loading, so GetSprite keeps returning
        // null.
        if (atlas == null)
        {
            m_SpriteAtlas = null;
            return;
        }

        m_SpriteAtlas = atlas;
        m_Sprites = new Dictionary<string, Sprite?>(atlas.spriteCount, StringComparer.Ordinal);
        state = State.Loaded;
    }

    public Sprite? GetSprite(uint spriteId)
    {
        if (state != State.Loaded || m_Sprites == null || m_SpriteAtlas == null) return null;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.UISprite>("UISprite", spriteId, true);
        if (row == null) return null;
        var spriteName = row.Name;
        if (m_Sprites.TryGetValue(spriteName, out var sp)) return sp;
        sp = m_SpriteAtlas.GetSprite(spriteName);
        // A null result is cached too, so a missing name isn't searched for again.
        m_Sprites[spriteName] = sp;
        return sp;
    }

    public void SignNotInUse()
    {
        if (state != State.Loaded) return;
        inUse = false;
        recyleTime = Time.realtimeSinceStartup;
    }

    public void Destroy()
    {
        if (state == State.Destroy) return;
        ResMgr.instance.ReturnRes(kAtlasPath + m_AtlasName);
        state = State.Destroy;
        if (m_Sprites != null)
        {
            // Sprites handed out earlier are these same objects, so they end with the atlas.
            foreach (var sp in m_Sprites.Values) Sprite.Destroy(sp);
        }

        m_SpriteAtlas = null;
        m_Sprites = null;
    }
}
