using System.Globalization;

namespace Corvane.Framework;

/// <summary>The program's logging front over the platform log.</summary>
public static class CDebug
{
    public static void Log(object? message) => Engine.Debug.Log(message);

    /// <summary>Written at information level, the same as <see cref="Log"/>.</summary>
    public static void LogWarning(object? message) => Engine.Debug.Log(message);

    public static void LogError(object? message) => Engine.Debug.LogError(message);

    public static void LogFormat(string format, params object?[] args)
    {
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format must not fail the caller; log what was asked.
            text = format;
        }

        Engine.Debug.Log(text);
    }

    /// <summary>
    /// Reports a server error code through the error-tip table: a log line when the row asks for
    /// one, and the row's text as a system notice unless the row hides it. 0 is success.
    /// </summary>
    public static void LogErrorCode(uint code)
    {
        if (code == 0) return;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.ErrorTip>("ErrorTip", code, true);
        if (row != null)
        {
            if (row.Print == 1) LogError(string.Format(CultureInfo.InvariantCulture, "[Net] Error Code {0} : {1}", code, row.SimpleChinese));
            if (row.NotShow != 0) return;
            ShootTextDataCenter.instance.ShowSystemText(row.SimpleChinese);
            return;
        }

        LogError(string.Format(CultureInfo.InvariantCulture, "[Net] Error Code {0}", code));
        ShootTextDataCenter.instance.ShowSystemText(string.Format(CultureInfo.InvariantCulture, "error code:{0}", code));
    }
}
