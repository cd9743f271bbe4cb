/*
 * Follows a sprite request from UIAtlasResFactory through UIAtlasRes to its callback, with texture
 * packages delivered by hand through Deliver. A request waits in spriteCallBackDict under its
 * prefixed name until its texture is packed into the shared PackerManager atlas. Waiting callbacks
 * are answered only when the number of packed names equals the number of waiting keys, and several
 * tests trace those counts. A package can only be delivered after a request, because the request
 * creates the atlas record. The remaining tests cover names, failed packages, use counts and
 * teardown.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

public class UIAtlasResTests : AtlasTest
{
    private readonly List<string> m_Answers = new();

    public UIAtlasResTests()
    {
        // Requests are loaded through ResMgr, so the scene needs its ResCtrl component before the
        // first one is made.
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
    }

    private static UIAtlasResFactory factory => UIAtlasResFactory.Instance;

    /// <summary>
    /// The use count is read while the callback runs and stored as text, so later changes to the
    /// same object do not alter an earlier answer.
    /// </summary>
    private Action<uint, SpriteObj> Answer(string tag = "") => (i, obj) => m_Answers.Add($"{tag}{i}:{obj.TexName}:{obj.RefCount}");

    /// <summary>
    /// This helper hides System.IO.Path inside the class, which is why the file check below spells
    /// out the full name.
    /// </summary>
    private static string Path(string name) => UIAtlasRes.kTexturePrefix + name + UIAtlasRes.kAssetPackageExt;

    // The texture package arriving for a name, as the resource manager would hand it over.
    private static void Deliver(string name, string? textureName = null)
    {
        var bundle = new AssetBundle(name, new object[] { new Texture2D(textureName ?? name, 12, 12) });
        // The record exists only once a sprite has been requested; delivering first would fail on
        // null here.
        factory.GetAtlasRes(UIAtlasResFactory.kAtlasName)!.OnSpriteTexLoaded(Path(name), bundle);
    }

    [Fact]
    public void Two_paths_with_the_same_sprite_name_make_one_request_and_one_load()
    {
        factory.GetSpriteRes("icons/sword", 1, Answer());
        factory.GetSpriteRes("bag/sword", 2, Answer());

        var res = Assert.Single(factory.atlasList);
        // IsResLoaded is already true although no texture has arrived, so it does not tell whether
        // a sprite is ready.
        Assert.Equal(("atlas_", true), (res.Name, res.IsResLoaded));
        Assert.Equal(new[] { "sword" }, res.spriteName);
        // The folder is dropped from the key, so both paths queue under (atlas)sword: two
        // callbacks, but one load.
        Assert.Equal(2, res.spriteCallBackDict["(atlas)sword"].Count);
        Assert.Equal(1, ResMgr.instance.loadedCount);
        Assert.Single(PackerManager.Instance.m_tex2DList);
    }

    [Fact]
    public void Waiting_requests_are_answered_in_arrival_order_with_one_counted_object()
    {
        SpriteObj? got = null;
        factory.GetSpriteRes("icons/sword", 1, Answer());
        factory.GetSpriteRes("icons/sword", 2, (i, o) => got = o);
        Deliver("sword");

        // Both callbacks receive the same object and each raises its count: the first sees 1, and
        // the object kept by the second reads 2 afterwards. The atlas record counts both uses as
        // well.
        Assert.Equal(new[] { "1:(atlas)sword:1" }, m_Answers);
        Assert.NotNull(got);
        Assert.Equal((2u, "atlas_", true), (got!.RefCount, got.Name, got.Changeable));
        Assert.Same(PackerManager.Instance.mSprites["sword"], got.Value);
        Assert.Equal(2u, factory.GetAtlasRes("atlas_")!.RefCount);
        Assert.Empty(factory.GetAtlasRes("atlas_")!.spriteCallBackDict);
        // The batch is complete: the packer's layout descriptor is written.
        Assert.True(File.Exists(System.IO.Path.Combine(persistent, "data0.json")));
    }

    [Fact]
    public void A_batch_closes_only_when_as_many_names_are_packed_as_keys_wait()
    {
        factory.GetSpriteRes("a/sword", 1, Answer());
        factory.GetSpriteRes("a/shield", 2, Answer());
        // One packed name against two waiting keys: the batch stays open, and even the request for
        // sword is not answered yet. The second delivery makes it two against two.
        Deliver("sword");
        Assert.Empty(m_Answers);
        Deliver("shield");
        Assert.Equal(new[] { "1:(atlas)sword:1", "2:(atlas)shield:1" }, m_Answers);

        // Packed names keep counting: 3 names against 1 waiting key, so bow waits.
        factory.GetSpriteRes("a/bow", 3, Answer());
        Deliver("bow");
        Assert.Equal(2, m_Answers.Count);

        // An already packed name starts no load and waits too.
        var loads = ResMgr.instance.loadedCount;
        factory.GetSpriteRes("a/sword", 4, Answer());
        Assert.Equal(loads, ResMgr.instance.loadedCount);
        Assert.Equal(2, m_Answers.Count);
    }

    [Fact]
    public void A_later_batch_answers_its_keys_when_the_counts_meet_again()
    {
        // The first batch closes at one name against one key. Its name stays in the packed list
        // and is counted again in the next batch.
        factory.GetSpriteRes("a/sword", 1, Answer());
        Deliver("sword");
        factory.GetSpriteRes("a/bow", 2, Answer());
        factory.GetSpriteRes("a/shield", 3, Answer());
        Deliver("bow");

        // Two names packed, two keys waiting: every packed name is offered again.
        Assert.Equal(new[] { "1:(atlas)sword:1", "2:(atlas)bow:1" }, m_Answers);
        Assert.Contains("spriteCallBackDict找不到(atlas)sword", log.infos);
        // The batch closed on equal counts although shield never arrived. Its key remains, since
        // only keys with a packed sprite are answered and removed.
        Assert.Equal(new[] { "(atlas)shield" }, factory.GetAtlasRes("atlas_")!.spriteCallBackDict.Keys);
    }

    [Fact]
    public void A_texture_named_with_a_version_is_packed_and_answered_under_its_plain_name()
    {
        factory.GetSpriteRes("icons/ring", 7, Answer());
        // The texture name, not the package path, decides the sprite name, so ring@3 must be cut
        // to ring or the waiting key would not be found.
        Deliver("ring", "ring@3");
        Assert.Equal(new[] { "7:(atlas)ring:1" }, m_Answers);
        Assert.True(PackerManager.Instance.mSprites.ContainsKey("ring"));
    }

    [Theory]
    [InlineData("icon@2", "icon")]
    [InlineData("@2", "@2")]
    [InlineData("a@b@c", "a")]
    [InlineData("plain", "plain")]
    public void Version_suffix_is_cut_at_an_at_sign_after_the_first_character(string name, string plain) =>
        Assert.Equal(plain, new UIAtlasRes("x").GetSpriteNameWithoutVersion(name));

    /// <summary>
    /// A path needs exactly one slash: sword has none and a/b/sword has two. Such paths are dropped
    /// before an atlas record is created, and without an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("sword")]
    [InlineData("a/b/sword")]
    public void Paths_that_are_not_folder_and_name_get_no_answer(string? path)
    {
        factory.GetSpriteRes(path!, 1, Answer());
        Assert.Empty(factory.atlasList);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void Sprite_names_that_are_not_plain_names_load_nothing(string name)
    {
        // This overload takes the sprite name directly, so the path check of GetSpriteRes does not
        // apply and the name has to be checked before it becomes part of a load path.
        factory.GetAtlasRes("atlas_", name, 1, Answer());
        Assert.Equal(0, ResMgr.instance.loadedCount);
        Assert.Contains(log.errors, e => e.Contains("is not a plain name"));
    }

    [Fact]
    public void Packages_without_a_texture_are_given_back_and_the_batch_stays_open()
    {
        factory.GetSpriteRes("icons/sword", 1, Answer());
        var res = factory.GetAtlasRes("atlas_")!;
        // The four deliveries are a package with the wrong content, an empty package, an object
        // that is no package, and null. None may add a name to m_SpriteNameList, because that
        // would change the counts that close the batch.
        res.OnSpriteTexLoaded(Path("sword"), new AssetBundle("p", new object[] { "not a texture" }));
        res.OnSpriteTexLoaded(Path("sword"), new AssetBundle("p", Array.Empty<object>()));
        res.OnSpriteTexLoaded(Path("sword"), "not a package");
        res.OnSpriteTexLoaded(Path("sword"), null);
        Assert.Empty(m_Answers);
        Assert.Empty(res.m_SpriteNameList);
        Assert.Single(res.spriteCallBackDict);
        Assert.Empty(PackerManager.Instance.atlasDatas);
    }

    [Fact]
    public void A_failed_texture_load_leaves_the_request_waiting_without_a_crash()
    {
        factory.GetSpriteRes("icons/sword", 1, Answer());
        // No package file exists for this name, so the real load runs into its error within these
        // frames, and the callback is not called with an empty result.
        frames.Step(3);
        Assert.Empty(m_Answers);
        Assert.Contains(log.errors, e => e.Contains("ui/texture/pcDefault/sword.ab"));
    }

    [Fact]
    public void Returning_counts_down_once_per_use_and_unknown_records_are_logged()
    {
        SpriteObj? got = null;
        factory.GetSpriteRes("icons/sword", 1, (_, o) => got = o);
        Deliver("sword");
        var res = factory.GetAtlasRes("atlas_")!;
        // A frame passes first, so the clock can be above zero when the return stores RecycleTime.
        frames.Step(1);

        factory.RecycleAtlasRes(got!);
        Assert.Equal((0u, 0u), (got!.RefCount, res.RefCount));
        Assert.True(res.RecycleTime > 0f);
        // The counts are unsigned, so a second return must stop at 0; subtracting again would wrap
        // to a huge value and the atlas would look in use.
        factory.RecycleAtlasRes(got);
        Assert.Equal((0u, 0u), (got.RefCount, res.RefCount));

        factory.RecycleAtlasRes(new SpriteObj { Name = "other", TexName = "(atlas)x" });
        Assert.Contains("[资源]图集精灵回收失败 - texName:(atlas)x spriteName:other", log.errors);
    }

    [Fact]
    public void Sprites_already_in_an_atlas_answer_their_waiting_keys()
    {
        var res = new UIAtlasRes("common_icons");
        Assert.True(res.IsCommonRes);
        // The request uses the plain name, while the sprite arrives already prefixed; both lead to
        // the same key, (atlas)gem.
        res.CacheRequest("gem", 5, Answer());
        var gem = Sprite.Create(null, new Rect(2, 3, 16, 8), Vector2.zero, name: "(atlas)gem");
        res.ReqAtlasRes(gem);
        Assert.Equal(new[] { "5:(atlas)gem:1" }, m_Answers);
        Assert.Same(res.m_spriteDict["(atlas)gem"], res.GetSprite("(atlas)gem"));
        // One use comes from the answered callback and one from GetSprite on the line before,
        // which counts as well.
        Assert.Equal(2u, res.RefCount);
        // The trace: the sprite's rectangle on every arrival, its key only when it is new.
        res.ReqAtlasRes(gem);
        Assert.Equal(2, log.infos.Count(l => l == "!!!!!!!!!!!!!!!!(x:2.00, y:3.00, width:16.00, height:8.00)"));
        Assert.Single(log.infos, "SpriteName:(atlas)gem");

        // Null stands for a load that failed; it is logged with the atlas name and does not throw.
        res.ReqAtlasRes(null);
        Assert.Contains("Request sprite 'common_icons' from '' failed.", log.infos);
    }

    [Fact]
    public void Destroying_the_records_drops_waiting_callbacks_and_lets_go_of_sprites()
    {
        factory.GetSpriteRes("icons/sword", 1, Answer());
        var res = factory.GetAtlasRes("atlas_")!;
        var sp = Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.zero, name: "known");
        res.m_spriteDict["known"] = new SpriteObj { Value = sp };
        // The record is kept in a local so that it can still be inspected after Reset has torn
        // down the atlas.
        var held = res.m_spriteDict["known"];

        factory.Reset();
        Assert.Empty(factory.atlasList);
        Assert.True(res.IsDestroied);
        Assert.False(res.IsResLoaded);
        // Teardown clears the reference held by the record but does not destroy the sprite itself,
        // which other code may still show.
        Assert.Null(held.Value);
        Assert.False(sp.destroyed);

        // A package can arrive after the atlas record is destroyed. The dropped callback must not
        // run then.
        res.OnSpriteTexLoaded(Path("sword"), new AssetBundle("p", new object[] { new Texture2D("sword", 4, 4) }));
        Assert.Empty(m_Answers);
    }
}
