/*
 * Tests the amounts kept by GoodInfoHandle by sending it real messages from a scripted server over
 * a loopback socket. PushAndWait sends one message and pumps until the store has raised
 * UpdateCurrency or logged an error; the tests then read amounts, the last change and the entry
 * count. Tags 340 and 344 carry whole lists, tags 341 and 345 a single amount. The constructor
 * must run first, since it registers the listener behind the shared m_Updates counter. The last
 * test needs no server and checks the static id classifier.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Lobby;

/// <summary>The currency store as the game server fills it: replies and pushes over the loopback socket.</summary>
public class GoodInfoHandleTests : LobbyTest
{
    /// <summary>
    /// Counts UpdateCurrency events since the test began. Tests compare it with an earlier reading
    /// or with the total number of messages sent.
    /// </summary>
    private int m_Updates;

    /// <summary>
    /// Registers the counter after Start, then reads the singleton so that the store exists before
    /// the first message arrives, even in a test that has not touched it yet.
    /// </summary>
    public GoodInfoHandleTests()
    {
        Start();
        MsgManager.instance.Add(MsgEnum.UpdateCurrency, () => m_Updates++);
        _ = GoodInfoHandle.instance;
    }

    private static GoodInfoHandle store => GoodInfoHandle.instance;

    private static PAssest Asset(long id, long num) => new() { id = id, num = num };

    private static List<PAssest> Assets(params (long id, long num)[] list) => list.Select(a => Asset(a.id, a.num)).ToList();

    /// <summary>
    /// Sends one message on the first connection and returns once it has had a visible effect.
    /// Either signal ends the wait, because a skipped push raises no event and a good one logs
    /// nothing; waiting for the event alone would hang on a bad push.
    /// </summary>
    private void PushAndWait(ScriptedServer server, int tag, Sproto.SprotoTypeBase body)
    {
        // Both counts are read before the push, so earlier events and errors cannot end the wait.
        var before = m_Updates;
        var errors = log.errors.Count();
        server.connection(0).Push(tag, body);
        PumpUntil(() => m_Updates > before || log.errors.Count() > errors);
    }

    /// <summary>
    /// Guards against a flood of log lines: 5000 bad entries must give one line, while a lone bad
    /// entry is still logged in its own words.
    /// </summary>
    [Fact]
    public void A_reply_full_of_bad_entries_logs_one_line_with_the_count_and_the_first_few_and_keeps_the_good_ones()
    {
        var server = Connect(s => s);
        var list = new List<PAssest> { Asset(2000002, 8) };
        // Even steps add an entry without id, odd ones an id of 1L << 40 = 1099511627776, which
        // does not fit an int. Good entries stand before and after them, so the loop must carry on
        // to the end of the list to store the last one.
        for (var i = 0; i < 5_000; i++) list.Add(i % 2 == 0 ? new PAssest { num = 1 } : Asset(1L << 40, 1));
        list.Add(Asset(2000003, 4));
        PushAndWait(server, 344, new GetAllPublicItem.response { publicItemTable = list });

        var line = Assert.Single(log.errors);
        // The three samples follow the order of the list, i = 0, 1 and 2: absent, too large,
        // absent.
        Assert.Equal("[Net] GetAllPublicItem: 5000 bad entries; first: [Good] GetAllPublicItem entry skipped: id absent"
                     + " | [Good] GetAllPublicItem entry skipped: id 1099511627776 | [Good] GetAllPublicItem entry skipped: id absent", line);
        Assert.Equal(8, store.GetCurrencyNumById(2000002));
        Assert.Equal(4, store.GetCurrencyNumById(2000003));

        // A single bad entry keeps its own line.
        PushAndWait(server, 344, new GetAllPublicItem.response { publicItemTable = Assets((2000002, 9)).Append(new PAssest { num = 1 }).ToList() });
        // Reads the last error because the summary line from the first reply is still in the log.
        Assert.Equal("[Good] GetAllPublicItem entry skipped: id absent", log.errors.Last());
    }

    /// <summary>
    /// Covers the two-stage refill: the asset reply replaces the store's content, and the store
    /// then requests the public items by itself. The script answers that request with null, so the
    /// state between the two stages can be examined before the second list is pushed by hand.
    /// </summary>
    [Fact]
    public void An_asset_reply_empties_and_refills_the_store_then_asks_for_the_public_items()
    {
        var server = Connect(s => s
            .Reply(340, _ => new GetAllAssetNum.response { assetList = Assets((1, 100), (2, 5)) })
            .Reply(344, _ => null));
        // Puts an amount in the store first; it must be gone after the asset reply.
        PushAndWait(server, 345, new UpdatePublicItem.response { id = 2000002, num = 3 });
        Assert.Equal(3, store.GetCurrencyNumById(2000002));

        store.GetAllAssetNumReq();
        // The arrival of request 344 shows that the asset reply has been handled, since the store
        // sends it as a result of that reply.
        PumpUntil(() => server.received.Any(f => f.tag == 344));

        Assert.Equal(new long[] { 340, 344 }, server.received.Select(f => f.tag));
        Assert.Equal(100, store.GetCurrencyNumById(1));
        Assert.Equal(5, store.GetCurrencyNumById(2));
        // Public items carry no amount until their own reply.
        Assert.Equal(0, store.GetCurrencyNumById(2000002));
        // One event from the push of tag 345 and one from the asset reply; the request for public
        // items raises none.
        Assert.Equal(2, m_Updates);

        // This list is merged, not swapped in: id 2 goes from 5 to 9, while id 1, which is not in
        // the list, keeps its 100.
        PushAndWait(server, 344, new GetAllPublicItem.response { publicItemTable = Assets((2000002, 8), (2, 9)) });
        Assert.Equal(8, store.GetCurrencyNumById(2000002));
        Assert.Equal(9, store.GetCurrencyNumById(2));
        Assert.Equal(100, store.GetCurrencyNumById(1));
        // Ids 1, 2 and 2000002. The unknown id below reads as 0 and does not need an entry.
        Assert.Equal(3, store.count);
        Assert.Equal(0, store.GetCurrencyNumById(77));
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The public push comes last on purpose: it stores its amount and raises its event, yet
    /// updateId and updateNum must still name the asset push before it.
    /// </summary>
    [Fact]
    public void Pushes_store_their_amount_and_only_the_asset_push_is_the_last_change()
    {
        var server = Connect(s => s);
        PushAndWait(server, 341, new OnAssetNumChange.response { id = 3, num = 40 });
        PushAndWait(server, 341, new OnAssetNumChange.response { id = 3, num = 41 });
        PushAndWait(server, 345, new UpdatePublicItem.response { id = 2000001, num = 6 });

        Assert.Equal(41, store.GetCurrencyNumById(3));
        Assert.Equal(6, store.GetCurrencyNumById(2000001));
        Assert.Equal((3, 41), (store.updateId, store.updateNum));
        Assert.Equal(3, m_Updates);
    }

    /// <summary>
    /// An id is never clamped, because that would credit another item: a missing one, or 1L
    /// &lt;&lt; 33 = 8589934592, skips the push. An amount outside the int range is clamped
    /// instead, so 1L &lt;&lt; 40 is stored as 2147483647 and its negative as -2147483648.
    /// </summary>
    public static TheoryData<int, bool, long, long, int, int> BadPushes => new()
    {
        // tag, has id, id, amount: the amount stored under the id (0 when skipped), events raised
        { 341, false, 0, 5, 0, 0 },
        { 345, false, 0, 5, 0, 0 },
        { 341, true, 1L << 33, 5, 0, 0 },
        { 345, true, 9, 1L << 40, int.MaxValue, 1 },
        { 341, true, 9, -(1L << 40), int.MinValue, 1 },
    };

    [Theory]
    [MemberData(nameof(BadPushes))]
    public void Bad_pushes_are_skipped_or_clamped_with_one_log_line(int tag, bool hasId, long id, long num, int stored, int events)
    {
        var server = Connect(s => s);
        // Gives the store a good amount and a last change, so the asserts can show that a bad push
        // disturbs neither. The log is cleared afterwards to count the lines of the bad push
        // alone.
        PushAndWait(server, 341, new OnAssetNumChange.response { id = 8, num = 80 });
        var before = m_Updates;
        log.Clear();

        // The id is left out of the initializer when hasId is false, because a field that was not
        // set is a different case from one set to 0.
        Sproto.SprotoTypeBase body = tag == 341
            ? hasId ? new OnAssetNumChange.response { id = id, num = num } : new OnAssetNumChange.response { num = num }
            : hasId ? new UpdatePublicItem.response { id = id, num = num } : new UpdatePublicItem.response { num = num };
        PushAndWait(server, tag, body);

        Assert.Single(log.errors);
        Assert.Equal(events, m_Updates - before);
        // Id 9 is read for the skipped rows as well. Nothing was stored under it there, so it
        // gives 0.
        Assert.Equal(stored, store.GetCurrencyNumById(9));
        Assert.Equal(80, store.GetCurrencyNumById(8));
        // The last change moves to id 9 just for the clamped asset push. A clamped public push
        // raises its event but leaves (8, 80) in place.
        Assert.Equal(events == 1 && tag == 341 ? (9, stored) : (8, 80), (store.updateId, store.updateNum));
    }

    /// <summary>
    /// Handling the asset list triggers a request for the public items, hence the scripted null
    /// reply for 344.
    /// </summary>
    [Fact]
    public void A_list_entry_without_id_is_skipped_and_the_rest_is_stored()
    {
        var server = Connect(s => s.Reply(344, _ => null));
        PushAndWait(server, 340, new GetAllAssetNum.response { assetList = new List<PAssest> { new() { num = 4 }, Asset(5, 50) } });

        Assert.Single(log.errors);
        Assert.Equal(50, store.GetCurrencyNumById(5));
        Assert.Equal(1, store.count);
    }

    /// <summary>
    /// Reset must clear the amounts and the last change, raise one event so that listeners redraw,
    /// and leave the push handling connected: the push at the end arrives without any new set-up.
    /// </summary>
    [Fact]
    public void Logout_empties_the_store_in_place_and_later_pushes_still_arrive()
    {
        var server = Connect(s => s);
        PushAndWait(server, 341, new OnAssetNumChange.response { id = 3, num = 40 });
        var before = m_Updates;

        store.Reset();
        Assert.Equal(0, store.GetCurrencyNumById(3));
        Assert.Equal((0, 0), (store.updateId, store.updateNum));
        Assert.Equal(before + 1, m_Updates);

        PushAndWait(server, 345, new UpdatePublicItem.response { id = 2000001, num = 2 });
        Assert.Equal(2, store.GetCurrencyNumById(2000001));
    }

    /// <summary>
    /// The rows stand on both sides of the borders. Currency is 1 to 1000, Equip 1000000 to
    /// 1099999, Skill 1100000 to 1199999 and ArchiveEquip 301000000 to 399999999, ends included.
    /// The other ids tried, with zero and negative ones among them, fall back to OutSideGood.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, GoodType.OutSideGood)]
    [InlineData(-1, GoodType.OutSideGood)]
    [InlineData(0, GoodType.OutSideGood)]
    [InlineData(1, GoodType.Currency)]
    [InlineData(1000, GoodType.Currency)]
    [InlineData(1001, GoodType.OutSideGood)]
    [InlineData(999999, GoodType.OutSideGood)]
    [InlineData(1000000, GoodType.Equip)]
    [InlineData(1099999, GoodType.Equip)]
    [InlineData(1100000, GoodType.Skill)]
    [InlineData(1199999, GoodType.Skill)]
    [InlineData(1200000, GoodType.OutSideGood)]
    [InlineData(1300000, GoodType.OutSideGood)]
    [InlineData(2000000, GoodType.OutSideGood)]
    [InlineData(300000000, GoodType.OutSideGood)]
    [InlineData(300999999, GoodType.OutSideGood)]
    [InlineData(301000000, GoodType.ArchiveEquip)]
    [InlineData(399999999, GoodType.ArchiveEquip)]
    [InlineData(400000000, GoodType.OutSideGood)]
    [InlineData(int.MaxValue, GoodType.OutSideGood)]
    public void The_lobby_classifier_keeps_its_own_ranges(int id, GoodType expected) =>
        Assert.Equal(expected, GoodInfoHandle.GetGoodTypeById(id));
}
