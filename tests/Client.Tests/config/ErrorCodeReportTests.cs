/*
 * Checks how CDebug.LogErrorCode turns a numeric code into error log lines and on-screen notices
 * as the code's ErrorTip row directs. The constructor loads four rows, empties the log and starts
 * collecting notices; the theory then reports one code and compares both channels.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Config;

public class ErrorCodeReportTests : TableStoreTest
{
    private readonly List<string?> m_Notices = new();

    public ErrorCodeReportTests()
    {
        LoadTables(("ErrorTip", TableBuilder.Rows(
            new ErrorTip { Id = 11, SimpleChinese = "体力不足", Print = 1, NotShow = 1 },
            new ErrorTip { Id = 12, SimpleChinese = "背包已满", Print = 2, NotShow = 0 },
            new ErrorTip { Id = 13, SimpleChinese = "次数不足", Print = 1, NotShow = 0 },
            new ErrorTip { Id = 14, SimpleChinese = "hidden", Print = 0, NotShow = 3 })));
        log.Clear();
        // The handler gets no argument, so it copies systemText at the moment the event fires.
        MsgManager.instance.Add(MsgEnum.SystemTextEvent, () => m_Notices.Add(ShootTextDataCenter.instance.systemText));
    }

    /// <summary>
    /// Print 1 gives the log line and NotShow 0 the notice. Code 0 stays silent, while 7, which has
    /// no row, still gives two lines and a notice made from the number.
    /// </summary>
    [Theory]
    [InlineData(0u, new string[0], new string[0])]
    [InlineData(11u, new[] { "[Net] Error Code 11 : 体力不足" }, new string[0])]
    [InlineData(12u, new string[0], new[] { "背包已满" })]
    [InlineData(13u, new[] { "[Net] Error Code 13 : 次数不足" }, new[] { "次数不足" })]
    [InlineData(14u, new string[0], new string[0])]
    [InlineData(7u, new[] { "[Excel] ErrorTip content is null with id:7", "[Net] Error Code 7" }, new[] { "error code:7" })]
    public void Codes_give_the_log_lines_and_notices_of_their_row(uint code, string[] errors, string[] notices)
    {
        CDebug.LogErrorCode(code);
        Assert.Equal(errors, log.errors);
        Assert.Equal(notices, m_Notices);
        Assert.DoesNotContain(log.entries, e => e.type != Engine.LogType.Error);
    }
}
