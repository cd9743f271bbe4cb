using Engine;

namespace Corvane.DevTools;

/// <summary>The world's pool of temporary render textures, as the capture borrows from it.</summary>
public interface IRenderTexturePool
{
    RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format, string? rtexName);
    void ReleaseTemporary(RenderTexture? renTex);
}

/// <summary>The engine's own temporary pool, for when the world's is not there.</summary>
public sealed class EngineRenderTexturePool : IRenderTexturePool
{
    public static readonly EngineRenderTexturePool instance = new();

    public RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format, string? rtexName) =>
        RenderTexture.GetTemporary(width, height, depthBuffer, format);

    public void ReleaseTemporary(RenderTexture? renTex) => RenderTexture.ReleaseTemporary(renTex);
}
