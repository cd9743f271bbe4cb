/*
 * Checks the message counter of both connection managers and the heartbeat's start and stop on the
 * live one. The counter test drives either manager through one delegate, while the heartbeat test
 * follows the handler and the pause signals from a second start to the disconnect.
 */
using SprotoType;

namespace Corvane.Tests.Net.Client;

public class ConnectionManagerTests : NetClientTest
{
    public static TheoryData<string> Managers => new() { "live", "alternative" };

    [Theory]
    [MemberData(nameof(Managers))]
    public void The_message_counter_gives_65535_then_wraps_to_0(string manager)
    {
        Func<ushort> next = manager == "live" ? NetworkManagerTemp.instance.GetCurrentMessageID : NetworkManager.Instance.GetCurrentMessageID;
        Assert.Equal(0, next());
        // Takes 1 to 65534, so the next call gives the last value a ushort can hold.
        for (int i = 1; i < ushort.MaxValue; i++) next();

        Assert.Equal(65535, next());
        Assert.Equal(0, next());
        Assert.Equal(1, next());
    }

    [Fact]
    public void A_second_heartbeat_start_stops_the_first_so_its_handler_goes_and_downloads_pause()
    {
        var pauses = new List<bool>();
        ClientSeams.netOpResDownState.Set(pauses.Add);
        var server = Server().Start();
        Connect(server);

        NetworkManagerTemp.instance.StartHeartBeat();
        var first = NetworkManagerTemp.instance.heartBeat;
        NetworkManagerTemp.instance.StartHeartBeat();

        Assert.NotSame(first, NetworkManagerTemp.instance.heartBeat);
        // One false comes from the second start, which stops the first heartbeat; the disconnect
        // below adds the other.
        Assert.Equal(new[] { false }, pauses);
        // Stopping the running one leaves no heartbeat handler: the first one's went with its stop.
        NetworkManagerTemp.instance.Disconnect();
        Assert.Null(NetReceiver.instance.GetHandler(Protocol.Heartbeat.Tag));
        Assert.Equal(new[] { false, false }, pauses);
    }
}
