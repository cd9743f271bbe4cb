/*
 * Sorts random lists of up to 40 lotteries in place through the shared data center, then compares
 * the orders with LINQ's stable unsigned sort and checks that the ids still form 0 to n-1.
 */
using CsCheck;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

public class OutsideLotteryDataCenterTests : ClientTest
{
    [Fact]
    public void The_in_place_sort_orders_any_list_by_its_order_column_unsigned_and_keeps_every_row()
    {
        var model = OutsideLotteryDataCenter.instance;
        Gen.UInt[0, uint.MaxValue].Array[0, 40].Sample(orders =>
        {
            var list = orders.Select((o, i) => new Lottery { Id = (uint)i, Order = o }).ToList();
            // The upper bound is inclusive, so an empty list would give -1 and is not passed in.
            if (list.Count > 0) model.SortLottery(list, 0, list.Count - 1);
            Assert.Equal(orders.OrderBy(o => o), list.Select(l => l.Order));
            Assert.Equal(Enumerable.Range(0, orders.Length).Select(i => (uint)i), list.Select(l => l.Id).OrderBy(i => i));
        });
    }
}
