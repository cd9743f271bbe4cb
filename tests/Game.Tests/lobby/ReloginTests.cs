using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

/// <summary>
/// A feature test as every feature test composes its fixtures: the frames of <see cref="ClientTest"/>,
/// a <see cref="UiDriver"/> over a resource folder whose tables <see cref="TableBuilder"/> writes, and a
/// <see cref="NetDriver"/> with a scripted server. It asserts what the player sees and what the
/// server received.
/// </summary>
public sealed class ReloginTests : ClientTest
{
    private readonly ResourceFolder m_Folder;
    private readonly UiDriver m_Ui;
    private readonly NetDriver m_Net;

    public ReloginTests()
    {
        m_Folder = new ResourceFolder();
        m_Ui = new UiDriver(frames, m_Folder);
        m_Net = new NetDriver(frames);
        m_Ui.UsePackagedPanels("commonalert", "loginview");
        // The login screen reads its rows of the packaged tables when it opens.
        LoginDriver.CopyPackaged(m_Folder);
        var tables = LoginDriver.PackagedTables();
        tables["Text"] = TableBuilder.Rows(
            new Text { Id = LoginView.kPolicyTextId, SimpleChinese = "我已阅读并同意" },
            new Text { Id = 1007003, SimpleChinese = "请重新登录" },
            new Text { Id = CommonAlert.kSureTextId, SimpleChinese = "确定" },
            new Text { Id = CommonAlert.kOkTextId, SimpleChinese = "好" },
            new Text { Id = CommonAlert.kCancelTextId, SimpleChinese = "取消" });
        m_Ui.LoadTables(tables.Select(t => (t.Key, t.Value)).ToArray());
        _ = new GameUIDefine();
        log.Clear();
    }

    [Fact]
    public void A_refused_reconnect_shows_the_relogin_alert_whose_button_opens_the_login_screen()
    {
        var server = m_Net.Server().Reply(Protocol.Reconnect.Tag, _ => new Reconnect.response { errCode = 5 }).Start();
        m_Net.Connect(server);
        ClientSeams.netSession.Set(static () => "s-1");

        NetworkStateManager.instance!.ReconnectReq();
        m_Net.PumpUntil(() => UiDriver.IsShown("commonalert"), 60);

        var sent = Assert.Single(server.received, f => f.tag == Protocol.Reconnect.Tag);
        Assert.Equal("s-1", sent.Body<Reconnect.request>().session);
        Assert.Equal("请重新登录", UiDriver.Text("commonalert", (int)CommonAlert.ElemIndex.text_con));
        Assert.Equal("确定", UiDriver.Text("commonalert", (int)CommonAlert.ElemIndex.text_sure));

        m_Ui.Tap("commonalert", (int)CommonAlert.ElemIndex.btn_sure);
        m_Net.PumpUntil(() => UiDriver.IsShown("loginview"), 10);
        Assert.False(UiDriver.IsShown("commonalert"));
        Assert.Contains(m_Net.opened, o => o.EndsWith(":loginview", StringComparison.Ordinal));

        // The failed reconnect ends the run (there is none) through the level manager, quietly.
        Assert.Empty(log.errors);
    }

    public override void Dispose()
    {
        m_Net.Dispose();
        base.Dispose();
        m_Folder.Dispose();
    }
}
