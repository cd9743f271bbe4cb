/*
 * Holds the list of messages for the enhance tip and turns it into TipData rows on request; the
 * single instance is made on first read and dropped by a callback registered with ClientStatics.
 */
using Engine;

namespace Corvane.UI;

/// <summary>One rolling line of the enhance tip.</summary>
public sealed class TipData
{
    public string tipContent { get; set; } = "";
    public float tipX { get; set; }
    public float tipY { get; set; }
    public float fontSize { get; set; }
    public Color fontColor { get; set; }
}

/// <summary>The texts the enhance tip rolls.</summary>
public sealed class EnhanceTipDataCenter
{
    private static EnhanceTipDataCenter? s_Instance;

    static EnhanceTipDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static EnhanceTipDataCenter instance => s_Instance ??= new EnhanceTipDataCenter();

    public List<string> enhanceMsg = new();

    public void InitTipDatas(List<TipData> tipDatas)
    {
        tipDatas.Clear();
        // Each row sits 60 above the one before, starting at 250, so the third message (i = 2)
        // gets tipY 370.
        for (var i = 0; i < enhanceMsg.Count; i++)
            tipDatas.Add(new TipData { tipContent = enhanceMsg[i], tipY = 250 + 60 * i });
    }
}
