/*
 * Checks the views, server choice and sounds that the network layer reaches through static entry
 * points such as NetViews and UIAudio. The constructor prepares what they all need: the packaged
 * panels, the table rows and the view definitions. The tests then open a view by its id and step
 * frames until it is shown.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>The screens the network opens, reached the way the network reaches them.</summary>
public class NetworkViewsTests : UiTest
{
    public NetworkViewsTests()
    {
        ui.UsePackagedPanels("commonalert", "common_tip_view", "reconnectview", "loginview", "networkgm");
        var item = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/gm_list_item.json");
        // The list item is copied from the packaged resources into the test's own folder, at the
        // path it is loaded by.
        folder.Json("res/ui/prefab/gm_list_item", File.ReadAllText(item));
        // The login screen reads its rows of the packaged tables when it opens.
        new LoginDriver(ui).LoadTables(("ServerChoiceAndroid", TableBuilder.Rows(
            new ServerChoiceAndroid { Id = 1, Name = "one", DomainNameOrIP = "127.0.0.1", ServerPort = 7001 },
            new ServerChoiceAndroid { Id = 2, Name = "two", DomainNameOrIP = "127.0.0.2", ServerPort = 7002, Default = 1 })));
        // The object is created for what its constructor does; the instance itself is not needed.
        _ = new GameUIDefine();
    }

    [Theory]
    [InlineData("reconnectview")]
    [InlineData("loginview")]
    [InlineData("networkgm")]
    public void The_network_opens_and_closes_its_views_through_the_registry(string id)
    {
        NetViews.OpenView(id);
        frames.StepUntil(() => UiDriver.IsShown(id), 10);
        NetViews.CloseView(id);
        frames.Step();
        Assert.False(UiDriver.IsShown(id));
        Assert.Empty(log.errorsBesideSeams);
    }

    /// <summary>
    /// The counter shows that the callback runs exactly once, and the alert has to close by itself
    /// after the tap.
    /// </summary>
    [Fact]
    public void The_relogin_alert_shows_its_text_row_and_its_sure_button_runs_the_callback()
    {
        var sure = 0;
        NetViews.OpenCommonAlert(1007003, () => sure++);
        frames.StepUntil(() => UiDriver.IsShown("commonalert"), 10);
        Assert.Equal(ExcelDataManager.instance.GetText(1007003), UiDriver.Text("commonalert", (int)Corvane.UI.CommonAlert.ElemIndex.text_con));
        ui.Tap("commonalert", (int)Corvane.UI.CommonAlert.ElemIndex.btn_sure);
        frames.Step(2);
        Assert.Equal(1, sure);
        Assert.False(UiDriver.IsShown("commonalert"));
    }

    /// <summary>
    /// No row has the id -1, so the choice falls to the row with Default = 1, the second one. Its
    /// id is also stored, as the text "2".
    /// </summary>
    [Fact]
    public void The_server_choice_reads_the_table_store_and_defaults_to_the_marked_row()
    {
        NetworkServerCenter.instance.InitNetwork(-1);
        Assert.Equal("127.0.0.2", NetworkServerCenter.instance.domainNameOrIP);
        Assert.Equal(7002, NetworkServerCenter.instance.serverPort);
        Assert.Equal("2", LocalPrefs.GetString("serversel"));
    }

    /// <summary>
    /// The first check proves that nothing has created the audio manager yet, so its existence
    /// afterwards can only come from the Play call.
    /// </summary>
    [Fact]
    public void Element_sounds_go_to_the_audio_manager()
    {
        Assert.False(AudioMgr.hasInstance);
        UIAudio.Play(1008);
        Assert.True(AudioMgr.hasInstance);
    }
}
