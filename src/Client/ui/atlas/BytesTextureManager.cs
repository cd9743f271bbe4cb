/*
 * Keeps each run-time texture and its sprite under one name in two parallel dictionaries, which
 * AddToTextureDic creates on first use. What is stored here is destroyed on replacement, by
 * DestroyTexture or by Destroy, so callers must not destroy it themselves or use it after that.
 */
using Engine.UI;

namespace Corvane.UI;

/// <summary>A named store of textures made at run time and the sprite cut from each; it owns and destroys them.</summary>
public sealed class BytesTextureManager : Singleton<BytesTextureManager>
{
    public Dictionary<string, Texture2D?>? texDic;
    public Dictionary<string, Sprite?>? spriteDic;

    /// <summary>Stores both under the name; what the name held before is destroyed first.</summary>
    public void AddToTextureDic(string texName, Texture2D? texture, Sprite? sprite)
    {
        if (texName == null) return;
        texDic ??= new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        spriteDic ??= new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        // Storing the same texture again must not destroy it, hence the reference check; the
        // sprite below is handled alike.
        if (texDic.TryGetValue(texName, out var oldTex) && !ReferenceEquals(oldTex, texture)) Texture2D.Destroy(oldTex);
        texDic[texName] = texture;
        if (spriteDic.TryGetValue(texName, out var oldSprite) && !ReferenceEquals(oldSprite, sprite)) Sprite.Destroy(oldSprite);
        spriteDic[texName] = sprite;
    }

    /// <summary>
    /// Null stands both for an unknown name and for a name stored without a texture.
    /// </summary>
    public Texture2D? GetTextureFromDic(string texName) =>
        texName != null && texDic != null && texDic.TryGetValue(texName, out var t) ? t : null;

    public Sprite? GetSpriteFromDic(string name) =>
        name != null && spriteDic != null && spriteDic.TryGetValue(name, out var s) ? s : null;

    public void DestroyTexture(string texName)
    {
        if (texName == null || texDic == null || spriteDic == null) return;
        if (texDic.Remove(texName, out var tex)) Texture2D.Destroy(tex);
        if (spriteDic.Remove(texName, out var sp)) Sprite.Destroy(sp);
    }

    public override void Destroy()
    {
        if (texDic != null)
        {
            foreach (var t in texDic.Values) Texture2D.Destroy(t);
            // Emptied but not set to null, so the store can be filled again and a second Destroy
            // finds nothing to destroy twice.
            texDic.Clear();
        }

        if (spriteDic != null)
        {
            foreach (var s in spriteDic.Values) Sprite.Destroy(s);
            spriteDic.Clear();
        }
    }
}
