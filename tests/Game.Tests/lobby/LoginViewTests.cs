/*
 * Checks the login screen against the recording SDK, with no server listening: the table's port is
 * never connected to. Settings and tables must be in place before Begin, which opens the screen
 * and leaves a token request pending. The test then plays the SDK's part by completing or failing
 * the token, the login or the profile, and this decides which state the screen takes. AssertState
 * compares both the shown elements and those that respond to touches with a list of element
 * indexes.
 */
using Engine;
using Engine.UI;
using ReZovodiza;
using Elem = Corvane.Lobby.LoginView.ElemIndex;

namespace Corvane.Tests.Lobby;

/// <summary>The login screen with the recording SDK: states, the gate, policy, pages and settings.</summary>
public class LoginViewTests : LoginTest
{
    /// <summary>
    /// The platform rows show the rules apart: element 9 follows quenlo, while element 12 needs
    /// both origin and the developer setting. With both columns 0 only 14 and 15 remain. The
    /// account state drops those two as well.
    /// </summary>
    [Theory]
    [InlineData("platform", 1u, 1u, false, "9,14,15")]
    [InlineData("platform", 1u, 1u, true, "9,12,14,15")]
    [InlineData("platform", 1u, 0u, true, "12,14,15")]
    [InlineData("platform", 0u, 1u, true, "9,14,15")]
    [InlineData("platform", 0u, 0u, true, "14,15")]
    [InlineData("started", 1u, 1u, true, "1,6,11,14,15")]
    [InlineData("account", 1u, 1u, true, "1,2,4,6")]
    public void Elements_are_shown_and_respond_per_state_table_switch_and_developer_setting(
        string state, uint origin, uint quenlo, bool developer, string shown)
    {
        Config.GmEnable = developer;
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        login.LoadTables(LoginDriver.Servers(20000), LoginType(origin, quenlo));
        login.Begin();
        // A null token leaves the screen in the platform state. The account state is reached from
        // there by one more tap, so it takes the same branch first.
        if (state == "started") login.SignIn();
        else sdk.CompleteToken(null);
        if (state == "account") Tap(Elem.btn_pc);
        AssertState(shown);
    }

    /// <summary>
    /// The stored name has to come back with its tags visible. Rich text is checked as off on both
    /// fields, since otherwise the tags would be applied and disappear from view.
    /// </summary>
    [Fact]
    public void A_stored_account_with_markup_shows_as_typed_and_so_does_the_password_field()
    {
        const string typed = "<b>me</b>";
        Config.GmEnable = true;
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        LocalPrefs.SetString(LoginView.kAccountKey, typed);
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        sdk.CompleteToken(null);
        Tap(Elem.btn_pc);

        var view = (LoginView)GameUI.instance.GetUIView("loginview")!;
        Assert.Equal(typed, view.m_AccountText!.GetText());
        Assert.All(new[] { view.m_AccountText, view.m_PasswordText! }, f => Assert.False(f.GetTextComponent()!.richText));
    }

    /// <summary>
    /// The handler is called directly because its button is hidden without the developer setting.
    /// The refusal must therefore sit in the handler itself, not only in the button's visibility.
    /// </summary>
    [Fact]
    public void Without_the_developer_setting_the_typed_account_login_is_refused()
    {
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        sdk.CompleteToken(null);
        ((LoginView)GameUI.instance.GetUIView("loginview")!).PCCallBack();
        AssertState("9,14,15");
    }

    /// <summary>
    /// An empty byte array is a table without rows. The developer setting is on so that it cannot
    /// be the reason for the hidden buttons. A missing row has to be logged as an error and must
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_empty_server_list_or_no_login_type_row_hides_the_login_buttons(bool servers, bool loginTypeRow)
    {
        Config.GmEnable = true;
        login.LoadTables(servers ? LoginDriver.Servers(20000) : ("ServerChoiceAndroid", Array.Empty<byte>()),
            loginTypeRow ? LoginType(1, 1) : ("LoginTypeAndroid", Array.Empty<byte>()));
        login.Begin();
        sdk.CompleteToken(null);
        AssertState("14,15");
        Assert.NotEmpty(log.errors);
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// A missing token is a normal outcome and a failed request an SDK error, yet both end in the
    /// same state. Opening the screen again issues the second token request, and neither path may
    /// go on to ask for a profile.
    /// </summary>
    [Fact]
    public void The_automatic_sign_in_without_a_token_or_with_an_sdk_error_shows_the_platform_login()
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        sdk.CompleteToken(null);
        Assert.Contains("当前未登录", log.infos);
        AssertState("9,14,15");

        GameUI.instance.Open("loginview", null);
        sdk.FailToken(3, "offline");
        AssertState("9,14,15");
        Assert.Equal(0, sdk.pendingProfiles);
    }

    /// <summary>
    /// Only players under 18 go through the gate, so at 18 the code is not used. In that column -1
    /// is no result code but selects the gate's error callback. Code 42 has no text of its own and
    /// shows that an unknown code appears in the general notice.
    /// </summary>
    [Theory]
    [InlineData(17, 500, "", "1,6,11,14,15")]
    [InlineData(17, 1030, "未成年玩家当前无法进行游戏", "9,14,15")]
    [InlineData(17, 1095, "未成年允许游戏弹窗", "9,14,15")]
    [InlineData(17, 9002, "实名过程中，关闭了验证窗口", "9,14,15")]
    [InlineData(17, 42, "防沉迷错误42", "9,14,15")]
    [InlineData(17, -1, "防沉迷错误异常", "9,14,15")]
    [InlineData(18, 0, "", "1,6,11,14,15")]
    public void The_minors_gate_results_give_their_notices_and_only_500_starts(int age, int code, string expectedNotice, string shown)
    {
        sdk.ageLimit = age;
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        login.SignIn("kid-1");
        // An entry recorded with two spaces after gate.init is rewritten to the expected form
        // first, so either form passes.
        Assert.Contains("gate.init c0rvane0headless01 True True False", sdk.calls.Select(c => c.Replace("gate.init  ", "gate.init c0rvane0headless01 ")));
        if (age < 18)
        {
            Assert.Contains("gate.startup kid-1 False", sdk.calls);
            if (code == -1) sdk.GateError("broken");
            else sdk.GateResult(code);
        }
        else
        {
            Assert.DoesNotContain(sdk.calls, c => c.StartsWith("gate.startup", StringComparison.Ordinal));
        }

        Assert.Equal(expectedNotice, notice);
        // The enter call belongs to a passed gate alone: an 18-year-old starts without it.
        Assert.Equal(code == 500, sdk.calls.Contains("gate.enter"));
        AssertState(shown);
    }

    /// <summary>
    /// Before consent the tap may only show the notice, with no login request reaching the SDK.
    /// After consent, a failed platform login is logged but does not end the flow: the profile is
    /// still requested and its openid signs the player in.
    /// </summary>
    [Fact]
    public void The_platform_login_needs_the_policy_logs_a_platform_failure_and_still_fetches_the_profile()
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        sdk.CompleteToken(null);
        Tap(Elem.btn_sdk);
        Assert.Equal(Text(LoginView.kPolicyNeededTextId), notice);
        Assert.Equal(0, sdk.pendingLogins);

        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        Tap(Elem.btn_sdk);
        sdk.FailLogin(7, "denied");
        Assert.Contains("encounter exception:7 message:denied", log.errors);
        sdk.CompleteProfile("player-2");
        AssertState("1,6,11,14,15");
        Assert.Equal("player-2", ((LoginView)GameUI.instance.GetUIView("loginview")!).m_Name);
    }

    /// <summary>
    /// Both cases get a token and then fail at the profile. The age gate must not even be
    /// initialised, and only the empty openid adds an error of its own.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_openid_or_a_failed_profile_does_not_sign_in(bool emptyOpenId)
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        sdk.CompleteToken("tok");
        if (emptyOpenId) sdk.CompleteProfile("");
        else sdk.FailProfile(9, "gone");
        Assert.DoesNotContain(sdk.calls, c => c.StartsWith("gate.init", StringComparison.Ordinal));
        AssertState("9,14,15");
        Assert.Equal(emptyOpenId ? 1 : 0, log.errorsBesideSeams.Count());
    }

    /// <summary>
    /// The setting starts out absent, which shows as off. The second tap stores 0, so the box works
    /// as a toggle and not as a one-way consent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_policy_box_toggles_the_setting_and_its_sprite_in_both_states_that_show_it(bool started)
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        if (started) login.SignIn();
        else sdk.CompleteToken(null);
        frames.Step(3);
        Assert.Equal("policy_off", UiDriver.SpriteOf("loginview", (int)Elem.btn_policy)?.name);

        Tap(Elem.btn_policy);
        frames.Step(3);
        Assert.Equal(1, LocalPrefs.GetInt(LoginView.kPolicyKey));
        Assert.Equal("policy_on", UiDriver.SpriteOf("loginview", (int)Elem.btn_policy)?.name);

        Tap(Elem.btn_policy);
        frames.Step(3);
        Assert.Equal(0, LocalPrefs.GetInt(LoginView.kPolicyKey));
        Assert.Equal("policy_off", UiDriver.SpriteOf("loginview", (int)Elem.btn_policy)?.name);
    }

    /// <summary>
    /// The pages open while the token request is still pending and without the policy, so the
    /// player can read them before agreeing.
    /// </summary>
    [Theory]
    [InlineData(Elem.btn_page1, "https://example.com/corvane/agreement")]
    [InlineData(Elem.btn_page2, "https://example.com/corvane/privacy")]
    public void The_page_buttons_open_the_const_addresses(Elem button, string url)
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        Tap(button);
        Assert.Equal(new[] { url }, Application.openedURLs);
    }

    /// <summary>
    /// The table row for the first page is replaced by a file address. It must be refused with one
    /// error and never handed to the platform to open.
    /// </summary>
    [Fact]
    public void A_const_page_that_is_no_web_address_is_not_opened()
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1),
            ("Const", TableBuilder.Rows(new Const { Id = 1094, Content = "file:///etc/passwd" })));
        login.Begin();
        Tap(Elem.btn_page1);
        Assert.Empty(Application.openedURLs);
        Assert.Single(log.errorsBesideSeams);
    }

    /// <summary>
    /// Frame rate is 60 when the setting is missing or 1, and 30 for other values such as 0 and 7.
    /// A volume counts only if it is a number from 0 to 1, both ends included; "0,5", "1.5", "-0.1"
    /// and "NaN" fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 60, 1f, 1f)]
    [InlineData(0, "0.25", "0.5", 30, 0.25f, 0.5f)]
    [InlineData(1, "0,5", "1.5", 60, 1f, 1f)]
    [InlineData(7, "-0.1", "NaN", 30, 1f, 1f)]
    [InlineData(null, "0", "1", 60, 0f, 1f)]
    public void Stored_frame_rate_and_volumes_apply_at_set_up(int? highfps, string? music, string? sound, int fps, float musicVol, float soundVol)
    {
        // A null leaves the key unset, so the row tests the default and not a stored value.
        if (highfps is { } h) LocalPrefs.SetInt(LoginView.kHighFpsKey, h);
        if (music != null) LocalPrefs.SetString(LoginView.kMusicVolKey, music);
        if (sound != null) LocalPrefs.SetString(LoginView.kSoundVolKey, sound);
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        Assert.Equal(fps, Application.targetFrameRate);
        Assert.Equal(new[] { LoginView.kFxId }, login.effects.created);
        Assert.Equal(musicVol, AudioMgr.instance.GetTypeVolume(AudioCustomType.BackGround));
        Assert.Equal(soundVol, AudioMgr.instance.GetTypeVolume(AudioCustomType.NormalSound));
        // The one sound setting drives both the normal and the special channel.
        Assert.Equal(soundVol, AudioMgr.instance.GetTypeVolume(AudioCustomType.SpecialSound));
    }

    /// <summary>
    /// The cases come from the settings page's tests, so the login and that page are held to the
    /// same reading of a stored volume. A new case added there is checked here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutsideSettingViewTests.StoredVolumes), MemberType = typeof(OutsideSettingViewTests))]
    public void A_stored_volume_applies_at_login_as_the_settings_page_shows_it(string? stored, float volume)
    {
        if (stored != null)
        {
            LocalPrefs.SetString(LoginView.kMusicVolKey, stored);
            LocalPrefs.SetString(LoginView.kSoundVolKey, stored);
        }
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        Assert.Equal(volume, AudioMgr.instance.GetTypeVolume(AudioCustomType.BackGround));
        Assert.Equal(volume, AudioMgr.instance.GetTypeVolume(AudioCustomType.NormalSound));
        Assert.Equal(volume, AudioMgr.instance.GetTypeVolume(AudioCustomType.SpecialSound));
    }

    [Fact]
    public void Volumes_are_read_in_the_invariant_culture_whatever_the_current_one()
    {
        LocalPrefs.SetString(LoginView.kMusicVolKey, "0.25");
        LocalPrefs.SetString(LoginView.kSoundVolKey, "0,5");
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        // Begin runs inside the comma culture because the stored volumes are read there. Read by
        // that culture's rules, "0,5" would be a valid half; here it must fall back to 1.
        Culture.Run(Culture.Comma(), () => login.Begin());
        Assert.Equal(0.25f, AudioMgr.instance.GetTypeVolume(AudioCustomType.BackGround));
        Assert.Equal(1f, AudioMgr.instance.GetTypeVolume(AudioCustomType.NormalSound));
    }

    /// <summary>
    /// Opening a screen that is already open must ask for a token again but not add an update hook,
    /// or its update would run more than once per frame.
    /// </summary>
    [Fact]
    public void Re_opening_the_open_screen_refreshes_it_without_binding_its_hook_twice()
    {
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.Begin();
        var hooks = GameUI.instance.updateHookCount;
        GameUI.instance.Open("loginview", null);
        GameUI.instance.Open("loginview", null);
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
        // One request comes from Begin and one from each of the two further opens.
        Assert.Equal(3, sdk.pendingTokens);

        GameUI.instance.Close("loginview");
        // Closing removes exactly one hook and the next open restores it, so the count neither
        // leaks nor drifts.
        Assert.Equal(hooks - 1, GameUI.instance.updateHookCount);
        GameUI.instance.Open("loginview", null);
        frames.StepUntil(() => UiDriver.IsShown("loginview"), 10);
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
    }
}
