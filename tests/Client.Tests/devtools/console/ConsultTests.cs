/*
 * Checks the report that collects errors, asserts and exceptions in memory blocks until they are
 * sent or saved, and the device facts that go with it. AddNetString fills the blocks, SendToServer
 * or SaveStringQueueToFile empties them, and the tests then read the result from Consult.output.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.DevTools.Console;

public class ConsultTests : ClientTest
{
    [Fact]
    public void Report_blocks_take_errors_asserts_and_exceptions_in_the_documented_form()
    {
        // The hour 15 appears as 03 in the report, because the block's time uses a 12-hour clock.
        frames.clock.localNow = new DateTime(2026, 3, 4, 15, 6, 7);
        Consult.AddNetString("a warning", "w", LogType.Warning);
        Consult.AddNetString("a log", "l", LogType.Log);
        Assert.False(Consult.GotError);
        Consult.AddNetString("boom", "at X()", LogType.Error);
        Assert.True(Consult.GotError);
        Consult.SendToServer();
        Assert.False(Consult.GotError);
        Assert.Equal("--------------------type:Error  time:2026-03-04 03:06:07\nboom\nat X()\n", Consult.output);
    }

    [Fact]
    public void At_most_four_blocks_are_held_and_the_oldest_is_reused()
    {
        // Long traces make 40 entries overflow all the blocks, so the one with e0 is reused while
        // e39 survives.
        var trace = new string('t', 700);
        for (var i = 0; i < 40; i++) Consult.AddNetString("e" + i, trace, LogType.Exception);
        Assert.Equal(Consult.maxBlock, Consult.blockCount);
        Consult.SaveStringQueueToFile();
        var text = Consult.output;
        Assert.DoesNotContain("\ne0\n", text);
        Assert.Contains("\ne39\n", text);
        // A block may exceed maxLength by its last entry; 800 leaves room for the 700-letter
        // trace, message and header.
        Assert.True(text.Length < Consult.maxBlock * (Consult.maxLength + 800));

        // Nothing written after a save is lost: it starts a new block.
        Consult.AddNetString("later", "", LogType.Assert);
        Assert.Equal(1, Consult.blockCount);
        Consult.SaveStringQueueToFile();
        Assert.EndsWith("later\n\n", Consult.output);
    }

    [Fact]
    public void Local_text_and_device_facts()
    {
        Consult.AddLocalString("a");
        Consult.AddLocalString("b");
        Assert.Equal("a\nb\n", Consult.localText);
        Assert.Matches("^[0-9a-f]{40}$", Consult.GetDeviceIDInfo());
        Assert.Equal(Consult.GetDeviceIDInfo(), Consult.GetDeviceIDInfo());
        Assert.NotEmpty(Consult.GetDeviceModelInfo());
        Assert.NotEmpty(Consult.GetDeviceSystemInfo());
        Assert.True(int.Parse(Consult.GetDeviceMemeryInfo()) > 0);
        // Both memory figures are available or neither is: an empty reserved size goes with an
        // unparsable total.
        Assert.Equal(Consult.GetReservedMemeryInfo().Length > 0, uint.TryParse(Consult.GetTotalAllocatedMemeryInfo(), out _));
    }
}
