using Engine.Platform;

namespace Engine;

/// <summary>Process-wide engine state.</summary>
public static class EngineRuntime
{
    /// <summary>Forgets the scene and restores every engine setting, clock, log and store to its start value.</summary>
    public static void Reset()
    {
        World.Reset();
        MainThreadQueue.Reset();
        Time.Reset();
        Application.Reset();
        QualitySettings.Reset();
        Screen.Reset();
        Engine.UI.SystemInfo.Reset();
        Debug.Reset();
        SettingsStore.Reset();
        ResourceFolder.Reset();
        PlatformServices.Reset();
        HostActivity.Reset();
        WebRequests.Reset();
        WebDownloads.Reset();
        Input.Reset();
        TouchScreenKeyboard.Reset();
        GUIUtility.Reset();
        RenderTexture.Reset();
        RenderLog.Reset();
        GL.Reset();
        RenderSettings.Reset();
        Physics.Reset();
        Engine.UI.Shader.Reset();
    }
}
