namespace Engine.Tests;

/// <summary>The test assembly's entry: a helper process when a test starts one, else nothing.</summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length == 4 && args[0] == SettingsWriter.Command ? SettingsWriter.Run(args) : 0;
}
