/*
 * Writes messages of all levels to standard error, with no level mark.
 */
namespace Corvane.Core;

public static class CDebug
{
    public static void Log(object? message) => Console.Error.WriteLine(message);
    public static void LogWarning(object? message) => Console.Error.WriteLine(message);
    public static void LogError(object? message) => Console.Error.WriteLine(message);
    /// <summary>
    /// A format that does not fit its arguments throws FormatException to the caller.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
}
