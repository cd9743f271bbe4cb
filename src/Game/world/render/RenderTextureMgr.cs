using Engine;

namespace Corvane.GameWorld;

/// <summary>A small pool of named temporary render textures over the engine's temporary pool.</summary>
public sealed class RenderTextureMgr : IRenderTexturePool
{
    private static readonly Dictionary<string, RenderTexture> renderDic = new(StringComparer.Ordinal);
    private static RenderTextureMgr? s_Instance;

    static RenderTextureMgr()
    {
        ClientStatics.Register(static () =>
        {
            renderDic.Clear();
            s_Instance = null;
        });
    }

    public static RenderTextureMgr instance => s_Instance ??= new RenderTextureMgr();

    /// <summary>
    /// The texture recorded under <paramref name="rtexName"/> whatever size is asked, else a new
    /// temporary named and recorded so. Without a name, a plain temporary that nothing records.
    /// </summary>
    public RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format, string? rtexName)
    {
        if (string.IsNullOrEmpty(rtexName)) return RenderTexture.GetTemporary(width, height, depthBuffer, format);
        if (renderDic.TryGetValue(rtexName, out var named)) return named;
        var rt = RenderTexture.GetTemporary(width, height, depthBuffer, format);
        rt.name = rtexName;
        renderDic[rtexName] = rt;
        return rt;
    }

    /// <summary>Back to the engine's pool; its name is forgotten when it is the texture recorded under it.</summary>
    public void ReleaseTemporary(RenderTexture? renTex)
    {
        if (renTex == null) return;
        RenderTexture.ReleaseTemporary(renTex);
        if (renderDic.TryGetValue(renTex.name, out var named) && ReferenceEquals(named, renTex)) renderDic.Remove(renTex.name);
    }

    public static bool IsRecorded(string name) => renderDic.ContainsKey(name);
}
