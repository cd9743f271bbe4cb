using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

// Packing by drawing into render-texture copies of the pages, which then replace the pages.
public partial class Packer
{
    public List<RenderTexture> m_RenderTexList = new();

    /// <summary>The material the blit variants draw with; nothing supplies one, and without it they do nothing.</summary>
    public Material? mMaterial;

    /// <summary>The vector parameter (<see cref="Shader.PropertyToID"/>) that receives the target area; 0 is unset.</summary>
    public int mBlitParamId;

    /// <summary>Draws the sprite's texture as a quad into its page's render texture, then rebuilds the pages and sprites.</summary>
    public void DynamicSpriteByGLBlit(Sprite sprite)
    {
        Debug.Log("kUsingGLBlit:" + kUsingGLBlit);
        Debug.Log("DynamicSpriteByGLBlit");
        if (mMaterial == null)
        {
            Debug.LogError("[Packer] DynamicSpriteByGLBlit: no blit material set; nothing packed");
            return;
        }

        PackByDrawing(sprite, "DynamicSpriteByGLBlit", BlitTexture);
    }

    /// <summary>Blits the sprite's texture through the material, which places it by its area parameter, then rebuilds.</summary>
    public void DynamicSpriteByGraphic(Sprite sprite)
    {
        Debug.Log("kUsingGraphic:" + kUsingGraphic);
        Debug.Log("DynamicSpriteByGraphic");
        if (mMaterial == null || mBlitParamId == 0)
        {
            Debug.LogError("[Packer] DynamicSpriteByGraphic: no blit material or parameter id set; nothing packed");
            return;
        }

        PackByDrawing(sprite, "DynamicSpriteByGraphic", GraphicsBlitTex);
    }

    /// <summary>Draws the source as a quad at <paramref name="rect"/> (normalised) into the target with pass 0 of <see cref="mMaterial"/>.</summary>
    public void BlitTexture(Texture2D source, RenderTexture target, Rect rect)
    {
        if (mMaterial == null) return;
        var previous = RenderTexture.active;
        RenderTexture.active = target;
        mMaterial.SetTexture("_MainTex", source);
        GL.PushMatrix();
        GL.LoadOrtho();
        mMaterial.SetPass(0);
        GL.Begin(GL.QUADS);
        GL.TexCoord2(0, 0);
        GL.Vertex3(rect.xMin, rect.yMin, 0.1f);
        GL.TexCoord2(0, 1);
        GL.Vertex3(rect.xMin, rect.yMax, 0.1f);
        GL.TexCoord2(1, 1);
        GL.Vertex3(rect.xMax, rect.yMax, 0.1f);
        GL.TexCoord2(1, 0);
        GL.Vertex3(rect.xMax, rect.yMin, 0.1f);
        GL.End();
        GL.PopMatrix();
        RenderTexture.active = previous;
    }

    /// <summary>Sets the area parameter to (xMin, yMin, xMax, yMax) of <paramref name="rect"/> and blits the source through the material.</summary>
    public void GraphicsBlitTex(Texture2D source, RenderTexture target, Rect rect)
    {
        if (mMaterial == null) return;
        mMaterial.SetVector(mBlitParamId, new Vector4(rect.xMin, rect.yMin, rect.xMax, rect.yMax));
        Graphics.Blit(source, target, mMaterial);
    }

    /// <summary>Copies every page into a new render texture "ReBuildAtlas0" + i; the former copies are released.</summary>
    public void Tex2DToRT()
    {
        foreach (var old in m_RenderTexList) old.Release();
        m_RenderTexList.Clear();
        for (var i = 0; i < m_tex2DList.Count; i++)
        {
            var page = m_tex2DList[i];
            var rt = new RenderTexture(page.width, page.height, 24)
            {
                name = "ReBuildAtlas0" + i.ToString(CultureInfo.InvariantCulture),
                enableRandomWrite = true,
            };
            rt.Create();
            Graphics.Blit(page, rt);
            m_RenderTexList.Add(rt);
        }
    }

    /// <summary>Replaces the pages (destroying them and forgetting the sprites) by readable copies of the render textures.</summary>
    public void ChangeRT()
    {
        if (!CanReplacePages("ChangeRT")) return;
        DestroyPreAtlas();
        AddPagesFromRenderTextures();
    }

    /// <summary>As <see cref="ChangeRT"/>, but the former pages and the sprites on them are left alone.</summary>
    public void ChangeRenderTo2D()
    {
        if (!CanReplacePages("ChangeRenderTo2D")) return;
        m_tex2DList.Clear();
        AddPagesFromRenderTextures();
    }

    // Shared by the two drawing variants: place, draw into the page's copy, record, replace the pages, rebuild the sprites.
    private void PackByDrawing(Sprite sprite, string what, Action<Texture2D, RenderTexture, Rect> draw)
    {
        if (!HasTexture(sprite, what)) return;
        var tex = sprite.texture!;
        var before = SavePlacement();
        var cell = InsertArea(tex.width, tex.height, out var index);
        if (index >= m_RenderTexList.Count)
        {
            Debug.LogError($"[Packer] {what}: page {index} has no render texture ({m_RenderTexList.Count} made by Tex2DToRT); '{sprite.name}' not drawn");
            RestorePlacement(before);
            return;
        }

        if (!CanReplacePages(what))
        {
            RestorePlacement(before);
            return;
        }

        draw(tex, m_RenderTexList[index], new Rect(cell.x * mUVXDiv, cell.y * mUVYDiv, tex.width * mUVXDiv, tex.height * mUVYDiv));
        var b = sprite.border;
        AddImgsDataToList(cell.x, cell.y, tex.width, tex.height, sprite.name, index, 1, b.y, b.z, b.w);
        ChangeRT();
        CreateSpritesByJson();
    }

    // The free areas and find ranges of every page, by value: placing reuses pooled rectangles.
    private (List<(int x, int y, int w, int h)[]> areas, Vector2[] ranges) SavePlacement() =>
        (mFreeAreasList.Select(page => page.Select(a => (a.x, a.y, a.width, a.height)).ToArray()).ToList(), m_FindRange.ToArray());

    // Gives a refused cell's space back: a page opened for it goes, the others take their saved areas.
    private void RestorePlacement((List<(int x, int y, int w, int h)[]> areas, Vector2[] ranges) saved)
    {
        for (var i = mFreeAreasList.Count - 1; i >= saved.areas.Count; i--)
        {
            foreach (var a in mFreeAreasList[i]) FreeRectangle(a);
            mFreeAreasList.RemoveAt(i);
            m_FindRange.RemoveAt(i);
            if (i < m_tex2DList.Count)
            {
                Texture2D.Destroy(m_tex2DList[i]);
                m_tex2DList.RemoveAt(i);
            }
        }

        for (var i = 0; i < mFreeAreasList.Count; i++)
        {
            var areas = mFreeAreasList[i];
            foreach (var a in areas) FreeRectangle(a);
            areas.Clear();
            foreach (var (x, y, w, h) in saved.areas[i]) areas.Add(AllocateRectangle(x, y, w, h));
            m_FindRange[i] = saved.ranges[i];
        }
    }

    // Fewer copies than pages would drop the pages that have none.
    private bool CanReplacePages(string what)
    {
        if (m_RenderTexList.Count >= m_tex2DList.Count) return true;
        Debug.LogError($"[Packer] {what}: {m_tex2DList.Count} pages but {m_RenderTexList.Count} render textures; the pages are kept");
        return false;
    }

    private void AddPagesFromRenderTextures()
    {
        var previous = RenderTexture.active;
        foreach (var rt in m_RenderTexList)
        {
            var page = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32, false) { name = rt.name };
            RenderTexture.active = rt;
            page.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
            page.Apply();
            m_tex2DList.Add(page);
        }

        RenderTexture.active = previous;
    }
}
