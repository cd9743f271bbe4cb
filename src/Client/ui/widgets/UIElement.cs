/*
 * Turns Engine callbacks into overridable steps for panel widgets and ties touch, feedback and
 * clips together. Awake fills the component fields, reads the authored clips and calls OnCreate;
 * enabling and disabling then switch the trigger, and each frame advances the clips. AddTrigger
 * registers CallBackFunc, which gives a touch first to the view's response and then to the sound
 * and click animation. m_UIRect holds a measurement of the screen rectangle, so code that moves or
 * resizes the element has to see that it is refreshed. The Engine messages are sealed, so
 * subclasses override the On methods instead.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The base of every widget a panel addresses by index: its screen rectangle, one touch trigger with
/// the view's response, click feedback (shrink or grey), a click sound, a red-dot badge and the
/// animation clips it advances every frame.
/// </summary>
public class UIElement : MonoBehaviour, ISerializationCallbackReceiver
{
    /// <summary>
    /// OnPlayUIAnim hands these numbers to UIAnimMgr as plain ints, so renumbering changes what is
    /// asked of it. Null keeps AddTrigger from adding the touches that click animation needs.
    /// </summary>
    public enum ClickActionType
    {
        Null = -1,
        Shrink = 0,
        Color = 1,
    }

    [Serializable]
    public sealed class ElementPreset
    {
        public int resId;
        public string resName = "";
    }

    /// <summary>
    /// Scratch buffer shared by all elements: RefreshUIRect fills and reads it within one call, so
    /// nothing may rely on its contents afterwards or use it from two threads.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    public ClickActionType clickAcitonType = ClickActionType.Null;

    /// <summary>Row of the click sound in the audio table; 0 = none.</summary>
    public uint m_Audioid;

    public int elemIdx;

    [SerializeField] protected RectTransform? m_RectTransform;

    public List<AnimClip> animClipList = new();

    /// <summary>The authored clips as JSON text (see the architecture notes); read at creation.</summary>
    public string animClips = "";

    public readonly UIEvent OnAnimPlayEnterEnd = new();
    public readonly UIEvent OnAnimPlayExitEnd = new();
    public List<ElementPreset> presetData = new();

    private UIRect m_UIRect = new();
    /// <summary>
    /// The view's response. RemoveTrigger clears it, whereas m_CallBackFunc, the delegate given to
    /// TriggerManager, is made once and reused for each registration.
    /// </summary>
    private UITrigger.TriggerResponse? m_Callback;
    private UITrigger.TriggerResponse? m_CallBackFunc;
    /// <summary>
    /// Touch kinds the view asked for. The trigger itself may watch more, so CallBackFunc filters
    /// with this mask before it calls the response.
    /// </summary>
    private byte m_MonitoredType;
    private byte m_AudioAndActionType;
    private bool m_HadAction;
    /// <summary>
    /// Set in OnCreate; until then the rectangle counts as unmeasured and a new trigger starts
    /// disabled.
    /// </summary>
    private bool m_Awaked;
    private UITrigger? m_Trigger;
    private UIRedDot? m_RedDot;
    private List<UIElement>? m_PlayUIAnimList;
    private Action? m_EnterEnd;
    private Action? m_ExitEnd;

    public UIRect uiRect { get => m_UIRect; set => m_UIRect = value; }
    public RectTransform? rectTransform => m_RectTransform ??= GetComponent<RectTransform>();
    public bool activeSelf => gameObject.activeSelf;
    public UITrigger? trigger => m_Trigger;
    public UIRedDot? redDot => m_RedDot;
    public byte audioAndActionType => m_AudioAndActionType;
    public bool hadAction => m_HadAction;

    public virtual bool elemEnabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Stores the index and fetches the components the element drives; only missing ones are looked up.</summary>
    public virtual void FillSerializeField(int elemIdx)
    {
        this.elemIdx = elemIdx;
        m_RectTransform ??= GetComponent<RectTransform>();
    }

    // Bound with the template, so an element hidden at start keeps what a view writes before it shows.
    void ISerializationCallbackReceiver.OnAfterDeserialize() => FillSerializeField(elemIdx);

    protected sealed override void Awake()
    {
        // This can have run already after deserialization, so an override must bear a second call.
        // The clips have to be read before OnCreate, which decides by their count whether to
        // measure the rectangle.
        FillSerializeField(elemIdx);
        if (!string.IsNullOrEmpty(animClips)) ReadClips(animClips);
        OnCreate();
    }

    protected sealed override void Update() => OnFrame();
    protected sealed override void OnDestroy() => OnRemoved();
    protected sealed override void OnEnable() => OnShown();
    protected sealed override void OnDisable() => OnHidden();

    /// <summary>
    /// An override must call this, or m_Awaked stays false and triggers added later start disabled.
    /// With clips present the rectangle is not measured here; AnimPlayEnterCallBack and
    /// AnimPlayExitCallBack measure it once a watched clip has ended.
    /// </summary>
    public virtual void OnCreate()
    {
        if (animClipList.Count == 0) RefreshUIRect();
        m_Awaked = true;
        // Catches up for a trigger added before Awake, which AddTrigger left disabled.
        if (m_Trigger != null) m_Trigger.enable = gameObject.activeInHierarchy && enabled;
    }

    public virtual void OnFrame()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].Update();
    }

    public virtual void OnRemoved()
    {
    }

    /// <summary>
    /// Clips are started on every enable, not just the first, and PlayAnim does not ask for
    /// playAutomatically as SetEnterAnim does.
    /// </summary>
    public virtual void OnShown()
    {
        if (m_Trigger != null) m_Trigger.enable = true;
        PlayAnim();
    }

    public virtual void OnHidden()
    {
        if (m_Trigger != null) m_Trigger.enable = false;
    }

    /// <summary>
    /// Puts the element at the clips' start values without playing them. Where several nodes drive
    /// one property, the last in list order wins, and property kinds without a case here are left
    /// as they are.
    /// </summary>
    public virtual void SetAnimStartState()
    {
        var rt = rectTransform;
        for (var c = 0; c < animClipList.Count; c++)
        {
            var nodes = animClipList[c].nodes;
            for (var n = 0; n < nodes.Count; n++)
            {
                var node = nodes[n];
                switch (node.m_PropType)
                {
                    case AnimClipNode.PropType.LocalPosition:
                        AnimClipNode.SetLocalPosition(this, node.fromVector3);
                        break;
                    case AnimClipNode.PropType.LocalScale:
                        AnimClipNode.SetLocalScale(this, node.fromVector3);
                        break;
                    case AnimClipNode.PropType.LocalEulerAngles:
                        if (rt != null) rt.localEulerAngles = node.fromVector3;
                        break;
                    case AnimClipNode.PropType.CanvasAlpha:
                        var group = GetComponent<CanvasGroup>();
                        if (group != null) group.alpha = node.fromFloat;
                        break;
                    case AnimClipNode.PropType.AnchoredPosition:
                        if (rt != null) rt.anchoredPosition = new Vector2(node.fromVector3.x, node.fromVector3.y);
                        break;
                }
            }
        }
    }

    // ---- Geometry ----

    public void RefreshUIRect()
    {
        var rt = rectTransform;
        if (rt == null)
        {
            var p = RectTransformUtility.GetWorldPosition(transform);
            m_UIRect.SetPos(p, p, p);
            m_UIRect.SetSize(0f, 0f);
            return;
        }

        rt.GetWorldCorners(s_Corners);
        // Corner 0 is the lower left and corner 2 the upper right, in world space, while the size
        // below is in local units: a width of 100 under a scale of 2 is stored as 100 though the
        // corners lie 200 apart.
        m_UIRect.SetPos(rt.position, s_Corners[0], s_Corners[2]);
        var r = rt.rect;
        m_UIRect.SetSize(r.width, r.height);
    }

    public void _Reset() => RefreshUIRect();

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void SetParent(Transform parent)
    {
        var rt = rectTransform;
        if (rt != null) rt.SetParent(parent);
        else transform.SetParent(parent);
    }

    public void SetWorldPos(float x, float y)
    {
        var rt = rectTransform;
        if (rt != null) rt.position = new Vector3(x, y, 0f);
        else transform.position = new Vector3(x, y, 0f);
        RefreshUIRect();
    }

    public void SetAnchoredPos(float x, float y)
    {
        var rt = rectTransform;
        if (rt != null) rt.anchoredPosition = new Vector2(x, y);
        RefreshUIRect();
    }

    /// <summary>
    /// Unlike the overload with two floats, this one leaves m_UIRect alone; call RefreshUIRect
    /// before the rectangle is relied on.
    /// </summary>
    public void SetAnchoredPos(Vector3 pos)
    {
        var rt = rectTransform;
        if (rt != null) rt.anchoredPosition = new Vector2(pos.x, pos.y);
    }

    /// <summary>The layout size (the size beyond the anchors' span); zero without a rectangle.</summary>
    public Vector2 GetSize() => rectTransform?.sizeDelta ?? Vector2.zero;

    /// <summary>The pivot's offset from its anchors, in the parent's units.</summary>
    public Vector2 GetAnchoredPos() => rectTransform?.anchoredPosition ?? Vector2.zero;

    /// <summary>The pivot's world position in screen pixels.</summary>
    public Vector3 GetWorldPos() => rectTransform?.position ?? transform.position;

    /// <summary>The rotation about the view axis, in degrees.</summary>
    public float GetRotation() => transform.localEulerAngles.z;

    public Vector3 GetScale() => rectTransform?.localScale ?? transform.localScale;

    /// <summary>Sets the layout size; the hit area keeps its corners until the next refresh.</summary>
    public void SetSize(Vector2 size)
    {
        var rt = rectTransform;
        if (rt != null) rt.sizeDelta = size;
        m_UIRect.SetSize(size.x, size.y);
    }

    // ---- Touch ----

    public void AddTrigger(UITrigger.TriggerType triggerType, int triggerOrder, byte monitoredType, UITrigger.TriggerResponse? response)
    {
        // Before OnCreate the rectangle may not have been measured at all, and with a uiScale
        // other than 1 it is measured again, so that the trigger is registered with current
        // corners.
        if (!m_Awaked || UIRoot.uiScale != 1f) RefreshUIRect();
        RemoveTrigger();
        // Must follow RemoveTrigger, which sets m_Callback to null; the other way round, replacing
        // a trigger would lose the new response.
        m_Callback = response;
        m_MonitoredType = monitoredType;
        var mask = monitoredType;
        if (clickAcitonType != ClickActionType.Null)
        {
            // Feedback needs its own touches even if the view did not ask for them, so the same
            // bits go into the feedback mask and into the mask given to the trigger.
            m_AudioAndActionType = 145;
            m_HadAction = false;
            mask |= 145;
        }

        if (m_Audioid != 0)
        {
            m_AudioAndActionType |= (byte)UITrigger.MonitoredType.ClickInside;
            mask |= (byte)UITrigger.MonitoredType.ClickInside;
        }

        m_CallBackFunc ??= CallBackFunc;
        m_Trigger = TriggerManager.instance.AddUITrigger(triggerType, triggerOrder, mask, m_UIRect, m_CallBackFunc, elemIdx);
        // An element not yet created or not showing keeps its trigger off; OnCreate or OnShown
        // switches it on later.
        m_Trigger.enable = m_Awaked && gameObject.activeInHierarchy && enabled;
    }

    public void RemoveTrigger()
    {
        if (m_Trigger == null) return;
        TriggerManager.instance.RemoveUITrigger(m_Trigger);
        // The release that would undo a pressed look cannot arrive any more, so the look is reset
        // here.
        if (m_HadAction) UIAnimMgr.ResetElemState(this);
        m_Trigger = null;
        m_Callback = null;
    }

    /// <summary>
    /// The setting lasts only until OnCreate, OnShown, OnHidden or AddTrigger next writes the flag.
    /// </summary>
    public void SetTriggerStatus(bool enable)
    {
        if (m_Trigger != null) m_Trigger.enable = enable;
    }

    public void CallBackFunc(byte byteTouchType, Vector2 touchPos, int index)
    {
        var trigger = m_Trigger;
        var registration = trigger?.m_Registrations ?? 0;
        // Passes when the touch has no bit outside the mask: with mask 5, touch 4 gives 4 & ~5 = 0
        // and passes, while touch 2 gives 2 and is held back from the view.
        if ((byteTouchType & ~m_MonitoredType) == 0) m_Callback?.Invoke(byteTouchType, touchPos, index);

        // A press whose response removed this trigger or added it anew has no release coming to undo its look.
        if (byteTouchType == (byte)UITrigger.MonitoredType.PressInside
            && (m_Trigger != trigger || trigger is not { m_Registered: true } || trigger.m_Registrations != registration)) return;
        if (m_AudioAndActionType != 0 && (byteTouchType & ~m_AudioAndActionType) == 0)
        {
            m_HadAction = true;
            AudioAndAnimCallBack(byteTouchType, touchPos, index);
        }
    }

    public void AudioAndAnimCallBack(byte byteTouchType, Vector2 touchPos, int index)
    {
        switch (byteTouchType)
        {
            case (byte)UITrigger.MonitoredType.PressInside:
                OnPlayUIAnim(UIAnimType.OnPlay, clickAcitonType);
                break;
            case (byte)UITrigger.MonitoredType.ClickInside:
                if (m_Audioid != 0) UIAudio.Play(m_Audioid);
                break;
            case (byte)UITrigger.MonitoredType.Release:
                OnPlayUIAnim(UIAnimType.OnPlayBack, clickAcitonType);
                break;
        }
    }

    public void OnPlayUIAnim(UIAnimType uiAnimType, ClickActionType feedBack)
    {
        // The list serves as a mark that InitAnim has run, so it is called on the first play only.
        if (m_PlayUIAnimList == null)
        {
            UIAnimMgr.InitAnim(animClipList, this);
            m_PlayUIAnimList = new List<UIElement> { this };
        }

        if (uiAnimType == UIAnimType.OnPlay) UIAnimMgr.InitAnimClip(this, (int)feedBack);
        else UIAnimMgr.InitAnimBackClip(this, (int)feedBack);
    }

    // ---- Red dot ----

    public void SetRedDot(bool toShow, int count = 0)
    {
        if (toShow)
        {
            // The dot is created at the first show and kept when hidden, so toggling reuses it
            // until Recycle gives it back.
            if (m_RedDot == null)
            {
                m_RedDot = UIRedDotMgr.instance.CreateDot();
                var rt = rectTransform;
                m_RedDot.SetParent(rt != null ? rt.transform : transform);
            }

            m_RedDot.Show(count);
        }
        else
        {
            m_RedDot?.Hide();
        }
    }

    public void Recycle()
    {
        if (m_RedDot == null) return;
        UIRedDotMgr.instance.RecycleDot(m_RedDot);
        m_RedDot = null;
    }

    // ---- Clips ----

    public void PlayAnim()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].Play();
    }

    public void StopAnim()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].Stop();
    }

    public void ResetAnim()
    {
    }

    public void UpdateAnim()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].Update();
    }

    public void PlayAnimClip(string clipName)
    {
        for (var i = 0; i < animClipList.Count; i++)
        {
            if (string.Equals(animClipList[i].name, clipName, StringComparison.Ordinal)) animClipList[i].Play();
        }
    }

    public void ClearAnimListener()
    {
        for (var i = 0; i < animClipList.Count; i++) animClipList[i].onAnimPlayEnd.RemoveAllListeners();
    }

    /// <summary>
    /// Without clips nothing happens, not even the registration. Only clips with this name and
    /// playAutomatically set are started and watched here; their end reaches OnAnimPlayEnterEnd
    /// through AnimPlayEnterCallBack.
    /// </summary>
    public void SetEnterAnim(string animName, string panelName)
    {
        if (animClipList.Count == 0) return;
        UIAnimMgr.Register(UIAnimMgr.pnlAnimDic, panelName, this);
        m_EnterEnd ??= AnimPlayEnterCallBack;
        for (var i = 0; i < animClipList.Count; i++)
        {
            var clip = animClipList[i];
            if (clip.name != animName || !clip.playAutomatically) continue;
            clip.Play();
            clip.onAnimPlayEnd.AddListener(m_EnterEnd);
        }
    }

    public void SetExitAnim(string animName, string panelName, UIElement elem)
    {
        if (animClipList.Count == 0) return;
        // The element registered is elem, which may be another one, while the clips played below
        // are this element's own.
        UIAnimMgr.Register(UIAnimMgr.pnlAnimExitDic, panelName, elem);
        m_ExitEnd ??= AnimPlayExitCallBack;
        for (var i = 0; i < animClipList.Count; i++)
        {
            var clip = animClipList[i];
            if (clip.name != animName || !clip.playAutomatically) continue;
            clip.Play();
            clip.onAnimPlayEnd.AddListener(m_ExitEnd);
        }
    }

    private void AnimPlayEnterCallBack()
    {
        // Measured before the event, so that listeners find the rectangle where the clip left it.
        RefreshUIRect();
        OnAnimPlayEnterEnd.Invoke();
    }

    private void AnimPlayExitCallBack()
    {
        RefreshUIRect();
        OnAnimPlayExitEnd.Invoke();
    }

    // ---- Authored clips ----

    private void ReadClips(string json)
    {
        // A bad clip ends the reading, not the creation: with three clips and a wrong value type
        // in the second, the first stays in the list, the second and third are missing, and one
        // error is logged. Text that does not parse adds no clip.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError($"[UI] {gameObject.name}: animClips is not a JSON array");
                return;
            }

            foreach (var c in doc.RootElement.EnumerateArray())
            {
                var clip = ReadClip(c);
                if (clip != null) animClipList.Add(clip);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"[UI] {gameObject.name}: animClips cannot be read: {e.Message}");
        }
    }

    private AnimClip? ReadClip(JsonElement c)
    {
        // Null tells the caller to skip the entry. Absent properties keep the defaults of AnimClip
        // and AnimClipNode, and a clip without a nodes array is still returned.
        if (c.ValueKind != JsonValueKind.Object) return null;
        var clip = new AnimClip();
        if (c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) clip.name = n.GetString()!;
        if (c.TryGetProperty("animType", out var t)) clip.m_AnimType = ReadEnum(t, AnimType.ClampForever);
        if (c.TryGetProperty("playAutomatically", out var pa) && pa.ValueKind is JsonValueKind.True or JsonValueKind.False)
            clip.playAutomatically = pa.GetBoolean();
        if (!c.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array) return clip;
        foreach (var e in nodes.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            // A missing prop passes a default JsonElement, whose kind is Undefined, so ReadEnum
            // falls through to LocalPosition.
            var node = new AnimClipNode(this, ReadEnum(e.TryGetProperty("prop", out var p) ? p : default, AnimClipNode.PropType.LocalPosition));
            if (e.TryGetProperty("startTime", out var st)) node.startTime = st.GetSingle();
            if (e.TryGetProperty("duration", out var du)) node.duration = du.GetSingle();
            if (e.TryGetProperty("ease", out var ea)) node.ease = ReadEnum(ea, AnimEasingCurve.EaseType.Linear);
            if (e.TryGetProperty("fromFloat", out var ff)) node.fromFloat = ff.GetSingle();
            if (e.TryGetProperty("toFloat", out var tf)) node.toFloat = tf.GetSingle();
            if (e.TryGetProperty("fromVector3", out var fv)) node.fromVector3 = ReadVector(fv);
            if (e.TryGetProperty("toVector3", out var tv)) node.toVector3 = ReadVector(tv);
            if (e.TryGetProperty("fromColor", out var fc)) node.fromColor = ReadColor(fc);
            if (e.TryGetProperty("toColor", out var tc)) node.toColor = ReadColor(tc);
            if (e.TryGetProperty("nodeName", out var nn) && nn.ValueKind == JsonValueKind.String) node.nodeName = nn.GetString()!;
            clip.nodes.Add(node);
        }

        return clip;
    }

    /// <summary>
    /// Accepts a name in exact case or a whole number. Numbers are not checked against the enum, so
    /// an undeclared one is cast as it is, while 1.5 or a misspelt name gives the fallback.
    /// </summary>
    private static T ReadEnum<T>(JsonElement e, T fallback) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), false, out var v)) return v;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return (T)Enum.ToObject(typeof(T), i);
        return fallback;
    }

    /// <summary>
    /// Missing components stay 0 and extra ones are ignored: [1, 2] gives (1, 2, 0). A value that
    /// is no array, or a non-number among the first three, throws and is caught in ReadClips.
    /// </summary>
    private static Vector3 ReadVector(JsonElement e)
    {
        var f = new float[3];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (i < 3) f[i] = x.GetSingle();
            i++;
        }

        return new Vector3(f[0], f[1], f[2]);
    }

    private static Color ReadColor(JsonElement e)
    {
        // Alpha starts at 1, so three components give an opaque colour; values are taken as they
        // are, without scaling from 255.
        var f = new float[] { 0, 0, 0, 1 };
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (i < 4) f[i] = x.GetSingle();
            i++;
        }

        return new Color(f[0], f[1], f[2], f[3]);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} (elem {1})", name, elemIdx);
}
