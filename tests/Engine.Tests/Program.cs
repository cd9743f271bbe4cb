namespace Engine.Tests;

/// <summary>The test assembly's entry: a helper process when a test starts one, else nothing.</summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [SettingsWriter.Command, _, _, _] => SettingsWriter.Run(args),
        [Core.SystemClockTests.Command] => Core.SystemClockTests.Report(),
        _ => 0,
    };
}
