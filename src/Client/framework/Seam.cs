using System.Reflection;

namespace Corvane.Framework;

/// <summary>What the seam registry lists of every seam, whatever it carries.</summary>
public interface ISeam
{
    /// <summary>The seam's name: the owner and the need, as in "NetViews.EndLevel".</summary>
    string name { get; }

    /// <summary>What the client does while nothing is plugged in.</summary>
    string whenUnset { get; }

    bool isSet { get; }

    /// <summary>Unplugs it and forgets that its absence was reported (the process reset).</summary>
    void Clear();
}

/// <summary>
/// One forward need of the client: something a later subsystem (or the wiring, or a test) plugs in.
/// Used while unset it logs one error naming itself and does what "nothing there" means for it:
/// it hands out its stand-in, or nothing, and the caller goes on without.
/// </summary>
public sealed class Seam<T> : ISeam where T : class
{
    private readonly T? m_NothingThere;
    private readonly bool m_ReportAtUse;
    private T? m_Value;
    private bool m_Reported;

    /// <param name="name">Owner and need, as in "NetViews.EndLevel".</param>
    /// <param name="whenUnset">What happens while nothing is plugged in, for the error line.</param>
    /// <param name="nothingThere">What <see cref="Get"/> hands out while unset (none: the caller skips the step).</param>
    /// <param name="reportAtUse">False when the stand-in itself reports, at the moment the absence shows.</param>
    public Seam(string name, string whenUnset, T? nothingThere = null, bool reportAtUse = true)
    {
        this.name = name;
        this.whenUnset = whenUnset;
        m_NothingThere = nothingThere;
        m_ReportAtUse = reportAtUse;
    }

    public string name { get; }
    public string whenUnset { get; }
    public bool isSet => m_Value != null;

    /// <summary>The plugged value, none while unset; reports nothing (for a test that wraps it).</summary>
    public T? plugged => m_Value;

    /// <summary>Plugs it in (the wiring does, or a test); none unplugs it.</summary>
    public void Set(T? value) => m_Value = value;

    /// <summary>The plugged value; while unset, the stand-in after one error line naming the seam.</summary>
    public T? Get()
    {
        var value = m_Value;
        if (value != null) return value;
        if (m_ReportAtUse) ReportUnset();
        return m_NothingThere;
    }

    /// <summary>Logs, once until the next reset, that the seam was needed while unset.</summary>
    public void ReportUnset()
    {
        if (m_Reported) return;
        m_Reported = true;
        CDebug.LogError("[Seam] " + name + " is not set: " + whenUnset);
    }

    public void Clear()
    {
        m_Value = null;
        m_Reported = false;
    }

    public override string ToString() => name;
}

/// <summary>The seams a class declares, for its reset and its listing.</summary>
public static class Seams
{
    /// <summary>
    /// The static seam fields of <paramref name="owner"/> in declaration order, each unplugged by the
    /// process reset. Called from the owner's own field initialiser, after its seams.
    /// </summary>
    public static ISeam[] DeclaredBy(System.Type owner)
    {
        var seams = owner.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => typeof(ISeam).IsAssignableFrom(f.FieldType))
            .Select(f => (ISeam)f.GetValue(null)!)
            .ToArray();
        ClientStatics.Register(() =>
        {
            foreach (var seam in seams) seam.Clear();
        });
        return seams;
    }
}
