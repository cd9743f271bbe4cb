namespace Corvane.Growth;

/// <summary>An item reward to show: item id and amount.</summary>
public sealed class ItemData
{
    public uint itemID;
    public uint itemCount;

    public ItemData() { }

    public ItemData(uint itemID, uint itemCount)
    {
        this.itemID = itemID;
        this.itemCount = itemCount;
    }
}
