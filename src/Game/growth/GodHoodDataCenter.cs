/*
 * Holds the latest server state of two boss ladders and tells the rest of the game about changes
 * through MsgManager events. The Req methods only send; state changes when the reply reaches the
 * Rsp handler paired with its tag in Handlers. Most handlers store the fields first and dispatch
 * afterwards, so a listener that reads this object sees the new values. Config rows from the
 * Godhood and BreakBarrier tables turn a level into attribute gains, stage name and rising texts.
 * OnAwake and OnDestroy must stay a pair, since they add and remove the same exit listener.
 */
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// God-hood (the kill-driven level and its boss call) and break-barrier (the second boss ladder) as
/// the server pushes them; the attribute gains of a level and the barrier's rising texts.
/// </summary>
public sealed class GodHoodDataCenter : NetDataCenter<GodHoodDataCenter>
{
    public const string kName = "GodHoodDataCenter";

    /// <summary>
    /// Kept in a field so that OnDestroy removes the very delegate OnAwake added. The lambda reads
    /// breakBarrierbossList when it runs, so it clears whichever list the last reply installed.
    /// </summary>
    private readonly Action m_Exit;
    private readonly Comparison<PBBBossList> m_Compare;

    public MapField<uint, Godhood>? m_ExlGodHood;
    public List<PBBBossList> breakBarrierbossList = new();

    public uint godHoodLevel { get; set; }
    public float killed { get; set; }
    public float needKill { get; set; }
    public int godHoodExlMax { get; set; }
    public bool killedReach { get; set; }
    public uint currentState { get; set; }
    public int breakBarrierState { get; set; }
    public int breakBarrierLv { get; set; }
    public int breakBarrierTime { get; set; }
    public int breakBarrierFinish { get; set; }

    public GodHoodDataCenter()
    {
        m_Exit = () => breakBarrierbossList.Clear();
        m_Compare = Compare;
    }

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GodHoodInfo.Tag, RspGodHoodInfo),
        (Protocol.CallGodHoodBoss.Tag, RspGodHoodBoss),
        (Protocol.BreakBarrierInfo.Tag, RspBreakBarrierInfo),
        (Protocol.CallBreakBarrierBoss.Tag, RspCallBreakBarrierBoss),
        (Protocol.BreakBarrierEnd.Tag, RspBreakBarrierEnd),
        (Protocol.BreakBarrierBossList.Tag, RspBreakBarrierBossList),
    };

    protected override void OnAwake()
    {
        m_ExlGodHood = ExcelDataManager.instance.GetExcelData("Godhood") as MapField<uint, Godhood>;
        // The cast yields null when the table is absent or of another type, and the maximum is
        // then 0.
        godHoodExlMax = m_ExlGodHood?.Count ?? 0;
        // The kills needed come from the row of the next level: at level 0 that is row 1. This is
        // a starting value, which RspGodHoodInfo replaces once a message carries needKill.
        needKill = Row(godHoodLevel + 1)?.Kill ?? 0;
        MsgManager.instance.Add(MsgEnum.BossLevelExit, m_Exit);
    }

    protected override void OnDestroy() => MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_Exit);

    private static Godhood? Row(uint id) => ExcelDataManager.instance.GetExcelData<Godhood>("Godhood", id, true);

    public void ReqGodHoodBoss(uint state) =>
        NetSender.instance.Send(Protocol.CallGodHoodBoss.Tag, new CallGodHoodBoss.request { callState = state });

    /// <summary>
    /// The requested state is the opposite of the current one: 0 sends 1 and 1 sends 0.
    /// breakBarrierState itself changes only when a reply arrives.
    /// </summary>
    public void ReqCallBreakBarrierBoss() =>
        NetSender.instance.Send(Protocol.CallBreakBarrierBoss.Tag, new CallBreakBarrierBoss.request { callState = (breakBarrierState + 1) % 2 });

    public void ResetCallState() => killedReach = false;

    /// <summary>The gains of the current level: the whole row at levels 0 and 1, the differences to the level below after.</summary>
    public List<AttrData> GetAttrArr()
    {
        var gains = new List<AttrData>();
        var cur = Row(godHoodLevel);
        if (cur == null) return gains;
        // The level check also keeps the unsigned subtraction from wrapping: at level 0, 0 - 1
        // would look up row 4294967295.
        var below = godHoodLevel >= 2 ? Row(godHoodLevel - 1) : null;
        foreach (var (abb, value) in GodhoodTables.LevelUpGains(godHoodLevel, cur, below)) gains.Add(new AttrData(abb, value));
        return gains;
    }

    public int GetCurrentAttrCount() => Row(godHoodLevel)?.Attr.Count ?? 0;

    /// <summary>One line per string: the attribute's name, a blank and the value as written.</summary>
    public string ProcessAttr(IReadOnlyList<string> attrs)
    {
        var text = new System.Text.StringBuilder();
        foreach (var s in attrs)
        {
            // Strings that don't parse are skipped silently, while a parsed attribute without a
            // table row is reported before being skipped.
            if (!AttrValueString.TryParse(s, out var attr)) continue;
            var row = ExcelDataManager.instance.GetAttrByName(attr.abb);
            if (row == null)
            {
                BadEntries.Report("找不到attr: ", attr.abb ?? "");
                continue;
            }

            text.Append(row.Name).Append(' ').Append(attr.valueText).Append('\n');
        }

        return text.ToString();
    }

    public string? GetStageName() => Row(godHoodLevel)?.TextStageName;

    /// <summary>
    /// Shows the row one above the stored level: level 3 shows row 4. Level 0 shows nothing.
    /// </summary>
    public void ShowBarrierUpdateTextAnim()
    {
        if (breakBarrierLv == 0) return;
        ShowBarrierGains((uint)(breakBarrierLv + 1));
    }

    /// <summary>The attribute gains of barrier row <paramref name="rowId"/> as rising texts.</summary>
    public static void ShowBarrierGains(uint rowId)
    {
        var row = ExcelDataManager.instance.GetExcelData<BreakBarrier>("BreakBarrier", rowId, true);
        if (row == null) return;
        var attrs = new List<AttrData>(row.BaseAttr.Count);
        foreach (var s in row.BaseAttr)
            if (AttrValueString.TryParse(s, out var attr)) attrs.Add(new AttrData(attr.abb, attr.value));
        ShootTextDataCenter.instance.ShowTextAnimArr(attrs.ToArray());
    }

    public static int Compare(PBBBossList a, PBBBossList b) => a.refreshTime.CompareTo(b.refreshTime);

    /// <summary>
    /// Level, kills and needed kills are taken only when present, so a field left out keeps its
    /// last value.
    /// </summary>
    private void RspGodHoodInfo(SprotoTypeBase msg)
    {
        if (msg is not GodHoodInfo.response rsp) return;
        if (rsp.HasLevel && rsp.level != godHoodLevel)
        {
            var old = godHoodLevel;
            godHoodLevel = (uint)rsp.level;
            // Cleared before the kill check below, so a new level starts unreached unless the
            // stored or newly sent kills already meet the need.
            killedReach = false;
            MsgManager.instance.Dispatch(MsgEnum.GodHoodLevelUp);
            // The gain animation is for a single step only: 4 to 5 plays it, while a jump from 0
            // to 7 raises just the level-up event.
            if (godHoodLevel == old + 1) MsgManager.instance.Dispatch(MsgEnum.GodHoodAttrAnim);
        }

        if (rsp.HasKill) killed = rsp.kill;
        if (rsp.HasNeedKill) needKill = rsp.needKill;
        // Runs for each message, not only on the crossing: with 100 needed, 100 and then 120 both
        // dispatch the event. It also sets killedReach again after ResetCallState while the kills
        // still suffice.
        if (killed >= needKill)
        {
            killedReach = true;
            MsgManager.instance.Dispatch(MsgEnum.GodHoodKilledReach);
        }

        var state = (uint)rsp.callState;
        // Compared before currentState is overwritten, so the call event is raised on entering
        // EnableCallBoss and not repeated while the state stays there.
        var raise = state != currentState && state == (uint)EGodHoodState.EnableCallBoss;
        currentState = state;
        if (raise) MsgManager.instance.Dispatch(MsgEnum.GodHoodCallBoss);
        MsgManager.instance.Dispatch(MsgEnum.GodHoodKilled);
    }

    private void RspGodHoodBoss(SprotoTypeBase msg)
    {
        if (msg is not CallGodHoodBoss.response rsp) return;
        if (rsp.HasCallState) currentState = (uint)rsp.callState;
        // A reply without an error code updates the state but raises no event; a code of 0 counts
        // as success.
        if (rsp.HasErrCode) MsgManager.instance.Dispatch(rsp.errCode != 0 ? MsgEnum.GodHoodCallBossFailed : MsgEnum.GodHoodCallBoss);
    }

    private void RspBreakBarrierInfo(SprotoTypeBase msg)
    {
        if (msg is not BreakBarrierInfo.response rsp) return;
        breakBarrierState = (int)rsp.callState;
        breakBarrierLv = (int)rsp.level;
        // The battle time comes from the call reply alone, so a general info message resets it to
        // 0.
        breakBarrierTime = 0;
        breakBarrierFinish = (int)rsp.finish;
        MsgManager.instance.Dispatch(MsgEnum.BreakBarrierUpdate);
    }

    private void RspCallBreakBarrierBoss(SprotoTypeBase msg)
    {
        if (msg is not CallBreakBarrierBoss.response rsp) return;
        breakBarrierState = (int)rsp.callState;
        breakBarrierTime = (int)rsp.battleTime;
        MsgManager.instance.Dispatch(MsgEnum.BreakBarrierUpdate);
    }

    private void RspBreakBarrierEnd(SprotoTypeBase msg)
    {
        if (msg is not BreakBarrierEnd.response rsp) return;
        if (rsp.victory != 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(1010001u);
            AudioMgr.instance.Play(2013);
            // This reply carries no level into the model, so the row shown follows from the level
            // last stored by RspBreakBarrierInfo.
            ShowBarrierUpdateTextAnim();
            return;
        }

        ShootTextDataCenter.instance.ShowSystemText(1010002u);
        AudioMgr.instance.Play(2014);
    }

    private void RspBreakBarrierBossList(SprotoTypeBase msg)
    {
        // The pattern also rejects a reply whose list is null, which leaves the previous list in
        // place and raises no event.
        if (msg is not BreakBarrierBossList.response { bossList: { } list }) return;
        // Null entries must go before the sort, because Compare reads refreshTime on both
        // arguments. The reply's own list is then kept, not a copy, with the earliest refresh
        // first.
        list.RemoveAll(static b => b == null);
        breakBarrierbossList = list;
        breakBarrierbossList.Sort(m_Compare);
        MsgManager.instance.Dispatch(MsgEnum.BreakBarrierUpdate);
    }
}
