/*
 * Starts a DevGameServer on a free local port, connects the client's own network code to it and
 * checks what comes back. The tests register handlers with Handle, which collects the replies in
 * lists, then send requests through NetSender and let PumpUntil step frames until the lists are
 * long enough. Start and ConnectNewPlayer return a server with the client already connected, and
 * the calling test owns it through using. Handlers go in before the matching request is sent, so
 * no reply is missed. Server log lines arrive outside the test's control, so a log list is read
 * and written under a lock on itself.
 */
using Corvane.ServerKit;
using Corvane.Tests.Net.Client;
using SprotoType;

namespace Corvane.Tests.Tools;

/// <summary>The developer game server, spoken to by the real network client.</summary>
public class DevGameServerTests : NetClientTest
{
    private const string kSalt = "dev-salt-13ch";

    // A server connected to; its log lines go into the list when one is given.
    private DevGameServer Start(List<string>? log = null, double lifetime = 15)
    {
        // Port 0 picks a free port, which dev.port gives once the server has started. The callback
        // drops its lines when no list was given.
        var dev = new DevGameServer(kSalt, 0, lifetime, line =>
        {
            if (log != null)
                lock (log) log.Add(line);
        }).Start();
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", dev.port, false, r => ok = r);
        // Asserted straight after SendConnect, so this relies on the result callback having run by
        // the time the call returns.
        Assert.True(ok);
        return dev;
    }

    /// <summary>
    /// The timestamp is fixed at 42, so a valid sign has to be made from the same token, 42 and the
    /// server's salt.
    /// </summary>
    private static void SendAuth(string token, string sign) =>
        NetSender.instance.Send(Protocol.Auth.Tag, new Auth.request { token = token, timestamp = 42, sign = sign, version = "1.0.0" });

    /// <summary>
    /// Walks the plain login and the small requests after it on one connection.
    /// </summary>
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
        // Waits for the push, not the reply: the login reply comes before it, so auth can be read
        // with Single afterwards.
        PumpUntil(() => after.Count == 1);
        Assert.Equal(0, auth.Single().message.errCode);
        // A newer version than the client's, not forced: the login meets the optional update alert.
        Assert.Equal("1.0.0" + DevGameServer.kNewerVersionSuffix, auth.Single().message.version);
        Assert.Equal(0, auth.Single().message.force);
        Assert.Matches("^[0-9a-f]{32}$", auth.Single().message.session);

        NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
        NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = auth.Single().message.session });
        // The session from the login gives code 0 and an unknown one gives 1. The list is compared
        // in order, so the answers must also come in the order of the requests.
        NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = "forged" });
        NetSender.instance.Send(Protocol.JudgeIfNewHand.Tag, new JudgeIfNewHand.request());
        PumpUntil(() => reconnect.Count == 2 && beats.Count == 1 && newHand.Count == 1);
        Assert.Equal(0, newHand.Single().message.state);
        Assert.Equal(new long[] { 0, 1 }, reconnect.Select(r => r.message.errCode));
        Assert.True(beats.Single().message.timestamp > 0);
    }

    /// <summary>
    /// Sends one request seven times to a server that varies the shape of its answers, and checks
    /// that each kind turns up, that some answers overtake others and that the login itself is left
    /// alone.
    /// </summary>
    [Fact]
    public void The_hostile_layer_answers_a_feature_request_in_each_form_in_turn_one_in_three_late_with_pushes_and_keeps_the_login()
    {
        var messages = HostileLayer.FindMessages();
        // The hostile layer is built from the message definitions, so the test fails here when
        // their folder is not found.
        Assert.NotNull(messages);
        using var dev = new DevGameServer(kSalt, 0, 15, _ => { }).Hostile(messages!).Start();
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", dev.port, false, r => ok = r);
        Assert.True(ok);
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var box = Handle<GetDailyBoxInform.response>(Protocol.GetDailyBoxInform.Tag);
        int pushes = 0;
        // Counts pushes for the protocols of three feature folders. GetDailyBoxInform is left out
        // because its messages are already collected in box as the answers.
        foreach (var (tag, _, _) in HostileForms.Protocols(Path.Combine(messages!, "lobby")).Concat(HostileForms.Protocols(Path.Combine(messages!, "growth"))).Concat(HostileForms.Protocols(Path.Combine(messages!, "run"))))
            if (tag != Protocol.GetDailyBoxInform.Tag) NetReceiver.instance.AddHandler(tag, _ => pushes++);

        SendAuth("player", DevGameServer.Sign("player", 42, kSalt));
        for (int i = 0; i < 7; i++) NetSender.instance.Send(Protocol.GetDailyBoxInform.Tag, new GetDailyBoxInform.request());
        PumpUntil(() => box.Count == 7 && auth.Count == 1, 200);

        Assert.Equal(0, auth.Single().message.errCode);
        var got = box.Select(b => b.message).ToList();
        // The four forms looked for are a missing field, a zero, a negative number and a value at
        // either end of the long range.
        Assert.Contains(got, m => !m.HasLastTime);
        Assert.Contains(got, m => m.HasLastTime && m.lastTime == 0);
        Assert.Contains(got, m => m.lastTime < 0);
        Assert.Contains(got, m => m.lastTime is long.MaxValue or long.MinValue);
        // The third (negative) and the sixth came late: the huge one, asked fourth, came third.
        Assert.True(got[2].lastTime is long.MaxValue or long.MinValue);
        // The late sixth answer leaves the order at the end open, so a negative value is accepted
        // in either of the last two places.
        Assert.True(got[5].lastTime < 0 || got[6].lastTime < 0);
        Assert.True(pushes >= 1);
    }

    /// <summary>
    /// The sign is made for timestamp 43 while SendAuth sends 42, so token and salt are right and
    /// only the signed time differs.
    /// </summary>
    [Fact]
    public void An_auth_with_a_wrong_sign_is_refused_with_12_and_no_push()
    {
        using var dev = Start();
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var after = Handle<AfterLogin.response>(Protocol.AfterLogin.Tag);
        SendAuth("player", DevGameServer.Sign("player", 43, kSalt));
        PumpUntil(() => auth.Count == 1);
        // Four more frames give a push the chance to arrive; without them the empty list would
        // prove little.
        frames.Step(4);
        Assert.Equal(DevGameServer.kRefused, auth.Single().message.errCode);
        Assert.False(auth.Single().message.HasSession);
        Assert.Empty(after);
    }

    /// <summary>
    /// The second request is identical to the first and correctly signed, so the refusal can only
    /// come from the login already used up in this server start.
    /// </summary>
    [Fact]
    public void A_second_login_of_one_start_is_refused_and_the_servers_log_says_its_story_is_used_up()
    {
        var log = new List<string>();
        using var dev = Start(log);
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var after = Handle<AfterLogin.response>(Protocol.AfterLogin.Tag);
        SendAuth("player", DevGameServer.Sign("player", 42, kSalt));
        PumpUntil(() => after.Count == 1);
        SendAuth("player", DevGameServer.Sign("player", 42, kSalt));
        PumpUntil(() => auth.Count == 2);
        frames.Step(4);

        Assert.Equal(new long[] { 0, DevGameServer.kRefused }, auth.Select(a => a.message.errCode));
        // A refused login carries no session, and the single entry in after shows that the push
        // was not repeated.
        Assert.False(auth[1].message.HasSession);
        Assert.Single(after);
        // The reason reaches the developer through the server's log, so its wording is checked at
        // both ends, and exactly one such line may exist.
        lock (log) Assert.Single(log, l => l.StartsWith("[DevServer] Auth refused: this account has played its story", StringComparison.Ordinal)
                                           && l.EndsWith("start the server again for the next walk", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the activity list, claims four times and reads the list again, so the second list
    /// shows what the claims changed.
    /// </summary>
    [Fact]
    public void The_loop_activities_are_listed_and_a_reached_target_is_claimed_once()
    {
        using var dev = Start();
        var lists = Handle<ShowOnLoopActivityInformation.response>(Protocol.ShowOnLoopActivityInformation.Tag);
        var claims = Handle<GetActivityReward.response>(Protocol.GetActivityReward.Tag);
        NetSender.instance.Send(Protocol.ShowOnLoopActivityInformation.Tag, new ShowOnLoopActivityInformation.request());
        // The first claim of 101 succeeds. The repeat of 101, the claim of 102 and the claim of
        // 999 are each answered with kNotClaimable.
        foreach (var id in new long[] { 101, 101, 102, 999 })
            NetSender.instance.Send(Protocol.GetActivityReward.Tag, new GetActivityReward.request { id = id });
        NetSender.instance.Send(Protocol.ShowOnLoopActivityInformation.Tag, new ShowOnLoopActivityInformation.request());
        PumpUntil(() => lists.Count == 2 && claims.Count == 4);

        var first = lists[0].message.loopActivityList!;
        Assert.Equal(new long[] { 1, 2 }, first.Select(a => a.id));
        // With times in seconds, 86400 is one day, so each activity stays open for longer than
        // that.
        Assert.All(first, a => Assert.True(a.closeTime - a.openTime > 86400 && a.state == 1));
        Assert.Equal(new long[] { 1, 2, 3, 1 }, first[0].target!.Select(t => t.state));
        Assert.Equal(new long[] { 0, DevLoopTasks.kNotClaimable, DevLoopTasks.kNotClaimable, DevLoopTasks.kNotClaimable },
            claims.Select(c => c.message.errCode));
        // Compared with 1, 2, 3, 1 before, only the first target has changed, from 1 to 3. The
        // three refused claims left the other states as they were.
        Assert.Equal(new long[] { 3, 2, 3, 1 }, lists[1].message.loopActivityList![0].target!.Select(t => t.state));
    }

    /// <summary>
    /// Two leaves are sent. The first ends the run and must not cause a restart; the second stands
    /// for closing the result and must.
    /// </summary>
    [Fact]
    public void The_server_restarts_once_after_answering_the_dimension_results_close_and_refuses_connects_while_down()
    {
        var log = new List<string>();
        // The waits for settling, for the time down and for the return add up, so this server gets
        // 30 where the others get 15.
        using var dev = Start(log, lifetime: 30);
        var auth = Handle<Auth.response>(Protocol.Auth.Tag);
        var leaves = Handle<LeaveDup.response>(Protocol.LeaveDup.Tag);
        var boxes = Handle<GetDailyBoxInform.response>(Protocol.GetDailyBoxInform.Tag);
        var dots = Handle<GetAllRedPoint.response>(Protocol.GetAllRedPoint.Tag);
        var reconnect = Handle<Reconnect.response>(Protocol.Reconnect.Tag);
        SendAuth("player", DevGameServer.Sign("player", 42, kSalt));
        PumpUntil(() => auth.Count == 1);

        // The dimension world, its end and the leave that ends the run; the reopened lobby's requests.
        NetSender.instance.Send(Protocol.CreateChallengeRoom.Tag, new CreateChallengeRoom.request());
        NetSender.instance.Send(Protocol.SetDupEnd.Tag, new SetDupEnd.request());
        NetSender.instance.Send(Protocol.LeaveDup.Tag, new LeaveDup.request());
        PumpUntil(() => leaves.Count == 1);
        NetSender.instance.Send(Protocol.GetDailyBoxInform.Tag, new GetDailyBoxInform.request());
        NetSender.instance.Send(Protocol.GetAllRedPoint.Tag, new GetAllRedPoint.request());
        PumpUntil(() => boxes.Count == 1 && dots.Count == 1);
        // The walk's tap on the result is still to come: the server stays up for it.
        Assert.False(LoopbackServer.WaitUntil(() => dev.restarted, DevRestart.kSettleMs * 3));

        // The result's close: its leave is answered on the connection that then goes down.
        NetSender.instance.Send(Protocol.LeaveDup.Tag, new LeaveDup.request());
        // The second answer has to arrive before the connection goes down, so it is awaited ahead
        // of the restart.
        PumpUntil(() => leaves.Count == 2);
        Assert.True(LoopbackServer.WaitUntil(() => dev.restarted, DevRestart.kSettleMs * 6));

        // While down the port is closed: a connect is refused, not accepted and dropped.
        using (var probe = new System.Net.Sockets.TcpClient())
        {
            // The probe is a plain socket, so the result is the system's own refusal and not
            // something the client's network code makes of it.
            var refused = Assert.Throws<System.Net.Sockets.SocketException>(() => probe.Connect("127.0.0.1", dev.port));
            Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
        }

        // The log line marks the moment when the port listens again; reconnecting before it would
        // be refused. The limit is the planned time down plus five seconds.
        Assert.True(LoopbackServer.WaitUntil(() => { lock (log) return log.Any(l => l.StartsWith("[DevServer] back: listening", StringComparison.Ordinal)); },
            DevGameServer.kDownMs + 5000));
        var ok = false;
        NetworkManagerTemp.instance.Reconnect(r => ok = r);
        Assert.True(ok);
        // A session from before the restart must still be accepted, so the server keeps it across
        // the time down.
        NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = auth.Single().message.session });
        // The client's own reconnect attempts (without the login's session) may be answered too.
        PumpUntil(() => reconnect.Any(r => r.message.errCode == 0));
        // One restart line in the whole log shows that the restart happened once.
        lock (log) Assert.Single(log, l => l.StartsWith("[DevServer] restarting", StringComparison.Ordinal));
    }

    // A developer server for a new account, the client connected to it.
    private static DevGameServer ConnectNewPlayer()
    {
        var dev = new DevGameServer(kSalt, 0, 15, _ => { }, newPlayer: true).Start();
        var ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", dev.port, false, r => ok = r);
        // When the assertion below throws, the caller never receives the server and its using
        // cannot dispose it, so that is done here first.
        if (!ok) dev.Dispose();
        Assert.True(ok);
        return dev;
    }

    /// <summary>
    /// Starts the trial run, ends an early guide step, sees that nothing happens, then ends the
    /// last guide step and expects the loss.
    /// </summary>
    [Fact]
    public void The_new_players_trial_run_is_lost_once_the_guide_has_ended_its_skill_bar_step()
    {
        using var dev = ConnectNewPlayer();
        var starts = Handle<WaitForStart.response>(Protocol.WaitForStart.Tag);
        var ends = Handle<DupEnd.response>(Protocol.DupEnd.Tag);
        NetSender.instance.Send(Protocol.EnterDup.Tag, new EnterDup.request { dupId = 901 });
        NetSender.instance.Send(Protocol.WaitForStart.Tag, new WaitForStart.request());
        NetSender.instance.Send(Protocol.WaitForStart.Tag, new WaitForStart.request());
        PumpUntil(() => starts.Count == 2);
        // The guide's first step alone does not end the run.
        NetSender.instance.Send(Protocol.NewHandThingEnd.Tag, new NewHandThingEnd.request { id = 90101 });
        // Eight rounds of 50 ms give a wrongly sent end about 400 ms to arrive before the list is
        // checked to be empty.
        for (int i = 0; i < 8; i++)
        {
            frames.Step();
            Thread.Sleep(50);
        }
        Assert.Empty(ends);

        NetSender.instance.Send(Protocol.NewHandThingEnd.Tag, new NewHandThingEnd.request { id = DevGameServer.kLastGuideRow });
        PumpUntil(() => ends.Count == 1);
        var end = ends.Single().message;
        // A victory of 0 marks the run as lost, and the id must be that of the run entered above.
        Assert.Equal(0, end.victory);
        Assert.Equal(901, end.dupId);
    }

    // A screen that settles on the reply must find the loss already there: the push follows the reply on
    // the wire, ahead of the answer to any request sent after it.
    [Fact]
    public void The_trial_run_s_loss_is_pushed_right_after_the_guide_s_last_reply()
    {
        using var dev = ConnectNewPlayer();
        // One list shared by the three handlers keeps the order of arrival across different
        // protocols, which separate lists would lose.
        var order = new List<string>();
        NetReceiver.instance.AddHandler(Protocol.NewHandThingEnd.Tag, _ => order.Add("guide"));
        NetReceiver.instance.AddHandler(Protocol.DupEnd.Tag, _ => order.Add("loss"));
        NetReceiver.instance.AddHandler(Protocol.Heartbeat.Tag, _ => order.Add("heartbeat"));
        var suspends = Handle<DupSuspend.response>(Protocol.DupSuspend.Tag);
        NetSender.instance.Send(Protocol.EnterDup.Tag, new EnterDup.request { dupId = 901 });
        NetSender.instance.Send(Protocol.WaitForStart.Tag, new WaitForStart.request());
        NetSender.instance.Send(Protocol.WaitForStart.Tag, new WaitForStart.request());
        // The trial is paused and resumed: from its resume it waits for the guide.
        PumpUntil(() => suspends.Count == 2);
        // The second suspend message has state 0, the resume. The guide's end is sent only after
        // it, when the trial is waiting for the guide.
        Assert.Equal(0, suspends[1].message.state);

        NetSender.instance.Send(Protocol.NewHandThingEnd.Tag, new NewHandThingEnd.request { id = DevGameServer.kLastGuideRow });
        // Sent straight after the guide's end without waiting. A loss pushed on a timer, and not
        // right behind the reply, would come after this answer and change the order.
        NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
        PumpUntil(() => order.Count == 3);
        Assert.Equal(new[] { "guide", "loss", "heartbeat" }, order);
    }

    /// <summary>
    /// A lifetime of 0.5 is checked with a wait of up to 3000 ms, which leaves room for a slow
    /// machine. The handle wakes the test and stopped must be set by then.
    /// </summary>
    [Fact]
    public void The_server_stops_by_itself_when_its_lifetime_runs_out()
    {
        using var dev = new DevGameServer(kSalt, 0, 0.5, _ => { }).Start();
        Assert.True(dev.stopHandle.WaitOne(3000));
        Assert.True(dev.stopped);
    }
}
