using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Atlas;

/// <summary>A temporary persistent data path (in a folder of its own, so what a path escaping it reaches is this test's too) and helpers for small textures.</summary>
public abstract class AtlasTest : ClientTest
{
    private readonly DirectoryInfo m_Root = Directory.CreateTempSubdirectory("atlas");
    private readonly DirectoryInfo m_Dir;

    protected AtlasTest()
    {
        m_Dir = m_Root.CreateSubdirectory("data");
        Application.persistentDataPath = m_Dir.FullName;
    }

    protected string persistent => m_Dir.FullName;

    /// <summary>A texture whose every pixel tells its position and the seed.</summary>
    protected static Texture2D Tex(string name, int w, int h, byte seed = 1)
    {
        var t = new Texture2D(w, h) { name = name };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            t.SetPixel(x, y, new Color32((byte)x, (byte)y, seed, 255));
        return t;
    }

    protected static Sprite SpriteOf(Texture2D t, string? name = null, Vector4 border = default) =>
        Sprite.Create(t, new Rect(0, 0, t.width, t.height), Vector2.zero, 100f, border, name ?? t.name);

    public override void Dispose()
    {
        base.Dispose();
        m_Root.Delete(true);
    }
}
