/*
 * Tests the projector shadow and the occlusion fade by loading small JSON scenes and advancing
 * frames by hand. The shadow tests share one scene and reach its component through a singleton, so
 * the scene must be loaded first. Enabling the component and stepping a frame creates the texture
 * that the camera draws and the projector shows; rendering also needs a centre, which comes from
 * the lead. The fade test builds its own scene and follows one wall's material to hollow and back.
 */
using Engine;
using Engine.UI;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class ShadowAndOcclusionTests : WorldTest
{
    private const string kShadowScene = """
        { "objects": [ { "name": "ProjectorShadow", "children": [ { "name": "cam", "components": [ { "type": "Camera", "orthographic": true } ] } ],
            "components": [ { "type": "Projector", "orthographic": true, "shaderName": "Projector/Shadow" },
              { "type": "ProjectorShadow", "m_Camera": { "ref": "ProjectorShadow/cam", "component": "Camera" },
                "m_Projector": { "ref": "ProjectorShadow", "component": "Projector" }, "m_ReplaceShader": "Shadow/Caster", "m_Rotation": [90, 0, 0] } ] } ] }
        """;

    /// <summary>
    /// Looked up afresh on each use, because each test loads the scene anew; the null-forgiving
    /// mark holds only after that load.
    /// </summary>
    private static ProjectorShadow shadow => ProjectorShadow.instance!;

    private Camera ShadowCamera => World.Find("ProjectorShadow/cam")!.GetComponent<Camera>()!;

    [Fact]
    public void The_shadow_is_off_until_a_run_switches_it_on_then_renders_into_one_R8_texture_for_every_run()
    {
        ObjectTemplate.LoadScene(kShadowScene, "shadow-scene");
        Assert.False(shadow.enabled);
        frames.Step();
        Assert.Null(shadow.shadowTexture);

        shadow.enabled = true;
        frames.Step();
        var rt = shadow.shadowTexture!;
        Assert.Equal((512, RenderTextureFormat.R8, TextureWrapMode.Clamp, true), (rt.width, rt.format, rt.wrapMode, rt.isTemporary));
        Assert.Same(rt, ShadowCamera.targetTexture);
        Assert.Equal("Shadow/Caster", ShadowCamera.replacementShader!.name);
        // The one texture must sit at both ends: the camera draws into it and the projector's
        // material reads it.
        Assert.Same(rt, World.Find("ProjectorShadow")!.GetComponent<Projector>()!.material!.GetRenderTexture(ProjectorShadow.kShadowTex));
        Assert.Equal(90f, shadow.transform.eulerAngles.x, 1);

        // No centre: neither moves nor renders.
        frames.Step(10);
        Assert.Equal(0, ShadowCamera.renderCount);

        shadow.enabled = false;
        shadow.enabled = true;
        frames.Step();
        Assert.Same(rt, shadow.shadowTexture);
        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData(1u, ActorShadowType.Blob)]
    [InlineData(0u, ActorShadowType.Projector)]
    [InlineData(2u, ActorShadowType.Projector)]   // only the value 1 asks for a blob
    public void The_shadow_follows_a_lead_whose_model_asks_for_a_projector_shadow(uint roundShadow, ActorShadowType expected)
    {
        Application.targetFrameRate = 60;
        ObjectTemplate.LoadScene(kShadowScene, "shadow-scene");
        // Written into the loaded table row before the lead enters, so the lead's shadow type is
        // worked out from this case's value.
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Model>("Model", 1, true)!.RoundShadow = roundShadow;
        world.Start();
        shadow.enabled = true;
        world.Enter(Lead(1, 2, 1));
        world.Settle();
        Assert.Equal(expected, Data(1)!.shadowType);
        frames.Step(6);
        // The blob is a copy of the round shadow under the lead's node, as wide as the lead.
        var blob = View(1)!.transform.Find("blob");
        if (expected == ActorShadowType.Blob)
        {
            Assert.Equal(Vector3.one * 0.5f, blob!.localScale);
            Assert.Null(shadow.centerTrans);
            Assert.Equal(0, ShadowCamera.renderCount);
            return;
        }

        Assert.Null(blob);
        Assert.Same(View(1)!.transform, shadow.centerTrans);
        // The lead entered at x 2, z 1, and the shadow object hangs 30 units straight above it.
        Assert.Equal(new Vector3(2, 30, 1), shadow.transform.position);
        // Throttled: every other frame at 60 frames per second.
        var before = ShadowCamera.renderCount;
        // Half of 60 frames is 30 renders; the range allows one either way for where the throttle
        // stood at the start.
        frames.Step(60);
        Assert.InRange(ShadowCamera.renderCount - before, 29, 31);
    }

    [Fact]
    public void Without_R8_textures_the_shadow_logs_and_uses_the_default_format()
    {
        // Marked unsupported before the first enabled frame, since the format is picked when the
        // texture is created.
        SystemInfo.unsupportedRenderTextureFormats.Add(RenderTextureFormat.R8);
        ObjectTemplate.LoadScene(kShadowScene, "shadow-scene");
        shadow.enabled = true;
        frames.Step();
        Assert.Equal(RenderTextureFormat.Default, shadow.shadowTexture!.format);
        Assert.Single(log.errors, e => e.StartsWith("[Shadow] R8", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 30f, 0f, 0f, 30f, 0f)]                  // straight above stays
    [InlineData(40f, 0f, 10f, 29.99f, 0.7746f, 0f)]         // x edited: clamped first, z follows
    public void The_settings_step_keeps_the_camera_on_the_sphere_above_the_centre(float x, float y, float z, float ex, float ey, float ez)
    {
        ObjectTemplate.LoadScene(kShadowScene, "shadow-scene");
        shadow.surround = new Vector3(x, y, z);
        // The sphere's radius is 30. For (40, 0, 10), x is cut to 29.99, whose square 899.4001
        // leaves 0.5999 of 900; y becomes its root, about 0.7745, equal to 0.7746 at three
        // decimals, and nothing is left for z.
        shadow.UpdateSetting();
        Assert.Equal(ex, shadow.surround.x, 3);
        Assert.Equal(ey, shadow.surround.y, 3);
        Assert.Equal(ez, shadow.surround.z, 3);
        Assert.Equal((10f, 30f), (ShadowCamera.orthographicSize, ShadowCamera.farClipPlane));
    }

    [Fact]
    public void An_object_between_viewpoint_and_player_fades_hollow_and_back_then_leaves_the_list()
    {
        var objs = LoadScene("""
            { "objects": [
              { "name": "Fade", "components": [ { "type": "SceneOcclusionFade" } ] },
              { "name": "Player", "position": [0, 0, 10] },
              { "name": "Wall", "position": [0, 0, 5], "components": [ { "type": "BoxCollider", "size": [4, 4, 1] }, { "type": "MeshRenderer" } ] },
              { "name": "Pillar", "position": [0, 0, 7], "components": [ { "type": "BoxCollider" } ] } ] }
            """);
        // The pillar also stands between the origin and the player but is not put on this layer,
        // so the single list entry below shows that the layer decides.
        objs["Wall"].layer = LayerMask.NameToLayer(SceneOcclusionFade.kOcclusionLayerName);
        var wallMat = new Material(Shader.Find("Scene/Wall")!);
        objs["Wall"].GetComponent<MeshRenderer>()!.materials = new[] { wallMat };
        var fade = objs["Fade"].GetComponent<SceneOcclusionFade>()!;
        fade.playerTransform = objs["Player"].transform;

        frames.Step();
        var info = Assert.Single(fade.infoList);
        Assert.True(wallMat.IsKeywordEnabled(OcclusionInfo.kShaderPropHollowKeyworld));
        // The rate climbs by 2 a second, so it is 2/60 after one frame, reaches 1 after 30 and
        // must then stay there.
        Assert.Equal((1f, 2f / 60f), (wallMat.GetFloat(OcclusionInfo.kShaderPropHollowOn), wallMat.GetFloat(OcclusionInfo.kShaderPropHollowRate)), new FloatPair());
        frames.Step(30);
        Assert.Equal(1f, info.fadeRate);

        // Four units wide, the wall now spans x 8 to 12, clear of the line at x 0, and the rate
        // takes 30 frames to fall from 1 to 0.
        objs["Wall"].transform.position = new Vector3(10, 0, 5);
        frames.Step(30);
        Assert.Equal(0f, info.fadeRate, 4);
        frames.Step();
        Assert.Empty(fade.infoList);
        Assert.False(wallMat.IsKeywordEnabled(OcclusionInfo.kShaderPropHollowKeyworld));
        Assert.Equal(0f, wallMat.GetFloat(OcclusionInfo.kShaderPropHollowOn));

        // Assert.Null looks at the plain reference, so within a frame the component must drop the
        // player, not just hold a destroyed object.
        World.DestroyImmediate(objs["Player"]);
        frames.Step();
        Assert.Null(fade.playerTransform);
    }

    private sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Pairs within the tolerance count as equal, so a constant hash keeps equal pairs on equal
        /// hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
