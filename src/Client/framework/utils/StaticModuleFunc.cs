using Engine;

namespace Corvane.Framework;

/// <summary>Small entry points into other modules.</summary>
public static class StaticModuleFunc
{
    public static void Reset()
    {
    }

    public static void SetNeedReconnectState(bool needReconnect) =>
        NetworkManager.Instance.SetNeedReconnectState(needReconnect);

    /// <summary>The system clipboard's text.</summary>
    public static string SystemCopyData
    {
        get => GUIUtility.systemCopyBuffer;
        set => GUIUtility.systemCopyBuffer = value;
    }
}
