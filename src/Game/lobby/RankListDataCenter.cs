using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>The ranking: the brackets of table <c>RankingList</c>, the last list the server sent and the player's best record.</summary>
public sealed class RankListDataCenter : NetModel<RankListDataCenter>
{
    public static RankListDataCenter instance => Instance(static () => new RankListDataCenter());

    public readonly Dictionary<uint, RankingList> diffRankDict = new();
    public readonly List<PDupRank> rankList = new();
    public PDupRank? selfBest;

    private RankListDataCenter() { }

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetRankInformation.Tag, GetRankInformationRsp),
        (Protocol.GetSelfBestRecord.Tag, GetSelfBestRecordRsp),
    };

    protected override void OnRegister() => ReadTable();

    /// <summary>Reads the brackets of table <c>RankingList</c> anew and registers the handlers again, once however often it runs.</summary>
    public void Init()
    {
        RemoveRegisterProto();
        RegisterProto();
    }

    private void ReadTable()
    {
        diffRankDict.Clear();
        if (ExcelDataManager.instance.GetExcelData("RankingList") is MapField<uint, RankingList> table)
        {
            foreach (var (id, row) in table) diffRankDict[id] = row;
        }
        else
        {
            CDebug.LogError("[Excel] RankingList is null.");
        }
    }

    public void GetRankInformationReq(int rankType) => NetSender.instance.Send(Protocol.GetRankInformation.Tag, new GetRankInformation.request { type = rankType });

    public void GetSelfBestRecordReq() => NetSender.instance.Send(Protocol.GetSelfBestRecord.Tag, new GetSelfBestRecord.request());

    private void GetRankInformationRsp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetRankInformation.response)msg;
        rankList.Clear();
        if (rsp.HasRank && rsp.rank != null)
        {
            // The cells name each entry's dungeon: the gaps are this reply's, one line, not one per cell.
            var dups = new ReplyRows<DupConfig>("DupConfig");
            foreach (var e in rsp.rank)
            {
                if (e == null || e.dupId == 0) continue;
                rankList.Add(e);
                dups.Row(e.dupId);
            }
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateDiffRankInfo);
    }

    private void GetSelfBestRecordRsp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetSelfBestRecord.response)msg;
        selfBest = rsp.HasRank ? rsp.rank : null;
        if (selfBest != null && selfBest.dupId != 0) new ReplyRows<DupConfig>("DupConfig").Row(selfBest.dupId);
        MsgManager.instance.Dispatch(MsgEnum.UpdateSelfBestRecord);
    }

    /// <summary>True when the player has a usable record: a dungeon and at least one boss time.</summary>
    public bool IfSelfBestNull()
    {
        var s = selfBest;
        return s != null && s.HasDupId && s.dupId != 0 && s.HasEachBossKillTime && s.eachBossKillTime != null && s.eachBossKillTime.Count > 0;
    }

    /// <summary>Forgets the account's list and record (logout).</summary>
    public void ResetForLogout()
    {
        rankList.Clear();
        selfBest = null;
    }
}
