/*
 * Feeds extreme timestamps into the daily box, once in the reply that opens the lobby and once in
 * a push to an open lobby. In both cases the countdown must still be drawn in red, no exception
 * may be logged, and the work that follows must still run: the tick in the first test, the next
 * pushed message in the second.
 */
using Corvane.Tests.Fixtures;
using Engine;
using SprotoType;

namespace Corvane.Tests.Lobby;

/// <summary>Daily-box times far from now, in the 520 reply and the 522 push: the lobby opens and keeps ticking.</summary>
public sealed class ServerTimeExtremesTests : LobbyScreenTest
{
    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void A_520_reply_with_any_last_time_opens_a_lobby_whose_tick_still_runs(long lastTime)
    {
        box.lastTime = lastTime;
        OpenLobby(ping: 40);

        Assert.StartsWith("<color=#f14848>", LobbyText(55));
        // This differs from the ping of 40 used for opening, so the text can read 250ms only if
        // the tick ran afterwards.
        NetworkStateManager.instance!.pingValue = 250;
        StepTick();
        Assert.Equal("<color=#f14848>250ms</color>", LobbyText(45));
        Assert.Empty(log.exceptions);
        Assert.DoesNotContain(log.errors, e => e.StartsWith("[Net]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1L)]
    public void A_522_push_with_any_last_time_redraws_the_countdown_and_the_next_frame_of_the_drain_is_handled(long lastTime)
    {
        OpenLobby();
        var c = server!.connection(0);
        c.Push(Protocol.SendDailyBoxInform.Tag, new SendDailyBoxInform.response { lastTime = lastTime, yesterdayBoxState = 0 });
        // Only this second push sets the difficulty, so waiting for its text proves that handling
        // went on past the extreme one. It carries no lastTime, and the stamp from the first push
        // must survive it.
        c.Push(Protocol.SendDailyBoxInform.Tag, new SendDailyBoxInform.response { todayDifficulty = 1 });
        PumpUntil(() => LobbyText(54) == "普通");

        Assert.Equal((double)lastTime, DailyBoxDataCenter.instance.dailyBoxData.nextTStamp);
        Assert.StartsWith("<color=#f14848>", LobbyText(55));
        Assert.Empty(log.exceptions);
        Assert.DoesNotContain(log.errors, e => e.StartsWith("[Net]", StringComparison.Ordinal));
        // A value far out is logged once, however often it is drawn.
        StepTick();
        StepTick();
        Assert.True(log.infos.Count(l => l.StartsWith("[Time] [DailyBox] lastTime out of range", StringComparison.Ordinal)) <= 1);
    }
}
