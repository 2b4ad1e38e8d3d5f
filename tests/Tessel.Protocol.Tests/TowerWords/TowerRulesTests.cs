/*
 * Plays turns of the tower word game directly against TowerRules, with no server or network. Match
 * builds the towers, and Turn runs WordValidation and then CommitGrowth, an order the rules depend
 * on: validation settles lengths, penalties and who is out, while new blocks stay pending until
 * the commit. In spikes mode a tower is out on reaching 50; in lava mode it is out when it lies
 * under the lava, unless it is the single longest. CheckTowerGameEnd is asked last and names a
 * winner if one player is left.
 */
using Tessel.Protocol.TowerWords;
using Xunit;

namespace Tessel.Protocol.Tests.TowerWords;

public class TowerRulesTests
{
    /// <summary>
    /// Names for the boolean mode argument, so that a turn shows which of the two rule sets judges
    /// it.
    /// </summary>
    private const bool LAVA = true;
    private const bool SPIKES = false;

    /// <summary>A match of players 0…n−1, each with a tower, all in play.</summary>
    private static TowerRules Match(int players)
    {
        var rules = new TowerRules();
        for (var actor = 0; actor < players; actor++) rules.AddTower(actor);
        rules.PlayersLeft = players;
        return rules;
    }

    /// <summary>Judges one turn from (actor, word, accepted) and starts its growth, as client and server both do.</summary>
    private static void Turn(TowerRules rules, bool lava, int lavaSize, params (int Actor, string Word, bool Accepted)[] entries)
    {
        // An actor may appear once per turn, since ToDictionary throws on a duplicate key. An
        // actor left out has neither word nor verdict.
        var words = entries.ToDictionary(e => e.Actor, e => e.Word);
        var verdicts = entries.ToDictionary(e => e.Actor, e => e.Accepted);
        rules.WordValidation(words, verdicts, lava, lavaSize);
        rules.CommitGrowth();
    }

    private static string Letters(int n) => new('a', n);

    /// <summary>
    /// The rows fit a penalty of reference length plus 3 in spikes mode (4 gives 7) and reference
    /// length minus 3, capped at 3, in lava mode (5 gives 2, 8 gives 3). With no accepted word the
    /// reference counts as 0, hence 3 and −3.
    /// </summary>
    [Theory]
    // mode, length of the reference word (or −1 for none accepted), expected change of the rejected tower
    [InlineData(SPIKES, 4, 7)]
    [InlineData(SPIKES, -1, 3)]
    [InlineData(LAVA, 8, 3)]
    [InlineData(LAVA, 5, 2)]
    [InlineData(LAVA, 3, 0)]
    [InlineData(LAVA, -1, -3)]
    public void A_rejected_word_is_penalized_from_the_turns_reference_word(bool lava, int referenceLength, int change)
    {
        var rules = Match(3);
        // Give the rejected player a tower to lose from, so a negative penalty shows.
        Turn(rules, SPIKES, 0, (0, "abcdef", true), (1, "zz", false), (2, "yy", false));
        var before = rules.GetTower(0)!.TowerLength;
        var blocksBefore = rules.GetTower(0)!.BlockCount;

        // Player 0 is rejected and player 1 supplies the reference word, if the row has one. The
        // lava size of 0 keeps the lava from putting anybody out, so the penalty alone changes the
        // tower.
        var entries = new List<(int, string, bool)> { (0, "qqq", false) };
        if (referenceLength >= 0) entries.Add((1, Letters(referenceLength), true));
        Turn(rules, lava, 0, [.. entries]);

        var tower = rules.GetTower(0)!;
        Assert.Equal(before + change, tower.TowerLength);
        Assert.Equal(change, tower.LastPenaltyBlocks);
        Assert.Equal("", tower.LastFinalWord);
        // A penalty of zero or less adds no block and takes none away.
        Assert.Equal(blocksBefore + Math.Max(change, 0), tower.BlockCount);
    }

    [Fact]
    public void In_spikes_mode_a_tower_reaching_fifty_is_out_at_once_and_its_blocks_stop_at_fifty()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, Letters(46), true), (1, "ab", true), (2, "cd", true));
        Assert.Equal(46, rules.GetTower(0)!.BlockCount);

        // WordValidation is called without Turn so that the pending blocks can be seen before the
        // commit. The rejected tower gets 4 for "cats" plus 3, so 46 becomes 53, but only 50 − 46
        // = 4 blocks are pending. The player is already counted out at this point.
        rules.WordValidation(new Dictionary<int, string> { [0] = "nope", [1] = "cats", [2] = "dog" },
            new Dictionary<int, bool> { [0] = false, [1] = true, [2] = true }, SPIKES, 0);

        var tower = rules.GetTower(0)!;
        Assert.Equal(53, tower.TowerLength);
        Assert.Equal(4, tower.PendingBlocks);
        Assert.True(tower.GameOver);
        Assert.True(tower.OutOfGame);
        Assert.Equal(2, rules.PlayersLeft);
        rules.CommitGrowth();
        Assert.Equal(50, tower.BlockCount);
    }

    [Fact]
    public void A_two_part_word_grows_by_its_letters_but_sets_the_penalty_with_its_blank()
    {
        var rules = Match(2);
        // "ice cream" has eight letters and nine characters. The tower grows by 8, while the
        // rejected player's penalty is 9 + 3 = 12.
        Turn(rules, SPIKES, 0, (0, "ice cream", true), (1, "x", false));

        Assert.Equal(8, rules.GetTower(0)!.TowerLength);
        Assert.Equal("icecream", rules.GetTower(0)!.LastFinalWord);
        Assert.Equal(9 + TowerRules.WORD_PENALTY, rules.GetTower(1)!.TowerLength);
    }

    /// <summary>
    /// The count of agreeing votes decides, not a majority: two out of four is enough, and one out
    /// of one is not. Verdicts applies the same rule to each actor's votes.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], false)]
    [InlineData(new[] { true }, false)]
    [InlineData(new[] { true, false, false }, false)]
    [InlineData(new[] { true, true }, true)]
    [InlineData(new[] { false, true, false, true }, true)]
    public void A_word_needs_two_agree_votes(bool[] votes, bool accepted)
    {
        Assert.Equal(accepted, TowerRules.IsAccepted(votes));
        Assert.Equal(accepted, TowerRules.Verdicts(new Dictionary<int, bool[]> { [3] = votes })[3]);
    }

    [Fact]
    public void In_lava_mode_the_single_longest_tower_under_the_lava_stays_and_wins()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, "abcdefgh", true), (1, "abc", true), (2, "ab", true));

        // Lava at 20: all three go under; tower 0 is strictly the longest of the towers with blocks.
        Turn(rules, LAVA, 20, (0, "xx", true), (1, "yy", true), (2, "zz", true));

        Assert.False(rules.GetTower(0)!.GameOver);
        Assert.True(rules.GetTower(1)!.OutOfGame);
        Assert.True(rules.GetTower(2)!.OutOfGame);
        Assert.Equal(1, rules.PlayersLeft);
        Assert.False(rules.AllPlayerDead);
        Assert.True(rules.CheckTowerGameEnd(out var winner));
        Assert.Equal(0, winner);
        // The flag goes with the CheckTowerGameEnd call above; having one player left does not set
        // it, as the departure test shows.
        Assert.True(rules.IsGameOver);
    }

    [Fact]
    public void In_lava_mode_two_longest_towers_under_the_lava_lose_together()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, "abcd", true), (1, "efgh", true), (2, "ab", true));

        // Towers 0 and 1 both go from 4 to 6, so there is no single longest one to spare. With
        // nobody left, CheckTowerGameEnd returns false and AllPlayerDead reports the outcome
        // instead.
        Turn(rules, LAVA, 20, (0, "xx", true), (1, "yy", true), (2, "zz", true));

        Assert.All(rules.Towers, t => Assert.True(t.OutOfGame));
        Assert.Equal(0, rules.PlayersLeft);
        Assert.True(rules.AllPlayerDead);
        Assert.False(rules.CheckTowerGameEnd(out _));
    }

    [Fact]
    public void In_lava_mode_a_longest_tower_counted_out_earlier_spares_nobody()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, Letters(10), true), (1, "abcd", true), (2, "abc", true));
        // Tower 0 reaches the spikes and is out; it stays the longest tower with blocks.
        Turn(rules, SPIKES, 0, (0, Letters(45), true), (1, "a", true), (2, "b", true));
        Assert.True(rules.GetTower(0)!.OutOfGame);

        // Lengths are now 55, 7 and 6. Tower 0 still holds the place of longest although it is
        // out, so tower 1 is not spared in its stead.
        Turn(rules, LAVA, 30, (1, "xx", true), (2, "yy", true));

        Assert.Equal(0, rules.PlayersLeft);
        Assert.True(rules.AllPlayerDead);
    }

    [Fact]
    public void Lava_in_the_first_turn_with_everybody_under_it_loses_everybody()
    {
        var rules = Match(2);
        // Tower 0 is longer, 7 against 3, yet is not spared: growth is committed after validation,
        // so in the first turn no tower has blocks to be compared by.
        Turn(rules, LAVA, 10, (0, "abcdefg", true), (1, "abc", true));

        Assert.Equal(0, rules.PlayersLeft);
        Assert.True(rules.AllPlayerDead);
        Assert.False(rules.CheckTowerGameEnd(out _));
    }

    [Fact]
    public void Every_tower_reaching_the_spikes_in_one_turn_loses_everybody()
    {
        var rules = Match(2);
        Turn(rules, SPIKES, 0, (0, Letters(48), true), (1, Letters(47), true));
        var left = new List<int>();
        // Subscribed after the first turn, so the list holds the second turn alone. 48 + 3 and 47
        // + 4 both give 51, and the event is raised once per tower put out: first 1, then 0.
        rules.OnPlayersLeftChanged += left.Add;

        Turn(rules, SPIKES, 0, (0, "abc", true), (1, "abcd", true));

        Assert.Equal([1, 0], left);
        Assert.True(rules.AllPlayerDead);
        Assert.False(rules.CheckTowerGameEnd(out _));
    }

    [Fact]
    public void A_spikes_turn_with_one_tower_left_standing_has_a_winner()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, Letters(49), true), (1, Letters(49), true), (2, "abc", true));
        // A length of 49 is still in play; the single letters of the next turn bring both towers
        // to exactly 50, which is out.
        Assert.Equal(3, rules.PlayersLeft);

        Turn(rules, SPIKES, 0, (0, "a", true), (1, "b", true), (2, "c", true));

        Assert.Equal([2], rules.GetAlivePlayers());
        Assert.True(rules.CheckTowerGameEnd(out var winner));
        Assert.Equal(2, winner);
    }

    [Theory]
    [InlineData("Castle")]
    [InlineData("CASTLE")]
    [InlineData("cas tle")]
    [InlineData(" C a s t l e ")]
    public void A_word_accepted_earlier_is_used_in_any_letter_case_and_spacing(string typed)
    {
        // Comparison ignores letter case and all blanks, even those inside the word. A rejected
        // word such as "moat" is not recorded and can be played later.
        var rules = Match(2);
        Turn(rules, SPIKES, 0, (0, "castle", true), (1, "moat", false));

        Assert.True(rules.IsWordUsed(typed));
        Assert.False(rules.IsWordUsed("moat"));
    }

    /// <summary>
    /// Outer whitespace goes and an inner run, tabs included, becomes one blank. The blank between
    /// two parts has to survive, because it counts towards the penalty length.
    /// </summary>
    [Theory]
    [InlineData("  hot   dog  ", "hot dog")]
    [InlineData("a\t\tb", "a b")]
    [InlineData("a b", "a b")]
    [InlineData("   ", "")]
    public void A_word_is_trimmed_and_its_whitespace_runs_collapsed_before_it_leaves(string typed, string sent) =>
        Assert.Equal(sent, TowerRules.PrepareToSend(typed));

    /// <summary>
    /// Accented letters and blanks pass through, so words in other languages and two-part words can
    /// still be typed.
    /// </summary>
    [Fact]
    public void The_input_filter_drops_only_the_grave_accent_and_the_replacement_character() =>
        Assert.Equal("ñandú é", TowerRules.FilterTyped("ñ`andú\uFFFD é"));

    [Fact]
    public void An_accepted_empty_word_adds_neither_blocks_nor_penalty()
    {
        var rules = Match(2);
        // A rejected player would get 4 + 3 = 7 here because of "abcd". The empty word counts as
        // accepted and so escapes that, and it is not entered among the used words.
        Turn(rules, SPIKES, 0, (0, "", true), (1, "abcd", true));

        var tower = rules.GetTower(0)!;
        Assert.Equal(0, tower.TowerLength);
        Assert.Equal(0, tower.BlockCount);
        Assert.DoesNotContain("", rules.UsedWords);
    }

    [Fact]
    public void A_departure_counts_the_player_out_and_removes_the_tower_unless_it_was_already_out()
    {
        var rules = Match(3);
        Turn(rules, SPIKES, 0, (0, Letters(50), true), (1, "ab", true), (2, "cd", true));
        Assert.Equal(2, rules.PlayersLeft);

        // Tower 0 was counted out on reaching 50, so leaving must not lower PlayersLeft a second
        // time, and its tower stays.
        rules.PlayerLeft(0);
        Assert.True(rules.HasTower(0));
        Assert.Equal(2, rules.PlayersLeft);

        rules.PlayerLeft(1);
        Assert.False(rules.HasTower(1));
        Assert.Equal(1, rules.PlayersLeft);
        // A player whose tower is gone still answers as game over, so callers need not check
        // HasTower first.
        Assert.True(rules.IsPlayerGameOver(1));
        Assert.False(rules.IsGameOver);
    }

    [Fact]
    public void Heights_pick_the_later_of_equal_highest_and_the_earlier_of_equal_lowest()
    {
        var rules = Match(4);
        // Heights are 3, 5, 5 and 3. Ties go to actor 2 for the highest and actor 0 for the
        // lowest, while MaxTowersLength returns both tied towers. A match without any blocks gives
        // −1.
        Turn(rules, SPIKES, 0, (0, "abc", true), (1, "abcde", true), (2, "vwxyz", true), (3, "abc", true));

        Assert.Equal(2, rules.GetActorNumberByMaxHeight());
        Assert.Equal(0, rules.GetActorNumberByMinHeight());
        Assert.Equal(5, rules.MaxBlockHeight());
        Assert.Equal([1, 2], rules.MaxTowersLength().Select(t => t.ActorNumber));
        Assert.Equal(-1, Match(2).GetActorNumberByMaxHeight());
    }

    [Theory]
    [InlineData(0, "_TW_CATEGORY_1")]
    [InlineData(34, "_TW_CATEGORY_35")]
    public void Category_keys_count_from_one(int index, string key) => Assert.Equal(key, TowerRules.CategoryKey(index));
}
