namespace Corvane.Growth;

/// <summary>The god-hood boss call state.</summary>
public enum EGodHoodState
{
    Killing = 0,
    EnableCallBoss = 1,
    BossDied = 2,
}
