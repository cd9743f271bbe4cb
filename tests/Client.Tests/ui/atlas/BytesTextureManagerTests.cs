/*
 * Checks who destroys textures and sprites held by name in the shared BytesTextureManager. Each
 * test stores pairs and then replaces, removes or clears them, reading the destroyed flags to see
 * that the store disposes of what it drops and leaves the rest alive.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

public class BytesTextureManagerTests : ClientTest
{
    private static BytesTextureManager store => BytesTextureManager.Instance;

    /// <summary>
    /// Each call makes new objects, so two pairs of the same name can be told apart by reference.
    /// </summary>
    private static (Texture2D, Sprite) Pair(string name)
    {
        var t = new Texture2D(name, 4, 4);
        return (t, Sprite.Create(t, new Rect(0, 0, 4, 4), Vector2.zero, name: name));
    }

    [Fact]
    public void Lookups_before_the_first_add_return_none_and_removal_changes_nothing()
    {
        Assert.Null(store.GetTextureFromDic("a"));
        Assert.Null(store.GetSpriteFromDic("a"));
        store.DestroyTexture("a");
        store.Destroy();
        // Neither lookups nor removals create the dictionary; it stays null until something is
        // added.
        Assert.Null(store.texDic);
    }

    [Fact]
    public void Adding_a_name_again_destroys_the_first_pair()
    {
        var (t1, s1) = Pair("a");
        var (t2, s2) = Pair("a");
        store.AddToTextureDic("a", t1, s1);
        store.AddToTextureDic("a", t2, s2);
        Assert.True(t1.destroyed && s1.destroyed);
        Assert.False(t2.destroyed || s2.destroyed);
        Assert.Same(t2, store.GetTextureFromDic("a"));
        Assert.Same(s2, store.GetSpriteFromDic("a"));

        // The same objects stored again stay alive.
        store.AddToTextureDic("a", t2, s2);
        Assert.False(t2.destroyed || s2.destroyed);
    }

    [Fact]
    public void Removing_one_name_or_everything_destroys_what_was_held()
    {
        var (t1, s1) = Pair("a");
        var (t2, s2) = Pair("b");
        store.AddToTextureDic("a", t1, s1);
        store.AddToTextureDic("b", t2, s2);
        // A name may be stored without a texture or sprite, and the full clear below has to get
        // past that entry.
        store.AddToTextureDic("c", null, null);

        // Removing an unknown name must leave the other entries alone.
        store.DestroyTexture("absent");
        Assert.Same(t1, store.GetTextureFromDic("a"));
        store.DestroyTexture("a");
        Assert.True(t1.destroyed && s1.destroyed);
        Assert.Null(store.GetTextureFromDic("a"));
        Assert.Same(s2, store.GetSpriteFromDic("b"));

        store.Destroy();
        Assert.True(t2.destroyed && s2.destroyed);
        Assert.Null(store.GetSpriteFromDic("b"));
        // The store can be filled again after a full clear.
        var (t3, s3) = Pair("d");
        store.AddToTextureDic("d", t3, s3);
        Assert.Same(t3, store.GetTextureFromDic("d"));
    }
}
