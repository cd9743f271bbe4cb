/*
 * Drives the RunPacker component through simulated mouse clicks on a small scene, from image files
 * on disk to packed sprites shown on screen. One button loads the images, one packs and shows the
 * next image per click, and one saves the pages. AssetPackerTargetImage components found below a
 * transform receive the packed sprite that matches their own. The last test takes the other route,
 * where targets are filled when the packer reports completion. The constructor builds the scene
 * and gives the bench a packer with small pages before each test.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

public class RunPackerTests : AtlasTest
{
    /// <summary>
    /// Anchors and pivots at 0 make screen and canvas coordinates agree: the buttons cover x 0 to
    /// 100, 200 to 300 and 400 to 500, with y up to 50. Moving one means changing the ClickAt
    /// points. The objects plain and deep have no target component, to test the walk over children.
    /// </summary>
    private const string kScene = """
        { "objects": [
          { "name": "canvas", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [1920, 1080] }, { "type": "Canvas" } ],
            "children": [
              { "name": "btn_load", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [0, 0] }, { "type": "Button" } ] },
              { "name": "btn_add", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [200, 0] }, { "type": "Button" } ] },
              { "name": "btn_save", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [400, 0] }, { "type": "Button" } ] },
              { "name": "root", "components": [ { "type": "RectTransform" } ] },
              { "name": "targets", "children": [
                { "name": "t_b", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "AssetPackerTargetImage" } ] },
                { "name": "plain", "children": [ { "name": "deep" } ] } ] } ] },
          { "name": "bench", "components": [ { "type": "RunPacker", "root": { "ref": "canvas/root" } } ] } ] }
        """;

    private readonly Dictionary<string, GameObject> m_Scene;
    private readonly RunPacker m_Bench;
    private readonly AssetPackerTargetImage m_Target;

    public RunPackerTests()
    {
        m_Scene = LoadScene(kScene);
        m_Bench = m_Scene["bench"].GetComponent<RunPacker>()!;
        m_Bench.packer = new Packer { atlasWidth = 256, atlasHeight = 256 };
        m_Target = Find("canvas/targets/t_b").GetComponent<AssetPackerTargetImage>()!;
    }

    private GameObject Find(string path)
    {
        var parts = path.Split('/');
        var t = m_Scene[parts[0]].transform;
        // Single throws if a child is missing or its name occurs twice, so a wrong path fails here
        // and not later as a null.
        foreach (var name in parts.Skip(1)) t = Enumerable.Range(0, t.childCount).Select(t.GetChild).Single(c => c.name == name);
        return t.gameObject;
    }

    private void Wire(string button, Action click) => Find("canvas/" + button).GetComponent<Button>()!.onClick.AddListener(click);

    /// <summary>
    /// Press and release need a frame each, because the button has to see the mouse go down and
    /// then up to count a click.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        frames.SetMousePosition(x, y);
        frames.SetMouseButton(0, true);
        frames.Step();
        frames.SetMouseButton(0, false);
        frames.Step();
    }

    private void WritePng(string relative, int w, int h, byte seed)
    {
        // The files go where GetFilePath looks, below Resources/UI of the data path. The texture
        // name x is lost in the PNG; the loaded sprites are named after their files.
        var file = Path.Combine(Packer.dataPath, "Resources", "UI", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Tex("x", w, h, seed).EncodeToPNG()!);
    }

    [Fact]
    public void Clicks_load_the_images_pack_them_one_by_one_show_them_and_save_the_pages()
    {
        WritePng("a.png", 20, 10, 1);
        WritePng("b.png", 12, 12, 2);
        WritePng("sub/c.png", 8, 8, 3);
        Wire("btn_load", m_Bench.GetFilePath);
        Wire("btn_add", m_Bench.OnAddClick);
        Wire("btn_save", m_Bench.OnSaveAtlas);
        m_Bench.GetAllTarget(Find("canvas/targets").transform);
        m_Target.sprite = SpriteOf(Tex("b", 4, 4));
        frames.Step();
        // The name is White although the target's sprite property was just set, as its Image shows
        // nothing yet. In the completion test the Image itself holds b, and the name reads b.
        Assert.Equal("White", m_Target.SpriteName);
        Assert.Equal(new[] { "plain组件为空", "deep无精灵" }, log.infos.Where(m => m.EndsWith("为空") || m.EndsWith("无精灵")));
        Assert.Equal(new[] { m_Target }, m_Bench.allTargetList);

        ClickAt(50, 25);
        // The image in the subfolder is found too, and its sprite is named c without the folder.
        Assert.Equal(new[] { "a", "b", "c" }, m_Bench.spriteList.Select(s => s.name));
        Assert.Equal((20, 10), (m_Bench.spriteList[0].texture!.width, m_Bench.spriteList[0].texture!.height));

        ClickAt(250, 25);
        // This point lies outside the three buttons, so it must not use up an image: the next
        // click on the add button has to bring b.
        ClickAt(1000, 500);
        ClickAt(250, 25);

        var root = Find("canvas/root").transform;
        Assert.Equal(2, root.childCount);
        var children = Enumerable.Range(0, 2).Select(root.GetChild).ToArray();
        Assert.Equal(new[] { "child_0", "child_1" }, children.Select(c => c.name));
        // Each shown image is placed 100 below the one before: 488, then 388.
        Assert.Equal(new Vector3(-400, 488, 0), children[0].localPosition);
        Assert.Equal(new Vector3(-400, 388, 0), children[1].localPosition);
        var page = m_Bench.packer!.m_tex2DList[0];
        var shown = children.Select(c => c.GetComponent<Image>()!.sprite!).ToArray();
        Assert.Equal(new[] { "(atlas)a", "(atlas)b" }, shown.Select(s => s.name));
        Assert.All(shown, s => Assert.Same(page, s.texture));
        Assert.Equal(new[] { "a", "b" }, m_Bench.packer.imgsNameList);
        // Packing b also updated the target that wanted it. The third image, c, was never clicked
        // in and so appears in no list.
        Assert.Equal("(atlas)b", m_Target.SpriteName);
        Assert.Same(shown[1], m_Target.GetComponent<Image>()!.sprite);

        ClickAt(450, 25);
        Assert.True(File.Exists(Path.Combine(Packer.dataPath, "data0.png")));
        // One page was saved as number 0, so the descriptor gets number 1.
        Assert.True(File.Exists(Path.Combine(Packer.dataPath, "data1.json")));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Without_packer_or_beyond_the_last_sprite_a_click_adds_nothing()
    {
        // The three clicks give an error for the missing packer, then the only sprite, then an
        // error for running past the end. The first must not advance the position, or the second
        // click would find nothing to add.
        Wire("btn_add", m_Bench.OnAddClick);
        var packer = m_Bench.packer;
        m_Bench.packer = null;
        m_Bench.spriteList.Add(SpriteOf(Tex("only", 4, 4)));
        ClickAt(250, 25);
        m_Bench.packer = packer;
        ClickAt(250, 25);
        ClickAt(250, 25);
        Assert.Equal(1, Find("canvas/root").transform.childCount);
        Assert.Equal(2, log.errors.Count());
    }

    [Fact]
    public void GetPathAndPack_gives_the_targets_registered_by_then_their_packed_sprites_when_the_packer_completes()
    {
        // Called while no target is registered, which is logged but not fatal. The target list is
        // read when the packer completes, so targets added after this call are still served.
        m_Bench.GetPathAndPack();
        Assert.Contains("allTargetList为0", log.infos);

        var shownBefore = SpriteOf(Tex("b", 6, 6, seed: 4));
        m_Target.GetComponent<Image>()!.sprite = shownBefore;
        m_Bench.GetAllTarget(Find("canvas/targets").transform);
        frames.Step();
        Assert.Equal("b", m_Target.SpriteName);

        var packer = m_Bench.packer!;
        packer.AddTex(shownBefore);
        // The queued build finishes inside this call and raises completion, so the target already
        // shows the packed sprite on the next line.
        packer.CreateAtlas("cache");
        Assert.Equal("(atlas)b", m_Target.SpriteName);
        Assert.Same(packer.m_tex2DList[0], m_Target.GetComponent<Image>()!.sprite!.texture);

        Assert.Equal(RunPacker.AtlasSize.Size_1024, m_Bench.atlasSize);
        // One nonzero border side, here z = 1, is enough to be reported, while the sprite without
        // a border adds no line.
        m_Target.CheckSpritesBorder(SpriteOf(Tex("framed", 4, 4), border: new Vector4(0, 0, 1, 0)));
        m_Target.CheckSpritesBorder(shownBefore);
        Assert.Single(log.infos, m => m.StartsWith("Sprite:"));
    }
}
