/*
 * Collects callbacks that wait for sprites, loads each sprite's texture, packs it and answers the
 * callbacks together. CreateAtlasRes comes first, then CacheRequest files a callback before
 * ReqSpriteTexRes starts the load, because OnSpriteTexLoaded compares the packed names with the
 * waiting keys. When the two counts agree, ReqSprites looks up the packed sprites and SetSprite
 * answers their callbacks. A second path through ReqAtlasRes fills m_spriteDict, from which
 * GetSprite answers directly. RefCount and RecycleTime follow the sprites handed out, and Destroy
 * ends the record.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// One atlas record of the texture sprite route: each sprite's texture is loaded on its own, packed
/// into the shared packer page and handed out as a <see cref="SpriteObj"/>. Requests are answered
/// in batches, when as many names are packed as keys wait.
/// </summary>
public sealed class UIAtlasRes
{
    /// <summary>The file extension of asset packages; the headless engine has no format of its own.</summary>
    public const string kAssetPackageExt = ".ab";

    /// <summary>
    /// ReqSpriteTexRes joins this, the plain sprite name and kAssetPackageExt, so "icon" is
    /// requested as "ui/texture/pcDefault/icon.ab".
    /// </summary>
    public const string kTexturePrefix = "ui/texture/pcDefault/";

    public struct SpriteReference
    {
        public uint resIndex;
        public Action<uint, SpriteObj>? callBack;
    }

    public string Name { get; }
    public bool IsCommonRes { get; }
    /// <summary>
    /// Set by CreateAtlasRes and cleared by Destroy; it tells that the page is open, not that a
    /// texture has arrived.
    /// </summary>
    public bool IsResLoaded { get; private set; }
    public bool IsDestroied { get; private set; }
    /// <summary>
    /// Uses over all sprites of the record: Answer and a GetSprite hit add one, RecycleSpriteRes
    /// takes one away.
    /// </summary>
    public uint RefCount { get; private set; }
    /// <summary>
    /// The Time.time at which the record fell idle; 0 while it has no such mark.
    /// </summary>
    public float RecycleTime { get; private set; }

    /// <summary>
    /// Keyed by "(atlas)" plus the sprite name. Requests for the same name share a list, so Count
    /// is the number of distinct names waiting, not of requests.
    /// </summary>
    public Dictionary<string, List<SpriteReference>> spriteCallBackDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already passed to ReqSpriteTexRes, kept so that a repeat starts no second load.
    /// </summary>
    public List<string> spriteName = new();
    /// <summary>
    /// Names of the packed sprites, without version and without duplicates.
    /// </summary>
    public List<string> m_SpriteNameList = new();
    /// <summary>
    /// Filled only by OnSpriteInAtlasLoaded, under the sprite's own name with no prefix added.
    /// </summary>
    public Dictionary<string, SpriteObj> m_spriteDict = new(StringComparer.Ordinal);
    public DateTime completeTime;

    public UIAtlasRes(string name)
    {
        Name = name ?? "";
        // Ordinal, so case counts: "common_ui" matches and "Common_ui" does not.
        IsCommonRes = Name.StartsWith("common", StringComparison.Ordinal);
    }

    /// <summary>Opens the record's page in the shared packer.</summary>
    public void CreateAtlasRes()
    {
        PackerManager.Instance.CreateAtlas();
        IsResLoaded = true;
    }

    public void CacheRequest(string spriteName, uint resIndex, Action<uint, SpriteObj>? callBack)
    {
        // Must have the same form as the TexName built in ReqSprites, or SetSprite would not find
        // the waiting list.
        var key = "(atlas)" + spriteName;
        if (!spriteCallBackDict.TryGetValue(key, out var list)) spriteCallBackDict[key] = list = new List<SpriteReference>();
        list.Add(new SpriteReference { resIndex = resIndex, callBack = callBack });
    }

    /// <summary>Starts the texture load of a name, once per name.</summary>
    public void ReqSpriteTexRes(string spName)
    {
        if (IsDestroied || spName == null || spriteName.Contains(spName)) return;
        // Noted before the check below, so a rejected name is logged once and not again on each
        // request.
        spriteName.Add(spName);
        // The name becomes part of a resource path.
        if (spName.Length == 0 || spName.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || spName == "..")
        {
            Debug.LogError("[UI] sprite name '" + spName + "' is not a plain name; not loaded");
            return;
        }

        ResMgr.instance.RequestRes(kTexturePrefix + spName + kAssetPackageExt, OnSpriteTexLoaded);
    }

    public void OnSpriteTexLoaded(string path, object? obj)
    {
        Debug.Log("sp obj: " + obj);
        if (obj == null) return;
        // Only the first asset of the bundle is looked at. An empty bundle, another kind of object
        // or a first asset that is no live texture gives the path back to ResMgr.
        var first = obj is AssetBundle bundle ? bundle.LoadAllAssets().FirstOrDefault() : null;
        if (first is not Texture2D tex || tex.destroyed)
        {
            ResMgr.instance.ReturnRes(path);
            return;
        }

        var name = GetSpriteNameWithoutVersion(tex.name);
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.zero, 100f, default, name);
        Debug.Log("sp.name:" + name);
        // Has to come before ReqSprites, which looks the sprite up by name in the packer's
        // mSprites.
        PackerManager.Instance.DynamicSpriteByGPU(sprite);
        if (!m_SpriteNameList.Contains(name)) m_SpriteNameList.Add(name);
        // With "a" and "b" waiting, packing "a" gives 1 against 2 and nothing happens; packing "b"
        // gives 2 against 2 and both are answered.
        if (!IsDestroied && m_SpriteNameList.Count == spriteCallBackDict.Count) ReqSprites();
    }

    /// <summary>The part before an at sign at position 1 or later; otherwise the whole name.</summary>
    public string GetSpriteNameWithoutVersion(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return spriteName ?? "";
        var at = spriteName.IndexOf('@');
        return at >= 1 ? spriteName[..at] : spriteName;
    }

    public void ReqSprites()
    {
        if (IsDestroied) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "m_SpriteNameList.Count{0}", m_SpriteNameList.Count));
        // Walked by index because SetSprite runs callbacks; a name added to the list meanwhile
        // would make a foreach throw.
        for (var i = 0; i < m_SpriteNameList.Count; i++)
        {
            var name = m_SpriteNameList[i];
            Debug.Log("m_SpriteNameList[i]:" + name);
            if (!PackerManager.Instance.mSprites.TryGetValue(name, out var sp)) continue;
            // RefCount starts at 0 because Answer adds one for each callback it serves.
            var spriteObj = new SpriteObj { Name = Name, Value = sp, Changeable = true, RefCount = 0, TexName = "(atlas)" + name };
            SetSprite(spriteObj);
        }
    }

    public void SetSprite(SpriteObj spriteObj)
    {
        var key = spriteObj.TexName ?? "";
        Debug.Log("spName:" + key);
        if (spriteCallBackDict.TryGetValue(key, out var list))
        {
            Answer(list, spriteObj);
            spriteCallBackDict.Remove(key);
        }
        else
        {
            Debug.Log("spriteCallBackDict找不到" + key);
        }

        if (spriteCallBackDict.Count == 0) Complete();
    }

    /// <summary>The sprite object of a sprite already in an atlas, counted; none when it is not known.</summary>
    public SpriteObj? GetSprite(string spriteName)
    {
        // Cleared even when the lookup misses, so merely asking for a sprite takes the idle mark
        // away.
        RecycleTime = 0f;
        if (spriteName == null || !m_spriteDict.TryGetValue(spriteName, out var obj)) return null;
        RefCount++;
        obj.RefCount++;
        return obj;
    }

    public void RecycleSpriteRes(SpriteObj? res)
    {
        if (res == null || !IsResLoaded) return;
        // Counts never go below zero: a second return of the same use changes nothing.
        if (res.RefCount > 0) res.RefCount--;
        if (RefCount == 0) return;
        RefCount--;
        // Stamped only on the step from 1 to 0; the check above keeps a further return from moving
        // an earlier stamp.
        if (RefCount == 0) RecycleTime = Time.time;
    }

    public void ReqAtlasRes(Sprite? sprite)
    {
        if (!IsDestroied) OnSpriteInAtlasLoaded(sprite);
    }

    public void OnSpriteInAtlasLoaded(Sprite? sprite)
    {
        var key = sprite?.name;
        if (sprite != null) Debug.Log("!!!!!!!!!!!!!!!!" + sprite.rect);
        // A sprite name already known keeps its first object, along with the uses counted on it. A
        // null sprite gets an object only for the log message and is not stored.
        if (key == null || !m_spriteDict.ContainsKey(key))
        {
            var obj = new SpriteObj { Name = Name, Value = sprite, Changeable = true, RefCount = 0, TexName = key };
            if (sprite == null)
            {
                Debug.Log("Request sprite '" + obj.Name + "' from '" + obj.TexName + "' failed.");
            }
            else
            {
                m_spriteDict.Add(key!, obj);
                Debug.Log("SpriteName:" + key);
            }
        }

        if (m_spriteDict.Count == spriteCallBackDict.Count) SetSprite();
    }

    /// <summary>Answers every waiting key that has a sprite object.</summary>
    public void SetSprite()
    {
        // The walk is over m_spriteDict while keys leave spriteCallBackDict, so the removal does
        // not disturb the foreach. Unlike the overload with an argument, this one does not call
        // Complete.
        foreach (var (key, obj) in m_spriteDict)
        {
            if (!spriteCallBackDict.TryGetValue(key, out var list)) continue;
            Answer(list, obj);
            spriteCallBackDict.Remove(key);
        }
    }

    /// <summary>
    /// Marks the record idle from now on and leaves RefCount as it is; Reuse takes the mark back.
    /// </summary>
    public void Recycle() => RecycleTime = Time.time;

    public void Reuse() => RecycleTime = 0f;

    public void Destroy()
    {
        // Stops a second call, so the atlas package is returned to ResMgr only once.
        if (IsDestroied) return;
        foreach (var obj in m_spriteDict.Values) obj.Destory();
        m_spriteDict.Clear();
        // Callbacks still waiting are dropped without an answer.
        spriteCallBackDict.Clear();
        IsDestroied = true;
        IsResLoaded = false;
        ResMgr.instance.ReturnRes("ui/texture/" + Name + kAssetPackageExt);
    }

    /// <summary>
    /// Counts are raised before each callback runs, so a callback that returns its sprite at once
    /// finds its own use counted. Three waiting requests add 3 to the record and 3 to the sprite
    /// object.
    /// </summary>
    private void Answer(List<SpriteReference> list, SpriteObj obj)
    {
        foreach (var r in list)
        {
            RefCount++;
            obj.RefCount++;
            r.callBack?.Invoke(r.resIndex, obj);
        }
    }

    private void Complete()
    {
        completeTime = DateTime.Now;
        var enter = UIAtlasResFactory.Instance.enterTime;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "completeTime:{0:O} enterTime:{1:O} cost:{2}",
            completeTime, enter, (completeTime - enter).TotalSeconds));
        PackerManager.Instance.SaveIsonToAsset();
    }
}
