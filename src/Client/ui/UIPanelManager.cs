/*
 * Takes panels through loading, shown and recycled states, held in two dictionaries and a list.
 * LoadUIPanel brings a recycled panel back or starts a new UIPanelRes, whose outcome arrives in
 * OnLoaded or OnLoadFailed. HandlePanelModel enters a panel in the open stack and gives it a
 * sorting slot in its grade; closing has to undo both. RecycleUIPanel does that for a shown panel
 * and cancels one still loading, while DestroyUIPanel closes first and then destroys from the
 * recycle list.
 */
namespace Corvane.UI;

/// <summary>
/// Loads panels by id into their grade's layer, keeps the shown ones, recycles closed ones for
/// reuse and destroys them only for the bulk clean-up. A panel still loading is kept apart: it is
/// reported as loading, not loaded twice, and a close or destroy cancels its load.
/// </summary>
public sealed class UIPanelManager
{
    public readonly struct PanelInfo
    {
        public PanelInfo(string panelID, int panelSortingOrder)
        {
            this.panelID = panelID;
            this.panelSortingOrder = panelSortingOrder;
        }

        public string panelID { get; }
        public int panelSortingOrder { get; }
    }

    public const float kPANEL_DESTROY_TIME = 20.0f;
    public const float kPANEL_CHECK_DESTROY_TIME = 3.8f;
    public const float kPANEL_CHECK_DESTROY_COUNT = 25.0f;

    private static UIPanelManager? s_Instance;

    private readonly Dictionary<string, UIPanelRes> m_PnlResDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIPanelRes> m_LoadingDict = new(StringComparer.Ordinal);
    private readonly List<UIPanelRes> m_RecycleList = new();
    private readonly float m_CheckDestroyTime = 0f;
    /// <summary>
    /// Ids in the order pushed, newest last; null until the first push.
    /// </summary>
    private List<string>? m_PanelStack;
    /// <summary>
    /// Slots of each grade in ascending order, which lets SumPanelSorder take the last one as the
    /// highest.
    /// </summary>
    private readonly Dictionary<int, List<PanelInfo>> m_DicGrade = new();
    /// <summary>
    /// A grade owns 200 orders and its panels take steps of 20, so ten fit without gaps before the
    /// next grade's range begins.
    /// </summary>
    private readonly int m_SorderSpace = 200;
    private readonly int m_UISpace = 20;
    private readonly int m_MaxStackNum = 30;

    /// <summary>
    /// The registered reset drops the instance; the next access builds a manager with empty
    /// collections.
    /// </summary>
    static UIPanelManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static UIPanelManager instance => s_Instance ??= new UIPanelManager();

    public float checkDestroyTime => m_CheckDestroyTime;

    /// <summary>The shown panels (tests and tools read them).</summary>
    public IReadOnlyDictionary<string, UIPanelRes> activePanels => m_PnlResDict;

    public IReadOnlyList<UIPanelRes> recycledPanels => m_RecycleList;

    public IReadOnlyList<string> panelStack => m_PanelStack ?? (IReadOnlyList<string>)Array.Empty<string>();

    public IReadOnlyList<PanelInfo> GetGradeSlots(EnumPanelGrade grade) =>
        m_DicGrade.TryGetValue((int)grade, out var l) ? l : Array.Empty<PanelInfo>();

    public bool IsLoading(string pnlID) => !string.IsNullOrEmpty(pnlID) && m_LoadingDict.ContainsKey(pnlID);

    /// <summary>
    /// A call for a panel already shown or loading ends without using its callbacks. For a recycled
    /// panel the grade argument is not used.
    /// </summary>
    public void LoadUIPanel(string pnlID, EnumPanelGrade grade, UIPanelRes.LoadedCallBack loadedCallBack, UIPanelRes.UnLoadedCallBack? unLoadedCallBack)
    {
        if (string.IsNullOrEmpty(pnlID) || loadedCallBack == null) return;
        var recycled = GetRecycleUIPanel(pnlID);
        if (recycled != null)
        {
            m_RecycleList.Remove(recycled);
            AddPnlResDict(pnlID, recycled);
            recycled.Reuse(loadedCallBack, unLoadedCallBack);
            return;
        }

        if (m_PnlResDict.ContainsKey(pnlID) || m_LoadingDict.ContainsKey(pnlID)) return;
        var res = new UIPanelRes(pnlID, grade, loadedCallBack, unLoadedCallBack);
        // Registered before the load starts, so a load that ends inside StartLoad still finds its
        // entry.
        m_LoadingDict[pnlID] = res;
        res.StartLoad();
    }

    internal void OnLoaded(UIPanelRes res)
    {
        // Removes this resource's own entry only; a newer load of the same id stays registered.
        if (m_LoadingDict.TryGetValue(res.panelID, out var held) && held == res) m_LoadingDict.Remove(res.panelID);
        AddPnlResDict(res.panelID, res);
    }

    internal void OnLoadFailed(UIPanelRes res)
    {
        // Ignores the failure of a load that was cancelled or replaced, so it cannot wipe the slot
        // and stack entries of a newer one.
        if (!m_LoadingDict.TryGetValue(res.panelID, out var held) || held != res) return;
        m_LoadingDict.Remove(res.panelID);
        ReleaseSlot(res.panelID, res.panelGrade);
        m_PanelStack?.RemoveAll(id => id == res.panelID);
        res.ReturnAfterFailure();
        GameUI.instance.OnLoadFailed(res.panelID);
    }

    public void RecycleUIPanel(string pnlID)
    {
        if (GetRecycleUIPanel(pnlID) != null) return;
        if (m_PnlResDict.ContainsKey(pnlID))
        {
            PopPanel(pnlID);
            return;
        }

        // Reached when the panel is neither recycled nor shown; the error is logged only if it is
        // not loading either.
        if (CancelLoad(pnlID)) return;
        Engine.Debug.LogError("[UI] 回收失败，UIPanel(" + pnlID + ")不存在");
    }

    public void DestroyUIPanel(string pnlID)
    {
        if (string.IsNullOrEmpty(pnlID)) return;
        if (m_PnlResDict.ContainsKey(pnlID))
        {
            GameUI.instance.Close(pnlID);
            // Does nothing if Close already took the id off the stack; otherwise it moves the
            // panel to the recycle list, where the loop below destroys it.
            PopPanel(pnlID);
        }

        CancelLoad(pnlID);
        for (var i = m_RecycleList.Count - 1; i >= 0; i--)
        {
            var res = m_RecycleList[i];
            if (res.panelID != pnlID) continue;
            m_RecycleList.RemoveAt(i);
            res.Destroy();
        }
    }

    public EnumPanelStatus GetPanelStatus(string pnlID)
    {
        if (string.IsNullOrEmpty(pnlID)) return EnumPanelStatus.Destroyed;
        var recycled = GetRecycleUIPanel(pnlID);
        if (recycled != null) return recycled.panelStatus;
        if (m_PnlResDict.TryGetValue(pnlID, out var res)) return res.panelStatus;
        if (m_LoadingDict.TryGetValue(pnlID, out var loading)) return loading.panelStatus;
        return EnumPanelStatus.Destroyed;
    }

    public UIPanelRes? GetRecycleUIPanel(string pnlID)
    {
        if (string.IsNullOrEmpty(pnlID)) return null;
        for (var i = 0; i < m_RecycleList.Count; i++)
        {
            if (m_RecycleList[i].panelID == pnlID) return m_RecycleList[i];
        }

        return null;
    }

    /// <summary>The shown panel of an id, or none.</summary>
    public UIPanelRes? GetActivePanel(string pnlID) =>
        pnlID != null && m_PnlResDict.TryGetValue(pnlID, out var res) ? res : null;

    public void AddPnlResDict(string pnlID, UIPanelRes uiPanelRes) => m_PnlResDict[pnlID] = uiPanelRes;

    public int HandlePanelModel(UIPanelRes uiPanelRes)
    {
        switch (uiPanelRes.panelShowModel)
        {
            case EnumPanelShowModel.HideOther:
                // Must come before the push, or the new panel would be recycled with the others.
                CleanPanelStack("");
                return PushPanel(uiPanelRes.panelID, uiPanelRes.panelGrade);
            case EnumPanelShowModel.DestroyOther:
                return 0;
            default:
                return PushPanel(uiPanelRes.panelID, uiPanelRes.panelGrade);
        }
    }

    public int PushPanel(string pnlID, EnumPanelGrade panelGrade)
    {
        m_PanelStack ??= new List<string>();
        m_PanelStack.Add(pnlID);
        // The 30th entry logs the error but stays on the stack and still gets its order.
        if (IsStackOver()) Engine.Debug.LogError("当前界面栈超出上限，检查界面关闭情况");
        return SumPanelSorder(panelGrade, pnlID);
    }

    public bool IsStackOver() => m_PanelStack != null && m_PanelStack.Count >= m_MaxStackNum;

    public int SumPanelSorder(EnumPanelGrade panelGrade, string pnlID)
    {
        var g = (int)panelGrade;
        if (!m_DicGrade.TryGetValue(g, out var list)) m_DicGrade[g] = list = new List<PanelInfo>();
        // Counts on from the last slot, not from the number of slots: grade value 2 gives 400,
        // 420, 440; if 420 closes, the next panel gets 460 and stays above 440.
        var order = list.Count == 0 ? m_SorderSpace * g : list[^1].panelSortingOrder + m_UISpace;
        list.Add(new PanelInfo(pnlID, order));
        return order;
    }

    /// <summary>
    /// For grade value 2 the limit is 600, the first order of the next grade; 580 is still within.
    /// </summary>
    public bool IsOverMaxSortOrder(int sortingOrder, EnumPanelGrade panelGrader) =>
        sortingOrder >= m_SorderSpace * ((int)panelGrader + 1);

    /// <summary>
    /// Closes the gaps left by freed slots, keeping their sequence: 400, 440, 460 become 400, 420,
    /// 440. Shown panels also pass the new order to their canvases; for others only the slot is
    /// rewritten.
    /// </summary>
    public void ResetGradeSorder(EnumPanelGrade panelGrade)
    {
        if (!m_DicGrade.TryGetValue((int)panelGrade, out var list)) return;
        for (var k = 0; k < list.Count; k++)
        {
            var order = m_SorderSpace * (int)panelGrade + m_UISpace * k;
            list[k] = new PanelInfo(list[k].panelID, order);
            if (m_PnlResDict.TryGetValue(list[k].panelID, out var res))
            {
                res.sortingOrder = order;
                res.SumEachCanvas(order);
            }
        }
    }

    /// <summary>
    /// Works only for ids on the stack; another panel stays shown and keeps its slot.
    /// </summary>
    public void PopPanel(string pnlID)
    {
        if (m_PanelStack == null || m_PanelStack.Count == 0) return;
        var removed = m_PanelStack.RemoveAll(id => id == pnlID);
        if (removed == 0) return;
        // Must precede PutToRecycle, which removes the panel from the dictionary where its grade
        // is looked up.
        SetSorderAfterRecycle(pnlID);
        PutToRecycle(pnlID);
    }

    /// <summary>Frees the panel's own sorting slot only, so later panels of the grade keep drawing above the open ones.</summary>
    public void SetSorderAfterRecycle(string pnlID)
    {
        if (!m_PnlResDict.TryGetValue(pnlID, out var res)) return;
        ReleaseSlot(pnlID, res.panelGrade);
    }

    /// <summary>
    /// Frees one slot per call, the newest of that id, and leaves the orders of the others alone.
    /// </summary>
    private void ReleaseSlot(string pnlID, EnumPanelGrade grade)
    {
        if (!m_DicGrade.TryGetValue((int)grade, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].panelID != pnlID) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public void PutToRecycle(string pnlID)
    {
        if (!m_PnlResDict.TryGetValue(pnlID, out var res)) return;
        m_RecycleList.Add(res);
        m_PnlResDict.Remove(pnlID);
        res.Recycle();
    }

    /// <summary>
    /// An empty id recycles the whole stack. Otherwise the panels above the id go and it stays on
    /// top: A, B, C, D cleaned to B recycles D, then C. An id not on the stack changes nothing.
    /// </summary>
    public void CleanPanelStack(string pnlID)
    {
        if (m_PanelStack == null) return;
        if (string.IsNullOrEmpty(pnlID))
        {
            // RecycleUIPanel takes entries out of m_PanelStack, so a copy is walked.
            var copy = m_PanelStack.ToArray();
            for (var i = copy.Length - 1; i >= 0; i--) RecycleUIPanel(copy[i]);
            m_PanelStack.Clear();
            return;
        }

        if (!IsInPanelStack(pnlID)) return;
        while (m_PanelStack.Count > 0 && m_PanelStack[^1] != pnlID)
        {
            var top = m_PanelStack[^1];
            SetSorderAfterRecycle(top);
            PutToRecycle(top);
            m_PanelStack.RemoveAt(m_PanelStack.Count - 1);
        }
    }

    public bool IsInPanelStack(string pnlID) => m_PanelStack != null && m_PanelStack.Contains(pnlID);

    /// <summary>Destroys every shown and every recycled panel.</summary>
    public void Destroy() => CleanAllPanel();

    public void CleanAllPanel()
    {
        // The copies let Destroy change the collections without breaking the loops.
        foreach (var res in m_PnlResDict.Values.ToArray()) res.Destroy();
        m_PnlResDict.Clear();
        foreach (var res in m_RecycleList.ToArray()) res.Destroy();
        m_RecycleList.Clear();
    }

    /// <summary>
    /// Returns false if the id is not loading. The entry goes first, so a failure the cancelled
    /// resource reports later is ignored by OnLoadFailed.
    /// </summary>
    private bool CancelLoad(string pnlID)
    {
        if (!m_LoadingDict.Remove(pnlID, out var res)) return false;
        m_PanelStack?.RemoveAll(id => id == pnlID);
        ReleaseSlot(pnlID, res.panelGrade);
        res.Cancel();
        GameUI.instance.RemoveCallBack(pnlID);
        return true;
    }
}
