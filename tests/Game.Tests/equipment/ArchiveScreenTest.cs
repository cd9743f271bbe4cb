using Corvane.ServerKit;
using Corvane.Tests.Fixtures;
using Corvane.Tests.Lobby;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Equipment;

/// <summary>
/// The archive pages over a scripted server that plays the developer archive, opened from the
/// lobby: the packaged archive panels and cells, small tables with recognisable texts ("L{0}" for
/// an order, "P{0}" for a plan), and replies a test can hold back or replace. The lobby is a
/// <see cref="LobbyDriver"/>.
/// </summary>
public abstract class ArchiveScreenTest : UiTest
{
    public const string kLobby = LobbyDriver.kLobby;
    public const string kArchive = "archive_equipment", kTip = "archive_equip_tip", kAttrView = "archive_attr_view",
        kResolve = "resolve_equipment", kCarry = "carryon_equipment", kIdentify = "identify_equipment", kPicker = "identify_selmaterial";
    public static readonly string[] kPanels = { kArchive, kTip, kAttrView, kResolve, kCarry, kIdentify, kPicker };
    public static readonly string[] kCells = { "archive_equipment_item", "archive_equip_tip_item", "archive_attr_item" };

    // The developer archive's pieces: uid -> table id.
    public const long kSword = 1001, kHelm = 1002, kMail = 1003, kGlove = 1004, kBoots = 1005, kBronze = 1006, kWood = 1007, kCrown = 1008;
    public const long kSwordId = 301031001, kHelmId = 301022001, kMailId = 301033001, kGloveId = 301034001, kBootsId = 301045001,
        kBronzeId = 301021001, kWoodId = 301011001, kCrownId = 301032001;

    protected readonly List<string> devLog = new();
    protected DevArchive archive = null!;

    protected ArchiveScreenTest()
    {
        lobby = new LobbyDriver(ui).Screens();
        lobby.script = Script;
        ui.UsePackagedPanels(kPanels);
        ui.UsePackagedCells(kCells);
    }

    protected LobbyDriver lobby { get; }

    protected ScriptedServer? server => lobby.server;

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => lobby.net.PumpUntil(condition, maxFrames);

    protected static ArchiveEquipmentDataCenter model => ArchiveEquipmentDataCenter.instance;

    private ScriptedServer Script(ScriptedServer s)
    {
        archive = new DevArchive(line => { lock (devLog) devLog.Add(line); });
        archive.Register(s);
        return s;
    }

    protected static ReZovodiza.Text[] Texts(params (uint id, string text)[] rows) => rows.Select(r => LobbyDriver.Text(r.id, r.text)).ToArray();

    /// <summary>The archive tables; a given table replaces its default.</summary>
    protected virtual (string, byte[])[] ArchiveTables()
    {
        var colors = new[] { "c8c8c8", "ffffff", "00ff00", "0000ff", "ff00ff" };
        var names = new[] { "All", "Q1", "Q2", "Q3", "Q4" };
        var equip = new List<ArchiveEquipment>();
        foreach (var (id, name, suit) in new[] { (kSwordId, "Sword", 0u), (kHelmId, "Helm", 0u), (kMailId, "Mail", 1u), (kGloveId, "Glove", 1u),
                     (kBootsId, "Boots", 0u), (kBronzeId, "Bronze", 0u), (kWoodId, "Wood", 0u), (kCrownId, "Crown", 1u) })
        {
            uint q = (uint)(id / 10000 % 10), part = (uint)(id / 1000 % 10);
            var row = new ArchiveEquipment { Id = (uint)id, Name = name, Order = q + 1, Quality = q, Part = part, Icon = 1220300 + part * 10 + q, Suit = suit };
            row.Breakdown.AddRange(q >= 3 ? new uint[] { 2400001, q, 2400002, 1 } : new uint[] { 2400001, q });
            row.SecretIdentify.Add(2400003);
            // The glove takes a second held material for its secrets: a picker with two candidates.
            if (id == kGloveId) row.SecretIdentify.Add(2400002);
            row.SuperIdentify.Add(2400004);
            equip.Add(row);
        }
        var identify = new List<ArchiveIdentify>();
        for (uint q = 1; q <= 4; q++)
        {
            identify.Add(new ArchiveIdentify { Id = q + 10 + (q + 1) * 100, Material1 = 2400001, Cost1 = { 1, 2, 3, 4 }, Cost3 = { 1, 1, 1, 1 } });
            identify.Add(new ArchiveIdentify { Id = q + 20 + (q + 1) * 100, Material1 = 2400001, Cost1 = { 2, 3, 4, 5 }, Material2 = 2400002, Cost2 = { 5, 5, 5, 5 }, Cost3 = { 1, 1, 1, 1 } });
        }
        var texts = new List<(uint, string)> { (1024007, "L{0}"), (1024008, "P{0}"), (1024039, "({0}/{1})"), (1001018, "OK"), (1024035, "ALL") };
        foreach (var id in new uint[] { 1008003, 1024001, 1024002, 1024003, 1024004, 1024005, 1024006, 1024009, 1024010, 1024011, 1024012, 1024013,
                     1024014, 1024015, 1024016, 1024018, 1024019, 1024020, 1024021, 1024022, 1024025, 1024026, 1024027, 1024028, 1024029, 1024030,
                     1024031, 1024032, 1024033, 1024034, 1024036, 1024037, 1024038, 1024040, 1024041, 1024042, 1024043, 1024044, 1024045,
                     1008001, 1008002, 1008004, 1028001, 1028002, 1026001 })
            texts.Add((id, "T" + id));
        return new (string, byte[])[]
        {
            ("ArchivePart", TableBuilder.Rows(Enumerable.Range(1, 5).Select(p => new ArchivePart { Id = (uint)p, Name = "Part" + p, Icon = 1220200u + (uint)p, Icon2 = 1220210u + (uint)p }).ToArray())),
            ("ArchiveColor", TableBuilder.Rows(Enumerable.Range(0, 5).Select(q => new ArchiveColor { Id = (uint)q, Bg = 1220100u + (uint)q, TextColor = colors[q],
                FilterName = names[q], SecretColor = "5ec" + q, TipsBg1 = 1220120u + (uint)q, TipsBg2 = 1220130u + (uint)q, TipsBg3 = 1220140u + (uint)q,
                TipsBg4 = 1220150u + (uint)q, TipsFrame = 1220160u + (uint)q }).ToArray())),
            ("QualityInfo", LobbyDriver.Qualities(Enumerable.Range(0, 5).Select(q => new QualityInfo { Id = (uint)q, Color = colors[q], UniversalFrame = 1220170u + (uint)q }).ToArray())),
            ("ArchiveEquipment", TableBuilder.Rows(equip.ToArray())),
            ("ArchiveEquipmentSuit", TableBuilder.Rows(new ArchiveEquipmentSuit { Id = 1, Name = "Mithril", Need = 2, Desc = "atk+5%" })),
            ("ArchiveSuperAttr", TableBuilder.Rows(new ArchiveSuperAttr { Id = 1, Desc = "Heal on crit" }, new ArchiveSuperAttr { Id = 2, Desc = "Shield on hit" })),
            ("ArchiveIdentify", TableBuilder.Rows(identify.ToArray())),
            ("Item", LobbyDriver.Items(LobbyDriver.Item(2400001, "Stone"), LobbyDriver.Item(2400002, "Star"), new Item { Id = 2400003, Name = "Rune", Quality = 2, Icon = 1220403, Desc = "rune" },
                new Item { Id = 2400004, Name = "Glow", Quality = 4, Icon = 1220404, Desc = "glow" })),
            ("Const", TableBuilder.Rows(new Const { Id = 3131, Content = "{2400001,3,2400002,1}" })),
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "ATK", Type = 1, EquipmentSort = { 1 } },
                new Attr { Id = 2, Abb = "hp", Name = "HP", Type = 1, EquipmentSort = { 2, 1 } },
                new Attr { Id = 3, Abb = "crit", Name = "CRIT", Type = 2, Decimal = 4, EquipmentSort = { 3 } },
                new Attr { Id = 4, Abb = "spd", Name = "SPD", Type = 1 })),
            ("Text", TableBuilder.Rows(Texts(texts.ToArray()))),
            // The atlases of the lobby's and the archive's sprites: without them every drawn sprite logs a
            // line, and a frame's line budget could leave out the line a test looks for.
            ("UIAtlas", TableBuilder.Rows(new ReZovodiza.UIAtlas { Id = 113, Name = "common" }, new ReZovodiza.UIAtlas { Id = 122, Name = "archive" },
                new ReZovodiza.UIAtlas { Id = 123, Name = "archive_icons" })),
        };
    }

    /// <summary>The lobby, open over the archive server.</summary>
    protected UIPanel OpenArchiveLobby()
    {
        lobby.StartTables(ArchiveTables());
        return lobby.OpenLobby();
    }

    /// <summary>Taps the lobby's archive button and waits for the plan and list of the information reply.</summary>
    protected UIPanel OpenArchive()
    {
        OpenArchiveLobby();
        ui.Tap(kLobby, 48);
        PumpUntil(() => UiDriver.IsShown(kArchive) && model.GetSuitBagInfo(1) != null && Cells(kArchive, 2).Count > 0);
        return UiDriver.Panel(kArchive)!;
    }

    protected static List<UIScroll.CellData> Cells(string id, int list) =>
        UiDriver.Panel(id)?.GetUIScroll(list)?.GetCellData() ?? new List<UIScroll.CellData>();

    protected static UICell Cell(string id, int list, int index) => Cells(id, list).Single(c => c.index == index).uicell;

    protected static string CellText(string id, int list, int index, int elem) => Cell(id, list, index).GetUITMPText(elem)?.GetText() ?? "";

    protected static bool CellShown(string id, int list, int index, int elem) => Cell(id, list, index).GetUIElem(elem)?.gameObject.activeInHierarchy == true;

    protected static uint CellSprite(string id, int list, int index, int elem) => Cell(id, list, index).GetUIImage(elem)?.spriteId ?? 0;

    protected static uint Sprite(string id, int elem) => UiDriver.Panel(id)?.GetUIImage(elem)?.spriteId ?? 0;

    protected void TapCell(string id, int list, int index)
    {
        var e = Cell(id, list, index).GetUIElem(0)!;
        e.RefreshUIRect();
        ui.TapAt(e.uiRect.center);
        frames.Step();
    }

    /// <summary>Taps the list cell holding the piece of that uid.</summary>
    protected void TapPiece(string id, int list, long uid, IReadOnlyList<PFileEasyEquipment> listed)
    {
        int n = listed.ToList().FindIndex(r => r.uid == uid) + 1;
        Assert.True(n > 0, "piece " + uid + " is not listed");
        TapCell(id, list, n);
    }

    protected int Sent(int tag) => server!.received.Count(f => f.tag == tag);

    protected T LastSent<T>(int tag) where T : Sproto.SprotoTypeBase, new() => server!.received.Last(f => f.tag == tag).Body<T>();

    /// <summary>Replies of the tag are held back (the request is recorded, nothing answered) until the test pushes them.</summary>
    protected void Hold(int tag) => server!.Reply(tag, _ => null);

    /// <summary>Answers a held request of the tag (the last one, or the n-th from 0) as the server would.</summary>
    protected void Answer(int tag, Sproto.SprotoTypeBase body, int n = -1)
    {
        var asked = server!.received.Where(f => f.tag == tag).ToList();
        var frame = n < 0 ? asked[^1] : asked[n];
        server.connection(frame.connection).Push(tag, body, frame.session);
    }

    /// <summary>Opens the tip for a listed piece of the archive screen and waits for its record.</summary>
    protected void OpenTipFor(long uid)
    {
        var view = (ArchiveEquipmentView)GameUI.instance.views[kArchive];
        TapPiece(kArchive, 2, uid, view.equipList.m_EquipListInfo);
        PumpUntil(() => UiDriver.IsShown(kTip) && ((ArchiveEquipTip)GameUI.instance.views[kTip]).m_NowEquipAttr != null);
    }

    protected static T View<T>(string id) where T : class => (T)GameUI.instance.views[id];

    public override void Dispose()
    {
        lobby.Dispose();
        base.Dispose();
    }
}
