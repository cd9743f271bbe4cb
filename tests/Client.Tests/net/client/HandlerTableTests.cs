/*
 * Checks that handlers added under one tag are called in the order they were added, and that
 * removing a table takes out only that table's entries, so a tag left with no handler gives null.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Net.Client;

public class HandlerTableTests : ClientTest
{
    private const int kTagA = 90001, kTagB = 90002;

    [Fact]
    public void A_table_adds_in_its_order_and_removes_only_its_own_entries()
    {
        var calls = new List<string>();
        ReqHandler other = _ => calls.Add("other");
        var table = new (int, ReqHandler)[]
        {
            (kTagA, _ => calls.Add("a1")),
            (kTagB, _ => calls.Add("b")),
            (kTagA, _ => calls.Add("a2")),
        };
        // Added first under a tag the table also uses, so it must lead the calls and survive the
        // removal.
        NetReceiver.instance.AddHandler(kTagA, other);
        NetReceiver.instance.AddHandlers(table);

        NetReceiver.instance.GetHandler(kTagA)!(new Reconnect.response());
        NetReceiver.instance.GetHandler(kTagB)!(new Reconnect.response());
        Assert.Equal(new[] { "other", "a1", "a2", "b" }, calls);

        calls.Clear();
        NetReceiver.instance.RemoveHandlers(table);
        NetReceiver.instance.GetHandler(kTagA)!(new Reconnect.response());
        Assert.Equal(new[] { "other" }, calls);
        Assert.Null(NetReceiver.instance.GetHandler(kTagB));
    }
}
