/*
 * Implements two partial methods through the console and profiler singletons.
 */
namespace Corvane.Core;

public sealed partial class GameCoreCtrl
{
    partial void WakeUpConsole() => ConsoleMgr.instance.WakeUp();

    partial void WakeUpProfiler() => ProfilerMgr.instance.enable = true;
}
