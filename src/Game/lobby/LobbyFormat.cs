using System.Globalization;

namespace Corvane.Lobby;

/// <summary>Formats a table text with arguments; a text whose placeholders do not fit is logged and shown as it stands.</summary>
public static class LobbyFormat
{
    public static string Text(uint textId, params object[] args)
    {
        var format = ExcelDataManager.instance.GetText(textId);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            CDebug.LogError("[Lobby] text " + textId.ToString(CultureInfo.InvariantCulture) + " does not fit its arguments: " + format);
            return format;
        }
    }
}
