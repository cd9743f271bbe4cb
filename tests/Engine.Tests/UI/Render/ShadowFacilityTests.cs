/*
 * Checks for engine features around shadow drawing: R8 render textures, shader keywords,
 * replacement shaders, projectors and collecting the renderers of an object tree. One test
 * switches device support off and on through static state, and the other works on materials and on
 * a tree instantiated from a JSON template.
 */
using Engine.UI;

namespace Engine.Tests.UI.Render;

public class ShadowFacilityTests : EngineTest
{
    [Fact]
    public void R8_textures_are_supported_unless_the_device_refuses_them()
    {
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8));
        var rt = RenderTexture.GetTemporary(512, 512, 0, RenderTextureFormat.R8);
        rt.wrapMode = TextureWrapMode.Clamp;
        Assert.Equal((RenderTextureFormat.R8, TextureWrapMode.Clamp, 512), (rt.format, rt.wrapMode, rt.width));

        // Support is on unless a format is in this set. The set is static, and Reset empties it,
        // so the refusal does not outlast the test.
        SystemInfo.unsupportedRenderTextureFormats.Add(RenderTextureFormat.R8);
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8));
        EngineRuntime.Reset();
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8));
    }

    [Fact]
    public void Keywords_replacement_shaders_projectors_and_the_renderers_of_a_tree()
    {
        var mat = new Material(Shader.Find("Standard")!);
        mat.EnableKeyword("HOLLOW_ON");
        // Enabling twice still stores the keyword once, and the single disable below removes it
        // completely. A copied material takes the enabled keywords with it.
        mat.EnableKeyword("HOLLOW_ON");
        Assert.True(mat.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(new[] { "HOLLOW_ON" }, new Material(mat).shaderKeywords);
        mat.DisableKeyword("HOLLOW_ON");
        Assert.Empty(mat.shaderKeywords);

        var go = ObjectTemplate.Parse("""
            { "name": "shadow", "components": [ { "type": "Camera", "orthographic": true }, { "type": "Projector", "orthographic": true, "orthographicSize": 10, "farClipPlane": 30 } ],
              "children": [ { "name": "a", "components": [ { "type": "MeshRenderer" } ], "children": [ { "name": "b", "components": [ { "type": "MeshRenderer" } ] } ] } ] }
            """, "t")!.Instantiate()!;
        var projector = go.GetComponent<Projector>()!;
        Assert.Equal((true, 10f, 30f), (projector.orthographic, projector.orthographicSize, projector.farClipPlane));

        var cam = go.GetComponent<Camera>()!;
        var replace = Shader.Find("Standard")!;
        cam.SetReplacementShader(replace, "");
        Assert.Same(replace, cam.replacementShader);
        cam.ResetReplacementShader();
        Assert.Null(cam.replacementShader);

        var renderers = new List<Renderer>();
        // Asking for the base type finds the MeshRenderers, parent before child: "a", then "b"
        // nested in it. The root has no renderer, so the list starts with a different object.
        go.GetComponentsInChildren(renderers);
        Assert.Equal(new[] { "a", "b" }, renderers.Select(r => r.name));
        Assert.NotEqual(go.GetInstanceID(), renderers[0].gameObject.GetInstanceID());
    }
}
