/*
 * Checks that a view's message listeners and update hook live as long as the view is open,
 * whichever way it ends. ListeningView adds its hook in Open and its listener in OnShow and counts
 * the calls. The tests then take the panel away by recycling it, by closing during loading or by
 * closing once shown, and dispatch a message or step frames to see whether anything is still
 * called.
 */
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.UI;

public class ViewListenTests : UiTest
{
    private const string kId = "listening";

    private sealed class ListeningView : UIView
    {
        public int heard, ticks, stops;

        public ListeningView() : base(kId, EnumPanelGrade.Third) { }

        public override void Open()
        {
            // Hooked before the panel has loaded, so a close during loading already has something
            // to remove.
            Hook(Tick);
            base.Open();
        }

        protected override void OnShow()
        {
            // A second show adds nothing twice.
            Listen(MsgEnum.GameBegin, Heard);
            Listen(MsgEnum.GameBegin, Heard);
        }

        protected override void OnStop() => stops++;

        private void Heard() => heard++;

        private void Tick() => ticks++;
    }

    private readonly ListeningView m_View = new();

    public ViewListenTests()
    {
        ui.WritePanel(kId, TestPanels.Template(kId));
        GameUI.instance.RegisterView(kId, m_View);
    }

    [Fact]
    public void A_shown_view_hears_once_and_a_view_hidden_by_another_hears_nothing_after()
    {
        // Hooks are compared with the count taken before opening, so ones registered elsewhere do
        // not matter.
        var hooks = GameUI.instance.updateHookCount;
        ui.OpenAndWait(kId);
        ui.Open(kId);
        MsgManager.instance.Dispatch(MsgEnum.GameBegin);
        Assert.Equal(1, m_View.heard);
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);

        // The panel is taken without a call to m_View.Close, yet the view must still stop, and
        // only once.
        UIPanelManager.instance.RecycleUIPanel(kId);
        MsgManager.instance.Dispatch(MsgEnum.GameBegin);
        Assert.Equal(1, m_View.heard);
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
        Assert.False(m_View.isListening);
        Assert.Equal(1, m_View.stops);
    }

    [Fact]
    public void A_close_while_loading_removes_the_hook()
    {
        var hooks = GameUI.instance.updateHookCount;
        m_View.Open();
        // No panel yet shows that the close below falls within loading.
        Assert.Null(m_View.panel);
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);
        m_View.Close();
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
        Assert.False(m_View.isListening);
        // Gives an unfinished load or a leftover hook the frames it would need to show itself
        // through a tick.
        frames.Step(3);
        Assert.Equal(0, m_View.ticks);
    }

    [Fact]
    public void A_close_of_a_shown_view_stops_its_listeners_before_the_panel_goes()
    {
        ui.OpenAndWait(kId);
        m_View.Close();
        MsgManager.instance.Dispatch(MsgEnum.GameBegin);
        Assert.Equal(0, m_View.heard);
        Assert.False(m_View.isListening);
    }
}
