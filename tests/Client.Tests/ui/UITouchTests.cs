/*
 * Fixes the numeric values of the UITouch masks and checks what they let through, first in the
 * callbacks built by OnClick and then in a trigger registered with the shared TriggerManager.
 */
using Engine;

namespace Corvane.Tests.UI;

public class UITouchTests : UiTest
{
    [Fact]
    public void The_masks_keep_their_values()
    {
        Assert.Equal(151, UITouch.kList);
        Assert.Equal(130, UITouch.kClick);
        // The two share bit 128, so the result is 146 and not their sum.
        Assert.Equal(144 | 130, UITouch.kClickRelease);
    }

    [Fact]
    public void A_click_response_acts_on_the_click_only()
    {
        var heard = new List<string>();
        var plain = UITouch.OnClick(() => heard.Add("click"));
        var indexed = UITouch.OnClick(i => heard.Add("at " + i));
        // The callbacks are called directly with each type, so the filtering tested is their own
        // and not the manager's.
        foreach (var type in new[] { UITouch.kPress, UITouch.kMove, UITouch.kRelease, UITouch.kClick })
        {
            plain(type, default, 3);
            indexed(type, default, 3);
        }
        Assert.Equal(new[] { "click", "at 3" }, heard);
    }

    [Fact]
    public void A_list_trigger_hears_press_move_click_and_release()
    {
        var heard = new List<byte>();
        var r = new UIRect();
        r.SetPos(default, new Vector2(100, 100), new Vector2(200, 200));
        TriggerManager.instance.AddUITrigger(UITouch.kNormal, 0, UITouch.kList, r, (t, _, _) => heard.Add(t), 0);
        ui.Down(new Vector2(150, 150));
        // Leaving the rectangle does not lose the click: coming back before the release is enough.
        ui.Hold(new Vector2(500, 500));
        ui.Up(new Vector2(150, 150));
        Assert.Equal(new[] { UITouch.kPress, UITouch.kMove, UITouch.kClick, UITouch.kRelease }, heard);
    }
}
