/*
 * Drives the Guess Mob scene of one client and checks what it shows and what it sends. Each test
 * opens its own GuessMobRig, walks it through the phases by handing in events (a turn of -1 opens
 * the picking, an answer gives the own mob, then come turns and verdicts), and reads the scene
 * through GuessMobProbe. Probe reads go through the rig's Read, which runs them inside the host.
 * The rig's Sent list is not cleared between steps, so a check on it covers the whole test up to
 * that line.
 */
using Tessel.Game.Localization;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Tests.Match;
using Tessel.Headless;
using TesselNet;
using Xunit;

namespace Tessel.Game.Tests.Minigames.GuessMob;

/// <summary>The Guess Mob scene on one client, the server played by the test: what the bubble says on each turn, the
/// pick and its lock, the notes on the board, the sensor and the buttons, and the texts in a new language.</summary>
public sealed class GuessMobSceneTests
{
    /// <summary>
    /// Columns are the other players' names, the mover's actor number and the bubble's words. Ana
    /// is actor 0, so ["Bea", "Cai"] makes Bea 1 and Cai 2. The targets form a ring by actor
    /// number: 0 is after 1, 1 after 2, and 2 wraps round to 0.
    /// </summary>
    public static TheoryData<string[], int, string> TurnWords => new()
    {
        // Two players: each guesses the other's mob; the local turn needs no name.
        { ["Bea"], 0, "Your turn! Rule out mobs and guess your rival's" },
        { ["Bea"], 1, "Bea is guessing your mob. Hang on!" },
        // Three: Ana is after Bea's mob, Bea after Cai's, Cai after Ana's.
        { ["Bea", "Cai"], 0, "Your turn! Guess Bea's mob" },
        { ["Bea", "Cai"], 1, "Bea is guessing Cai's mob. Hang on!" },
        { ["Bea", "Cai"], 2, "Cai is guessing your mob. Hang on!" },
    };

    [Theory]
    [MemberData(nameof(TurnWords))]
    public void The_bubble_names_whose_mob_the_mover_is_after(string[] others, int mover, string words)
    {
        using var rig = new GuessMobRig(others);
        rig.Picked(3);
        rig.Turn(mover);
        Assert.Equal(words, rig.BubbleText);
        // The first turn after the picking counts as round 1, whoever moves.
        Assert.Equal(1, rig.Read(GuessMobProbe.RoundShown));
        // Input is on for mover 0 alone, the local player; with mover 1 or 2 the expected value is
        // false.
        Assert.Equal(mover == 0, rig.Read(GuessMobProbe.IsInputEnabled));
    }

    [Fact]
    public void A_departure_re_chains_the_target_the_bubble_names()
    {
        using var rig = new GuessMobRig("Bea", "Cai");
        rig.Picked(3);
        rig.Turn(1);
        Assert.Equal("Bea is guessing Cai's mob. Hang on!", rig.BubbleText);
        // With actor 2 gone the ring closes over the gap: Bea's target moves from Cai to Ana, and
        // the bubble must follow without a new turn event.
        rig.Leaves(2);
        Assert.Equal("Bea is guessing your mob. Hang on!", rig.BubbleText);
        // Two players are left, so the departure neither decides the game nor raises a popup.
        Assert.False(rig.Read(GuessMobProbe.IsDecided));
        Assert.False(rig.Read(() => Tessel.Game.Popup.PopupManager.Instance!.IsVisible));
    }

    [Fact]
    public void The_pick_goes_once_a_mob_is_chosen_and_cannot_change_after()
    {
        using var rig = new GuessMobRig("Bea");
        rig.Send(EventCode.GuessMobTurn, -1);
        rig.Host.Advance(0.5);
        Assert.True(rig.Read(GuessMobProbe.IsPicking));
        Assert.True(rig.Read(GuessMobProbe.IsDimmed));
        // Confirming with nothing chosen must send nothing.
        rig.Click(FirstMobSelectionUI.CONFIRM_NAME);
        Assert.Empty(rig.Sent);

        var order = rig.Read(GuessMobProbe.PickOrder);
        // The buttons may stand in any order, so the ids are sorted before comparing: each of 0 to
        // 17 must appear exactly once.
        Assert.Equal(Enumerable.Range(0, MobList.MAX_MOBS), order.Order());
        // Two choices before the confirm: the second replaces the first, so order[0] is the one to
        // be sent.
        rig.Click(FirstMobSelectionUI.ButtonName(order[1]));
        rig.Click(FirstMobSelectionUI.ButtonName(order[0]));
        Assert.Equal(order[0], rig.Read(GuessMobProbe.PickPreview));
        rig.Click(FirstMobSelectionUI.CONFIRM_NAME);
        rig.Host.Step();
        // A new choice and a second confirm after the pick has gone. The single entry expected in
        // Sent shows both that the pick went once and that these clicks added nothing.
        rig.Click(FirstMobSelectionUI.ButtonName(order[2]));
        rig.Click(FirstMobSelectionUI.CONFIRM_NAME);
        Assert.Equal([(EventCode.GuessMobSelectPlayerMob, order[0])], rig.Sent);
        Assert.Equal(order[0], rig.Read(GuessMobProbe.PickPreview));
        // The own mob comes from the server's answer, not from the click.
        Assert.Equal(-1, rig.Read(GuessMobProbe.OwnMob));
        rig.Send(EventCode.GuessMobSelectPlayerMob, order[0]);
        Assert.Equal(order[0], rig.Read(GuessMobProbe.OwnMob));
        Assert.False(rig.Read(GuessMobProbe.IsPickingPanelShown));
        Assert.False(rig.Read(GuessMobProbe.IsDimmed));
        Assert.Equal("_GUESSMOBSELECTION_WAIT", rig.Read(GuessMobProbe.BubbleKey));
    }

    [Fact]
    public void A_mob_ruled_out_and_brought_back_can_still_be_guessed_and_a_wrong_guess_rules_it_out()
    {
        using var rig = new GuessMobRig("Bea");
        rig.Picked(3);
        rig.Turn(0);
        // The 7 is a place in the board's own order, not a mob id; the id is whatever mob stands
        // there.
        var mob = rig.Read(GuessMobProbe.BoardIds)[7];
        rig.WalkTo(mob);
        Assert.True(rig.Read(() => GuessMobProbe.IsHighlighted(mob)));
        // The same button works both ways: the first click rules the mob out and hides its choose
        // button, the second brings both back. These notes stay on this client, hence the empty
        // Sent.
        rig.Click(MobPlatform.DiscardName(mob));
        Assert.False(rig.Read(() => GuessMobProbe.IsChooseShown(mob)));
        rig.Click(MobPlatform.DiscardName(mob));
        Assert.True(rig.Read(() => GuessMobProbe.IsChooseShown(mob)));
        Assert.Empty(rig.Sent);

        rig.Click(MobPlatform.ChooseName(mob));
        Assert.Equal(mob, rig.Read(GuessMobProbe.GuessPanelMob));
        rig.Host.Advance(0.4);
        // Cancel sends nothing; the panel comes back from the same platform.
        rig.Click(GuessPanelUI.CANCEL_NAME);
        Assert.False(rig.Read(GuessMobProbe.IsGuessPanelShown));
        Assert.Empty(rig.Sent);
        // Escape closes it too, before the pause menu hears of it; Enter confirms.
        rig.Host.Press(Tessel.Engine.Input.KeyCode.E);
        rig.Host.Advance(0.4);
        Assert.Equal(mob, rig.Read(GuessMobProbe.GuessPanelMob));
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        rig.Host.Step();
        Assert.False(rig.Read(GuessMobProbe.IsGuessPanelShown));
        Assert.False(rig.Read(() => rig.Host.FindFirst<Tessel.Game.UI.Options.PauseManager>()!.IsOpen));
        Assert.Empty(rig.Sent);
        rig.Click(MobPlatform.ChooseName(mob));
        rig.Host.Advance(0.4);
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Return);
        rig.Host.Step();
        Assert.Equal([(EventCode.GuessMobSelectOtherMob, mob)], rig.Sent);
        // Input goes off as soon as the guess is sent, before the verdict arrives.
        Assert.False(rig.Read(GuessMobProbe.IsInputEnabled));

        // The verdict leaves the guesser's mob at its default of -1, which marks a wrong guess.
        // Since this client had offered the mob, its platform flips to ruled out and its button
        // now offers to include it again.
        rig.Judged(mob);
        Assert.False(rig.Read(() => GuessMobProbe.IsIncluded(mob)));
        Assert.Equal("_GUESSMOBOTHER_INCLUDE", rig.Read(() => GuessMobProbe.DiscardKey(mob)));
        Assert.Equal([mob], rig.Read(GuessMobProbe.DiscardedIds));
        // The turn is over here: the buttons under the avatar go and stay gone.
        Assert.Empty(rig.Read(GuessMobProbe.HighlightedIds));
    }

    [Fact]
    public void A_judged_guess_with_nothing_offered_here_ends_the_turn_and_flips_no_platform()
    {
        using var rig = new GuessMobRig("Bea");
        rig.Picked(3);
        rig.Turn(0);
        // The verdict names a mob this client never offered. The turn still ends and the result
        // shows mob 5, but the notes on the board stay as they were.
        rig.Judged(5);
        Assert.False(rig.Read(GuessMobProbe.IsLocalTurn));
        Assert.Empty(rig.Read(GuessMobProbe.DiscardedIds));
        Assert.Equal(5, rig.Read(GuessMobProbe.ResultMob));
        Assert.False(rig.Read(GuessMobProbe.IsResultButtonShown));
    }

    [Fact]
    public void Walking_off_a_platform_hides_its_buttons_and_another_turn_lifts_the_sensor_off_the_board()
    {
        using var rig = new GuessMobRig("Bea");
        rig.Picked(3);
        rig.Turn(0);
        var mob = rig.Read(GuessMobProbe.BoardIds)[15];
        rig.WalkTo(mob);
        // The message lists both highlighted and sensed ids, so a failure tells a walk that missed
        // the platform from a highlight that did not follow the sensor.
        Assert.True(rig.Read(GuessMobProbe.HighlightedIds).SequenceEqual([mob]), $"{mob}: {string.Join(",", rig.Read(GuessMobProbe.HighlightedIds))} sensed {string.Join(",", rig.Read(GuessMobProbe.SensedIds))}");
        rig.WalkOff();
        Assert.Empty(rig.Read(GuessMobProbe.HighlightedIds));

        rig.Turn(1);
        Assert.True(rig.Read(GuessMobProbe.IsSensorAway));
        Assert.False(rig.Read(GuessMobProbe.IsJoystickShown));
        // The avatar is put there directly because walking goes through the input, which is off on
        // another player's turn. Even standing on the platform it must sense nothing.
        rig.Host.Do(() => GuessMobProbe.PlaceAvatarOn(mob));
        rig.Host.Advance(0.5);
        Assert.Empty(rig.Read(GuessMobProbe.SensedIds));
        Assert.Empty(rig.Read(GuessMobProbe.HighlightedIds));
    }

    [Fact]
    public void A_change_of_language_renames_the_mobs_everywhere_they_show()
    {
        using var rig = new GuessMobRig("Bea", "Cai");
        rig.Send(EventCode.GuessMobTurn, -1);
        rig.Host.Advance(0.5);
        var first = rig.Read(GuessMobProbe.PickOrder)[0];
        // The click fills the name in the picking panel, one of the texts that must change
        // language later.
        rig.Click(FirstMobSelectionUI.ButtonName(first));
        rig.Send(EventCode.GuessMobSelectPlayerMob, first);
        rig.Turn(2);
        var guessed = rig.Read(GuessMobProbe.BoardIds)[0];
        // The next id, wrapping at the end (17 gives 0), so the winner's mob always differs from
        // the guessed one and the two names cannot be confused.
        var winners = (guessed + 1) % MobList.MAX_MOBS;
        // A guesser's mob of 0 or more makes this a correct guess, and the result then shows the
        // winner's mob.
        rig.Judged(guessed, winners);
        Assert.Equal($"The winner's mob: {Name(rig, winners)}", rig.Read(GuessMobProbe.RivalLine));

        // No event is sent again after the switch, so the texts on screen have to renew
        // themselves.
        LanguageSwitch.To(rig.Host, Language.SPANISH);
        rig.Host.Step();
        var (spanishGuessed, spanishWinner, spanishFirst) = (Name(rig, guessed), Name(rig, winners), Name(rig, first));
        // MobName is the key of the text. This rules out a lookup that merely hands back the key,
        // which would let the comparisons below pass without a translation.
        Assert.NotEqual(spanishGuessed, rig.Read(() => MobList.Default.Mobs[guessed].MobName));
        Assert.Equal(spanishGuessed, rig.Read(() => GuessMobProbe.PlatformName(guessed)));
        Assert.Equal(spanishGuessed, Text(rig, ResultPanelUI.GUESS_NAME));
        Assert.Equal($"Criatura del ganador: {spanishWinner}", rig.Read(GuessMobProbe.RivalLine));
        Assert.Equal(spanishFirst, Text(rig, GuessMobView.OWN_MOB_NAME));
        Assert.Equal(spanishFirst, Text(rig, "Guess Mob Pick Name"));
        Assert.Equal(spanishFirst, rig.Read(() => rig.View.SelectionUI.Buttons.First(b => b.Mob!.Id == first).mobText.text));
        Assert.Equal("¡Adivinanza correcta!", rig.BubbleText);
    }

    private static string Text(GuessMobRig rig, string label) => rig.Read(() => rig.Host.Get<Tessel.Engine.UI.Label>(label).PlainText);

    /// <summary>
    /// Looks the name up in the language set at the time of the call, so callers must read it again
    /// after a switch.
    /// </summary>
    private static string Name(GuessMobRig rig, int mob) => rig.Read(() => GuessMobProbe.MobName(mob));
}
