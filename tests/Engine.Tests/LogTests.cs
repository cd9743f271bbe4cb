/*
 * Checks how a logged message travels from Debug to its two kinds of observers: the sinks, read
 * here through log.entries, and the logMessageReceived notification. The sinks get a message as it
 * is written, whichever thread wrote it, while the notification holds back nested messages and
 * skips those from other threads. Each test attaches its listeners, logs, then compares what
 * arrived.
 */
using Engine;

namespace Engine.Tests;

public class LogTests : EngineTest
{
    [Theory]
    [InlineData(LogType.Error, 0)]
    [InlineData(LogType.Assert, 1)]
    [InlineData(LogType.Warning, 2)]
    [InlineData(LogType.Log, 3)]
    [InlineData(LogType.Exception, 4)]
    public void Kinds_have_the_platform_numbers(LogType type, int number) => Assert.Equal(number, (int)type);

    [Fact]
    public void Writes_reach_sinks_and_the_notification_with_a_stack_trace()
    {
        // Stored as (message, type, stack) although the notification passes (message, stack,
        // type), so Item2 below is the type and Item3 the stack trace.
        var seen = new List<(string, LogType, string)>();
        Debug.logMessageReceived += (m, s, t) => seen.Add((m, t, s));
        Debug.Log("info");
        Debug.LogError("bad");
        Debug.Log(null);

        Assert.Equal(new[] { "info", "bad", "Null" }, log.entries.Select(e => e.message));
        Assert.Equal(new[] { LogType.Log, LogType.Error, LogType.Log }, seen.Select(s => s.Item2));
        Assert.Contains(nameof(Writes_reach_sinks_and_the_notification_with_a_stack_trace), seen[1].Item3);
    }

    [Fact]
    public void Message_logged_inside_the_notification_is_delivered_after_the_current_one_in_order()
    {
        var order = new List<string>();
        Debug.logMessageReceived += (m, _, _) =>
        {
            order.Add("A:" + m);
            if (m == "first")
            {
                // Listener B has not had "first" yet, so both nested messages must wait;
                // delivering them at once would put A:nested1 ahead of B:first.
                Debug.Log("nested1");
                Debug.Log("nested2");
            }
        };
        Debug.logMessageReceived += (m, _, _) => order.Add("B:" + m);

        Debug.Log("first");

        Assert.Equal(new[] { "A:first", "B:first", "A:nested1", "B:nested1", "A:nested2", "B:nested2" }, order);
        // The sinks see each message when it is written.
        Assert.Equal(new[] { "first", "nested1", "nested2" }, log.entries.Select(e => e.message));
    }

    [Fact]
    public void Listener_that_throws_does_not_stop_the_others_or_the_caller()
    {
        var got = new List<string>();
        Debug.logMessageReceived += (_, _, _) => throw new InvalidOperationException();
        Debug.logMessageReceived += (m, _, _) => got.Add(m);
        Debug.Log("x");
        Assert.Equal(new[] { "x" }, got);
    }

    [Fact]
    public void Messages_from_other_threads_reach_the_sinks_but_not_the_notification()
    {
        var notified = 0;
        Debug.logMessageReceived += (_, _, _) => notified++;
        var t = new Thread(() => Debug.LogError("from a pool thread"));
        t.Start();
        // Join makes the write finish before the asserts read the counter and the entries.
        t.Join();
        Assert.Equal(0, notified);
        Assert.Contains(log.entries, e => e.message == "from a pool thread");
    }
}
