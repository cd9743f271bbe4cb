// The runtime finds a startup hook by this name, outside any namespace. It does nothing unless a
// navigation test started this assembly as its child (NavmeshChildProcess).
internal static class StartupHook
{
    public static void Initialize()
    {
        var name = Environment.GetEnvironmentVariable(Corvane.Tests.GameWorld.NavmeshChildProcess.kCaseVariable);
        if (string.IsNullOrEmpty(name)) return;
        Environment.Exit(Corvane.Tests.GameWorld.NavmeshChildProcess.RunCase(name));
    }
}
