namespace Corvane.Growth;

/// <summary>
/// A pass over a list of server entries drawn outside the reply that brought them (a cell, a tip):
/// its bad entries make one line, as in the reply. <c>using var _ = new BadEntryPass("[Scope] list");</c>
/// </summary>
internal readonly struct BadEntryPass : IDisposable
{
    private readonly string m_Scope;

    public BadEntryPass(string scope)
    {
        m_Scope = scope;
        BadEntries.Begin();
    }

    public void Dispose() => BadEntries.End(m_Scope);
}
