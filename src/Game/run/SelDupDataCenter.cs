using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// The dungeon selection model: the unlocked and locked dungeons, the pick (kept for everything
/// that follows it) and the collection stars of the pick's dimension worlds.
/// </summary>
public sealed class SelDupDataCenter : NetDataCenter<SelDupDataCenter>
{
    public const string kName = "SelDupDataCenter";
    public const uint kNormalBg = 1100005;
    public const uint kGrayBg = 1100006;
    public const uint kQuestion3 = 1003006;
    public const string kSelDupView = "sel_dup_view";

    private uint m_CurSelDupID;
    private bool m_DupActived;
    private int m_CurrentDupIdx;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnUnlockDupId.Tag, RspUnlockDup),
        (Protocol.HelpSelectDupId.Tag, RspSelectDup),
        (Protocol.ShowOnDupGroupOneDupProgress.Tag, static _ => { }),
        (Protocol.SuitIdToActivedMaxSuit.Tag, RspDimensionInfo),
    };

    public uint[]? activedDupArr { get; private set; }
    public uint[] lockDupIDArr { get; private set; } = Array.Empty<uint>();
    public readonly List<uint> maxSuitIDList = new();

    /// <summary>The dungeon (DupConfig id) picked for a run.</summary>
    public uint currentSelDupID => m_CurSelDupID;
    public bool hasActived => m_DupActived;
    public int currentSelDupIndex => m_CurrentDupIdx;
    public int activedCount => activedDupArr?.Length ?? 0;

    protected override void OnDestroy()
    {
        maxSuitIDList.Clear();
        activedDupArr = null;
    }

    /// <summary>Asks for the dungeon progress, the unlocked dungeons and the current pick, in this order.</summary>
    public void Init()
    {
        ReqDupProgress();
        ReqUnlockDup();
        ReqSelectDup();
    }

    public void ReqDupProgress() => NetSender.instance.Send(Protocol.ShowOnDupGroupOneDupProgress.Tag, new ShowOnDupGroupOneDupProgress.request());
    public void ReqUnlockDup() => NetSender.instance.Send(Protocol.ShowOnUnlockDupId.Tag, new ShowOnUnlockDupId.request());
    public void ReqSelectDup() => NetSender.instance.Send(Protocol.HelpSelectDupId.Tag, new HelpSelectDupId.request());

    /// <summary>Sets the pick only (the resume of a suspended run).</summary>
    public void SetDupID(uint dupId) => m_CurSelDupID = dupId;

    public void SetDupIDInfo(uint dupId)
    {
        m_CurSelDupID = dupId;
        GetDupIndex();
        GetDimensionInfo(dupId);
    }

    /// <summary>The pick's place in the unlocked dungeons followed by the locked ones.</summary>
    public void GetDupIndex()
    {
        var actived = activedDupArr ?? Array.Empty<uint>();
        var i = Array.IndexOf(actived, m_CurSelDupID);
        if (i >= 0)
        {
            m_CurrentDupIdx = i;
            m_DupActived = true;
            return;
        }

        var j = Array.IndexOf(lockDupIDArr, m_CurSelDupID);
        if (j < 0) return;
        m_CurrentDupIdx = actived.Length + j;
        m_DupActived = false;
    }

    /// <summary>Asks for the collection stars of the dungeon's dimension worlds; none without extra rooms.</summary>
    public void GetDimensionInfo(uint dupID)
    {
        var row = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", dupID, true);
        if (row == null || row.ExtraRoom.Count == 0) return;
        var suits = new List<long>(row.ExtraRoom.Count);
        foreach (var world in row.ExtraRoom)
            suits.Add(ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", world, true)?.CollectionSuit ?? 0);
        NetSender.instance.Send(Protocol.SuitIdToActivedMaxSuit.Tag, new SuitIdToActivedMaxSuit.request { suitId = suits });
    }

    public string GetLevelName() =>
        ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", m_CurSelDupID, true)?.Name ?? "";

    private void RspUnlockDup(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ShowOnUnlockDupId.response)msg;
        if (rsp.HasUnlockDupIdList && rsp.unlockDupIdList != null) activedDupArr = ToIds(rsp.unlockDupIdList, "unlockDupIdList");
        if (rsp.HasLockDupIdList && rsp.lockDupIdList != null) lockDupIDArr = ToIds(rsp.lockDupIdList, "lockDupIdList");
    }

    // The list of cards is sized by these: only dungeons of the table, each once, so no list outgrows it.
    private static uint[] ToIds(List<long> list, string field)
    {
        var ids = new List<uint>();
        foreach (var id in list)
        {
            if (id is < 0 or > uint.MaxValue || ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", (uint)id, false) == null)
                BadEntries.Report("[SelDup] ShowOnUnlockDupId ", field, " entry without its DupConfig row: ", id);
            else if (ids.Contains((uint)id))
                BadEntries.Report("[SelDup] ShowOnUnlockDupId ", field, " entry repeated: ", id);
            else
                ids.Add((uint)id);
        }

        return ids.ToArray();
    }

    private void RspSelectDup(Sproto.SprotoTypeBase msg)
    {
        var rsp = (HelpSelectDupId.response)msg;
        if (!rsp.HasDupId) return;
        m_CurSelDupID = (uint)rsp.dupId;
        GetDupIndex();
        GetDimensionInfo(m_CurSelDupID);
        GameUI.instance.Open(kSelDupView, null);
    }

    private void RspDimensionInfo(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SuitIdToActivedMaxSuit.response)msg;
        maxSuitIDList.Clear();
        if (rsp.HasMaxId && rsp.maxId != null)
        {
            // One star per dimension slot: the screens show four.
            foreach (var id in rsp.maxId)
            {
                if (maxSuitIDList.Count < SelDimensionView.kShowCount) maxSuitIDList.Add((uint)id);
                else BadEntries.Report("[SelDup] SuitIdToActivedMaxSuit ", "maxId", " entry beyond the four dimension slots: ", id);
            }
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateSelDupId);
    }
}
