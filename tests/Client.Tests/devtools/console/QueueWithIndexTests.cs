/*
 * Checks a growable ring-buffer queue that can also be read by index, where index 0 is the oldest
 * entry. The tests look at its first slot and capacity directly to pin down wrapping, doubling and
 * resetting, and a random run compares it with the standard Queue.
 */
using Corvane.Tests.Fixtures;
using CsCheck;

namespace Corvane.Tests.DevTools.Console;

public class QueueWithIndexTests : ClientTest
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-5, 4)]
    [InlineData(1, 1)]
    [InlineData(1024, 1024)]
    public void A_capacity_below_one_becomes_four(int asked, int capacity) =>
        Assert.Equal(capacity, new QueueWithIndex<int>(asked).m_Capacity);

    [Fact]
    public void A_full_queue_doubles_and_keeps_its_order_across_the_wrap()
    {
        var q = new QueueWithIndex<int>(4);
        for (var i = 1; i <= 4; i++) q.Enqueue(i);
        Assert.Equal(1, q.Dequeue());
        Assert.Equal(2, q.Dequeue());
        // Two dequeues moved the first slot to 2, so 5 and 6 go into the freed slots 0 and 1.
        q.Enqueue(5);
        q.Enqueue(6); // wrapped: first at 2
        Assert.Equal(2, q.m_First);
        q.Enqueue(7); // full: respace to 8
        Assert.Equal(8, q.m_Capacity);
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, Enumerable.Range(0, q.count).Select(i => q[i]));
        Assert.Equal(3, q.Peek());
    }

    [Fact]
    public void Emptying_returns_the_first_slot_to_zero_and_clear_keeps_the_capacity()
    {
        var q = new QueueWithIndex<string>(2);
        q.Enqueue("a");
        q.Enqueue("b");
        // The third entry doubles the capacity from 2 to 4, the value that Clear must keep below.
        q.Enqueue("c");
        q.Dequeue();
        Assert.Equal(1, q.m_First);
        q.Dequeue();
        q.Dequeue();
        Assert.Equal((0, 0), (q.m_First, q.count));
        q.Enqueue("d");
        q.Clear();
        Assert.Equal((0, 0, 4), (q.m_First, q.count, q.m_Capacity));
    }

    [Fact]
    public void Reads_outside_the_entries_log_and_give_nothing()
    {
        var q = new QueueWithIndex<string>(4);
        q.Enqueue("a");
        // Slot 1 exists, as the capacity is 4, but reads are limited by the count; the log shows
        // index and count as "1/1".
        Assert.Null(q[1]);
        Assert.Null(q[-1]);
        Assert.Contains("Error! Index in queue is out of range:1/1", log.errors);
        Assert.Contains("Error! Index in queue is out of range:-1/1", log.errors);
        q.Dequeue();
        Assert.Null(q.Dequeue());
        Assert.Null(q.Peek());
        // Dequeue and Peek on the empty queue log one line each.
        Assert.Equal(2, log.Count("Error! The queue is empty."));
    }

    [Fact]
    public void Behaves_as_a_plain_queue_for_any_sequence_of_operations()
    {
        Gen.Int[0, 2].Array[0, 200].Select(Gen.Int[1, 6]).Sample((ops, capacity) =>
        {
            var q = new QueueWithIndex<int>(capacity);
            var model = new Queue<int>();
            var next = 0;
            foreach (var op in ops)
            {
                // Two of the three codes add, so the queue tends to grow and wrap. A removal from
                // an empty queue becomes an addition, since Queue.Dequeue would throw.
                if (op < 2 || model.Count == 0)
                {
                    q.Enqueue(next);
                    model.Enqueue(next++);
                }
                else
                {
                    Assert.Equal(model.Dequeue(), q.Dequeue());
                }

                Assert.Equal(model, Enumerable.Range(0, q.count).Select(i => q[i]));
            }
        }, iter: 200, threads: 1);
    }
}
