using System.Text.Json.Nodes;
using Corvane.Equipment;
using Corvane.Growth;
using Corvane.Run;
using Corvane.RunBuild;
using Engine;

namespace Corvane.Tests;

/// <summary>
/// Every list of every view of the registry, on its panel as packaged, over a server that answers each
/// request with an empty reply: filled with more cells than it shows, a finger dragged across it
/// through the touch dispatcher moves its content by the drag, and a tap reaches the cell under it.
/// A view that hands its list's touches on hands on where the finger is.
/// </summary>
public sealed class ViewListDragTests : UiTest
{
    private const string kCell = "drag_probe_item";
    private const int kCells = 40;

    public enum Kind
    {
        /// <summary>Drags and taps reach the list.</summary>
        Drags,
        /// <summary>Press and release only: a tap reaches the cell, a drag leaves the list where it is.</summary>
        Taps,
        /// <summary>The view takes no touches on it.</summary>
        Untouched,
        /// <summary>Hidden, or its touches off, until the data it draws has come.</summary>
        Shut,
    }

    // Every list not named here takes drags once its view is open.
    private static readonly Dictionary<(string id, int list), Kind> s_Kinds = new()
    {
        [("dimension_end", 41)] = Kind.Taps, [("dimension_end", 116)] = Kind.Taps, [("dupend", 97)] = Kind.Taps,
        [("new_skillview", 1)] = Kind.Taps, [("skill_species_view", 0)] = Kind.Taps, [("skill_select_view", 5)] = Kind.Taps,
        [("skillviewhorizontal", 1)] = Kind.Taps, [("skillviewhorizontal", 2)] = Kind.Taps,
        // Icon lists: the HUD's round list, the dungeon page's unlock sections, a treasure's upgrade icons.
        [("level_main_view", 133)] = Kind.Untouched, [("sel_dup_view", 47)] = Kind.Untouched, [("sel_dup_view", 48)] = Kind.Untouched,
        [("sel_dup_view", 49)] = Kind.Untouched, [("treasure_show_view", 13)] = Kind.Untouched,
        // The compared worn piece's attributes, the picked activity's targets, the picked type's books.
        [("archive_equip_tip", 17)] = Kind.Shut, [("out_task_view", 4)] = Kind.Shut, [("secret_book_view", 4)] = Kind.Shut,
    };

    // Lists on a page the player turns to first: the element tapped.
    private static readonly Dictionary<(string id, int list), int> s_TapFirst = new()
    {
        [("archive_equipment", 124)] = 131,   // the attribute tab
    };

    public static TheoryData<string, int, Kind> Lists()
    {
        var lists = new TheoryData<string, int, Kind>();
        foreach (var rows in new[] { LobbyViews.rows, RunViews.rows, RunBuildViews.rows, GrowthViews.rows, EquipmentViews.rows })
            foreach (var (id, _) in rows)
                foreach (var elem in ListElements(id)) lists.Add(id, elem, s_Kinds.GetValueOrDefault((id, elem), Kind.Drags));
        return lists;
    }

    // The element indices of the packaged template's lists.
    private static List<int> ListElements(string id)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + id + ".json");
        var found = new List<int>();
        if (!File.Exists(path)) return found;
        void Walk(JsonNode? node)
        {
            if (node == null) return;
            foreach (var c in node["components"]?.AsArray() ?? new JsonArray())
                if ((string?)c?["type"] == "UIScroll" && c["elemIdx"] is { } idx) found.Add((int)idx);
            foreach (var child in node["children"]?.AsArray() ?? new JsonArray()) Walk(child);
        }

        Walk(JsonNode.Parse(File.ReadAllText(path)));
        found.Sort();
        return found;
    }

    // Each request with a reply in its schema, and that reply's type.
    private static IEnumerable<(int tag, Type reply)> Replies()
    {
        var messages = typeof(Protocol).Assembly;
        foreach (var type in typeof(Protocol).GetNestedTypes(System.Reflection.BindingFlags.Public))
        {
            if (type.GetField("Tag")?.GetRawConstantValue() is not int tag) continue;
            if (messages.GetType("SprotoType." + type.Name + "+response") is { } reply) yield return (tag, reply);
        }
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_drag_across_a_filled_list_moves_its_content_and_a_tap_reaches_the_cell_under_it(string id, int elem, Kind kind)
    {
        using var net = new NetDriver(frames);
        var pending = Serve(net);
        ui.UsePackagedPanels(id);
        folder.Json("res/ui/prefab/" + kCell, """
            { "name": "drag_probe_item", "components": [ { "type": "RectTransform", "sizeDelta": [10, 10] }, { "type": "UICell" } ] }
            """);
        ui.LoadTables();
        _ = new GameUIDefine();
        // The run's HUD opens only inside a run.
        LevelDataCenter.instance.Init(new ReZovodiza.DupConfig { Id = 1, Type = 1 }, null, 1);
        ui.Open(id);
        frames.StepUntil(() => UiDriver.IsShown(id), 30);
        Settle(net, pending);
        if (s_TapFirst.TryGetValue((id, elem), out var tab))
        {
            ui.Tap(id, tab);
            Settle(net, pending);
        }

        var list = UiDriver.Panel(id)!.GetUIScroll(elem)!;
        var shown = list.gameObject.activeInHierarchy;
        switch (kind)
        {
            case Kind.Untouched:
                Assert.Null(list.trigger);
                return;
            case Kind.Shut:
                Assert.False(shown && list.trigger is { enable: true }, $"{id} #{elem} takes touches at open");
                return;
        }

        Assert.True(shown, $"{id} #{elem}: the list is hidden at open");
        var tapped = new List<int>();
        var cell = Fill(list, (index, _, _) => tapped.Add(index));

        // Toward the later entries, two cells long, inside the list.
        var stroke = list.listType switch
        {
            UIScroll.DynamicListTypeEnum.Top2Buttom => new Vector2(0, 2 * cell.y),
            UIScroll.DynamicListTypeEnum.Buttom2Top => new Vector2(0, -2 * cell.y),
            UIScroll.DynamicListTypeEnum.Left2Right => new Vector2(-2 * cell.x, 0),
            _ => new Vector2(2 * cell.x, 0),
        };
        var from = list.uiRect.center - stroke / 2;
        var before = list.GetAnchoredPosition();
        ui.Down(from);
        ui.Hold(from + stroke / 2);
        ui.Hold(from + stroke);
        ui.Up(from + stroke);
        frames.Step(2);
        var moved = list.GetAnchoredPosition() - before;
        Assert.True(moved == (kind == Kind.Drags ? stroke : Vector2.zero), $"{id} #{elem}: a drag by {stroke} moved the content by {moved}");
        // A list that takes no move takes the release as a tap.
        if (kind == Kind.Drags) Assert.Empty(tapped);

        // The shown cell nearest the list's centre.
        tapped.Clear();
        var centre = list.uiRect.center;
        var (index, at) = list.GetCellData()
            .Select(c => (c.index, at: c.uicell.GetComponent<Engine.UI.RectTransform>()!.worldRect.center))
            .MinBy(c => Math.Abs(c.at.x - centre.x) + Math.Abs(c.at.y - centre.y));
        ui.TapAt(at);
        frames.Step(2);
        Assert.True(tapped.Count == 1 && tapped[0] == index, $"{id} #{elem}: a tap on entry {index} reached [{string.Join(", ", tapped)}]");
        Assert.Empty(log.exceptions);
    }

    // Answers every request with its empty reply; the count of requests not answered yet.
    private static Func<int> Serve(NetDriver net)
    {
        var server = net.Server();
        int asked = 0, answered = 0;
        var answerable = new HashSet<int>();
        foreach (var (tag, reply) in Replies())
        {
            server.Reply(tag, _ => (Sproto.SprotoTypeBase)Activator.CreateInstance(reply)!);
            NetReceiver.instance.AddHandler(tag, _ => answered++);
            answerable.Add(tag);
        }

        server.Start();
        net.Connect(server);
        NetSender.instance.requested += tag =>
        {
            if (answerable.Contains(tag)) asked++;
        };
        return () => asked - answered;
    }

    // Steps until every request is answered and no new one goes out for a few frames.
    private void Settle(NetDriver net, Func<int> pending)
    {
        for (var quiet = 0; quiet < 5; quiet++)
        {
            net.PumpUntil(() => pending() <= 0);
            frames.Step(3);
            if (pending() > 0) quiet = 0;
        }
    }

    // Fills the list with more cells than it shows, a quarter of its length each; returns a cell's size.
    private Vector2 Fill(UIScroll list, Action<int, UICell, Vector2> onTap)
    {
        var size = list.uiRect.maxPosition - list.uiRect.minPosition;
        var vertical = list.listType is UIScroll.DynamicListTypeEnum.Top2Buttom or UIScroll.DynamicListTypeEnum.Buttom2Top;
        var cell = vertical ? new Vector2(size.x, size.y / 4) : new Vector2(size.x / 4, size.y);
        list.InitList(Enumerable.Repeat(kCell, kCells).ToArray(), Enumerable.Repeat(cell.x, kCells).ToArray(),
            Enumerable.Repeat(cell.y, kCells).ToArray(), null, onTap, 1);
        frames.StepUntil(() => list.isLoaded, 30);
        return cell;
    }
}
