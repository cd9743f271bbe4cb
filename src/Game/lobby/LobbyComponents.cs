using Engine;

namespace Corvane.Lobby;

/// <summary>Registers the lobby's scene components so that the scene and templates can name them.</summary>
public static class LobbyComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<GamePlayCtrl>();
    }
}
