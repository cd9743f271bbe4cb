/*
 * Keeps the secret book ids in three state lists (activatable, activated, locked) and groups the
 * same ids by quality. Init sends the request, empties the lists and creates one group per row of
 * the type table; the reply then fills lists and groups and opens the page. An activation leaves
 * through ReqActiveSecret, and its reply is passed on as the ActiveSecrectBook event. The book
 * changes lists when the page, on that event, calls UpdateList. The page reads these public lists
 * directly.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The player's secret books: the three lists of the server, the ids sorted by quality for the page,
/// activations and the secret-book red count (module 3). <see cref="Init"/> is the page's entry.
/// </summary>
public sealed class SecrectBookDataCenter : NetDataCenter<SecrectBookDataCenter>
{
    public enum ESecrectState
    {
        None = 0,
        CanActive = 1,
        HasActived = 2,
        Locked = 3,
    }

    public const string kName = "SecrectBookDataCenter";
    /// <summary>
    /// Key of the group that takes books of all qualities; CollectAllQuality can fill it only when
    /// the type table has a row with id 0.
    /// </summary>
    public const uint kShowAllQuality = 0;
    public const uint kImgR = 1030018;
    public const uint kImgSR = 1030019;
    public const uint kImgSSR = 1030020;
    public const uint kImgSSSR = 1030021;
    public const uint kFrameRed = 1030022;
    public const uint kFrameViolet = 1030023;
    public const uint kFrameWhite = 1030024;
    public const uint kFrameYellow = 1030025;
    public const uint kFrameBlue = 1030026;
    public const string kSecretBookView = "secret_book_view";
    private const int kRedModule = 3;

    public readonly List<uint> canActiveList = new();
    public readonly List<uint> activedList = new();
    public readonly List<uint> lockedList = new();
    public readonly Dictionary<uint, List<uint>> quaTypeDict = new();
    public int typeCount;
    public int allSecrectCount;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetSecretBookActiveInformation.Tag, RspSecrectInfo),
        (Protocol.ActiveSecretBook.Tag, RspActiveSecrect),
    };

    protected override void OnDestroy()
    {
        activedList.Clear();
        quaTypeDict.Clear();
    }

    /// <summary>Asks for the books and re-reads the qualities; the reply opens the page.</summary>
    public void Init()
    {
        // The groups must exist before the reply is handled, because ids whose quality has no key
        // are left out of the grouping.
        ReqGetSecrectInfo();
        GetSecrectType();
    }

    public void ReqGetSecrectInfo()
    {
        NetSender.instance.Send(Protocol.GetSecretBookActiveInformation.Tag, new GetSecretBookActiveInformation.request());
        ClearListData();
    }

    private void ClearListData()
    {
        canActiveList.Clear();
        activedList.Clear();
        lockedList.Clear();
        // Empties the groups but keeps their keys, so the coming reply finds them again.
        foreach (var list in quaTypeDict.Values) list.Clear();
    }

    public void GetSecrectType()
    {
        if (ExcelDataManager.instance.GetExcelData("SecretBookType") is not MapField<uint, SecretBookType> table)
        {
            CDebug.LogError("[Excel] SecretBookType 表为空");
            return;
        }

        typeCount = table.Count;
        // TryAdd leaves an existing group and its ids alone, so a repeated call only adds missing
        // qualities.
        foreach (var id in table.Keys) quaTypeDict.TryAdd(id, new List<uint>());
    }

    public void ReqActiveSecret(uint secrectID) =>
        NetSender.instance.Send(Protocol.ActiveSecretBook.Tag, new ActiveSecretBook.request { id = secrectID });

    public void UpdateList(uint secrectID)
    {
        // The move depends on the removal, so a second call for the same id adds no duplicate. The
        // quality groups stay as they are, since they don't depend on state.
        if (!canActiveList.Remove(secrectID)) return;
        activedList.Add(secrectID);
    }

    public void FiliterQualityType(uint secrectID)
    {
        var row = ExcelDataManager.instance.GetExcelData<SecretBook>("SecretBook", secrectID, true);
        // A book without its row cannot be sorted; it stays under quality 0 only.
        if (row == null) return;
        if (quaTypeDict.TryGetValue(row.Quality, out var list)) list.Add(secrectID);
    }

    public void CollectAllQuality(uint secrectID)
    {
        if (quaTypeDict.TryGetValue(kShowAllQuality, out var list)) list.Add(secrectID);
    }

    /// <summary>
    /// The first list that holds the id decides; an id in none of them, such as 0 for no selection,
    /// normally gives None.
    /// </summary>
    public ESecrectState StateOf(uint id) =>
        canActiveList.Contains(id) ? ESecrectState.CanActive
        : activedList.Contains(id) ? ESecrectState.HasActived
        : lockedList.Contains(id) ? ESecrectState.Locked
        : ESecrectState.None;

    private void RspSecrectInfo(SprotoTypeBase data)
    {
        if (data is not GetSecretBookActiveInformation.response rsp) return;
        // The order of these three calls is also the order inside each quality group: activatable
        // books first, then activated, then locked. The unfiltered page shows them in that order.
        // A list absent from the reply is passed as null and adds nothing.
        Fill(rsp.HasCanActiveSecretBookList ? rsp.canActiveSecretBookList : null, canActiveList);
        Fill(rsp.HasActivedSecretBookList ? rsp.activedSecretBookList : null, activedList);
        Fill(rsp.HasNotActiveSecretBookList ? rsp.notActiveSecretBookList : null, lockedList);
        allSecrectCount = canActiveList.Count + activedList.Count + lockedList.Count;
        GameUI.instance.Open(kSecretBookView, null);
    }

    private void Fill(List<long>? ids, List<uint> into)
    {
        if (ids == null) return;
        foreach (var v in ids)
        {
            uint id = (uint)v;
            into.Add(id);
            FiliterQualityType(id);
            CollectAllQuality(id);
        }
    }

    private void RspActiveSecrect(SprotoTypeBase data)
    {
        if (data is not ActiveSecretBook.response) return;
        MsgManager.instance.Dispatch(MsgEnum.ActiveSecrectBook, false);
        // Counted after the dispatch, so a move that a listener makes during it is already in the
        // number.
        AccountLvlDataCenter.instance.SetRedNum(kRedModule, canActiveList.Count);
    }
}
