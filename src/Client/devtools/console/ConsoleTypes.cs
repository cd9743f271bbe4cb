using Engine;

namespace Corvane.DevTools;

/// <summary>The console's pages; the value indexes the manager's page arrays.</summary>
public enum ConsoleViewType
{
    Main = 0,
    Log = 1,
    GM = 2,
    Count = 3,
}

/// <summary>One kept log message.</summary>
public struct LogData
{
    /// <summary>The engine clock in seconds when the message arrived.</summary>
    public float time;
    public LogType type;
    public int typeBit;
    public string log;
    public string stackTrace;
}

/// <summary>What every console page component offers the manager.</summary>
public interface IConsoleView
{
    void Init();
    void Destroy();
    void Show(bool toShow);
}
