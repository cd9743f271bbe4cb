using Corvane.Tests.Fixtures;
using Corvane.Tests.UI;
using Engine;
using Engine.Platform;

namespace Corvane.Tests.DevTools.Console;

/// <summary>A UI scene whose core controller has woken the console, with the packaged console pages.</summary>
public abstract class ConsoleTest : UiTest
{
    // Quadrants around the screen centre (960, 540), in anticlockwise order.
    private static readonly Vector2 kQ1 = new(1300, 800);
    private static readonly Vector2 kQ2 = new(600, 800);
    private static readonly Vector2 kQ3 = new(600, 300);
    private static readonly Vector2 kQ4 = new(1300, 300);

    protected ConsoleTest()
    {
        PlatformServices.gameSdk = sdk;
        var assets = Corvane.Host.HostPaths.DefaultResources();
        foreach (var page in new[] { "console_main", "console_log", "console_gm", "console_main_function" })
            folder.Json("console/" + page, File.ReadAllText(Path.Combine(assets, "console", page + ".json")));
    }

    protected RecordingGameSdk sdk { get; } = new();

    protected static ConsoleMgr console => ConsoleMgr.instance;

    /// <summary>One touch drawing <paramref name="circles"/> anticlockwise circles around the centre.</summary>
    protected void DrawCircles(int circles)
    {
        ui.Down(kQ1);
        for (var i = 0; i < circles; i++)
        {
            ui.Hold(kQ2);
            ui.Hold(kQ3);
            ui.Hold(kQ4);
            ui.Hold(kQ1);
        }

        ui.Up(kQ1);
    }

    protected T OpenPage<T>(ConsoleViewType type) where T : ConsolePage
    {
        Corvane.Resources.Config.GmEnable = true;
        console.OpenView(type);
        frames.StepUntil(() => console.GetView(type) != null, 5);
        return (T)console.GetView(type)!;
    }

    protected void Tap(UIElement elem)
    {
        elem.RefreshUIRect();
        ui.TapAt(elem.uiRect.center);
    }

    protected void Tap(UIPanel cell)
    {
        cell.RefreshUIRect();
        ui.TapAt(cell.uiRect.center);
    }

    /// <summary>Forgets what start-up logged, so that counts start from zero.</summary>
    protected static void ClearRing() => console.logData!.Clear();
}
