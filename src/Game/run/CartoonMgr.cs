/*
 * Plays one comic panel at a time. Play loads the panel, OnPanelLoaded hands End to its view, and
 * End recycles the panel and calls the caller back. The record of unique ids is read when the hook
 * starts and saved whenever a new one is added.
 */
using System.Globalization;
using Engine;

namespace Corvane.Run;

/// <summary>
/// Plays the comic cut-scenes before a dungeon or a dimension room; unique ones only once per
/// device (the ids shown are kept in the local setting "CartoonPlayRecord").
/// </summary>
public sealed class CartoonMgr : HookedSingleton<CartoonMgr>
{
    public const string kName = "CartoonMgr";
    public const string kCartoonPlayRecord = "CartoonPlayRecord";

    private bool m_LoadingRes;
    private string m_PnlName = "";
    private Action? m_FinishCallBack;
    private CartoonView? m_View;
    private readonly List<uint> m_PlayRecord = new();
    private readonly UIPanelRes.LoadedCallBack m_OnLoaded;
    private readonly Action m_End;

    public CartoonMgr()
    {
        m_OnLoaded = OnPanelLoaded;
        m_End = End;
    }

    protected override IHookHost? hookHost => GameCoreCtrl.instance;
    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onStart = ReadRecord;
        hook.onDestroy = Destroy;
    }

    public IReadOnlyList<uint> playRecord => m_PlayRecord;

    /// <summary>"cartoon" and the id with at least two digits.</summary>
    public static string PanelName(uint cartoonId) => string.Format(CultureInfo.InvariantCulture, "cartoon{0:00}", cartoonId);

    private void ReadRecord()
    {
        var text = LocalPrefs.GetString(kCartoonPlayRecord);
        if (string.IsNullOrEmpty(text)) return;
        // A piece that is not a plain number is kept as 0: "3,x,12" gives 3, 0 and 12.
        foreach (var piece in text.Split(','))
            m_PlayRecord.Add(uint.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0);
    }

    public void Play(uint cartoonId, bool unique, Action? finishCallBack)
    {
        // Loading and showing both count as busy; a request made then is dropped and its callback
        // is not called.
        if (m_LoadingRes || m_View != null)
        {
            CDebug.LogError("[Story] Last cartoon not over.");
            return;
        }

        if (unique)
        {
            if (m_PlayRecord.Contains(cartoonId))
            {
                finishCallBack?.Invoke();
                return;
            }

            // Recorded before the panel loads, so a cut-scene that is interrupted still counts as
            // shown.
            m_PlayRecord.Add(cartoonId);
            SaveRecord();
        }

        m_FinishCallBack = finishCallBack;
        m_PnlName = PanelName(cartoonId);
        // Set before the load call, so that a callback arriving during that call would clear it
        // rather than be overwritten.
        m_LoadingRes = true;
        UIPanelManager.instance.LoadUIPanel(m_PnlName, EnumPanelGrade.Fourth, m_OnLoaded, null);
    }

    private void OnPanelLoaded(UIPanel pnl, GameObject obj)
    {
        m_LoadingRes = false;
        m_View = obj.GetComponentInChildren<CartoonView>();
        if (m_View == null)
        {
            // A panel without its comic would hold the road; it ends at once.
            CDebug.LogError($"[Story] {m_PnlName} has no CartoonView; the cut-scene ends at once");
            End();
            return;
        }

        m_View.Init(m_End);
    }

    private void End()
    {
        // Cleared before the callback runs, so the callback may itself start the next cartoon
        // without meeting the busy check.
        m_View = null;
        UIPanelManager.instance.RecycleUIPanel(m_PnlName);
        m_FinishCallBack?.Invoke();
    }

    private void SaveRecord()
    {
        if (m_PlayRecord.Count == 0) return;
        LocalPrefs.SetString(kCartoonPlayRecord, string.Join(",", m_PlayRecord));
    }

    private void Destroy()
    {
        m_View?.Destroy();
        m_View = null;
        m_PlayRecord.Clear();
        // Dropped without being called: destroying the manager does not report the cut-scene as
        // finished.
        m_FinishCallBack = null;
        ClearInstance();
    }
}
