/*
 * Checks a panel's authored clips in two ways: SetAnimStartState must put the start values back,
 * and PlayAnimClip must run a clip only on an exact name match. xUnit builds the class anew for
 * each case, so the constructor writes the ten-element template and registers its view every time.
 * Node, Vec, Col, Clip and Elem build the JSON from the inside out. Each test calls OpenSettled
 * first, then acts, then compares the floats taken by Read.
 */
using System.Text.Json;
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI;

/// <summary>Authored clips of a panel's elements: their start look put back, and clips played by name.</summary>
public class ElementClipTests : UiTest
{
    private const string kId = "clip_panel";

    public ElementClipTests()
    {
        // One frame lasts as long as a clip, so frame counts convert straight to time: five steps
        // are 0.5 s.
        frames.delta = 0.1f;
        ui.WritePanel(kId, Template());
        GameUI.instance.RegisterView(kId, new TestView(kId, EnumPanelGrade.First));
    }

    /// <summary>
    /// The from and to arguments are whole JSON members, key included, because the key changes with
    /// the value: fromVector3, fromColor or fromFloat.
    /// </summary>
    private static string Node(string prop, string from, string to) =>
        $$"""{ "prop": "{{prop}}", "startTime": 0, "duration": 0.1, {{from}}, {{to}} }""";

    private static string Vec(string prop, string from, string to) => Node(prop, $"\"fromVector3\": {from}", $"\"toVector3\": {to}");

    private static string Col(string from, string to) => Node("Color", $"\"fromColor\": {from}", $"\"toColor\": {to}");

    private static string Clip(string name, params string[] nodes) =>
        $$"""{ "name": "{{name}}", "animType": "ClampForever", "nodes": [ {{string.Join(", ", nodes)}} ] }""";

    /// <summary>
    /// The clip array goes through the serializer because animClips holds it as a JSON string with
    /// escaped quotes, not as a nested array. Only element 3 gets a CanvasGroup, which Read needs
    /// for its alpha.
    /// </summary>
    private static string Elem(int idx, string kind, string graphic, params string[] clips) => $$"""
        { "name": "e{{idx}}", "components": [ { "type": "RectTransform", "sizeDelta": [100, 100] }, { "type": "{{graphic}}" },
            {{(idx == 3 ? """{ "type": "CanvasGroup" },""" : "")}}
            { "type": "{{kind}}", "elemIdx": {{idx}}, "animClips": {{JsonSerializer.Serialize("[" + string.Join(", ", clips) + "]")}} } ] }
        """;

    private const string kRed = "[1, 0, 0, 1]";
    private const string kGreen = "[0, 1, 0, 1]";
    private const string kBlue = "[0, 0, 1, 1]";
    private const string kWhite = "[1, 1, 1, 1]";

    // Every element's clips run for 0.1 s from the start look to the end look.
    private static string Template()
    {
        var elems = new[]
        {
            Elem(0, "UIImage", "Image", Clip("enter", Vec("LocalPosition", "[10, 20, 0]", "[30, 40, 0]"))),
            Elem(1, "UIImage", "Image", Clip("enter", Vec("LocalScale", "[0.5, 0.5, 1]", "[1, 1, 1]"))),
            Elem(2, "UIImage", "Image", Clip("enter", Vec("LocalEulerAngles", "[0, 0, 45]", "[0, 0, 0]"))),
            Elem(3, "UIImage", "Image", Clip("enter", Node("CanvasAlpha", "\"fromFloat\": 0.25", "\"toFloat\": 1"))),
            Elem(4, "UIImage", "Image", Clip("enter", Vec("AnchoredPosition", "[15, 25, 7]", "[0, 0, 0]"))),
            Elem(5, "UIImage", "Image", Clip("enter", Col(kRed, kWhite))),
            Elem(6, "UITMPText", "RichText", Clip("enter", Vec("LocalScale", "[0.5, 0.5, 1]", "[1, 1, 1]")), Clip("tint", Col(kGreen, kWhite))),
            Elem(7, "UITMPText", "RichText", Clip("enter", Col(kRed, kWhite), Col(kBlue, kWhite))),
            Elem(8, "UIElement", "Image", Clip("enter", Col(kRed, kWhite), Vec("LocalScale", "[0.5, 0.5, 1]", "[1, 1, 1]"))),
            Elem(9, "UIImage", "Image", Clip("enter", Vec("LocalScale", "[0.5, 0.5, 1]", "[2, 2, 1]")),
                Clip("exit", Vec("LocalEulerAngles", "[0, 0, 90]", "[0, 0, 30]"))),
        };
        // Position i of m_ElemArray refers to e{i}, whose elemIdx is also i, so the indices passed
        // to Elem must run from 0 without a gap.
        var refs = string.Join(", ", Enumerable.Range(0, elems.Length).Select(i => $$"""{ "ref": "e{{i}}" }"""));
        return $$"""
            { "name": "{{kId}}", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ScaleArray": [ "HeightBased" ], "m_ElemArray": [ {{refs}} ] } ],
              "children": [ {{string.Join(", ", elems)}} ] }
            """;
    }

    private static UIElement E(int idx) => UiDriver.Elem(kId, idx);

    /// <summary>
    /// Turns the named property into a float array so that one comparer serves them all. The
    /// anchored position yields just x and y, so the 7 given as z in element 4's clip is not
    /// compared.
    /// </summary>
    private static float[] Read(int idx, string what)
    {
        var e = E(idx);
        var rt = e.rectTransform!;
        return what switch
        {
            "position" => V(rt.localPosition),
            "scale" => V(rt.localScale),
            "angles" => V(rt.localEulerAngles),
            "alpha" => new[] { e.GetComponent<CanvasGroup>()!.alpha },
            "anchored" => new[] { rt.anchoredPosition.x, rt.anchoredPosition.y },
            "color" => C(e.GetComponent<Graphic>()!.color),
            _ => throw new ArgumentException(what),
        };

        static float[] V(Vector3 v) => new[] { v.x, v.y, v.z };
        static float[] C(Color c) => new[] { c.r, c.g, c.b, c.a };
    }

    // The panel opens, its clips play once to their end look.
    private UIPanel OpenSettled()
    {
        var pnl = ui.OpenAndWait(kId);
        frames.Step(5);
        return pnl;
    }

    [Theory]
    [InlineData(0, "position", new float[] { 30, 40, 0 }, new float[] { 10, 20, 0 })]
    [InlineData(1, "scale", new float[] { 1, 1, 1 }, new float[] { 0.5f, 0.5f, 1 })]
    [InlineData(2, "angles", new float[] { 0, 0, 0 }, new float[] { 0, 0, 45 })]
    [InlineData(3, "alpha", new float[] { 1 }, new float[] { 0.25f })]
    [InlineData(4, "anchored", new float[] { 0, 0 }, new float[] { 15, 25 })]
    [InlineData(5, "color", new float[] { 1, 1, 1, 1 }, new float[] { 1, 0, 0, 1 })]      // an image's colour
    [InlineData(6, "color", new float[] { 1, 1, 1, 1 }, new float[] { 0, 1, 0, 1 })]      // a text's, from its second clip
    [InlineData(6, "scale", new float[] { 1, 1, 1 }, new float[] { 0.5f, 0.5f, 1 })]      // and its other nodes after it
    [InlineData(7, "color", new float[] { 1, 1, 1, 1 }, new float[] { 0, 0, 1, 1 })]      // the later colour node wins
    [InlineData(8, "color", new float[] { 1, 1, 1, 1 }, new float[] { 1, 1, 1, 1 })]      // a plain element owns no colour
    [InlineData(8, "scale", new float[] { 1, 1, 1 }, new float[] { 0.5f, 0.5f, 1 })]
    public void The_start_state_puts_each_node_back_at_its_start_value(int elem, string what, float[] ended, float[] start)
    {
        var pnl = OpenSettled();
        // Checking the end look first shows that the values below come from the reset. Element 8's
        // colour is the exception: it is white in both checks, because its red start colour is not
        // applied.
        Assert.Equal(ended, Read(elem, what), FloatsClose);

        pnl.SetAnimStartState();
        Assert.Equal(start, Read(elem, what), FloatsClose);
    }

    [Theory]
    [InlineData("enter", true, false)]
    [InlineData("exit", false, true)]
    [InlineData("Enter", false, false)]
    [InlineData("leave", false, false)]
    [InlineData("", false, false)]
    public void A_clip_played_by_name_is_the_one_of_exactly_that_name(string name, bool scaled, bool turned)
    {
        OpenSettled();
        var e = E(9);
        // Element 9's two clips change different properties, so after this reset the result tells
        // which one ran: enter leaves a scale of 2, exit an angle of 30, and an unmatched name
        // leaves 1 and 0.
        e.rectTransform!.localScale = Vector3.one;
        e.rectTransform.localEulerAngles = Vector3.zero;

        e.PlayAnimClip(name);
        frames.Step(5);

        Assert.Equal(scaled ? new float[] { 2, 2, 1 } : new float[] { 1, 1, 1 }, Read(9, "scale"), FloatsClose);
        Assert.Equal(turned ? new float[] { 0, 0, 30 } : new float[] { 0, 0, 0 }, Read(9, "angles"), FloatsClose);
    }

    /// <summary>
    /// Compares single floats with a tolerance of 0.0001, which absorbs rounding in animated values
    /// and angles. The hash is a constant so that two values counted as equal never get different
    /// hashes.
    /// </summary>
    private static readonly IEqualityComparer<float> FloatsClose = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 1e-4f, _ => 0);
}
