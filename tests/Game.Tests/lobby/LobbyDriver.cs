using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

/// <summary>
/// Brings a UI test to the lobby, as an object to compose beside <see cref="LoginDriver"/>: the
/// packaged panels of the lobby's small views, a <see cref="NetDriver"/> (the wiring's session seam
/// kept), the tables and the view registry as the game starts them, and, after <see cref="Screens"/>,
/// the open lobby over a scripted server with the device state a test names.
/// </summary>
public sealed class LobbyDriver : IDisposable
{
    public const string kLobby = "out_main_view";
    public const string kPopup = "reward_tip_view";
    public const string kBoxView = "daily_box_view";
    public const string kAccount = "account_view";

    public static readonly string[] kViews =
    {
        "commonalert", "common_tip_view", "reconnectview", "loginview", "networkgm", "app_update_alert", "goodtip",
    };

    private readonly UiDriver m_Ui;

    public LobbyDriver(UiDriver ui)
    {
        m_Ui = ui;
        ui.UsePackagedPanels(kViews);
        net = new NetDriver(ui.frames, keepSession: true);
    }

    public NetDriver net { get; }

    /// <summary>What the server answers; tests change these before the request goes out.</summary>
    public GetDailyBoxInform.response box { get; set; } = new() { yesterdayDifficulty = 1, yesterdayBoxState = 0, todayDifficulty = 2, lastTime = 0, state = 1 };
    public GetDailyBoxReward.response? claim { get; set; } = new() { errCode = 0, items = new List<PItems>() };
    public long[] redDots { get; set; } = Array.Empty<long>();
    public UpdatePlayerAccountLev.response account { get; set; } = new() { lev = 3, exp = 50, name = "Ayla" };
    public long[] lockState { get; set; } = { 0, 1, 0, 1 };

    /// <summary>The replies a screen beyond the lobby adds to the server's script.</summary>
    public Func<ScriptedServer, ScriptedServer> script { get; set; } = s => s;

    /// <summary>The lobby's server, once <see cref="Serve"/> started it.</summary>
    public ScriptedServer? server { get; private set; }

    /// <summary>The lobby's screens: their panels and cells as packaged, the time control, 60 frames a second.</summary>
    public LobbyDriver Screens()
    {
        m_Ui.UsePackagedPanels(kLobby, kPopup, kBoxView, kAccount);
        foreach (var cell in new[] { "reward_list_item", "daily_box_item", "daily_box_reward_item", "account_list_item" })
            m_Ui.folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        new GameObject("TimeCtrl").AddComponent<TimeCtrl>();
        Application.targetFrameRate = 60;
        return this;
    }

    /// <summary>Loads the tables (with the given rows) and registers the views as the game does at start.</summary>
    public void Start(params (string table, byte[] bytes)[] tables)
    {
        m_Ui.LoadTables(tables);
        _ = new GameUIDefine();
    }

    /// <summary>Starts a server with its script and connects the client to it as the login does.</summary>
    public ScriptedServer Connect(Func<ScriptedServer, ScriptedServer> script)
    {
        var server = script(net.Server()).Start();
        net.Connect(server);
        return server;
    }

    /// <summary>The tables of the lobby with small default rows; a given table replaces its default.</summary>
    public void StartTables(params (string table, byte[] bytes)[] tables)
    {
        var all = new Dictionary<string, byte[]>
        {
            ["DailyBox"] = TableBuilder.Rows(
                new DailyBox { Id = 0, DupId1 = 0, Reward = 10 },
                new DailyBox { Id = 1, DupId1 = 101, Reward = 10 },
                new DailyBox { Id = 2, DupId1 = 102, Reward = 11 }),
            ["DupConfig"] = TableBuilder.Rows(
                new DupConfig { Id = 101, ShortName = "普通" },
                new DupConfig { Id = 102, ShortName = "困难" }),
            ["RewardInside"] = TableBuilder.Rows(
                new RewardInside { Id = 10, Show = { 2000001, 5 } },
                new RewardInside { Id = 11, Show = { 2000001, 1, 2000002, 3, 7 } }),
            ["Item"] = Items(Item(2000001, "金币袋"), Item(2000002, "宝石"), Item(2000003, "钥匙"), Item(2000004, "卷轴"),
                Item(2000005, "药水"), Item(2000006, "羽毛"), Item(2000007, "矿石")),
            ["QualityInfo"] = Qualities(new QualityInfo { Id = 0, UniversalFrame = 1000001, TreasureFrame = 1000001 },
                new QualityInfo { Id = 1, UniversalFrame = 1000002, TreasureFrame = 1000003 }),
            ["AccountLvl"] = TableBuilder.Rows(AccountRows(5)),
            ["Attr"] = TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }),
            ["Text"] = TableBuilder.Rows(
                Text(1026001, "今日"), Text(1026002, "无"), Text(1026004, "说明"), Text(1026005, "可领取"),
                Text(1026006, "点击领取"), Text(1005029, "已经领取过了")),
        };
        foreach (var (table, bytes) in tables) all[table] = bytes;
        Start(all.Select(p => (p.Key, p.Value)).ToArray());
    }

    public static byte[] Items(params Item[] rows) => TableBuilder.Rows(rows);

    public static byte[] Qualities(params QualityInfo[] rows) => TableBuilder.Rows(rows);

    public static Item Item(uint id, string name) => new() { Id = id, Name = name, Quality = 1, Icon = id };

    public static ReZovodiza.Text Text(uint id, string text) => new() { Id = id, SimpleChinese = text };

    /// <summary>Levels 1..n, 100 experience each; level L grants one item per L - 1 and "atk" from level 4 on.</summary>
    public static AccountLvl[] AccountRows(int n)
    {
        var rows = new AccountLvl[n];
        for (uint id = 1; id <= n; id++)
        {
            var row = new AccountLvl { Id = id, AccountExp = 100 * id };
            for (uint k = 1; k < id && k <= 4; k++) row.ItemReward.Add(new[] { 2000000 + k, k + 1 });
            if (id >= 4) row.AttrReward.Add("atk:" + id);
            rows[id - 1] = row;
        }
        return rows;
    }

    /// <summary>Starts the scripted server and connects; replies come from the properties above.</summary>
    public ScriptedServer Serve()
    {
        server = Connect(s => script(s)
            .Reply(Protocol.GetDailyBoxInform.Tag, _ => box)
            .Reply(Protocol.GetDailyBoxReward.Tag, _ => claim)
            .Reply(Protocol.GetAllRedPoint.Tag, _ => new GetAllRedPoint.response { moduleIdList = redDots.ToList() })
            .Reply(Protocol.UpdatePlayerAccountLev.Tag, _ => account)
            .Reply(Protocol.ShowOnAccountLevScene.Tag, _ => new ShowOnAccountLevScene.response { lev = account.lev, canGetRewardList = lockState.ToList() })
            .Reply(Protocol.GetAccountLevReward.Tag, f => new GetAccountLevReward.response { lev = f.Body<GetAccountLevReward.request>().lev }));
        return server;
    }

    /// <summary>
    /// Brings the test to the open lobby: tables, server, device state (ping, battery, connection,
    /// frame rate measured by the profiler's monitor), the account reply and the lobby's 520 reply.
    /// </summary>
    public UIPanel OpenLobby(int ping = 40, float battery = 0.8f, bool wifi = true, int fps = 60)
    {
        if (!GameUI.instance.views.ContainsKey(kLobby)) StartTables();
        if (server == null) Serve();
        NetworkStateManager.instance!.pingValue = ping;
        Engine.UI.SystemInfo.batteryLevel = battery;
        Application.internetReachability = wifi ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
        MeasureFps(fps);
        var acc = AccountLvlDataCenter.instance;
        acc.ReqUpdateLvlExp();
        net.PumpUntil(() => acc.name == account.name);
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        net.PumpUntil(() => UiDriver.IsShown(kLobby) && Received(Protocol.GetAllRedPoint.Tag) > 0);
        net.PumpUntil(() => redDots.All(m => acc.GetRedNum((int)m) > 0));
        return UiDriver.Panel(kLobby)!;
    }

    /// <summary>Runs frames at 1/fps seconds until the profiler's monitor has measured that rate.</summary>
    public void MeasureFps(int fps)
    {
        m_Ui.frames.delta = 1f / fps;
        ProfilerMgr.instance.enable = true;
        m_Ui.frames.StepUntil(() => ProfilerView.RoundFps(ProfilerMgr.instance.fpsMonitor?.fps ?? 0f) == fps, 400);
    }

    /// <summary>Drags a vertical list of an open panel toward its later entries, 600 pixels a stroke.</summary>
    public void ScrollDown(string id, int list, int strokes) => Scroll(id, list, new Vector2(0, 600), strokes);

    /// <summary>Drags a list of an open panel from its centre by <paramref name="stroke"/>, in two moves, <paramref name="strokes"/> times.</summary>
    public void Scroll(string id, int list, Vector2 stroke, int strokes)
    {
        var at = UiDriver.Centre(id, list);
        for (var i = 0; i < strokes; i++)
        {
            m_Ui.Down(at);
            m_Ui.Hold(at + stroke * 0.5f);
            m_Ui.Hold(at + stroke);
            m_Ui.Up(at + stroke);
            m_Ui.frames.Step(5);
        }
    }

    public int Received(int tag) => server?.received.Count(f => f.tag == tag) ?? 0;

    public List<long> SentTags() => server?.received.Select(f => f.tag).ToList() ?? new List<long>();

    /// <summary>Steps to the next frame of the lobby's 0.3 s tick and one past it.</summary>
    public void StepTick()
    {
        m_Ui.frames.StepUntil(() => TimeCtrl.timeMultiple_0p3, 60);
        m_Ui.frames.Step(2);
    }

    public static string LobbyText(int elem) => UiDriver.Text(kLobby, elem);

    public static bool HasRedDot(string id, int elem) => UiDriver.Elem(id, elem).redDot?.shown == true;

    public void Dispose() => net.Dispose();
}
