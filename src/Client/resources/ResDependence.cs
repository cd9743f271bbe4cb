namespace Corvane.Resources;

/// <summary>The names to load before a resource; also stored inside info assets.</summary>
[Serializable]
public sealed class ResDependence
{
    /// <summary>Number of entries of <see cref="resDependences"/> to load; info assets carry it as stored.</summary>
    public uint resDepCount;

    /// <summary>The name of the resource that owns the list.</summary>
    public string resRltPath = "";

    public string[] resDependences = Array.Empty<string>();

    public ResDependence()
    {
    }

    public ResDependence(string resRltPath, string[] resDependences)
    {
        this.resRltPath = resRltPath;
        this.resDependences = resDependences ?? Array.Empty<string>();
        resDepCount = (uint)this.resDependences.Length;
    }
}
