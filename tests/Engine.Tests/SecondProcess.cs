using System.Diagnostics;

namespace Engine.Tests;

/// <summary>The test assembly started again as a process of its own; its Program.cs runs the helper the first argument names.</summary>
public static class SecondProcess
{
    /// <summary>How to start it with these arguments, its output read by the caller.</summary>
    public static ProcessStartInfo Info(params string[] args)
    {
        // The host running the tests, else the one on the path.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(SecondProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
