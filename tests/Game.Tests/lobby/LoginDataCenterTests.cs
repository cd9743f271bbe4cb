/*
 * Drives the login from the button press to the running session against a scripted server, and
 * checks both what the client sends and what it shows. Each test builds a server with its replies,
 * hands it to Start, and then presses the button or lets the login driver run past the after-login
 * push. The server collects frames in its received list, which the tests filter by tag. Those
 * frames cross a socket, so a test pumps or waits for a condition before it asserts that something
 * arrived. The policy setting has to be stored before the press, or no auth is sent.
 */
using Engine;
using SprotoType;
using Elem = Corvane.Lobby.LoginView.ElemIndex;

namespace Corvane.Tests.Lobby;

/// <summary>The login exchange over a real loopback socket, from the login button on.</summary>
public class LoginDataCenterTests : LoginTest
{
    /// <summary>
    /// With signIn false the screen is reached without a signed-in player, so the test has to
    /// answer the SDK's token request itself.
    /// </summary>
    private ScriptedServer Start(ScriptedServer server, bool signIn = true)
    {
        // The server must run before the tables are built, because the server row carries the port
        // it listens on.
        server.Start();
        login.LoadTables(LoginDriver.Servers(server.port), LoginType(1, 1));
        login.ToLoginScreen(signIn);
        return server;
    }

    /// <summary>
    /// The filter is lazy and runs again at each enumeration, so a condition that calls this while
    /// pumping sees frames that arrived since the last round.
    /// </summary>
    private IEnumerable<ScriptedServer.Frame> Sent(ScriptedServer server, int tag) => server.received.Where(f => f.tag == tag);

    /// <summary>
    /// expectedAuths is the total since the server started, not the number this press adds: a
    /// second press in the same test passes 2. The two frames afterwards let the client go on past
    /// the send.
    /// </summary>
    private void PressLogin(ScriptedServer server, int expectedAuths)
    {
        Tap(Elem.btn_login);
        login.net.PumpUntil(() => Sent(server, Protocol.Auth.Tag).Count() >= expectedAuths);
        frames.Step(2);
    }

    /// <summary>
    /// The policy setting is the precondition for the auth. Single also proves that one press does
    /// not send the request twice.
    /// </summary>
    [Fact]
    public void A_press_with_the_policy_sends_one_signed_auth_with_the_openid()
    {
        var server = Start(Server());
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        PressLogin(server, 1);
        var auth = Assert.Single(Sent(server, Protocol.Auth.Tag)).Body<Auth.request>();
        Assert.Equal(LoginDriver.kOpenId, auth.token);
        // The timestamp is taken during the press and compared later, so it may differ from the
        // present by up to 5000 ms.
        Assert.Equal(TimeCtrl.localMillisecond, auth.timestamp, 5000d);
        // The signature is recomputed from the fields that were sent: token "a" and timestamp 5
        // give the MD5 of "a&5" followed directly by the salt, with no second separator. The next
        // check pins the lowercase hex form.
        Assert.Equal(LoginDataCenter.getMd5(auth.token + "&" + auth.timestamp + LoginDriver.kSalt), auth.sign);
        Assert.Matches("^[0-9a-f]{32}$", auth.sign);
        Assert.Equal(LoginDriver.kVersion, auth.version);
        // These optional fields must be left unset in the message, which the Has flags tell apart
        // from fields sent with a default value.
        Assert.False(auth.HasEntryId || auth.HasPlatformId || auth.HasPartnerId || auth.HasPlatformUid);
        Assert.Contains("连接成功----s1", log.infos);
        Assert.Contains("server s1", sdk.calls);
        // The openid is a credential: it is not kept under "account".
        Assert.False(LocalPrefs.HasKey(LoginView.kAccountKey));
        // The salt is the secret part of the signature, so no log entry of any level may contain
        // it.
        Assert.DoesNotContain(log.entries, e => e.message.Contains(LoginDriver.kSalt, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for a missing key, which is deleted rather than stored. The last case is 13
    /// characters long counting its line break, so it covers a bad character and not just a short
    /// value.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("thirteen\nchar")]
    public void Without_a_well_formed_salt_setting_one_error_and_no_auth(string? salt)
    {
        var server = Start(Server());
        if (salt == null) SettingsStore.DeleteKey(LoginDataCenter.kSaltKey);
        else LocalPrefs.SetString(LoginDataCenter.kSaltKey, salt);
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        // Clearing the log here keeps messages from the set-up out of the count of exactly one
        // error below.
        log.Clear();
        Tap(Elem.btn_login);
        frames.Step(4);
        // The connection itself is still made; only the auth is withheld. Waiting for the
        // connection first keeps the empty check from passing merely because the client had not
        // got that far.
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount == 1));
        Assert.Empty(Sent(server, Protocol.Auth.Tag));
        Assert.Single(log.errors);
    }

    /// <summary>
    /// The policy key is left unset. The check covers every received frame and not only auths, so
    /// no other request may slip out before consent.
    /// </summary>
    [Fact]
    public void A_connect_without_the_policy_shows_the_notice_and_sends_nothing()
    {
        var server = Start(Server());
        Tap(Elem.btn_login);
        frames.Step(4);
        Assert.Equal(Text(LoginView.kPolicyNeededTextId), notice);
        Assert.Empty(server.received);
    }

    /// <summary>
    /// With frames of 0.125 s, 1.875 s is 15 frames and 2 s is 16, so the two cases stand on either
    /// side of the limit, one frame apart.
    /// </summary>
    [Theory]
    [InlineData(1.875, false)] // a frame short of 2 s: ignored
    [InlineData(2.0, true)]    // exactly 2 s: accepted
    public void A_second_press_exactly_2_s_after_the_accepted_one_is_accepted(double after, bool accepted)
    {
        var server = Start(Server());
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        // Without the salt no auth goes out, so each accepted press shows up as one more
        // connection and nothing else.
        SettingsStore.DeleteKey(LoginDataCenter.kSaltKey);
        var view = (LoginView)GameUI.instance.GetUIView("loginview")!;
        // Frames of 1/8 s from a whole second: every time below is exact in single precision.
        frames.delta = 0.125f;
        // Starting on a whole second keeps every later time a multiple of 1/8, so the equality
        // check on m_TempTime needs no tolerance.
        frames.clock.realSeconds = Math.Ceiling(frames.clock.realSeconds);
        var tapStart = frames.clock.realSeconds;
        ui.Tap("loginview", (int)Elem.btn_login);
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount == 1));
        // m_TempTime holds the time of the last accepted press; an ignored press leaves it as it
        // was.
        var first = view.m_TempTime;

        // The next tap's click lands exactly `after` seconds past the accepted one.
        var tapToClick = first - tapStart;
        // The clock moves to the point where the tap has to begin, not where its click falls. If
        // the first tap began at 10 and was accepted at 10.125, the lead is 0.125; for 2 s the
        // next tap begins at 12 and its click falls at 12.125.
        frames.clock.Advance(first + after - tapToClick - frames.clock.realSeconds);
        ui.Tap("loginview", (int)Elem.btn_login);

        Assert.Equal(accepted ? (float)(first + after) : first, view.m_TempTime);
        // An accepted press gets up to 3000 ms for the socket to connect. For an ignored one the
        // wait is expected to run out, so it is kept to 200 ms.
        Assert.Equal(accepted, ScriptedServer.WaitUntil(() => server.connectionCount == 2, accepted ? 3000 : 200));
    }

    /// <summary>
    /// Covers the same limit as the test above, but follows the button's grey state along with the
    /// connections. The salt is removed so that presses show only as connections.
    /// </summary>
    [Fact]
    public void A_second_press_is_ignored_before_2_s_and_accepted_at_2_s_and_the_button_greys_meanwhile()
    {
        var server = Start(Server());
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        SettingsStore.DeleteKey(LoginDataCenter.kSaltKey);
        var button = (UIImage)UiDriver.Elem("loginview", (int)Elem.btn_login);
        ui.Tap("loginview", (int)Elem.btn_login);
        Assert.True(button.isGray);
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount == 1));

        // A tap's click comes one frame after its press; 0.125 s per frame.
        frames.clock.Advance(1.9 - 2 * frames.delta);
        ui.Tap("loginview", (int)Elem.btn_login);
        Assert.Equal(1, server.connectionCount);
        // The step is 0.1 - 0.25 = -0.15 s, a small move back that makes up for the frames the
        // taps themselves run.
        frames.clock.Advance(0.1 - 2 * frames.delta);
        ui.Tap("loginview", (int)Elem.btn_login);
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount == 2));

        // Eight frames are 1 s after the accepted press, when the button must still be grey. Sixty
        // more add 7.5 s, by which time it must be released; the exact moment is left open.
        frames.Step(8);
        Assert.True(button.isGray);
        frames.Step(60);
        Assert.False(button.isGray);
    }

    /// <summary>
    /// A typed name is stored under the account key, unlike the SDK's openid, and is sent as the
    /// auth token in its place.
    /// </summary>
    [Fact]
    public void The_typed_developer_name_is_stored_at_connect_and_pre_filled_next_time()
    {
        // The typed login is open only with the developer setting, so it has to be on before the
        // screen is shown.
        Config.GmEnable = true;
        var server = Start(Server(), signIn: false);
        sdk.CompleteToken(null);
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        Tap(Elem.btn_pc);
        UiDriver.Panel("loginview")!.GetUITMPInputField((int)Elem.txt_account_content)!.SetInputText("dev-7");
        PressLogin(server, 1);
        Assert.Equal("dev-7", LocalPrefs.GetString(LoginView.kAccountKey));
        Assert.Equal("dev-7", Sent(server, Protocol.Auth.Tag).Single().Body<Auth.request>().token);

        // A fresh open asks the SDK for a token again, which is why the null token and the switch
        // to the typed login are repeated before the field is read.
        GameUI.instance.Close("loginview");
        GameUI.instance.Open("loginview", null);
        frames.StepUntil(() => UiDriver.IsShown("loginview"), 10);
        sdk.CompleteToken(null);
        Tap(Elem.btn_pc);
        Assert.Equal("dev-7", UiDriver.Text("loginview", (int)Elem.txt_account_content));
    }

    /// <summary>
    /// Each row gives the error code, the session and the visible effect of a second reply. A
    /// refusal with code 12 shows a notice, success without a session logs an error, and code 5
    /// does neither, even though it brings a session that must not be taken over.
    /// </summary>
    public static TheoryData<long, string?, string> AuthReplies => new()
    {
        { 12, null, "notice" },
        { 0, null, "error" },
        { 5, "other", "" },
    };

    [Theory]
    [MemberData(nameof(AuthReplies))]
    public void A_later_auth_reply_that_fails_or_lacks_a_session_keeps_the_session(long errCode, string? session, string effect)
    {
        var replies = 0;
        // The counter makes the first auth succeed with s-first and every later one answer with
        // the row's values. The session is left unset, not assigned null, when the row has none.
        var server = Server().Reply(Protocol.Auth.Tag, _ => ++replies == 1
            ? new Auth.response { errCode = 0, session = "s-first", version = LoginDriver.kVersion }
            : session == null
                ? new Auth.response { errCode = errCode, version = LoginDriver.kVersion }
                : new Auth.response { errCode = errCode, session = session, version = LoginDriver.kVersion });
        Start(server);
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        PressLogin(server, 1);
        login.net.PumpUntil(() => LoginDataCenter.instance.GetSession() == "s-first");
        log.Clear();
        // Three seconds put the second press past the 2 s limit; otherwise it would be ignored and
        // no second auth would come.
        frames.clock.Advance(3);
        PressLogin(server, 2);
        // The counter rises while the reply is being built, before it is sent. The sleep gives the
        // socket time to deliver it and the frames let the client handle it, so the checks below
        // do not run too early.
        login.net.PumpUntil(() => replies == 2);
        Thread.Sleep(50);
        frames.Step(3);

        Assert.Equal("s-first", LoginDataCenter.instance.GetSession());
        Assert.Equal(effect == "notice" ? Text(LoginDataCenter.kRefusedTextId) : "", notice);
        Assert.Equal(effect == "error" ? 1 : 0, log.errors.Count());
        Assert.True(UiDriver.IsShown("loginview"));
    }

    /// <summary>
    /// A differing version opens the alert whether force is 1 or 0; force is only passed on. A
    /// reply without a version counts as no difference, and then force stays 0 even though the
    /// reply carried 1.
    /// </summary>
    [Theory]
    [InlineData("9.9.9", 1, true)]
    [InlineData("9.9.9", 0, true)]
    [InlineData(LoginDriver.kVersion, 1, false)]
    [InlineData(null, 1, false)]
    public void Another_version_opens_the_update_alert_with_the_reply_s_force(string? version, long force, bool opens)
    {
        // A bare panel is enough, because only its being shown is checked.
        ui.WritePanel("app_update_alert", """{ "name": "app_update_alert", "components": [ { "type": "Canvas" }, { "type": "UIPanel" } ] }""");
        var server = Server().Reply(Protocol.Auth.Tag, _ => version == null
            ? new Auth.response { errCode = 0, session = "s", force = force }
            : new Auth.response { errCode = 0, session = "s", force = force, version = version });
        Start(server);
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        PressLogin(server, 1);
        login.net.PumpUntil(() => LoginDataCenter.instance.GetSession() == "s");
        frames.Step(4);
        Assert.Equal(opens, UiDriver.IsShown("app_update_alert"));
        Assert.Equal(opens ? (int)force : 0, LoginDataCenter.instance.force);
    }

    /// <summary>
    /// The heartbeat object must not exist before the after-login push has been handled.
    /// </summary>
    [Fact]
    public void AfterLogin_closes_the_login_then_asks_level_daily_box_and_new_hand_and_only_then_starts_the_heartbeat()
    {
        var server = Start(LoginDriver.GameServer(Server()));
        Assert.Null(NetworkManagerTemp.instance.heartBeat);
        login.PastAfterLogin();
        Assert.NotNull(NetworkManagerTemp.instance.heartBeat);
        login.net.PumpUntil(() => Sent(server, Protocol.Heartbeat.Tag).Any());
        var tags = server.received.Select(f => (int)f.tag).ToList();
        // These are the first four frames of the whole exchange, so a heartbeat sent too early
        // would displace one of them and fail the comparison.
        Assert.Equal(new[] { Protocol.Auth.Tag, Protocol.UpdatePlayerAccountLev.Tag, Protocol.GetDailyBoxInform.Tag, Protocol.JudgeIfNewHand.Tag },
            tags.Take(4));
        Assert.Equal(LoginDriver.kSession, LoginDataCenter.instance.GetSession());
        Assert.False(UiDriver.IsShown("commonalert"));
    }

    /// <summary>
    /// Milliseconds are cut down to whole minutes, not rounded: 59,999 gives 0 and 60,000 gives 1.
    /// The run is offered even when the result is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 59_999, "0")]
    [InlineData(5, 60_000, "1")]
    [InlineData(5, 3_600_000, "60")]
    public void A_suspended_run_is_offered_with_its_whole_minutes(long dupId, long endSuspend, string minutes)
    {
        Start(LoginDriver.GameServer(Server(), new AfterLogin.response { dupId = dupId, endSuspend = endSuspend }));
        login.PastAfterLogin();
        frames.StepUntil(() => UiDriver.IsShown("commonalert"), 10);
        Assert.Equal(Text(LoginDataCenter.kResumeTextId).Replace("{0}", minutes), UiDriver.Text("commonalert", (int)CommonAlert.ElemIndex.text_con));
    }

    /// <summary>
    /// Closing the alert counts as giving up, the same as cancel. The row without a hero checks
    /// that resuming then keeps the hero already selected.
    /// </summary>
    [Theory]
    [InlineData(CommonAlert.ElemIndex.btn_ok, true, true)]
    [InlineData(CommonAlert.ElemIndex.btn_ok, false, true)]
    [InlineData(CommonAlert.ElemIndex.btn_cancel, true, false)]
    [InlineData(CommonAlert.ElemIndex.btn_close, true, false)]
    public void The_resume_alert_goes_back_into_the_run_or_gives_it_up_and_asks_the_new_hand_question(
        CommonAlert.ElemIndex button, bool withHero, bool resumes)
    {
        var push = new AfterLogin.response { dupId = 7, endSuspend = 120_000 };
        if (withHero) push.heroInform = new PSelectHero { id = 3 };
        var previous = new PSelectHero { id = 1 };
        HeroSelDataCenter.instance.curSelHero = previous;
        var server = Start(LoginDriver.GameServer(Server(), push));
        login.PastAfterLogin();
        frames.StepUntil(() => UiDriver.IsShown("commonalert"), 10);
        // The new-hand question must wait for the player's answer while the alert is open.
        Assert.Empty(Sent(server, Protocol.JudgeIfNewHand.Tag));
        ui.Tap("commonalert", (int)button);
        // When the run is resumed only the BackScene frame is awaited. When it is given up, the
        // new-hand question must follow, so both are awaited before the order is checked.
        login.net.PumpUntil(() => Sent(server, Protocol.BackScene.Tag).Any() && (resumes || Sent(server, Protocol.JudgeIfNewHand.Tag).Any()));

        Assert.Equal(resumes ? 1 : 0, Sent(server, Protocol.BackScene.Tag).Single().Body<BackScene.request>().back);
        Assert.Equal(resumes, LoginDataCenter.instance.GetHadSelLastScene());
        Assert.Equal(resumes ? 7u : 0u, SelDupDataCenter.instance.currentSelDupID);
        // The pushed hero 3 replaces the previous hero 1 only if the run is resumed and the push
        // had a hero; the other cases keep 1.
        Assert.Equal(resumes && withHero ? 3 : 1, HeroSelDataCenter.instance.curSelHero?.id);
        if (!resumes)
        {
            var order = server.received.Select(f => (int)f.tag).Where(t => t is Protocol.BackScene.Tag or Protocol.JudgeIfNewHand.Tag);
            Assert.Equal(new[] { Protocol.BackScene.Tag, Protocol.JudgeIfNewHand.Tag }, order);
        }
    }

    /// <summary>
    /// A suspended run needs both a non-zero dupId and a non-zero endSuspend, so each row clears
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 60_000)]
    [InlineData(7, 0)]
    public void Without_a_suspended_run_no_alert_and_the_new_hand_question_goes_at_once(long dupId, long endSuspend)
    {
        var server = Start(LoginDriver.GameServer(Server(), new AfterLogin.response { dupId = dupId, endSuspend = endSuspend }));
        login.PastAfterLogin();
        login.net.PumpUntil(() => Sent(server, Protocol.JudgeIfNewHand.Tag).Any());
        // A few more frames give a wrongly raised alert the chance to appear before its absence is
        // checked.
        frames.Step(3);
        Assert.False(UiDriver.IsShown("commonalert"));
        Assert.Empty(Sent(server, Protocol.BackScene.Tag));
    }

    /// <summary>
    /// State 1 in the reply marks the player as new. Only ok sets the list index to 1 and opens the
    /// page; cancel and close both leave the index at 0.
    /// </summary>
    [Theory]
    [InlineData(CommonAlert.ElemIndex.btn_ok, 1, true)]
    [InlineData(CommonAlert.ElemIndex.btn_cancel, 0, false)]
    [InlineData(CommonAlert.ElemIndex.btn_close, 0, false)]
    public void A_new_player_is_offered_the_beginner_page(CommonAlert.ElemIndex button, int selListIndex, bool opensBeginner)
    {
        ui.WritePanel("beginner", """{ "name": "beginner", "components": [ { "type": "Canvas" }, { "type": "UIPanel" } ] }""");
        Start(LoginDriver.GameServer(Server()).Reply(Protocol.JudgeIfNewHand.Tag, _ => new JudgeIfNewHand.response { state = 1 }));
        login.PastAfterLogin();
        login.net.PumpUntil(() => UiDriver.IsShown("commonalert"));
        Assert.Equal(Text(LoginDataCenter.kNewHandTextId), UiDriver.Text("commonalert", (int)CommonAlert.ElemIndex.text_con));
        ui.Tap("commonalert", (int)button);
        frames.Step(3);
        Assert.False(UiDriver.IsShown("commonalert"));
        Assert.Equal(selListIndex, BeginnerDataCenter.instance.selListIndex);
        Assert.Equal(opensBeginner, UiDriver.IsShown("beginner"));
    }

    /// <summary>
    /// The server drops only the connection with index 0, so the one the client opens next stays up
    /// and can receive the Reconnect frame.
    /// </summary>
    [Fact]
    public void A_reconnect_after_acceptance_presents_the_session()
    {
        var server = Start(LoginDriver.GameServer(Server()).After(4, c => { if (c.index == 0) c.Close(); }));
        login.PastAfterLogin();
        // The condition sends a request on every round, so the client keeps using the dropped
        // connection until the reconnect shows up at the server.
        login.net.PumpUntil(() =>
        {
            NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
            return Sent(server, Protocol.Reconnect.Tag).Any();
        });
        var reconnect = Sent(server, Protocol.Reconnect.Tag).Single();
        // Connections are counted from 0, so 1 is the second one.
        Assert.Equal(1, reconnect.connection);
        Assert.Equal(LoginDriver.kSession, reconnect.Body<Reconnect.request>().session);
    }

    /// <summary>
    /// The login screen has closed by the end of the after-login step, so it is opened again and
    /// signed in to reach the logout button.
    /// </summary>
    [Fact]
    public void After_logout_the_connection_is_closed_the_session_cleared_and_nothing_reconnects()
    {
        var server = Start(LoginDriver.GameServer(Server()));
        login.PastAfterLogin();
        NetViews.OpenView("loginview");
        frames.StepUntil(() => UiDriver.IsShown("loginview"), 10);
        login.SignIn();
        AssertState("1,6,11,14,15");
        // The currency message serves as a probe for the stores being reset; it must come exactly
        // once per logout.
        var storeResets = 0;
        MsgManager.instance.Add(MsgEnum.UpdateCurrency, () => storeResets++);
        Tap(Elem.btn_logout);
        Assert.Equal(1, storeResets);
        Assert.Contains("account.logout", sdk.calls);
        Assert.Equal("", LoginDataCenter.instance.GetSession());
        Assert.False(NetworkManagerTemp.instance.isConnect);
        Assert.Null(NetworkManagerTemp.instance.heartBeat);
        AssertState("9,14,15");

        // Whatever was on its way before the logout has arrived once the server sees the close.
        Assert.True(ScriptedServer.WaitUntil(() => server.closedCount >= 1));
        var received = server.received.Count;
        // Twelve rounds of 1 s plus a 0.125 s frame make 13.5 s of game time, in which a leftover
        // heartbeat or reconnect timer would show itself. The real sleep afterwards lets any frame
        // it sent reach the server.
        for (var i = 0; i < 12; i++)
        {
            frames.clock.Advance(1);
            frames.Step();
        }

        Thread.Sleep(50);
        Assert.Equal(1, server.connectionCount);
        Assert.Equal(received, server.received.Count);
        Assert.False(UiDriver.IsShown("reconnectview"));
    }
}
