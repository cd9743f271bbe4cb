/*
 * Serves one panel template: element lookup by index, triggers, canvases and the end of enter and
 * exit animations. Indices run through the template array and then through elements added at run
 * time, while a negative index in the trigger methods means the panel itself. Awake hands the
 * canvases their camera and measures the rectangle used for panel-wide triggers. The sorting order
 * must be set before triggers are added, because it goes into their order. Recycle hides the
 * canvases and drops the triggers; Reuse only shows the canvases again, so triggers must then be
 * added anew.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The component at the root of every panel template: the widgets addressed by index, the canvases
/// with their scale modes, the panel's rectangle and sorting order, and its panel-wide triggers.
/// </summary>
public class UIPanel : MonoBehaviour
{
    public delegate void DelegateLuaAnimCount();

    /// <summary>
    /// Scratch buffer shared by all panels; its content counts only from GetWorldCorners to the
    /// SetPos call right after it.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    public EnumPanelGrade viewGrade;

    [SerializeField] protected UIElement?[] m_ElemArray = Array.Empty<UIElement?>();
    [SerializeField] protected RectTransform? m_RectTransform;
    [SerializeField] protected Canvas?[] m_CanvasArray = Array.Empty<Canvas?>();
    [SerializeField] protected PanelScale[] m_ScaleArray = Array.Empty<PanelScale>();

    private readonly UIRect m_UIRect = new();
    private int m_AnimCount;
    private int m_AnimExitCount;
    internal int m_Sorder;
    private DelegateLuaAnimCount? m_AnimCallBackLua;
    private Action? m_AnimCallBack;
    private List<UIElement>? m_DynamicElemList;
    private List<UITrigger>? m_TriggerList;
    private Action? m_EnterListener;
    private Action? m_ExitListener;

    public UIRect uiRect => m_UIRect;
    public Canvas?[] canvasArray => m_CanvasArray;
    public int elemCount => m_ElemArray.Length;

    /// <summary>The elements a view added at run time (<see cref="AddUIElem"/>), in the order added; their indices follow the template's.</summary>
    public IReadOnlyList<UIElement> addedElems => m_DynamicElemList ?? (IReadOnlyList<UIElement>)Array.Empty<UIElement>();
    public IReadOnlyList<UITrigger> panelTriggers => m_TriggerList ?? (IReadOnlyList<UITrigger>)Array.Empty<UITrigger>();

    public int GetSortingOrder() => m_Sorder;
    public void SetSortingOrder(int sOrder) => m_Sorder = sOrder;

    protected override void Awake()
    {
        // The camera is read once, here: UICamera must have run its own Awake before, or the
        // canvases are given null.
        var cam = UICamera.instance?.camera;
        for (var i = 0; i < m_CanvasArray.Length; i++)
        {
            if (m_CanvasArray[i] != null) m_CanvasArray[i]!.worldCamera = cam;
        }

        RefreshUIRect();
    }

    /// <summary>
    /// Takes position and opposite corners in world space, but the size from the local rect.
    /// Without a RectTransform the stored rectangle stays as it was. Call it again after moving or
    /// resizing the panel, or uiRect keeps the old values.
    /// </summary>
    public void RefreshUIRect()
    {
        var rt = m_RectTransform ??= GetComponent<RectTransform>();
        if (rt == null) return;
        rt.GetWorldCorners(s_Corners);
        m_UIRect.SetPos(rt.position, s_Corners[0], s_Corners[2]);
        var r = rt.rect;
        m_UIRect.SetSize(r.width, r.height);
    }

    // ---- Widgets ----

    public UIElement? GetUIElem(int elemIdx)
    {
        if (elemIdx >= 0 && elemIdx < m_ElemArray.Length) return m_ElemArray[elemIdx];
        // Past the template the index goes on into the added elements: with 5 template elements,
        // index 6 gives k = 1, the second one added.
        var k = elemIdx - m_ElemArray.Length;
        if (m_DynamicElemList != null && k >= 0 && k < m_DynamicElemList.Count) return m_DynamicElemList[k];
        Debug.LogError(string.Format("[UI] 获取UIElem失败，ElemIdx({0})超出范围.", elemIdx));
        return null;
    }

    /// <summary>
    /// Typed lookup behind the widget getters. It covers the template array only; elements added at
    /// run time are reached through GetUIElem.
    /// </summary>
    private T? Get<T>(int elemIdx, string outOfRange, string wrongType) where T : UIElement
    {
        if (elemIdx < 0 || elemIdx >= m_ElemArray.Length)
        {
            Debug.LogError(string.Format(outOfRange, elemIdx));
            return null;
        }

        // The type pattern also fails on an empty slot, so empty, wrongly typed and destroyed
        // widgets all end in the same message and null.
        if (m_ElemArray[elemIdx] is T t && !t.destroyed) return t;
        Debug.LogError(string.Format(wrongType, elemIdx));
        return null;
    }

    public UIImage? GetUIImage(int elemIdx) =>
        Get<UIImage>(elemIdx, "[UI] 获取UIImage失败，ElemIdx({0})超出范围.", "[UI] 获取UIImage失败，未找到该组件.(ElemIdx:{0})");

    public UIText? GetUIText(int elemIdx) =>
        Get<UIText>(elemIdx, "[UI] 获取UIText失败，ElemIdx({0})超出范围.", "[UI] 获取UIText失败，未找到该组件.(ElemIdx:{0})");

    public UITMPText? GetUITMPText(int elemIdx) =>
        Get<UITMPText>(elemIdx, "[UI] 获取 UITMPText 失败，ElemIdx({0})超出范围.", "获取 UITMPText 失败，未找到该组件.(ElemIdx:{0})");

    public UIRawImage? GetUIRawImage(int elemIdx) =>
        Get<UIRawImage>(elemIdx, "[UI] 获取UIRawImage失败，ElemIdx({0})超出范围.", "[UI] 获取UIRawImage失败，未找到该组件.(ElemIdx:{0})");

    public UITMPInputField? GetUITMPInputField(int elemIdx) =>
        Get<UITMPInputField>(elemIdx, "[UI] 获取 UITMPInputField 失败，ElemIdx({0})超出范围.", "[UI] 获取 UITMPInputField 失败，未找到该组件.(ElemIdx:{0})");

    public UIBloodBar? GetUIBlood(int elemIdx) =>
        Get<UIBloodBar>(elemIdx, "[UI] 获取UIBloodBar失败，ElemIdx({0})超出范围.", "[UI] 获取UIBloodBar失败，未找到该组件.(ElemIdx:{0})");

    public UIScroll? GetUIScroll(int elemIdx) =>
        Get<UIScroll>(elemIdx, "[UI] 获取UIDynamicList失败，ElemIdx({0})超出范围.", "[UI] 获取UIDynamicList失败，未找到该组件.(ElemIdx:{0})");

    /// <summary>
    /// The new element's index is elemCount plus the number added before it: after 5 template
    /// elements the first one gets 5. Without a parent it goes under the panel's own transform.
    /// </summary>
    public void AddUIElem(UIElement elem, Transform? parent)
    {
        m_DynamicElemList ??= new List<UIElement>();
        m_DynamicElemList.Add(elem);
        elem.SetParent(parent ?? transform);
    }

    /// <summary>
    /// Skips elements that were already destroyed elsewhere. Emptying the list makes the indices of
    /// later additions start at elemCount again.
    /// </summary>
    public void ClearDynamicUIElem()
    {
        if (m_DynamicElemList == null) return;
        foreach (var e in m_DynamicElemList)
        {
            if (e != null && !e.destroyed) World.Destroy(e.gameObject);
        }

        m_DynamicElemList.Clear();
    }

    // ---- Triggers ----

    public void AddTrigger(UITrigger.TriggerType triggerType, int triggerOrder, byte monitoredType, int elemIdx, UITrigger.TriggerResponse? response)
    {
        // The sum is taken now and handed on, so the panel's order must already be set: with
        // m_Sorder 420, a trigger order of 3 registers as 423.
        var order = triggerOrder + m_Sorder;
        // Zero or more puts the trigger on that template element; a negative index makes a
        // panel-wide trigger over m_UIRect.
        if (elemIdx >= 0)
        {
            var elem = elemIdx < m_ElemArray.Length ? m_ElemArray[elemIdx] : null;
            if (elem == null)
            {
                Debug.LogError(string.Format("[UI] 获取UIElem失败，ElemIdx({0})超出范围.", elemIdx));
                return;
            }

            elem.AddTrigger(triggerType, order, monitoredType, response);
            return;
        }

        m_TriggerList ??= new List<UITrigger>(2);
        // Counted before the add, so the warning first comes with the tenth trigger, which is
        // still registered.
        if (m_TriggerList.Count >= 9)
            Debug.LogWarning("[触发] UIPanel(" + gameObject.name + ")注册的触发器过多，请检查是否有泄露.");
        var trigger = TriggerManager.instance.AddUITrigger(triggerType, order, monitoredType, m_UIRect, response, elemIdx);
        m_TriggerList.Add(trigger);
    }

    /// <summary>
    /// Any negative index removes one panel-wide trigger per call, the oldest first.
    /// </summary>
    public void RemoveTrigger(int elemIdx)
    {
        if (elemIdx >= 0)
        {
            if (elemIdx < m_ElemArray.Length) m_ElemArray[elemIdx]?.RemoveTrigger();
            return;
        }

        // The list exists from the first panel-wide AddTrigger on, so the error means none was
        // ever added; an emptied list returns quietly.
        if (m_TriggerList == null)
        {
            Debug.LogError("[触发] UIPanel(" + gameObject.name + ")触发器移除失败！");
            return;
        }

        if (m_TriggerList.Count == 0) return;
        TriggerManager.instance.RemoveUITrigger(m_TriggerList[0]);
        m_TriggerList.RemoveAt(0);
    }

    /// <summary>
    /// A negative index switches the panel-wide triggers together, not a single one.
    /// </summary>
    public void SetTriggerStatus(bool enable, int elemIdx)
    {
        if (elemIdx >= 0)
        {
            if (elemIdx < m_ElemArray.Length) m_ElemArray[elemIdx]?.SetTriggerStatus(enable);
            return;
        }

        if (m_TriggerList == null)
        {
            Debug.LogError("[触发] UIPanel(" + gameObject.name + ")触发器状态设置失败！");
            return;
        }

        foreach (var t in m_TriggerList) t.enable = enable;
    }

    public void SetAllTriggerStatus(bool enable)
    {
        if (m_TriggerList != null)
        {
            Debug.Log("m_TriggerList:" + m_TriggerList.Count);
            foreach (var t in m_TriggerList)
            {
                t.enable = enable;
                Debug.Log("trigger:" + (enable ? "True" : "False"));
            }
        }

        foreach (var e in m_ElemArray) e?.SetTriggerStatus(enable);
    }

    public void ClearTrigger()
    {
        if (m_TriggerList != null)
        {
            // The list holds the references the TriggerManager needs for removal, so it is emptied
            // only afterwards.
            foreach (var t in m_TriggerList) TriggerManager.instance.RemoveUITrigger(t);
            m_TriggerList.Clear();
        }

        foreach (var e in m_ElemArray) e?.RemoveTrigger();
    }

    // ---- Recycle ----

    public void Recycle()
    {
        foreach (var c in m_CanvasArray)
        {
            if (c != null) c.enabled = false;
        }

        foreach (var e in m_ElemArray) e?.Recycle();
        if (m_DynamicElemList != null)
        {
            foreach (var e in m_DynamicElemList) e?.Recycle();
        }

        ClearTrigger();
    }

    public void Reuse()
    {
        foreach (var c in m_CanvasArray)
        {
            if (c != null) c.enabled = true;
        }
    }

    /// <summary>
    /// The index must not be negative. One past the end of m_ScaleArray falls back to the
    /// height-based scale, as does a mode not listed below.
    /// </summary>
    public float GetCanvasScale(int index)
    {
        if (index >= m_ScaleArray.Length) return UIScaler.heightBasedScale;
        return m_ScaleArray[index] switch
        {
            PanelScale.WidthBased => UIScaler.widthBasedScale,
            PanelScale.RateBased => UIScaler.relativelyShortBasedScale,
            PanelScale.RateBasedNotBlack => UIScaler.relativelyLongBasedScale,
            _ => UIScaler.heightBasedScale,
        };
    }

    // ---- Enter and exit animations ----

    public void SetElemEnterAnim(int elemIdx, string animName)
    {
        if (elemIdx < 0 || elemIdx >= m_ElemArray.Length)
        {
            Debug.LogError(string.Format("[UI] 设置动画失败，ElemIdx({0})超出范围.", elemIdx));
            return;
        }

        var elem = m_ElemArray[elemIdx];
        if (elem == null) return;
        // OnEnterAnimEnd asks UIAnimMgr for the expected count by the same object name, so the
        // panel must not be renamed in between.
        elem.SetEnterAnim(animName, gameObject.name);
        m_EnterListener ??= OnEnterAnimEnd;
        elem.OnAnimPlayEnterEnd.AddListener(m_EnterListener);
    }

    /// <summary>
    /// Mirrors SetElemEnterAnim with its own listener and counter, so enter and exit ends are
    /// counted apart.
    /// </summary>
    public void SetElemExitAnim(int elemIdx, string animName)
    {
        if (elemIdx < 0 || elemIdx >= m_ElemArray.Length)
        {
            Debug.LogError(string.Format("[UI] 设置动画失败，ElemIdx({0})超出范围.", elemIdx));
            return;
        }

        var elem = m_ElemArray[elemIdx];
        if (elem == null) return;
        elem.SetExitAnim(animName, gameObject.name, elem);
        m_ExitListener ??= OnExitAnimEnd;
        elem.OnAnimPlayExitEnd.AddListener(m_ExitListener);
    }

    private void OnEnterAnimEnd()
    {
        m_AnimCount++;
        // Waits for the last animation: with an expected count of 3, the first two ends return
        // here and the third runs the callbacks. The test is for equality, so each round must
        // start from 0.
        if (m_AnimCount != UIAnimMgr.EnterCount(gameObject.name)) return;
        m_AnimCallBackLua?.Invoke();
        m_AnimCallBack?.Invoke();
        // Runs after the callbacks, so an enter listener added from inside one of them is removed
        // here too.
        ClearEnterAnimListener();
    }

    private void OnExitAnimEnd()
    {
        m_AnimExitCount++;
        if (m_AnimExitCount != UIAnimMgr.ExitCount(gameObject.name)) return;
        m_AnimCallBackLua?.Invoke();
        m_AnimCallBack?.Invoke();
        ClearExitAnimListener();
    }

    /// <summary>
    /// One slot serves both enter and exit ends. It survives the call, so it fires again next time
    /// unless replaced or set to null.
    /// </summary>
    public void RegisterAnimFunc(Action? callBack) => m_AnimCallBack = callBack;

    public void RegisterLuaAnimFunc(DelegateLuaAnimCount? callBack) => m_AnimCallBackLua = callBack;

    /// <summary>
    /// Resets the counter for the next round. RemoveAllListeners also drops listeners that other
    /// code has put on these events.
    /// </summary>
    public void ClearEnterAnimListener()
    {
        m_AnimCount = 0;
        foreach (var e in m_ElemArray)
        {
            if (e == null) continue;
            e.OnAnimPlayEnterEnd.RemoveAllListeners();
            e.ClearAnimListener();
        }
    }

    public void ClearExitAnimListener()
    {
        m_AnimExitCount = 0;
        foreach (var e in m_ElemArray)
        {
            if (e == null) continue;
            e.OnAnimPlayExitEnd.RemoveAllListeners();
            e.ClearAnimListener();
        }
    }

    public void SetAnimStartState()
    {
        foreach (var e in m_ElemArray) e?.SetAnimStartState();
    }
}
