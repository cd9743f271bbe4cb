using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>The help screen's next arrow shrinks under the finger and is back at its own size once the page has turned, however long the frames.</summary>
public sealed class HelpArrowPressTests : LobbyTest
{
    private const string kHelp = "inside_help_view";
    private const int kRight = 9;

    public HelpArrowPressTests()
    {
        ui.UsePackagedPanels(kHelp);
        ui.UsePackagedCells("help_img_list", "help_circle_list");
        var pages = Enumerable.Range(1, 3).Select(i => new InfoTip { Id = (uint)i, Title = "页" + i, Img = 1250002 + (uint)i }).ToArray();
        Start(("InfoTip", TableBuilder.Rows(pages)));
    }

    private static Vector2 Size(UIElement e)
    {
        var r = e.rectTransform!.worldRect;
        return new Vector2(r.width, r.height);
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(1f / 60f, 0.3f)]   // the release in a frame longer than the way back
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.3f, 0.3f)]
    public void The_next_arrow_turns_the_page_and_ends_at_its_template_size(float pressFrame, float releaseFrame)
    {
        ui.OpenAndWait(kHelp);
        frames.Step(2);
        var arrow = UiDriver.Elem(kHelp, kRight);
        var rest = Size(arrow);
        var at = arrow.uiRect.center;

        frames.delta = pressFrame;
        ui.Down(at);
        frames.delta = releaseFrame;
        ui.Up(at);
        frames.Step((int)MathF.Ceiling(1f / releaseFrame) + 2);

        var view = (InsideHelpView)GameUI.instance.views[kHelp];
        Assert.Equal(2, view.currentIdx);
        Assert.True(UiDriver.Visible(kHelp, kRight));
        var size = Size(arrow);
        Assert.Equal(rest.x, size.x, 2);
        Assert.Equal(rest.y, size.y, 2);
    }
}
