namespace Corvane.Tables;

/// <summary>
/// The attribute gains of a level-up from the attribute list of the new level and that of the level
/// below, both lists of <see cref="AttrValueString"/>s.
/// </summary>
public static class AttrGains
{
    /// <summary>
    /// Without a list below, every attribute of <paramref name="attrs"/> with its whole value. Otherwise,
    /// per attribute in order, its value less that of the first attribute below with the same abbreviation
    /// (exact case); a gain of 0 is left out, an abbreviation missing below keeps its whole value.
    /// Malformed strings are logged and skipped.
    /// </summary>
    public static List<(string abb, double value)> LevelUp(IReadOnlyList<string> attrs, IReadOnlyList<string>? below)
    {
        var gains = new List<(string abb, double value)>();
        Dictionary<string, double>? previous = null;
        if (below != null)
        {
            previous = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var text in below)
                if (AttrValueString.TryParse(text, out var attr)) previous.TryAdd(attr.abb, attr.value);
        }

        foreach (var text in attrs)
        {
            if (!AttrValueString.TryParse(text, out var attr)) continue;
            if (previous == null || !previous.TryGetValue(attr.abb, out var before))
            {
                gains.Add((attr.abb, attr.value));
                continue;
            }

            var gain = attr.value - before;
            if (gain != 0) gains.Add((attr.abb, gain));
        }

        return gains;
    }
}
