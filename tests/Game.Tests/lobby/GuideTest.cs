using System.Text.Json.Nodes;
using Corvane.Run;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>
/// The guide overlay over a run's stand-in: the packaged "guide_view" on a canvas whose world and
/// canvas points coincide, a target panel beneath it with a widget of known corners whose trigger
/// records every touch it gets, run events raised through the bus, and a server recording 482/483.
/// </summary>
public abstract class GuideTest : LobbyTest
{
    public const string kGuide = "guide_view";
    public const string kTargetPanel = "guide_target";
    public const string kTarget = "guide_target_btn";
    public const uint kDup = 901;
    public const uint kOtherDup = 902;

    /// <summary>The target's corners: (100, 200) to (300, 300); its pivot is its bottom-left corner.</summary>
    public static readonly Vector2 kTargetMin = new(100, 200);
    public static readonly Vector2 kTargetSize = new(200, 100);

    protected readonly List<(byte type, Vector2 pos)> targetTouches = new();
    protected ScriptedServer? server;

    protected GuideTest()
    {
        var packaged = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + kGuide + ".json");
        var root = JsonNode.Parse(File.ReadAllText(packaged))!.AsObject();
        // The spotlight measures in the panel's first canvas: here a full-screen one with its pivot at the origin.
        root["children"]!.AsArray().Insert(0, JsonNode.Parse("""
            { "name": "overlay_canvas", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "sizeDelta": [0, 0] }, { "type": "Canvas" } ] }
            """));
        var pnl = root["components"]!.AsArray().First(c => (string?)c!["type"] == "UIPanel")!.AsObject();
        pnl["m_CanvasArray"] = JsonNode.Parse("""[ { "ref": "overlay_canvas" }, { "ref": "." } ]""");
        pnl["m_ScaleArray"] = JsonNode.Parse("""[ "HeightBased", "HeightBased" ]""");
        ui.WritePanel(kGuide, root.ToJsonString());
        ui.WritePanel(kTargetPanel, $$"""
            { "name": "{{kTargetPanel}}", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ScaleArray": [ "HeightBased" ], "m_ElemArray": [ { "ref": "{{kTarget}}" } ] } ],
              "children": [
                { "name": "{{kTarget}}", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                      "anchoredPosition": [{{kTargetMin.x}}, {{kTargetMin.y}}], "sizeDelta": [{{kTargetSize.x}}, {{kTargetSize.y}}] },
                    { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ] } ] }
            """);
    }

    protected static Guide Row(uint id, uint step, GuideType type, uint dup = kDup) => new() { Id = id, Dup = dup, Step = step, Type = (uint)type };


    /// <summary>Loads the rows, connects, and shows the target panel beneath where the overlay will open.</summary>
    protected void StartGuide(params Guide[] rows)
    {
        Start(("Guide", TableBuilder.Rows(rows)), ("Text", TableBuilder.Rows(new ReZovodiza.Text { Id = GuideView.kWaitText, SimpleChinese = "请观察" })));
        server = Connect(s => s);
        var view = new TestView(kTargetPanel, EnumPanelGrade.First, mask: (byte)(UITrigger.MonitoredType.PressInside | UITrigger.MonitoredType.ClickInside | UITrigger.MonitoredType.Release));
        GameUI.instance.RegisterView(kTargetPanel, view);
        ui.OpenAndWait(kTargetPanel);
        view.panel!.AddTrigger(UITrigger.TriggerType.UINormal, 3, view.mask, 0, (t, p, _) => targetTouches.Add((t, p)));
        _ = BeginnerDataCenter.instance;
    }

    /// <summary>What the run does: the dungeon is chosen, its first room entered, the HUD starts step 1.</summary>
    protected void EnterRun(uint dup = kDup)
    {
        SelDupDataCenter.instance.SetDupIDInfo(dup);
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        BeginnerDataCenter.instance.StartGuideStep(1);
        frames.Step(2);
    }

    protected static void LeaveRun() => MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);

    protected static GuideView view => (GuideView)GameUI.instance.views[kGuide];

    protected static bool Shown(int elem) => UiDriver.IsShown(kGuide) && UiDriver.Visible(kGuide, elem);

    protected static Engine.UI.Material rectMaterial => ((UIImage)UiDriver.Elem(kGuide, 1)).imageComp!.material!;

    protected int Sent(int tag) => server?.received.Count(f => f.tag == tag) ?? 0;

    protected List<long> SentIds<T>(int tag, Func<T, long> id) where T : Sproto.SprotoTypeBase, new() =>
        server?.received.Where(f => f.tag == tag).Select(f => id(f.Body<T>())).ToList() ?? new List<long>();

    /// <summary>Steps frames for <paramref name="seconds"/> of game time.</summary>
    protected void Wait(float seconds) => frames.Step((int)MathF.Ceiling(seconds / frames.delta));
}
