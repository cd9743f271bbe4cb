/*
 * Keeps the loop activities, their targets, times and claimable counts, and sends the requests
 * that fill or change them. A list reply clears the model, rebuilds it from the entries whose
 * state is not 0, sorts the targets and opens the task page. A claim reply lowers the overall
 * count, hands it to AccountLvlDataCenter for the red dot and dispatches GetTaskReward. The
 * per-activity counts are lowered separately, through DecreaseRedCount.
 */
using System.Globalization;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>
/// The loop activities and their targets as the server last sent them (490), and the claims of
/// target rewards (491). Every list reply replaces the model and opens the task page.
/// </summary>
public sealed class OutTaskDataCenter : NetDataCenter<OutTaskDataCenter>
{
    public const string kName = "OutTaskDataCenter";

    /// <summary>
    /// Ascending by state, so 2, 1, 3 becomes 1, 2, 3. List.Sort is not stable: targets with equal
    /// states may change places.
    /// </summary>
    private readonly Comparison<PActivityTarget> m_ByState = static (a, b) => a.state.CompareTo(b.state);

    public readonly List<uint> activityIDList = new();
    /// <summary>
    /// Clear and the list reply put another list object here, while the other collections are
    /// emptied in place; read it through this field rather than keeping a reference.
    /// </summary>
    public List<PLoopActivity> pLoopActivityList = new();
    public readonly Dictionary<uint, List<PActivityTarget>> pActivityTargetDict = new();
    /// <summary>
    /// Two values per activity: index 0 is the open time, index 1 the close time.
    /// </summary>
    public readonly Dictionary<uint, long[]> pActivityTimeDict = new();
    public readonly Dictionary<uint, int> activityRedCountDict = new();
    public int m_AllRednum;
    public uint m_CurSelTypeID;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetActivityReward.Tag, RspGetActivityReward),
        (Protocol.ShowOnLoopActivityInformation.Tag, RspGetActivityInfo),
    };

    protected override void OnDestroy() => Clear();

    public uint curSelTypeID => m_CurSelTypeID;

    public void SetCurSelTypeId(uint id) => m_CurSelTypeID = id;

    /// <summary>Forgets everything the server sent, in place (the views keep their references).</summary>
    public void Clear()
    {
        m_AllRednum = 0;
        activityIDList.Clear();
        pLoopActivityList = new List<PLoopActivity>();
        pActivityTargetDict.Clear();
        pActivityTimeDict.Clear();
        activityRedCountDict.Clear();
        m_CurSelTypeID = 0;
    }

    public void ReqGetActivityInfo() =>
        NetSender.instance.Send(Protocol.ShowOnLoopActivityInformation.Tag, new ShowOnLoopActivityInformation.request());

    public void ReqGetActivityReward(uint id) =>
        NetSender.instance.Send(Protocol.GetActivityReward.Tag, new GetActivityReward.request { id = id });

    /// <summary>
    /// Hands out the stored list itself, or null for an id the last reply did not bring.
    /// </summary>
    public List<PActivityTarget>? GetItemList(uint id) => pActivityTargetDict.GetValueOrDefault(id);

    public long[]? GetActivityTime(uint id)
    {
        if (pActivityTimeDict.TryGetValue(id, out var time)) return time;
        CDebug.LogError("找不到时间戳： " + id.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public int GetCurTypeRedCount(uint id) => activityRedCountDict.GetValueOrDefault(id);

    /// <summary>Lowers an activity's claimable count by one, never below 0; returns the new count.</summary>
    public int DecreaseRedCount(uint id)
    {
        // A count of 1 becomes 0 and stays there on further calls. An unknown id returns 0 without
        // gaining an entry, and m_AllRednum is not touched.
        var n = Math.Max(0, GetCurTypeRedCount(id) - 1);
        if (activityRedCountDict.ContainsKey(id)) activityRedCountDict[id] = n;
        return n;
    }

    public void SortTargetList()
    {
        foreach (var list in pActivityTargetDict.Values) list.Sort(m_ByState);
    }

    private void RspGetActivityInfo(SprotoTypeBase msg)
    {
        if (msg is not ShowOnLoopActivityInformation.response rsp) return;
        // Must come before the loop: the total is built up with += and known ids are skipped, so
        // leftovers would inflate the count and hide the new targets. It also resets the selected
        // type to 0.
        Clear();
        pLoopActivityList = rsp.loopActivityList ?? new List<PLoopActivity>();
        // The page's tabs and rows show the rows these entries name: the gaps are this reply's, one line, not one per cell.
        var check = new TaskRows();
        foreach (var act in pLoopActivityList)
        {
            // Skipped entries remain in pLoopActivityList, so that list can be longer than
            // activityIDList and their indices need not agree.
            if (act == null || act.state == 0) continue;
            var id = (uint)act.id;
            activityIDList.Add(id);
            check.Activity(act.id);
            // When an id repeats, the first entry's targets, times and count stand, and its
            // claimable targets are not added to the total twice.
            if (pActivityTargetDict.ContainsKey(id)) continue;
            var targets = new List<PActivityTarget>();
            var red = 0;
            if (act.target != null)
            {
                foreach (var t in act.target)
                {
                    if (t == null || t.state == 0) continue;
                    targets.Add(t);
                    // State 1 marks a target counted as claimable: states 0, 1, 2, 1 keep three
                    // targets and give a count of 2.
                    if (t.state == 1) red++;
                    check.Target(t.id);
                }
            }
            pActivityTargetDict[id] = targets;
            pActivityTimeDict[id] = new[] { act.openTime, act.closeTime };
            activityRedCountDict[id] = red;
            m_AllRednum += red;
        }
        SortTargetList();
        GameUI.instance.Open(GameUIDefine.kOutTaskView, null);
    }

    // The rows the page draws of a reply: an activity's name; a target's text, its reward bundle and
    // the bundle's first items with their frames.
    private sealed class TaskRows
    {
        private ReplyRows<LoopActivity> m_Names = new("LoopActivity");
        private ReplyRows<Target> m_Texts = new("Target");
        private ReplyRows<LoopActivityTarget> m_Targets = new("LoopActivityTarget");
        private ReplyRows<RewardInside> m_Bundles = new("RewardInside");
        private ReplyRows<Item> m_Items = new("Item");
        private ReplyRows<QualityInfo> m_Qualities = new("QualityInfo");

        public void Activity(long id) => m_Names.Row(id);

        /// <summary>
        /// Follows the chain from target to bundle to items to qualities, and stops where a row is
        /// missing because the next id comes from that row.
        /// </summary>
        public void Target(long id)
        {
            m_Texts.Row(id);
            var target = m_Targets.Row(id);
            var bundle = target == null ? null : m_Bundles.Row(target.Reward);
            if (bundle == null) return;
            var show = bundle.Show;
            // Show is read in pairs with the item id in the even slot. The second test drops an
            // incomplete last pair: five entries yield at most the ids at 0 and 2.
            for (var k = 0; k < OutTaskView.kRewardCount && 2 * k + 1 < show.Count; k++)
            {
                var item = m_Items.Row(show[2 * k]);
                if (item != null) m_Qualities.Row(item.Quality);
            }
        }
    }

    private void RspGetActivityReward(SprotoTypeBase msg)
    {
        if (msg is not GetActivityReward.response rsp) return;
        // A refused claim is logged and leaves the counts, the red dot and the listeners alone.
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }
        // One successful reply takes one off the total, never below 0; the new total is stored
        // before the message goes out, so listeners read the lowered number.
        m_AllRednum = Math.Max(0, m_AllRednum - 1);
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.LoopTask, m_AllRednum);
        MsgManager.instance.Dispatch(MsgEnum.GetTaskReward, false);
    }
}
