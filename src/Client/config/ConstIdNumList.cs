using System.Globalization;

namespace Corvane.Tables;

/// <summary>
/// The (id, amount) list of a <c>Const</c> row's content, written {id,amount,id,amount,...}.
/// Braces are dropped wherever they stand, the rest is split at commas and read in pairs.
/// </summary>
public static class ConstIdNumList
{
    /// <summary>Pairs of 32-bit integers; a malformed content is logged and gives no pairs.</summary>
    public static List<(int id, int amount)> Parse(string? content)
    {
        var result = new List<(int id, int amount)>();
        var values = Split(content);
        if (values == null) return result;
        var numbers = new int[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            if (!int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
                return Malformed(content, result);
        }

        for (var i = 0; i + 1 < numbers.Length; i += 2) result.Add((numbers[i], numbers[i + 1]));
        return result;
    }

    /// <summary>Pairs of 64-bit integers; a malformed content is logged and gives no pairs.</summary>
    public static List<(long id, long amount)> ParseInt64(string? content)
    {
        var result = new List<(long id, long amount)>();
        var values = Split(content);
        if (values == null) return result;
        var numbers = new long[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            if (!long.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
                return Malformed(content, result);
        }

        for (var i = 0; i + 1 < numbers.Length; i += 2) result.Add((numbers[i], numbers[i + 1]));
        return result;
    }

    private static string[]? Split(string? content)
    {
        var text = (content ?? "").Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal);
        if (text.Trim().Length == 0) return null;
        var values = text.Split(',');
        if (values.Length % 2 != 0)
            CDebug.LogError("[Excel] ConstIdNumList has an odd number of elements; the last is ignored:" + content);
        return values;
    }

    private static List<T> Malformed<T>(string? content, List<T> empty)
    {
        CDebug.LogError("[Excel] ConstIdNumList is malformed:" + content);
        return empty;
    }
}
