/*
 * Covers shader lookup, the property values stored in a material, and the material slot of an
 * image. Shaders are shared objects found by name, whereas a material owns its values and merely
 * refers to its shader. The tests need the log of the base class to see errors that the lookup
 * reports without throwing.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class MaterialTests : EngineTest
{
    [Fact]
    public void Shaders_are_found_by_name_once_and_an_empty_name_is_an_error()
    {
        var gray = Shader.Find("ui/image_gray");
        Assert.NotNull(gray);
        Assert.Same(gray, Shader.Find("ui/image_gray"));
        Assert.NotSame(gray, Shader.Find("ui/raw_image"));
        Assert.Equal("ui/image_gray", gray!.name);

        // An empty and a null name take the same path: null is returned and one error is logged,
        // hence the two entries counted below.
        Assert.Null(Shader.Find(""));
        Assert.Null(Shader.Find(null));
        Assert.Equal(2, log.entries.Count(e => e.type == LogType.Error && e.message.Contains("shader name is empty")));
    }

    [Fact]
    public void Material_properties_exist_once_set_and_a_copy_is_independent()
    {
        var mat = new Material(Shader.Find("ui/image_gray")!);
        Assert.Equal("ui/image_gray", mat.name);
        // Reading a property that was never set gives zero and logs nothing that the test looks
        // for; HasProperty is the way to tell it from a stored 0.
        Assert.False(mat.HasProperty("_OutlineWidth"));
        Assert.Equal(0f, mat.GetFloat("_OutlineWidth"));
        Assert.Equal(Vector4.zero, mat.GetVector("_Rect"));
        Assert.Equal(Color.clear, mat.GetColor("_Color"));

        mat.SetFloat("_OutlineWidth", 0.3f);
        mat.SetVector("_Rect", new Vector4(0, 0.5f, 1, 1));
        mat.SetColor("_Color", new Color(1, 0, 0, 0.5f));
        Assert.True(mat.HasProperty("_OutlineWidth"));
        Assert.True(mat.HasProperty("_Color"));
        Assert.Equal(0.3f, mat.GetFloat("_OutlineWidth"));
        Assert.Equal(new Vector4(0, 0.5f, 1, 1), mat.GetVector("_Rect"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), mat.GetColor("_Color"));
        // Colours and vectors can be read as each other, with r, g, b, a in x, y, z, w.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), mat.GetVector("_Color"));

        var copy = new Material(mat);
        // Writing to the copy must leave the source at 0.3; a shared value table would turn both
        // to 0.
        copy.SetFloat("_OutlineWidth", 0);
        Assert.Equal(0.3f, mat.GetFloat("_OutlineWidth"));
        Assert.Equal(0f, copy.GetFloat("_OutlineWidth"));
        Assert.Same(mat.shader, copy.shader);
        Assert.Equal(new Vector4(0, 0.5f, 1, 1), copy.GetVector("_Rect"));
        // Vector and colour values do not show up among the floats.
        Assert.Equal(new[] { "_OutlineWidth" }, mat.floats.Keys);

        // The cast selects the shader constructor, since a bare null would also match the copying
        // one.
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }

    [Fact]
    public void A_graphic_without_material_uses_the_default_and_keeps_a_set_one()
    {
        var img = new GameObject("img").AddComponent<Image>();
        // Null is how an image says that it has no material of its own, and assigning null returns
        // it to that state.
        Assert.Null(img.material);
        var gray = new Material(Shader.Find("ui/image_gray")!);
        img.material = gray;
        Assert.Same(gray, img.material);
        img.material = null;
        Assert.Null(img.material);
    }
}
