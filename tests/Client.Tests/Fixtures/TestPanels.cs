/*
 * Provides a small three-element panel and a view that reports what happens to it, for tests of
 * panel loading and input. Register writes the panel's files and registers the view without
 * opening it; opening loads the panel, and Bind then stores it and attaches the button trigger.
 * The optional record callback receives bind and trigger entries, so views sharing one callback
 * produce a single ordered log.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Fixtures;

/// <summary>A view over a test panel: records its bindings and adds one trigger on its button.</summary>
public sealed class TestView : IGameUIPanel
{
    private readonly EnumPanelGrade m_Grade;
    private readonly Action<string>? m_Record;

    public TestView(string name, EnumPanelGrade grade, Action<string>? record = null, byte mask = 130)
    {
        this.name = name;
        m_Grade = grade;
        m_Record = record;
        this.mask = mask;
    }

    public string name { get; }
    /// <summary>
    /// Read when Bind adds the trigger, so a change after that takes effect only at the next bind.
    /// </summary>
    public byte mask { get; set; }
    /// <summary>
    /// Null until the first bind; Close does not reset it.
    /// </summary>
    public UIPanel? panel { get; private set; }
    public int binds { get; private set; }
    public List<byte> events { get; } = new();

    /// <summary>
    /// Goes straight to the panel manager with Bind as the load callback, so it does not depend on
    /// the view being registered in GameUI.
    /// </summary>
    public void Open() => UIPanelManager.instance.LoadUIPanel(name, m_Grade, Bind, null);

    public void Close() => UIPanelManager.instance.RecycleUIPanel(name);

    private void Bind(UIPanel pnl, GameObject obj)
    {
        panel = pnl;
        binds++;
        // Recorded before the trigger exists, so a view "a" logs "bind:a" ahead of any "a:" entry
        // from that binding.
        m_Record?.Invoke("bind:" + name);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, mask, TestPanels.kBtn, (t, _, _) =>
        {
            events.Add(t);
            m_Record?.Invoke(name + ":" + t);
        });
    }
}

public static class TestPanels
{
    /// <summary>
    /// These indices must match both the order of m_ElemArray and the elemIdx values in the
    /// template below.
    /// </summary>
    public const int kBtn = 0;
    public const int kTxt = 1;
    public const int kImg = 2;

    /// <summary>
    /// A panel: root canvas (order 0) with a child canvas (order 5), a full-screen button (elem 0, its
    /// click action and sound as given), a text (elem 1) and an image (elem 2).
    /// </summary>
    public static string Template(string id, string click = "Null", uint audio = 0, string btnSize = "[0, 0]", string btnAnchorMax = "[1, 1]") => $$"""
        { "name": "{{id}}", "components": [
            { "type": "RectTransform" }, { "type": "Canvas" },
            { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." }, { "ref": "inner" } ], "m_ScaleArray": [ "HeightBased" ],
              "m_ElemArray": [ { "ref": "btn" }, { "ref": "inner/txt" }, { "ref": "inner/img" } ] } ],
          "children": [
            { "name": "btn", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": {{btnAnchorMax}}, "pivot": [0, 0], "sizeDelta": {{btnSize}} },
                { "type": "Image" }, { "type": "UIImage", "elemIdx": 0, "clickAcitonType": "{{click}}", "m_Audioid": {{audio}} } ] },
            { "name": "inner", "components": [ { "type": "RectTransform" }, { "type": "Canvas", "sortingOrder": 5 } ], "children": [
              { "name": "txt", "components": [ { "type": "RectTransform" }, { "type": "RichText", "text": "template" }, { "type": "UITMPText", "elemIdx": 1 } ] },
              { "name": "img", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 2 } ] } ] } ] }
        """;

    /// <summary>
    /// Uses the template's default full-screen button; a test needing another button size must pass
    /// its own Template result to WritePanel.
    /// </summary>
    public static TestView Register(UiDriver ui, string id, EnumPanelGrade grade, Action<string>? record = null, string click = "Null", uint audio = 0)
    {
        // The files have to exist before the view is opened, since loading reads them by this id.
        ui.WritePanel(id, Template(id, click, audio));
        var view = new TestView(id, grade, record);
        GameUI.instance.RegisterView(id, view);
        return view;
    }
}
