/*
 * Provides the shared base for tests of the growth screens, with a recorder for their red counts.
 * The constructor prepares panels and cells; a test then edits the reply fields and extraTables
 * and calls OpenGrowthLobby or OpenBook, which start the tables, connect the scripted server and
 * bring up the screen. The server reads the reply fields when a request arrives, so they can also
 * be changed later, before the next request. After that, tests tap through TapAndWait and TapCell,
 * read cells through the Cell helpers, and count requests through Sent and LastSent, which need
 * the server to be connected.
 */
using Corvane.Tests.Fixtures;
using Corvane.Tests.Lobby;
using Engine;
using ReZovodiza;
using SprotoType;
using static Corvane.Tests.Lobby.LobbyDriver;

namespace Corvane.Tests.Growth;

/// <summary>Records the growth modules' counts (3 to 6) at every <c>SetRedNum</c>, which raises UpdateAllRedNum.</summary>
public sealed class RedNumRecorder : IDisposable
{
    /// <summary>
    /// Kept in a field because Remove needs the same delegate that was added.
    /// </summary>
    private readonly Action m_OnRed;

    public RedNumRecorder()
    {
        m_OnRed = () =>
        {
            var acc = AccountLvlDataCenter.instance;
            calls.Add((acc.GetRedNum(3), acc.GetRedNum(4), acc.GetRedNum(5), acc.GetRedNum(6)));
        };
        MsgManager.instance.Add(MsgEnum.UpdateAllRedNum, m_OnRed);
    }

    /// <summary>Modules 3, 4, 5 and 6 after each call.</summary>
    public List<(int book, int armor, int gene, int album)> calls { get; } = new();

    /// <summary>
    /// Without this the shared message manager would go on calling the recorder after its test.
    /// </summary>
    public void Dispose() => MsgManager.instance.Remove(MsgEnum.UpdateAllRedNum, m_OnRed);
}

/// <summary>
/// The growth book over a scripted server, opened from the lobby: the packaged growth panels and
/// cells, small tables in a fixed row order, and replies the tests change before they are asked for.
/// The lobby is a <see cref="LobbyDriver"/>.
/// </summary>
public abstract class GrowthScreenTest : UiTest
{
    public const string kLobby = LobbyDriver.kLobby;
    /// <summary>
    /// These are the ids under which the packaged panels are looked up, so their spelling has to
    /// stay as it is.
    /// </summary>
    public const string kBook = "secret_book_view", kBookTip = "secrect_book_tip_view", kGene = "genel_view",
        kAlbum = "treasure_view", kDetail = "treasure_show_view", kArmor = "boss_armor";

    /// <summary>
    /// Ids must exist in the SecretBook table below: 101 to 103 are rows of quality 1, and 201 is
    /// of quality 2.
    /// </summary>
    protected GetSecretBookActiveInformation.response books = new()
    {
        canActiveSecretBookList = new List<long> { 201, 101 }, activedSecretBookList = new List<long> { 102 },
        notActiveSecretBookList = new List<long> { 103 },
    };
    /// <summary>
    /// Type 1 lacks material (45 of 100) and type 2 is at its highest level (nextItemNum 0), so
    /// neither adds to the red count. For achievements, state 2 can be activated, 1 is activated
    /// and 0 is unfinished; 1002 and 2001 therefore make the count 2.
    /// </summary>
    protected ShowOnGeneModuleMainScene.response genes = new()
    {
        geneInform = new List<PGeneInform>
        {
            new() { typeId = 1, lv = 1, itemNum = 45, nextItemNum = 100 },
            new() { typeId = 2, lv = 5, itemNum = 0, nextItemNum = 0 },
        },
        geneAcheieve = new List<PGeneAchieve>
        {
            Ach(1001, 1, 1), Ach(1002, 2, 1), Ach(1003, 0, 1), Ach(2001, 2, 2),
        },
    };
    /// <summary>
    /// Stays null until a test sets it, and the server then returns whatever is here. A test that
    /// levels a gene has to fill it first.
    /// </summary>
    protected GeneLvUp.response? lvUp;
    /// <summary>
    /// Covers 3001 to 3003 only; the Collection table also has 3004 to 3006 and 3011, which this
    /// reply does not mention.
    /// </summary>
    protected ShowOnOutGameTreasureInformation.response album = new()
    {
        activedTreasure = new List<POutGameTreasure> { new() { id = 3001, level = 3 }, new() { id = 3002, level = 6 } },
        canActiveTreasure = new List<long> { 3003 }, activedSuit = new List<long> { 401 },
    };
    /// <summary>
    /// One object serves all selections: the server overwrites treasureId with the requested id and
    /// leaves the other values, so each treasure shows level 0 and 30 held of 10 needed unless a
    /// test changes them.
    /// </summary>
    protected SelectOutGameTreasure.response detail = new() { treasureId = 3003, level = 0, needItem = 2100003, needNum = 10, itemNum = 30 };
    protected EnhanceTreasure.response? enhance;
    /// <summary>
    /// Here state 2 means activated, unlike the gene achievements, where it means ready to
    /// activate. Suit 501 has one piece in each state, which agrees with its activedNum of 1.
    /// </summary>
    protected ShowOnBossArmorMainScene.response armor = new()
    {
        bossArmorList = new List<PArmor> { new() { id = 5011, state = 2 }, new() { id = 5012, state = 1 }, new() { id = 5013, state = 0 } },
        bossArmorSuitList = new List<PArmorSuit> { new() { id = 501, state = 0, needNum = 3, activedNum = 1 }, new() { id = 511, state = 0, needNum = 1, activedNum = 0 } },
        bossArmorLv = 1, itemNum = 3, nextItemNum = 10,
    };
    /// <summary>
    /// Confirms the requested piece by default. A test can put in another function to answer by
    /// request, and that function may return null.
    /// </summary>
    protected Func<ActiveBossArmor.request, ActiveBossArmor.response?> armorActive = r => new ActiveBossArmor.response { id = r.id, state = 2 };

    /// <summary>
    /// The single target counts as finished for any state but 0, and its targetId 1 is the only row
    /// of the Target table.
    /// </summary>
    protected static PGeneAchieve Ach(long id, long state, long type) =>
        new() { id = id, state = state, type = type, target = new List<PTarget> { new() { targetId = 1, ifFinished = state == 0 ? 0 : 1 } } };

    protected GrowthScreenTest()
    {
        lobby = new LobbyDriver(ui).Screens();
        ui.UsePackagedPanels(kBook, kBookTip, kGene, kAlbum, kDetail, kArmor);
        // Cells are copied from the host's resources into the test's own folder. A missing or
        // renamed file makes ReadAllText throw, which fails the tests of this base in their
        // constructor.
        foreach (var cell in new[] { "type_list_item", "secrect_list_item", "achieve_type_item", "achieve_icon_item", "treasure_type_list",
                     "treasure_collect_list", "treasure_up_list", "boss_armor_item" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
    }

    protected LobbyDriver lobby { get; }

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => lobby.net.PumpUntil(condition, maxFrames);

    /// <summary>
    /// The class name in the call is needed: a bare HasRedDot would bind to this method and recurse
    /// without end.
    /// </summary>
    protected static bool HasRedDot(string id, int elem) => LobbyDriver.HasRedDot(id, elem);

    /// <summary>The growth tables, rows in a fixed order (album slots, suit lists and armour tabs follow it).</summary>
    protected void StartGrowthTables(params (string table, byte[] bytes)[] extra)
    {
        // Rows and replies refer to each other by id. GeneLvl, for one, covers only type 1 at
        // levels 1 and 2 and type 2 at level 5, so a reply with another level finds no row.
        var all = new List<(string, byte[])>
        {
            ("SecretBookType", TableBuilder.Rows(new SecretBookType { Id = 0, TypeName = "全部" }, new SecretBookType { Id = 1, TypeName = "普通" },
                new SecretBookType { Id = 2, TypeName = "稀有" })),
            ("SecretBook", TableBuilder.Rows(Book(101, 1, "火焰秘籍"), Book(102, 1, "生命秘籍"), Book(103, 1, "寒冰秘籍"), Book(201, 2, "暴击秘籍"))),
            ("GeneType", TableBuilder.Rows(new GeneType { Id = 1, GeneName = "力量", LvlName = "Lv", Des = "攻击" },
                new GeneType { Id = 2, GeneName = "体质", LvlName = "Lv", Des = "生命" })),
            ("GeneLvl", TableBuilder.Rows(GeneLvlRow(1, 1, 7), GeneLvlRow(1, 2, 2), GeneLvlRow(2, 5, 1))),
            ("GeneAchieve", TableBuilder.Rows(AchRow(1001), AchRow(1002), AchRow(1003), AchRow(1004), AchRow(1005), AchRow(1006), AchRow(2001))),
            ("Target", TableBuilder.Rows(new Target { Id = 1, Desc = "通关({0}/1)" })),
            ("Collection", TableBuilder.Rows(Enumerable.Range(1, 6).Select(k => CollRow((uint)(3000 + k), 1)).Concat(new[] { CollRow(3011, 2) }).ToArray())),
            ("CollectionSuit", TableBuilder.Rows(new CollectionSuit { Id = 401, Suit = 1, Need = { 1, 2 }, StarIcon = 1140101, BaseAttr = { "atk:15" } },
                new CollectionSuit { Id = 402, Suit = 1, Need = { 3, 2 }, StarIcon = 1140102, BaseAttr = { "atk:30" } })),
            ("CollectionType", TableBuilder.Rows(new CollectionType { Id = 1, TypeName = "古币", TypeIcon = 1140001 }, new CollectionType { Id = 2, TypeName = "玉石", TypeIcon = 1140002 })),
            ("BossArmorType", TableBuilder.Rows(new BossArmorType { Id = 1, TypeName = "远古" }, new BossArmorType { Id = 2, TypeName = "深渊" })),
            ("BossArmorSuit", TableBuilder.Rows(new BossArmorSuit { Id = 501, Type = 1, SuitName = "烈焰", SuitIcon = 1150001 },
                new BossArmorSuit { Id = 511, Type = 2, SuitName = "深渊", SuitIcon = 1150011 })),
            ("BossArmor", TableBuilder.Rows(Armour(5011, 501), Armour(5012, 501), Armour(5013, 501), Armour(5111, 511))),
            ("BossArmorLvl", TableBuilder.Rows(new BossArmorLvl { Id = 1, Name = "一级", Icon = 1150101 }, new BossArmorLvl { Id = 2, Name = "二级", Icon = 1150102 })),
            ("ErrorTip", TableBuilder.Rows(new ErrorTip { Id = 1901, SimpleChinese = "藏品材料不足" })),
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 })),
            ("Item", Items(Item(2000001, "金币袋"), Item(2100001, "秘籍残页"), Item(2100002, "基因药剂"), Item(2100003, "藏品精华"),
                new Item { Id = 2100004, Name = "铠甲碎片", Icon = 2100004, Quality = 1, FuncArg = "{1,2,30}" })),
            ("Text", TableBuilder.Rows(new[] { (1026001u, "今日"), (1009001u, "集齐材料即可激活秘籍"), (1009007u, "暂无秘籍"), (1009008u, "{0}等级"), (1009004u, "激活"), (1009005u, "未获得"), (1009006u, "已激活"),
                (1011002u, "{0}/{1}"), (1011012u, "已达最高等级"), (1012002u, "前往获取"), (1012005u, "升级"), (1019005u, "材料不足"), (1019009u, "已达最高等级"),
                (1011003u, "集齐{0}"), (1011004u, "前往获取"), (1011011u, "升级"), (1011005u, "套装{0}掉率{1}"), (1011008u, "套装{0}首领"), (1011009u, "等级{0}") }.Select(t => Text(t.Item1, t.Item2)).ToArray())),
        };
        // An extra table replaces the default as a whole, without merging rows, so it must bring
        // all the rows its test needs. If a name is passed twice, the later one stays.
        foreach (var (table, bytes) in extra)
        {
            all.RemoveAll(t => t.Item1 == table);
            all.Add((table, bytes));
        }
        lobby.StartTables(all.ToArray());
    }

    private static SecretBook Book(uint id, uint quality, string name) =>
        new() { Id = id, Quality = quality, Name = name, NeedItem = { 2100001 }, RewardType = { 1 }, BaseAttr = { "atk:10" }, Des = "说明" };

    /// <summary>
    /// The id joins type and level, so type 2 at level 5 is 20005. The attributes run from atk:1 to
    /// atk:attrs, which lets a test choose how many lines the page has to show.
    /// </summary>
    private static GeneLvl GeneLvlRow(uint type, uint lvl, int attrs)
    {
        var row = new GeneLvl { Id = type * 10000 + lvl, Type = type, Lvl = lvl, NeedItem = { 2100002 } };
        for (int i = 1; i <= attrs; i++) row.BaseAttr.Add("atk:" + i);
        return row;
    }

    /// <summary>
    /// Integer division takes the type from the id: 1004 / 1000 = 1 and 2001 / 1000 = 2. New ids
    /// must follow this pattern.
    /// </summary>
    private static GeneAchieve AchRow(uint id) => new() { Id = id, Type = id / 1000, ShortName = "s" + id, Name = "n" + id, Icon = id, BaseAttr = { "atk:20" } };

    /// <summary>
    /// Level l gives atk 3 * l, so level 3 holds atk:9 and level 13 holds atk:39; a shown value can
    /// be traced back to its level.
    /// </summary>
    private static Collection CollRow(uint id, uint suit)
    {
        var row = new Collection { Id = id, Name = "藏品" + id, Icon = id, Suit = suit, NeedItem = 2100003, NeedNum = { 10, 20, 30, 40, 50, 60, 70 }, MaxLvl = 13 };
        for (uint l = 1; l <= 13; l++) ColumnOf(row, l).Add("atk:" + (3 * l).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return row;
    }

    /// <summary>
    /// The table has a separate column for each level. The returned field is the row's own
    /// collection, so adding to it fills the row. Anything outside 1 to 12 falls to column 13; the
    /// only caller passes 1 to 13.
    /// </summary>
    private static Google.Protobuf.Collections.RepeatedField<string> ColumnOf(Collection row, uint l) => l switch
    {
        1 => row.BaseAttr1, 2 => row.BaseAttr2, 3 => row.BaseAttr3, 4 => row.BaseAttr4, 5 => row.BaseAttr5, 6 => row.BaseAttr6, 7 => row.BaseAttr7,
        8 => row.BaseAttr8, 9 => row.BaseAttr9, 10 => row.BaseAttr10, 11 => row.BaseAttr11, 12 => row.BaseAttr12, _ => row.BaseAttr13,
    };

    private static BossArmor Armour(uint id, uint suit) => new() { Id = id, Suit = suit, Name = "甲" + id, Icon = id, NeedItem = 2100004, AccountLvl = 3, BaseAttr = { "atk:5" } };

    /// <summary>The lobby's server with the growth replies added.</summary>
    /// <summary>Tables that replace the defaults of the same name.</summary>
    protected (string table, byte[] bytes)[] extraTables = Array.Empty<(string, byte[])>();

    protected ScriptedServer ServeGrowth()
    {
        // extraTables is read here, once, so a test must set it before it opens the lobby. Tables
        // are started before the connection is made.
        StartGrowthTables(extraTables);
        // The activation replies echo the requested id without checking it against any list, so an
        // unknown id is confirmed too. An achievement comes back in state 1, an armour suit in
        // state 2.
        return lobby.Connect(s => s
            .Reply(Protocol.GetDailyBoxInform.Tag, _ => lobby.box)
            .Reply(Protocol.GetAllRedPoint.Tag, _ => new GetAllRedPoint.response { moduleIdList = lobby.redDots.ToList() })
            .Reply(Protocol.UpdatePlayerAccountLev.Tag, _ => lobby.account)
            .Reply(Protocol.GetSecretBookActiveInformation.Tag, _ => books)
            .Reply(Protocol.ActiveSecretBook.Tag, f => new ActiveSecretBook.response { id = f.Body<ActiveSecretBook.request>().id })
            .Reply(Protocol.ShowOnGeneModuleMainScene.Tag, _ => genes)
            .Reply(Protocol.GeneLvUp.Tag, _ => lvUp)
            .Reply(Protocol.ActiveGeneAchieve.Tag, f => new ActiveGeneAchieve.response { id = f.Body<ActiveGeneAchieve.request>().id, state = 1 })
            .Reply(Protocol.ShowOnOutGameTreasureInformation.Tag, _ => album)
            .Reply(Protocol.SelectOutGameTreasure.Tag, f => { detail.treasureId = f.Body<SelectOutGameTreasure.request>().treasureId; return detail; })
            .Reply(Protocol.EnhanceTreasure.Tag, _ => enhance)
            .Reply(Protocol.ShowOnBossArmorMainScene.Tag, _ => armor)
            .Reply(Protocol.ActiveBossArmor.Tag, f => armorActive(f.Body<ActiveBossArmor.request>()))
            .Reply(Protocol.ActiveBossArmorSuit.Tag, f => new ActiveBossArmorSuit.response { id = f.Body<ActiveBossArmorSuit.request>().id, state = 2 })
            .Reply(Protocol.ArmorLvUp.Tag, _ => new ArmorLvUp.response { bossArmorLv = 2, itemNum = 0, nextItemNum = 20 })
            .Reply(Protocol.ShowOnDupGroupOneDupProgress.Tag, _ => null)
            .Reply(Protocol.ShowOnUnlockDupId.Tag, _ => null)
            .Reply(Protocol.HelpSelectDupId.Tag, _ => null));
    }

    /// <summary>
    /// Set by OpenGrowthLobby. Before that, growthServer gives null and Sent and LastSent throw.
    /// </summary>
    private ScriptedServer? m_Growth;

    /// <summary>The lobby, open, over the growth server.</summary>
    protected UIPanel OpenGrowthLobby()
    {
        m_Growth = ServeGrowth();
        var acc = AccountLvlDataCenter.instance;
        acc.ReqUpdateLvlExp();
        // The name matches once the account reply has been handled; only then is the daily box
        // asked for and the lobby awaited.
        PumpUntil(() => acc.name == lobby.account.name);
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        return UiDriver.Panel(kLobby)!;
    }

    protected ScriptedServer growthServer => m_Growth!;

    /// <summary>
    /// Counts what the server has received since connecting. A request still on its way is not
    /// included, so a test that expects one pumps until the count is reached.
    /// </summary>
    protected int Sent(int tag) => m_Growth!.received.Count(f => f.tag == tag);

    /// <summary>
    /// Throws if no request with this tag has arrived, so wait for the request or its effect first.
    /// </summary>
    protected T LastSent<T>(int tag) where T : Sproto.SprotoTypeBase, new() => m_Growth!.received.Last(f => f.tag == tag).Body<T>();

    /// <summary>Opens the secret book page from the lobby's growth-book button.</summary>
    protected void OpenBook()
    {
        OpenGrowthLobby();
        ui.Tap(kLobby, 27);
        // The page can be shown before its list is filled, so both are awaited; a tap on a cell
        // would otherwise find none.
        PumpUntil(() => UiDriver.IsShown(kBook) && Cells(kBook, 4).Count > 0);
    }

    /// <summary>Taps a tab or button element and pumps until the page is shown with its lists filled.</summary>
    protected void TapAndWait(string id, int elem, string page, int list = -1)
    {
        ui.Tap(id, elem);
        // With the default list of -1 only the page is awaited. Pass a list only if it will have
        // cells, since an empty one never meets the condition.
        PumpUntil(() => UiDriver.IsShown(page) && (list < 0 || Cells(page, list).Count > 0));
    }

    /// <summary>
    /// Gives an empty list while the panel or its scroll does not exist, which lets wait conditions
    /// poll it before the page is open.
    /// </summary>
    protected static List<UIScroll.CellData> Cells(string id, int list) =>
        UiDriver.Panel(id)?.GetUIScroll(list)?.GetCellData() ?? new List<UIScroll.CellData>();

    /// <summary>
    /// Indices start at 1. Only cells the scroll has built are found, so Single throws for an entry
    /// that is out of view.
    /// </summary>
    protected static UICell Cell(string id, int list, int index) => Cells(id, list).Single(c => c.index == index).uicell;

    protected void TapCell(string id, int list, int index, int elem)
    {
        var e = Cell(id, list, index).GetUIElem(elem)!;
        // Cells move with their list, so the rectangle is brought up to date before its centre is
        // used as the tap position.
        e.RefreshUIRect();
        ui.TapAt(e.uiRect.center);
        frames.Step();
    }

    /// <summary>
    /// A missing text element also gives an empty string, so comparing with "" does not prove that
    /// the element exists.
    /// </summary>
    protected static string CellText(string id, int list, int index, int elem) => Cell(id, list, index).GetUITMPText(elem)?.GetText() ?? "";

    /// <summary>
    /// False also covers a missing element and one that never had a dot; a missing cell still
    /// throws in Cell.
    /// </summary>
    protected static bool CellDot(string id, int list, int index, int elem) => Cell(id, list, index).GetUIElem(elem)?.redDot?.shown == true;

    public override void Dispose()
    {
        // The lobby driver was built on the base class's ui, so it is released before the base is.
        lobby.Dispose();
        base.Dispose();
    }
}
