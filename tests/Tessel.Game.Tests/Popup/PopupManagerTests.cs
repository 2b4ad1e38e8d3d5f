/*
 * Sets up popups from presets and checks their content, buttons, timing and layout through a
 * PopupRig. A preset lists element configs; SetupPopup fills them with values by key, taking
 * elements from a pool shared by all popups, and Show makes the result visible. Because elements
 * and handlers outlive one popup, many tests set up a second one and look for leftovers of the
 * first. Calls on the manager chain, usually from ResetValues through SetupPopup and the options
 * to Show, and clicks wait until the show animation has had time to end.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Popup;

public class PopupManagerTests
{
    /// <summary>
    /// Builds the map from element key to value. A value may be null, but a key given twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, object?> Values(params (string Key, object? Value)[] values) =>
        values.ToDictionary(v => v.Key, v => v.Value);

    [Fact]
    public void An_unknown_preset_leaves_the_previous_popup_as_it_was_and_logs_its_name()
    {
        using var rig = new PopupRig();
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "First", Values(("CONTENT", "Hello"))).Show());
        // Remembers the active elements so that the failed setup can be shown to have neither
        // added, removed nor replaced any.
        var before = rig.ActiveContent();
        rig.Do(p => p.SetupPopup("NO_SUCH_PRESET", "Second", Values(("CONTENT", "Bye"))));
        Assert.Equal("Hello", rig.Text("CONTENT"));
        Assert.Equal("First", rig.Host.Do(() => rig.Popup.titleText.text));
        Assert.Equal(before, rig.ActiveContent());
        // Searches for the name in quotes, so the log must give the preset exactly as it was asked
        // for.
        Assert.Contains(rig.Host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("\"NO_SUCH_PRESET\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Consecutive_popups_reuse_pooled_elements_and_leave_nothing_of_the_previous_one()
    {
        using var rig = new PopupRig();
        rig.Do(p => p.SetupPopup("MSG", "A", Values(("CONTENT", "one"))));
        // The element objects themselves are kept, since reuse can only be proved by identity and
        // not by equal content.
        var msgLabel = rig.Host.Do(() => rig.Popup.GetContentElement("CONTENT"));
        var msgWell = rig.Host.Do(() => rig.Popup.GetContentElement("WELL"));

        rig.Do(p => p.SetupPopup("BUY", "B", Values(("CONTENT", "two"), ("ITEM_NAME", "Cape"), ("COINS", "30"))));
        // The message popup's label and image were taken again for the purchase.
        var buyElements = rig.Host.Do(() => new[] { "CONTENT", "ITEM_NAME", "COINS", "ITEM_BG", "ITEM_FRAME", "PRICE_BG", "COINS_SPR" }
            .Select(k => rig.Popup.GetContentElement(k)!).ToList());
        Assert.Contains(msgLabel, buyElements);
        Assert.Contains(msgWell, buyElements);
        // The purchase popup has three labels and four images, seven elements in all.
        Assert.Equal(7, rig.ActiveContent().Count);

        rig.Do(p => p.SetupPopup("MSG", "C", Values(("CONTENT", "three"))));
        var active = rig.ActiveContent();
        // Back to the message, which needs its well and its text; the other five go inactive and
        // must not show old text.
        Assert.Equal(2, active.Count);
        Assert.Equal("three", rig.Text("CONTENT"));
        Assert.DoesNotContain(active.OfType<Label>(), l => l.text is "Cape" or "30" or "two");
        // Pools hold as many elements as the largest popup needed, and never more.
        var pools = rig.Host.Do(() => rig.Popup.elementPool.elementPools.ToDictionary(p => p.Key, p => p.Value.Count));
        // Three labels and four images are what the purchase popup took, and the message popups
        // around it added none.
        Assert.Equal(3, pools[ElementType.Label]);
        Assert.Equal(4, pools[ElementType.Image]);
        // All seven elements stay children of the content, though only two of them are active now.
        Assert.Equal(7, rig.Host.Do(() => rig.Popup.content.Children.Count));
        // Drawing order follows the configs: the well under the text.
        Assert.Equal(["Image", "Label"], active.Select(a => a.Name));
    }

    /// <summary>
    /// The columns are the value passed, whether the label's own text is a localization key, and
    /// the text expected. A plain string is looked up as a key only if the label is localized, so
    /// "_CANCEL" becomes "Cancel". A LocalizedString is translated either way, with its arguments
    /// filled in. A number is not text, so 500 gives the label's own text, translated to "Close" in
    /// the localized case.
    /// </summary>
    public static TheoryData<object?, bool, string> LabelValues => new()
    {
        { "typed text", false, "typed text" },
        { 500, false, "fallback" },
        { null, false, "fallback" },
        { new LocalizedString("_ACCEPT"), false, "Accept" },
        { new LocalizedString("_WAITINGPLAYERS", 1, 4), false, "Waiting for players 1/4" },
        { "_CANCEL", true, "Cancel" },
        { 500, true, "Close" },
        { new LocalizedString("_ACCEPT"), true, "Accept" },
    };

    [Theory]
    [MemberData(nameof(LabelValues))]
    public void A_label_shows_a_text_value_and_falls_back_to_its_own_text_for_anything_else(object? value, bool localized, string shown)
    {
        using var rig = new PopupRig();
        // A preset made for this test gives a label whose own text and style are known, so a
        // fallback can be told apart from a value.
        var preset = new PopupPreset("TEST");
        preset._popupElements.Add(new UIElementConfig
        {
            _key = "CONTENT",
            _elementType = ElementType.Label,
            _text = localized ? "_CLOSE" : "fallback",
            _isLocalizedKey = localized,
            _fontSize = 30,
            _fontMaterialPreset = new FontMaterial(Color.Black, FontStyle.Bold),
        }.Anchored(0, 0, 1, 1));
        rig.Do(p =>
        {
            p.presets.Add(preset);
            p.SetupPopup("TEST", "T", Values(("CONTENT", value)));
        });
        Assert.Equal(shown, rig.Text("CONTENT"));
        var label = (Label)rig.Host.Do(() => rig.Popup.GetContentElement("CONTENT")!);
        // The style comes from the config whatever the value was, so the pooled label must not
        // keep its defaults.
        Assert.Equal((30f, FontStyle.Bold, Color.Black), rig.Host.Do(() => (label.fontSize, label.fontStyle, label.color)));
    }

    [Fact]
    public void Images_take_a_sprite_or_a_colour_value_and_otherwise_their_own_picture()
    {
        using var rig = new PopupRig();
        var item = new Sprite("item", 64, 64);
        var frame = (Image)rig.Host.Do(() =>
        {
            rig.Popup.SetupPopup("BUY", "T", Values(("ITEM_FRAME", item)));
            return rig.Popup.GetContentElement("ITEM_FRAME")!;
        });
        // The very same sprite is expected, not one that merely looks alike.
        Assert.Same(item, rig.Host.Do(() => frame.ResolvedSprite));
        var tint = new Color(1, 0, 0);
        rig.Do(p => p.SetupPopup("BUY", "T", Values(("ITEM_FRAME", tint))));
        // A colour value tints the element's own picture and does not replace it; the sprite from
        // the setup before is gone.
        Assert.Equal((tint, "gem"), rig.Host.Do(() => (frame.color, frame.ResolvedSprite!.name)));
        rig.Do(p => p.SetupPopup("BUY", "T", Values(("ITEM_FRAME", "not a picture"))));
        // A value that is neither sprite nor colour counts as none, and the tint left on the
        // reused image must return to white.
        Assert.Equal((Color.White, "gem"), rig.Host.Do(() => (frame.color, frame.ResolvedSprite!.name)));
    }

    [Fact]
    public void A_confirm_sound_of_pop_adds_nothing_and_any_other_sound_joins_the_handling()
    {
        using var rig = new PopupRig();
        var confirmed = 0;
        // The false keeps the popup open after confirming, so the same button can be clicked again
        // with another sound.
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "T").OnConfirm(() => confirmed++, false).OnConfirmSound(ActionType.Pop, 0.75f).Show());
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Confirm");
        Assert.Equal(1, confirmed);
        Assert.Empty(rig.Playing());
        Assert.True(rig.Visible);

        // Sets another sound on the open popup without a new setup, and the confirm action has to
        // survive that: the count goes on to 2.
        rig.Do(p => p.OnConfirmSound(ActionType.Error, 0.75f));
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Confirm");
        Assert.Equal(2, confirmed);
        Assert.Equal(["Error"], rig.Playing());
        var voice = rig.Host.Do(() => rig.Audio.audioSourceList.Single());
        Assert.Equal(0.75f, rig.Host.Do(() => voice.volume), 3);
        // The volume is the one asked for, but the pitch is picked at random, so only its range
        // can be checked.
        Assert.InRange(rig.Host.Do(() => voice.pitch), AudioManager.MIN_RANDOM_PITCH, AudioManager.MAX_RANDOM_PITCH);
    }

    [Fact]
    public void Button_handling_runs_the_action_and_then_hides_when_asked_and_is_replaced_by_the_next_popup()
    {
        using var rig = new PopupRig();
        var log = new List<string>();
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "T")
            .OnConfirm(() => log.Add("confirm " + p.IsVisible), true)
            .OnCancel(() => log.Add("cancel"), false)
            .Show());
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Cancel");
        // Cancel was set up not to hide, so the popup has to be still there for the confirm click.
        Assert.True(rig.Visible);
        rig.Host.Click("Popup Confirm");
        rig.Host.Advance(0.5);
        Assert.False(rig.Visible);
        Assert.Equal(["cancel", "confirm True"], log);

        // The close button of a fresh setup only hides; the old confirm handling is gone once replaced.
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "T").OnConfirm().Show());
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Confirm");
        rig.Host.Advance(0.5);
        // Still the two old entries: confirming now closes the popup without running the earlier
        // action.
        Assert.Equal(2, log.Count);
        Assert.False(rig.Visible);
    }

    [Fact]
    public void Delays_count_in_real_time_even_while_the_game_time_is_stopped()
    {
        using var rig = new PopupRig();
        // With game time stopped, a delay or animation that ran on scaled time would never end.
        rig.Host.Do(() => Time.timeScale = 0f);
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "T").DelayOnShow(1f).DelayOnHide(0.5f).Show());
        // At 0.9 seconds the one-second delay is still running; the next 0.2 take it to 1.1 and
        // the popup appears.
        rig.Host.Advance(0.9);
        Assert.False(rig.Visible);
        rig.Host.Advance(0.2);
        Assert.True(rig.Visible);
        rig.Host.Advance(0.5);
        // The show animation ran on real time too.
        Assert.Equal(1f, rig.Host.Do(() => rig.Popup.body.localScale.X), 3);

        // The hide has its own delay of half a second: still visible after 0.4, gone after 0.9
        // with the animation included.
        rig.Do(p => p.HideUIElement());
        rig.Host.Advance(0.4);
        Assert.True(rig.Visible);
        rig.Host.Advance(0.5);
        Assert.False(rig.Visible);
        // The layout itself is switched off at the end, not just reported as hidden.
        Assert.False(rig.Host.Do(() => rig.Popup.FindPath("Popup Layout")!.Active));

        // A newer call replaces a delayed one still waiting.
        rig.Do(p => p.DelayOnShow(1f).Show());
        // Stops halfway through the delay, so the show is still pending when the next call comes.
        rig.Host.Advance(0.5);
        rig.Do(p => p.SetPopupVisibility(false, false));
        // This brings the time to 1.5 seconds, past the moment when the waiting show would have
        // fired.
        rig.Host.Advance(1f);
        Assert.False(rig.Visible);
    }

    [Fact]
    public void Resetting_restores_the_defaults_and_empties_fields_without_telling_their_callbacks()
    {
        using var rig = new PopupRig();
        var typed = new List<object>();
        // Moves several settings away from their defaults first, since a reset that did nothing
        // would otherwise pass.
        rig.Do(p => p.SetupPopup("CREATE_ROOM", "T", null, new Dictionary<string, Action<object>> { ["ROOM_FIELD"] = typed.Add })
            .SetButtonsVisibility(false, false, false, true)
            .ConfigurePrimaryButton("Go")
            .ConfigureCoinsButton("Watch")
            .SetAnchorTitle(Vector2.Zero, Vector2.One)
            .DelayOnShow(3)
            .ToggleTop(true));
        var field = (InputField)rig.Host.Do(() => rig.Popup.GetContentElement("ROOM_FIELD")!);
        // Filled without notifying, so the list of typed values is still empty and anything found
        // in it later comes from the reset.
        rig.Host.Do(() => field.SetTextWithoutNotify("Party"));

        rig.Do(p => p.ResetValues());
        rig.Host.Do(() =>
        {
            var p = rig.Popup;
            Assert.Equal((true, true, true, false), (p.primaryButton.Active, p.secondaryButton.Active, p.closeButton.Active, p.coinsButton.Active));
            // The accept label returns to its default, but the coins label keeps "Watch": the
            // reset does not touch that text.
            Assert.Equal(("Accept", "Cancel", "Watch"), (p.primaryButton.label!.text, p.secondaryButton.label!.text, p.coinsButton.label!.text));
            Assert.Equal((new Vector2(0.2f, 0), new Vector2(0.8f, 1)), (p.titleText.anchorMin, p.titleText.anchorMax));
            Assert.Equal((new Vector2(0.55f, 0.1f), new Vector2(0.95f, 0.9f)), (p.primaryButton.anchorMin, p.primaryButton.anchorMax));
            Assert.Equal((new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.9f)), (p.secondaryButton.anchorMin, p.secondaryButton.anchorMax));
            Assert.Equal((new Vector2(0.4f, 0.1f), new Vector2(0.95f, 0.9f)), (p.coinsButton.anchorMin, p.coinsButton.anchorMax));
            Assert.Equal((18f, 72f, true), (p.titleText.fontSizeMin, p.titleText.fontSizeMax, p.titleText.autoSize));
            // The top design is switched through its parent, so the parent's state is the one to
            // check.
            Assert.False(p.topDesign.Parent!.Active);
            Assert.Equal("", field.text);
        });
        // The field was emptied, yet its callback heard nothing.
        Assert.Empty(typed);
        rig.Do(p => p.Show());
        Assert.True(rig.Visible); // no delay left
    }

    [Fact]
    public void Room_creation_fields_report_the_typed_name_and_the_switch_state()
    {
        using var rig = new PopupRig();
        var values = new List<object>();
        // Both callbacks write to one list, so the order of their reports can be checked as well
        // as the values.
        rig.Do(p => p.ResetValues().SetupPopup("CREATE_ROOM", new LocalizedString("_CREATEROOM"), null, new Dictionary<string, Action<object>>
        {
            ["ROOM_FIELD"] = values.Add,
            ["PRIVATE_TOGGLE"] = values.Add,
        }).Show());
        rig.Host.Advance(0.5);
        Assert.Equal("Type a name", rig.Host.Do(() => ((InputField)rig.Popup.GetContentElement("ROOM_FIELD")!).placeholder.PlainText));
        Assert.Equal("Private room", rig.Text("PRIVATE_LABEL"));
        // The click gives the field the focus, without which the typed text would not reach it.
        rig.Host.Click(rig.Host.Do(() => rig.Popup.GetContentElement("ROOM_FIELD")!));
        rig.Host.Type("Los Amigos del Bloque");
        rig.Host.Click(rig.Host.Do(() => rig.Popup.GetContentElement("PRIVATE_TOGGLE")!));
        // Twelve characters at most, the room service's limit; leaving the field reported it before the switch flipped.
        Assert.Equal(["Los Amigos d", true], values);

        // Opened again, the reused switch starts off and the old callbacks are gone.
        rig.Do(p => p.ResetValues().SetupPopup("CREATE_ROOM", "T").Show());
        var toggle = (Toggle)rig.Host.Do(() => rig.Popup.GetContentElement("PRIVATE_TOGGLE")!);
        // The first popup left this switch on; since the element is reused, the setup has to turn
        // it off.
        Assert.False(rig.Host.Do(() => toggle.isOn));
        rig.Host.Advance(0.5);
        rig.Host.Click(toggle);
        // The second popup passed no callbacks, so flipping the switch adds nothing to the two
        // earlier reports.
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void The_room_name_field_counts_up_to_its_limit_and_says_what_it_leaves_out()
    {
        using var rig = new PopupRig();
        rig.Do(p => p.ResetValues().SetupPopup("CREATE_ROOM", new LocalizedString("_CREATEROOM")).Show());
        rig.Host.Advance(0.5);
        var field = (InputField)rig.Host.Do(() => rig.Popup.GetContentElement("ROOM_FIELD")!);
        (string Text, bool Red) Counter()
        {
            // Reads the counter as the player sees it: "hidden" if it is not active, else its
            // text, together with whether it is red.
            var counter = rig.Host.Do(() => FieldFeedback.For(field).Counter);
            return (rig.Host.Do(() => counter.ActiveInHierarchy ? counter.PlainText : "hidden"), rig.Host.Do(() => counter.color == Palette.Red));
        }
        // Gives an empty string both when there is no notice and when it exists but is not shown.
        string Notice() => rig.Host.Do(() => FieldFeedback.For(field).Notice is { ActiveInHierarchy: true } n ? n.PlainText : "");

        Assert.Equal(("0/12", false), Counter());
        rig.Host.Click(field);
        rig.Host.Type("Los Amigos");
        Assert.Equal(("10/12", false), Counter());
        Assert.Equal("", Notice());

        // "Los Amigos" takes 10 of the 12 places, so only the space and the "d" fit, and the
        // notice explains the loss.
        rig.Host.Type(" del Bloque");
        Assert.Equal("Los Amigos d", rig.Host.Do(() => field.text));
        Assert.Equal(("12/12", true), Counter());
        Assert.Equal("12 characters at most", Notice());

        // Frees two places, exactly what the emoji takes up as two UTF-16 units, so it is refused
        // for being an emoji and not for its length.
        rig.Host.Press(KeyCode.Backspace);
        rig.Host.Press(KeyCode.Backspace);
        rig.Host.Type("😀");
        Assert.Equal("Los Amigos", rig.Host.Do(() => field.text));
        Assert.Equal(("10/12", false), Counter());
        Assert.Equal("Emoji can't be used here", Notice());
        // Waits a little longer than the notice lasts, so it must have gone by itself.
        rig.Host.Advance(FieldFeedback.NOTICE_SECONDS + 0.1);
        Assert.Equal("", Notice());

        // The same pooled field in a popup that asks for neither counts nothing and takes emoji.
        rig.Do(p =>
        {
            var preset = new PopupPreset("ASK");
            preset._popupElements.Add(new UIElementConfig { _key = "ANSWER", _elementType = ElementType.InputField, _characterLimit = 4 });
            p.presets.Add(preset);
            p.ResetValues().SetupPopup("ASK", "T").Show();
        });
        var answer = (InputField)rig.Host.Do(() => rig.Popup.GetContentElement("ANSWER")!);
        // The pool hands out the same field again, so the counter and the emoji rule of the room
        // name must have been taken off it.
        Assert.Same(field, answer);
        rig.Host.Advance(0.5);
        rig.Host.Click(answer);
        rig.Host.Type("a😀bcd");
        // The limit of 4 counts UTF-16 units: "a" is one, the emoji two and "b" one, so "c" and
        // "d" are left out.
        Assert.Equal("a😀b", rig.Host.Do(() => answer.text));
        Assert.Equal("hidden", Counter().Text);
        // Without a counter the field still says when its limit cuts text off.
        Assert.Equal("4 characters at most", Notice());
    }

    [Fact]
    public void Missing_templates_are_reported_in_spanish_and_make_no_element()
    {
        using var rig = new PopupRig();
        rig.Do(p =>
        {
            // Takes both templates away before the setup, so the room popup cannot make its switch
            // or its field.
            p.elementPool.toggleTemplate = null;
            p.elementPool.inputFieldTemplate = null;
            var preset = new PopupPreset("TEMPLATED");
            // One element brings a factory and the next has none, so a single preset shows both
            // the working and the failing case.
            preset._popupElements.Add(new UIElementConfig { _key = "CUSTOM", _elementType = ElementType.Template, template = () => new UINode("Custom Thing") });
            preset._popupElements.Add(new UIElementConfig { _key = "NOTEMPLATE", _elementType = ElementType.Template });
            p.presets.Add(preset);
            p.SetupPopup("CREATE_ROOM", "T");
            p.SetupPopup("TEMPLATED", "T");
        });
        var errors = rig.Host.LogLines(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("plantilla del Toggle", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("plantilla del Input Field", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"NOTEMPLATE\"", StringComparison.Ordinal));
        // The element without a template is skipped, and the one beside it is still created.
        Assert.Equal(["Custom Thing"], rig.ActiveContent().Select(c => c.Name));
    }

    [Fact]
    public void The_popup_starts_hidden_and_shows_and_hides_without_animation_at_once()
    {
        using var rig = new PopupRig();
        Assert.False(rig.Visible);
        // A hidden popup must not catch the pointer, or it would block what lies beneath it.
        Assert.False(rig.Host.IsPointerOverUI());
        // The second argument turns the animation off, so the change must be visible without a
        // step or any waiting.
        rig.Do(p => p.SetPopupVisibility(true, false));
        Assert.True(rig.Visible);
        rig.Host.MovePointer(new Vector2(20, 20));
        Assert.True(rig.Host.IsPointerOverUI()); // the veil stops clicks reaching the scene
        rig.Do(p => p.SetPopupVisibility(false, false));
        Assert.False(rig.Visible);
    }

    /// <summary>
    /// The cases cover two buttons, cancel alone, coins alone and none; the close button stays on
    /// throughout and is not part of the measurement.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, false, false)]
    public void The_message_never_runs_under_a_button_and_without_buttons_fills_the_body(bool confirm, bool cancel, bool coins)
    {
        using var rig = new PopupRig();
        rig.Do(p => p.ResetValues().SetupPopup("MSG", "Title", Values(("CONTENT", "Hello")))
            .SetButtonsVisibility(confirm, cancel, true, coins).Show());
        rig.Host.Advance(1);

        // The rectangles are read in one call so that they belong to the same frame, and buttons
        // that are switched off are left out.
        var (content, body, buttons) = rig.Host.Do(() => (
            rig.Popup.content.ScreenRect,
            ((UINode)rig.Popup.Find("Popup Body")!).ScreenRect,
            new[] { "Popup Confirm", "Popup Cancel", "Popup Coins" }
                .Select(n => rig.Popup.Find(n)!).Where(b => b.ActiveInHierarchy).Select(b => ((UINode)b).ScreenRect).ToList()));

        // The content's bottom edge may touch a button's top edge but not pass it.
        foreach (var button in buttons) Assert.True(content.yMax <= button.yMin, $"content ends at {content.yMax}, a button starts at {button.yMin}");
        // The same margin as at the sides, not a footer's empty band.
        if (buttons.Count == 0) Assert.InRange(body.yMax - content.yMax, content.xMin - body.xMin - 1, content.xMin - body.xMin + 1);
    }
}

