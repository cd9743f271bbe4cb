/*
 * Keeps a dimension room's tasks and connects them to the server messages and the panels. While
 * the lead is inside, DimensionRoom listens for task lists, hand-in answers and snare results. A
 * task list is first applied to DimensionRoomData, then the task view is opened if its panel isn't
 * loaded, so the view finds the tasks when it builds its list. Enter and Exit mirror each other:
 * listeners, search radius and snare panel set up by one are undone by the other.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>The dimension room's task chain, in the order the tasks first arrived.</summary>
public sealed class DimensionRoomData : RoomData
{
    public const long kTaskHandedIn = 3;
    private const uint kRadiusConst = 1101;

    public float leadSeekEnemyRadius;
    /// <summary>
    /// Tasks by id, with pDupTaskIDList holding the same ids in order of arrival. Both must grow
    /// together, as in Apply, or positions and counts no longer match.
    /// </summary>
    public readonly Dictionary<uint, PDupTask> dimensionTaskDict = new();
    public readonly List<uint> pDupTaskIDList = new();

    public DimensionRoomData(uint id, uint uid) : base(id, uid)
    {
        var row = ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", id, true);
        // Without a table row the scene, music and name keep the values the base class gave them.
        if (row != null)
        {
            sceneName = row.SceneName;
            bgmId = row.Bgm;
            name = row.Name;
        }

        leadSeekEnemyRadius = IceFireRoomData.ConstFloat(kRadiusConst);
    }

    public PDupTask? GetPDupTask(int index)
    {
        // Positions count from 0. With three tasks, 0 to 2 are valid, and -1 or 3 gives null
        // rather than an exception.
        if (index < 0 || index >= pDupTaskIDList.Count) return null;
        return dimensionTaskDict.GetValueOrDefault(pDupTaskIDList[index]);
    }

    public bool IsAllTaskFinish()
    {
        // An empty chain returns true, as no task contradicts it.
        foreach (var task in dimensionTaskDict.Values)
            if (task.state != kTaskHandedIn) return false;
        return true;
    }

    /// <summary>Adds new tasks and replaces known ones, raising UpdateDimensionTask once per replaced task.</summary>
    public void Apply(List<PDupTask> tasks)
    {
        foreach (var task in tasks)
        {
            var id = (uint)task.taskId;
            if (dimensionTaskDict.ContainsKey(id))
            {
                dimensionTaskDict[id] = task;
                // Listeners run in the middle of the loop, when later entries of the same list are
                // not yet applied. New tasks raise no message.
                MsgManager.instance.Dispatch(MsgEnum.UpdateDimensionTask);
            }
            else
            {
                dimensionTaskDict[id] = task;
                pDupTaskIDList.Add(id);
            }
        }
    }
}

/// <summary>The dimension room: task lists, hand-ins and snare activations while the lead is inside.</summary>
public sealed class DimensionRoom : Room
{
    public const string kTaskView = "dimension_main_view";
    public const string kSnareView = "snare_pnl";

    private readonly DimensionRoomData? m_DimensionRoomData;
    /// <summary>
    /// One array serves both Enter and Exit, so the handlers removed are exactly those that were
    /// added.
    /// </summary>
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public DimensionRoom(uint id, uint uid) : base(id, uid)
    {
        m_DimensionRoomData = roomData as DimensionRoomData;
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.DupTaskList.Tag, RspDupTaskList),
            (Protocol.SubmitTask.Tag, RspSubmitTask),
            (Protocol.ActivateSnareEffect.Tag, RspActivateSnareEffect),
        };
    }

    public override RoomType roomType => RoomType.Dimension;
    public DimensionRoomData? dimensionRoomData => m_DimensionRoomData;

    public override void Enter()
    {
        Listen(m_Handlers, true);
        // Without dimension data the search stays unlimited.
        SetLeadSeekRadius(m_DimensionRoomData?.leadSeekEnemyRadius ?? float.MaxValue);
        GameUI.instance.Open(kSnareView, null);
        base.Enter();
    }

    // The lead's unlimited search comes back on leaving, as in the ice-fire room.
    public override void Exit()
    {
        Listen(m_Handlers, false);
        SetLeadSeekRadius(float.MaxValue);
        GameUI.instance.Close(kSnareView);
        base.Exit();
    }

    private void RspDupTaskList(Sproto.SprotoTypeBase msg)
    {
        var rsp = (DupTaskList.response)msg;
        if (m_DimensionRoomData == null) return;
        // A response without tasks changes no data but can still open the view below.
        if (rsp.tasks != null) m_DimensionRoomData.Apply(rsp.tasks);
        if (UIPanelManager.instance.GetPanelStatus(kTaskView) != EnumPanelStatus.ResLoaded) GameUI.instance.Open(kTaskView, null);
    }

    private static void RspSubmitTask(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SubmitTask.response)msg;
        // Success needs no action here, because new task states come with the task list message; a
        // failure is only logged.
        if (rsp.HasErrCode && rsp.errCode != 0) CDebug.LogError("SubmitTask.errcode: " + rsp.errCode);
    }

    private static void RspActivateSnareEffect(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ActivateSnareEffect.response)msg;
        // No error code, or a code of 0, is passed on as success; a present code of 5 would be
        // passed on as false.
        RunSeams.world.Get()!.SnareActivated((uint)rsp.uid, !rsp.HasErrCode || rsp.errCode == 0);
    }
}
