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
        var info = SecondProcess.Info(Command, file, letter.ToString(), count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (umask != null)
        {
            // The same command, run by a shell that sets the mask first.
            string[] command = ["-c", "umask \"$0\" && exec \"$@\"", umask, info.FileName, .. info.ArgumentList];
            info.FileName = "/bin/sh";
            info.ArgumentList.Clear();
            foreach (var a in command) info.ArgumentList.Add(a);
        }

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
