namespace Corvane.Growth;

/// <summary>An attribute gain to show: the attribute's abbreviation and its raw value.</summary>
public sealed class AttrData
{
    public string attrName = "";
    public double attrValue;

    public AttrData() { }

    public AttrData(string attrName, double attrValue)
    {
        this.attrName = attrName;
        this.attrValue = attrValue;
    }
}
