using System.Globalization;

namespace Corvane.Core;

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
}
