using System.Globalization;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>
/// The new-hand model: the server's list of new-hand dungeons, the one chosen in the page, and the
/// in-run guide (which rows of table <c>Guide</c> are shown, when a step is complete and the next
/// one starts, and the reports of started and completed rows).
/// </summary>
public sealed class BeginnerDataCenter
{
    public const string kNotFound = "新手指引找不到控件  ";
    public const float kNextStepDelay = 0.1f;

    private static BeginnerDataCenter? s_Instance;

    static BeginnerDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static BeginnerDataCenter instance => s_Instance ??= new BeginnerDataCenter();

    public static bool hasInstance => s_Instance != null;

    /// <summary>The new-hand dungeons of the last 480 reply, in reply order.</summary>
    public readonly List<PDupInform> dupInformation = new();

    /// <summary>The new-hand dungeon chosen in the page.</summary>
    public uint selBeginnerDupId;

    /// <summary>The 1-based entry whose pop-up the page opens by itself once its list arrives; 0 none.</summary>
    public int selListIndex;

    /// <summary>The rows the overlay draws.</summary>
    public readonly List<Guide> guideInfoList = new();

    /// <summary>The target of the step most recently started.</summary>
    public UIImage? targetImage;

    private readonly Dictionary<uint, List<Guide>> m_GuideConfig = new();
    private readonly List<Guide> m_GuideStepList = new();
    private readonly List<Guide> m_StepRows = new();
    private bool m_GuideViewState;
    private int m_NowStepId;
    private int m_NextStep;
    private float m_LastTime;
    private uint m_LastDupId;
    private bool m_TimerHooked;
    private readonly Action m_StepTimer;

    private BeginnerDataCenter()
    {
        m_StepTimer = StepTimer;
        RegisterProto();
        InitConfig();
    }

    public int nowStepId => m_NowStepId;
    public bool guideViewState => m_GuideViewState;
    public bool timerHooked => m_TimerHooked;

    private void RegisterProto()
    {
        MsgManager.instance.Add(MsgEnum.RoomEnter, OnRoomChange);
        MsgManager.instance.Add(MsgEnum.BossLevelExit, ExitFunc);
        NetReceiver.instance.AddHandlers(new (int, ReqHandler)[]
        {
            (Protocol.ShowOnNewHandDup.Tag, ShowOnNewHandDupRsp),
            (Protocol.SelectNewHandDup.Tag, SelectNewHandDupRsp),
        });
    }

    private void InitConfig()
    {
        if (ExcelDataManager.instance.GetExcelData("Guide") is not MapField<uint, Guide> table)
        {
            CDebug.LogError("[Excel] Guide is null.");
            return;
        }

        foreach (var row in table.Values)
        {
            if (!m_GuideConfig.TryGetValue(row.Dup, out var list)) m_GuideConfig[row.Dup] = list = new List<Guide>();
            list.Add(row);
        }
    }

    // ---- Requests ----

    public void ShowOnNewHandDupReq() => NetSender.instance.Send(Protocol.ShowOnNewHandDup.Tag, new ShowOnNewHandDup.request());

    public void SelectNewHandDupReq(int dupId) => NetSender.instance.Send(Protocol.SelectNewHandDup.Tag, new SelectNewHandDup.request { dupId = dupId });

    public void NewHandThingStartReq(uint id) => NetSender.instance.Send(Protocol.NewHandThingStart.Tag, new NewHandThingStart.request { id = id });

    public void NewHandThingEndReq(uint id) => NetSender.instance.Send(Protocol.NewHandThingEnd.Tag, new NewHandThingEnd.request { id = id });

    // ---- Replies ----

    private void ShowOnNewHandDupRsp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ShowOnNewHandDup.response)msg;
        dupInformation.Clear();
        if (rsp.HasDupInformation && rsp.dupInformation != null)
        {
            // The page's cells show each dungeon's row: the gaps are this reply's, one line, not one per cell.
            var dups = new ReplyRows<GuideDup>("GuideDup");
            foreach (var e in rsp.dupInformation)
            {
                if (e == null) continue;
                dupInformation.Add(e);
                dups.Row(e.dupId);
            }
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateBeginnerInfo);
    }

    private void SelectNewHandDupRsp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (SelectNewHandDup.response)msg;
        if (rsp.state != 1)
        {
            CDebug.Log("[Beginner] SelectNewHandDup refused, state " + rsp.state.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (rsp.heroId < 0 || rsp.heroId > uint.MaxValue)
        {
            CDebug.LogError("[Beginner] SelectNewHandDup heroId out of range: " + rsp.heroId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Run.SelDupDataCenter.instance.SetDupIDInfo(selBeginnerDupId);
        Run.HeroSelDataCenter.instance.ReqEnterHeroID((uint)rsp.heroId);
    }

    /// <summary>Forgets the account's new-hand list (logout).</summary>
    public void ResetForLogout()
    {
        dupInformation.Clear();
        selBeginnerDupId = 0;
        selListIndex = 0;
    }

    // ---- Guide ----

    /// <summary>Starts step <paramref name="stepId"/> of the current dungeon's guide.</summary>
    public void StartGuideStep(int stepId)
    {
        if (LoginDataCenter.instance.GetHadSelLastScene()) return;
        uint dup = Run.SelDupDataCenter.instance.currentSelDupID;
        if ((stepId == 1 && dup == m_LastDupId) || stepId < m_NowStepId) return;
        m_NowStepId = stepId;
        if (!m_GuideConfig.TryGetValue(dup, out var rows)) return;
        // A guided run reached without the page still gets its step timer.
        HookTimer();
        if (stepId == 1 && m_GuideStepList.Count == 0)
        {
            m_GuideStepList.AddRange(rows);
            m_LastDupId = dup;
        }

        m_StepRows.Clear();
        foreach (var row in m_GuideStepList)
        {
            if (row.Step == stepId) m_StepRows.Add(row);
        }
        if (m_StepRows.Count == 0)
        {
            GameUI.instance.Close(GameUIDefine.kGuideView);
            return;
        }
        HandleGuideStep(m_StepRows);
    }

    private void HandleGuideStep(List<Guide> rows)
    {
        UIImage? target = null;
        foreach (var row in rows)
        {
            guideInfoList.Add(row);
            string path;
            if (row.Type == (uint)GuideType.RectGuidance) path = row.ScreenBlank;
            else if (row.Type == (uint)GuideType.CircleGuidance) path = row.FxTarget;
            else continue;
            // A widget without an image cannot be spotlit: it counts as not found.
            var image = GameObject.Find(path)?.GetComponent<UIImage>();
            if (image == null)
            {
                CDebug.LogError(kNotFound + path);
                GameUI.instance.Close(GameUIDefine.kGuideView);
                return;
            }
            target = image;
        }
        OpenGuideView(target);
    }

    private void OpenGuideView(UIImage? target)
    {
        targetImage = target;
        if (m_GuideViewState)
        {
            MsgManager.instance.Dispatch(MsgEnum.UpdateGuideInfo);
            return;
        }
        m_GuideViewState = true;
        GameUI.instance.Open(GameUIDefine.kGuideView, null);
    }

    /// <summary>Completes the shown row <paramref name="id"/> and the rows that complete with it.</summary>
    public void CloseGuideView(uint id)
    {
        m_NextStep = 0;
        var removed = false;
        for (int i = guideInfoList.Count - 1; i >= 0; i--)
        {
            var row = guideInfoList[i];
            if (row.Id != id) continue;
            if (row.CompleteEvent != 0) NewHandThingEndReq(row.Id);
            m_NextStep = (int)row.Step + 1;
            guideInfoList.RemoveAt(i);
            removed = true;
        }
        if (removed)
        {
            for (int i = guideInfoList.Count - 1; i >= 0; i--)
            {
                var row = guideInfoList[i];
                if (row.CompleteType != 1 || row.CompleteParm != id) continue;
                if (row.CompleteEvent != 0) NewHandThingEndReq(row.Id);
                guideInfoList.RemoveAt(i);
            }
        }
        if (m_NextStep == 0)
        {
            GameUI.instance.Close(GameUIDefine.kGuideView);
            return;
        }
        m_LastTime = Time.time + kNextStepDelay;
    }

    private void StepTimer()
    {
        if (m_NextStep == 0 || Time.time <= m_LastTime) return;
        int next = m_NextStep;
        m_NextStep = 0;
        StartGuideStep(next);
    }

    private void HookTimer()
    {
        if (m_TimerHooked) return;
        m_TimerHooked = true;
        GameUI.instance.AddUpdateHook(m_StepTimer);
    }

    private void OnRoomChange()
    {
        if (m_GuideConfig.ContainsKey(Run.SelDupDataCenter.instance.currentSelDupID)) HookTimer();
    }

    private void ExitFunc()
    {
        if (m_TimerHooked)
        {
            GameUI.instance.DelUpdateHook(m_StepTimer);
            m_TimerHooked = false;
        }
        m_NowStepId = 0;
        m_NextStep = 0;
        selListIndex = 0;
        m_GuideViewState = false;
        m_GuideStepList.Clear();
        guideInfoList.Clear();
        targetImage = null;
    }

    /// <summary>Whether a shown row has the type.</summary>
    public bool IsHadType(GuideType type)
    {
        var list = guideInfoList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Type == (uint)type) return true;
        }
        return false;
    }

    /// <summary>The first shown row of the type, or null.</summary>
    public Guide? FirstOfType(GuideType type)
    {
        var list = guideInfoList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Type == (uint)type) return list[i];
        }
        return null;
    }
}
