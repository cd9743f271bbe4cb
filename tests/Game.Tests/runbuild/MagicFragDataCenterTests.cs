/*
 * Exercises the magic fragment model by pushing server messages through a connected scripted
 * server and pumping frames until the model has taken them in. The constructor loads two suits of
 * fragments and their stage thresholds, and records each text array the model announces. Activate
 * pushes an activation and waits for the state to change, so the assertions after it see a settled
 * model. States and the red count are read back from the singleton model, and the texts from the
 * recorded list.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.MagicFragDataCenter;

namespace Corvane.Tests.RunBuild;

/// <summary>The magic fragment model over a real socket: states, the red count and an activation's rising texts.</summary>
public sealed class MagicFragDataCenterTests : RunBuildTest
{
    /// <summary>
    /// One entry per ShowAttrTextArrAnim message, in the order raised, so tests can tell a
    /// fragment's own texts from the stage texts that follow by index.
    /// </summary>
    private readonly List<string[]> m_Shown = new();

    public MagicFragDataCenterTests()
    {
        ui.LoadTables(
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "hp", Name = "生命", Type = 1 })),
            ("MagicFrag", TableBuilder.Rows(Enumerable.Range(1, 5).Select(i =>
                new MagicFrag { Id = (uint)(10 + i), Name = "碎片" + i, SuitId = 1, Order = (uint)i, Attr = { "atk:" + i } })
                .Concat(Enumerable.Range(1, 3).Select(i => new MagicFrag { Id = (uint)(20 + i), Name = "残片" + i, SuitId = 2, Order = (uint)i, Attr = { "atk:" + i } })).ToArray())),
            ("MagicFragSuit", TableBuilder.Rows(new MagicFragSuit { Id = 1, Num1 = 2, Attr1 = { "hp:5" }, Num2 = 4, Attr2 = { "hp:9" }, Num3 = 4, Attr3 = { "hp:20" } },
                // Stages 3 and 4 at one count.
                new MagicFragSuit { Id = 2, Num1 = 1, Attr1 = { "hp:1" }, Num2 = 2, Attr2 = { "hp:2" }, Num3 = 3, Attr3 = { "hp:3" }, Num4 = 3, Attr4 = { "hp:40" } })),
            ("Item", TableBuilder.Rows(new Item { Id = 2000001, Name = "金币" })));
        MsgManager.instance.Add(MsgEnum.ShowAttrTextArrAnim, () => m_Shown.Add(ShootTextDataCenter.instance.GetAttrAnimTextArr()));
        // Reads the singleton before any test connects, so the model already exists when the first
        // push arrives.
        _ = M.instance;
    }

    /// <summary>
    /// Pushes an activation and pumps until the model holds the fragment. The fragment must not be
    /// held yet: the wait also requires that the state before the push was something else, so a
    /// repeated activation could not satisfy it.
    /// </summary>
    private void Activate(int id)
    {
        var before = M.instance.GetMagicFragState(id);
        Push(Protocol.ActiveMagicFragAndDeleteRed.Tag, new ActiveMagicFragAndDeleteRed.response { magicFragId = id });
        PumpUntil(() => M.instance.GetMagicFragState(id) == (int)MagicFragState.had && before != (int)MagicFragState.had);
    }

    [Fact]
    public void Pushes_count_the_waiting_fragments_and_a_full_list_recounts_keeping_unlisted_states()
    {
        Connect();
        var model = M.instance;
        // The same id is pushed twice and the count reaches 2: each push adds one, with no check
        // for a fragment that is already waiting.
        Push(Protocol.UpdateCanActiveMagicFrag.Tag, new UpdateCanActiveMagicFrag.response { magicFragId = 11 });
        Push(Protocol.UpdateCanActiveMagicFrag.Tag, new UpdateCanActiveMagicFrag.response { magicFragId = 11 });
        PumpUntil(() => model.m_RedNum == 2);

        server.Reply(Protocol.GetAllMagicFragInformation.Tag, _ => new GetAllMagicFragInformation.response
        {
            magicFrag = new() { new PMagicFrag { id = 12, state = 2 }, new PMagicFrag { id = 13, state = 1 } },
        });
        model.GetAllMagicFragInformationReq();
        PumpUntil(() => model.GetMagicFragState(13) == 1);
        // The list recounts from its own entries: 12 is waiting and 13 is held, so 1 replaces the
        // earlier 2. Fragment 11 is not listed and keeps state 2 without being counted.
        Assert.Equal(1, model.m_RedNum);
        Assert.Equal(2, model.GetMagicFragState(11));
        Assert.Equal(0, model.GetMagicFragState(99));

        // Leaving the level clears the count but not the states, so 12 still reads as waiting.
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        Assert.Equal(0, model.m_RedNum);
        Assert.Equal(2, model.GetMagicFragState(12));
    }

    [Fact]
    public void An_activation_shows_its_own_texts_then_the_reached_stage_and_the_higher_of_equal_stages()
    {
        Connect();
        var model = M.instance;
        // A fragment's index is its Order, so index 0 stays 0, as do the places past the suit's
        // five fragments.
        Assert.Equal(new[] { 0, 11, 12, 13, 14, 15, 0, 0, 0 }, model.GetMagicFragArray(1));

        Activate(11);
        Assert.Equal(new[] { new[] { "攻击 +1" } }, m_Shown);
        Activate(12);
        Assert.Equal(new[] { "攻击 +2" }, m_Shown[1]);
        Assert.Equal(new[] { "生命 +5" }, m_Shown[2]);
        // The third fragment lies between the thresholds 2 and 4, so it adds its own text alone: 1
        // + 2 + 1 = 4 entries.
        Activate(13);
        Assert.Equal(4, m_Shown.Count);
        // The fourth fragment meets Num2 and Num3, both 4, and the later stage's hp:20 is shown
        // rather than hp:9.
        Activate(14);
        Assert.Equal(new[] { "生命 +20" }, m_Shown[^1]);
        // None of these fragments was announced as waiting, and the count stays at 0 instead of
        // going negative.
        Assert.Equal(0, model.m_RedNum);

        // Of stages 3 and 4 at one count, stage 4.
        Activate(21);
        Activate(22);
        Assert.Equal(new[] { "生命 +2" }, m_Shown[^1]);
        Activate(23);
        Assert.Equal(new[] { "攻击 +3" }, m_Shown[^2]);
        Assert.Equal(new[] { "生命 +40" }, m_Shown[^1]);
    }

    [Fact]
    public void An_activation_of_a_fragment_without_its_row_sets_its_state_and_lowers_the_count_only()
    {
        Connect();
        var model = M.instance;
        var redraws = 0;
        Action redraw = () => redraws++;
        MsgManager.instance.Add(MsgEnum.UpdateMagicFrag, redraw);
        Push(Protocol.UpdateCanActiveMagicFrag.Tag, new UpdateCanActiveMagicFrag.response { magicFragId = 99 });
        PumpUntil(() => model.m_RedNum == 1);

        Activate(99);
        Assert.Equal(0, model.m_RedNum);
        Assert.Empty(m_Shown);
        // One redraw message for the waiting push and one for the activation, even though the
        // fragment has no row.
        Assert.Equal(2, redraws);
        Assert.Equal(new[] { "[Excel] MagicFrag content is null with id:99" }, log.errors);
        MsgManager.instance.Remove(MsgEnum.UpdateMagicFrag, redraw);
    }

    [Fact]
    public void A_conversion_notice_needs_both_rows()
    {
        Connect();
        // The notice without a fragment row goes first, so the text awaited below can only match
        // if that notice showed nothing.
        Push(Protocol.MagicFragToAssest.Tag, new MagicFragToAssest.response { magicFragId = 99, itemId = 2000001, num = 3 });
        Push(Protocol.MagicFragToAssest.Tag, new MagicFragToAssest.response { magicFragId = 11, itemId = 2000001, num = 3 });
        PumpUntil(() => ShootTextDataCenter.instance.systemText.Length > 0);
        Assert.Equal("碎片1,自动转化为金币3", ShootTextDataCenter.instance.systemText);
        // The conversion is a notice only: the fragment's state stays 0.
        Assert.Equal(0, M.instance.GetMagicFragState(11));
    }
}
