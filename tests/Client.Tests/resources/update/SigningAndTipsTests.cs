using CsCheck;
using Corvane.Tests.Framework;
using Engine;
using Engine.Platform;
using HotConfig = Corvane.Resources.Config;
using ResourceFolder = Engine.ResourceFolder;

namespace Corvane.Tests.Resources.Update;

public sealed class SigningAndTipsTests : UpdateTest
{
    private readonly RecordingWebRequester m_Web = new();

    public SigningAndTipsTests()
    {
        WebRequests.current = m_Web;
        host.Answer("getUsingAPIAddress", "api.test");
        StartBaseController();
        frames.Step();
    }

    private static string Signed(IEnumerable<KeyValuePair<string, string>> form) =>
        string.Join("&", form.Where(f => f.Key != "sign").OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + f.Value));

    [Fact]
    public void TheForceQuerySignsItsFieldsInOrdinalOrderWithTheSalt()
    {
        GameBaseCtrl.instance!.StartCoroutine(ResUpdateCheck.Instance.RequestForceUpdateResInfo((_, _) => { }));

        var request = Assert.Single(m_Web.requests);
        Assert.Equal("http://api.test", request.url);
        Assert.Equal(new[] { "version", "partner_id", "platform", "method", "sign" }, request.form.Select(f => f.Key));
        // An empty channel still writes its name: "&partner_id" runs straight into "&platform".
        Assert.Equal("methodSource.getStrongSource&partner_id&platform1000&version57.0.0", Signed(request.form));
        Assert.Equal(Md5Hex(Signed(request.form) + kSalt), request.form[^1].Value);
        Assert.DoesNotContain(log.entries, e => e.message.Contains(kSalt));
    }

    [Fact]
    public void TheVersionRequestSignsItsFieldsInOrdinalOrderWithTheSalt()
    {
        HotConfig.version = "1.0.5";
        new PhpReqResDealer("", null).StartPhpReq();

        var request = Assert.Single(m_Web.requests);
        Assert.Equal(new[] { "version", "method", "sign" }, request.form.Select(f => f.Key));
        Assert.Equal("methodsource.get_source_list&version1.0.5", Signed(request.form));
        Assert.Equal(Md5Hex("methodsource.get_source_list&version1.0.5" + kSalt), request.form[^1].Value);
        Assert.Equal(NativeInterfaceHelp.GetSignature(new Dictionary<string, string> { ["version"] = "1.0.5", ["method"] = "source.get_source_list" }), request.form[^1].Value);
    }

    [Fact]
    public void AFailedVersionRequestIsSentAgainAtMostFiveTimesAndItsErrorLinesCarryNoQuery()
    {
        var tips = new List<LoadingView.ELoadTipType>();
        var dealer = new PhpReqResDealer("", null) { showTip = tips.Add };
        dealer.StartPhpReq();
        for (var i = 0; i < 10 && m_Web.requests.Count > i; i++)
        {
            m_Web.requests[i].Fail("Cannot connect");
            frames.Step(2);
        }

        Assert.Equal(6, m_Web.requests.Count);
        Assert.Equal(new[] { LoadingView.ELoadTipType.PhpFile }, tips);
        Assert.All(log.errors, e => Assert.DoesNotContain("sign=", e));
        Assert.Equal(6, log.errors.Count(e => e.StartsWith("#hotRes  error phpReqAddres: http://api.test/,error:Cannot connect")));
    }

    private static string Answer(string? data, string? url = "http://cdn.test/base") =>
        JsonUtility.ToJson(new HttpRspInfo { state = "success", data = data, url = url, opurl = "http://cdn.test/1.0.6/optional/opinfo.txt" });

    [Theory]
    // Lines as sent end with CR LF: the CR goes.
    [InlineData("1.0.6\r\n000000020001\r\na.txt 0cc175b9c0f1b6a831c399e269772661 12.5\r\n", "1.0.6", "000000020001")]
    // Lines ending with LF only lose nothing: only a trailing CR is dropped.
    [InlineData("1.0.6\n000000020001\n", "1.0.6", "000000020001")]
    [InlineData("1.0.6\r\n000000020001", "1.0.6", "000000020001")]
    // A line of one character or less leaves what was held.
    [InlineData("1\n0\n", "1.0.5", "HELD")]
    [InlineData("1.0.6\r\n\r\n", "1.0.6", "HELD")]
    // One line only: nothing is taken from it.
    [InlineData("1.0.6\r", "1.0.5", "HELD")]
    [InlineData("", "1.0.5", "HELD")]
    public void TheVersionAnswerTakesTheFirstTwoLinesWithoutTheirTrailingCr(string data, string version, string secondLine)
    {
        HotConfig.version = "1.0.5";
        HotConfig.versionSecondLine = "HELD";
        var dealer = new PhpReqResDealer("", null);
        dealer.DealOnPhpReturn(Answer(data));

        Assert.Equal((version, secondLine), (dealer.hotVersion, dealer.hotSecondLine));
    }

    [Fact]
    public void TheVersionAnswerSetsTheDownloadBaseAndOneWithoutAnAddressPutsTheBuiltInOneBack()
    {
        var builtIn = PathManager.VyrPHPAdress;
        new PhpReqResDealer("", null).DealOnPhpReturn(Answer("", "http://cdn.test/base"));
        Assert.Equal("http://cdn.test/base", PathManager.VyrPHPAdress);
        Assert.Equal("http://cdn.test/1.0.6/optional/opinfo.txt", PathManager.OpInfoUrl);

        new PhpReqResDealer("", null).DealOnPhpReturn(Answer("", url: null));
        Assert.Equal(builtIn, PathManager.VyrPHPAdress);
    }

    [Fact]
    public void PhpRequireSignsEverythingButContent()
    {
        PHPTool.PhpRequire("http://api.test", new[] { "b", "2", "content", "x", "a", "1" }, null);
        var request = Assert.Single(m_Web.requests);
        Assert.Equal(new[] { "b", "content", "a", "sign" }, request.form.Select(f => f.Key));
        Assert.Equal(Md5Hex("a1&b2" + kSalt), request.form[^1].Value);
    }

    [Fact]
    public void PhpRequireLogsNoSecretOfTheRequestOrTheAnswer()
    {
        string? answered = null;
        PHPTool.PhpRequire("http://api.test", new[] { "token", "tok-secret", "a", "1", "session", "sess-secret" }, t => answered = t);
        var request = Assert.Single(m_Web.requests);
        var sign = request.form[^1].Value;
        const string answer = """{"state":"1","info":"好","data":{"token":"new-secret","list":[{"session":"s-secret"}]},"sign":"sig-secret"}""";
        request.Succeed(answer);
        frames.Step(2);

        Assert.Equal(answer, answered);
        var lines = string.Join("\n", log.entries.Select(e => e.message));
        foreach (var secret in new[] { "tok-secret", "sess-secret", sign, "new-secret", "s-secret", "sig-secret" }) Assert.DoesNotContain(secret, lines);
        Assert.Contains("PhpRequire:http://api.test/?a1&session=<redacted 11 chars>&token=<redacted 10 chars>&sign=<redacted 32 chars>", log.infos);
        Assert.Contains(log.infos, l => l.StartsWith("PHP(http://api.test) content: ") && l.Contains("\"info\":\"好\"")
                                         && l.Contains("\"token\":\"<redacted 10 chars>\"") && l.Contains("\"session\":\"<redacted 8 chars>\""));
    }

    [Theory]
    [InlineData("""{"session":["S3cr3t"]}""", "\"session\":\"<redacted 10 chars>\"")]
    [InlineData("""{"session":{"id":"S3cr3t"}}""", "\"session\":\"<redacted 15 chars>\"")]
    [InlineData("""{"Session":"S3cr3t"}""", "\"Session\":\"<redacted 6 chars>\"")]
    [InlineData("""{"data":{"TOKEN":"S3cr3t"}}""", "\"TOKEN\":\"<redacted 6 chars>\"")]
    [InlineData("""{"openid":"S3cr3t","n":1}""", "\"openid\":\"<redacted 6 chars>\"")]
    [InlineData("""[{"access_token":"S3cr3t"},{"refreshToken":"S3cr3t"}]""", "\"refreshToken\":\"<redacted 6 chars>\"")]
    [InlineData("""{"token":123456789}""", "\"token\":\"<redacted 9 chars>\"")]
    [InlineData("""{"data":"{\"token\":\"S3cr3t\"}"}""", "<redacted 6 chars>")]
    [InlineData("""{"url":"https://h/cb?a=1&token=S3cr3t&b=2"}""", "token=<redacted 6 chars>&b=2")]
    [InlineData("""token=S3cr3t&state=1""", "<20 chars, not JSON>")]
    [InlineData("""{"token":"S3cr3t","token":"S3cr3t"}""", "<35 chars, not JSON>")]
    [InlineData("""{"to\ufffeken":"S3cr3t","hero":1}""", "\"hero\":1")]
    public void AnAnswerOfAnyShapeLogsNoSecretValue(string answer, string shown)
    {
        PHPTool.PhpRequire("http://api.test", new[] { "a", "1" }, null);
        Assert.Single(m_Web.requests).Succeed(answer);
        frames.Step(2);

        var lines = string.Join("\n", log.entries.Select(e => e.message));
        Assert.DoesNotContain("S3cr3t", lines);
        Assert.DoesNotContain("123456789", lines);
        Assert.Contains(log.infos, l => l.StartsWith("PHP(http://api.test) content: ") && l.Contains(shown));
    }

    private const string kSecret = "S3cr3tV4l";

    // Each shape: an answer whose logged form must not show the secret.
    public static TheoryData<string> SecretAnswerShapes => new()
    {
        """{"url":"https://h/cb?token=S3cr3tV4l&b=2"}""",
        """{"url":"https://h/cb?a=1&token=S3cr3tV4l"}""",
        """{"url":"https://h/cb#token=S3cr3tV4l"}""",
        """{"url":"https://h/api/token/S3cr3tV4l/next"}""",
        """{"url":"https://h/cb%3Ftoken%3DS3cr3tV4l"}""",
        """{"url":"https://h/cb%253Ftoken%253DS3cr3tV4l"}""",
        """{"url":"https://user:S3cr3tV4l@h/x"}""",
        """{"pairs":[["token","S3cr3tV4l"]]}""",
        """{"fields":["a","1","token","S3cr3tV4l"]}""",
        """{"fields":[{"name":"token","value":"S3cr3tV4l"}]}""",
        """{"headers":[{"key":"Authorization","val":"Bearer S3cr3tV4l"}]}""",
        """{"tokens":["S3cr3tV4l"]}""",
        """{"token_value":"S3cr3tV4l"}""",
        """{"user_session":"S3cr3tV4l"}""",
        """{"signature":"S3cr3tV4l"}""",
        """{"Authorization":"Bearer S3cr3tV4l"}""",
        """{"headers":["Authorization: \"Bearer S3cr3tV4l\""]}""",
        """{"note":"sent with Authorization: Bearer S3cr3tV4l"}""",
        """{"note":"Bearer S3cr3tV4l"}""",
        """{"password":"S3cr3tV4l"}""",
        """{"passwd":"S3cr3tV4l"}""",
        """{"secret":"S3cr3tV4l"}""",
        """{"api_key":"S3cr3tV4l"}""",
        """{"ticket":"S3cr3tV4l"}""",
        """{"credentials":{"user":"u","pass":"S3cr3tV4l"}}""",
        """{"a_very_long_member_name_that_goes_on_well_past_sixty_four_characters_token":"S3cr3tV4l"}""",
        """{"note":"token=\"S3cr3tV4l\""}""",
        """{"note":"token: 'S3cr3tV4l'"}""",
        """{"note":"{\"token\":\"S3cr3tV4l\"} was sent"}""",
        """{"data":"[\"token\",\"S3cr3tV4l\"]"}""",
        """{"access_token":"S3cr3tV4l","state":"1"}""",
        """{"data":{"session":{"id":"S3cr3tV4l"}}}""",
        """ "token=S3cr3tV4l" """,
        """token=S3cr3tV4l&state=1""",
        """{"sid":"S3cr3tV4l"}""",
        """{"PHPSESSID":"S3cr3tV4l"}""",
        """{"ｓｅｓｓｉｏｎ":"S3cr3tV4l"}""",
        """{"SESSİON":"S3cr3tV4l"}""",
        """{"note":"sent {\\\"token\\\":\\\"S3cr3tV4l\\\"}"}""",
        """{"url":"https://h/cb?token=x&next=%3Fsign%3DS3cr3tV4l"}""",
        """{"note":"Cookie: lang=en; sid=S3cr3tV4l"}""",
        """{"note":"<token>S3cr3tV4l</token>"}""",
        """{"note":"token=ab,S3cr3tV4l"}""",
        """{"note":"Authorization: Token token=\"S3cr3tV4l\""}""",
        """{"note":"Authorization: Digest username=\"u\", response=\"S3cr3tV4l\""}""",
        """{"headers":["Authorization: OAuth oauth_token=\"S3cr3tV4l\""]}""",
        """{"note":"Cookie: sessionid=\"S3cr3tV4l\"; theme=dark"}""",
        """{"note":"\uFE0FBearer S3cr3tV4l"}""",
        """{"note":"to\u3164ken=S3cr3tV4l"}""",
    };

    [Theory]
    [MemberData(nameof(SecretAnswerShapes))]
    public void NoShapeOfAnAnswerShowsItsSecretInTheLog(string answer)
    {
        PHPTool.PhpRequire("http://api.test", new[] { "a", "1" }, null);
        Assert.Single(m_Web.requests).Succeed(answer);
        frames.Step(2);

        Assert.Contains(log.infos, l => l.StartsWith("PHP(http://api.test) content: ", StringComparison.Ordinal));
        Assert.DoesNotContain(kSecret, string.Join("\n", log.entries.Select(e => e.message)));
    }

    [Theory]
    [InlineData("https://user:S3cr3tV4l@api.test/v1", "https://api.test/v1")]
    [InlineData("https://api.test/v1?token=S3cr3tV4l", "https://api.test/v1")]
    [InlineData("https://api.test/v1#token=S3cr3tV4l", "https://api.test/v1")]
    [InlineData("https://u:S3cr3tV4l@api.test/v1/token/S3cr3tV4l?sign=S3cr3tV4l#S3cr3tV4l", "https://api.test/v1/token/<redacted 9 chars>")]
    [InlineData("http://api.test", "http://api.test")]
    public void AnAddressIsLoggedWithoutItsQueryFragmentAndUserPartAndIsSentAsGiven(string address, string shown)
    {
        PHPTool.PhpRequire(address, new[] { "a", "1" }, null);
        var request = Assert.Single(m_Web.requests);
        Assert.Equal(address, request.url);
        request.Succeed("""{"state":"1"}""");
        frames.Step(2);
        PHPTool.SendPhpReq("r", address, new[] { "a", "1" });
        m_Web.requests[^1].Fail("Cannot connect");
        frames.Step(2);

        Assert.Contains("PhpRequire:" + shown + "/?a1&sign=<redacted 32 chars>", log.infos);
        Assert.Contains("PHP(" + shown + ") content: {\"state\":\"1\"}", log.infos);
        Assert.Contains("PHP(" + shown + ") 请求错误: Cannot connect", log.infos);
        Assert.DoesNotContain(kSecret, string.Join("\n", log.entries.Select(e => e.message)));
    }

    [Theory]
    [InlineData("redirect", "https://h/cb?token=S3cr3tV4l")]
    [InlineData("Authorization", "Bearer S3cr3tV4l")]
    [InlineData("api_key", "S3cr3tV4l")]
    [InlineData("user_session", "S3cr3tV4l")]
    [InlineData("note", "password: 'S3cr3tV4l'")]
    [InlineData("note", "Authorization: Token token=\"S3cr3tV4l\"")]
    [InlineData("note", "Cookie: sessionid=\"S3cr3tV4l\"; theme=dark")]
    [InlineData("to\u3164ken", "S3cr3tV4l")]
    public void ARequestFieldIsSentAsGivenAndLoggedMasked(string name, string value)
    {
        PHPTool.PhpRequire("http://api.test", new[] { name, value, "a", "1" }, null);

        var request = Assert.Single(m_Web.requests);
        Assert.Equal(new[] { name, "a", "sign" }, request.form.Select(f => f.Key));
        Assert.Equal(value, request.form[0].Value);
        Assert.Equal(Md5Hex(string.Join("&", new[] { (name, value), ("a", "1") }.OrderBy(p => p.Item1, StringComparer.Ordinal).Select(p => p.Item1 + p.Item2)) + kSalt), request.form[^1].Value);
        Assert.Contains(log.infos, l => l.StartsWith("PhpRequire:http://api.test/?", StringComparison.Ordinal));
        Assert.DoesNotContain(kSecret, string.Join("\n", log.entries.Select(e => e.message)));
    }

    // A field whose name or value holds an invisible character is sent as given and logged without its secret.
    [Theory]
    [MemberData(nameof(LogMaskTests.InvisibleRows), MemberType = typeof(LogMaskTests))]
    [MemberData(nameof(LogMaskTests.LoneSurrogateRows), MemberType = typeof(LogMaskTests))]
    public void AnInvisibleCharacterInARequestFieldHidesNoSecretInTheLog(string place, string character)
    {
        var (text, name) = LogMaskTests.InvisibleAt(place, character);
        var fields = name != null ? new[] { name, kSecret, "hero", "Pl41n" } : new[] { "note", text };

        PHPTool.PhpRequire("http://api.test", fields, null);

        var request = Assert.Single(m_Web.requests);
        Assert.Equal(fields[1], request.form[0].Value);
        var line = Assert.Single(log.infos, l => l.StartsWith("PhpRequire:", StringComparison.Ordinal));
        Assert.False(LogMaskTests.Revealed(line).Contains(kSecret, StringComparison.Ordinal), place + " showed the secret: " + line);
        Assert.Contains("Pl41n", line);
    }

    // A lone surrogate cannot be read as text: the answer is logged by its length and still handed on,
    // and a field named with one is sent and logged.
    [Theory]
    [InlineData("""{"to\ud800ken":"S3cr3tV4l"}""")]
    [InlineData("""{"note":"S3cr3tV4l \udc00"}""")]
    [InlineData("""{"data":"{\"token\":\"S3cr3tV4l\ud800\"}"}""")]
    public void AnAnswerWithAnUnreadableEscapeIsLoggedByItsLengthAndStillHandedOn(string answer) => AnUnreadableAnswerIsLoggedByItsLengthAndStillHandedOn(answer);

    // ... and so is one holding a raw lone surrogate ("~" for U+D800, "^" for U+DC00).
    [Theory]
    [InlineData("""{"to~ken":"S3cr3tV4l"}""")]
    [InlineData("""{"note":"S3cr3tV4l ^"}""")]
    [InlineData("""{"data":"{\"token\":\"S3cr3tV4l~\"}"}""")]
    public void AnAnswerHoldingALoneSurrogateIsLoggedByItsLengthAndStillHandedOn(string answer) =>
        AnUnreadableAnswerIsLoggedByItsLengthAndStillHandedOn(answer.Replace('~', '\ud800').Replace('^', '\udc00'));

    private void AnUnreadableAnswerIsLoggedByItsLengthAndStillHandedOn(string answer)
    {
        string? answered = null;
        PHPTool.PhpRequire("http://api.test", new[] { "a", "1", "to\ud800ken", "x" }, t => answered = t);
        Assert.Single(m_Web.requests).Succeed(answer);
        frames.Step(2);

        Assert.Equal(answer, answered);
        Assert.Contains("PHP(http://api.test) content: <" + answer.Length + " chars, not JSON>", log.infos);
        Assert.Contains(log.infos, l => l.StartsWith("PhpRequire:http://api.test/?", StringComparison.Ordinal));
        Assert.DoesNotContain(kSecret, string.Join("\n", log.entries.Select(e => e.message)));
        Assert.Empty(log.exceptions);
    }

    // Logging keeps no answer from its caller: whatever the fields and the answer hold (any code unit,
    // lone surrogates of both kinds), the request is sent, logged, and its answer handed on unchanged.
    [Fact]
    public void ASignedRequestHandsEveryAnswerOnUnchanged()
    {
        Gen.Select(LogMaskTests.AnyText, LogMaskTests.AnyText).Sample((field, answer) =>
        {
            string? answered = null;
            PHPTool.PhpRequire("http://api.test", new[] { field, answer, "token", field, "a", "1" }, t => answered = t);
            var request = m_Web.requests[^1];
            Assert.Equal(answer, request.form[0].Value);
            request.Succeed(answer);
            frames.Step(2);

            Assert.Equal(answer, answered);
            Assert.Empty(log.exceptions);
        }, iter: 500, threads: 1);
    }

    [Fact]
    public void TheVersionRequestLogsItsAddressWithTheSignatureMasked()
    {
        HotConfig.version = "1.0.5";
        new PhpReqResDealer("", null).StartPhpReq();
        var sign = Assert.Single(m_Web.requests).form[^1].Value;

        Assert.Contains("RequestVersion phpReqAddres:http://api.test/?version=1.0.5&method=source.get_source_list&sign=<redacted 32 chars>", log.infos);
        Assert.DoesNotContain(sign, string.Join("\n", log.entries.Select(e => e.message)));
    }

    [Fact]
    public void WithoutASaltNothingIsSentAndTheFailureIsLogged()
    {
        SettingsStore.DeleteKey(HotResSettings.kHttpResKey);
        var tips = new List<LoadingView.ELoadTipType>();
        new PhpReqResDealer("", null) { showTip = tips.Add }.StartPhpReq();
        Assert.Empty(m_Web.requests);
        Assert.Equal(new[] { LoadingView.ELoadTipType.PhpFile }, tips);
        Assert.Contains(log.errors, e => e.Contains("salt is not configured"));
    }

    [Theory]
    [InlineData(0, "正在获取前往琉岚大陆的许可…", "网络连接失败，请检查网络环境后,重新启动游戏。", "正在获取信息列表")]
    [InlineData(11, "正在获取前往琉岚大陆的许可…", "网络连接失败，请检查网络环境后,重新启动游戏。", "正在获取信息列表")]
    [InlineData(12, "L1a\nL1b", "网络连接失败，请检查网络环境后,重新启动游戏。", "正在获取信息列表")]
    [InlineData(13, "L1a\nL1b", "L13", "正在获取信息列表")]
    [InlineData(26, "L1a\nL1b", "L13", "正在获取信息列表")]
    [InlineData(27, "L1a\nL1b", "L13", "L26")]
    public void TipLinesTakeEffectOnlyFromTheirLineCount(int lines, string req, string noNetwork, string opInfoTip)
    {
        var folder = Path.Combine(root, "package");
        Directory.CreateDirectory(Path.Combine(folder, "loading"));
        ResourceFolder.root = folder;
        if (lines > 0)
        {
            var text = string.Join("\n", Enumerable.Range(1, lines).Select(i => i == 1 ? "L1a#nL1b" : "L" + i));
            File.WriteAllText(Path.Combine(folder, "loading", "hot_tip.txt"), "\uFEFF" + text);
        }

        GameTips.instance.Init();
        Assert.Equal((req, noNetwork, opInfoTip), (GameTips.Loading_Req(), GameTips.NoNetwork(), GameTips.LoadingOpInfoTip()));
    }

    [Fact]
    public void WithoutATipFileTheBuiltInTextsKeepTheirMarkers()
    {
        Assert.Contains("#n", GameTips.Warning());
        Assert.Equal(GameTips.Ch_OpInfoFail, GameTips.ResLoadTip());
        Assert.Equal(GameTips.Ch_ResLoad, GameTips.GetTextByID(0));
        Assert.Equal("", GameTips.LoadTimeoutTip());
    }

    [Theory]
    [InlineData(536_870_912L, 1L, true, "512")]
    [InlineData(536_870_911L, 1L, false, "511")]
    [InlineData(131_072L, 4096L, true, "512")]
    [InlineData(131_071L, 4096L, false, "511")]
    public void TheDiskCheckRefusesBelow512MiB(long blocks, long size, bool enough, string megabytes)
    {
        // The methods of android.os.StatFs as the host activity names them.
        host.Answer("getAvailableBlocksLong", blocks).Answer("getBlockSizeLong", size);
        Assert.Equal(enough, DiskSpaceChecker.IsBlockSizeEnough());
        Assert.Contains(log.infos, l => l.Contains(",剩余空间freeSize:" + megabytes + ","));
        Assert.Equal(new[] { "getAvailableBlocksLong", "getBlockSizeLong" }, host.calls.TakeLast(2).Select(c => c.method));
        Assert.All(host.calls.TakeLast(2), c => Assert.Equal(new object?[] { Application.persistentDataPath }, c.args));
    }

    [Fact]
    public void AFailedSpaceQueryCountsAsNotEnoughAndIsLogged()
    {
        HostActivity.current = new RecordingHostActivity();
        Assert.False(DiskSpaceChecker.IsBlockSizeEnough());
        Assert.Contains(log.errors, e => e.Contains("free space could not be read"));
    }
}
