using Google.Protobuf.Collections;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The open lotteries of the lottery pages, picked from the configuration tables: a fixed set of
/// lottery ids, each with a fixed presentation row.
/// </summary>
public sealed class OutsideLotteryDataCenter
{
    private static OutsideLotteryDataCenter? s_Instance;

    static OutsideLotteryDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static OutsideLotteryDataCenter instance
    {
        get
        {
            if (s_Instance != null) return s_Instance;
            s_Instance = new OutsideLotteryDataCenter();
            s_Instance.Init();
            return s_Instance;
        }
    }

    private OutsideLotteryDataCenter() { }

    public readonly List<uint> activedIds = new() { 1, 2, 3, 4, 5 };
    public readonly Dictionary<uint, uint> lottShow = new() { { 1, 3 }, { 2, 4 }, { 3, 6 }, { 4, 7 }, { 5, 8 } };
    public MapField<uint, Lottery>? lottDict;
    public readonly List<Lottery> activedLottList = new();

    // The table is taken once; the pages show what was configured when they first opened.
    public void Init() => lottDict = ExcelDataManager.instance.GetExcelData("Lottery") as MapField<uint, Lottery>;

    public List<Lottery>? GetActivedLott()
    {
        if (lottDict == null || lottDict.Count == 0) return null;
        activedLottList.Clear();
        for (var i = 0; i < activedIds.Count; i++)
        {
            if (lottDict.TryGetValue(activedIds[i], out var row) && row != null) activedLottList.Add(row);
        }
        return activedLottList;
    }

    public LotteryShow? GetLotteryShow(uint lottId) =>
        lottShow.TryGetValue(lottId, out var showId)
            ? ExcelDataManager.instance.GetExcelData<LotteryShow>("LotteryShow", showId, true)
            : null;

    /// <summary>Sorts entries <paramref name="begin"/> to <paramref name="end"/> (inclusive) by ascending <c>order</c>, in place.</summary>
    public void SortLottery(List<Lottery> list, int begin, int end)
    {
        while (begin < end)
        {
            var pivot = list[begin + (end - begin) / 2].Order;
            int i = begin, j = end;
            while (i <= j)
            {
                while (list[i].Order < pivot) i++;
                while (list[j].Order > pivot) j--;
                if (i > j) break;
                (list[i], list[j]) = (list[j], list[i]);
                i++;
                j--;
            }
            // Recurse into the smaller side so that the depth stays logarithmic.
            if (j - begin < end - i)
            {
                SortLottery(list, begin, j);
                begin = i;
            }
            else
            {
                SortLottery(list, i, end);
                end = j;
            }
        }
    }
}
