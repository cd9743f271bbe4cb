/*
 * Takes a panel from its info asset to a live instance and back, while UIPanelManager supplies its
 * order and is told of success or failure. StartLoad leads to OnInfoLoaded, which requests the
 * prefab, and then to OnPnlGoLoaded, which instantiates it, sets scales and orders and runs the
 * load callback. A finished panel can pass through Recycle and Reuse on the same instance until
 * Destroy gives both resources back. Cancel ends a load in progress, and ReturnAfterFailure cleans
 * up a failed one.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// One panel instance: the two-step load ("ui/info/" + id, then "ui/prefab/" + id with the info's
/// dependencies), the sorting order it was given, and its recycle, reuse and destruction.
/// </summary>
public sealed class UIPanelRes
{
    public const string kInfoPath = "ui/info/";
    public const string kPrefabPath = "ui/prefab/";

    public delegate void LoadedCallBack(UIPanel pnl, GameObject obj);

    public delegate void UnLoadedCallBack();

    private GameObject? m_InsGO;
    private UIPanel? m_InsPnl;
    /// <summary>
    /// The base order SumEachCanvas last applied, 0 before the first call; Visit subtracts it to
    /// recover each canvas's own offset.
    /// </summary>
    private int m_LastSortingOrder;
    private bool m_Cancelled;
    /// <summary>
    /// Set when the info request answers, and read by ReturnAfterFailure and ReturnResources to
    /// decide whether there is an info reference to return.
    /// </summary>
    private bool m_HoldsInfo;
    private Action<string, object?>? m_OnInfoLoaded;
    private Action<string, object?>? m_OnPnlGoLoaded;

    internal UIPanelRes(string pnlID, EnumPanelGrade grade, LoadedCallBack cb, UnLoadedCallBack? ucb)
    {
        panelGrade = grade;
        panelShowModel = EnumPanelShowModel.DoNothing;
        panelStatus = EnumPanelStatus.LoadingInfo;
        panelID = pnlID;
        // HandlePanelModel receives this object before the constructor ends, so id, grade, show
        // model and status are set first; the callbacks are still null here.
        sortingOrder = UIPanelManager.instance.HandlePanelModel(this);
        loadedCallBack = cb;
        unLoadedCallBack = ucb;
    }

    public string panelID { get; }
    public float recycleTime { get; set; }
    public EnumPanelGrade panelGrade { get; }
    public EnumPanelShowModel panelShowModel { get; set; }
    public EnumPanelStatus panelStatus { get; set; }
    public LoadedCallBack? loadedCallBack { get; set; }
    public UnLoadedCallBack? unLoadedCallBack { get; set; }
    public int sortingOrder { get; set; }
    public GameObject? insGO => m_InsGO;
    public UIPanel? insPnl => m_InsPnl;
    public int lastSortingOrder => m_LastSortingOrder;

    /// <summary>Requests the info asset; when both resources are held the load completes inside this call.</summary>
    internal void StartLoad()
    {
        m_OnInfoLoaded = OnInfoLoaded;
        ResMgr.instance.RequestRes(kInfoPath + panelID, m_OnInfoLoaded);
    }

    public void OnInfoLoaded(string resRltPath, object? obj)
    {
        m_HoldsInfo = true;
        // A cancel that came while the info was pending ends the load here: the prefab is not
        // requested, so only the info has to go back.
        if (m_Cancelled)
        {
            ResMgr.instance.ReturnRes(kInfoPath + panelID);
            return;
        }

        if (obj is not UIResInfo info)
        {
            Debug.LogError("[UI] UIPanel(" + panelID + ") has no panel info: " + kInfoPath + panelID);
            UIPanelManager.instance.OnLoadFailed(this);
            return;
        }

        panelStatus = EnumPanelStatus.LoadingPrefab;
        m_OnPnlGoLoaded = OnPnlGoLoaded;
        ResMgr.instance.RequestRes(kPrefabPath + panelID, m_OnPnlGoLoaded, info.dependence);
    }

    public void OnPnlGoLoaded(string id, object? obj)
    {
        // Cancelled while the prefab was pending: both requests have answered by now, so both
        // references go back and nothing is instantiated.
        if (m_Cancelled)
        {
            ReturnResources(prefab: true);
            return;
        }

        var go = (obj as ObjectTemplate)?.Instantiate(UIRoot.instance?.rootTransform);
        var pnl = go?.GetComponent<UIPanel>();
        if (go == null || pnl == null)
        {
            Debug.LogError("[UI] UIPanel(" + panelID + ") template has no panel: " + kPrefabPath + panelID);
            if (go != null) World.DestroyImmediate(go);
            // Only the prefab is returned here, because ReturnAfterFailure covers the info and not
            // the prefab.
            ResMgr.instance.ReturnRes(kPrefabPath + panelID);
            UIPanelManager.instance.OnLoadFailed(this);
            return;
        }

        panelStatus = EnumPanelStatus.ResLoaded;
        // Both fields must be set before the next two calls, since SumScale and SumEachCanvas do
        // nothing without an instance.
        m_InsGO = go;
        m_InsPnl = pnl;
        SumScale();
        SumEachCanvas(sortingOrder);
        pnl.viewGrade = panelGrade;
        UIPanelManager.instance.OnLoaded(this);
        // Read after OnLoaded, so a Cancel or Destroy made during that call also suppresses the
        // callback; cleared before it runs, so it runs once per load.
        var cb = loadedCallBack;
        loadedCallBack = null;
        cb?.Invoke(pnl, go);
        GameUI.instance.InvokeCallBack(panelID);
    }

    /// <summary>Ends a load still running: nothing is shown, and the resources are given back as they arrive.</summary>
    internal void Cancel()
    {
        // Gives nothing back itself: the load callback still pending sees the flag when its
        // request answers and returns what has arrived.
        m_Cancelled = true;
        panelStatus = EnumPanelStatus.Destroyed;
        loadedCallBack = null;
        unLoadedCallBack = null;
    }

    /// <summary>Gives back what a failed load holds; the info reference is counted even for a failed asset.</summary>
    internal void ReturnAfterFailure()
    {
        if (m_HoldsInfo) ResMgr.instance.ReturnRes(kInfoPath + panelID);
        m_HoldsInfo = false;
        panelStatus = EnumPanelStatus.Destroyed;
        loadedCallBack = null;
        unLoadedCallBack = null;
    }

    private void ReturnResources(bool prefab)
    {
        if (m_HoldsInfo) ResMgr.instance.ReturnRes(kInfoPath + panelID);
        if (prefab) ResMgr.instance.ReturnRes(kPrefabPath + panelID);
        m_HoldsInfo = false;
    }

    /// <summary>
    /// Brings a recycled instance back without a resource request; the manager gives a new order
    /// and the canvases move to it before the callback sees the panel. The callback gets the same
    /// UIPanel as before, which is how UIView knows not to bind again.
    /// </summary>
    public void Reuse(LoadedCallBack cb, UnLoadedCallBack? ucb)
    {
        panelStatus = EnumPanelStatus.ResLoaded;
        SumScale();
        m_InsPnl?.Reuse();
        sortingOrder = UIPanelManager.instance.HandlePanelModel(this);
        SumEachCanvas(sortingOrder);
        if (m_InsPnl != null && m_InsGO != null) cb(m_InsPnl, m_InsGO);
        unLoadedCallBack = ucb;
        GameUI.instance.InvokeCallBack(panelID);
    }

    /// <summary>
    /// Keeps the instance and both resource references for a later Reuse. The unload callback is
    /// taken out of its property before it runs, so a nested Recycle cannot run it twice.
    /// </summary>
    public void Recycle()
    {
        panelStatus = EnumPanelStatus.Recycled;
        m_InsPnl?.Recycle();
        var ucb = unLoadedCallBack;
        unLoadedCallBack = null;
        ucb?.Invoke();
        GameUI.instance.RemoveCallBack(panelID);
    }

    /// <summary>
    /// Expects a completed load, since it returns both references without checking m_HoldsInfo; a
    /// load in progress is ended by Cancel. The unload callback is dropped without being run.
    /// </summary>
    public void Destroy()
    {
        ResMgr.instance.ReturnRes(kInfoPath + panelID);
        ResMgr.instance.ReturnRes(kPrefabPath + panelID);
        m_HoldsInfo = false;
        panelStatus = EnumPanelStatus.Destroyed;
        loadedCallBack = null;
        m_InsPnl = null;
        unLoadedCallBack = null;
        if (m_InsGO != null) World.DestroyImmediate(m_InsGO);
        m_InsGO = null;
    }

    public void Stop() => panelStatus = EnumPanelStatus.Stop;

    public void ReStart() => panelStatus = EnumPanelStatus.ResLoaded;

    public void SumScale()
    {
        var pnl = m_InsPnl;
        if (pnl == null) return;
        var canvases = pnl.canvasArray;
        for (var i = 0; i < canvases.Length; i++)
        {
            // A null slot is skipped but still counted, so canvas i keeps scale i.
            if (canvases[i] != null) canvases[i]!.scaleFactor = pnl.GetCanvasScale(i);
        }
    }

    /// <summary>Shifts every canvas of the active hierarchy to base <paramref name="sOrder"/>, keeping template offsets.</summary>
    public void SumEachCanvas(int sOrder)
    {
        if (m_InsGO == null || m_InsPnl == null) return;
        Visit(m_InsGO.transform, sOrder);
        // Stored only after the whole walk, because Visit needs the previous base for each canvas.
        m_LastSortingOrder = sOrder;
    }

    private void Visit(Transform t, int sOrder)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null)
        {
            // With a template order of 5, a first base of 210 gives 210 + 5 - 0 = 215; a reuse at
            // base 230 gives 230 + 215 - 210 = 235, so the offset of 5 survives.
            var order = sOrder + canvas.sortingOrder - m_LastSortingOrder;
            canvas.sortingOrder = order;
            m_InsPnl!.m_Sorder = order;
            // The limit rises by 200 per grade, so grade value 1 must stay below 400. An order
            // beyond it is logged but still applied.
            if (order >= 200 * ((int)panelGrade + 1))
                Debug.LogError("当前界面sortingOrder超出所在层级最大值，检查是否存在界面没有关闭的情况");
        }

        for (var i = 0; i < t.childCount; i++) Visit(t.GetChild(i), sOrder);
    }

    public override string ToString() => $"UIPanelRes({panelID}, {panelStatus}, order {sortingOrder})";
}
