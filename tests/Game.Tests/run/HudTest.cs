using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>A running run with the packaged HUD and its side panels, a lead, and the HUD's tables.</summary>
public abstract class HudTest : RunTest
{
    public const string kHud = "level_main_view";
    public static readonly string[] kHudPanels =
    {
        kHud, "inside_setting_view", "pause_view", "confirm_tip_view", "die_select_view", "boss_coming_view", "buff_tip_view", "snare_pnl", "god_hood",
    };

    protected long godGroupConst = 1;

    protected HudTest()
    {
        ui.UsePackagedPanels(kHudPanels);
        ui.UsePackagedPanels("main_skill_view");
        ui.UsePackagedCells("killboss_list_item");
        foreach (var id in new[] { "skill_species_view", "skilltip", "hero_talent_tip", "new_skillview", "magicfrag", "inside_help_view", "attr_show_view" })
            ui.WritePanel(id, TestPanels.Template(id, btnAnchorMax: "[0, 0]"));
    }

    private long m_ClientAtStart = -1;
    private const long kServerStartMs = 2_000_000_000;

    /// <summary>Steps frames; once the HUD is up the server clock follows the client's, as the heartbeat keeps it.</summary>
    protected void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Step();
            if (m_ClientAtStart >= 0) TimeCtrl.SetServerClock(kServerStartMs, m_ClientAtStart);
        }
    }

    /// <summary>Steps to a frame of the tick, runs <paramref name="before"/>, then the frame on which the HUD's hooks act on it.</summary>
    protected void Tick(Func<bool> flag, Action? before = null)
    {
        for (var i = 0; i < 120 && !flag(); i++) Step();
        before?.Invoke();
        Step();
    }

    protected static bool Tick01() => TimeCtrl.timeMultiple_0p1;
    protected static bool Tick03() => TimeCtrl.timeMultiple_0p3;
    protected static bool Tick06() => TimeCtrl.timeMultiple_0p6;

    /// <summary>The run clock one frame from now.</summary>
    protected double nextNow => now + frames.delta;

    /// <summary>True when nothing of the tag beyond <paramref name="count"/> arrives within a short wait.</summary>
    protected bool NoneMore(int tag, int count = 0) => !ScriptedServer.WaitUntil(() => Received(tag) > count, 150);

    protected static Text Row(uint id, string text) => new() { Id = id, SimpleChinese = text };

    /// <summary>Into a running run with the HUD loaded and a lead of two main skills and a talent.</summary>
    protected LevelMainView EnterHud(params (string table, byte[] bytes)[] extra)
    {
        var tables = new List<(string, byte[])>
        {
            ("Const", TableBuilder.Rows(new Const { Id = 1081, Content = "2" }, new Const { Id = 1051, Content = "3" },
                new Const { Id = 1020, Content = godGroupConst.ToString(System.Globalization.CultureInfo.InvariantCulture) }, new Const { Id = 1041, Content = "10" })),
            ("Buff", TableBuilder.Rows(Enumerable.Range(1, 9).Select(i => new Buff { Id = (uint)i, Name = "增益" + i, Desc = "说明" + i, Icon = 1070100 }).ToArray())),
            ("Text", TableBuilder.Rows(Row(1000017, "本轮胜利"), Row(1000019, "挑战完成"), Row(1006006, "只能在金币房召唤"),
                Row(1006007, "阶段：{0}"), Row(1006008, "击杀 {0}/{1}"), Row(1006009, "最高等级"), Row(1006002, "已满级"),
                Row(1018001, "暂停"), Row(1018002, "继续"), Row(1018003, "离开"), Row(1026001, "今日"), Row(1005007, "请先选择英雄"))),
        };
        tables.AddRange(extra);
        StartRunTables(tables.ToArray());
        ServeRun();
        lobby.OpenLobby();
        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running } && UiDriver.IsShown(kHud));
        MakeLead();
        m_ClientAtStart = TimeCtrl.clientMillisecond;
        TimeCtrl.SetServerClock(kServerStartMs, m_ClientAtStart);
        return hud;
    }

    protected static LevelMainView hud => (LevelMainView)GameUI.instance.GetUIView(kHud)!;

    /// <summary>Once the left run is gone, into the next one with the HUD loaded on its reused panel.</summary>
    protected void EnterHudAgain()
    {
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        LevelMgr.instance.ReqEnterLevel(101, 0);
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running } && UiDriver.IsShown(kHud));
        Step(3);
    }

    protected static LeadData MakeLead()
    {
        var lead = (LeadData)ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 7001, actorType = 20 })!;
        lead.hp = 100;
        lead.skillData = new SkillData
        {
            skillDetails = new[]
            {
                new SkillDetail { id = 501, cd = 5 }, new SkillDetail { id = 502, cd = 5 }, new SkillDetail { id = 503, cd = 10 },
            },
        };
        return lead;
    }

    protected static double now => LevelDataCenter.instance.levelData.time;

    protected static PSyncBuffElem BuffFor(uint id, double leftSeconds, double totalSeconds) => new()
    {
        buffId = id, stackNum = 1,
        startTime = (long)((now + leftSeconds - totalSeconds) * 1000), endTime = (long)((now + leftSeconds) * 1000),
    };

    /// <summary>Adds the buffs on the next frame, so times set from <see cref="now"/> hold however slow the server is.</summary>
    protected void PushBuffs(params PSyncBuffElem[] buffs)
    {
        PushExact(Protocol.SyncAddBuff.Tag, new SyncAddBuff.response { uid = 7001, buffs = buffs.ToList() });
        Assert.True(LevelDataCenter.instance.pSyncBuffElemDict.Count >= buffs.Length, "the buffs are not held on the frame they came");
    }

    /// <summary>Waits (stepping no frames) until the push is queued, then steps the one frame that handles it.</summary>
    protected void PushExact(int tag, Sproto.SprotoTypeBase body) => lobby.net.Deliver(server!, tag, body);

    protected static string Text(int idx) => UiDriver.Text(kHud, idx);
    protected static bool Visible(int idx) => UiDriver.Visible(kHud, idx);
}
