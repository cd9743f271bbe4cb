namespace Corvane.Lobby;
internal static class LobbyLinks
{
    public static void SetRedNum(int module, int num) { }
}
