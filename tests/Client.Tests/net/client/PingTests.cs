using Engine;
using SprotoType;

namespace Corvane.Tests.Net.Client;

public class PingTests : NetClientTest
{
    // The real-time gap between the heartbeat sent and its reply being handled, in seconds.
    [Theory]
    [InlineData(0.3, 300, true)]
    [InlineData(0.458, 458, true)]
    [InlineData(0.459, 459, true)]
    [InlineData(0.460, 460, false)]
    [InlineData(0.461, 461, false)]
    [InlineData(0.9999, 999, false)]
    public void A_reply_within_459_ms_closes_the_reconnect_view_and_a_slower_one_leaves_it(double gap, int ping, bool closes)
    {
        // Frames take no real time here: only the test moves the clock.
        frames.delta = 0f;
        // The reply is held until the heartbeat's frame is over, so it cannot be drained in that frame.
        var server = Server().Reply(Protocol.Heartbeat.Tag, _ => new Heartbeat.response { timestamp = 1 }).Hold(Protocol.Heartbeat.Tag).Start();
        Connect(server);
        NetworkManagerTemp.instance.StartHeartBeat();
        frames.Step();
        Assert.True(server.WaitHeld(Protocol.Heartbeat.Tag));
        server.Release(Protocol.Heartbeat.Tag);
        WaitQueued(1);
        NetworkManagerTemp.instance.ShowReconnect();
        Assert.Single(opened);

        frames.clock.Advance(gap);
        frames.Step();
        frames.Step();

        Assert.Equal(ping, NetworkStateManager.instance!.pingValue);
        Assert.Equal(closes, closed.Contains($"f{Time.frameCount - 1}:reconnectview"));
        Assert.Equal(!closes, NetworkManagerTemp.instance.GetReconnectViewState());
        Assert.Single(opened);
    }
}
