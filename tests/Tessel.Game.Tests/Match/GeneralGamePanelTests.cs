/*
 * Exercises the match panel (round counter, message bubble, typewriter and timer bar) on a live
 * instance inside a headless client. Each test builds its own MatchRig, changes the panel through
 * rig.Do, moves the clock with Host.Step or Host.Advance, and reads the outcome back through
 * rig.Read. The host runs at 60 frames a second, so the waits are picked to land before, inside or
 * after an animation. The panel is created by the match scene, so the scene has to be loaded
 * before anything touches it.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Xunit;

namespace Tessel.Game.Tests.Match;

public sealed class GeneralGamePanelTests
{
    /// <summary>
    /// The speed is the pause in seconds between two letters. It is set after LoadMatch, because
    /// the panel does not exist until then, and before any message starts typing with it.
    /// </summary>
    private static MatchRig Rig(float speed = 0.1f)
    {
        var rig = new MatchRig(players: 2);
        rig.LoadMatch();
        rig.Do(() => rig.Panel._writeTextMachineSpeed = speed);
        return rig;
    }

    /// <summary>The part of the bubble's text a player can read (the rest is in the transparent run).</summary>
    private static string Shown(MatchRig rig) => rig.Read(() =>
    {
        var text = rig.Panel.MessageText.text;
        // While typing, "H<color=#FFFFFF00>i  you</color>" is cut to "H". A finished or untyped
        // message has no transparent run, so IndexOf gives -1 and the whole text counts. Visible
        // colour tags stay in the result.
        var hidden = text.IndexOf(GeneralGamePanel.HIDDEN_TEXT_OPEN, StringComparison.Ordinal);
        return hidden < 0 ? text : text[..hidden];
    });

    /// <summary>
    /// A max of -1 picks the SetRound overload without a maximum, so the row (3, -1) expects "Round
    /// 3" with no slash.
    /// </summary>
    [Theory]
    [InlineData(Language.ENGLISH, 3, 8, "Round 3 / 8")]
    [InlineData(Language.ENGLISH, 3, -1, "Round 3")]
    [InlineData(Language.SPANISH, 12, 20, "Ronda 12 / 20")]
    [InlineData(Language.SPANISH, 1, -1, "Ronda 1")]
    public void The_round_reads_the_word_the_number_and_the_maximum(Language language, int round, int max, string expected)
    {
        using var rig = Rig();
        LanguageSwitch.To(rig.Host, language);
        // Checked after the language switch on purpose: redrawing the texts must not bring up a
        // round that was never set.
        Assert.False(rig.Read(() => rig.Panel.IsRoundShown));
        rig.Do(() =>
        {
            if (max == -1) rig.Panel.SetRound(round);
            else rig.Panel.SetRound(round, max);
        });
        Assert.True(rig.Read(() => rig.Panel.IsRoundShown));
        Assert.Equal(expected, rig.Read(() => rig.Panel.RoundText.text));
        // It pops: bigger at first, back to its size.
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Panel.RoundText.localScale.X) > 1.1f);
        // Half a second outlasts the pop, so the scale must have settled at 1, compared to three
        // decimals.
        rig.Host.Advance(0.5);
        Assert.Equal(1f, rig.Read(() => rig.Panel.RoundText.localScale.X), 3);
    }

    [Fact]
    public void A_round_without_maximum_after_one_with_it_stays_without_it_across_a_language_change()
    {
        using var rig = Rig();
        rig.Do(() => rig.Panel.SetRound(3, 8));
        rig.Do(() => rig.Panel.SetRound(4));
        // The switch rebuilds the text from the stored round. Had the second SetRound kept the old
        // maximum, this would read "Ronda 4 / 8".
        LanguageSwitch.To(rig.Host, Language.SPANISH);
        Assert.Equal("Ronda 4", rig.Read(() => rig.Panel.RoundText.text));
    }

    [Fact]
    public void The_typewriter_shows_one_letter_per_pause_skips_spaces_and_keeps_the_rest_in_place()
    {
        // A pause just under six frames, so each letter takes exactly 0.1 s of frames.
        using var rig = Rig(speed: 0.095f);
        rig.Do(() => rig.Panel.SetBubbleMessage("Hi  you", true));
        Assert.True(rig.Read(() => rig.Panel.IsWriting));
        Assert.Equal("", Shown(rig));
        // The full message is in the label from the start, with the untyped part fully
        // transparent, so letters take their final position and later ones do not push them
        // around.
        Assert.Equal("<color=#FFFFFF00>Hi  you</color>", rig.Read(() => rig.Panel.MessageText.text));
        Assert.Equal("Hi  you", rig.Read(() => rig.Panel.MessageText.PlainText));

        // Real time: a stopped game clock does not stop the letters.
        rig.Do(() => Time.timeScale = 0);
        // The two spaces come out together with the "i", so seven characters need only five
        // pauses: four partial states here and the complete text after the fifth.
        string[] expected = ["H", "Hi  ", "Hi  y", "Hi  yo"];
        foreach (var shown in expected)
        {
            rig.Host.Advance(0.1);
            Assert.Equal(shown, Shown(rig));
        }
        rig.Host.Advance(0.1);
        // With the last letter out the transparent run is gone too, leaving the message exactly as
        // it was given.
        Assert.Equal("Hi  you", rig.Read(() => rig.Panel.MessageText.text));
        Assert.False(rig.Read(() => rig.Panel.IsWriting));
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("      ")]
    [InlineData("")]
    public void A_message_of_only_spaces_shows_at_once(string text)
    {
        // One second per letter makes a wrongly spent pause visible, as no time passes between
        // setting the message and checking it.
        using var rig = Rig(speed: 1f);
        rig.Do(() => rig.Panel.SetBubbleMessage(text, true));
        Assert.False(rig.Read(() => rig.Panel.IsWriting));
        Assert.Equal(text, rig.Read(() => rig.Panel.MessageText.text));
    }

    [Fact]
    public void Colour_tags_cost_no_pause_and_the_untyped_rest_shows_none_of_its_colours()
    {
        using var rig = Rig(speed: 0.095f);
        const string message = "<color=#FFEB04>Ana</color> wins";
        rig.Do(() => rig.Panel.SetBubbleMessage(message, true));
        // The opening tag stands before the first letter, so it is written at once. Tags inside
        // the untyped rest are dropped, as a colour there would override the transparent one and
        // reveal the letters early.
        Assert.Equal("<color=#FFEB04>" + GeneralGamePanel.HIDDEN_TEXT_OPEN + "Ana wins</color>", rig.Read(() => rig.Panel.MessageText.text));
        rig.Host.Advance(0.3);
        Assert.Equal("<color=#FFEB04>Ana</color> ", Shown(rig));
        // Three pauses gave "Ana" and the space after it. The four letters of "wins" take four
        // more, 0.4 s, and the tags add nothing.
        rig.Host.Advance(0.4);
        Assert.Equal(message, rig.Read(() => rig.Panel.MessageText.text));
    }

    [Fact]
    public void A_new_message_stops_the_running_typewriter()
    {
        using var rig = Rig(speed: 0.1f);
        rig.Do(() => rig.Panel.SetBubbleMessage("A long message that takes a while", true));
        // About three letters in, well short of the end, so a typewriter is really running when
        // the next message arrives.
        rig.Host.Advance(0.35);
        Assert.True(rig.Read(() => rig.Panel.IsWriting));

        rig.Do(() => rig.Panel.SetBubbleMessage("Go!", false));
        Assert.False(rig.Read(() => rig.Panel.IsWriting));
        Assert.Equal("Go!", rig.Read(() => rig.Panel.MessageText.text));
        Assert.Equal(1f, rig.Read(() => rig.Panel.MessageText.color.a));
        // Long enough for several more letters: a typewriter left running would overwrite "Go!"
        // with pieces of the old message.
        rig.Host.Advance(1);
        Assert.Equal("Go!", rig.Read(() => rig.Panel.MessageText.text));

        // A typed one replaces a typed one from its start.
        rig.Do(() => rig.Panel.SetBubbleMessage("First", true));
        rig.Host.Advance(0.25);
        rig.Do(() => rig.Panel.SetBubbleMessage("Second", true));
        Assert.Equal("", Shown(rig));
        // Six letters at about 0.1 s each fit in this second. Two typewriters running at once
        // would mix "First" into the result.
        rig.Host.Advance(1);
        Assert.Equal("Second", rig.Read(() => rig.Panel.MessageText.text));
    }

    [Fact]
    public void The_timer_bar_shrinks_from_the_right_on_real_time_turning_from_green_to_red()
    {
        using var rig = Rig();
        var panel = rig.Panel;
        // A panel whose timer was never started counts as over, so code that waits for the timer
        // does not hang on it.
        Assert.True(rig.Read(() => panel.IsTimerOver));
        rig.Do(() => panel.ResetBubble().SetBubbleMessage("Write!", false).SetBubbleTimer(4).ShowBubble());
        Assert.True(rig.Read(() => panel.IsTimerShown && !panel.IsTimerOver));
        // The message zone gives up room for the bar while a timer is shown, and ResetBubble
        // returns it at the end of the test.
        Assert.Equal(GeneralGamePanel.MessageZoneTimerAnchor, rig.Read(() => panel.MessageZone.anchorMin));
        Assert.Equal(Vector2.One, rig.Read(() => panel.TimerFill.anchorMax));
        var full = rig.Read(() => panel.TimerFill.color);

        rig.Do(() => Time.timeScale = 0);
        rig.Host.Advance(2);
        var half = rig.Read(() => panel.TimerFill.anchorMax);
        // The right anchor is the share of time left: 2 of 4 seconds gives 0.5. One decimal of
        // tolerance absorbs frame rounding. Y stays at 1, so only the width shrinks.
        Assert.Equal(0.5f, half.X, 1);
        Assert.Equal(1f, half.Y);
        // Now 3.5 of the 4 seconds are gone and an eighth of the bar is left, late enough for red
        // to outweigh green.
        rig.Host.Advance(1.5);
        var late = rig.Read(() => panel.TimerFill.color);
        Assert.True(full.g > full.r, "green at the start");
        Assert.True(late.r > late.g, "red near the end");

        // Passes the end at 4.1 s. An empty bar has both anchors at zero, not just X.
        rig.Host.Advance(0.6);
        Assert.True(rig.Read(() => panel.IsTimerOver));
        Assert.Equal(Vector2.Zero, rig.Read(() => panel.TimerFill.anchorMax));

        rig.Do(() => panel.ResetBubble());
        Assert.False(rig.Read(() => panel.IsTimerShown));
        Assert.Equal(GeneralGamePanel.MessageZoneAnchor, rig.Read(() => panel.MessageZone.anchorMin));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_timer_of_no_time_is_empty_at_once(float time)
    {
        using var rig = Rig();
        // A five second timer is started first, so the zero or negative one has a running
        // countdown to replace.
        rig.Do(() => rig.Panel.SetBubbleTimer(5));
        rig.Host.Advance(1);
        rig.Do(() => rig.Panel.SetBubbleTimer(time));
        Assert.True(rig.Read(() => rig.Panel.IsTimerOver));
        Assert.Equal(Vector2.Zero, rig.Read(() => rig.Panel.TimerFill.anchorMax));
        // If the old countdown were still alive, it would widen the bar again during this second.
        rig.Host.Advance(1);
        Assert.Equal(Vector2.Zero, rig.Read(() => rig.Panel.TimerFill.anchorMax));
    }

    [Fact]
    public void Switching_language_rerenders_the_bubble_from_its_keys_at_once_and_the_round()
    {
        using var rig = Rig(speed: 0.1f);
        rig.Do(() =>
        {
            // The title takes another localized text as its argument. SetTemporalKey gets both
            // keys in the same order, so the panel can look up both again in the new language.
            var text = LocalizationSystem.GetLocalizedText("_HOLDING_TITLE", LocalizationSystem.GetLocalizedText("_TOWERWORDS_NAME"));
            rig.Panel.ResetBubble().SetBubbleMessage(text, true).SetTemporalKey("_HOLDING_TITLE", "_TOWERWORDS_NAME").ShowBubble();
            rig.Panel.SetRound(2, 5);
        });
        rig.Host.Advance(0.25);
        Assert.True(rig.Read(() => rig.Panel.IsWriting));

        // The switch lands in mid-typing. The panel ends the typewriter and shows the whole
        // translated text, rather than typing it anew or finishing the English one.
        LanguageSwitch.To(rig.Host, Language.SPANISH);
        Assert.False(rig.Read(() => rig.Panel.IsWriting));
        var spanish = rig.Read(() => LocalizationSystem.GetLocalizedText("_HOLDING_TITLE", LocalizationSystem.GetLocalizedText("_TOWERWORDS_NAME")));
        Assert.Equal(spanish, rig.Read(() => rig.Panel.MessageText.text));
        Assert.StartsWith("¡", spanish, StringComparison.Ordinal);
        Assert.Equal("Ronda 2 / 5", rig.Read(() => rig.Panel.RoundText.text));

        // A bubble given no keys keeps what it shows.
        rig.Do(() => rig.Panel.SetTemporalKey("", "").SetBubbleMessage("Ana: 3", false));
        LanguageSwitch.To(rig.Host, Language.ENGLISH);
        Assert.Equal("Ana: 3", rig.Read(() => rig.Panel.MessageText.text));
        Assert.Equal("Round 2 / 5", rig.Read(() => rig.Panel.RoundText.text));
    }

    [Fact]
    public void The_bubble_pops_in_and_shrinks_away_and_a_show_during_the_hide_keeps_it()
    {
        using var rig = Rig();
        Assert.False(rig.Read(() => rig.Panel.IsBubbleShown));
        rig.Do(() => rig.Panel.ShowBubble());
        Assert.True(rig.Read(() => rig.Panel.IsBubbleShown));
        rig.Host.Advance(0.5);
        Assert.Equal(Vector3.One, rig.Read(() => rig.Panel.Bubble.localScale));

        rig.Do(() => rig.Panel.HideBubble());
        rig.Host.Advance(0.5);
        Assert.False(rig.Read(() => rig.Panel.IsBubbleShown));

        rig.Do(() => rig.Panel.ShowBubble());
        rig.Host.Advance(0.5);
        rig.Do(() => rig.Panel.HideBubble());
        // Three frames into the hide, so the bubble is still shrinking when it is shown again.
        rig.Host.Advance(0.05);
        rig.Do(() => rig.Panel.ShowBubble());
        // Outlasts both animations: a hide that was not cancelled would have switched the bubble
        // off by now.
        rig.Host.Advance(0.5);
        Assert.True(rig.Read(() => rig.Panel.IsBubbleShown));
        Assert.Equal(Vector3.One, rig.Read(() => rig.Panel.Bubble.localScale));
    }
}
