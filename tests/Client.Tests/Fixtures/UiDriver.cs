using Engine;
using Engine.UI;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Drives the UI headless over a <see cref="FrameDriver"/>: builds the scene the UI needs (hook hosts,
/// UI root, UI camera), opens views by id, taps elements with scripted touches at their centre through
/// the engine input, and reads what is shown.
/// </summary>
public sealed class UiDriver
{
    public const string kScene = """
        { "objects": [
          { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] },
          { "name": "DataCenter", "components": [ { "type": "DataCenter" } ] },
          { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] },
          { "name": "GameCoreCtrl", "components": [ { "type": "GameCoreCtrl" } ] },
          { "name": "UIRoot", "components": [ { "type": "UIRoot", "m_RedDotTrans": { "ref": "UIRoot/[RedDot_Pool]" } } ],
            "children": [ { "name": "[RedDot_Pool]", "active": false } ] },
          { "name": "UICameraRoot", "children": [ { "name": "UICamera", "components": [ { "type": "Camera" }, { "type": "UICamera" } ] } ] } ] }
        """;

    private readonly FrameDriver m_Frames;

    public UiDriver(FrameDriver frames, Folder folder)
    {
        m_Frames = frames;
        this.folder = folder;
        // A folder made in a field initializer predates the test's process reset, which forgets it.
        folder.Use();
        ObjectTemplate.LoadScene(kScene, "ui-test-scene");
        frames.Step();
    }

    public Folder folder { get; }
    public FrameDriver frames => m_Frames;

    public static UIPanelManager panels => UIPanelManager.instance;

    /// <summary>Copies packaged panel templates (info and prefab) into the test folder.</summary>
    public void UsePackagedPanels(params string[] ids)
    {
        var assets = Corvane.Host.HostPaths.DefaultResources();
        foreach (var id in ids)
        {
            foreach (var kind in new[] { "info", "prefab" })
            {
                var name = $"res/ui/{kind}/{id}";
                folder.Json(name, File.ReadAllText(Path.Combine(assets, name + ".json")));
            }
        }
    }

    /// <summary>Copies packaged list cell templates into the test folder.</summary>
    public void UsePackagedCells(params string[] ids)
    {
        var assets = Corvane.Host.HostPaths.DefaultResources();
        foreach (var id in ids)
        {
            var name = "res/ui/prefab/" + id;
            folder.Json(name, File.ReadAllText(Path.Combine(assets, name + ".json")));
        }
    }

    /// <summary>The cell showing <paramref name="entry"/> (the index the list reports to its view) of list element <paramref name="list"/>, or none.</summary>
    public static UICell? Cell(string id, int list, int entry) =>
        Panel(id)?.GetUIScroll(list)?.GetCellData().Where(c => c.index == entry).Select(c => c.uicell).FirstOrDefault();

    /// <summary>The cells of list element <paramref name="list"/>, in the order of the entries they show.</summary>
    public static List<UICell> Cells(string id, int list) =>
        Panel(id)!.GetUIScroll(list)!.GetCellData().OrderBy(c => c.index).Select(c => c.uicell).ToList();

    /// <summary>A tap at the centre of element <paramref name="cellElem"/> of the cell showing <paramref name="entry"/>.</summary>
    public void TapCell(string id, int list, int entry, int cellElem)
    {
        var elem = Cell(id, list, entry)?.GetUIElem(cellElem) ?? throw new InvalidOperationException($"{id}: no element {cellElem} in entry {entry}");
        elem.RefreshUIRect();
        TapAt(elem.uiRect.center);
    }

    /// <summary>Writes a panel's info asset (no dependencies) and its template.</summary>
    public void WritePanel(string id, string templateJson)
    {
        folder.DataAsset("res/ui/info/" + id, "UIResInfo", new { dependence = Folder.Dependence("ui/prefab/" + id) });
        folder.Json("res/ui/prefab/" + id, templateJson);
    }

    /// <summary>Writes all tables (the given ones with rows) and runs the table store's load.</summary>
    public void LoadTables(params (string table, byte[] bytes)[] tables)
    {
        folder.AllTables(tables.ToDictionary(t => t.table, t => t.bytes));
        var finished = false;
        ExcelDataManager.instance.Start(() => finished = true);
        m_Frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 60);
    }

    public void RegisterCoreViews() => UICoreViews.Register(GameUI.instance);

    public void Open(string id) => GameUI.instance.Open(id, null);

    /// <summary>Opens a view and steps until its panel is shown.</summary>
    public UIPanel OpenAndWait(string id, int maxFrames = 10)
    {
        Open(id);
        m_Frames.StepUntil(() => panels.GetPanelStatus(id) == EnumPanelStatus.ResLoaded, maxFrames);
        return Panel(id)!;
    }

    public static UIPanel? Panel(string id) => panels.GetActivePanel(id)?.insPnl;

    /// <summary>
    /// Holds back what the resource manager delivers (its per-frame walk) until the scope ends, as a
    /// slow load would: a panel opened meanwhile stays loading while frames and replies go on.
    /// </summary>
    public static IDisposable HoldLoads()
    {
        var host = ResCtrl.instance ?? throw new InvalidOperationException("no resource host in the scene");
        host.enabled = false;
        return new LoadsHeld(host);
    }

    private sealed class LoadsHeld(ResCtrl host) : IDisposable
    {
        public void Dispose() => host.enabled = true;
    }

    public static bool IsShown(string id) => panels.GetPanelStatus(id) == EnumPanelStatus.ResLoaded;

    /// <summary>The shown panels of a grade, lowest sorting order first.</summary>
    public static IReadOnlyList<(string id, int order)> OpenPanels(EnumPanelGrade grade) =>
        panels.activePanels.Values.Where(r => r.panelGrade == grade)
            .Select(r => (r.panelID, r.insPnl!.GetSortingOrder())).OrderBy(p => p.Item2).ToList();

    public static UIElement Elem(string id, int elemIdx) =>
        Panel(id)?.GetUIElem(elemIdx) ?? throw new Xunit.Sdk.XunitException($"panel {id} has no shown element {elemIdx}");

    public static Vector2 Centre(string id, int elemIdx) => Elem(id, elemIdx).uiRect.center;

    public static string Text(string id, int elemIdx) => Elem(id, elemIdx) switch
    {
        UITMPText t => t.GetText(),
        UIText t => t.GetText(),
        var e => throw new Xunit.Sdk.XunitException($"element {elemIdx} of {id} is a {e.GetType().Name}"),
    };

    public static Sprite? SpriteOf(string id, int elemIdx) => ((UIImage)Elem(id, elemIdx)).imageComp?.sprite;

    public static float Alpha(string id, int elemIdx) => Elem(id, elemIdx) switch
    {
        UIImage i => i.GetAlpha(),
        UITMPText t => t.GetAlpha(),
        var e => e.GetComponent<Graphic>()?.color.a ?? 0f,
    };

    /// <summary>Whether the element's object is shown.</summary>
    public static bool Visible(string id, int elemIdx) => Elem(id, elemIdx).gameObject.activeInHierarchy;

    // ---- Scripted touches: each call sets the finger's phase and runs one frame. ----

    public void Down(Vector2 pos, int finger = 0) => Touch(finger, TouchPhase.Began, pos);

    public void Hold(Vector2 pos, int finger = 0) => Touch(finger, TouchPhase.Moved, pos);

    public void Up(Vector2 pos, int finger = 0)
    {
        Touch(finger, TouchPhase.Ended, pos);
        m_Frames.ClearTouches();
    }

    /// <summary>A press and a release at <paramref name="pos"/> in two frames.</summary>
    public void TapAt(Vector2 pos, int finger = 0)
    {
        Down(pos, finger);
        Up(pos, finger);
    }

    /// <summary>A tap at the centre of element <paramref name="elemIdx"/> of panel <paramref name="id"/>.</summary>
    public void Tap(string id, int elemIdx) => TapAt(Centre(id, elemIdx));

    private void Touch(int finger, TouchPhase phase, Vector2 pos)
    {
        m_Frames.SetTouches(new Engine.Touch(finger, phase, pos));
        m_Frames.Step();
    }
}
