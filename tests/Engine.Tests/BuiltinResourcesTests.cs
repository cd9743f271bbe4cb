/*
 * Checks loading of textures, meshes and shader declarations from JSON descriptions under a
 * temporary root. The constructor creates the folders and sets ResourceFolder.root, Write places a
 * description there, and the tests load it by path without the extension. Failures are read from
 * the engine log through errors.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Textures, meshes and shader declarations loaded by path from the built-in folder.</summary>
public class BuiltinResourcesTests : EngineTest
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "builtin-" + Guid.NewGuid().ToString("N"));

    public BuiltinResourcesTests()
    {
        // Creates "loading" as well, as the parent of "mesh". Write does not create folders, so a
        // description elsewhere needs its folder added here.
        Directory.CreateDirectory(Path.Combine(m_Root, "loading/mesh"));
        Directory.CreateDirectory(Path.Combine(m_Root, "shaders/fx"));
        ResourceFolder.root = m_Root;
    }

    /// <summary>
    /// Evaluated anew at each use, so it also sees errors logged after the test began.
    /// </summary>
    private IEnumerable<string> errors => log.entries.Where(e => e.type == LogType.Error).Select(e => e.message);

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(m_Root, rel + ".json"), text);

    [Fact]
    public void A_texture_and_a_mesh_load_by_path_and_unload()
    {
        Write("loading/tex_a", """{ "width": 64, "height": 32 }""");
        Write("loading/mesh/plane", """{ "vertexCount": 4 }""");
        var tex = BuiltinResources.LoadTexture("loading/tex_a")!;
        var mesh = BuiltinResources.LoadMesh("loading/mesh/plane")!;
        // The name is only the last segment of the path, "tex_a" for "loading/tex_a".
        Assert.Equal(("tex_a", 64, 32), (tex.name, tex.width, tex.height));
        Assert.Equal(("plane", 4), (mesh.name, mesh.vertexCount));
        BuiltinResources.UnloadAsset(tex);
        BuiltinResources.UnloadAsset(mesh);
        Assert.True(tex.destroyed);
        Assert.True(mesh.unloaded);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Null content means that no file is written. A null error means that any error will do, as
    /// for the path that climbs out of the root. One zero side is enough to refuse a texture.
    /// </summary>
    [Theory]
    [InlineData("loading/none", null, "BuiltinResources: no resource 'loading/none'")]
    [InlineData("loading/bad", "not json", "BuiltinResources: 'loading/bad' is not a JSON object")]
    [InlineData("loading/flat", """{ "width": 0, "height": 8 }""", "BuiltinResources: 'loading/flat' is not a texture (width and height must be positive)")]
    [InlineData("../outside", null, null)]
    public void A_missing_or_bad_texture_gives_none_with_an_error(string path, string? content, string? error)
    {
        if (content != null) Write(path, content);
        Assert.Null(BuiltinResources.LoadTexture(path));
        if (error != null) Assert.Contains(error, errors);
        else Assert.NotEmpty(errors);
    }

    [Fact]
    public void A_shader_declares_the_properties_of_its_description_with_their_defaults()
    {
        Write("shaders/fx/rect", """{ "properties": [ { "name": "_Value" }, { "name": "_DestWidth", "default": 0.25 } ] }""");
        // The shader name is resolved below "shaders", so "fx/rect" reads shaders/fx/rect.json.
        var rect = Shader.Find("fx/rect")!;
        Assert.True(rect.HasProperty("_Value"));
        Assert.False(rect.HasProperty("_Radius"));
        Assert.Equal(0.25f, rect.GetPropertyDefaultFloatValue(rect.FindPropertyIndex("_DestWidth")));
        // An index of -1, which FindPropertyIndex gives for an undeclared property, is accepted
        // and yields 0.
        Assert.Equal(0f, rect.GetPropertyDefaultFloatValue(-1));

        // Without a description a shader declares nothing.
        Assert.Equal(-1, Shader.Find("fx/unknown")!.FindPropertyIndex("_Value"));
    }
}
