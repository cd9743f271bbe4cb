using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>What the console pages share: canvas set-up, their System touch triggers and teardown.</summary>
public abstract class ConsolePage : MonoBehaviour, IConsoleView
{
    public const UITrigger.TriggerType kTriggerType = UITrigger.TriggerType.System;

    public static readonly Color kRed = new(1f, 0f, 0f, 1f);
    public static readonly Color kYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    private readonly List<UIElement> m_Triggered = new();

    public abstract void Init();

    public abstract void Show(bool toShow);

    /// <summary>Destroys the page at once (its objects and triggers with it).</summary>
    public void Destroy()
    {
        if (!destroyed) World.DestroyImmediate(gameObject);
    }

    protected override void OnDestroy()
    {
        foreach (var e in m_Triggered) e.RemoveTrigger();
        m_Triggered.Clear();
        OnPageDestroyed();
    }

    protected virtual void OnPageDestroyed()
    {
    }

    /// <summary>The page canvas renders through the UI camera at the scale that keeps the design on screen.</summary>
    protected static void SetUpCanvas(Canvas? canvas)
    {
        if (canvas == null) return;
        canvas.worldCamera = UICamera.instance?.camera;
        var scale = UIScaler.relativelyShortBasedScale;
        if (scale > 0f) canvas.scaleFactor = scale;
    }

    protected void AddTrigger(UIElement? elem, int order, byte monitoredType, UITrigger.TriggerResponse? response)
    {
        if (elem == null) return;
        elem.RefreshUIRect();
        elem.AddTrigger(kTriggerType, order, monitoredType, response);
        if (!m_Triggered.Contains(elem)) m_Triggered.Add(elem);
    }

    protected static void SetTrigger(UIElement? elem, bool enable) => elem?.SetTriggerStatus(enable);

    protected static void SetCanvas(Canvas? canvas, bool enable)
    {
        if (canvas != null) canvas.enabled = enable;
    }

    protected static Color ColorOf(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => kRed,
        LogType.Warning => kYellow,
        _ => Color.white,
    };
}
