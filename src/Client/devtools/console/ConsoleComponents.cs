using Engine;

namespace Corvane.DevTools;

/// <summary>The components the console, profiler and network debug templates name.</summary>
public static class ConsoleComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<ConsoleMain>();
        ComponentRegistry.Register<ConsoleLog>();
        ComponentRegistry.Register<ConsoleGM>();
        ComponentRegistry.Register<ProfilerView>();
    }
}
