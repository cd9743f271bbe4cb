/*
 * Tests run against an engine that draws into a log: each camera render, blit and mesh draw
 * becomes a RenderDraw in RenderLog.draws, and the tests compare names, passes and positions there
 * instead of pixels. Small MonoBehaviours on a camera's object override OnRenderImage, and Step
 * runs the frames that call them. Tests that read shaders, meshes or textures first write files to
 * a TempFolder and then point ResourceFolder.root at it. Render log, globals, device flags and
 * settings are static, so several tests check that EngineRuntime.Reset restores them.
 */
using Engine.UI;

namespace Engine.Tests.UI.Render;

/// <summary>The camera image hook, blits of render textures, meshes, lights, shader defaults and globals.</summary>
public class CameraImageTests : EngineTest
{
    /// <summary>Copies its image through its material's pass, or straight.</summary>
    public sealed class Pass : MonoBehaviour
    {
        /// <summary>
        /// Null and -1 give the straight copy; Graphics.Blit without a material also records pass
        /// -1.
        /// </summary>
        public Material? mat;
        public int pass = -1;
        /// <summary>
        /// One entry per image received, with a null dest when the hook draws to the screen. The
        /// count shows how many frames called the hook.
        /// </summary>
        public readonly List<(string source, string? dest)> seen = new();

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Names are stored as strings before the blit, so the entry stands even if the blit
            // fails or a pooled texture is renamed later.
            seen.Add((source.name, destination?.name));
            Graphics.Blit(source, destination, mat, pass);
        }
    }

    private static List<RenderDraw> DrawsOf(int frame) => RenderLog.draws.Where(d => d.frame == frame).ToList();

    /// <summary>
    /// Each expected string lists one frame's draws, joined by "|" in the order they were logged.
    /// With no hook the camera draws straight to the screen; with one or more it draws into a
    /// texture named CameraImage, and the hooks pass that along. An empty name in the two-hook case
    /// is the unnamed temporary between them.
    /// </summary>
    [Theory]
    [InlineData(0, false, "CameraRender><screen>")]
    [InlineData(1, false, "CameraRender>CameraImage|Blit:CameraImage><screen>")]
    [InlineData(1, true, "CameraRender>CameraImage|Blit:CameraImage>rt")]
    // Two hooks: the first draws a fresh temporary of the image's size, the second the screen.
    [InlineData(2, false, "CameraRender>CameraImage|Blit:CameraImage>|Blit:><screen>")]
    public void A_camera_hands_its_image_to_each_hook_in_turn_the_last_one_drawing_the_target(int hooks, bool target, string expected)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        if (target) cam.targetTexture = new RenderTexture(32, 16, 24) { name = "rt" };
        var passes = Enumerable.Range(0, hooks).Select(_ => go.AddComponent<Pass>()).ToList();
        // This first frame is run before counting, so only the draws of the next one are compared.
        // It also accounts for one of the two images each hook has seen by the end.
        Step();
        var before = RenderLog.totalCount;
        // Without a hook, Step would log nothing for this camera, so the render is asked for
        // directly.
        if (hooks == 0) cam.Render();
        else Step();
        // The total count serves as an index into draws, which holds only while the log still
        // keeps its entries from the start. CameraRender entries leave out the source, since only
        // blits have one of interest here.
        var draws = RenderLog.draws.Skip((int)before).Select(d => d.kind == RenderDrawKind.CameraRender ? $"CameraRender>{d.target}" : $"Blit:{d.source}>{d.target}");
        Assert.Equal(expected, string.Join("|", draws));
        Assert.All(passes, p => Assert.Equal(2, p.seen.Count));   // one image a frame

        if (hooks == 0)
        {
            // A camera nothing takes the image of renders on demand only.
            var count = RenderLog.totalCount;
            Step(3);
            Assert.Equal(count, RenderLog.totalCount);
        }

        // The camera image and the temporary between hooks must both be back in the pool once the
        // frame ends.
        Assert.Equal(0, RenderTexture.temporaryInUse);
    }

    /// <summary>
    /// The draw count must stay the same over a frame when either side is off: first the hook with
    /// the camera on, then the camera with the hook on. Turning off the only hook stops the
    /// camera's own render too, not just the blit.
    /// </summary>
    [Fact]
    public void A_disabled_hook_or_camera_takes_no_image_and_a_throwing_hook_is_logged()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var hook = go.AddComponent<Pass>();
        Step();
        hook.enabled = false;
        var count = RenderLog.totalCount;
        Step();
        Assert.Equal(count, RenderLog.totalCount);
        hook.enabled = true;
        cam.enabled = false;
        Step();
        Assert.Equal(count, RenderLog.totalCount);

        cam.enabled = true;
        hook.mat = null;
        // Added after Pass, so a working hook and a throwing one share the frame. The exception
        // must end up in the log instead of leaving Step, and the temporaries must still be
        // returned.
        go.AddComponent<Thrower>();
        Step();
        Assert.Contains(log.entries, e => e.type == LogType.Exception);
        Assert.Equal(0, RenderTexture.temporaryInUse);
    }

    public sealed class Thrower : MonoBehaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// A blit with a material leaves the source set as that material's main texture, which can be
    /// read back afterwards. The second blit has no material and a null destination, so it is
    /// logged as pass -1 to &lt;screen&gt;. Drawing into dst also marks it as created.
    /// </summary>
    [Fact]
    public void A_material_blit_of_a_render_texture_binds_it_as_main_texture_and_records_the_pass()
    {
        var src = RenderTexture.GetTemporary(8, 8);
        src.name = "src";
        var dst = RenderTexture.GetTemporary(4, 4);
        dst.name = "dst";
        var mat = new Material(Shader.Find("fx")!);
        Graphics.Blit(src, dst, mat, 3);
        Graphics.Blit(src, null);
        Assert.Same(src, mat.GetRenderTexture(Material.kMainTex));
        Assert.Equal(new[] { ("src", "dst", 3), ("src", "<screen>", -1) }, RenderLog.draws.Select(d => (d.source, d.target, d.pass)));
        Assert.True(dst.created);
    }

    [Fact]
    public void A_shader_file_gives_property_defaults_that_materials_read_until_set()
    {
        using var folder = new TempFolder();
        folder.Write("shaders/fx/glow.json", """{ "properties": { "_Glow": 0.5, "_Tint": [1, 0.5, 0.25] } }""");
        // Shader names are looked up below this root, so "fx/glow" finds shaders/fx/glow.json. The
        // file is written and the root set before Shader.Find runs.
        ResourceFolder.root = folder.path;
        var mat = new Material(Shader.Find("fx/glow")!);
        Assert.Equal(0.5f, mat.GetFloat("_Glow"));
        // The file gives three numbers for _Tint; the missing fourth reads as 0.
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 0), mat.GetVector("_Tint"));
        Assert.True(mat.HasProperty("_Tint"));
        Assert.False(mat.HasProperty("_Other"));
        // Set by property id and read back by name: both reach the same value, which now hides the
        // file's 0.5.
        mat.SetFloat(Shader.PropertyToID("_Glow"), 2f);
        Assert.Equal(2f, mat.GetFloat("_Glow"));

        // The two lists act differently: a missing shader is not found at all, while an
        // unsupported one is found but reports isSupported as false.
        Shader.missing.Add("fx/none");
        Shader.unsupportedOnDevice.Add("fx/old");
        Assert.Null(Shader.Find("fx/none"));
        Assert.False(Shader.Find("fx/old")!.isSupported);
        Assert.True(Shader.Find("fx/glow")!.isSupported);
    }

    [Fact]
    public void Global_values_are_kept_until_the_engine_resets()
    {
        Shader.SetGlobalFloat("_Rate", 0.25f);
        // A colour set globally reads back as a vector with r, g, b, a in x, y, z, w.
        Shader.SetGlobalColor("_Fog", new Color(0.1f, 0.2f, 0.3f, 1f));
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_Rate"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalVector("_Fog"));
        EngineRuntime.Reset();
        Assert.False(Shader.HasGlobal("_Rate"));
    }

    [Fact]
    public void Meshes_load_by_path_and_draw_for_a_camera_and_a_destroyed_one_is_refused()
    {
        using var folder = new TempFolder();
        folder.Write("res/mesh/quad.json", """{ "vertices": [[0,0,0],[1,0,0],[1,0,1],[0,0,1]], "triangles": [0,1,2,0,2,3], "uv": [[0,0],[1,0],[1,1],[0,1]] }""");
        // Triangles refer to vertices 1 and 2 but only vertex 0 exists, so the mesh is refused as
        // a whole.
        folder.Write("res/mesh/bad.json", """{ "vertices": [[0,0,0]], "triangles": [0,1,2] }""");
        ResourceFolder.root = folder.path;
        var mesh = Resources.LoadMesh("res/mesh/quad")!;
        Assert.Equal((4, 6, new Vector3(1, 0, 1)), (mesh.vertices.Length, mesh.triangles.Length, mesh.bounds.max));
        Assert.Null(Resources.LoadMesh("res/mesh/bad"));
        Assert.Null(Resources.LoadMesh("res/mesh/none"));
        Assert.Null(Resources.LoadTexture("res/tex/none"));
        // One error each for the bad mesh, the absent mesh and the absent texture. The later count
        // of 4 builds on this one.
        Assert.Equal(3, log.entries.Count(e => e.type == LogType.Error));

        var cam = new GameObject("mapCam").AddComponent<Camera>();
        Graphics.DrawMesh(mesh, new Vector3(2, 1, 3), Quaternion.identity, null, 11, cam);
        Graphics.DrawMesh(mesh, Matrix4x4.TRS(new Vector3(5, 0, 6), Quaternion.identity, new Vector3(2, 2, 2)), null, 11, cam);
        World.Destroy(mesh);
        Graphics.DrawMesh(mesh, Vector3.zero, Quaternion.identity, null, 11, cam);
        // A mesh draw reuses the log's fields: rect.x and rect.y hold the position's x and z,
        // depth holds its y, and pass holds the 11 given to DrawMesh. The matrix draw puts its
        // scale of 2 in rect.width, while the position and rotation draw leaves 0 there. The draw
        // after Destroy adds no entry, only the fourth error.
        Assert.Equal(new[] { ("mapCam", "res/mesh/quad", 11, 2f, 3f, 1f, 0f), ("mapCam", "res/mesh/quad", 11, 5f, 6f, 0f, 2f) },
            RenderLog.draws.Select(d => (d.target, d.source, d.pass, d.rect.x, d.rect.y, d.depth, d.rect.width)));
        Assert.Equal(4, log.entries.Count(e => e.type == LogType.Error));
    }

    [Fact]
    public void A_texture_loads_by_path_from_its_image_file()
    {
        using var folder = new TempFolder();
        var tex = new Texture2D(2, 2);
        tex.SetPixels32(Enumerable.Repeat(new Color32(10, 20, 30, 255), 4).ToArray());
        // PNG is lossless, so the exact colour can be expected back after encoding and loading.
        folder.Write("res/tex/warn.bytes", tex.EncodeToPNG()!);
        ResourceFolder.root = folder.path;
        var loaded = Resources.LoadTexture("res/tex/warn")!;
        Assert.Equal((2, 2, new Color32(10, 20, 30, 255)), (loaded.width, loaded.height, loaded.GetPixel32(1, 1)));
    }

    [Fact]
    public void A_directional_light_from_a_template_keeps_its_settings_and_the_root_is_found_by_name()
    {
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "[Light]", "children": [ { "name": "sun", "components": [ { "type": "Light", "intensity": 1.5, "cullingMask": 3 } ] } ] } ] }
            """, "light-scene");
        var root = GameObject.Find("[Light]")!;
        var light = root.transform.GetChild(0).GetComponent<Light>()!;
        Assert.Equal((1.5f, 3), (light.intensity, light.cullingMask));
        RenderSettings.ambientMode = AmbientMode.Flat;
        EngineRuntime.Reset();
        Assert.Equal(AmbientMode.Skybox, RenderSettings.ambientMode);
    }

    /// <summary>
    /// A folder with a unique name for each test, so tests running side by side do not share files.
    /// It comes into being with the first Write.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public readonly string path = Path.Combine(Path.GetTempPath(), "img-" + Guid.NewGuid().ToString("N"));

        public void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

        public void Write(string rel, byte[] bytes)
        {
            var file = Path.Combine(path, rel);
            // The relative path may name several levels, and WriteAllBytes does not create missing
            // directories.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        public void Dispose()
        {
            // Without any Write the folder does not exist, and deleting it would throw.
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
    }

    [Fact]
    public void Support_flags_of_the_device_reset_to_a_device_with_image_effects()
    {
        SystemInfo.supportsImageEffects = false;
        EngineRuntime.Reset();
        Assert.True(SystemInfo.supportsImageEffects);
        Assert.Equal(45, SystemInfo.graphicsShaderLevel);
    }
}
