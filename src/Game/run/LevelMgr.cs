/*
 * Keeps at most one active run handler in curHandler and ticks it each frame through the hook's
 * update callback. Entering takes two steps: ReqEnterLevel sends the request, and only
 * RspEnterLevel, on the reply, builds a handler, after the lead and level data it relies on.
 * Leaving mirrors this: ReqLeaveLevel only sends, and RspLeaveLevel passes the server's reason to
 * EndLevel, which drops the handler and picks the next screen. The reply methods are bound to
 * their protocol tags in Handlers, and each one stops early on a non-zero error code.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// The single entry and exit of a dungeon run: the enter request (after the dungeon's cut-scene),
/// the enter reply that makes the level handler, leaving and ending, and resuming a suspended run.
/// </summary>
public sealed class LevelMgr : NetDataCenter<LevelMgr>
{
    public const string kName = "LevelMgr";
    public const uint kBossLevelType = 1;
    private const long kLeadActorType = 20;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.EnterDup.Tag, RspEnterLevel),
        (Protocol.LeaveDup.Tag, RspLeaveLevel),
        (Protocol.BackScene.Tag, BackSceneRsp),
    };

    // The run's manager lives on the core host and takes its replies from its start.
    protected override IHookHost? hookHost => GameCoreCtrl.instance;
    protected override bool addOnStart => true;

    protected override void BindHook(BehaviourHook hook)
    {
        base.BindHook(hook);
        hook.onUpdate = Update;
    }

    /// <summary>
    /// Null means no run is active. Other classes read it to find the run, but only this class sets
    /// it.
    /// </summary>
    public ILevelHandler? curHandler { get; private set; }

    private void Update() => curHandler?.Update();

    protected override void OnDestroy() => GameCoreCtrl.instance?.DelBehaviourHook(kName);

    public void ReqEnterLevel(uint levelID, int difficulty)
    {
        // A run still active is ended locally before the new request, so its handler does not keep
        // ticking during the cut-scene or the wait for the reply.
        if (curHandler != null)
        {
            CDebug.LogWarning($"[Level] Request enter level when last level is running. reqLevelId:{levelID}");
            EndLevel(LevelLeaveReason.Reenter);
        }

        var row = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", levelID, true);
        var cartoon = row?.Cartoon;
        // The column holds an id, then an optional unique flag. [7, 1] plays 7 as unique and [7]
        // plays it as not unique, while an empty column or a leading 0 sends the request at once.
        if (cartoon is { Count: > 0 } && cartoon[0] != 0)
        {
            Loading.instance?.HideLoading();
            // A column with only the id is not unique.
            var unique = cartoon.Count > 1 && cartoon[1] == 1;
            // The request waits in the callback, so the server is asked only once Play invokes it.
            CartoonMgr.instance.Play(cartoon[0], unique, () => SendEnter(levelID, difficulty));
            return;
        }

        SendEnter(levelID, difficulty);
    }

    private static void SendEnter(uint levelID, int difficulty)
    {
        Loading.instance?.ShowLoading();
        Loading.instance?.SetProgress(0);
        NetSender.instance.Send(Protocol.EnterDup.Tag, new EnterDup.request { dupId = levelID, n = difficulty });
    }

    /// <summary>
    /// Nothing is torn down here; the handler stays until RspLeaveLevel accepts the reply.
    /// </summary>
    public void ReqLeaveLevel()
    {
        if (curHandler == null) CDebug.LogError("curHandler 为空");
        NetSender.instance.Send(Protocol.LeaveDup.Tag, new LeaveDup.request());
    }

    public void ReqSetDupEnd()
    {
        if (curHandler == null) CDebug.LogError("curHandler 为空");
        NetSender.instance.Send(Protocol.SetDupEnd.Tag, new SetDupEnd.request());
    }

    /// <summary>1: go back into the suspended run; 0: give it up.</summary>
    public void BackSceneReq(int back) => NetSender.instance.Send(Protocol.BackScene.Tag, new BackScene.request { back = back });

    private void RspEnterLevel(Sproto.SprotoTypeBase msg)
    {
        var rsp = (EnterDup.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            Loading.instance?.HideLoading();
            return;
        }

        // Exits directly instead of through EndLevel, because a new run follows and no leave
        // screen may open in between.
        if (curHandler != null)
        {
            curHandler.Exit();
            curHandler = null;
        }

        var world = RunSeams.world.Get()!;
        // On a reconnect the old objects go before the lead's data is created from the reply
        // below.
        if (rsp.HasReconnect && rsp.reconnect == 1) world.ClearAllExceptLead();

        var role = rsp.role;
        if (role != null)
        {
            role.actorType = kLeadActorType;
            world.CreateLeadData(role);
        }
        else CDebug.LogError("[Level] EnterDup reply without role; no lead");

        var dupId = (uint)rsp.dupId;
        var rooms = rsp.rooms ?? new List<PRoomInfo>();
        var roomIndex = (uint)rsp.roomIndex;
        var row = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", dupId, true);
        // The lead's data already exists at this point, so this branch clears the run from the
        // world as well as returning to the selection.
        if (row == null || row.Type != kBossLevelType)
        {
            // An unsupported dungeon: no run; back to the dungeon selection.
            CDebug.LogError("关卡类型尚未支持!");
            Loading.instance?.HideLoading();
            world.ClearRun();
            SelDupDataCenter.instance.Init();
            return;
        }

        LevelDataCenter.instance.Init(row, rooms, roomIndex);
        LevelDataCenter.instance.levelData.SyncTime(rsp.timestamp);
        var handler = new BossLevelHandler();
        // Assigned before Enter, so code that Enter reaches can already find the new run through
        // curHandler.
        curHandler = handler;
        handler.Enter(row, rooms, roomIndex);
        handler.Pause(rsp.HasSuspendState && rsp.suspendState == 1);
        if (role != null) world.ActiveObj(role.uid);
    }

    private void RspLeaveLevel(Sproto.SprotoTypeBase msg)
    {
        var rsp = (LeaveDup.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        EndLevel((LevelLeaveReason)rsp.leaveType);
    }

    private void BackSceneRsp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (BackScene.response)msg;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogErrorCode((uint)rsp.errCode);
            return;
        }

        // Only the loading screen is raised here; a handler comes solely from an EnterDup reply.
        Loading.instance?.ShowLoading();
        Loading.instance?.SetProgress(0);
    }

    /// <summary>Ends the run locally and opens what the reason leads to.</summary>
    public void EndLevel(LevelLeaveReason reason)
    {
        var handler = curHandler;
        // Without a handler nothing opens, so a repeated leave reply does not open a second
        // screen.
        if (handler == null) return;
        handler.Exit();
        // Cleared before the switch, so whatever opens next sees no active run.
        curHandler = null;
        switch (reason)
        {
            case LevelLeaveReason.Self:
                RunSeams.toLobby.Get()?.Invoke();
                break;
            case LevelLeaveReason.ServerKick:
                SelDupDataCenter.instance.Init();
                break;
            default:
                var name = Enum.IsDefined(reason) ? reason.ToString() : ((int)reason).ToString(System.Globalization.CultureInfo.InvariantCulture);
                CDebug.LogError($"[Level] EndLevel with unknown reason:{name}");
                break;
        }
    }
}
