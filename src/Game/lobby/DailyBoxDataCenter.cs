/*
 * Keeps the daily box record and the list of difficulty ids that DailyBoxView draws from. The ids
 * are read from the DailyBox table when the centre awakes, while the record is filled by three
 * server messages. The info reply updates it and opens the main lobby page, the claim reply
 * replaces the items, and the pushed update refreshes the difficulties; the last two then dispatch
 * an event for listeners. Fields absent from an info reply or push keep their earlier values.
 */
using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>
/// The daily box: the server's record of yesterday's and today's difficulty, the claim, and the
/// difficulty list of table <c>DailyBox</c>. The info reply (520) is also the way into the lobby.
/// </summary>
public sealed class DailyBoxDataCenter : NetDataCenter<DailyBoxDataCenter>
{
    public const string kName = "DailyBoxDataCenter";
    public const string kOutMainView = GameUIDefine.kOutMainView;

    public readonly DailyBoxData dailyBoxData = new();
    public readonly List<uint> dailyBoxIdList = new();

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetDailyBoxInform.Tag, RspGetDailyBoxInfo),
        (Protocol.GetDailyBoxReward.Tag, RspGetDailyBoxReward),
        (Protocol.SendDailyBoxInform.Tag, RspUpdateDailyBoxInfo),
    };

    protected override void OnAwake() => ReadTable();

    protected override void OnDestroy() => dailyBoxIdList.Clear();

    private void ReadTable()
    {
        // Without the table the id list stays empty, and the daily box page then has no difficulty
        // to offer.
        if (ExcelDataManager.instance.GetExcelData("DailyBox") is not MapField<uint, DailyBox> table)
        {
            CDebug.LogError("[Excel] DailyBox 表为空");
            return;
        }

        foreach (var id in table.Keys)
        {
            // Keeps the order in which the table yields its keys, which is the order of the page's
            // cells, and a repeated read adds no duplicates.
            if (!dailyBoxIdList.Contains(id)) dailyBoxIdList.Add(id);
        }
    }

    public void ReqGetDailyBoxInfo() => NetSender.instance.Send(Protocol.GetDailyBoxInform.Tag, new GetDailyBoxInform.request());

    public void ReqGetDailyBoxReward() => NetSender.instance.Send(Protocol.GetDailyBoxReward.Tag, new GetDailyBoxReward.request());

    private void RspGetDailyBoxInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetDailyBoxInform.response)msg;
        var data = dailyBoxData;
        if (rsp.HasYesterdayDifficulty) data.yesterdayDiff = (uint)rsp.yesterdayDifficulty;
        if (rsp.HasYesterdayBoxState) data.yesterdayBoxState = (int)rsp.yesterdayBoxState;
        if (rsp.HasTodayDifficulty) data.todayDiff = (uint)rsp.todayDifficulty;
        if (rsp.HasLastTime) data.nextTStamp = rsp.lastTime;
        if (rsp.HasState) data.state = (int)rsp.state;
        // Runs for every info reply, so whoever sends ReqGetDailyBoxInfo also brings up this page;
        // the back button of BeginnerView relies on that.
        GameUI.instance.Open(kOutMainView, null);
    }

    private void RspGetDailyBoxReward(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetDailyBoxReward.response)msg;
        // A refused claim leaves the box state and items untouched and dispatches nothing.
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "协议GetDailyBoxReward 的错误码：{0} ", rsp.errCode));
            return;
        }

        // The success reply itself marks yesterday's box, without waiting for an update from the
        // server.
        dailyBoxData.yesterdayBoxState = 0;
        // A claim without items gave nothing; the previous claim's items must not show again.
        dailyBoxData.itemList = rsp.HasItems && rsp.items != null ? rsp.items : new List<PItems>();
        MsgManager.instance.Dispatch(MsgEnum.GetDailyBoxReward);
    }

    /// <summary>
    /// Differs from the info reply in that it leaves the state field alone and opens no page.
    /// </summary>
    private void RspUpdateDailyBoxInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SendDailyBoxInform.response)msg;
        var data = dailyBoxData;
        if (rsp.HasYesterdayDifficulty) data.yesterdayDiff = (uint)rsp.yesterdayDifficulty;
        if (rsp.HasYesterdayBoxState) data.yesterdayBoxState = (int)rsp.yesterdayBoxState;
        if (rsp.HasTodayDifficulty) data.todayDiff = (uint)rsp.todayDifficulty;
        if (rsp.HasLastTime) data.nextTStamp = rsp.lastTime;
        MsgManager.instance.Dispatch(MsgEnum.UpdateDailyBoxInfo);
    }

    /// <summary>The short name of a difficulty's dungeon: "-" for 0 or a missing row (the lookup logs it).</summary>
    public static string GetDiffName(uint diff)
    {
        if (diff == 0) return "-";
        // The name takes two lookups: the difficulty's DailyBox row gives DupId1, and the
        // DupConfig row with that id gives the short name.
        var box = ExcelDataManager.instance.GetExcelData<DailyBox>("DailyBox", diff, true);
        if (box == null) return "-";
        var dup = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", box.DupId1, true);
        return dup?.ShortName ?? "-";
    }
}
