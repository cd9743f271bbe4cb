using SprotoType;

namespace Corvane.Run;

/// <summary>
/// The dimension challenge's timing: opens the selection when a choice is due, closes it once the
/// challenge room exists, and shows the rewards of finished tasks.
/// </summary>
public sealed class DimensionDataCenter : NetDataCenter<DimensionDataCenter>
{
    public const string kName = "DimensionDataCenter";
    public const string kSelView = "sel_dimension_view";

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ChallengeInfo.Tag, RspChallengeInfo),
        (Protocol.SelectChallengeRoom.Tag, RspSelChallengeRoom),
        (Protocol.CreateChallengeRoom.Tag, RspCreateChallengeRoom),
        (Protocol.DupTaskReward.Tag, RspDupTaskReward),
    };

    /// <summary>Server milliseconds, as received.</summary>
    public double selectTStamp { get; private set; }
    public double roomCreateTStamp { get; private set; }
    public double challengeTStamp { get; private set; }

    /// <summary>Nothing itself: the level handler calls it so that the model exists during every run.</summary>
    public void Init() { }

    private void RspChallengeInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ChallengeInfo.response)msg;
        selectTStamp = rsp.selectTime;
        roomCreateTStamp = rsp.challengeRoomCreateTime;
        challengeTStamp = rsp.challengeStartTime;
        var dup = RunTables.Dup(SelDupDataCenter.instance.currentSelDupID);
        if (dup == null || dup.ExtraRoom.Count < 1 || selectTStamp == 0 || roomCreateTStamp != 0) return;
        if (UIPanelManager.instance.GetPanelStatus(kSelView) != EnumPanelStatus.ResLoaded) GameUI.instance.Open(kSelView, null);
    }

    // The pick needs no answer: the dimension is built by the next request.
    private static void RspSelChallengeRoom(Sproto.SprotoTypeBase msg) { }

    private static void RspCreateChallengeRoom(Sproto.SprotoTypeBase msg)
    {
        var rsp = (CreateChallengeRoom.response)msg;
        if (!rsp.HasErrCode || rsp.errCode == 0) GameUI.instance.Close(kSelView);
        else CDebug.LogError("CreateChallengeRoom 错误码: " + rsp.errCode);
    }

    private static void RspDupTaskReward(Sproto.SprotoTypeBase msg)
    {
        var rsp = (DupTaskReward.response)msg;
        var list = rsp.items ?? new List<PItemProp>();
        var items = new Corvane.Growth.ItemData[list.Count];
        for (var k = 0; k < items.Length; k++) items[k] = new Corvane.Growth.ItemData((uint)list[k].itemId, (uint)list[k].itemNum);
        Corvane.Lobby.RewardDataCenter.instance.ShowRewardData(null, items);
    }
}
