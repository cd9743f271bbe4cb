using Engine;

namespace Corvane.UI;

/// <summary>The texture sprite route: sprites asked for by "folder/name", kept in atlas records.</summary>
public sealed class UIAtlasResFactory : Singleton<UIAtlasResFactory>
{
    /// <summary>The one record every sprite of the route belongs to.</summary>
    public const string kAtlasName = "atlas_";

    public List<UIAtlasRes> atlasList = new();
    public DateTime enterTime;

    /// <summary>Asks for a sprite by "folder/name"; the folder is not used. Other forms get no answer.</summary>
    public void GetSpriteRes(string fullName, uint resIndex, Action<uint, SpriteObj>? callBack)
    {
        if (string.IsNullOrEmpty(fullName)) return;
        var parts = fullName.Split('/');
        if (parts.Length != 2) return;
        GetAtlasRes(kAtlasName, parts[1], resIndex, callBack);
    }

    public void GetAtlasRes(string atlasName, string spriteName, uint resIndex, Action<uint, SpriteObj>? callBack)
    {
        var res = GetAtlasRes(atlasName);
        if (res == null)
        {
            res = new UIAtlasRes(atlasName);
            res.CreateAtlasRes();
            res.CacheRequest(spriteName, resIndex, callBack);
            res.ReqSpriteTexRes(spriteName);
            atlasList.Add(res);
            return;
        }

        if (!res.IsResLoaded) return;
        var obj = res.GetSprite(spriteName);
        if (obj != null)
        {
            callBack?.Invoke(resIndex, obj);
            return;
        }

        res.CacheRequest(spriteName, resIndex, callBack);
        res.ReqSpriteTexRes(spriteName);
    }

    public UIAtlasRes? GetAtlasRes(string atlasName)
    {
        foreach (var res in atlasList)
        {
            if (res.Name == atlasName) return res;
        }

        return null;
    }

    /// <summary>Gives a sprite object back to the record it came from (its <c>Name</c>).</summary>
    public void RecycleAtlasRes(SpriteObj spRes)
    {
        var res = spRes?.Name == null ? null : GetAtlasRes(spRes.Name);
        if (res != null)
        {
            res.RecycleSpriteRes(spRes);
            return;
        }

        Debug.LogError("[资源]图集精灵回收失败 - texName:" + spRes?.TexName + " spriteName:" + spRes?.Name);
    }

    public void Reset() => DestroyAll();

    public override void Destroy() => DestroyAll();

    private void DestroyAll()
    {
        for (var i = atlasList.Count - 1; i >= 0; i--) atlasList[i].Destroy();
        atlasList.Clear();
    }
}
