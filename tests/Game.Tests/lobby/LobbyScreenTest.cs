using Corvane.Tests.Fixtures;
using Engine;
using Google.Protobuf;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Lobby;

/// <summary>
/// The lobby's screens over a scripted server, through the test's <see cref="LobbyDriver"/>: the panels
/// as packaged, small tables, and <see cref="OpenLobby"/>, which brings a test to the open lobby with
/// the device state it names.
/// </summary>
public abstract class LobbyScreenTest : LobbyTest
{
    public const string kLobby = LobbyDriver.kLobby;
    public const string kPopup = LobbyDriver.kPopup;
    public const string kBoxView = LobbyDriver.kBoxView;
    public const string kAccount = LobbyDriver.kAccount;

    /// <summary>What the server answers; tests change these before the request goes out.</summary>
    protected GetDailyBoxInform.response box { get => lobby.box; set => lobby.box = value; }
    protected GetDailyBoxReward.response? claim { get => lobby.claim; set => lobby.claim = value; }
    protected long[] redDots { get => lobby.redDots; set => lobby.redDots = value; }
    protected UpdatePlayerAccountLev.response account { get => lobby.account; set => lobby.account = value; }
    protected long[] lockState { get => lobby.lockState; set => lobby.lockState = value; }

    protected ScriptedServer? server => lobby.server;

    protected LobbyScreenTest()
    {
        lobby.Screens().script = s => Script(s);
    }

    /// <inheritdoc cref="LobbyDriver.StartTables"/>
    protected void StartTables(params (string table, byte[] bytes)[] tables) => lobby.StartTables(tables);

    protected static Item Item(uint id, string name) => LobbyDriver.Item(id, name);

    protected static ReZovodiza.Text Text(uint id, string text) => LobbyDriver.Text(id, text);

    /// <inheritdoc cref="LobbyDriver.AccountRows"/>
    protected static AccountLvl[] AccountRows(int n) => LobbyDriver.AccountRows(n);

    /// <inheritdoc cref="LobbyDriver.Serve"/>
    protected ScriptedServer Serve() => lobby.Serve();

    /// <summary>The replies a screen beyond the lobby adds to the server's script.</summary>
    protected virtual ScriptedServer Script(ScriptedServer s) => s;

    /// <inheritdoc cref="LobbyDriver.OpenLobby"/>
    protected UIPanel OpenLobby(int ping = 40, float battery = 0.8f, bool wifi = true, int fps = 60) => lobby.OpenLobby(ping, battery, wifi, fps);

    /// <inheritdoc cref="LobbyDriver.MeasureFps"/>
    protected void MeasureFps(int fps) => lobby.MeasureFps(fps);

    protected int Received(int tag) => lobby.Received(tag);

    protected List<long> SentTags() => lobby.SentTags();

    /// <inheritdoc cref="LobbyDriver.StepTick"/>
    protected void StepTick() => lobby.StepTick();

    protected static string LobbyText(int elem) => LobbyDriver.LobbyText(elem);

    protected static bool HasRedDot(string id, int elem) => LobbyDriver.HasRedDot(id, elem);
}
