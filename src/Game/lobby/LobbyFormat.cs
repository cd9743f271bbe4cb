namespace Corvane.Lobby;

/// <summary>Formats a table text with arguments through the one table-text formatter.</summary>
public static class LobbyFormat
{
    public static string Text(uint textId, params object[] args) =>
        TextFormatter.Format(ExcelDataManager.instance.GetText(textId), args);
}
