namespace Corvane.Framework;

/// <summary>A readiness bit set of up to 32 layers; layer numbers are taken modulo 32.</summary>
public struct LogicLayer
{
    public int logicLayer;
    public int maxLayerCount;
    public int allReadyRefNum;

    public LogicLayer(int layerCount)
    {
        maxLayerCount = layerCount;
        logicLayer = 0;
        // Shifts in C# take the count modulo 32, so 32 or more layers are written out as all bits.
        allReadyRefNum = layerCount < 1 ? 0 : layerCount >= 32 ? -1 : (1 << layerCount) - 1;
    }

    public void SetLayerReady(int layer) => logicLayer |= 1 << (layer & 31);

    public readonly bool IsAllReady() => maxLayerCount >= 1 && logicLayer == allReadyRefNum;
}
