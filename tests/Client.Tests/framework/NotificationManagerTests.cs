using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Framework;

public sealed class NotificationManagerTests : ClientTest
{
    private readonly List<string> m_Calls = new();

    private void A(string command) => m_Calls.Add("A:" + command);
    private void B(string command) => m_Calls.Add("B:" + command);
    private void OnMessage(int id, object? payload) => m_Calls.Add($"{id}:{payload}");

    [Fact]
    public void TwoAddsAndOneRemoveLeaveOneCall()
    {
        var bus = NotificationManager.Instance;
        bus.AddMessage(ENotificationInfo.ChatClampString, OnMessage);
        bus.AddMessage(237, OnMessage);
        bus.RemoveMessage(ENotificationInfo.ChatClampString, OnMessage);
        bus.PostMessage(ENotificationInfo.ChatClampString, "text");

        Assert.Equal(new[] { "237:text" }, m_Calls);
        bus.RemoveMessage(237, OnMessage);
        Assert.False(bus.HasMessage(237));
        bus.RemoveMessage(237, OnMessage); // silent
        bus.PostMessage(237, "again");
        Assert.Single(m_Calls);
    }

    [Fact]
    public void RemovingTakesOutTheMostRecentRegistration()
    {
        var bus = NotificationManager.Instance;
        bus.AddCommand(NoticeCommand.OPEN_LOGIN, A);
        bus.AddCommand(NoticeCommand.OPEN_LOGIN, B);
        bus.AddCommand(NoticeCommand.OPEN_LOGIN, A);
        bus.RemoveCommand(NoticeCommand.OPEN_LOGIN, A);
        bus.PostCommand("OPEN_LOGIN");

        Assert.Equal(new[] { "A:OPEN_LOGIN", "B:OPEN_LOGIN" }, m_Calls);
    }

    [Fact]
    public void EmptyOrUnheardCommandsCallNothing()
    {
        var bus = NotificationManager.Instance;
        bus.AddCommand("", A);
        bus.PostCommand("");
        bus.PostCommand(null);
        bus.PostCommand(NoticeCommand.BEFORE_TRY_RECONNECT);

        Assert.Empty(m_Calls);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void ACallbackAddedDuringAPostRunsFromTheNextPost()
    {
        var bus = NotificationManager.Instance;
        bus.AddCommand("x", c =>
        {
            A(c);
            bus.AddCommand("x", B);
        });
        bus.PostCommand("x");
        Assert.Equal(new[] { "A:x" }, m_Calls);
        bus.PostCommand("x");
        Assert.Equal(new[] { "A:x", "A:x", "B:x" }, m_Calls);
    }

    [Fact]
    public void ResetEmptiesAndDestoryDropsTheInstance()
    {
        var bus = NotificationManager.Instance;
        bus.AddCommand("x", A);
        bus.Reset();
        bus.PostCommand("x");
        Assert.Empty(m_Calls);

        bus.Destory();
        Assert.NotSame(bus, NotificationManager.Instance);
        bus.PostCommand("x"); // a dropped bus stays silent
    }

    [Theory]
    [InlineData("AutoFightChange", 2)]
    [InlineData("PlayerDie", 3)]
    [InlineData("PhpResponse", 4)]
    [InlineData("CallFromNative", 71)]
    [InlineData("LoadingObbState", 111)]
    [InlineData("ChatClampString", 237)]
    [InlineData("WroshipGuildInfoUpdate", 483)]
    [InlineData("WorshipGuildInfoUpdate", 483)]
    [InlineData("ShowReconnectTips", 497)]
    [InlineData("GuardChange", 1100)]
    public void MessageIds(string name, int value) => Assert.Equal(value, (int)Enum.Parse<ENotificationInfo>(name));

    [Fact]
    public void MessageIdsRiseAndOnlyTheTwoGuildNamesShareOne()
    {
        var names = Enum.GetNames<ENotificationInfo>();
        Assert.Equal(307, names.Length);
        var values = names.Select(n => (int)Enum.Parse<ENotificationInfo>(n)).ToArray();
        Assert.All(values, v => Assert.InRange(v, 2, 1100));
        Assert.Equal(483, Assert.Single(values.GroupBy(v => v), g => g.Count() > 1).Key);
    }

    [Theory]
    [InlineData(NoticeCommand.BAG_FULL, "BAG_FULL_SIGNAL")]
    [InlineData(NoticeCommand.EnterOutDoor, "ENTERSCENE:OUTDOOR")]
    [InlineData(NoticeCommand.FULL_SCREEN_UI_ClOSE, "FULL_SCREEN_UI_CLOSE")]
    [InlineData(NoticeCommand.MORPH_CHANGE_BACK_MSG, "MorphEvent.MORPH_CHANGE_BACK_MSG")]
    [InlineData(NoticeCommand.PlayerDie, "playerdie")]
    [InlineData(NoticeCommand.TEMPBAG_FULL_CLOSE, "BAG_FULL_MSG_CLOSE")]
    [InlineData(NoticeCommand.LOGIN_SOCKET_CONNECT_SUCCEED, "LOGIN_SOCKET_CONNECT_SUCCEED")]
    public void CommandTexts(string constant, string text) => Assert.Equal(text, constant);

    [Fact]
    public void ThereAreEightyDistinctCommands()
    {
        var texts = typeof(NoticeCommand).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToArray();
        Assert.Equal(80, texts.Length);
        Assert.Equal(80, texts.Distinct().Count());
    }
}

public sealed class TarnisManagerTests : ClientTest
{
    private static readonly string[] kCommands =
    {
        "FIRST_RECHARGE_FINISH", "HOT_RES_DATA_BACK", "HOT_RES_END", "ENTER_CREATE_ROLE_MSG", "CREATE_ROLE_MSG", "ENTER_GAME_MSG", "GUIDE_COMPLETE",
    };

    [Fact]
    public void NothingIsSubscribedUntilInit()
    {
        var tarnis = TarnisManager.Instance;
        Assert.False(tarnis.isInited);
        Assert.Equal(kCommands, tarnis.commandList);
        Assert.All(kCommands, c => Assert.False(NotificationManager.Instance.HasCommand(c)));
    }

    [Fact]
    public void InitSubscribesEachCommandOnce()
    {
        var tarnis = TarnisManager.Instance;
        tarnis.InitSdk();
        tarnis.InitSdk();
        tarnis.AddAllCommands();
        Assert.True(tarnis.isInited);
        Assert.Equal(kCommands, tarnis.listening!.Keys);
        NotificationManager.Instance.PostCommand("HOT_RES_END"); // ignored by the wrapper

        // One registration each: a single removal leaves the bus without the command.
        tarnis.RemoveCommand("HOT_RES_END");
        tarnis.RemoveCommand("HOT_RES_END");
        tarnis.RemoveCommand("NOT_A_COMMAND");
        tarnis.RemoveCommand(null);
        Assert.False(NotificationManager.Instance.HasCommand("HOT_RES_END"));
        Assert.True(NotificationManager.Instance.HasCommand("GUIDE_COMPLETE"));

        tarnis.RemoveAllCommands();
        Assert.All(kCommands, c => Assert.False(NotificationManager.Instance.HasCommand(c)));
        Assert.Empty(tarnis.listening!);
    }

    [Fact]
    public void RoleRelatedKey() => Assert.Equal("dbid_default_dbid_key_level", TarnisManager.Instance.GetRoleRelatedKey("level"));
}
