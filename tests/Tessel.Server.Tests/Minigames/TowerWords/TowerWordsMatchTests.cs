using Tessel.Protocol.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.TowerWords;

public sealed class TowerWordsMatchTests
{
    /// <summary>
    /// Two different words of 20 letters each, because a word that was used before in the match is
    /// refused.
    /// </summary>
    private const string A20 = "abcdefghijklmnopqrst";
    private const string B20 = "uvwxyzabcdefghijklmn";

    /// <summary>
    /// The pause after a vote for a turn in which no tower grows; growth adds SPAWN_DURATION for
    /// each block of the longest one.
    /// </summary>
    private static readonly TimeSpan Results = TimeSpan.FromSeconds(TowerRules.WAIT_NEXT_TURN_TIME) + TowerWordsMinigameServer.DisplayMargin;

    /// <summary>
    /// The entries are compared as a sequence, so their order by actor counts too.
    /// </summary>
    private static void AssertVotation(TowerMatch match, params (int Actor, string Word)[] expected) =>
        Assert.Equal(expected, match.Last<IReadOnlyDictionary<int, string>>(EventCode.TowerVotation).Select(e => (e.Key, e.Value)));

    /// <summary>
    /// The votes are joined into strings because tuples would compare the arrays by reference. An
    /// array has one entry for each player in play, in actor order, with the author's own among
    /// them.
    /// </summary>
    private static void AssertArrays(TowerMatch match, params (int Actor, bool[] Votes)[] expected) =>
        Assert.Equal(expected.Select(e => (e.Actor, string.Join(',', e.Votes))),
            match.Last<IReadOnlyDictionary<int, bool[]>>(EventCode.TowerEndVotation).Select(e => (e.Key, string.Join(',', e.Value))));

    /// <summary>Moves to the next turn's start, which comes only once the clients are done showing the last one.</summary>
    private static void NextTurn(TowerMatch match, int longestGrowth)
    {
        var wait = Results + TimeSpan.FromSeconds(TowerRules.SPAWN_DURATION * longestGrowth);
        var turns = match.Count(EventCode.TowerTurn);
        match.Advance(wait - TowerMatch.Tick);
        Assert.Equal(turns, match.Count(EventCode.TowerTurn));
        match.Advance(TowerMatch.Tick * 2);
        Assert.Equal(turns + 1, match.Count(EventCode.TowerTurn));
    }

    [Fact]
    public void A_scripted_match_runs_turn_by_turn_to_a_winner_who_earns_the_most()
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        Assert.Equal(-1, match.Begin().LavaIncreaser);

        // Turn 1: the silent player holds the writing until its time is up.
        match.Word(0, A20);
        match.Word(1, "oso");
        var writing = match.AdvanceUntil(EventCode.TowerVotation);
        Assert.InRange(writing, TowerWordsMinigameServer.WriteTime - TowerMatch.Tick, TowerWordsMinigameServer.WriteTime);
        AssertVotation(match, (0, A20), (1, "oso"), (2, ""));
        match.Vote(0, 1, false);
        match.Vote(1, 0, false);
        match.Vote(2, 0, true);
        Assert.Equal(EventCode.TowerVotation, match.LastCode);
        match.Vote(2, 1, false);
        // Every vote is in: the vote closes at once. The author's own entry backs a word that is not empty.
        AssertArrays(match, (0, [true, false, true]), (1, [false, true, false]), (2, [false, false, false]));
        Assert.Equal([20, 23, 23], match.Game.Rules.Towers.Select(t => t.BlockCount));

        NextTurn(match, 23);
        match.Word(0, B20);
        match.Word(1, "x");
        match.Word(2, "y");
        AssertVotation(match, (0, B20), (1, "x"), (2, "y"));
        foreach ((var voter, var author, var agree) in new[] { (1, 0, true), (2, 0, true), (0, 1, false), (0, 2, false), (1, 2, false), (2, 1, false) })
        {
            match.Vote(voter, author, agree);
        }

        AssertArrays(match, (0, [true, true, true]), (1, [false, true, false]), (2, [false, false, true]));
        Assert.Equal([40, 46, 46], match.Game.Rules.Towers.Select(t => t.TowerLength));

        NextTurn(match, 23);
        match.Word(0, "ab");
        match.Word(1, "pq");
        match.Word(2, "rs");
        // A later vote on the same word replaces the earlier one.
        foreach ((var voter, var author, var agree) in new[] { (1, 0, false), (1, 0, true), (2, 0, false), (0, 1, false), (0, 2, false), (1, 2, false), (2, 1, false) })
        {
            match.Vote(voter, author, agree);
        }

        AssertArrays(match, (0, [true, true, false]), (1, [false, true, false]), (2, [false, false, true]));
        // Both others reach the spikes; the clients see the same winner.
        Assert.Equal(0, match.Client.Outcome());

        // The end waits for the clients' results and growth (4 blocks up to the spikes, the longest) like a turn would.
        match.Advance(Results + TimeSpan.FromSeconds(0.4) - TowerMatch.Tick);
        Assert.Null(match.Rewards);
        match.Advance(TowerMatch.Tick);
        Assert.Equal(TowerWordsMinigameServer.Phase.Over, match.Game.Current);
        var loser = TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED);
        Assert.Equal(new Dictionary<int, int> { [0] = loser + TowerRewards.PER_TURN_SURVIVED + TowerRewards.WIN_BONUS, [1] = loser, [2] = loser },
            match.Rewards);
        Assert.Equal(3, match.Count(EventCode.TowerTurn));
    }

    [Theory]
    [InlineData("planner", 1)]
    [InlineData("planner", 2)]
    [InlineData("planner", 3)]
    [InlineData("spikes", 1)]
    public void Players_who_never_write_all_go_out_together_and_everybody_loses(string plan, int seed)
    {
        var match = new TowerMatch(3, plan == "spikes" ? _ => ScriptedPlan.Spikes(30) : null, seed);
        Assert.Equal(-1, match.Begin().LavaIncreaser);

        match.AdvanceUntilEnd(TimeSpan.FromHours(1));

        Assert.Equal(-1, match.Client.Outcome());
        Assert.True(match.Game.Rules.AllPlayerDead);
        var turns = match.Count(EventCode.TowerTurn);
        // Silent towers sink by 3 on a lava turn, so the first lava turn ends it; spikes alone take 17 turns of 3 blocks.
        var firstLava = match.Broadcasts.Select(b => b.Payload).OfType<TowerTurnParams>().TakeWhile(t => t.LavaIncreaser == -1).Count() + 1;
        Assert.Equal(plan == "spikes" ? 17 : firstLava, turns);
        var each = TowerRewards.PARTICIPATION + (TowerRewards.PER_TURN_SURVIVED * (turns - 1));
        Assert.All(match.Rewards!.Values, coins => Assert.Equal(each, coins));
        Assert.Equal(3, match.Rewards!.Count);
    }

    [Fact]
    public void A_player_leaving_during_the_vote_is_counted_out_and_the_vote_closes_without_them()
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        match.Begin();
        match.Word(0, "sol");
        match.Word(1, "luna");
        match.Word(2, "estrella");
        match.Vote(0, 1, true);
        match.Vote(0, 2, true);
        match.Vote(1, 0, true);
        match.Vote(2, 0, false);
        // Two votes are missing, player 1's on \"estrella\" and player 2's on \"luna\". Both lapse
        // when player 2 leaves, and so does player 2's disagree on \"sol\", which is why the array
        // for player 0 holds two agrees.
        Assert.Equal(EventCode.TowerVotation, match.LastCode);

        // The one still owing a vote leaves: everybody left has voted, and its word and its votes are gone.
        match.Leave(2);
        AssertArrays(match, (0, [true, true]), (1, [true, true]));
        Assert.Equal(2, match.Game.Rules.PlayersLeft);
        Assert.Equal(match.Client.Rules.Towers.Select(t => (t.ActorNumber, t.TowerLength)), match.Game.Rules.Towers.Select(t => (t.ActorNumber, t.TowerLength)));
        Assert.Equal([3, 4], match.Game.Rules.Towers.Select(t => t.TowerLength));

        NextTurn(match, 4);
        match.Word(0, "mar");
        match.Word(1, "rio");
        AssertVotation(match, (0, "mar"), (1, "rio"));
    }

    [Theory]
    [InlineData("writing")]
    [InlineData("voting")]
    [InlineData("results")]
    public void A_departure_that_leaves_one_player_in_play_among_others_decides_the_match_at_once(string when)
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        match.Begin();
        foreach ((var a, var b) in new[] { (A20, B20), ("zyxwvutsrqponmlkjihg", "fedcbazyxwvutsrqponm"), ("ab", "cd") })
        {
            match.Word(0, a);
            match.Word(1, b);
            match.Word(2, "");
            match.AdvanceUntil(EventCode.TowerVotation);
            match.Vote(0, 1, true);
            match.Vote(1, 0, true);
            match.AdvanceUntil(EventCode.TowerEndVotation);
            match.AdvanceUntil(EventCode.TowerTurn);
        }

        // The silent player reached the spikes; now the last other player in play leaves.
        Assert.True(match.Game.Rules.IsPlayerGameOver(2));
        match.Word(0, "luz");
        if (when != "writing")
        {
            match.Word(1, "paz");
            AssertVotation(match, (0, "luz"), (1, "paz"));
        }

        if (when == "results")
        {
            match.Vote(0, 1, true);
            match.Vote(1, 0, true);
            AssertArrays(match, (0, [true, true]), (1, [true, true]));
        }

        Assert.False(match.Game.IsDecided);
        var broadcasts = match.Broadcasts.Count;
        match.Leave(1);

        // No void turn follows (no vote screen again, no empty arrays): the clients name the winner now, and the
        // server pays at once, the turn just judged counting as survived.
        Assert.True(match.Game.IsDecided);
        Assert.Equal(broadcasts, match.Broadcasts.Count);
        Assert.Equal(0, match.Client.Outcome());
        Assert.Equal(new Dictionary<int, int>
        {
            [0] = TowerRewards.PARTICIPATION + ((when == "results" ? 4 : 3) * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS,
            [2] = TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED),
        }, match.Rewards);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_decided_match_keeps_its_outcome_and_its_end_whoever_leaves_after(int leaver)
    {
        var match = new TowerMatch(2, _ => new ScriptedPlan((0, -1), (1, 10)));
        match.Begin();
        foreach ((var a, var b) in new[] { ("mar", "pan"), ("luna", "sol") })
        {
            if (match.Count(EventCode.TowerEndVotation) > 0)
            {
                match.AdvanceUntil(EventCode.TowerTurn);
            }

            match.Word(0, a);
            match.Word(1, b);
            match.Vote(0, 1, true);
            match.Vote(1, 0, true);
        }

        // The lava of 10 takes both towers; the single longest stays in and wins.
        Assert.True(match.Game.IsDecided);
        Assert.Equal(0, match.Client.Outcome());

        var broadcasts = match.Broadcasts.Count;
        match.Leave(leaver);
        Assert.True(match.Game.IsDecided);
        Assert.Null(match.Rewards);

        // The end still waits for the clients to show the deciding turn (results, 4 blocks, the lava), and its
        // winner is the one the vote made, whoever is still there to be paid.
        match.Advance(Results + TimeSpan.FromSeconds(0.4) + TowerWordsMinigameServer.LavaRiseTime - TowerMatch.Tick);
        Assert.Null(match.Rewards);
        match.Advance(TowerMatch.Tick);
        Assert.Equal(broadcasts, match.Broadcasts.Count);
        Assert.Equal(leaver == 1
            ? new Dictionary<int, int> { [0] = TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS }
            : new Dictionary<int, int> { [1] = TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED },
            match.Rewards);
    }

    [Fact]
    public void Taking_part_is_worth_the_base_and_the_turns_survived_without_any_bonus()
    {
        var match = new TowerMatch(3, _ => new ScriptedPlan((0, 5), (1, 5)));
        match.Begin();
        Assert.All(match.Game.ParticipationRewards(match.Players).Values, coins => Assert.Equal(TowerRewards.PARTICIPATION, coins));
        match.Word(0, "montanismo");
        match.Word(1, "estrellas");
        match.Word(2, "oso");
        foreach ((var voter, var author) in new[] { (1, 0), (2, 0), (0, 1), (0, 2), (1, 2), (2, 1) })
        {
            match.Vote(voter, author, true);
        }

        // The lava of 5 took actor 2 in the judged turn; the two others survived it.
        Assert.False(match.Game.IsDecided);
        Assert.True(match.Game.Rules.IsPlayerGameOver(2));
        Assert.Equal(new Dictionary<int, int>
        {
            [0] = TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED,
            [1] = TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED,
            [2] = TowerRewards.PARTICIPATION,
        }, match.Game.ParticipationRewards(match.Players));
    }

    [Fact]
    public void A_departure_while_writing_opens_the_vote_when_everybody_left_has_sent()
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        match.Begin();
        match.Word(0, "sol");
        match.Word(2, "luna");
        // Player 1 was the only one yet to send, so the departure itself opens the vote, with no
        // tick needed.
        match.Leave(1);
        AssertVotation(match, (0, "sol"), (2, "luna"));
        Assert.Equal(2, match.Game.Rules.PlayersLeft);
    }

    [Fact]
    public void Only_the_first_clean_unused_word_of_a_player_in_play_counts_and_only_while_writing()
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        match.ArriveAll();
        match.Word(0, "early");
        match.AdvanceUntil(EventCode.TowerTurn);
        match.Word(0, "Pan");
        match.Word(1, "cielo");
        match.Word(2, "nube");
        foreach ((var voter, var author) in new[] { (0, 1), (0, 2), (1, 0), (1, 2), (2, 0), (2, 1) })
        {
            match.Vote(voter, author, true);
        }

        AssertVotation(match, (0, "Pan"), (1, "cielo"), (2, "nube"));
        match.Word(1, "late");
        match.AdvanceUntil(EventCode.TowerTurn);

        // A word used before is refused in any case and spacing, and leaves the player free to send another; so is
        // one with nothing left once cleaned. The second word of a player is ignored.
        match.Word(0, " p A n ");
        match.Word(0, "\u0001\t ");
        match.Word(0, "  agua\u0007   viva  ");
        match.Word(0, "fuego");
        match.Word(1, "CIE LO");
        match.Word(1, "cielo-" + new string('x', 30));
        match.Word(2, "`roca`");
        AssertVotation(match, (0, "agua viva"), (1, "cielo-" + new string('x', TowerWordText.MAX_WORD_LENGTH - 6)), (2, "roca"));
    }

    [Fact]
    public void Votes_count_only_during_the_vote_on_other_players_words_and_the_last_one_stands()
    {
        var match = new TowerMatch(3, _ => ScriptedPlan.Spikes(10));
        match.Begin();
        match.Word(0, "uno");
        match.Word(1, "dos");
        match.Vote(0, 1, true); // before the vote opens
        match.AdvanceUntil(EventCode.TowerVotation);
        match.Vote(0, 0, true); // own word
        match.Vote(0, 7, true); // nobody
        match.Vote(2, 0, true);
        match.Vote(2, 1, false);
        match.Vote(2, 1, true);
        match.Vote(1, 0, false);
        Assert.Equal(EventCode.TowerVotation, match.LastCode);

        // Player 0 never votes on 1: the vote waits for its time, then that vote counts as a disagree.
        var voting = match.AdvanceUntil(EventCode.TowerEndVotation);
        Assert.InRange(voting, TowerWordsMinigameServer.VoteTime - TowerMatch.Tick, TowerWordsMinigameServer.VoteTime);
        AssertArrays(match, (0, [true, false, true]), (1, [false, true, true]), (2, [false, false, false]));
        // Just before the arrays, the voters heard on each word: 1's rejection of 0 is there, 0's silence on 1 is
        // not, and nobody voted on 2's empty word.
        Assert.Equal([(0, "1,2"), (1, "2"), (2, "")],
            match.Last<IReadOnlyDictionary<int, int[]>>(EventCode.TowerVotesCast).Select(e => (e.Key, string.Join(',', e.Value))));
        Assert.Equal(EventCode.TowerVotesCast, match.Broadcasts[^2].Code);
    }

    [Fact]
    public void The_first_turn_waits_for_every_arrival_or_for_the_clients_own_arrival_limit()
    {
        var everyone = new TowerMatch(2);
        everyone.Advance(TimeSpan.FromSeconds(3));
        everyone.ArriveAll();
        var beat = everyone.AdvanceUntil(EventCode.TowerTurn);
        Assert.InRange(beat, TowerWordsMinigameServer.StartBeat - TowerMatch.Tick, TowerWordsMinigameServer.StartBeat + TowerMatch.Tick);

        var missing = new TowerMatch(3);
        missing.Game.OnPlayerArrived(0);
        missing.Game.OnPlayerArrived(1);
        var limit = missing.AdvanceUntil(EventCode.TowerTurn);
        Assert.InRange(limit, TowerWordsMinigameServer.ArrivalLimit + TowerWordsMinigameServer.ArrivalMargin + TowerWordsMinigameServer.StartBeat - TowerMatch.Tick,
            TowerWordsMinigameServer.ArrivalLimit + TowerWordsMinigameServer.ArrivalMargin + TowerWordsMinigameServer.StartBeat);

        var leaving = new TowerMatch(3);
        leaving.Game.OnPlayerArrived(0);
        leaving.Game.OnPlayerArrived(2);
        leaving.Leave(1);
        Assert.InRange(leaving.AdvanceUntil(EventCode.TowerTurn), TimeSpan.Zero, TowerWordsMinigameServer.StartBeat + TowerMatch.Tick);
    }

    /// <summary>Players who write words of random lengths, vote at random and sometimes say nothing: every match ends,
    /// in a bounded number of turns, with the outcome the clients reach and the winner paid the most.</summary>
    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    [InlineData(3, 14)]
    [InlineData(4, 15)]
    [InlineData(2, 16)]
    public void Random_matches_end_with_the_outcome_the_clients_see(int players, int seed)
    {
        var match = new TowerMatch(players, seed: seed);
        var script = new Random(seed * 31);
        var words = 0;
        match.Begin();
        while (match.Rewards is null)
        {
            Assert.True(match.Count(EventCode.TowerTurn) <= 30, "the lava and the spikes end a match within 30 turns");
            foreach (var actor in match.Game.Rules.GetAlivePlayers())
            {
                if (script.Next(6) > 0)
                {
                    match.Word(actor, "w" + words++ + new string('a', script.Next(1, 12)));
                }
            }

            if (match.Game.Current == TowerWordsMinigameServer.Phase.Writing)
            {
                match.AdvanceUntil(EventCode.TowerVotation);
            }

            foreach (var voter in match.Game.Rules.GetAlivePlayers())
            {
                foreach (var author in match.Game.Rules.GetAlivePlayers().Where(a => a != voter && script.Next(5) > 0))
                {
                    match.Vote(voter, author, script.Next(3) > 0);
                }
            }

            if (match.Game.Current == TowerWordsMinigameServer.Phase.Voting)
            {
                match.AdvanceUntil(EventCode.TowerEndVotation);
            }

            Assert.Equal(match.Client.Rules.Towers.Select(t => (t.ActorNumber, t.TowerLength, t.GameOver)),
                match.Game.Rules.Towers.Select(t => (t.ActorNumber, t.TowerLength, t.GameOver)));
            while (match.Rewards is null && match.Game.Current == TowerWordsMinigameServer.Phase.Showing)
            {
                match.Advance(TowerMatch.Tick);
            }
        }

        var outcome = Assert.IsType<int>(match.Client.Outcome());
        Assert.Equal(players, match.Rewards.Count);
        if (outcome >= 0)
        {
            Assert.All(match.Rewards.Where(r => r.Key != outcome), r => Assert.True(r.Value < match.Rewards[outcome]));
        }
        else
        {
            Assert.All(match.Rewards.Values, coins => Assert.True(coins < TowerRewards.WIN_BONUS));
        }
    }
}
