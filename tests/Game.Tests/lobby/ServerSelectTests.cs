/*
 * Opens the server list from the login screen over a small table of servers and checks which one
 * ends up chosen. A choice shows in four places that must agree: the stored preference, the login
 * screen's text, the port in NetworkServerCenter and the NetworkServer message. Every test goes
 * through OpenFromLogin, so a stored preference has to be set before that call to take part in it.
 */
using ReZovodiza;
using Elem = Corvane.Lobby.ServerSelect.ElemIndex;

namespace Corvane.Tests.Lobby;

/// <summary>The server list opened from the login screen.</summary>
public class ServerSelectTests : LoginTest
{
    private void OpenFromLogin(params ServerChoiceAndroid[] rows)
    {
        // The rows must be loaded before the login screen opens, because that screen already shows
        // the name of the current server.
        login.LoadTables(("ServerChoiceAndroid", TableBuilder.Rows(rows)), LoginType(1, 1));
        login.ToLoginScreen();
        Tap(LoginView.ElemIndex.btn_server);
        frames.StepUntil(() => UiDriver.IsShown("server_select"), 10);
        frames.Step(2);
    }

    /// <summary>
    /// The name and the port are both derived from the id, so either identifies the row: id 2 is s2
    /// on port 20002.
    /// </summary>
    private static ServerChoiceAndroid Row(uint id, uint isDefault = 0) =>
        new() { Id = id, Name = "s" + id, DomainNameOrIP = "127.0.0.1", ServerPort = 20000 + id, Default = isDefault };

    private static string LoginServerText => UiDriver.Text("loginview", (int)LoginView.ElemIndex.txt_server);

    private static List<UICell> Cells() =>
        UiDriver.Cells("server_select", (int)Elem.list_server);

    [Fact]
    public void Three_servers_give_three_cells_and_the_second_stores_2_and_shows_on_the_login_screen()
    {
        OpenFromLogin(Row(1), Row(2), Row(3));
        var cells = Cells();
        Assert.Equal(new[] { "s1", "s2", "s3" }, cells.Select(c => c.GetUITMPText(0)!.GetText()));
        // Corners 0 and 2 lie opposite each other, so their average is the centre of the cell.
        var corners = new Engine.Vector3[4];
        cells[1].GetComponent<Engine.UI.RectTransform>()!.GetWorldCorners(corners);
        ui.TapAt(new Engine.Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2));
        frames.Step(2);
        Assert.False(UiDriver.IsShown("server_select"));
        Assert.Equal("2", LocalPrefs.GetString(NetworkServerCenter.kPrefKey));
        Assert.Equal("s2", LoginServerText);
        Assert.Equal(20002, NetworkServerCenter.instance.serverPort);
    }

    [Fact]
    public void The_recommended_shortcut_always_picks_1_whatever_the_default_column_says()
    {
        // No choice is stored here, so the row marked as default becomes the current server, s3,
        // while the recommended shortcut still names s1.
        OpenFromLogin(Row(1), Row(2), Row(3, isDefault: 1));
        Assert.Equal("s3", LoginServerText);
        Assert.Equal("s1", UiDriver.Text("server_select", (int)Elem.text_better));
        Assert.Equal("s3", UiDriver.Text("server_select", (int)Elem.text_lastest));
        ui.Tap("server_select", (int)Elem.img_better);
        frames.Step(2);
        Assert.Equal("1", LocalPrefs.GetString(NetworkServerCenter.kPrefKey));
        Assert.Equal("s1", LoginServerText);
    }

    [Fact]
    public void A_stored_choice_beyond_the_table_shows_the_default_and_close_changes_nothing()
    {
        // The table has three rows, so 7 matches none of them, and with no row marked as default
        // the first one is shown.
        LocalPrefs.SetString(NetworkServerCenter.kPrefKey, "7");
        OpenFromLogin(Row(1), Row(2), Row(3));
        Assert.Equal("s1", LoginServerText);
        Assert.Equal("s1", UiDriver.Text("server_select", (int)Elem.text_lastest));
        // The listener is added after the screen has opened, so it counts only what closing
        // raises.
        var raised = 0;
        MsgManager.instance.Add(MsgEnum.NetworkServer, () => raised++);
        ui.Tap("server_select", (int)Elem.btn_close);
        frames.Step(2);
        Assert.False(UiDriver.IsShown("server_select"));
        Assert.Equal(0, raised);
        // The stored 7 has given way to 1, the server shown, although no NetworkServer message was
        // raised on closing.
        Assert.Equal("1", LocalPrefs.GetString(NetworkServerCenter.kPrefKey));
    }

    [Fact]
    public void The_last_choice_shortcut_picks_the_current_server_again()
    {
        LocalPrefs.SetString(NetworkServerCenter.kPrefKey, "3");
        OpenFromLogin(Row(1), Row(2), Row(3));
        var raised = 0;
        MsgManager.instance.Add(MsgEnum.NetworkServer, () => raised++);
        ui.Tap("server_select", (int)Elem.img_lastest);
        frames.Step(2);
        // Picking the server that is already current still raises the message once.
        Assert.Equal(1, raised);
        Assert.Equal("3", LocalPrefs.GetString(NetworkServerCenter.kPrefKey));
        Assert.Equal("s3", LoginServerText);
    }
}
