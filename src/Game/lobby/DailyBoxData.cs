using SprotoType;

namespace Corvane.Lobby;

/// <summary>The daily box as the server last reported it; one record, owned by the data centre.</summary>
public sealed class DailyBoxData
{
    public uint yesterdayDiff;
    public int yesterdayBoxState;
    public uint todayDiff;
    public double nextTStamp;
    public int state;
    public List<PItems> itemList = new();

    /// <summary>Back to the state before any reply, keeping this same record.</summary>
    public void Reset()
    {
        yesterdayDiff = 0;
        yesterdayBoxState = 0;
        todayDiff = 0;
        nextTStamp = 0;
        state = 0;
        itemList = new List<PItems>();
    }
}
