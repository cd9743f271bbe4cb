namespace Corvane.Framework;

/// <summary>Element-wise comparison of two lists; a missing list counts as empty.</summary>
public static class CompareList<T>
{
    public static bool compare(IReadOnlyList<T>? a, IReadOnlyList<T>? b)
    {
        var count = a?.Count ?? 0;
        if (count != (b?.Count ?? 0)) return false;
        var eq = EqualityComparer<T>.Default;
        for (var i = 0; i < count; i++)
        {
            if (!eq.Equals(a![i], b![i])) return false;
        }

        return true;
    }

    public static bool compare(T[]? a, T[]? b) => compare((IReadOnlyList<T>?)a, b);
}
