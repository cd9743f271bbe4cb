/*
 * Runs the ranking page against a scripted server that answers list and personal-record requests
 * from two fields the tests fill in. A test sets those fields, opens the page, and pumps until the
 * requests or the visible areas show that the replies have arrived. Brackets, list rows and the
 * personal area are then read from the panel, and the server's received messages show what was
 * asked. Some tests turn to RankListDataCenter directly for registration and logout.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class RankDiffViewTests : LobbyTest
{
    private const string kRank = "rank_diff_view";
    /// <summary>
    /// Element indices within rank_diff_view. They and the plain numbers used below follow the
    /// packaged panel's order and must change with it.
    /// </summary>
    private const int kTypeList = 4, kPersonalArea = 10, kPersonalRank = 12, kRankList = 25, kNoneArea = 26;

    /// <summary>
    /// Holds the list to send for a bracket id. The server looks it up as a request arrives, so a
    /// test can fill it after the constructor has run. A bracket without an entry is answered with
    /// a null list.
    /// </summary>
    private readonly Dictionary<long, List<PDupRank>?> m_Lists = new();
    /// <summary>
    /// Read at reply time as well. Null makes the server answer without a rank.
    /// </summary>
    private PDupRank? m_Self;
    private ScriptedServer? m_Server;

    public RankDiffViewTests()
    {
        ui.UsePackagedPanels(kRank);
        // The cells are separate prefabs that the lists load by name, so they are copied into the
        // test's folder alongside the panel.
        foreach (var cell in new[] { "rank_type_item", "rank_diff_item" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        // Two brackets, levels 1 to 10 and 11 to 30, and a single dungeon, 101. A rank with any
        // other dungeon id therefore has no DupConfig row.
        Start(("RankingList", TableBuilder.Rows(
                new RankingList { Id = 1, Name = "新秀", LowerLimit = 1, TopLimit = 10 },
                new RankingList { Id = 2, Name = "精英", LowerLimit = 11, TopLimit = 30 })),
            ("DupConfig", TableBuilder.Rows(new DupConfig { Id = 101, Name = "幽暗森林" })),
            ("Text", TableBuilder.Rows(new ReZovodiza.Text { Id = 1029003, SimpleChinese = "等级{0}-{1}" }, new ReZovodiza.Text { Id = 1029010, SimpleChinese = "未上榜" },
                new ReZovodiza.Text { Id = 1029009, SimpleChinese = "暂无排名" })));
        m_Server = Connect(s => s
            .Reply(Protocol.GetRankInformation.Tag, f => new GetRankInformation.response { rank = m_Lists.GetValueOrDefault(f.Body<GetRankInformation.request>().type) })
            .Reply(Protocol.GetSelfBestRecord.Tag, _ => m_Self == null ? new GetSelfBestRecord.response() : new GetSelfBestRecord.response { rank = m_Self }));
    }

    /// <summary>
    /// Builds an entry whose total is the sum of its boss times in milliseconds. With no times
    /// given, the list is empty and the total is 0.
    /// </summary>
    private static PDupRank Rank(long player, long dup, params long[] times) =>
        new() { name = "p" + player, playerId = player, dupId = dup, eachBossKillTime = times.ToList(), bossKillAllTime = times.Sum() };

    /// <summary>
    /// Lists the bracket ids asked for so far in order of arrival, so a repeated or unwanted
    /// request shows up as an extra element.
    /// </summary>
    private List<long> Requested() => m_Server!.received.Where(f => f.tag == Protocol.GetRankInformation.Tag).Select(f => f.Body<GetRankInformation.request>().type).ToList();

    private int SelfRequests() => m_Server!.received.Count(f => f.tag == Protocol.GetSelfBestRecord.Tag);

    private void Open()
    {
        ui.OpenAndWait(kRank);
        frames.Step(2);
    }

    private static List<UICell> Cells(int list) => UiDriver.Cells(kRank, list);

    /// <summary>
    /// Takes a bracket number counted from 1 and taps the middle of its cell, halfway between two
    /// opposite corners, then gives the page two frames to react.
    /// </summary>
    private void TapBracket(int k)
    {
        var corners = new Vector3[4];
        Cells(kTypeList)[k - 1].GetUIElem(0)!.rectTransform!.GetWorldCorners(corners);
        ui.TapAt(new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f));
        frames.Step(2);
    }

    [Fact]
    public void Each_opening_highlights_and_requests_bracket_1_and_choosing_it_again_sends_nothing()
    {
        m_Lists[1] = new() { Rank(7, 101, 1000) };
        for (var open = 1; open <= 2; open++)
        {
            Open();
            PumpUntil(() => Requested().Count == open);
            var brackets = Cells(kTypeList);
            Assert.Equal(new[] { "新秀", "精英" }, brackets.Select(c => c.GetUITMPText(3)!.GetText()));
            Assert.Equal("等级1-10", brackets[0].GetUITMPText(4)!.GetText());
            Assert.Equal(RankDiffView.kChosenAlpha, brackets[0].GetUIImage(0)!.GetAlpha(), 5);
            TapBracket(1);
            // Extra frames give an unwanted request time to reach the server before the list is
            // compared.
            frames.Step(5);
            // After the second opening the list must be 1, 1: one request per opening and none
            // from tapping the chosen bracket.
            Assert.Equal(Enumerable.Repeat(1L, open), Requested());
            ui.Tap(kRank, 1);
            frames.Step(2);
            Assert.False(UiDriver.IsShown(kRank));
        }
    }

    [Fact]
    public void Another_bracket_hides_the_personal_area_and_requests_its_list_and_an_empty_list_shows_none_area()
    {
        // The middle entry has dungeon id 0 and is left out, so player 9, third in the reply,
        // becomes number 2 in the list and in the personal area.
        m_Lists[1] = new() { Rank(7, 101, 1000, 2000), Rank(8, 0, 5), Rank(9, 101, 65999) };
        m_Self = Rank(9, 101, 65999);
        Open();
        PumpUntil(() => UiDriver.Visible(kRank, kPersonalArea));
        Assert.Equal(new[] { "1", "2" }, Cells(kRankList).Select(c => c.GetUITMPText(3)!.GetText()));
        // Times are cut to whole seconds: 65999 ms shows as 65s, not 66s.
        Assert.Equal("65s", Cells(kRankList)[1].GetUITMPText(6)!.GetText());
        Assert.Equal("2", UiDriver.Text(kRank, kPersonalRank));
        Assert.False(UiDriver.Visible(kRank, kNoneArea));

        // The personal area must be gone right after the tap, before the new list has arrived.
        TapBracket(2);
        Assert.False(UiDriver.Visible(kRank, kPersonalArea));
        PumpUntil(() => Requested().Count == 2 && UiDriver.Visible(kRank, kNoneArea));
        Assert.Equal(new long[] { 1, 2 }, Requested());
        Assert.Empty(Cells(kRankList));
        Assert.Equal(RankDiffView.kOtherAlpha, Cells(kTypeList)[0].GetUIImage(0)!.GetAlpha(), 5);
        // An empty list must not lead to a request for the player's own record, so the count stays
        // at the one made for bracket 1.
        frames.Step(10);
        Assert.Equal(1, SelfRequests());
    }

    [Fact]
    public void An_empty_bracket_shows_none_area_with_its_fixed_text()
    {
        Open();
        PumpUntil(() => Requested().Count == 1 && UiDriver.Visible(kRank, kNoneArea));
        frames.Step(2);

        // The text was written at load, while the area was still hidden.
        Assert.True(UiDriver.Visible(kRank, 27));
        Assert.Equal("暂无排名", UiDriver.Elem(kRank, 27).GetComponent<Engine.UI.RichText>()!.text);
        // Counts a log message about a missing text component, which must not appear when text is
        // written into the hidden area.
        Assert.Equal(0, log.Count("m_TMPUIComp为空"));
        Assert.Empty(Cells(kRankList));
    }

    public static TheoryData<long[], bool, string, int> Records => new()
    {
        // boss times of the record, player listed, position text, boss icons shown
        { new long[] { 1000, 2000, 3000 }, true, "1", 3 },
        { new long[] { 1000, 2000 }, false, "未上榜", 2 },
        { new long[] { 1, 2, 3, 4, 5, 6 }, true, "1", 5 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_shows_its_position_or_text_1029010_and_at_most_five_centred_boss_slots(long[] times, bool listed, string position, int icons)
    {
        // The record belongs to player 9. If the list holds player 5 instead, no position can be
        // found and the text from row 1029010 is shown.
        m_Lists[1] = new() { Rank(listed ? 9 : 5, 101, 1000) };
        m_Self = Rank(9, 101, times);
        Open();
        PumpUntil(() => UiDriver.Visible(kRank, kPersonalArea));
        Assert.Equal(position, UiDriver.Text(kRank, kPersonalRank));
        // Boss slot j is element 14 + 2j, which gives 14, 16, 18, 20 and 22.
        var shown = Enumerable.Range(0, 5).Where(j => UiDriver.Visible(kRank, 14 + 2 * j)).ToList();
        Assert.Equal(Enumerable.Range(0, icons), shown);
        // Slots are 90 apart and centred on 225: three stand at 135, 225 and 315, two at 180 and
        // 270. Six times still give five slots.
        Assert.Equal(Enumerable.Range(0, icons).Select(i => 270f - 45f * icons + 90f * i),
            shown.Select(j => UiDriver.Elem(kRank, 14 + 2 * j).rectTransform!.anchoredPosition.x));
    }

    [Fact]
    public void Boss_slots_hidden_for_a_record_of_two_show_again_for_a_record_of_five_in_the_list_and_the_personal_area()
    {
        m_Lists[1] = new() { Rank(9, 101, 1000, 2000) };
        m_Lists[2] = new() { Rank(9, 101, 1000, 2000, 3000, 4000, 5000) };
        m_Self = Rank(9, 101, 1000, 2000);
        Open();
        PumpUntil(() => UiDriver.Visible(kRank, kPersonalArea));
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(0, 5).Select(j => UiDriver.Visible(kRank, 14 + 2 * j)));

        // Both replies have to be ready before the tap, because choosing the bracket requests the
        // list and then the record.
        m_Self = m_Lists[2]![0];
        TapBracket(2);
        // The second request count matters, since the area was already visible for bracket 1 and
        // visibility alone could not prove that the new record arrived.
        PumpUntil(() => SelfRequests() == 2 && UiDriver.Visible(kRank, kPersonalArea));
        frames.Step(2);
        Assert.All(Enumerable.Range(0, 5), j => Assert.True(UiDriver.Visible(kRank, 14 + 2 * j)));
        Assert.Equal(new[] { 45f, 135f, 225f, 315f, 405f }, Enumerable.Range(0, 5).Select(j => UiDriver.Elem(kRank, 14 + 2 * j).rectTransform!.anchoredPosition.x));
        // Element 23 follows the fifth slot, 22, and shows that boss's time of 5000 ms.
        Assert.Equal("5s", UiDriver.Text(kRank, 23));
        var cell = Cells(kRankList).Single();
        // List cells have their own numbering, with boss slot j at element 5 + 2j.
        Assert.All(Enumerable.Range(0, 5), j => Assert.True(cell.GetUIElem(5 + 2 * j)!.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_without_rank_or_boss_times_is_not_shown(bool withRecord)
    {
        m_Lists[1] = new() { Rank(9, 101, 1000) };
        // Without times, the record exists but its boss list is empty, and it must be treated like
        // a reply that carries no rank.
        m_Self = withRecord ? Rank(9, 101) : null;
        Open();
        PumpUntil(() => SelfRequests() == 1);
        frames.Step(10);
        Assert.False(UiDriver.Visible(kRank, kPersonalArea));
        // This returns false when there is no record to show. The logout test waits for true as
        // the sign that a record has arrived.
        Assert.False(RankListDataCenter.instance.IfSelfBestNull());
    }

    [Fact]
    public void Init_reads_the_brackets_and_registers_the_handlers_again_once_however_often_it_runs()
    {
        var center = RankListDataCenter.instance;
        int lists = 0;
        // Counts the update events, so a handler registered twice would show as two events for one
        // push.
        MsgManager.instance.Add(MsgEnum.UpdateDiffRankInfo, () => lists++);
        // A marker after each push: the pushes before it have been handled or dropped.
        var marks = net.Handle<JudgeIfNewHand.response>(Protocol.JudgeIfNewHand.Tag);
        var c = m_Server!.connection(0);
        void Push(int entries)
        {
            c.Push(Protocol.GetRankInformation.Tag, new GetRankInformation.response { rank = Enumerable.Range(1, entries).Select(i => Rank(i, 101, 1000)).ToList() });
            c.Push(Protocol.JudgeIfNewHand.Tag, new JudgeIfNewHand.response());
            var mark = marks.Count + 1;
            PumpUntil(() => marks.Count == mark);
        }

        // Removing the handlers and clearing the brackets gives a state that Init has to rebuild.
        // The push that follows must leave the list empty.
        center.RemoveRegisterProto();
        center.diffRankDict.Clear();
        Push(1);
        Assert.Empty(center.rankList);

        // Called twice on purpose: the brackets must not be doubled, and the next push must raise
        // one event.
        center.Init();
        center.Init();
        Assert.Equal(new uint[] { 1, 2 }, center.diffRankDict.Keys.Order());
        Push(2);
        Assert.Equal(2, center.rankList.Count);
        Assert.Equal(1, lists);
    }

    [Fact]
    public void A_list_whose_dungeons_the_table_lacks_logs_one_line_however_far_it_is_scrolled()
    {
        // Dungeons 900 to 1399 have no row. The last entry, for player 9, is valid and lets the
        // personal area appear, which marks the end of loading.
        m_Lists[1] = Enumerable.Range(0, 500).Select(i => Rank(i, 900 + i, 1000)).Append(Rank(9, 101, 1000)).ToList();
        m_Self = Rank(9, 101, 1000);
        Open();
        PumpUntil(() => UiDriver.Visible(kRank, kPersonalArea));
        lobby.ScrollDown(kRank, kRankList, 6);

        // Proves that the scroll really brought later rows into view, since binding those rows is
        // what could log further errors.
        Assert.True(Cells(kRankList).Min(c => c.index) > 10);
        Assert.Equal("", Cells(kRankList)[0].GetUITMPText(4)!.GetText());
        // The 500 failures are gathered into one line with their count and the first three
        // messages. Such rows stay in the list with an empty dungeon name.
        Assert.Equal(new[] { "[Net] GetRankInformation: 500 bad entries; first: [Excel] DupConfig content is null with id:900"
            + " | [Excel] DupConfig content is null with id:901 | [Excel] DupConfig content is null with id:902" },
            log.errors.Where(e => e.Contains("DupConfig", StringComparison.Ordinal)));
    }

    [Fact]
    public void Logout_resets_the_list_and_the_record_in_place()
    {
        m_Lists[1] = new() { Rank(9, 101, 1000) };
        m_Self = Rank(9, 101, 1000);
        Open();
        PumpUntil(() => RankListDataCenter.instance.IfSelfBestNull());
        var list = RankListDataCenter.instance.rankList;
        LoginDataCenter.instance.Logout();
        // The list must be emptied, not replaced, so that code holding a reference to it sees the
        // reset.
        Assert.Same(list, RankListDataCenter.instance.rankList);
        Assert.Empty(list);
        Assert.Null(RankListDataCenter.instance.selfBest);
    }

    [Fact]
    public void Player_names_are_shown_as_typed_never_as_markup()
    {
        const string name = "<color=#ff0000>x</color>";
        m_Lists[1] = new() { new PDupRank { name = name, playerId = 9, dupId = 101, eachBossKillTime = new List<long> { 1000 } } };
        m_Self = new PDupRank { name = name, playerId = 9, dupId = 101, eachBossKillTime = new List<long> { 1000 } };
        Open();
        PumpUntil(() => UiDriver.Visible(kRank, kPersonalArea));
        // The name appears in two places, the list row and the personal area, and both have to
        // treat it as plain text.
        var labels = new[] { Cells(kRankList)[0].GetUITMPText(1)!, (UITMPText)UiDriver.Elem(kRank, 11) };
        Assert.All(labels, l =>
        {
            Assert.Equal(name, l.GetText());
            // Equal text alone would not prove this, because the label returns its tags even when
            // it renders them, so the flag is checked too.
            Assert.False(l.GetComponent<Engine.UI.RichText>()!.richText);
        });
    }
}
