/*
 * Checks a Tower Words match from the outside, with a rig that plays the server and a host whose
 * clock moves only when a test advances it. A turn runs in a fixed order: Turn opens the writing,
 * Words opens the vote, Votes brings the results, and advancing the clock then plays growth and
 * lava or spikes. PlayTurn packs that sequence for tests that need a finished turn behind them.
 * Ana is actor 0 and the local player; the names given to the rig become actors 1 and 2. Game
 * state is read through Read and changed through Host.Do, and each test builds and disposes its
 * own rig.
 */
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Presentation;
using Tessel.Headless;
using Tessel.Protocol.TowerWords;
using TesselNet;
using Xunit;

namespace Tessel.Game.Tests.Minigames.TowerWords;

/// <summary>The match driven through a scripted network: the test sends what a server sends and reads what the
/// client sent.</summary>
public sealed class TowerWordsMatchTests
{
    /// <summary>
    /// Two turns in a row show what a new turn replaces and what it keeps: category, mode and
    /// spikes follow the latest turn, the round count goes up by one, and the lava size stays.
    /// </summary>
    [Fact]
    public void A_turn_opens_the_field_with_the_category_the_mode_and_the_round()
    {
        using var rig = new TowerRig("Bea");
        // The category is sent counting from zero while the text keys count from one, so 2 has to
        // come out as _TW_CATEGORY_3. A lava increment of 4 makes this a longest-word turn without
        // spikes.
        rig.Turn(category: 2, lavaIncreaser: 4);
        rig.Host.Step();

        Assert.True(rig.Read(() => rig.View.IsWordFieldShown && rig.View.WordField.interactable));
        Assert.Equal("_TW_CATEGORY_3", rig.Read(() => rig.Manager.CategoryKey));
        Assert.Equal("Category: Countries", rig.Read(() => rig.Host.Get<Tessel.Engine.UI.Label>("Tower Category Text").PlainText));
        Assert.Equal("_LARGESTWORD", rig.Read(() => rig.View.ModeKey));
        Assert.False(rig.Read(() => rig.Manager.Stage.Spikes.Active));
        Assert.Equal(4, rig.Read(() => rig.Manager.LavaSize));
        Assert.Equal(1, rig.Read(() => rig.Manager.CurrentRounds));

        // With no increment given, the turn is a shortest-word one with spikes. The lava size must
        // still read 4 afterwards: a spikes turn neither raises it nor resets it.
        rig.Turn(category: 0);
        rig.Host.Step();
        Assert.Equal("_SHORTESTWORD", rig.Read(() => rig.View.ModeKey));
        Assert.True(rig.Read(() => rig.Manager.Stage.Spikes.Active));
        Assert.Equal(4, rig.Read(() => rig.Manager.LavaSize));
        Assert.Equal(2, rig.Read(() => rig.Manager.CurrentRounds));
    }

    [Fact]
    public void Typing_drops_filtered_characters_and_the_counter_follows()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        // Six characters are typed; the backtick and the replacement character are dropped, which
        // leaves the four of "cats". The counter must subtract what the field kept, 4, and not the
        // 6 keystrokes.
        rig.Type("ca`t\uFFFDs");

        Assert.Equal("cats", rig.Field);
        Assert.Equal((TowerWordsView.CHARACTER_LIMIT - 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
            rig.Read(() => rig.View.CharactersLeftText));
    }

    /// <summary>
    /// An emoji can take several UTF-16 units, so the filter has to remove it whole and leave the
    /// letters around it; half an emoji left behind would show up in both the word and the counter.
    /// </summary>
    [Fact]
    public void Emoji_are_left_out_of_the_word_and_the_field_says_so()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        rig.Type("ca");
        // Plain letters must not raise the notice; without this check, a notice that was up from
        // the start would pass the later assertions.
        Assert.False(rig.Read(() => rig.View.WordFeedback.IsNoticeShown));

        rig.Type("🐱");
        // The thumb carries a skin tone, two code points in a row that both have to go while the
        // "t" before and the "s" after them stay.
        rig.Type("t👍🏽s");

        Assert.Equal("cats", rig.Field);
        Assert.Equal((TowerWordsView.CHARACTER_LIMIT - 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
            rig.Read(() => rig.View.CharactersLeftText));
        Assert.True(rig.Host.IsVisible("Tower Emoji Plate"));
        Assert.Equal("Emoji can't be used here", rig.Host.Text("Tower Word Field Notice"));
        // A tenth of a second past the notice's time, counted from the last refused emoji, is
        // enough to see it gone.
        rig.Host.Advance(FieldFeedback.NOTICE_SECONDS + 0.1);
        Assert.False(rig.Host.IsVisible("Tower Emoji Plate"));
    }

    /// <summary>
    /// Normalising happens on sending, not in the field. Blanks at both ends go, and an inner run
    /// of spaces or tabs becomes one space: "sea", two tabs, "horse" leaves as "sea horse". A word
    /// without blanks passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("  ice   cream  ", "ice cream")]
    [InlineData("sea\t\thorse", "sea horse")]
    [InlineData("dog", "dog")]
    public void A_sent_word_is_trimmed_and_its_runs_of_blanks_collapse(string typed, string sent)
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        // The text is assigned in one go, so the blanks are in the field exactly as the case gives
        // them when the button is clicked.
        rig.Host.Do(() => rig.View.WordField.text = typed);
        rig.ClickSend();

        Assert.Equal([sent], rig.SentWords);
    }

    /// <summary>
    /// Return has to take the same road as the button: the word goes out and the turn is marked as
    /// used, which is what keeps a second send from following.
    /// </summary>
    [Fact]
    public void The_keyboards_submit_sends_the_word()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        rig.Type("otter");
        rig.Host.Press(KeyCode.Return);

        Assert.Equal(["otter"], rig.SentWords);
        Assert.True(rig.Read(() => rig.Manager.AlreadySent));
    }

    [Fact]
    public void Escape_while_typing_pauses_at_once_and_resuming_gives_the_word_back_to_the_keyboard()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        rig.Type("ott");
        // The lookup relies on the rig's scene already holding a pause manager; the null-forgiving
        // mark turns a missing one into a failure at its first use.
        var pause = rig.Host.FindFirst<Tessel.Game.UI.Options.PauseManager>()!;

        // One key, although the field has the keyboard: the pause menu is open and the field let go.
        rig.Host.Press(KeyCode.Escape);
        Assert.True(rig.Read(() => pause.IsOpen));
        Assert.False(rig.Read(() => rig.View.WordField.isFocused));
        // A letter typed during the pause must reach nothing. If the field still listened, the
        // word would become "ottx" and the final send would differ.
        rig.Host.Type("x");
        Assert.Equal("ott", rig.Field);

        rig.Host.Press(KeyCode.Escape);
        // Half a second lets the menu close before typing goes on. No click on the field follows,
        // so "er" can only complete "ott" to "otter" if resuming gave the focus back.
        rig.Host.Advance(0.5);
        Assert.False(rig.Read(() => pause.IsOpen));
        rig.Host.Type("er");
        rig.Host.Press(KeyCode.Return);
        Assert.Equal(["otter"], rig.SentWords);
    }

    /// <summary>
    /// Covers the two sides of the once-per-turn rule: a blank word does not use up the turn, and a
    /// real one closes it against the button, a direct call and the timer alike.
    /// </summary>
    [Fact]
    public void One_word_per_turn_and_nothing_for_blanks()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        // Three spaces trim to nothing, so no message leaves and the player can still write in
        // this same turn.
        rig.Host.Do(() => rig.View.WordField.text = "   ");
        rig.ClickSend();
        Assert.Empty(rig.SentWords);
        Assert.True(rig.Read(() => rig.View.WordField.interactable), "an empty word leaves the field open");

        rig.Type("lion");
        rig.ClickSend();
        // Two further chances to send follow the click: a direct call, and the automatic send when
        // the writing time runs out. Neither may add a second "lion".
        rig.Host.Do(() => rig.Manager.TrySendWord());
        rig.Host.Advance(TowerRules.MAX_WRITE_TIME + 1);
        Assert.Equal(["lion"], rig.SentWords);
        Assert.False(rig.Read(() => rig.View.SendButton.interactable));
        Assert.False(rig.Read(() => rig.View.WordField.interactable));

        // The next turn opens the field again.
        rig.Turn(1);
        rig.Host.Step();
        rig.Type("pear");
        rig.ClickSend();
        Assert.Equal(["lion", "pear"], rig.SentWords);
    }

    [Fact]
    public void The_word_typed_leaves_by_itself_after_the_writing_time_of_real_time()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        rig.Type("zebra");
        // Stopping scaled time proves that the writing limit runs on the unscaled clock; a
        // countdown on game time would stand still here and "zebra" would never leave.
        rig.Host.Do(() => Time.timeScale = 0f);

        // The two advances bracket the limit: half a second before it nothing has gone, half a
        // second after it the word has. A send that came early or late by more than that would
        // fail.
        rig.Host.Advance(TowerRules.MAX_WRITE_TIME - 0.5);
        Assert.Empty(rig.SentWords);
        rig.Host.Advance(1);
        Assert.Equal(["zebra"], rig.SentWords);
    }

    /// <summary>
    /// The comparison ignores case and blanks, inner ones included, so "l i o n" and " li on " both
    /// count as the "lion" that Bea got accepted in the turn before.
    /// </summary>
    [Theory]
    [InlineData("Lion")]
    [InlineData("LION")]
    [InlineData("l i o n")]
    [InlineData(" li on ")]
    public void A_word_accepted_earlier_is_refused_in_any_case_and_spacing(string again)
    {
        using var rig = new TowerRig("Bea", "Cai");
        // Needs a turn played to its end with "lion" accepted, since the refusal rests on words
        // the votes let through. The increment of -1 makes it a spikes turn, and words this short
        // leave the three players in play.
        PlayTurn(rig, new() { [0] = "cat", [1] = "lion", [2] = "sheep" }, accepted: [0, 1, 2], lava: -1);
        rig.Turn(0);
        rig.Host.Step();
        // Forgets what was sent so far, so the assertions below see only the attempts made in this
        // turn.
        rig.Sent.Clear();

        rig.Host.Do(() => rig.View.WordField.text = again);
        rig.ClickSend();
        Assert.Empty(rig.SentWords);
        Assert.True(rig.Read(() => rig.View.IsBlinking));
        Assert.True(rig.Read(() => rig.View.WordField.interactable), "the player may type another word");

        // Three fades in and out of half a second, then transparent.
        rig.Host.Advance(0.5);
        // Half a second in, the first fade is at its peak. Three fades of 0.5 in and 0.5 out last
        // 3 seconds, and 0.5 + 2.6 = 3.1 lands just after the end.
        Assert.True(rig.Read(() => rig.View.RepeatedGroup.alpha) > 0.9f);
        rig.Host.Advance(2.6);
        Assert.False(rig.Read(() => rig.View.IsBlinking));
        Assert.Equal(0f, rig.Read(() => rig.View.RepeatedGroup.alpha));

        // The automatic send makes the same check, and a new word still goes.
        rig.Host.Advance(TowerRules.MAX_WRITE_TIME);
        // The refused word is still in the field when the writing time runs out, so an automatic
        // send without the check would let it through here.
        Assert.Empty(rig.SentWords);
        rig.Turn(0);
        rig.Host.Step();
        rig.Host.Do(() => rig.View.WordField.text = "tiger");
        rig.ClickSend();
        Assert.Equal(["tiger"], rig.SentWords);
    }

    /// <summary>
    /// The local player is actor 0, so a vote on word 0 is swallowed by the manager and never
    /// becomes a message. The other two leave in the order they were cast, each with its own
    /// answer.
    /// </summary>
    [Fact]
    public void Votes_leave_for_the_others_words_only()
    {
        using var rig = new TowerRig("Bea", "Cai");
        rig.Turn(0);
        rig.Host.Step();
        rig.Words(new() { [0] = "cat", [1] = "dog", [2] = "owl" });
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Manager.Votation!.IsOpen));
        Assert.False(rig.Read(() => rig.View.IsWordFieldShown));

        rig.Host.Do(() =>
        {
            rig.Manager.VoteWord(0, true);
            rig.Manager.VoteWord(1, false);
            rig.Manager.VoteWord(2, true);
        });
        // The sent list mixes message kinds, so it is narrowed to votes before the parameters are
        // cast.
        var votes = rig.Sent.Where(s => s.Code == EventCode.TowerVote).Select(s => (TowerVoteParams)s.Data).Select(v => (v.ActorNumber, v.Agree));
        Assert.Equal([(1, false), (2, true)], votes);
    }

    /// <summary>Plays one whole turn: the words, the votes (accepted words get two agree votes), five seconds of
    /// results and the growth (and lava) to its end.</summary>
    internal static void PlayTurn(TowerRig rig, Dictionary<int, string> words, int[] accepted, int lava)
    {
        // An increment of -1 asks for a spikes turn, any positive one for lava. The increment goes
        // to the server message only; what it does to the towers is left to the game.
        rig.Turn(0, lava);
        rig.Host.Step();
        rig.Words(words);
        rig.Host.Step();
        // Two agree votes accept a word and one rejects it. Each array has three entries whatever
        // the number of players, so with accepted [0, 2] actors 0 and 2 get two agrees and actor 1
        // gets one.
        rig.Votes(words.Keys.ToDictionary(a => a, a => accepted.Contains(a) ? new[] { true, true, false } : new[] { true, false, false }));
        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 0.1);
        // Growth lasts as long as the longest word, rejected ones included, at one spawn per
        // letter: for "cat", "lion" and "sheep" that is 5 spawns plus half a second. Max throws on
        // an empty dictionary, so at least one word is needed.
        rig.Host.Advance(words.Values.Max(w => w.Length) * TowerRules.SPAWN_DURATION + 0.5);
        // The lava time passes on spikes turns as well, so callers start from the same point in
        // either mode and add only the wait their own ending needs.
        rig.Host.Advance(TowerStage.LAVA_RISE_DURATION + 0.5);
    }

    /// <summary>
    /// Follows one lava match through its whole chain: send, vote, growth, lava, death and reward.
    /// Each stage is checked before the next begins, so the first failing line tells which link
    /// broke.
    /// </summary>
    [Fact]
    public void A_lava_turn_from_the_words_to_the_final_popup_with_the_coins()
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(category: 4, lavaIncreaser: 4);
        rig.Host.Step();
        rig.Type("firefighter");
        rig.ClickSend();
        Assert.Equal(["firefighter"], rig.SentWords);

        rig.Words(new() { [0] = "firefighter", [1] = "cook" });
        rig.Host.Step();
        // Bea's word gets one agree vote only: rejected, and the shortest accepted word (11 letters) makes a
        // penalty of 3, which leaves Bea's tower under the lava of 4.
        rig.Votes(new() { [0] = [false, true, true], [1] = [true, false, false] });
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Manager.Votation!.IsShowingResults));
        // Blocks wait for the results to end. Seeing zero here shows that the vote alone builds
        // nothing, although the outcome is already known.
        Assert.Equal(0, rig.Read(() => Block.GetTowerWord(0)!.BlockCount));

        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 0.5);
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsOpen));
        rig.Host.Advance(0.9);
        // The accepted word gives a block per letter, 11 for "firefighter"; the rejected "cook"
        // gives the 3 of the penalty instead of its own 4.
        Assert.Equal(11, rig.Read(() => Block.GetTowerWord(0)!.BlockCount));
        Assert.Equal(3, rig.Read(() => Block.GetTowerWord(1)!.BlockCount));
        Assert.Equal("firefighter", rig.Read(() => TowerWordsProbe.TowerLetters(0)));
        Assert.True(rig.Read(() => rig.View.IsLavaNoticeShown));

        // The lava rises to the winner's top block; then Bea's death and the wait for the reward.
        rig.Host.Advance(TowerStage.LAVA_RISE_DURATION + 0.1);
        // The top of 11 blocks is number 10 counting from zero, hence the +10: the lava climbs
        // there although the turn's lava size is only 4.
        Assert.Equal(TowerStage.PIVOT_HEIGHT + 10, rig.Read(() => rig.Manager.Stage.Lava.position.Y), 2);
        Assert.True(rig.Read(() => Block.Rules.IsGameOver));
        Assert.True(rig.Read(() => DeathMessage.Instance!.IsShowing));
        Assert.Equal("Bea is out!", rig.Read(() => DeathMessage.Instance!.Text));
        // The figure and its height are taken before it sinks, so that the later checks have a
        // starting point to compare with.
        var burnt = rig.Read(() => Block.GetTowerWord(1)!.PlayerSkin!);
        var stoodAt = rig.Read(() => burnt.position.Y);
        rig.Host.Advance(3);
        // The burnt figure went down into the lava and out of sight; the winner still stands.
        Assert.True(rig.Read(() => burnt.position.Y) < stoodAt - 2f);
        Assert.False(rig.Read(() => burnt.PlayerVisualizer!.ActiveInHierarchy));
        Assert.True(rig.Read(() => Block.GetTowerWord(0)!.PlayerSkin!.PlayerVisualizer!.ActiveInHierarchy));
        // The end is decided and shown, yet the popup waits for the reward, since it has to
        // display the coins.
        Assert.False(rig.Read(() => rig.Popup.IsVisible));

        rig.Send(EventCode.CoinReward, 40);
        rig.Host.Advance(2);
        Assert.True(rig.Read(() => rig.Popup.IsVisible));
        Assert.Equal("Game over!", rig.PopupTitle);
        Assert.Contains("yours is the last tower standing", rig.PopupContent);
        Assert.Contains("Ana", rig.PopupContent);
        Assert.Contains("40", rig.PopupCoins);
        Assert.False(rig.Read(() => rig.Popup.coinsButton.ActiveInHierarchy), "no rewarded video: no doubling");
    }

    /// <summary>
    /// Guards the bubble's lifetime across a turn: up with the results, gone during growth and
    /// lava, and back with the new category once the next turn starts.
    /// </summary>
    [Fact]
    public void The_results_bubble_leaves_with_the_vote_screen_and_the_next_turn_brings_the_bubble_back()
    {
        using var rig = new TowerRig("Bea", "Cai");
        var panel = rig.Read(() => Tessel.Game.Match.GeneralGamePanel.Instance!);
        rig.Turn(0, lavaIncreaser: 2);
        rig.Host.Step();
        rig.Words(new() { [0] = "cat", [1] = "lion", [2] = "sheep" });
        rig.Host.Step();
        rig.Votes(new() { [0] = [true, true, true], [1] = [true, true, true], [2] = [true, true, true] });
        rig.Host.Advance(1);
        Assert.True(rig.Read(() => panel.IsBubbleShown));

        // Growth and the lava rise play with no bubble over them.
        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME);
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsOpen));
        Assert.False(rig.Read(() => panel.IsBubbleShown));
        rig.Host.Advance(TowerStage.LAVA_RISE_DURATION + 1);
        Assert.False(rig.Read(() => panel.IsBubbleShown));

        rig.Turn(1);
        rig.Host.Step();
        Assert.True(rig.Read(() => panel.IsBubbleShown));
        Assert.Contains("Fruits", rig.Read(() => panel.MessageText.PlainText), StringComparison.Ordinal);
    }

    /// <summary>
    /// Separates the turn's increment from the rise that is shown. The last value is the expected
    /// height: start plus 2 when the increment applies in full, start plus 3 and not 5 when it is
    /// cut short.
    /// </summary>
    [Theory]
    // Everybody stays: the lava rises by the turn's increment.
    [InlineData(new[] { true, true, true }, 2, TowerStage.LAVA_START_HEIGHT + 2)]
    // Nobody has a block and everybody is under the lava in the first turn: it covers three more.
    [InlineData(new[] { false, false, false }, 5, TowerStage.LAVA_START_HEIGHT + 3)]
    public void The_lava_rises_where_the_turn_leaves_it(bool[] accepted, int increment, float height)
    {
        using var rig = new TowerRig("Bea", "Cai");
        // Turns the flags into actor numbers: three true values give [0, 1, 2], three false ones
        // an empty array, with which PlayTurn rejects each word.
        var actors = Enumerable.Range(0, 3).Where(a => accepted[a]).ToArray();
        PlayTurn(rig, new() { [0] = "cat", [1] = "dog", [2] = "owl" }, actors, increment);
        Assert.Equal(height, rig.Read(() => rig.Manager.Stage.Lava.position.Y), 3);
        Assert.Equal(accepted.All(a => !a), rig.Read(() => Block.Rules.AllPlayerDead));
    }

    /// <summary>
    /// Takes the local player through being out: the offer to spectate, switching between the
    /// living, a turn without a field, and the final popup that closes the panel.
    /// </summary>
    [Fact]
    public void The_local_player_out_first_is_offered_to_spectate_and_then_watches_the_living()
    {
        using var rig = new TowerRig("Bea", "Cai");
        // Spikes: Ana's 50-letter word reaches the spikes.
        var longWord = new string('a', 50);
        PlayTurn(rig, new() { [0] = longWord, [1] = "dog", [2] = "owl" }, accepted: [0, 1, 2], lava: -1);
        rig.Host.Advance(SPIKES_DELAY);

        Assert.True(rig.Read(() => rig.Manager.LocalPlayerLose));
        Assert.True(rig.Read(() => rig.Popup.IsVisible));
        Assert.Contains("Your tower is out", rig.PopupContent);
        Assert.Equal("Spectate", rig.Read(() => rig.Popup.primaryButton.label!.PlainText));
        // The blocks stay counted while the tower is falling, so being out does not empty it.
        Assert.Equal(50, rig.Read(() => Block.GetTowerWord(0)!.BlockCount));
        Assert.True(rig.Read(() => Block.GetTowerWord(0)!.IsFalling));

        rig.Host.Click(rig.Read(() => rig.Popup.primaryButton));
        rig.Host.Advance(1);
        Assert.True(rig.Read(() => rig.Manager.SpectatePanel.IsShown));
        // Only the players still in play can be watched, and Ana is no longer one of them. With
        // two left, one press of the next button must land on the other.
        Assert.Equal([1, 2], rig.Read(() => rig.Manager.SpectatePanel.AlivePlayers.ToArray()));
        var first = rig.Read(() => rig.Manager.SpectatePanel.CurrentActorNumber);
        rig.Host.Click("Spectate Next");
        rig.Host.Advance(1);
        var second = rig.Read(() => rig.Manager.SpectatePanel.CurrentActorNumber);
        Assert.NotEqual(first, second);
        // The panel's number and the camera have to agree: the camera target must be the very
        // figure on the watched player's tower.
        Assert.Same(rig.Read(() => Block.GetTowerWord(second)!.PlayerSkin), rig.Read(() => rig.Manager.Camera.Target));
        Assert.Contains(rig.Read(() => rig.Host.Get<Tessel.Engine.UI.Label>("Spectate Player Text").PlainText), new[] { "Bea", "Cai" });

        // Out, the local player gets no word field on the next turn.
        rig.Turn(0);
        rig.Host.Step();
        Assert.False(rig.Read(() => rig.View.IsWordFieldShown));

        // Bea reaches the spikes too and Cai wins: the panel stays until the final popup covers the match.
        PlayTurn(rig, new() { [1] = new string('b', 50), [2] = "cat" }, accepted: [1, 2], lava: -1);
        rig.Host.Advance(SPIKES_DELAY);
        Assert.True(rig.Read(() => rig.Manager.SpectatePanel.IsShown));
        rig.Send(EventCode.CoinReward, 12);
        rig.Host.Advance(TowerWordsManager.SPIKES_POPUP_DELAY + 1);
        Assert.Contains("Cai", rig.PopupContent);
        Assert.False(rig.Read(() => rig.Manager.SpectatePanel.IsShown));
    }

    /// <summary>
    /// Seconds to let pass after a spikes ending, on top of the waits in PlayTurn, before a test
    /// looks for the popup. It has to outlast the fall and the manager's own popup delay.
    /// </summary>
    private const double SPIKES_DELAY = 3.5;

    /// <summary>
    /// The lengths differ, 50 and 52, but both reach the spikes in the same turn, so the match ends
    /// without a winner. The local player's loss must then not be handled as an early exit with
    /// others still playing.
    /// </summary>
    [Fact]
    public void Everybody_at_the_spikes_at_once_loses_and_nobody_is_offered_to_spectate()
    {
        using var rig = new TowerRig("Bea");
        var a = new string('a', 50);
        var b = new string('b', 52);
        PlayTurn(rig, new() { [0] = a, [1] = b }, accepted: [0, 1], lava: -1);
        rig.Host.Advance(1);
        Assert.True(rig.Read(() => Block.Rules.AllPlayerDead));
        Assert.False(rig.Read(() => rig.Manager.LocalPlayerLose));
        // The skipped offer leaves only this log line as a trace, so the assertion depends on its
        // exact wording.
        Assert.Contains(rig.Host.LogLines(), l => l.Contains("SALIO Y NO SE MOSTRO POPUP DE ESPECTAR", StringComparison.Ordinal));

        rig.Send(EventCode.CoinReward, 5);
        rig.Host.Advance(SPIKES_DELAY + 1);
        Assert.Contains("No tower left standing", rig.PopupContent);
        Assert.Contains("5", rig.PopupCoins);
    }

    /// <summary>
    /// The moments at which a player may leave, in the order a turn goes through them. The test
    /// compares them with &gt;=, so a new value has to go at its place in time and not at the end.
    /// </summary>
    public enum Phase
    {
        BeforeTheFirstTurn,
        Writing,
        Voting,
        Results,
        Growth,
        BetweenTurns,
    }

    /// <summary>
    /// One departure from a room of two, tried at each phase, must call the match off with no
    /// winner, whatever was pending.
    /// </summary>
    [Theory]
    [InlineData(Phase.BeforeTheFirstTurn)]
    [InlineData(Phase.Writing)]
    [InlineData(Phase.Voting)]
    [InlineData(Phase.Results)]
    [InlineData(Phase.Growth)]
    [InlineData(Phase.BetweenTurns)]
    public void A_departure_that_leaves_the_room_to_one_player_calls_the_match_off_with_nobody_winning(Phase phase)
    {
        using var rig = new TowerRig("Bea");
        var words = new Dictionary<int, string> { [0] = "cat", [1] = "lion" };
        if (phase != Phase.BeforeTheFirstTurn)
        {
            rig.Turn(0);
            rig.Host.Step();
        }
        // The steps add up: Results, for example, runs the turn, the words and the votes, while
        // Writing stops after the turn. Growth and BetweenTurns differ only in how long the clock
        // runs after the votes.
        if (phase >= Phase.Voting) rig.Words(words);
        if (phase >= Phase.Results) rig.Votes(new() { [0] = [true, true], [1] = [true, true] });
        if (phase == Phase.Growth) rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 0.1);
        if (phase == Phase.BetweenTurns) rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 2);
        rig.Host.Step();

        rig.Leaves(1);
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Manager.IsCalledOff));
        Assert.Equal("Bea left the room", rig.Read(() => DeathMessage.Instance!.Text));
        // Before the first turn there may be no tower or figure yet; a missing one counts as not
        // visible, which is the result wanted here.
        Assert.False(rig.Read(() => Block.GetTowerWord(1)?.PlayerSkin?.PlayerVisualizer?.ActiveInHierarchy ?? false));
        Assert.False(rig.Read(() => rig.View.IsWordFieldShown));

        // The reward says what taking part earned; whatever was still to play out plays no winner in.
        rig.Send(EventCode.CoinReward, 14);
        // Long enough for pending results and growth to run out, so a leftover step that reopened
        // the vote or named a winner would be caught below.
        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 2);
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsOpen));
        Assert.False(rig.Read(() => Block.Rules.IsGameOver));
        Assert.Equal("Game over!", rig.PopupTitle);
        Assert.Equal("There aren't enough players left to keep playing.", rig.PopupContent);
        Assert.Equal("14", rig.PopupCoins);
        Assert.DoesNotContain(rig.Host.LogLines(), l => l.Contains("THERE IS A WINNER", StringComparison.Ordinal));
    }

    /// <summary>
    /// Once the votes settle the match, a departure can no longer call it off. Both outcomes are
    /// tried, since Bea may be the loser or the winner who leaves.
    /// </summary>
    [Theory]
    [InlineData(true, "yours is the last tower standing")]
    [InlineData(false, "Bea wins with the last tower standing")]
    public void A_match_decided_by_the_vote_ends_as_decided_even_if_the_other_player_leaves_before_its_end_shows(bool anaWins, string shown)
    {
        using var rig = new TowerRig("Bea");
        rig.Turn(0);
        rig.Host.Step();
        // The loser's word reaches the spikes.
        rig.Words(new() { [0] = anaWins ? "cat" : new string('a', 50), [1] = anaWins ? new string('b', 50) : "owl" });
        rig.Votes(new() { [0] = [true, true], [1] = [true, true] });
        rig.Host.Step();
        // The decision stands as soon as the votes are in, before a single block has grown; the
        // departure below comes inside that gap.
        Assert.True(rig.Read(() => rig.Manager.IsMatchDecided));

        // Bea goes, loser or winner: nothing is called off, and the end shows after the growth with the winner the
        // vote made.
        rig.Leaves(1);
        rig.Host.Step();
        Assert.False(rig.Read(() => rig.Manager.IsCalledOff));
        rig.Send(EventCode.CoinReward, 64);
        var notices = new List<string>();
        // One notice replaces another, so the text is sampled every quarter of a second and each
        // new one kept once, in order. Reading before advancing catches the departure notice at
        // time zero.
        for (var t = 0.0; t < TowerRules.WAIT_NEXT_TURN_TIME + 5 + SPIKES_DELAY + 1; t += 0.25)
        {
            if (rig.Read(() => DeathMessage.Instance!.IsShowing ? DeathMessage.Instance.Text : "") is { Length: > 0 } text && !notices.Contains(text))
                notices.Add(text);
            rig.Host.Advance(0.25);
        }
        // The loser's tower still dies under its name, the player gone or not.
        Assert.Equal(["Bea left the room", anaWins ? "Bea is out!" : "Ana is out!"], notices);
        Assert.Contains(shown, rig.PopupContent, StringComparison.Ordinal);
        Assert.Equal("64", rig.PopupCoins);
    }

    /// <summary>
    /// Here two people stay in the room but only one is in play, so the departure produces a winner
    /// instead of calling the match off.
    /// </summary>
    [Fact]
    public void A_departure_that_decides_the_match_during_the_vote_closes_it_and_nothing_reopens_it()
    {
        using var rig = new TowerRig("Bea", "Cai");
        // Cai reaches the spikes in the first turn.
        PlayTurn(rig, new() { [0] = "cat", [1] = "dog", [2] = new string('c', 50) }, accepted: [0, 1, 2], lava: -1);
        rig.Turn(1);
        rig.Host.Step();
        rig.Words(new() { [0] = "lion", [1] = "bear" });
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Manager.Votation!.IsOpen));

        // Bea goes: Ana is the last in play while Cai, out, stays in the room. The winner is named at once.
        rig.Leaves(1);
        rig.Host.Advance(1);
        Assert.False(rig.Read(() => rig.Manager.IsCalledOff));
        Assert.True(rig.Read(() => Block.Rules.IsGameOver));
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsOpen));

        // A vote that was on its way opens nothing, and no void results come up.
        rig.Words(new() { [0] = "lion" });
        rig.Votes(new());
        rig.Host.Step();
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsOpen));
        Assert.False(rig.Read(() => rig.Manager.Votation!.IsShowingResults));
        rig.Send(EventCode.CoinReward, 70);
        rig.Host.Advance(SPIKES_DELAY + 1);
        Assert.Contains("yours is the last tower standing", rig.PopupContent, StringComparison.Ordinal);
        Assert.Equal("70", rig.PopupCoins);
    }

    /// <summary>
    /// The winner can be someone other than the local player: Ana is out and watching, Cai leaves,
    /// and Bea wins without another turn.
    /// </summary>
    [Fact]
    public void A_departure_that_leaves_one_player_after_the_local_player_went_out_names_the_winner_at_once()
    {
        using var rig = new TowerRig("Bea", "Cai");
        PlayTurn(rig, new() { [0] = new string('a', 50), [1] = "dog", [2] = "owl" }, accepted: [0, 1, 2], lava: -1);
        rig.Host.Advance(SPIKES_DELAY);
        Assert.True(rig.Read(() => rig.Manager.LocalPlayerLose));
        // Accepting the offer brings up the spectate panel, whose current player is checked after
        // the departure.
        rig.Host.Click(rig.Read(() => rig.Popup.primaryButton));

        rig.Leaves(2);
        rig.Host.Step();
        Assert.True(rig.Read(() => Block.Rules.IsGameOver));
        // Whichever of the two was being watched, the panel has to be on Bea, the only one left in
        // play.
        Assert.Equal(1, rig.Read(() => rig.Manager.SpectatePanel.CurrentActorNumber));
        rig.Send(EventCode.CoinReward, 8);
        rig.Host.Advance(SPIKES_DELAY + 1);
        Assert.Contains("Bea wins with the last tower standing", rig.PopupContent);
        Assert.Contains("8", rig.PopupCoins);
    }
}
