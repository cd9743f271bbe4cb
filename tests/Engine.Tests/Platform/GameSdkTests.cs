using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class GameSdkTests : EngineTest
{
    private readonly LocalGameSdk m_Sdk = new();

    [Fact]
    public async Task The_local_store_update_logs_the_application_and_succeeds_at_once()
    {
        var done = PlatformServices.gameSdk.UpdateGame("app-7");
        // Checked before the await, which would otherwise hide a task that finishes later.
        Assert.True(done.IsCompletedSuccessfully);
        Assert.True(await done);
        Assert.Contains(log.entries, e => e.message == "[SDK] store update page of app-7");
    }

    [Fact]
    public void The_local_account_signs_in_from_the_settings_and_completes_on_the_next_frame()
    {
        SettingsStore.SetString(LocalGameSdk.kTokenKey, "tok-1");
        SettingsStore.SetString(LocalGameSdk.kOpenIdKey, "player-7");
        string? token = "unset";
        PlatformProfile? profile = null;
        m_Sdk.account.Init("client");
        m_Sdk.account.GetAccessToken(t => token = t, _ => { });
        m_Sdk.account.FetchProfile(p => profile = p, _ => { });
        // Both requests have returned, yet the marker is untouched: the callbacks wait for the
        // frame.
        Assert.Equal("unset", token);
        Step();
        Assert.Equal("tok-1", token);
        Assert.Equal("player-7", profile?.openid);

        var loggedOut = false;
        m_Sdk.account.Logout(() => loggedOut = true, _ => { });
        // Asked in the same frame as the logout and after it, so the null shows that a later
        // request already sees the signed-out account.
        m_Sdk.account.GetAccessToken(t => token = t, _ => { });
        Step();
        Assert.True(loggedOut);
        Assert.Null(token);
    }

    [Fact]
    public void Without_an_account_the_login_fails_with_a_platform_error_and_the_token_is_none()
    {
        PlatformError? error = null;
        // A non-null marker, so the final null proves that the callback ran and passed null.
        string? token = "unset";
        m_Sdk.account.Login(_ => { }, e => error = e);
        m_Sdk.account.GetAccessToken(t => token = t, _ => { });
        Step();
        Assert.Equal(LocalGameSdk.kNoAccountCode, error?.code);
        Assert.Null(token);
    }

    /// <summary>
    /// A missing or unparsable setting gives 18; a stored number such as "15" is used as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 18)]
    [InlineData("15", 15)]
    [InlineData("x", 18)]
    public void The_gate_reads_the_age_limit_from_the_settings(string? stored, int expected)
    {
        if (stored != null) SettingsStore.SetString(LocalGameSdk.kAgeLimitKey, stored);
        Assert.Equal(expected, m_Sdk.gate.GetAgeLimit());
    }

    [Fact]
    public void The_gate_lets_play_begin_through_its_result_callback_on_the_main_thread()
    {
        var results = new List<int>();
        m_Sdk.gate.Init("client", true, true, false, results.Add, _ => { });
        m_Sdk.gate.StartUp("player-7", false);
        Assert.Empty(results);
        Step();
        Assert.Equal(new[] { LocalGameSdk.kGateAllowed }, results);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_in_order_at_the_start_of_the_next_frame()
    {
        var order = new List<string>();
        await Task.Run(() =>
        {
            // The first Step runs a and b while frameCount is still 0. The work that b posts is
            // not run in that same pass but waits for the second Step, when the count is 1, hence
            // c@1.
            MainThreadQueue.Post(() => order.Add("a@" + Time.frameCount));
            MainThreadQueue.Post(() =>
            {
                order.Add("b@" + Time.frameCount);
                MainThreadQueue.Post(() => order.Add("c@" + Time.frameCount));
            });
        });
        Step();
        Step();
        Assert.Equal(new[] { "a@0", "b@0", "c@1" }, order);
    }

    [Fact]
    public void Opened_addresses_are_recorded_and_an_empty_one_is_refused()
    {
        Application.OpenURL("https://example.invalid/policy");
        Application.OpenURL("");
        Assert.Equal(new[] { "https://example.invalid/policy" }, Application.openedURLs);
        // Exactly one error is expected: the empty address is logged and, as the list above shows,
        // not recorded.
        Assert.Single(log.entries, e => e.type == LogType.Error);
        EngineRuntime.Reset();
        Assert.Empty(Application.openedURLs);
    }

    [Fact]
    public void The_local_review_page_logs_the_application_and_reports_success_on_the_next_frame()
    {
        var results = new List<bool>();
        PlatformServices.gameSdk.OpenReview("app-9", results.Add);
        Assert.Empty(results);
        Assert.Contains(log.entries, e => e.message == "[SDK] store review page of app-9");
        Step();
        Assert.Equal(new[] { true }, results);
    }
}
