using System.Security.Cryptography;
using System.Text;
using Corvane.Tests.Fixtures;
using Engine;
using Engine.Platform;

namespace Corvane.Tests.Framework;

public sealed class NativeInterfaceHelpTests : ClientTest
{
    private const string kSalt = "0123456789abcdefghijk"; // 21 characters, as the server expects
    private readonly RecordingHostActivity m_Host = new();
    private readonly RecordingWebRequester m_Web = new();

    public NativeInterfaceHelpTests()
    {
        HostActivity.current = m_Host;
        WebRequests.current = m_Web;
    }

    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static TheoryData<string, Action, string, object?[]> Calls => new()
    {
        { "brightness", () => NativeInterfaceHelp.SetScreenBrightness(0.5f), "SetScreenBrightnessN", new object?[] { 0.5f } },
        { "config", () => NativeInterfaceHelp.GetPkgConfigString("cdn"), "GetPkgConfigString", new object?[] { "cdn" } },
        { "extend", () => NativeInterfaceHelp.CallNativeExtendFunc("{}"), "ExtendFunc", new object?[] { "{}" } },
        { "market", () => NativeInterfaceHelp.openApplicationMarket("market://x"), "openApplicationMarket", new object?[] { "market://x" } },
        { "restart", () => NativeInterfaceHelp.CallNative("RestartApplication", ""), "RestartApplication", new object?[] { "" } },
        { "package", () => NativeInterfaceHelp.GetPackageName(), "getPackageName", new object?[0] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AHostCallByNameReachesTheActivityWithItsArguments(string name, Action call, string method, object?[] args)
    {
        _ = name;
        m_Host.Answer(method);
        call();

        var entry = Assert.Single(m_Host.calls);
        Assert.Equal(method, entry.method);
        Assert.Equal(args, entry.args);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void TheExpansionFileCallPassesTheResourceFolder()
    {
        Application.persistentDataPath = "/data/game";
        m_Host.Answer("onLoadObbFile");
        NativeInterfaceHelp.OnLoadObbFile();

        Assert.Equal(new object?[] { "/data/game/res/" }, Assert.Single(m_Host.calls).args);
    }

    [Fact]
    public void TypedResultsComeBackFromTheHost()
    {
        m_Host.Answer("getVersionCode", 57).Answer("IsNeedLoadObbFile", true).Answer("GetScreenBrightnessN", 0.75f)
            .Answer("getVersionName", "1.2.3");

        Assert.Equal("57.0.0", NativeInterfaceHelp.GetVersionCode());
        Assert.True(NativeInterfaceHelp.IsNeedLoadObbFile());
        Assert.Equal(0.75f, NativeInterfaceHelp.GetScreenBrightness());
        Assert.Equal("1.2.3", NativeInterfaceHelp.GetVersionName());
    }

    public static TheoryData<string, Func<object?>, object?> Missing => new()
    {
        { "IsNeedLoadObbFile", () => NativeInterfaceHelp.IsNeedLoadObbFile(), false },
        { "getVersionCode", () => NativeInterfaceHelp.GetVersionCode(), "0.0.0" },
        { "GetScreenBrightnessN", () => NativeInterfaceHelp.GetScreenBrightness(), 0f },
        { "getPackageName", () => NativeInterfaceHelp.GetPackageName(), null },
        { "SetScreenBrightnessN", () => { NativeInterfaceHelp.SetScreenBrightness(1f); return null; }, null },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AMissingMethodYieldsTheDefaultAndOneLogLine(string method, Func<object?> call, object? expected)
    {
        Assert.Equal(expected, call());

        var line = Assert.Single(log.entries);
        Assert.Equal(LogType.Log, line.type);
        Assert.StartsWith($"Call '{method}' on android main activity failed with error :", line.message);
    }

    [Fact]
    public void AnAnswerOfTheWrongTypeYieldsTheDefault()
    {
        m_Host.Answer("getVersionCode", "not a number");

        Assert.Equal("0.0.0", NativeInterfaceHelp.GetVersionCode());
        Assert.Single(log.infos);
    }

    [Fact]
    public void TheApiHostIsCachedOnlyWhenTheHostGivesOne()
    {
        SettingsStore.SetString(NativeInterfaceHelp.kDefaultApiAddressSetting, "api.fallback.test");
        var answer = "";
        m_Host.Answer("getUsingAPIAddress", _ => answer);

        Assert.Equal("api.fallback.test", NativeInterfaceHelp.GetUsingAPIAddress());
        answer = "api.host.test";
        Assert.Equal("api.host.test", NativeInterfaceHelp.GetUsingAPIAddress());
        answer = "other";
        Assert.Equal("api.host.test", NativeInterfaceHelp.GetUsingAPIAddress());
        Assert.Equal(2, m_Host.calls.Count);
    }

    [Fact]
    public void TheChannelIsAskedOnEveryCallUnlessOverridden()
    {
        m_Host.Answer("getChannelId", "ch1");
        Assert.Equal("ch1", NativeInterfaceHelp.GetChannel());
        Assert.Equal("ch1", NativeInterfaceHelp.GetChannel());
        Assert.Equal(2, m_Host.calls.Count);

        NativeInterfaceHelp.ChannelId = "own";
        Assert.Equal("own", NativeInterfaceHelp.GetChannel());
        Assert.Equal(2, m_Host.calls.Count);
    }

    [Theory]
    [InlineData("9187", true)]
    [InlineData("7346", true)]
    [InlineData("1000", false)]
    public void TheSixNotificationsReachOnlyThePublishersPlatforms(string platform, bool reaches)
    {
        m_Host.Answer("getPlatformId", platform);
        var notes = new[] { "CheckUpdateStart", "CheckUpdateFinish", "UnzipResStart", "UnzipResFinish", "ClickEnterGameButton", "GameServerSelect" };
        foreach (var n in notes) m_Host.Answer(n);

        NativeInterfaceHelp.CheckUpdateStart();
        NativeInterfaceHelp.CheckUpdateFinish();
        NativeInterfaceHelp.UnzipResStart();
        NativeInterfaceHelp.UnzipResFinish();
        NativeInterfaceHelp.ClickEnterGameButton();
        NativeInterfaceHelp.GameServerSelect();

        var sent = m_Host.calls.Where(c => c.method != "getPlatformId").Select(c => c.method);
        Assert.Equal(reaches ? notes : Array.Empty<string>(), sent);
    }

    private void StartBaseController()
    {
        new GameObject("GameBaseCtrl").AddComponent<GameBaseCtrl>();
        frames.Step();
        log.Clear();
    }

    [Fact]
    public void TheSignedPostSignsTheOrdinallySortedFieldsWithTheConfiguredSalt()
    {
        SettingsStore.SetString(NativeInterfaceHelp.kHttpResKeySetting, kSalt);
        StartBaseController();
        var answers = new List<string>();

        NativeInterfaceHelp.RequestURL("https://api.test", new[] { "version", "1.0.5", "content", "secret text", "method", "source.get_source_list", "B", "2" }, answers.Add);

        // Ordinal order puts "B" before the lower-case names; "content" is sent but not signed.
        var sign = Md5Hex("B2&methodsource.get_source_list&version1.0.5" + kSalt);
        var request = Assert.Single(m_Web.requests);
        Assert.Equal(("POST", "https://api.test"), (request.method, request.url));
        Assert.Equal(new[] { "version=1.0.5", "content=secret text", "method=source.get_source_list", "B=2", "sign=" + sign },
            request.form.Select(f => f.Key + "=" + f.Value));
        Assert.Equal(new[] { "RequestURL:https://api.test/?version=1.0.5&method=source.get_source_list&B=2&sign=<redacted 32 chars>" }, log.infos);
        Assert.DoesNotContain(log.entries, e => e.message.Contains(kSalt) || e.message.Contains("secret text"));

        frames.Step(3);
        Assert.Empty(answers);
        request.Succeed("{\"state\":\"success\"}");
        frames.Step();
        Assert.Equal(new[] { "{\"state\":\"success\"}" }, answers);
        Assert.True(request.disposed);
    }

    // Whatever the address and the fields carry of a secret, no line of the request shows it; the request itself is sent as given.
    [Theory]
    [InlineData("https://api.test", "token", "T0K3N-VALUE")]
    [InlineData("https://api.test", "openid", "T0K3N-VALUE")]
    [InlineData("https://api.test", "user_session", "T0K3N-VALUE")]
    [InlineData("https://api.test", "note", "access_token=T0K3N-VALUE")]
    [InlineData("https://api.test?token=T0K3N-VALUE", "a", "1")]
    [InlineData("https://api.test/#token=T0K3N-VALUE", "a", "1")]
    [InlineData("https://walker:T0K3N-VALUE@api.test/x", "a", "1")]
    [InlineData("https://api.test", "PHPSESSID", "T0K3N-VALUE")]
    [InlineData("https://api.test", "pwd", "T0K3N-VALUE")]
    [InlineData("https://api.test", "note", "token\tT0K3N-VALUE")]
    [InlineData("https://api.test", "note", "sign=x&next=%3Ftoken%3DT0K3N-VALUE")]
    public void NoLineOfASignedPostShowsASecret(string address, string name, string value)
    {
        SettingsStore.SetString(NativeInterfaceHelp.kHttpResKeySetting, kSalt);
        StartBaseController();

        NativeInterfaceHelp.RequestURL(address, new[] { name, value }, _ => { });
        var request = Assert.Single(m_Web.requests);
        request.Fail("Cannot connect to destination host");
        frames.Step(2);
        NativeInterfaceHelp.RequestURL(address, new[] { name, value, name }, _ => { });

        Assert.Equal(address, request.url);
        Assert.Contains(new KeyValuePair<string, string>(name, value), request.form);
        Assert.NotEmpty(log.infos);
        Assert.Equal(2, log.errors.Count());
        Assert.DoesNotContain(log.entries, e => e.message.Contains("T0K3N") || e.message.Contains(request.form.Last().Value));
    }

    [Fact]
    public void TheSignatureFollowsTheSigningRule()
    {
        SettingsStore.SetString(NativeInterfaceHelp.kHttpResKeySetting, kSalt);
        var sign = NativeInterfaceHelp.GetSignature(new Dictionary<string, string> { ["version"] = "1.0.5", ["method"] = "source.get_source_list" });

        Assert.Equal(Md5Hex("methodsource.get_source_list&version1.0.5" + kSalt), sign);
        Assert.Matches("^[0-9a-f]{32}$", sign);
    }

    [Fact]
    public void AFailedPostLogsTheErrorAndDropsTheCallback()
    {
        SettingsStore.SetString(NativeInterfaceHelp.kHttpResKeySetting, kSalt);
        StartBaseController();
        var answers = new List<string>();

        NativeInterfaceHelp.RequestURL("https://api.test", new[] { "a", "1" }, answers.Add);
        var request = Assert.Single(m_Web.requests);
        request.Fail("Cannot connect to destination host");
        frames.Step(2);

        Assert.Equal(new[] { "RequestURL:https://api.test  请求错误: Cannot connect to destination host" }, log.errors);
        Assert.Empty(answers);
        Assert.True(request.disposed);
    }

    [Fact]
    public void WithoutAConfiguredSaltNothingIsSent()
    {
        StartBaseController();
        NativeInterfaceHelp.RequestURL("https://api.test", new[] { "a", "1" }, _ => { });

        Assert.Empty(m_Web.requests);
        Assert.Single(log.errors);
    }

    [Fact]
    public void TheGetGivesTheAnswerOrLogsTheError()
    {
        StartBaseController();
        var answers = new List<string>();
        NativeInterfaceHelp.RequestGetURL("https://cdn.test/a", answers.Add);
        NativeInterfaceHelp.RequestGetURL("https://cdn.test/b", answers.Add);
        m_Web.requests[0].Succeed("body");
        m_Web.requests[1].Fail("HTTP/1.1 404 Not Found");
        frames.Step(2);

        Assert.Equal(new[] { "body" }, answers);
        Assert.Equal(new[] { "RequestURL:https://cdn.test/b 请求错误: HTTP/1.1 404 Not Found" }, log.errors);
        Assert.All(m_Web.requests, r => Assert.Equal("GET", r.method));
    }
}
