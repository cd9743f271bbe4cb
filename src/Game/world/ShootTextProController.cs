/*
 * Turns queued strings into floating labels on a canvas. CreatShootText puts a ShootTextInfo in
 * the wait queue; Update animates the running copies and, once per start interval, has
 * InstanceShootText show the next text on a pooled or new copy. A finished copy moves from
 * m_HandleShootTextGroup to m_WaitDestoryGroup, so it is in one of the two lists at a time. Awake
 * has to build the curves before the first Update, and a template must be known before a first
 * copy can be made.
 */
using Engine;
using Engine.UI;
using System.Text.RegularExpressions;

namespace Corvane.GameWorld;

/// <summary>
/// One kind of floating text: queues the texts, starts at most one per start interval, moves,
/// scales and fades them along its curves and pools the finished copies.
/// </summary>
public sealed partial class ShootTextProController : MonoBehaviour, IShootTextController
{
    public List<ShootTextComponent> m_HandleShootTextGroup = new();
    public Queue<ShootTextInfo> m_WaitShootTextGroup = new();
    public List<ShootTextComponent> m_WaitDestoryGroup = new();
    public GameObject? m_ShootTextCanvas;
    public Camera? m_ShootTextCamera;

    // The curves as (age, value) keys.
    public List<Vector2> m_ShootTextCureKeys = new() { new(0f, 1f), new(0.6f, 1f), new(1f, 0f) };
    /// <summary>
    /// Update adds this curve to the x offset and the next one to the y offset. With the default
    /// keys x stays put, while y grows by 2 per update at age 0 and by 1 at age 1.
    /// </summary>
    public List<Vector2> m_CureVerticalMoveSpeedKeys = new() { new(0f, 0f) };
    public List<Vector2> m_CureHorizontalMoveSpeedKeys = new() { new(0f, 2f), new(1f, 1f) };
    public List<Vector2> m_CureScaleKeys = new() { new(0f, 1f) };

    public int m_MaxWaitCount = 20;
    public int m_AccelerateThresholdValue = 10;
    public float m_AccelerateFactor = 2.0f;
    public bool m_IsAccelerate;
    public float m_UpdateCreatDefualtTime = 0.2f;
    public float m_UpdateCreatTime = 0.2f;
    public float m_UpdateCreatTempTime;
    public float m_MoveLifeTime = 1.0f;
    public float m_ShootTextScaleFactor = 0.6f;
    public float m_DelayMoveTime = 0.3f;
    public int m_UpPos;
    public float m_InitializedVerticalPositionOffset = 0.8f;
    public float m_InitializedHorizontalPositionOffset;
    public GameObject? m_SshootTextPrefab;
    public Vector2 m_ChangeAnchoredPosition;

    private AnimationCurve m_ShootTextCure = new();
    private AnimationCurve m_CureVerticalMoveSpeed = new();
    private AnimationCurve m_CureHorizontalMoveSpeed = new();
    private AnimationCurve m_CureScale = new();

    protected override void Awake()
    {
        // The key lists are read only here, so changing them afterwards does not alter the curves.
        m_ShootTextCure = Curve(m_ShootTextCureKeys);
        m_CureVerticalMoveSpeed = Curve(m_CureVerticalMoveSpeedKeys);
        m_CureHorizontalMoveSpeed = Curve(m_CureHorizontalMoveSpeedKeys);
        m_CureScale = Curve(m_CureScaleKeys);
    }

    private static AnimationCurve Curve(List<Vector2> keys)
    {
        var k = new Keyframe[keys.Count];
        for (var i = 0; i < k.Length; i++) k[i] = new Keyframe(keys[i].x, keys[i].y);
        return new AnimationCurve(k);
    }

    protected override void Start() => Initialized();

    public void Initialized() => m_UpdateCreatTempTime = m_UpdateCreatDefualtTime;

    public GameObject? shootTextCanvas
    {
        get
        {
            // The parent is the fallback and is kept once found; while there is none, each read
            // logs the error and gives null.
            if (m_ShootTextCanvas == null) m_ShootTextCanvas = transform.parent?.gameObject;
            if (m_ShootTextCanvas == null) CDebug.LogError("shootTextCanvas丢失");
            return m_ShootTextCanvas;
        }
        set => m_ShootTextCanvas = value;
    }

    public Camera? shootTextCamera
    {
        get => m_ShootTextCamera != null ? m_ShootTextCamera : UICamera.instance?.camera;
        set => m_ShootTextCamera = value;
    }

    public float delayMoveTime
    {
        get => m_DelayMoveTime;
        set => m_DelayMoveTime = value;
    }

    public int waitingCount => m_WaitShootTextGroup.Count;

    /// <summary>The views' entry: the first template given becomes this controller's.</summary>
    public void CreatShootText(string content, GameObject? template, ActorData? actorData)
    {
        // Later templates are ignored. Pooled copies are reused without asking which template they
        // came from, which works because they share this one.
        if (m_SshootTextPrefab == null) m_SshootTextPrefab = template;
        CreatShootText(content, m_DelayMoveTime, m_InitializedVerticalPositionOffset, m_InitializedHorizontalPositionOffset, m_MoveLifeTime, actorData);
    }

    void IShootTextController.CreatShootText(string content, object? template, object? actorData) =>
        CreatShootText(content, template as GameObject, actorData as ActorData);

    /// <summary>
    /// Offsets are given in hundreds of canvas units: 0.8 becomes 80. The overload that takes a
    /// ShootTextInfo does not scale, so its caller must pass the final values.
    /// </summary>
    public void CreatShootText(string content, float delayMoveTime, float initializedVerticalPositionOffset,
        float initializedHorizontalPositionOffset, float moveLifeTime, ActorData? actorData) =>
        CreatShootText(new ShootTextInfo
        {
            content = content,
            delayMoveTime = delayMoveTime,
            actorData = actorData,
            initializedVerticalPositionOffset = initializedVerticalPositionOffset * 100f,
            initializedHorizontalPositionOffset = initializedHorizontalPositionOffset * 100f,
            moveLifeTime = moveLifeTime,
        });

    public void CreatShootText(ShootTextInfo shootTextInfo)
    {
        // A full queue gives up its oldest text: with a limit of 20, the 21st waiting text pushes
        // out the first. The limit must be at least 1, since Dequeue throws on an empty queue.
        if (!IsAllowAddShootText()) m_WaitShootTextGroup.Dequeue();
        m_WaitShootTextGroup.Enqueue(shootTextInfo);
    }

    public bool IsAllowAddShootText() => m_WaitShootTextGroup.Count < m_MaxWaitCount;

    public int ModelInScreenHigh() => 100;

    /// <summary>
    /// The sign is required and the digits are optional: "+12" and "-" match, "12" does not.
    /// </summary>
    public bool CheckNumber(string content) => NumberText().IsMatch(content);

    [GeneratedRegex(@"^(\+|\-)\d*$")]
    private static partial Regex NumberText();

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var now = Time.time;
        // A long queue makes texts age faster: with 10 or more waiting and a factor of 2, a
        // lifetime of 1 second passes in half a second. It is decided once, so all texts of this
        // update age alike.
        var fast = m_WaitShootTextGroup.Count >= m_AccelerateThresholdValue;
        for (var i = 0; i < m_HandleShootTextGroup.Count;)
        {
            var t = m_HandleShootTextGroup[i];
            Place(t);
            // Until the delay is over the age stays 0, so the text stands still at full alpha with
            // the scale of age 0. The defaults give 0.3 seconds of standing plus 1.0 of movement.
            if (now >= t.delayMoveTime) t.isMove = true;
            t.ChangeScale(m_ShootTextScaleFactor * m_CureScale.Evaluate((float)t.fadeCurveTime));
            var alpha = 1f;
            if (t.isMove)
            {
                // Place has already run, so these steps show in the next update.
                t.xMoveOffeset += m_CureVerticalMoveSpeed.Evaluate((float)t.fadeCurveTime);
                t.yMoveOffeset += m_CureHorizontalMoveSpeed.Evaluate((float)t.fadeCurveTime);
                t.fadeCurveTime += fast ? dt * m_AccelerateFactor : dt;
                alpha = m_ShootTextCure.Evaluate((float)t.fadeCurveTime);
            }

            t.ChangeAlpha(alpha);
            if (t.isMove && t.fadeCurveTime >= t.moveLifeTime)
            {
                // The next text slides into this index, so i must not advance.
                m_HandleShootTextGroup.RemoveAt(i);
                t.SetHideByPos();
                m_WaitDestoryGroup.Add(t);
                continue;
            }

            i++;
        }

        m_UpdateCreatTempTime -= dt;
        if (m_UpdateCreatTempTime > 0f) return;
        // The interval restarts even when nothing waits, so a text queued just afterwards waits up
        // to one full interval.
        m_UpdateCreatTempTime = m_UpdateCreatDefualtTime;
        if (m_WaitShootTextGroup.Count == 0) return;
        // Running texts are pushed up before the new one joins the list, so the new one keeps its
        // own starting height.
        if (m_UpPos > 0)
            foreach (var t in m_HandleShootTextGroup) t.yMoveOffeset += m_UpPos;
        InstanceShootText(m_WaitShootTextGroup.Dequeue());
    }

    private static void Place(ShootTextComponent t) =>
        t.SetAnchoredPosition((float)(t.xMoveOffeset + t.anchors.x + t.initializedHorizontalPositionOffset),
            (float)(t.yMoveOffeset + t.anchors.y + t.initializedVerticalPositionOffset));

    public void InstanceShootText(ShootTextInfo info)
    {
        ShootTextComponent? text;
        if (m_WaitDestoryGroup.Count > 0)
        {
            // Taken from the end, so removal shifts no other entries.
            text = m_WaitDestoryGroup[^1];
            m_WaitDestoryGroup.RemoveAt(m_WaitDestoryGroup.Count - 1);
        }
        else
        {
            var canvas = shootTextCanvas;
            // The text has already left the queue, so without a canvas or template it is dropped,
            // not retried.
            if (canvas == null || m_SshootTextPrefab == null) return;
            text = World.Instantiate(m_SshootTextPrefab, canvas.transform)?.GetComponent<ShootTextComponent>();
            if (text == null) return;
            text.gameObject.SetActive(true);
        }

        text.SetInfo(info);
        text.anchors = Anchor(info.actorData);
        // Placed now, as the next update would: until then it would show where its template or its
        // parking put it.
        Place(text);
        m_HandleShootTextGroup.Add(text);
    }

    // Taken once, at the start: the text does not follow its actor.
    private Vector3 Anchor(ActorData? actor)
    {
        // Without an actor or a main camera the anchor is zero, and only the text's own offsets
        // place it.
        if (actor == null || MainCamera.instance?.camera is not { } cam) return Vector3.zero;
        // Aims at half the actor's height, then goes from world to screen to the canvas's local
        // coordinates, the space anchoredPosition is set in.
        var screen = cam.WorldToScreenPoint(actor.position + new Vector3(0f, actor.prefabHeight * 0.5f, 0f));
        if (shootTextCanvas?.GetComponent<RectTransform>() is not { } rect) return Vector3.zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.x, screen.y), out var local)
            ? new Vector3(local.x, local.y, 0f)
            : Vector3.zero;
    }
}
