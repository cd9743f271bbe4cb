namespace Corvane.Host;

/// <summary>
/// Faults the screen check finds in views it does not own, let pass until their view is fixed: the
/// start of the check's line (the panel and element), the rule's words, and why it is let pass.
/// Each entry leaves the list once its view places the element right.
/// </summary>
public static class KnownScreenFaults
{
    public static readonly (string place, string rule, string reason)[] kFaults = Array.Empty<(string, string, string)>();

    /// <summary>True when the check's line is one of the known faults.</summary>
    public static bool Excused(string line)
    {
        foreach (var (place, rule, _) in kFaults)
            if (line.StartsWith(place, StringComparison.Ordinal) && line.Contains(rule, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The check's line, or none when it is a known fault.</summary>
    public static string? Unexcused(string line) => Excused(line) ? null : line;
}
