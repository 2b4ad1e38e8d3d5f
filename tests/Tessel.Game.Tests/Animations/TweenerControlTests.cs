/*
 * Two clickable controls, a button and a switch, are driven through real clicks in a headless
 * canvas to see when they start their tweener handlers and when they tell listeners. Each test
 * collects what the listeners saw in a growing list, so a later check also proves that nothing
 * extra was reported in between. The half-second advances let animations end before positions are
 * read or the next click comes.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Animations;

public class TweenerControlTests
{
    [Fact]
    public void A_tweener_button_plays_its_handler_before_its_click_and_not_when_disabled()
    {
        TweenerButton button = null!;
        BetterTweenerHandler handler = null!;
        var seen = new List<bool>();
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            button = new TweenerButton("Go", "Go");
            // The handler is a child of the button, so the button is the node it scales, and it is
            // also assigned as the handler the click should play.
            handler = new BetterTweenerHandler(new TweenPreset
            {
                new ScaleTween { startScale = Vector3.One, endScale = new Vector3(1.5f, 1.5f, 1), duration = 0.2f },
            }, "Pop");
            button.Add(handler);
            button._betterTweenerHandler = handler;
            // Records whether the animation is already running at the moment of the click, which
            // is how the order of the two is observed.
            button.onClick.AddListener(() => seen.Add(handler.IsPlaying));
            canvas.Add(button);
        });
        host.Click("Go");
        Assert.Equal([true], seen);
        host.Advance(0.5);
        Assert.Equal(1.5f, host.Do(() => button.localScale.X), 3);

        host.Do(() =>
        {
            // With the scale back at 1, a pop started by the disabled button would leave it at
            // 1.5.
            button.localScale = Vector3.One;
            button.interactable = false;
        });
        host.Click("Go");
        host.Advance(0.5);
        Assert.Equal([true], seen);
        Assert.Equal(1f, host.Do(() => button.localScale.X));

        host.Do(() =>
        {
            button.interactable = true;
            // The click still gets through, but the handler stays idle, so the listener records
            // false.
            button._autoPlay = false;
        });
        host.Click("Go");
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_switch_flips_on_click_labels_itself_notifies_and_animates_and_silent_updates_only_animate()
    {
        TweenerToggle toggle = null!;
        var values = new List<bool>();
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            toggle = Theme.Switch("Switch");
            toggle.Place(new Vector2(0.5f), Vector2.Zero, toggle.sizeDelta);
            // Listening starts before the switch joins the canvas; otherwise the first report of
            // its state would be missed.
            toggle.OnValueChanged.AddListener(values.Add);
            canvas.Add(toggle);
        });
        var knob = host.Get<Image>("Knob");
        host.Advance(0.5);
        // Start: the label and the "off" animation, and listeners told the state.
        Assert.Equal([false], values);
        Assert.Equal("Off", host.Text("State"));
        // The resting X for "off" is measured, not written as a number, and serves as the base for
        // both later knob checks.
        var offX = host.Do(() => knob.anchoredPosition.X);

        host.Click("Switch");
        host.Advance(0.5);
        Assert.Equal([false, true], values);
        Assert.Equal("On", host.Text("State"));
        Assert.True(host.Do(() => knob.anchoredPosition.X) > offX + 40);
        Assert.Equal(Palette.Green.ToBytes(), host.Do(() => toggle.color.ToBytes()));

        var completed = 0;
        host.Do(() =>
        {
            toggle.OnComplete(() => completed++);
            // The state is set directly and then drawn. The knob returns and the completion
            // callback runs, but the list of values stays as it was.
            toggle._toggleOn = false;
            toggle.UpdateWithoutNotify();
        });
        host.Advance(0.5);
        Assert.Equal([false, true], values);
        Assert.Equal(offX, host.Do(() => knob.anchoredPosition.X), 2);
        Assert.Equal(1, completed);

        // A language change alone must rewrite the label, with the switch still off.
        host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        Assert.Equal("Desactivado", host.Text("State"));
        host.Do(() => toggle.Toggle());
        Assert.Equal([false, true, true], values);
        Assert.Equal("Activado", host.Text("State"));
    }
}
