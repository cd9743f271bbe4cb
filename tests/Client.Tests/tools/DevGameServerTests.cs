using Corvane.ServerKit;
using Corvane.Tests.Net.Client;
using SprotoType;

namespace Corvane.Tests.Tools;

/// <summary>The developer game server, spoken to by the real network client.</summary>
public class DevGameServerTests : NetClientTest
{
    private const string kSalt = "dev-salt-13ch";

    private DevGameServer Start()
    {
        var dev = new DevGameServer(kSalt, 0, 15, _ => { }).Start();
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", dev.port, false, r => ok = r);
        Assert.True(ok);
        return dev;
    }

    private static void SendAuth(string token, string sign) =>
        NetSender.instance.Send(Protocol.Auth.Tag, new Auth.request { token = token, timestamp = 42, sign = sign, version = "1.0.0" });

    [Fact]
    public void A_signed_auth_gets_a_session_and_the_push_and_heartbeats_reconnects_and_the_new_player_question_are_answered()
    {
        using var dev = Start();
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var after = Handle<AfterLogin.response>(Protocol.AfterLogin.Tag);
        var beats = Handle<Heartbeat.response>(Protocol.Heartbeat.Tag);
        var reconnect = Handle<Reconnect.response>(Protocol.Reconnect.Tag);
        var newHand = Handle<JudgeIfNewHand.response>(Protocol.JudgeIfNewHand.Tag);
        SendAuth("player", DevGameServer.Sign("player", 42, kSalt));
        PumpUntil(() => after.Count == 1);
        Assert.Equal(0, auth.Single().message.errCode);
        Assert.Equal("1.0.0", auth.Single().message.version);
        Assert.Matches("^[0-9a-f]{32}$", auth.Single().message.session);

        NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
        NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = auth.Single().message.session });
        NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = "forged" });
        NetSender.instance.Send(Protocol.JudgeIfNewHand.Tag, new JudgeIfNewHand.request());
        PumpUntil(() => reconnect.Count == 2 && beats.Count == 1 && newHand.Count == 1);
        Assert.Equal(0, newHand.Single().message.state);
        Assert.Equal(new long[] { 0, 1 }, reconnect.Select(r => r.message.errCode));
        Assert.True(beats.Single().message.timestamp > 0);
    }

    [Fact]
    public void An_auth_with_a_wrong_sign_is_refused_with_12_and_no_push()
    {
        using var dev = Start();
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var after = Handle<AfterLogin.response>(Protocol.AfterLogin.Tag);
        SendAuth("player", DevGameServer.Sign("player", 43, kSalt));
        PumpUntil(() => auth.Count == 1);
        frames.Step(4);
        Assert.Equal(DevGameServer.kRefused, auth.Single().message.errCode);
        Assert.False(auth.Single().message.HasSession);
        Assert.Empty(after);
    }

    [Fact]
    public void The_server_stops_by_itself_when_its_lifetime_runs_out()
    {
        using var dev = new DevGameServer(kSalt, 0, 0.5, _ => { }).Start();
        Assert.True(dev.stopHandle.WaitOne(3000));
        Assert.True(dev.stopped);
    }
}
