/*
 * Exercises a text input field through a headless game: typing, shortcuts, clipboard, limits,
 * focus and drawing. A shared helper puts the field under test and a second field on a canvas, and
 * lets a test set options and listeners before the field joins it. A test then sends clicks and
 * keys through the host and compares the text, caret or geometry that results. Listeners append to
 * local lists, so assertions cover the order and number of events too. Steps inside a test build
 * on the text, caret and focus left by earlier steps, so they cannot be reordered freely.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Runs setup before the field is added to the canvas, so limits, filters and listeners are in
    /// place before any input arrives. The caller owns the returned host and disposes it with
    /// using.
    /// </summary>
    private static HeadlessHost Host(out InputField field, Action<InputField>? setup = null)
    {
        // A lambda cannot capture an out parameter, so the field is built into this local and
        // copied to the out parameter once the canvas callback has run.
        InputField made = null!;
        var host = UIFixture.Host(canvas =>
        {
            made = new InputField("Type here", "Field");
            setup?.Invoke(made);
            canvas.Add(made);
            // Gives Tab and clicks somewhere to move the focus. It sits at the top left, clear of
            // the field under test in the middle, so a click on one cannot land on the other.
            var other = new InputField("Other", "Other");
            other.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(300, 48));
            canvas.Add(other);
        });
        field = made;
        return host;
    }

    /// <summary>
    /// Follows one limit of 5 through typing, pasting and assignment from code. A string passed to
    /// host.Type arrives as a single change: "Hello world" gives one notification with "Hello", not
    /// one per character.
    /// </summary>
    [Fact]
    public void Typing_and_pasting_stop_at_the_character_limit_and_Enter_submits()
    {
        var changes = new List<string>();
        var events = new List<string>();
        using var host = Host(out var field, f =>
        {
            f.characterLimit = 5;
            f.onValueChanged.AddListener(changes.Add);
            f.onSubmit.AddListener(t => events.Add("submit " + t));
            f.onEndEdit.AddListener(t => events.Add("end " + t));
        });
        host.Click("Field");
        Assert.True(host.Do(() => field.isFocused));

        host.Type("Hello world");
        Assert.Equal("Hello", host.Text("Field"));
        host.Type("!");
        Assert.Equal(["Hello"], changes); // a refused keystroke changes nothing

        // Backspace frees one place, so of the pasted "abc" just the "a" fits: "Hell" becomes
        // "Hella". The removal and the paste each notify once.
        host.Press(KeyCode.Backspace);
        host.Input().Clipboard.SetText("abc");
        host.Press(KeyCode.V, KeyModifiers.Control);
        Assert.Equal("Hella", host.Text("Field"));
        Assert.Equal(["Hello", "Hell", "Hella"], changes);

        // Submit comes before end-edit, and both carry the final text. Enter also takes the focus
        // away, which the next assertion checks.
        host.Press(KeyCode.Return);
        Assert.Equal(["submit Hella", "end Hella"], events);
        Assert.False(host.Do(() => field.isFocused));

        // The limit holds for text set from code as well: the first five characters are "much" and
        // the space. Lowering the limit afterwards trims the text already there, to "mu".
        host.Do(() => field.text = "much too long");
        Assert.Equal("much ", host.Text("Field"));
        host.Do(() => field.characterLimit = 2);
        Assert.Equal("mu", host.Text("Field"));
    }

    /// <summary>
    /// The limit counts UTF-16 units, and the emoji takes two. After "ab" one unit is left of
    /// three, so the emoji is dropped whole rather than leaving half a pair. With just "a" in the
    /// field the emoji fits exactly, 1 + 2 = 3, and the "c" behind it is cut.
    /// </summary>
    [Fact]
    public void The_limit_never_splits_a_surrogate_pair()
    {
        using var host = Host(out var field, f => f.characterLimit = 3);
        host.Click("Field");
        host.Type("ab😀");
        Assert.Equal("ab", host.Text("Field"));
        host.Press(KeyCode.Backspace);
        host.Type("😀c");
        Assert.Equal("a😀", host.Text("Field"));
    }

    /// <summary>
    /// Rows start from "hello world" (11 characters) with the caret at the given index, then play
    /// strokes separated by spaces. In the fifth row two LeftArrows take the caret from 5 to 3,
    /// Shift+Home selects 0 to 3 and Backspace removes "hel". An arrow without Shift collapses a
    /// selection to its edge on that side: with 2 to 4 selected, RightArrow goes to 4, so Backspace
    /// then removes the character at index 3. UpArrow in a single line goes to the start.
    /// </summary>
    [Theory]
    [InlineData(11, "Backspace", "hello worl", 10)]
    [InlineData(11, "Ctrl+Backspace", "hello ", 6)]
    [InlineData(0, "Delete", "ello world", 0)]
    [InlineData(0, "Ctrl+Delete", "world", 0)]
    [InlineData(5, "LeftArrow LeftArrow Shift+Home Backspace", "lo world", 0)]
    [InlineData(11, "Ctrl+LeftArrow Shift+End Backspace", "hello ", 6)]
    [InlineData(2, "Shift+RightArrow Shift+RightArrow RightArrow Backspace", "helo world", 3)]
    [InlineData(4, "Shift+LeftArrow Shift+LeftArrow LeftArrow Delete", "helo world", 2)]
    [InlineData(3, "Ctrl+A Delete", "", 0)]
    [InlineData(6, "Home End Backspace", "hello worl", 10)]
    [InlineData(6, "UpArrow Delete", "ello world", 0)]
    public void Editing_keys(int caret, string keys, string text, int caretAfter)
    {
        using var host = Host(out var field);
        host.Do(() =>
        {
            field.text = "hello world";
            field.ActivateInputField();
            // Set last, after the text and the activation, so that the first stroke starts from
            // the row's index.
            field.caretPosition = caret;
        });
        foreach (var stroke in keys.Split(' '))
        {
            var parts = stroke.Split('+');
            var mods = KeyModifiers.None;
            // A prefix other than "Ctrl" is taken as Shift, so rows may use just these two.
            // "Ctrl+A" splits into the modifier "Ctrl" and the key "A".
            foreach (var m in parts[..^1]) mods |= m == "Ctrl" ? KeyModifiers.Control : KeyModifiers.Shift;
            // The last part must be spelled exactly like a KeyCode member, because Enum.Parse is
            // case-sensitive here and throws on an unknown name.
            host.Press(Enum.Parse<KeyCode>(parts[^1]), mods);
        }
        Assert.Equal(text, host.Text("Field"));
        Assert.Equal(caretAfter, host.Do(() => field.caretPosition));
    }

    /// <summary>
    /// First moves "world" (6 to 11) from the end to the front by cut and paste, then turns the
    /// same field into a password field, where copy and cut must do nothing.
    /// </summary>
    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_passwords_stay_secret()
    {
        using var host = Host(out var field);
        var clipboard = host.Input().Clipboard;
        host.Do(() =>
        {
            field.text = "hello world";
            field.ActivateInputField();
            field.SelectRange(6, 11);
        });
        host.Press(KeyCode.C, KeyModifiers.Control);
        Assert.Equal("world", clipboard.GetText());
        host.Press(KeyCode.X, KeyModifiers.Control);
        Assert.Equal("hello ", host.Text("Field"));
        host.Do(() => field.caretPosition = 0);
        host.Press(KeyCode.V, KeyModifiers.Control);
        Assert.Equal("worldhello ", host.Text("Field"));

        // The clipboard still holds "world" from the cut. A different marker makes any write by
        // the password field visible.
        clipboard.SetText("unchanged");
        host.Do(() =>
        {
            field.contentType = InputContentType.Password;
            field.SelectAll();
        });
        host.Press(KeyCode.C, KeyModifiers.Control);
        // A cut from a password field is refused as a whole: it neither fills the clipboard nor
        // deletes the selection, so the text checked below is still complete.
        host.Press(KeyCode.X, KeyModifiers.Control);
        Assert.Equal("unchanged", clipboard.GetText());
        Assert.Equal("worldhello ", host.Text("Field"));
        // The mask is a matter of display: the label shows one asterisk for each of the 11
        // characters, the trailing space included, while host.Text returns the real text.
        Assert.Equal("***********", host.Do(() => field.textComponent.text));
    }

    /// <summary>
    /// Characters that do not fit the type are dropped and the rest kept, in order. A minus counts
    /// just at the start, so "-12a-3" gives "-123". A decimal takes one point and no comma, so
    /// "-1.2.3,4" gives "-1.234". Alphanumeric accepts letters beyond ASCII, such as "ñ", but no
    /// space or underscore.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a b!", "a b!")]
    [InlineData(InputContentType.Alphanumeric, "a b_c1!ñ", "abc1ñ")]
    [InlineData(InputContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3,4", "-1.234")]
    [InlineData(InputContentType.Pin, "12ab34", "1234")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected)
    {
        using var host = Host(out _, f => f.contentType = type);
        host.Click("Field");
        host.Type(typed);
        Assert.Equal(expected, host.Text("Field"));
    }

    /// <summary>
    /// The content type and the custom filter run before the limit. For "d-e!f" as Alphanumeric,
    /// "-" and "!" are refused, "def" remains, two places are free, so "de" is kept and "f" is cut.
    /// </summary>
    [Theory]
    // Typed or pasted into "abc" with a limit of 5: what the field keeps, what it says it refused, what it cut.
    [InlineData(InputContentType.Standard, "de", "abcde", "", "")]
    [InlineData(InputContentType.Standard, "defg", "abcde", "", "fg")]
    // The filter judges first: a refused character is not also counted as cut.
    [InlineData(InputContentType.Standard, "d😀", "abcd", "😀", "")]
    [InlineData(InputContentType.Alphanumeric, "d-e!f", "abcde", "-!", "f")]
    [InlineData(InputContentType.Standard, "x☺y😀z", "abcxy", "☺😀", "z")]
    [InlineData(InputContentType.Standard, "👍🏽", "abc", "👍🏽", "")]
    public void Refused_and_cut_input_is_reported_with_what_was_left_out(InputContentType type, string typed, string text,
        string refused, string cut)
    {
        var refusals = new List<InputRefusal>();
        using var host = Host(out var field, f =>
        {
            f.characterLimit = 5;
            f.contentType = type;
            // Drops the symbols the test calls faces: ☺ and anything outside the basic plane.
            f.inputFilter = s => new string(s.Where(c => c != '☺' && !char.IsSurrogate(c)).ToArray());
            f.onInputRefused.AddListener(refusals.Add);
        });
        host.Click("Field");
        host.Type("abc");
        // "abc" passes both the filter and the limit, so whatever is in the list later comes from
        // the paste.
        Assert.Empty(refusals);

        host.Input().Clipboard.SetText(typed);
        host.Press(KeyCode.V, KeyModifiers.Control);

        Assert.Equal(text, host.Text("Field"));
        // One paste raises at most one report, with all refused characters joined in order, and
        // none when everything fitted. The comparison works because equal InputRefusal values
        // compare as equal.
        if (refused.Length == 0 && cut.Length == 0) Assert.Empty(refusals);
        else Assert.Equal([new InputRefusal(refused, cut)], refusals);
    }

    /// <summary>
    /// Refusals and changes are separate signals: a "c" typed into a full field raises the first
    /// without the second, which lets a game give feedback at the limit.
    /// </summary>
    [Fact]
    public void A_keystroke_at_the_limit_is_reported_even_though_nothing_changes()
    {
        var refusals = new List<InputRefusal>();
        var changes = new List<string>();
        using var host = Host(out var field, f =>
        {
            f.characterLimit = 2;
            f.onInputRefused.AddListener(refusals.Add);
            f.onValueChanged.AddListener(changes.Add);
        });
        host.Click("Field");
        host.Type("ab");
        host.Type("c");

        Assert.Equal("ab", host.Text("Field"));
        Assert.Equal(["ab"], changes);
        Assert.Equal([new InputRefusal("", "c")], refusals);
        // Typed over a selection, the replaced text makes room.
        host.Press(KeyCode.A, KeyModifiers.Control);
        host.Type("xyz");
        Assert.Equal("xy", host.Text("Field"));
        // The earlier refusal of "c" is still in the list, so the newest entry is read from the
        // end. The selected "ab" is replaced, two of the three new characters fit and "z" is cut.
        Assert.Equal(new InputRefusal("", "z"), refusals[^1]);
    }

    /// <summary>
    /// A single-line field removes breaks without putting a space in their place. A multi-line
    /// field turns both "\r\n" and a lone "\r" into one "\n", so a Windows line break does not
    /// become two.
    /// </summary>
    [Theory]
    [InlineData(InputLineType.SingleLine, "a\r\nb\nc", "abc")]
    [InlineData(InputLineType.MultiLineNewline, "a\r\nb\rc", "a\nb\nc")]
    public void Pasted_line_breaks_survive_only_in_multi_line_fields(InputLineType lineType, string pasted, string expected)
    {
        using var host = Host(out _, f => f.lineType = lineType);
        host.Click("Field");
        host.Input().Clipboard.SetText(pasted);
        host.Press(KeyCode.V, KeyModifiers.Control);
        Assert.Equal(expected, host.Text("Field"));
    }

    [Fact]
    public void Enter_starts_a_new_line_in_a_multi_line_field_and_submits_otherwise()
    {
        var submits = 0;
        using var host = Host(out var field, f =>
        {
            f.lineType = InputLineType.MultiLineNewline;
            f.onSubmit.AddListener(_ => submits++);
        });
        host.Click("Field");
        host.Type("a");
        host.Press(KeyCode.Return);
        host.Type("b");
        Assert.Equal("a\nb", host.Text("Field"));
        Assert.Equal(0, submits);
        // The line type is changed while the field has the focus, and the very next Enter already
        // obeys it.
        host.Do(() => field.lineType = InputLineType.MultiLineSubmit);
        host.Press(KeyCode.Return);
        Assert.Equal(1, submits);
    }

    /// <summary>
    /// The handler rewrites the text from inside the change notification. If SetTextWithoutNotify
    /// notified, the handler would call itself again and the count would not stay at 1.
    /// </summary>
    [Fact]
    public void A_change_handler_can_clean_the_text_without_notifying_itself()
    {
        var calls = 0;
        InputField f = null!;
        using var host = Host(out f, field => field.onValueChanged.AddListener(t =>
        {
            calls++;
            field.SetTextWithoutNotify(t.Replace("`", "").Replace("\uFFFD", ""));
        }));
        host.Click("Field");
        host.Type("a`b\uFFFDc");
        Assert.Equal("abc", host.Text("Field"));
        Assert.Equal(1, calls);
        // Five characters were typed but three remain, so the caret has to land at the end of the
        // cleaned text and not at index 5.
        Assert.Equal(3, host.Do(() => f.caretPosition));
    }

    [Fact]
    public void Tab_moves_the_focus_and_clicking_elsewhere_ends_the_edit()
    {
        var ended = new List<string>();
        using var host = Host(out var field, f => f.onEndEdit.AddListener(t => ended.Add("Field:" + t)));
        var other = host.Get<InputField>("Other");
        // The helper hands out just the first field, so the second one is looked up by name and
        // gets its listener after the host is running.
        host.Do(() => other.onEndEdit.AddListener(t => ended.Add("Other:" + t)));

        host.Click("Field");
        host.Type("x");
        host.Press(KeyCode.Tab);
        Assert.True(host.Do(() => other.isFocused));
        Assert.Equal(["Field:x"], ended);
        host.Type("yz");
        host.Press(KeyCode.Tab, KeyModifiers.Shift);
        Assert.True(host.Do(() => field.isFocused));
        Assert.True(host.Do(() => field.HasSelection)); // focused by Tab: everything selected
        host.ClickAt(new Vector2(1000, 600)); // empty canvas
        Assert.Null(host.Do(() => host.UI().FocusedInput));
        // The last "Field:x" comes although nothing was typed during the second visit: losing the
        // focus raises end-edit, whether or not the text changed.
        Assert.Equal(["Field:x", "Other:yz", "Field:x"], ended);
    }

    [Fact]
    public void Caret_and_selection_geometry_follow_the_text_and_clicks_place_the_caret()
    {
        // The field is 320×48 in the middle; its text area is inset 12×6: x from 492 to 788. At 24 px a
        // character is 14.4 px wide.
        using var host = Host(out var field);
        host.Click("Field");
        host.Type("abc");
        host.Do(() =>
        {
            var caret = field.GetCaretScreenRect();
            Assert.Equal(492 + 3 * 14.4f, caret.x, 2);
            Assert.True(caret.height > 20);
            UIFixture.Near(new Rect(492, 342, 296, 36), field.TextClipRect);
            Assert.True(field.CaretVisible);
        });
        // One blink lasts 1 / 0.85 ≈ 1.18 s and its visible half about 0.59 s, so 0.7 s falls in
        // the hidden half. A much longer wait could reach the next visible half.
        host.Advance(0.7); // past the visible half of a 0.85 Hz blink
        Assert.False(host.Do(() => field.CaretVisible));

        // This is 3 px past the boundary after the second character, less than half a character
        // width (7.2 px), so the caret goes to index 2.
        host.ClickAt(new Vector2(492 + 2 * 14.4f + 3, 360));
        Assert.Equal(2, host.Do(() => field.caretPosition));

        host.ClickAt(new Vector2(500, 360)); // a second press soon after selects the word
        host.ClickAt(new Vector2(500, 360));
        Assert.Equal((0, 3), host.Do(() => (field.selectionStart, field.selectionEnd)));
        var rects = new List<Rect>();
        host.Do(() => field.GetSelectionScreenRects(rects));
        Assert.Single(rects);
        // Compared exactly, unlike the caret above: the selection runs from the left edge of the
        // text area to the end of the third character.
        Assert.Equal((492f, 492 + 3 * 14.4f), (rects[0].x, rects[0].xMax));

        var items = new List<UIDrawItem>();
        host.Do(() => host.UI().BuildDrawList(items));
        // Keeps the items of the field itself and of nodes two levels below it, where its label
        // sits, which leaves out the second field. The expected order puts the selection behind
        // the text and the caret in front of it.
        var mine = items.Where(i => i.Node == field || i.Node.Parent?.Parent == field).Select(i => i.Kind).ToList();
        Assert.Equal([UIDrawKind.Image, UIDrawKind.InputSelection, UIDrawKind.Label, UIDrawKind.InputCaret], mine);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_in_view()
    {
        using var host = Host(out var field);
        host.Click("Field");
        host.Type(new string('w', 40)); // 576 px in a 296 px area
        host.Do(() =>
        {
            var caret = field.GetCaretScreenRect();
            // Unscrolled, the caret would be at 492 + 576 = 1068. It has to stay left of the
            // area's edge at 788, with a hundredth of a pixel allowed for rounding, yet near that
            // edge.
            Assert.InRange(caret.xMax, 700, 788.01f);
        });
        host.Press(KeyCode.Home);
        // Home must also undo the scrolling, or the caret at index 0 would lie left of the area.
        host.Do(() => Assert.Equal(492f, field.GetCaretScreenRect().x, 2));
    }
}
