using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// A second process on the settings store: the test assembly's own entry, started with
/// "settings-writer FILE LETTER COUNT", saves COUNT long values of LETTER into FILE; with a
/// <c>umask</c> it runs under that file-mode mask instead of this process's.
/// </summary>
public static class SettingsWriter
{
    public const string Command = "settings-writer";

    public static Process Start(string file, char letter, int count, string? umask = null)
    {
        // The host running the tests, else the one on the path.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(umask == null ? host : "/bin/sh")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (umask != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("umask \"$0\" && exec \"$@\"");
            info.ArgumentList.Add(umask);
            info.ArgumentList.Add(host);
        }

        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(SettingsWriter).Assembly.Location);
        info.ArgumentList.Add(Command);
        info.ArgumentList.Add(file);
        info.ArgumentList.Add(letter.ToString());
        info.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }

    internal static int Run(string[] args)
    {
        Debug.AddSink(new ErrorSink());
        SettingsStore.Open(args[1]);
        var block = new string(args[2][0], 4000);
        int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < count; i++) SettingsStore.SetString("v", block + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private sealed class ErrorSink : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace)
        {
            if (type is LogType.Error or LogType.Exception) Console.Error.WriteLine(message);
        }
    }
}
