/*
 * Tests what a panel's elements show once their content comes from loaded tables and atlases, and
 * how the shared managers keep count of it. The constructor writes atlases, loads tables and opens
 * panel "p", and the tests then change its text and image and step frames where a load has to
 * finish. Sprites are counted per atlas and red dots are pooled, so several tests check the count
 * or the pool after a close or destroy. The later tests cover screen scaling, damage texts and
 * system notices, which pass through messages and replaceable seams.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using Text = ReZovodiza.Text;

namespace Corvane.Tests.UI;

/// <summary>Texts by id, sprites by id, red dots, scales and notices, over loaded tables.</summary>
public class ContentTests : UiTest
{
    /// <summary>
    /// Holds no sprite called "missing", although the sprite table below names one.
    /// </summary>
    private const string kAtlas113 = """{ "sprites": [ { "name": "img_red", "rect": [0, 0, 20, 20] }, { "name": "icon_gold", "rect": [0, 0, 64, 64] } ] }""";

    public ContentTests()
    {
        folder.Text("res/ui/atlas/common", kAtlas113);
        folder.Text("res/ui/atlas/zero", """{ "sprites": [ { "name": "z", "rect": [0, 0, 8, 8] } ] }""");
        // A sprite's atlas is its id divided by 10000 without remainder: 1130018 belongs to atlas
        // 113 and 42 to atlas 0. Ids 1130001 and 1139999 name the same sprite, and 1130002 names
        // one that the atlas lacks.
        ui.LoadTables(
            ("Text", TableBuilder.Rows(new Text { Id = 7, SimpleChinese = "七" }, new Text { Id = 8, SimpleChinese = "八" })),
            ("UIAtlas", TableBuilder.Rows(new ReZovodiza.UIAtlas { Id = 113, Name = "common" }, new ReZovodiza.UIAtlas { Id = 0, Name = "zero" })),
            ("UISprite", TableBuilder.Rows(
                new UISprite { Id = 1130018, Name = "img_red" }, new UISprite { Id = 1130001, Name = "icon_gold" },
                new UISprite { Id = 1139999, Name = "icon_gold" }, new UISprite { Id = 1130002, Name = "missing" },
                new UISprite { Id = 42, Name = "z" })));
        ui.WritePanel("p", TestPanels.Template("p"));
        GameUI.instance.RegisterView("p", new TestView("p", EnumPanelGrade.First));
        ui.OpenAndWait("p");
        log.Clear();
    }

    /// <summary>
    /// Looked up at each use, so after a reopen or a destroy the caller gets the element the panel
    /// holds then.
    /// </summary>
    private static UITMPText Txt => (UITMPText)UiDriver.Elem("p", TestPanels.kTxt);
    private static UIImage Img => (UIImage)UiDriver.Elem("p", TestPanels.kImg);

    /// <summary>
    /// An id without a row shows its own digits and logs an error, so a missing text is visible on
    /// screen instead of blank.
    /// </summary>
    [Theory]
    [InlineData(7u, "七", false)]
    [InlineData(999u, "999", true)]
    [InlineData(0u, "0", true)]
    public void A_text_by_id_shows_its_row_or_the_digits_of_the_id(uint id, string shown, bool logged)
    {
        Txt.SetText(id);
        Assert.Equal(shown, UiDriver.Text("p", TestPanels.kTxt));
        Assert.Equal(logged ? new[] { $"[Excel] Text content is null with id:{id}" } : Array.Empty<string>(), log.errors);
    }

    [Fact]
    public void Text_colours_and_alpha()
    {
        Txt.SetColor(new Color(1, 0, 0, 1));
        // Changes only the alpha; the red set before it stays.
        Txt.SetAlpha(0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), Txt.GetTextComponent()!.color);
        Assert.Equal(0.5f, UiDriver.Alpha("p", TestPanels.kTxt));
        Txt.SetColorHex("#f14848");
        Assert.True(ColorUtility.TryParseHtmlString("#f14848", out var c) && c == Txt.GetTextComponent()!.color);
        // F4 is 244 and C6 is 198, each divided by 255. An empty string gives white instead of an
        // error.
        Assert.Equal(new Color(1, 244 / 255f, 198 / 255f, 1), Txt.GetColor("#FFF4C6"));
        Assert.Equal(Color.white, Txt.GetColor(""));
        Assert.Equal("A", Txt.ChangeASCIITOStr(65));
        // Codes outside the valid range, here 256 and -1, return null and log one message each.
        Assert.Null(Txt.ChangeASCIITOStr(256));
        Assert.Null(Txt.ChangeASCIITOStr(-1));
        Assert.Equal(2, log.Count("ASCII Code is not valid"));
        // Switches off the text component only; the game object stays active.
        Txt.elemEnabled = false;
        Assert.False(Txt.GetTextComponent()!.enabled);
        Assert.True(Txt.gameObject.activeSelf);
    }

    [Fact]
    public void Sprites_by_id_come_from_atlas_id_over_10000_once_the_atlas_is_loaded()
    {
        var got = new List<string>();
        UIAtlasMgr.instance.RequestSprite(1130001, (id, sp) => got.Add($"{id}:{sp?.name}"));
        UIAtlasMgr.instance.RequestSprite(1130002, (id, sp) => got.Add($"{id}:{sp?.name}"));
        // The atlas object exists at once, but the callbacks wait until its file has loaded, and
        // then run in the order of the requests.
        Assert.Empty(got);
        Assert.Equal("common", UIAtlasMgr.instance.GetAtlas(113)!.atlasName);
        frames.Step(2);
        // A sprite missing from the atlas still gets its callback, with null, so a caller is not
        // left waiting.
        Assert.Equal(new[] { "1130001:icon_gold", "1130002:" }, got);

        Sprite? a = null, b = null;
        UIAtlasMgr.instance.RequestSprite(1130001, (_, sp) => a = sp);
        UIAtlasMgr.instance.RequestSprite(1139999, (_, sp) => b = sp);
        // With the atlas loaded, the callback runs inside the request and no frame step is needed.
        Assert.NotNull(a);
        Assert.Same(a, b);
        // Each of the four requests counts, even the one that found no sprite, while the atlas
        // holds its file loader only once. A caller therefore has to return what it asked for, or
        // the count never falls to zero.
        Assert.Equal(4u, UIAtlasMgr.instance.GetAtlas(113)!.refCount);
        Assert.Equal(1, Corvane.Resources.ResMgr.instance.GetResLoader("ui/atlas/common")!.refCount);

        Sprite? z = null;
        UIAtlasMgr.instance.RequestSprite(42, (_, sp) => z = sp);
        frames.Step(2);
        Assert.Equal("z", z!.name);
    }

    [Fact]
    public void An_image_shows_only_the_sprite_it_last_asked_for_and_returns_the_others()
    {
        Img.SetSprite(1130001);
        Img.SetSprite(1130001);
        Img.SetSprite(1130018);
        // Three calls make two waiting requests, because asking again for the id already wanted
        // adds none.
        Assert.Equal(2, UIAtlasMgr.instance.waitingCount);
        frames.Step(2);
        Assert.Equal("img_red", UiDriver.SpriteOf("p", TestPanels.kImg)!.name);
        // Both requests are answered after the load, but the image keeps only the later sprite and
        // returns the other, which leaves a count of 1.
        Assert.Equal(1u, UIAtlasMgr.instance.GetAtlas(113)!.refCount);
        // Id 0 is ignored: the shown sprite and its id stay, and nothing is logged.
        Img.SetSprite(0);
        Assert.Equal(1130018u, Img.spriteId);

        Img.SetGray(true);
        Assert.Equal("ui/image_gray", Img.imageComp!.material!.shader.name);
        Img.SetGray(false);
        Assert.Null(Img.imageComp.material);
        // The overload that takes a name only logs an error; sprites are set by id.
        Img.SetSprite("name");
        Assert.Equal(new[] { "[UI] Use SetSprite(uint spriteId)." }, log.errors);
    }

    [Fact]
    public void A_restored_template_sprite_hands_back_the_one_by_id_which_shows_again_when_asked_for()
    {
        var template = Img.imageComp!.sprite;
        Img.SetSprite(1130018);
        frames.Step(2);
        Img.RestoreSprite(template);
        Assert.Same(template, Img.imageComp.sprite);
        // The id has to go back to 0 with the sprite. If it stayed at 1130018, the next request
        // for that id would count as a repeat and the template's sprite would remain.
        Assert.Equal(0u, Img.spriteId);
        Assert.Equal(0u, UIAtlasMgr.instance.GetAtlas(113)!.refCount);

        Img.SetSprite(1130018);
        frames.Step(2);
        Assert.Equal("img_red", UiDriver.SpriteOf("p", TestPanels.kImg)!.name);
    }

    [Fact]
    public void Destroying_an_image_returns_the_sprite_it_showed_once()
    {
        ui.WritePanel("q", TestPanels.Template("q"));
        GameUI.instance.RegisterView("q", new TestView("q", EnumPanelGrade.First));
        ui.OpenAndWait("q");
        // Two panels hold one sprite each from the same atlas, so the count shows whether
        // destroying one panel returns exactly its own share.
        Img.SetSprite(1130018);
        ((UIImage)UiDriver.Elem("q", TestPanels.kImg)).SetSprite(1130001);
        frames.Step(2);
        var atlas = UIAtlasMgr.instance.GetAtlas(113)!;
        Assert.Equal(2u, atlas.refCount);

        // The bulk clean-up's way: the panel and its objects go.
        UIPanelManager.instance.DestroyUIPanel("p");
        frames.Step(2);

        Assert.Equal(1u, atlas.refCount);
        Assert.Equal("icon_gold", UiDriver.SpriteOf("q", TestPanels.kImg)!.name);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_red_dot_shows_its_count_and_goes_back_to_the_pool_with_the_panel()
    {
        var img = Img;
        // A count of 0 means a dot without a number, and the label object is not created until a
        // count needs it.
        img.SetRedDot(true, 0);
        var dot = img.redDot!;
        Assert.True(dot.shown);
        Assert.Null(dot.text);
        img.SetRedDot(true, 3);
        Assert.Equal("3", dot.countText);
        var label = dot.text;
        // Back at 0 the label is emptied but kept; the later 1000 is written into the same object,
        // in full and without a cap.
        img.SetRedDot(true, 0);
        Assert.Equal("", dot.countText);
        img.SetRedDot(false);
        Assert.False(dot.shown);
        img.SetRedDot(true, 1000);
        Assert.Equal("1000", dot.countText);
        Assert.Same(label, dot.text);
        Assert.Same(img.transform, dot.imageGO!.transform.parent);
        frames.Step(2);
        Assert.Equal("img_red", dot.image!.sprite!.name);

        // Closing takes the dot off the image, moves it under the root's red dot parent, where it
        // is inactive, and leaves it in the pool.
        GameUI.instance.Close("p");
        Assert.Null(img.redDot);
        Assert.Equal(1, UIRedDotMgr.instance.pooledCount);
        Assert.Same(UIRoot.instance!.redDotTrans, dot.imageGO.transform.parent);
        Assert.False(dot.imageGO.activeInHierarchy);

        ui.Open("p");
        var txt = UiDriver.Elem("p", TestPanels.kTxt);
        txt.SetRedDot(true, 5);
        // The text element gets the very dot the image had. Its anchor and offset are checked
        // because they have to be right for the new parent, at the top right corner with -10 on
        // both axes.
        Assert.Same(dot, txt.redDot);
        var rt = dot.imageGO.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        Assert.Equal(new Vector2(1, 1), rt.anchorMin);
        Assert.Equal("5", dot.countText);
    }

    [Theory]
    [InlineData(1080, 15)]
    [InlineData(1620, 22)]   // 22.5: a half goes to the even neighbour
    [InlineData(2700, 38)]   // 37.5
    public void A_badge_number_s_font_is_15_at_the_screen_s_height_scale_rounded_halves_to_even(int height, int fontSize)
    {
        Screen.height = height;
        // The scale does not follow a change of Screen.height by itself, so it is refreshed before
        // the dot is shown. For 1620 it is 1620 / 1080 = 1.5, and 15 × 1.5 = 22.5 becomes 22.
        UIScaler.RefreshUIScaler(0);
        Img.SetRedDot(true, 3);
        Assert.Equal(("3", fontSize), (Img.redDot!.countText, Img.redDot.text!.fontSize));
    }

    /// <summary>A panel whose element 0 is an icon with <paramref name="children"/> child images, "c0" first.</summary>
    private static string IconWithChildren(string id, int children) => $$"""
        { "name": "{{id}}", "components": [
            { "type": "RectTransform" }, { "type": "Canvas" },
            { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "icon" } ] } ],
          "children": [
            { "name": "icon", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ],
              "children": [ {{string.Join(", ", Enumerable.Range(0, children).Select(i =>
                  $$"""{ "name": "c{{i}}", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] }"""))}} ] } ] }
        """;

    // The panel's graphics in the order the screen draws them: parents before children, siblings in order.
    private static List<string> DrawOrder(Transform t, List<string>? into = null)
    {
        // The outermost call creates the list and the recursion passes it on, so all levels append
        // to one result.
        into ??= new List<string>();
        // An inactive object hides its whole subtree, whereas a disabled graphic is only left out
        // itself and its children are still visited.
        if (!t.gameObject.activeInHierarchy) return into;
        if (t.gameObject.GetComponent<Graphic>() is { enabled: true }) into.Add(t.gameObject.name);
        for (int i = 0; i < t.childCount; i++) DrawOrder(t.GetChild(i), into);
        return into;
    }

    /// <summary>
    /// With 1000 children the dot is put at index 900, after c0 to c899, so c900 and later are
    /// drawn over it. With 3 children the index is limited to the end, and nothing follows the dot.
    /// </summary>
    [Theory]
    [InlineData(3, false, "c1 c2 img_red txt_red")]
    [InlineData(3, true, "c1 c2 img_red txt_red")]
    [InlineData(1000, false, "c898 c899 img_red txt_red c900 c901")]
    [InlineData(1000, true, "c898 c899 img_red txt_red c900 c901")]
    public void A_red_dot_and_its_number_are_drawn_at_sibling_900_of_the_element_it_sits_on(int children, bool fromPool, string drawn)
    {
        UIRedDot? pooled = null;
        if (fromPool)
        {
            // Shown on the first panel, then back in the pool with that panel.
            Img.SetRedDot(true, 7);
            pooled = Img.redDot;
            GameUI.instance.Close("p");
        }

        ui.WritePanel("badges", IconWithChildren("badges", children));
        GameUI.instance.RegisterView("badges", new TestView("badges", EnumPanelGrade.First));
        ui.OpenAndWait("badges");
        var icon = UiDriver.Elem("badges", 0);
        icon.SetRedDot(true, 3);

        if (fromPool) Assert.Same(pooled, icon.redDot);
        // Around the dot: the two graphics drawn before it and those drawn after.
        var order = DrawOrder(icon.transform);
        int at = order.IndexOf("img_red");
        // The icon's own graphic comes first, so the dot is drawn above it however many children
        // there are.
        Assert.Equal("icon", order[0]);
        // Two names before the dot, the dot, its number, and up to two names after; Take simply
        // stops early when nothing follows.
        Assert.Equal(drawn, string.Join(" ", order.Skip(at - 2).Take(6)));
        Assert.Equal(Math.Min(children, 900), icon.redDot!.imageGO!.GetComponent<RectTransform>()!.GetSiblingIndex());
        Assert.Equal("3", icon.redDot.countText);
    }

    /// <summary>
    /// The height factor is h / 1080 and the width factor w / 1920, so 2400 gives 1.25 and 1836
    /// gives 0.95625. The short-based scale is the smaller of the two and the long-based one the
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f)]
    [InlineData(2400, 1080, 1f, 1.25f, 1f, 1.25f)]
    [InlineData(1440, 1080, 1f, 0.75f, 0.75f, 1f)]
    [InlineData(1836, 1080, 1f, 0.95625f, 1f, 0.95625f)]
    public void The_scaler_picks_the_factors_of_the_screen(int w, int h, float hs, float ws, float shortS, float longS)
    {
        Screen.width = w;
        Screen.height = h;
        UIScaler.RefreshUIScaler(0);
        Assert.Equal((hs, ws, shortS, longS), (UIScaler.heightBasedScale, UIScaler.widthBasedScale, UIScaler.relativelyShortBasedScale, UIScaler.relativelyLongBasedScale));
        var pnl = UiDriver.Panel("p")!;
        Assert.Equal(hs, pnl.GetCanvasScale(0));
        // Canvas index 5 gives the same height factor as index 0.
        Assert.Equal(hs, pnl.GetCanvasScale(5));
    }

    /// <summary>
    /// In these rows actor types 1 and 20 give the beaten kinds and 3 the others. Damage type 9
    /// falls back to Normal with template 0, even for actor type 20.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1, EnumShootType.MagNormal, 4)]
    [InlineData(2, 20, 1, EnumShootType.BeatenMagNormal, 9)]
    [InlineData(1, 1, 1, EnumShootType.BeatenNormal, 7)]
    [InlineData(3, 3, 1, EnumShootType.Criticalhit, 1)]
    [InlineData(4, 20, 1, EnumShootType.BeatenMagCritical, 10)]
    [InlineData(9, 20, 1, EnumShootType.Normal, 0)]
    [InlineData(1, 3, 0, EnumShootType.Normal, 0)]
    public void Damage_texts_pick_kind_and_template_and_show_only_with_the_damage_setting(int damageType, int actorType, int showdmg, EnumShootType kind, int template)
    {
        SettingsStore.SetInt("showdmg", showdmg);
        // The seam turns an actor into its type; here the actor is simply the boxed number, so the
        // cast is enough.
        ClientSeams.shootTextActorType.Set(a => (int)a!);
        var raised = 0;
        MsgManager.instance.Add(MsgEnum.ShootTextEvent, () => raised++);
        ShootTextDataCenter.instance.SetShootInfo("-25", actorType, damageType);
        var hub = ShootTextDataCenter.instance;
        Assert.Equal((kind, template, "-25"), (hub.GetShootType(), hub.GetShootItem(), hub.GetShootText()));
        // With the setting at 0 no event is raised, so the count equals showdmg itself.
        Assert.Equal(showdmg, raised);
        hub.ShowCoinText("+5", null);
        // Coin text does not depend on the damage setting: it adds one event in each row.
        Assert.Equal(showdmg + 1, raised);
    }

    [Fact]
    public void Notices_reach_the_system_text_controllers_in_order_and_notices_by_id_play_their_sound()
    {
        // The component has to be registered before the panel is opened, because the template
        // refers to it by name.
        Engine.ComponentRegistry.Register<FakeShootTextManager>();
        ui.WritePanel("system_text", """{ "name": "system_text", "components": [ { "type": "Canvas" }, { "type": "UIPanel" }, { "type": "FakeShootTextManager" } ] }""");
        UICoreViews.Register(GameUI.instance);
        ui.OpenAndWait("system_text");
        var shown = FakeShootTextManager.shown;
        // The list is static and outlives a test, so entries of an earlier run are removed first.
        shown.Clear();
        var sounds = new List<uint>();
        ClientSeams.uiAudio.Set(sounds.Add);

        ShootTextDataCenter.instance.ShowSystemText("a");
        ShootTextDataCenter.instance.ShowSystemText(8u);
        ShootTextDataCenter.instance.ShowSystemText(0u);
        ShootTextDataCenter.instance.ShowBreakBarrier("");
        ShootTextDataCenter.instance.ShowBreakBarrier("破");
        // Id 0 and the empty barrier text are dropped without a trace. System texts go to
        // controller 0 and barrier texts to controller 1, each with the template of the same
        // index.
        Assert.Equal(new[] { "0:a:t0", "0:八:t0", "1:破:t1" }, shown);
        Assert.Equal(new uint[] { 1008 }, sounds);
        Assert.Equal("破", ShootTextDataCenter.instance.systemText);

        // With the panel closed a notice reaches no controller and is not kept for later: after
        // the reopen only "once" is added.
        GameUI.instance.Close("system_text");
        ShootTextDataCenter.instance.ShowSystemText("lost");
        Assert.Equal(3, shown.Count);
        ui.Open("system_text");
        // Opening a panel that is already open must not subscribe it a second time, or "once"
        // would be shown twice.
        ui.Open("system_text");
        ShootTextDataCenter.instance.ShowSystemText("once");
        Assert.Equal(4, shown.Count);
    }

    /// <summary>
    /// Stands in for the panel's text manager and records each notice as index, content and
    /// template, for example "0:a:t0", so one string shows which controller was used.
    /// </summary>
    public sealed class FakeShootTextManager : MonoBehaviour, IShootTextManager
    {
        public static readonly List<string> shown = new();

        public IShootTextController? GetElem(int elemIdx) => new Controller(elemIdx);

        public object? GetTextItem(int index) => "t" + index;

        private sealed class Controller(int index) : IShootTextController
        {
            public void CreatShootText(string content, object? template, object? actorData) => shown.Add($"{index}:{content}:{template}");
        }
    }
}
