/*
 * Plays Guess Color matches from the client's side and checks the rounds, board, buttons and
 * result popup that follow. Play opens a room through GuessColorRig, gives team A its turn and
 * then sends one server event for each script character. The tests go on from there by sending
 * more events or clicking, and advance the host's clock wherever a display, a delay or a turn
 * timer is involved. State is read back through the rig, and its log of sent messages shows what
 * the client would have told the server.
 */
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Minigames.GuessColor;
using Tessel.Protocol.GuessColor;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Minigames.GuessColor;

public class GuessColorManagerTests
{
    /// <summary>
    /// Actors 1, 2 and 3 in this order; Play takes the first players − 1 of them, so a room can
    /// hold at most four with Ana.
    /// </summary>
    private static readonly string[] s_others = ["Bea", "Cai", "Dan"];

    /// <summary>Plays a script on a room of <paramref name="players"/> whose team A is <paramref name="teamA"/>
    /// (−1 the computer): 'f' a failed proposal, 'x' an exact one, a digit that actor leaving.</summary>
    private static GuessColorRig Play(int players, int teamA, string script)
    {
        // The player count includes the local player: 3 gives Ana, Bea and Cai, and team A's
        // number must be one of theirs or −1.
        var rig = new GuessColorRig(s_others[..(players - 1)]);
        rig.Turn(teamA, equipA: true);
        foreach (var step in script)
        {
            // Characters are tried in this order, so anything but 'f' and 'x' is read as a digit:
            // '3' − '0' makes actor 3 leave.
            if (step == 'f') rig.Fail();
            else if (step == 'x') rig.Exact();
            else rig.Leaves(step - '0');
        }
        return rig;
    }

    /// <summary>
    /// A round lasts as many failures as there are guessers. With the computer as team A all three
    /// humans guess, so "fff" reaches round 2; with actor 2 as team A two guess, so ten failures
    /// fill five rounds. In "f3ff" four guessers become three after the first failure, and the
    /// third failure then closes the round.
    /// </summary>
    [Theory]
    [InlineData("the computer as team A with three humans: two failures stay in round 1", 3, -1, "ff", 1, false)]
    [InlineData("the computer as team A with three humans: the third failure ends round 1", 3, -1, "fff", 2, false)]
    [InlineData("a human team A with three humans: team B has two", 3, 2, "ff", 2, false)]
    [InlineData("the fifth round's last failure ends the match, still showing round 5", 3, 2, "ffffffffff", 5, true)]
    [InlineData("an exact proposal in round 5 wins without advancing", 3, 2, "ffffffffx", 5, true)]
    [InlineData("a guesser leaving shortens the round", 4, -1, "f3ff", 2, false)]
    [InlineData("team A leaving hands the row to the computer: everybody left guesses", 3, 2, "f2ff", 2, false)]
    [InlineData("with three in the room a departure changes nothing visible", 3, -1, "1", 1, false)]
    public void Rounds_follow_the_scores_and_the_room(string what, int players, int teamA, string script, int round, bool over)
    {
        using var rig = Play(players, teamA, script);
        // Round and end are compared as one pair so that a mismatch in either is reported with the
        // case's description.
        Assert.True((round, over) == (rig.Round, rig.Read(() => rig.Manager.GameOver)), what);
        Assert.Equal(GuessColorRules.MAX_ROUNDS, rig.Read(() => GeneralGamePanel.Instance!.MaxRound));
        // Every departure in the table leaves at least two players, which keeps the match going;
        // the last test covers a room of one.
        Assert.False(rig.Read(() => rig.Manager.IsCalledOff), what);
    }

    [Fact]
    public void The_last_failure_is_not_shown_and_the_row_arrives_for_everybody_after_it()
    {
        // Two guessers and five rounds make ten failures, so these nine leave the match one
        // failure short of its end.
        using var rig = Play(3, 2, "fffffffff");
        rig.Host.Advance(3);
        // Its colours differ from the earlier 1s, so the board check below can tell whether this
        // last proposal was drawn.
        rig.Fail([4, 4, 4, 4]);
        rig.Host.Advance(3);
        Assert.Equal([1, 1, 1, 1], rig.Read(() => rig.View.Elements.Select(e => e.BlockColor).ToArray()));
        // Turns and proposals after the end are dropped.
        rig.Turn(1, equipA: false);
        rig.Exact([5, 5, 5, 5]);
        // Actor 1 is the one named in the dropped turn, so seeing 1 here would mean the turn had
        // been accepted.
        Assert.NotEqual(1, rig.Read(() => rig.Manager.ActiveActorNumber));
        Assert.Equal([1, 1, 1, 1], rig.Read(() => rig.View.Elements.Select(e => e.BlockColor).ToArray()));
        // Only the position scored exact is shown before the row arrives.
        Assert.Equal([1, -1, -1, -1], rig.Read(() => rig.View.SecretRow.Select(b => b.IsHidden ? -1 : b.Color).ToArray()));
        // The server sends the secret row in its own event; until then the client knows only what
        // the scores gave away, here colour 1 in the first position.
        rig.Send(TesselNet.EventCode.GuessColorLoseGame, new[] { 4, 5, 6, 7 });
        rig.Host.Advance(2);
        Assert.Equal([4, 5, 6, 7], rig.Read(() => rig.View.SecretRow.Select(b => b.IsHidden ? -1 : b.Color).ToArray()));
    }

    /// <summary>Team A, the guesser (−1 when team B lost), and what the local player (actor 0) sees.</summary>
    [Theory]
    [InlineData(2, 0, "_GAMEOVERWIN", "_CHOOSINGCOLORS_ALLCOLORS_SINGLE", null)]
    [InlineData(2, 1, "_GAMEOVERLOSE", "_CHOOSINGCOLORS_ALLCOLORS", "Bea")]
    [InlineData(0, 1, "_GAMEOVERLOSE", "_CHOOSINGCOLORS_ALLCOLORS", "Bea")]
    [InlineData(0, -1, "_GAMEOVERWIN", "_CHOOSINGCOLORS_EQUIP_A_WIN", "Ana")]
    [InlineData(2, -1, "_GAMEOVERLOSE", "_CHOOSINGCOLORS_EQUIP_A_WIN", "Cai")]
    [InlineData(-1, -1, "_GAMEOVERLOSE", "_CHOOSINGCOLORS_EQUIP_A_PC_WIN", null)]
    public void The_result_popup_follows_the_outcome_table(int teamA, int guesser, string title, string content, string? name)
    {
        // With an empty script only team A's turn has been sent, so each row starts from the same
        // point and picks its own ending.
        using var rig = Play(3, teamA, "");
        if (guesser >= 0)
        {
            // The turn has to come before the exact proposal, because the proposal event carries
            // no actor and the winner's name must come from the active turn.
            rig.Turn(guesser, equipA: false);
            rig.Exact();
        }
        else
        {
            // Enough failures to use up five rounds: three guessers need 15 when the computer is
            // team A, two need 10 when a human is.
            for (var i = 0; i < (teamA == -1 ? 15 : 10); i++) rig.Fail();
        }
        // The popup does not appear until a coin grant has arrived, so without this the wait below
        // would end with nothing shown.
        rig.Coins(40);
        rig.Host.Advance(6);
        Assert.True(rig.PopupShown);
        Assert.Equal(rig.Read(() => LocalizationSystem.GetLocalizedText(title)), rig.PopupTitle);
        // A null name marks texts without a placeholder for a player; the others are formatted
        // with the name of the winning player.
        var expected = name is null ? LocalizationSystem.GetLocalizedText(content) : LocalizationSystem.GetLocalizedText(content, name);
        Assert.Equal(rig.Read(() => expected), rig.PopupContent);
    }

    [Fact]
    public void The_popup_waits_for_the_coins_and_a_grant_that_came_early_shows_it_without_waiting()
    {
        // The exact proposal ends the match at once, which leaves the missing coin grant as the
        // only thing the popup waits for.
        using var late = Play(3, -1, "x");
        late.Host.Advance(30);
        Assert.False(late.PopupShown);
        late.Coins(30);
        late.Host.Advance(GuessColorView.FINISH_DELAY + 2.5);
        Assert.True(late.PopupShown);

        // Here the grant arrives while the match is still running and must be remembered until the
        // end, since no second one follows.
        using var early = Play(3, -1, "");
        early.Coins(30);
        early.Exact();
        early.Host.Advance(GuessColorView.FINISH_DELAY + 2.5);
        Assert.True(early.PopupShown);
    }

    [Fact]
    public void Every_click_sends_the_colour_shown_at_once_wrapping_round_and_untouched_positions_are_not_sent()
    {
        // Built without Play, because Play would send team A's turn and the first check needs a
        // room where no turn has begun.
        using var rig = new GuessColorRig("Bea", "Cai");
        var p = GuessColorRig.Palette;
        // Before any turn timer runs, a click does nothing.
        rig.Read(() => { rig.View.OnClickColor(0); return 0; });
        Assert.Empty(rig.Choices);

        // Actor 2 becomes team A first, then the local player gets a guessing turn, which is what
        // makes the buttons answer.
        rig.Turn(2, equipA: true);
        rig.Turn(0, equipA: false);
        rig.Host.Advance(2);
        // One click per palette colour goes full circle: from 1 the button sends 2, 4, 5, 6, 7 and
        // then 1 again, each for position 1.
        for (var i = 0; i < p.Length; i++) rig.Click(GuessColorView.ButtonName(1));
        Assert.Equal([.. p[1..].Select(c => (c, 1)), (p[0], 1)], rig.Choices);

        // With the pause menu over the board its keys are the menu's.
        var before = rig.Choices.Count;
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        rig.Host.Advance(0.5);
        Assert.True(rig.Read(() => rig.Host.FindFirst<Tessel.Game.UI.Options.PauseManager>()!.IsOpen));
        rig.Host.Press(Tessel.Engine.Input.KeyCode.UpArrow);
        // The arrow key would have sent another choice had it reached the board, so an unchanged
        // count shows that the menu kept it.
        Assert.Equal(before, rig.Choices.Count);
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        rig.Host.Advance(0.5);
        Assert.False(rig.Read(() => rig.Host.FindFirst<Tessel.Game.UI.Options.PauseManager>()!.IsOpen));

        // The keyboard: position 4, one colour back; Enter confirms.
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Alpha4);
        // Position 4 has index 3 and still shows the first colour, so one step back wraps to the
        // last, 7.
        rig.Host.Press(Tessel.Engine.Input.KeyCode.DownArrow);
        rig.Host.Press(Tessel.Engine.Input.KeyCode.Return);
        Assert.Equal((p[^1], 3), rig.Choices[^1]);
        Assert.Contains(rig.Sent, s => s.Code == TesselNet.EventCode.GuessColorConfirm);
        // Only positions 1 and 3 were touched; 0 and 2 must not appear even though the proposal
        // has been confirmed.
        Assert.DoesNotContain(rig.Choices, c => c.Order is 0 or 2);

        // After the timer ran out a click changes nothing.
        var sent = rig.Sent.Count;
        // Starts a fresh timer for the local player. Incoming events are not logged in Sent, so
        // the count taken before stays comparable.
        rig.Turn(0, equipA: false);
        rig.Host.Advance(GuessColorRules.WAIT_TURN_TIME + 1);
        rig.Click(GuessColorView.ButtonName(0));
        Assert.Equal(sent, rig.Sent.Count);
    }

    [Fact]
    public void Team_B_buttons_start_from_the_last_proposal_and_team_As_never_move()
    {
        // Actor 2 is team A, so the local player is a guesser and the buttons take over the
        // proposal's colours.
        using var guesser = Play(3, 2, "");
        guesser.Fail([4, 5, 6, 7]);
        guesser.Host.Advance(3);
        Assert.Equal([4, 5, 6, 7], guesser.Read(() => guesser.View.Elements.Select(e => e.ButtonColor).ToArray()));

        using var teamA = Play(3, 0, "");
        teamA.Fail([4, 5, 6, 7]);
        teamA.Host.Advance(3);
        // The local player is team A here, so the buttons keep the palette's first colour, 1.
        Assert.Equal([1, 1, 1, 1], teamA.Read(() => teamA.View.Elements.Select(e => e.ButtonColor).ToArray()));
    }

    [Fact]
    public void A_room_left_with_one_player_calls_the_match_off_and_later_turns_are_dropped()
    {
        // The computer as team A does not count as a player: once actor 1 has left, only Ana
        // remains.
        using var rig = Play(2, -1, "1");
        Assert.True(rig.Read(() => rig.Manager.IsCalledOff));
        rig.Turn(0, equipA: false);
        // An accepted turn would have made this 0, the local player's number.
        Assert.Equal(-1, rig.Read(() => rig.Manager.ActiveActorNumber));
        rig.Coins(10);
        rig.Host.Advance(3);
        Assert.Equal(rig.Read(() => LocalizationSystem.GetLocalizedText(MinigameManager.NOT_ENOUGH_PLAYERS_KEY)), rig.PopupContent);
    }
}
