/*
 * Shared ground for the hero page tests: a lobby driver, a scripted server, small tables and
 * helpers that open pages and tap cells. The constructor sets up the script, the packaged panels
 * and the raw-image recorder, but starts nothing. OpenHeroes starts the tables, opens the lobby
 * and enters the roster, and OpenReward goes on from there. The script reads the reply fields each
 * time a request arrives, so a test may change them before opening a page or between two requests.
 * Claims of a single hero's reward write back into informs, which makes the next 403 reply show
 * them as taken.
 */
using Corvane.Tests.Lobby;
using ReZovodiza;
using SprotoType;
using static Corvane.Tests.Lobby.LobbyDriver;

namespace Corvane.Tests.Growth;

/// <summary>
/// The hero pages over the scripted server, reached through the lobby's hero entry: a roster of three,
/// small hero tables, the replies of 402 to 407 from the fields below and the raw-image calls recorded.
/// The lobby is a <see cref="LobbyDriver"/>.
/// </summary>
public abstract class HeroScreenTest : UiTest
{
    public const string kLobby = LobbyDriver.kLobby;
    public const string kPopup = LobbyDriver.kPopup;
    public const string kHero = "hero_view", kReward = "hero_reward", kProf = "hero_prof", kActive = "hero_active", kRewardTip = "hero_reward_tip";

    /// <summary>
    /// Takes the place of the real model and image services; tests read its list of calls.
    /// </summary>
    protected readonly RecordingRawImageServices rawImages = new();

    /// <summary>
    /// Heroes 11 and 13 are activated and red, hero 12 is neither. The level pair is what the
    /// header shows as 3/6.
    /// </summary>
    protected ShowOnHeroModuleMainScene.response roster = new()
    {
        lv = 3, nextLv = 6,
        heroList = new List<PHero>
        {
            new() { id = 11, profLv = 4, ifActived = 1, ifRed = 1 },
            new() { id = 12, profLv = 1, ifActived = 0, ifRed = 0 },
            new() { id = 13, profLv = 2, ifActived = 1, ifRed = 1 },
        },
        attr = new List<PHAttr> { new() { name = "atk", num = 10 } },
    };
    /// <summary>The 403 reply by hero id.</summary>
    protected Dictionary<long, PHeroInform> informs = new()
    {
        [11] = new PHeroInform { heroId = 11, lv = 4, prof = 30, nextProf = 60, reward = new List<PReward> { R(1, 2), R(2, 0), R(3, 1) } },
        [12] = new PHeroInform { heroId = 12, lv = 1, prof = 5, nextProf = 0, reward = new List<PReward> { R(5, 0), R(6, 0) } },
        [13] = new PHeroInform { heroId = 13, lv = 2, prof = 0, nextProf = 10 },
    };
    /// <summary>
    /// Level 1 is already taken and level 5 can be claimed.
    /// </summary>
    protected AllHeroProfReward.response profRewards = new() { canGetReward = new List<PReward> { R(1, 2), R(5, 1) } };
    protected ShowEachHeroAttr.response eachAttr = new()
    {
        heroList = new List<PHeroAttr> { new() { id = 11, lv = 4, attr = new List<PHAttr> { new() { name = "atk", num = 3 } } } },
    };
    /// <summary>
    /// The 7 differs from the 10 in the roster, so a test can tell the reply's own value from the
    /// total.
    /// </summary>
    protected GetAllHeroReward.response profClaim = new() { lv = 5, ifGet = 2, attr = new List<PHAttr> { new() { name = "atk", num = 7 } } };

    /// <summary>
    /// State 1 can be claimed and state 2 has been claimed; state 0 is neither.
    /// </summary>
    protected static PReward R(long lv, long ifGet) => new() { lv = lv, ifGet = ifGet };

    protected HeroScreenTest()
    {
        // The script is set here, before any test starts the lobby, so the server has its replies
        // from the first connection on.
        lobby = new LobbyDriver(ui).Screens();
        lobby.script = Script;
        ui.UsePackagedPanels(kHero, kReward, kProf, kActive, "hero_prof_tip", kRewardTip);
        // The cell prefabs are copied from the packaged resources into the test's folder, so the
        // lists build their cells from the real layouts.
        foreach (var cell in new[] { "hero_view_item", "hero_reward_item", "hero_prof_item", "hero_prof_each_item" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        // A derived constructor runs after this one and can put other services in its place.
        ClientSeams.rawImageServices.Set(rawImages);
    }

    protected LobbyDriver lobby { get; }

    protected ScriptedServer? server => lobby.server;

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => lobby.net.PumpUntil(condition, maxFrames);

    protected int Received(int tag) => lobby.Received(tag);

    /// <summary>
    /// The lambdas read the fields when a request comes in, so replacing a whole reply object works
    /// as well as editing it. A hero id missing from informs gets a 403 reply without a heroInform.
    /// </summary>
    private ScriptedServer Script(ScriptedServer s) => s
        .Reply(Protocol.ShowOnHeroModuleMainScene.Tag, _ => roster)
        .Reply(Protocol.ShowOnHeroScene.Tag, f => new ShowOnHeroScene.response { heroInform = informs.GetValueOrDefault(f.Body<ShowOnHeroScene.request>().id) })
        .Reply(Protocol.AllHeroProfReward.Tag, _ => profRewards)
        .Reply(Protocol.ShowEachHeroAttr.Tag, _ => eachAttr)
        .Reply(Protocol.GetHeroReward.Tag, f =>
        {
            var q = f.Body<GetHeroReward.request>();
            // Changes the stored inform before replying, so the 403 that follows a claim no longer
            // offers this level. A hero or level that informs does not hold throws here.
            informs[q.heroId].reward!.Find(r => r.lv == q.lv)!.ifGet = 2;
            return new GetHeroReward.response { heroId = q.heroId, lv = q.lv, ifGet = 2 };
        })
        .Reply(Protocol.GetAllHeroReward.Tag, _ => profClaim);

    /// <summary>
    /// Starts the lobby with the default tables below. Hero 11 has reward rows for levels 1 to 4
    /// and the one talent row, hero 12 has rows for 5 and 6, and hero 13 has no reward rows, which
    /// gives the tests their empty cases.
    /// </summary>
    protected void StartHeroTables(params (string table, byte[] bytes)[] tables)
    {
        var all = new Dictionary<string, byte[]>
        {
            ["HeroAttr"] = TableBuilder.Rows(
                new HeroAttr { Id = 11, TextName = "骑士", Model = 5001, HeroType = 1, Half = 11, Head = 21, UnlockInfo = "通关解锁" },
                new HeroAttr { Id = 12, TextName = "法师", Model = 5002, HeroType = 2, Half = 12, Head = 22, UnlockInfo = "十级解锁" },
                new HeroAttr { Id = 13, TextName = "游侠", Model = 5003, HeroType = 1, Half = 13, Head = 23 }),
            ["HeroType"] = TableBuilder.Rows(new HeroType { Id = 1, Name = "战士", Icon = 31 }, new HeroType { Id = 2, Name = "术士", Icon = 32 }),
            ["HeroAwake"] = TableBuilder.Rows(
                new HeroAwake { Id = HeroTables.HeroAwakeId(11, 0), Hero = 11, TalentIcon = 41, TalentName = "坚守", TalentInfo = "受伤减少" }),
            ["HeroProfAttr"] = TableBuilder.Rows(
                new HeroProfAttr { Id = 1, Hero = 11, ProfLvl = 1, AttrReward = { "atk:5" } },
                new HeroProfAttr { Id = 2, Hero = 11, ProfLvl = 2, ItemReward = { 2000001, 3 } },
                new HeroProfAttr { Id = 3, Hero = 11, ProfLvl = 3, AttrReward = { "atk:8" }, ItemReward = { 2000002, 2, 2000003, 1 } },
                new HeroProfAttr { Id = 4, Hero = 11, ProfLvl = 4, AttrReward = { "atk:9" } },
                new HeroProfAttr { Id = 5, Hero = 12, ProfLvl = 5, AttrReward = { "atk:1" } },
                new HeroProfAttr { Id = 6, Hero = 12, ProfLvl = 6, AttrReward = { "atk:2" } }),
            // Rows 0 and 7 lie outside 1 to the row count: logged and skipped.
            ["ProfSummary"] = TableBuilder.Rows(
                new ProfSummary { Id = 1, ProfLvl = 1, Name = "见习", AttrReward = { "atk:2" } },
                new ProfSummary { Id = 2, ProfLvl = 5, Name = "熟练", AttrReward = { "atk:7" } },
                new ProfSummary { Id = 0, ProfLvl = 0, Name = "零" },
                new ProfSummary { Id = 7, ProfLvl = 2, Name = "七" }),
            ["Text"] = TableBuilder.Rows(
                Text(1005009, "英雄"), Text(1005010, "下一阶："), Text(1005011, "职业等级"), Text(1005012, "激活"), Text(1005015, "未激活"),
                Text(1005016, "英雄激活"), Text(1005025, "职业加成"), Text(1005026, "暂无加成"), Text(1005017, "恭喜"), Text(1005018, "点击关闭"), Text(1005019, "职业"), Text(1005023, "已激活"), Text(1005024, "达到职业等级即可领取"),
                Text(1005027, "属性"), Text(1005028, "属性奖励"), Text(1026001, "今日"), Text(1026002, "无"), Text(1026004, "说明"),
                Text(1026005, "可领取"), Text(1026006, "点击领取")),
        };
        // A table passed in replaces the default of that name as a whole, without merging rows; a
        // new name, such as Model, is added.
        foreach (var (table, bytes) in tables) all[table] = bytes;
        lobby.StartTables(all.Select(p => (p.Key, p.Value)).ToArray());
    }

    protected static HeroView heroView => (HeroView)GameUI.instance.views[kHero];
    protected static HeroReward rewardView => (HeroReward)GameUI.instance.views[kReward];
    protected static Corvane.Growth.HeroProf profView => (Corvane.Growth.HeroProf)GameUI.instance.views[kProf];

    /// <summary>From the lobby's hero entry to the roster drawn on the 402 reply.</summary>
    protected void OpenHeroes(params (string table, byte[] bytes)[] tables)
    {
        // The tables have to be loaded before the lobby opens. Changes to the roster must also be
        // made before this call to appear in the first 402 reply.
        StartHeroTables(tables);
        lobby.OpenLobby();
        ui.Tap(kLobby, 29);
        // The page can be open before its list exists, so both are awaited.
        PumpUntil(() => UiDriver.IsShown(kHero) && heroView.m_List != null);
        frames.Step(2);
    }

    /// <summary>The roster, then the reward page of the hero in cell <paramref name="index"/>.</summary>
    protected void OpenReward(int index = 1, params (string table, byte[] bytes)[] tables)
    {
        // The index counts roster cells from 1, so the default opens hero 11.
        OpenHeroes(tables);
        TapCell(kHero, 3, index, 0);
        PumpUntil(() => UiDriver.IsShown(kReward) && rewardView.m_List != null);
        frames.Step(2);
    }

    protected void TapCell(string id, int list, int index, int elem)
    {
        // Single throws unless exactly one built cell has this index, so a row the list has not
        // created cannot be tapped by mistake.
        var cell = UiDriver.Panel(id)!.GetUIScroll(list)!.GetCellData().Single(c => c.index == index).uicell;
        var e = cell.GetUIElem(elem)!;
        // The stored rectangle may be older than the last scroll or layout; without the refresh
        // the tap could land beside the element.
        e.RefreshUIRect();
        ui.TapAt(e.uiRect.center);
    }

    /// <summary>Whether element <paramref name="elem"/> shows a red dot drawn over its own rectangle.</summary>
    protected static bool DotShownOn(string id, int elem)
    {
        var e = UiDriver.Elem(id, elem);
        var dot = e.redDot?.imageGO;
        // The flag alone is not enough: the dot's image must exist and be active together with all
        // its parents.
        if (e.redDot?.shown != true || dot == null || !dot.activeInHierarchy) return false;
        // A dot that is on but placed over a neighbouring tab does not count for this element.
        return e.rectTransform!.worldRect.Contains(dot.GetComponent<Engine.UI.RectTransform>()!.worldRect.center);
    }

    protected static List<UICell> Cells(string id, int elem) => UiDriver.Cells(id, elem);

    public override void Dispose()
    {
        // The lobby was built on the base class's ui, so it goes first, while that still exists.
        lobby.Dispose();
        base.Dispose();
    }
}
