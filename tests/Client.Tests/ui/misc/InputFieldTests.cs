/*
 * Covers two text fields without a real keyboard. InputFieldTests drives UITMPInputField through
 * focus, a simulated touch keyboard and direct key events. OverWriteInputFieldTests feeds typed
 * characters to OverWriteTMPInputField one frame at a time and collects the text it posts as
 * ChatClampString notifications. In both classes a local MakeField builds the object tree first,
 * because the fields work on a RichText that must already be there.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using Xunit;

namespace Corvane.Tests.UI.Misc;

public sealed class InputFieldTests : ClientTest
{
    private UITMPInputField MakeField(string text = "", uint tips = 0)
    {
        // Built inactive and switched on last, so the text and the tip id are in place before the
        // field becomes active.
        var go = new GameObject("field", false);
        go.AddComponent<RectTransform>();
        go.AddComponent<RichText>().text = text;
        var f = go.AddComponent<UITMPInputField>();
        f.m_TipsId = tips;
        go.SetActive(true);
        return f;
    }

    [Fact]
    public void First_focus_clears_the_tip_and_opens_one_limited_keyboard()
    {
        TouchScreenKeyboard.isSupported = true;
        var f = MakeField("tip");
        f.SetFocused(true);
        // The second call finds the field focused already and must not open another keyboard.
        f.SetFocused(true);

        Assert.Equal("", f.GetInputTextContent());
        var k = Assert.Single(TouchScreenKeyboard.opened);
        Assert.Equal(16, k.characterLimit);
        Assert.False(k.multiline);
        Assert.False(k.secure);
    }

    [Fact]
    public void A_cancelled_keyboard_still_hands_over_its_text_and_hiding_forgets_an_open_one()
    {
        TouchScreenKeyboard.isSupported = true;
        var f = MakeField();
        f.SetFocused(true);
        TouchScreenKeyboard.opened[0].Type("hello");
        TouchScreenKeyboard.opened[0].Cancel();
        // The field picks up the keyboard's state during a frame. Only after this step is the text
        // taken over and the keyboard reference dropped.
        frames.Step();
        Assert.Equal("hello", f.GetInputTextContent());
        Assert.Null(f.touchKeyboard);

        f.SetFocused(true);
        // Hiding makes the field forget its keyboard without closing it: the second one stays
        // active, and the next focus opens a third.
        f.gameObject.SetActive(false);
        f.gameObject.SetActive(true);
        Assert.True(TouchScreenKeyboard.opened[1].active);
        f.SetFocused(true);
        Assert.Equal(3, TouchScreenKeyboard.opened.Count);
    }

    [Fact]
    public void Views_append_replace_and_clear_the_text()
    {
        var f = MakeField("x");
        // SetInputText appends, so "x" becomes "xabc", while UpdateInputText below replaces the
        // whole text.
        f.SetInputText("abc");
        Assert.Equal("xabc", f.GetInputTextContent());
        f.UpdateInputText("5");
        Assert.Equal("5", f.GetInputTextContent());
        f.ClearText();
        Assert.Equal("", f.GetInputTextContent());
    }

    /// <summary>
    /// Each row starts from "x". Backspace empties it, F1 has no character to add, and the last
    /// three rows change nothing because the key is held, released or the field has no focus.
    /// </summary>
    public static TheoryData<KeyCode, KeyboardStatus, bool, string> Keys => new()
    {
        { KeyCode.A, KeyboardStatus.Press, true, "xA" },
        { KeyCode.Alpha7, KeyboardStatus.Press, true, "x7" },
        { KeyCode.Backspace, KeyboardStatus.Press, true, "" },
        { KeyCode.Equals, KeyboardStatus.Press, true, "x=" },
        { KeyCode.Space, KeyboardStatus.Press, true, "x " },
        { KeyCode.F1, KeyboardStatus.Press, true, "x" },
        { KeyCode.A, KeyboardStatus.Hold, true, "x" },
        { KeyCode.A, KeyboardStatus.Release, true, "x" },
        { KeyCode.A, KeyboardStatus.Press, false, "x" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_handler_edits_only_on_a_press_of_a_focused_field(KeyCode key, KeyboardStatus status, bool focused, string expected)
    {
        // Caps Lock pressed once (odd count), Shift not held: letters come upper case.
        ObjectTemplate.LoadScene("""{ "objects": [ { "name": "HIDCtrl", "components": [ { "type": "HIDCtrl" } ] } ] }""", "hid");
        KeyboardInput.instance.BindKey(KeyCode.CapsLock, (_, _, _) => { });
        // One held key and one frame make the single Caps Lock press that the expected "xA" relies
        // on. The bound handler is empty because only the press matters.
        frames.HoldKey(KeyCode.CapsLock);
        frames.Step();
        var f = MakeField("x");
        f.SetFocused(focused);
        // Focusing can empty the field, as the first test shows, so the starting text is put back
        // before the key is sent.
        f.UpdateInputText("x");

        f.OnKeyboardAction(key, status, 0f);
        Assert.Equal(expected, f.GetInputTextContent());
    }
}

public sealed class OverWriteInputFieldTests : ClientTest
{
    private readonly List<object?> m_Posts = new();

    /// <summary>
    /// Builds label and placeholder as children and assigns them before the field is used. A
    /// maxWords of 0 leaves the word limit unset. The listener is added last, so m_Posts holds only
    /// what is posted after the setup.
    /// </summary>
    private OverWriteTMPInputField MakeField(bool password = false, int maxWords = 0)
    {
        var go = new GameObject("input");
        var label = new GameObject("label").AddComponent<RichText>();
        label.transform.SetParent(go.transform, false);
        var ph = new GameObject("placeholder").AddComponent<RichText>();
        ph.transform.SetParent(go.transform, false);
        var f = go.AddComponent<OverWriteTMPInputField>();
        f.textComponent = label;
        f.placeholder = ph;
        f.SetAsPassword(password);
        if (maxWords > 0) f.SetMaxWordCount(maxWords);
        f.isFocused = true;
        NotificationManager.Instance.AddMessage(ENotificationInfo.ChatClampString, (_, p) => m_Posts.Add(p));
        return f;
    }

    /// <summary>
    /// The characters wait in Input until the field reads them in the next frame, so one call is
    /// one frame of typing.
    /// </summary>
    private void Type(string chars)
    {
        Input.SetInputString(chars);
        frames.Step();
    }

    /// <summary>
    /// Four words give a limit of 8. Five Chinese characters at 2 each make 10, so the fifth is
    /// cut, yet curByteCount still reads 10: do not take it for the width of the kept text. The
    /// post carries the text after the cut.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "abcdefgh", 8)]
    [InlineData("一二三四五", "一二三四", 10)]
    [InlineData("abc", "abc", 6)]
    public void Width_limit_counts_multi_byte_characters_double(string typed, string kept, int width)
    {
        var f = MakeField(maxWords: 4);
        Type(typed);

        Assert.Equal(8, f.characterLimit);
        Assert.Equal(kept, f.text);
        Assert.Equal(width, f.curByteCount);
        Assert.Equal(new object?[] { kept }, m_Posts);
    }

    [Fact]
    public void Password_field_masks_with_at_most_twelve_asterisks_and_posts_nothing()
    {
        var f = MakeField(password: true, maxWords: 10);
        // Fifteen characters fit the limit of 20 that ten words give, so the text is kept whole
        // and only the mask stops at twelve.
        Type("abcdefghijklmno");

        Assert.Equal("abcdefghijklmno", f.text);
        Assert.Equal("************", f.textComponent!.text);
        Assert.Empty(m_Posts);

        // Backspace is given both as a pressed key and as a character in the input string;
        // together they must delete one character, 15 down to 14.
        Input.PressKey(KeyCode.Backspace);
        Type("\b");
        Assert.Equal("abcdefghijklmn", f.text);
        Assert.Empty(m_Posts);
    }

    [Fact]
    public void Empty_password_field_shows_nothing_and_enables_the_placeholder()
    {
        var f = MakeField(password: true);
        // Switched off first, so the check below proves that UpdateCurrentLabel switched it on.
        f.placeholder!.enabled = false;
        f.UpdateCurrentLabel();
        Assert.Equal("", f.textComponent!.text);
        Assert.True(f.placeholder.enabled);
    }

    [Fact]
    public void Backspace_removes_the_last_character_wherever_the_caret_is()
    {
        var f = MakeField();
        Type("abcd");
        // Between "b" and "c". Deleting at the caret would give "acd", but the field drops the "d"
        // and moves the caret to the end, 3.
        f.caretPosition = 2;
        f.Backspace();

        Assert.Equal("abc", f.text);
        Assert.Equal(3, f.caretPosition);
        Assert.Equal("abc", m_Posts[^1]);
    }

    [Fact]
    public void The_placeholder_takes_a_font_from_its_resource_callback_and_lets_it_go_at_destroy()
    {
        var f = MakeField();
        // As a template names it; without that the field takes the first label below it.
        var ph = (RichText)f.placeholder!;
        f.m_PlaceHolderText = ph;
        var font = new Font("fnt_jdht");

        f.OnTextFontResBack("ui/font/fnt_jdht", font);
        Assert.Same(font, ph.font);
        // A failed load brings nothing and changes nothing; another kind of object clears the font.
        f.OnTextFontResBack("ui/font/fnt_jdht", null);
        Assert.Same(font, ph.font);
        f.OnTextFontResBack("ui/font/fnt_jdht", new TextAsset("fnt_jdht", new byte[] { 1 }));
        Assert.Null(ph.font);

        // The font is put back so that Destroy has something to clear.
        f.OnTextFontResBack("ui/font/fnt_jdht", font);
        f.Destroy();
        Assert.Null(ph.font);
        Assert.Null(f.textComponent);
        // The label is forgotten: a later font goes nowhere.
        f.OnTextFontResBack("ui/font/fnt_jdht", font);
        Assert.Null(ph.font);
    }

    [Fact]
    public void Single_line_field_stops_at_a_tab()
    {
        var f = MakeField();
        // The tab ends the input: "cd" arrives in the same frame and is dropped too.
        Type("ab\tcd");
        Assert.Equal("ab", f.text);
    }
}
