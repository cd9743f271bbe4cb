/*
 * Drives BloodMgr's player bars through a small panel prefab and reads back fill, text and
 * visibility. The constructor builds the panel and hands it to BloodMgr.InitPlayerBlood, which has
 * to come before the update calls. A test then sets the run clock or the level data, calls the
 * matching BloodMgr update and checks the elements by index. BloodMgr and LevelDataCenter are
 * shared instances, so a test writes the values it depends on.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.GameWorld;

/// <summary>The lead's bar group: hit points, the collect and snare bar, the relive countdown, the level.</summary>
public sealed class LeadBloodTests : ClientTest
{
    private readonly Fixtures.ResourceFolder m_Folder = new();
    private readonly UIPanel m_Panel;
    private readonly Corvane.Run.LeadData m_Lead = new(0) { hp = 30, hpMax = 90 };

    public LeadBloodTests()
    {
        _ = new UiDriver(frames, m_Folder);
        // An element's index is its position in m_ElemArray, and each elemIdx repeats that
        // position. Slots 4 and 6 point at hp again, which keeps exp at 5 and lvl at 7, where the
        // tests read them.
        var go = ObjectTemplate.Parse("""
            { "name": "player_blood", "components": [ { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_RectTransform": { "ref": "." }, "m_CanvasArray": [ { "ref": "." } ],
                  "m_ElemArray": [ { "ref": "hp" }, { "ref": "collect" }, { "ref": "relive" }, { "ref": "relive_time" }, { "ref": "hp" },
                                   { "ref": "exp" }, { "ref": "hp" }, { "ref": "lvl" } ] } ],
              "children": [
                { "name": "hp", "components": [ { "type": "Image" }, { "type": "UIBloodBar", "elemIdx": 0, "bloodType": "PlayerBlood" } ] },
                { "name": "collect", "components": [ { "type": "Image" }, { "type": "UIBloodBar", "elemIdx": 1, "bloodType": "Normal" } ] },
                { "name": "relive", "components": [ { "type": "Image" }, { "type": "UIImage", "elemIdx": 2 } ] },
                { "name": "relive_time", "components": [ { "type": "RichText" }, { "type": "UITMPText", "elemIdx": 3 } ] },
                { "name": "exp", "components": [ { "type": "Image" }, { "type": "UIImage", "elemIdx": 5 } ] },
                { "name": "lvl", "components": [ { "type": "RichText" }, { "type": "UITMPText", "elemIdx": 7 } ] } ] }
            """, "ui/prefab/player_blood")!.Instantiate()!;
        m_Panel = go.GetComponent<UIPanel>()!;
        BloodMgr.instance.InitPlayerBlood(m_Panel);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }

    private UIBloodBar hp => m_Panel.GetUIBlood(0)!;
    private UIBloodBar collect => m_Panel.GetUIBlood(1)!;
    private string Text(int idx) => m_Panel.GetUIElem(idx)!.GetComponent<RichText>()!.text;

    [Theory]
    [InlineData(0, 0, 0, 0, 0f, 0f)]            // neither: hidden
    [InlineData(4, 8, 0, 0, 1f, 0.5f)]          // collecting, half way
    [InlineData(0, 0, 2, 10, 1f, 0.8f)]         // a snare
    [InlineData(6, 8, 3, 10, 1f, 0.25f)]        // both: collecting wins
    public void The_collect_bar_shows_collecting_or_a_snare_and_hides_otherwise(double collectLeft, float collectTime, double snareLeft, float snareTime, float alpha, float fill)
    {
        // While paused the run clock stands at pauseTStamp, so an end stamp of 100 plus the time
        // left is exact.
        LevelDataCenter.instance.levelData.pause = true;
        LevelDataCenter.instance.levelData.pauseTStamp = 100;
        m_Lead.collectTSramp = 100 + collectLeft;
        m_Lead.collectTime = collectTime;
        m_Lead.snareTStamp = 100 + snareLeft;
        m_Lead.snareTime = snareTime;
        BloodMgr.instance.UpdatePlayerHpValue(m_Lead);
        Assert.Equal(alpha, collect.GetMatAlpha());
        // The fill is the elapsed share, 1 − left / time: 6 of 8 left gives 0.25, where the
        // snare's 3 of 10 would give 0.7. A hidden bar's fill is not checked.
        if (alpha > 0) Assert.Equal(fill, collect.GetCurrentPercent(), 5);
        // 30 of 90 has to read as 0.333, cut to three decimals; a raw third would fail this exact
        // comparison.
        Assert.Equal(0.333f, hp.GetCurrentPercent());
    }

    [Theory]
    [InlineData(0.4, "0.4", 0.9f)]
    [InlineData(1.0, "1", 0.75f)]       // exactly a second: whole seconds already
    [InlineData(3.6, "4", 0.1f)]
    [InlineData(-1, "0.0", 1.25f)]
    public void The_relive_countdown_shows_tenths_under_a_second_and_the_bar_grows(double left, string shown, float fill)
    {
        LevelDataCenter.instance.levelData.pause = true;
        LevelDataCenter.instance.levelData.pauseTStamp = 10;
        m_Lead.reliveTStamp = 10 + left;
        m_Lead.reliveTime = 4;
        BloodMgr.instance.SetPlayerWaitForRelive();
        // The fill is 1 − left / 4 with no cap: one second overdue gives 1.25, while the text
        // stops at 0.0. With 3.6 left the text is the whole number 4.
        BloodMgr.instance.UpdateWaitReliveTime(m_Lead);
        Assert.Equal(shown, Text(3));
        Assert.Equal(fill, hp.GetCurrentPercent(), 5);
        Assert.True(m_Panel.GetUIElem(2)!.activeSelf);
        Assert.Equal(1f, hp.material!.GetFloat(UIBloodBar.kGrayState));
    }

    [Theory]
    [InlineData(-1, 5f, 0f, "", 1f)]
    [InlineData(3, 5f, 20f, "3", 0.25f)]
    public void The_level_text_and_experience_fill(int lvl, float cur, float next, string text, float fill)
    {
        var level = LevelDataCenter.instance;
        level.roleLvl = lvl;
        level.curExpLvl = cur;
        level.nextExpLvl = next;
        // A next-level amount of 0 has to give a full bar, and level -1 an empty text; otherwise
        // the fill is current over next, 5 / 20 = 0.25.
        BloodMgr.instance.UpdatePlayerExp();
        Assert.Equal(text, Text(7));
        Assert.Equal(fill, m_Panel.GetUIImage(5)!.GetFillAmount());
    }
}
