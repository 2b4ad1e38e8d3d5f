using Tessel.Protocol.GuessMob;
using Tessel.Server.Minigames.GuessMob;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.GuessMob;

public class GuessMobMatchTests
{
    private const int EVERYONE = GuessMobMatch.EVERYONE;
    private static readonly TimeSpan Tick = GuessMobMatch.Tick;

    /// <summary>
    /// Turns and judging from the first turn on. Actor i has picked mob i of <paramref name="mobs"/>. Steps:
    /// "a>m" actor a guesses mob m; "next" the clock moves to the turn after a wrong guess (which must come when the
    /// result panel closes); "timeout" the clock moves until the turn runs out (which must pass it with no judged
    /// guess); "-a" actor a leaves. The log is what the match sent, with each departure where it happened, and
    /// "abandoned" when the host called the match off.
    /// </summary>
    [Theory]
    // Two players: each guesses the other's mob.
    [InlineData(2, 0, "3 8", "0>8", "turn 0, 8 right 3")]
    [InlineData(2, 1, "3 8", "1>8 next 0>3 next 1>3", "turn 1, 8 wrong, turn 0, 3 wrong, turn 1, 3 right 8")]
    [InlineData(2, 0, "3 8", "timeout 1>3", "turn 0, turn 1, 3 right 8")]
    [InlineData(2, 0, "3 8", "timeout timeout 0>8", "turn 0, turn 1, turn 0, 8 right 3")]
    [InlineData(2, 0, "3 8", "0>5 -1", "turn 0, 5 wrong, -1, abandoned")]
    [InlineData(2, 1, "3 8", "-1", "turn 1, -1, abandoned")]
    // Three: each guesses the next one's mob (0 → 1 → 2 → 0); anybody else's is wrong.
    [InlineData(3, 0, "1 2 3", "0>3 next 1>1 next 2>1", "turn 0, 3 wrong, turn 1, 1 wrong, turn 2, 1 right 3")]
    [InlineData(3, 2, "1 2 3", "timeout 0>2", "turn 2, turn 0, 2 right 1")]
    [InlineData(3, 1, "1 2 3", "-1 2>1", "turn 1, -1, turn 2, 1 right 3")]
    [InlineData(3, 0, "1 2 3", "-1 0>3", "turn 0, -1, 3 right 1")]
    [InlineData(3, 0, "1 2 3", "-2 0>2", "turn 0, -2, 2 right 1")]
    [InlineData(3, 0, "1 2 3", "0>9 -1 next 2>1", "turn 0, 9 wrong, -1, turn 2, 1 right 3")]
    [InlineData(3, 2, "1 2 3", "-0 2>2", "turn 2, -0, 2 right 3")]
    [InlineData(3, 0, "1 2 3", "-1 -2", "turn 0, -1, -2, abandoned")]
    // Four, two of them on the same mob: a guess is judged against the target's mob alone.
    [InlineData(4, 3, "4 4 9 0", "3>4", "turn 3, 4 right 0")]
    [InlineData(4, 2, "4 4 9 0", "2>4 next 3>9 next 0>4", "turn 2, 4 wrong, turn 3, 9 wrong, turn 0, 4 right 4")]
    [InlineData(4, 1, "4 4 9 0", "timeout -2 timeout 0>4", "turn 1, turn 2, -2, turn 3, turn 0, 4 right 4")]
    [InlineData(4, 0, "4 4 9 0", "-1 0>4 next 2>0", "turn 0, -1, 4 wrong, turn 2, 0 right 9")]
    [InlineData(4, 3, "4 4 9 0", "-0 3>4", "turn 3, -0, 4 right 0")]
    public void Turns_go_round_by_actor_and_each_guess_is_judged_against_the_next_players_mob(int players, int first, string mobs,
        string steps, string expected)
    {
        var match = new GuessMobMatch(players, first);
        match.PickAndPlay([.. mobs.Split(' ').Select(int.Parse)]);
        var log = new List<string>(match.Since(match.Sent.Count - 1));
        foreach (var step in steps.Split(' '))
        {
            var from = match.Sent.Count;
            if (step[0] == '-')
            {
                log.Add(step);
                match.Leave(int.Parse(step[1..]));
                if (match.Abandoned is not null) log.Add("abandoned");
            }
            else if (step == "next")
            {
                var waited = match.AdvanceUntil(EventCode.GuessMobTurn);
                Assert.InRange(waited, GuessMobMinigameServer.ShowTime - Tick, GuessMobMinigameServer.ShowTime);
            }
            else if (step == "timeout")
            {
                var waited = match.AdvanceUntil(EventCode.GuessMobTurn);
                Assert.InRange(waited, GuessMobMinigameServer.TurnTime - Tick, GuessMobMinigameServer.TurnTime);
            }
            else
            {
                var guess = step.Split('>').Select(int.Parse).ToArray();
                match.Guess(guess[0], guess[1]);
            }

            log.AddRange(match.Since(from));
        }

        Assert.Equal(expected, string.Join(", ", log));
        Assert.All(match.Sent, s => Assert.Equal(EVERYONE, s.Code == EventCode.GuessMobSelectPlayerMob ? EVERYONE : s.To));
        if (expected.Contains("right", StringComparison.Ordinal))
        {
            // The mover of the last turn won: 50 coins, and 10 for everyone else still in the room.
            Assert.True(match.Game.IsDecided);
            Assert.Equal(match.Game.Mover, match.Game.Winner);
            Assert.Equal(match.Players.ToDictionary(p => p.ActorNumber, p => p.ActorNumber == match.Game.Winner ? 50 : 10), match.Rewards);
        }
        else if (expected.EndsWith("abandoned", StringComparison.Ordinal))
        {
            Assert.Equal(match.Players.ToDictionary(p => p.ActorNumber, _ => 10), match.Abandoned);
        }
        else
        {
            Assert.False(match.Game.IsDecided);
        }

        // Nothing more comes from a match that is over (the fixture fails on anything sent after its end).
        if (match.Rewards is not null) match.Advance(TimeSpan.FromMinutes(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picking_phase_opens_after_everyone_arrived_or_after_the_arrival_wait(bool everyoneArrives)
    {
        var match = new GuessMobMatch(3);
        if (everyoneArrives) foreach (var actor in new[] { 0, 1, 2 }) match.Game.OnPlayerArrived(actor);
        else match.Game.OnPlayerArrived(1);
        var waited = match.AdvanceUntil(EventCode.GuessMobTurn);
        var expected = GuessMobMinigameServer.StartBeat
            + (everyoneArrives ? TimeSpan.Zero : GuessMobMinigameServer.ArrivalLimit + GuessMobMinigameServer.ArrivalMargin);
        Assert.InRange(waited, expected - Tick, expected);
        Assert.Equal(["turn -1"], match.Since(0));
        Assert.Equal(GuessMobMinigameServer.Phase.Picking, match.Game.Current);
    }

    [Fact]
    public void A_pick_is_answered_to_its_picker_alone_and_only_the_first_good_one_in_the_picking_phase_counts()
    {
        var match = new GuessMobMatch(4, firstMover: 0);
        match.Pick(0, 5);                                   // before the phase opens
        match.OpenPicking();
        var opened = match.Sent.Count;
        match.Pick(0, -1);
        match.Pick(0, GuessMobRules.MOB_COUNT);
        match.Pick(7, 4);                                   // nobody of this room
        match.Game.OnPlayerEvent(1, EventCode.TelepathySelect, 3); // another minigame's event
        Assert.Empty(match.Since(opened));

        match.Pick(0, 17);
        match.Pick(0, 2);                                   // a second pick
        match.Pick(1, 17);                                  // the same mob as another's
        match.Pick(2, 0);
        Assert.Equal(["mob 17 to 0", "mob 17 to 1", "mob 0 to 2"], match.Since(opened));
        Assert.Equal(new[] { (0, 17), (1, 17), (2, 0) }, match.Game.Mobs.OrderBy(m => m.Key).Select(m => (m.Key, m.Value)));

        // The last pick closes the phase at once; the first turn follows a beat later, and picks count no more.
        match.Pick(3, 9);
        Assert.Equal(GuessMobMinigameServer.Phase.Picked, match.Game.Current);
        var waited = match.AdvanceUntil(EventCode.GuessMobTurn);
        Assert.InRange(waited, GuessMobMinigameServer.FirstTurnBeat - Tick, GuessMobMinigameServer.FirstTurnBeat);
        match.Pick(0, 1);
        Assert.Equal(["mob 17 to 0", "mob 17 to 1", "mob 0 to 2", "mob 9 to 3", "turn 0"], match.Since(opened));
        Assert.Equal(17, match.Game.Mobs[0]);
    }

    [Fact]
    public void At_the_end_of_the_picking_time_everyone_without_a_pick_gets_a_mob_drawn_and_is_told_it()
    {
        var match = new GuessMobMatch(3);
        match.OpenPicking();
        var opened = match.Sent.Count;
        match.Pick(1, 6);
        match.Advance(GuessMobMinigameServer.PickTime - Tick);
        Assert.Equal(GuessMobMinigameServer.Phase.Picking, match.Game.Current);
        match.Pick(2, 11);                                   // in time, by a grace over the clients' 15 s
        match.Advance(Tick);
        Assert.Equal(GuessMobMinigameServer.Phase.Picked, match.Game.Current);
        var drawn = match.Game.Mobs[0];
        Assert.True(GuessMobRules.IsMob(drawn));
        Assert.Equal(["mob 6 to 1", "mob 11 to 2", $"mob {drawn} to 0"], match.Since(opened));
    }

    [Fact]
    public void Draws_for_late_pickers_cover_the_mobs_and_the_first_mover_is_drawn_among_the_players()
    {
        var drawnMobs = new HashSet<int>();
        var firstMovers = new HashSet<int>();
        for (var seed = 0; seed < 60; seed++)
        {
            var match = new GuessMobMatch(4, seed: seed);
            match.OpenPicking();
            match.AdvanceUntil(EventCode.GuessMobTurn);
            drawnMobs.UnionWith(match.Game.Mobs.Values);
            firstMovers.Add(match.Game.Mover);
        }

        Assert.True(drawnMobs.Count > GuessMobRules.MOB_COUNT / 2, $"only mobs {string.Join(",", drawnMobs)} were drawn");
        Assert.All(drawnMobs, m => Assert.True(GuessMobRules.IsMob(m)));
        Assert.Equal([0, 1, 2, 3], firstMovers.Order());
    }

    public enum Leaving
    {
        AfterPicking,
        BeforePicking,
        LastToPick,
    }

    [Theory]
    // Someone who picked leaves: the others still have their time.
    [InlineData(Leaving.AfterPicking, "mob 3 to 0, mob 4 to 1")]
    // Someone who had not picked leaves while the others wait for them: the picks close at once, with nothing drawn.
    [InlineData(Leaving.LastToPick, "mob 4 to 1, mob 5 to 2")]
    // Someone leaves before the phase opens: the phase opens for those left, and they alone have to pick.
    [InlineData(Leaving.BeforePicking, "turn -1, mob 4 to 1, mob 5 to 2")]
    public void A_departure_in_the_picking_phase_drops_the_leaver_and_never_holds_the_others(Leaving when, string sent)
    {
        var match = new GuessMobMatch(3, firstMover: 1);
        var from = 0;
        if (when == Leaving.BeforePicking)
        {
            match.Leave(0);
            match.Game.OnPlayerArrived(1);
            match.Game.OnPlayerArrived(2);
            match.AdvanceUntil(EventCode.GuessMobTurn, GuessMobMinigameServer.StartBeat);
        }
        else
        {
            match.OpenPicking();
            from = match.Sent.Count;
            if (when == Leaving.AfterPicking) match.Pick(0, 3);
        }

        match.Pick(1, 4);
        if (when != Leaving.AfterPicking) match.Pick(2, 5);
        if (when != Leaving.BeforePicking) match.Leave(0);
        if (when == Leaving.AfterPicking)
        {
            Assert.Equal(GuessMobMinigameServer.Phase.Picking, match.Game.Current);
            match.Pick(2, 5);
            sent += ", mob 5 to 2";
        }

        Assert.Equal(GuessMobMinigameServer.Phase.Picked, match.Game.Current);
        Assert.Equal(sent, string.Join(", ", match.Since(from)));
        Assert.False(match.Game.Mobs.ContainsKey(0));
        match.AdvanceUntil(EventCode.GuessMobTurn, GuessMobMinigameServer.FirstTurnBeat);
        match.Guess(1, 5);
        Assert.Equal(1, match.Game.Winner);
    }

    [Fact]
    public void Guesses_out_of_turn_out_of_range_outside_a_turn_or_after_the_first_of_a_turn_are_ignored()
    {
        var match = new GuessMobMatch(3, firstMover: 1);
        match.OpenPicking();
        match.Guess(1, 0);                                   // in the picking phase
        match.PickAndPlayFromPicking(10, 11, 12);
        var from = match.Sent.Count;
        match.Guess(0, 11);                                  // actor 0's guess is right, but not its turn
        match.Guess(2, 10);
        match.Guess(1, -1);
        match.Guess(1, GuessMobRules.MOB_COUNT);
        match.Game.OnPlayerEvent(1, EventCode.GuessMobSelectOtherMob, "12"); // not an id
        match.Pick(1, 12);                                   // a pick is no guess
        Assert.Empty(match.Since(from));

        match.Guess(1, 3);
        match.Guess(1, 12);                                  // right, but the turn has had its guess
        match.Advance(GuessMobMinigameServer.ShowTime - Tick);
        match.Guess(1, 12);                                  // still the result of the wrong guess
        match.Guess(2, 10);                                  // the next mover, before the turn is theirs
        Assert.Equal(["3 wrong"], match.Since(from));
        Assert.False(match.Game.IsDecided);

        match.Advance(Tick);
        match.Guess(1, 12);                                  // no longer actor 1's turn
        match.Guess(2, 10);
        Assert.Equal(["3 wrong", "turn 2", "10 right 12"], match.Since(from));
        Assert.Equal(2, match.Game.Winner);
    }

    [Fact]
    public void A_player_arriving_late_gets_the_picking_phase_or_their_drawn_mob_and_the_turn_under_way()
    {
        var match = new GuessMobMatch(3, firstMover: 2);
        match.Game.OnPlayerArrived(0);
        match.AdvanceUntil(EventCode.GuessMobTurn);
        match.Game.OnPlayerArrived(1);
        match.Game.OnPlayerArrived(1);                       // a repeated arrival is not told again
        match.AdvanceUntil(EventCode.GuessMobTurn, GuessMobMinigameServer.PickTime + GuessMobMinigameServer.FirstTurnBeat);
        var from = match.Sent.Count;
        match.Game.OnPlayerArrived(2);
        Assert.Equal([$"mob {match.Game.Mobs[2]} to 2", "turn 2"], match.Since(from));
        Assert.Equal([(1, EventCode.GuessMobTurn, (object?)GuessMobRules.PICKING_PHASE)],
            match.Sent.Where(s => s.To == 1 && s.Code == EventCode.GuessMobTurn));
    }

    [Fact]
    public void An_abandoned_match_pays_taking_part_and_a_decided_one_stands_whoever_leaves()
    {
        var match = new GuessMobMatch(3, firstMover: 0);
        Assert.Equal(new Dictionary<int, int> { [1] = GuessMobRewards.PARTICIPATION, [2] = GuessMobRewards.PARTICIPATION },
            match.Game.ParticipationRewards([.. match.Players.Skip(1)]));
        match.PickAndPlay(1, 2, 3);
        match.Guess(0, 2);
        Assert.Equal(new Dictionary<int, int> { [0] = 50, [1] = 10, [2] = 10 }, match.Rewards);
        match.Leave(1);
        match.Leave(2);
        Assert.Null(match.Abandoned);
    }
}
