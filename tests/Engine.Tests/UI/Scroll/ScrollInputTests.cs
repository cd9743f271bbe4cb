/*
 * Covers what scrolling and text entry need: per-frame key input, the touch keyboard, dirty
 * callbacks of graphics, and ScrollRect and RawImage built from templates. Input is set from the
 * test before Step, and a probe component notes what it sees in Update. Keyboard and clipboard
 * state is static and is cleared by EngineRuntime.Reset.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Scroll;

public sealed class ScrollInputTests : EngineTest
{
    private sealed class Probe : MonoBehaviour
    {
        public readonly List<string> seen = new();

        protected override void Update()
        {
            // The global:: prefix starts the lookup at the root namespace, so no nearer name Input
            // can be picked from within Engine.Tests.
            bool down = global::Engine.Input.GetKeyDown(KeyCode.Return), held = global::Engine.Input.GetKey(KeyCode.Return);
            var typed = global::Engine.Input.inputString;
            seen.Add($"{down}:{held}:{typed}");
        }
    }

    [Fact]
    public void Key_down_and_typed_characters_last_one_frame_and_held_keys_stay()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        global::Engine.Input.PressKey(KeyCode.Return);
        global::Engine.Input.SetInputString("ab");
        // The first frame sees the press and "ab"; the second sees only the held key, as down and
        // text are cleared between frames. The key is then let go, which gives the third entry.
        Step(2);
        global::Engine.Input.SetKey(KeyCode.Return, false);
        Step();

        Assert.Equal(new[] { "True:True:ab", "False:True:", "False:False:" }, probe.seen);
    }

    [Fact]
    public void Keyboard_hands_back_limited_text_and_statuses_and_reset_forgets_it_all()
    {
        TouchScreenKeyboard.isSupported = true;
        var k = TouchScreenKeyboard.Open("ab", TouchScreenKeyboardType.Default, true, false, true);
        k.characterLimit = 3;
        // Typing replaces the text and then cuts it to the limit: "abcdef" becomes "abc". Had it
        // been added to "ab", the result would be "aba".
        k.Type("abcdef");
        Assert.Equal("abc", k.text);
        Assert.Equal(TouchScreenKeyboard.Status.Visible, k.status);
        k.Done();
        Assert.Equal(TouchScreenKeyboard.Status.Done, k.status);
        GUIUtility.systemCopyBuffer = "copy";

        EngineRuntime.Reset();
        Assert.False(TouchScreenKeyboard.isSupported);
        Assert.Empty(TouchScreenKeyboard.opened);
        Assert.Equal("", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void Colour_changes_reach_the_vertices_callbacks_until_unregistered()
    {
        var img = new GameObject("i").AddComponent<Image>();
        var n = 0;
        // Kept in a variable so that the same delegate is registered and unregistered. Only the
        // change to black is counted.
        Action cb = () => n++;
        img.RegisterDirtyVerticesCallback(cb);
        img.color = Color.black;
        img.UnregisterDirtyVerticesCallback(cb);
        img.color = Color.white;
        Assert.Equal(1, n);
    }

    [Fact]
    public void Scroll_rect_and_raw_image_come_from_templates_with_their_content()
    {
        // "content" refers to a child declared further down, so the reference has to resolve to
        // the instantiated child's own RectTransform.
        var t = ObjectTemplate.Parse("""
            { "name": "list", "components": [ { "type": "RectTransform" },
                { "type": "ScrollRect", "vertical": false, "content": { "ref": "content", "component": "RectTransform" } }, { "type": "RawImage" } ],
              "children": [ { "name": "content", "components": [ { "type": "RectTransform" } ] } ] }
            """, "t")!;
        var go = t.Instantiate()!;
        var sr = go.GetComponent<ScrollRect>()!;
        Assert.Same(go.transform.Find("content")!.gameObject.GetComponent<RectTransform>(), sr.content);
        Assert.False(sr.vertical);
        Assert.Null(go.GetComponent<RawImage>()!.texture);
    }
}
