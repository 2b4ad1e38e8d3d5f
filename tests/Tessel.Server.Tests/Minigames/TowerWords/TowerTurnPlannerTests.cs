/*
 * Checks how a turn planner chooses categories and lava increments, without running a match. Each
 * test seeds its own planner, so a failure repeats, and calls Next in sequence because the rules
 * concern runs of turns. An increment equal to SPIKES marks a turn without lava; passing 0 as the
 * tallest tower keeps the planner away from its near-the-spikes case.
 */
using Tessel.Protocol.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using Xunit;

namespace Tessel.Server.Tests.Minigames.TowerWords;

public sealed class TowerTurnPlannerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(42)]
    public void Categories_cycle_through_all_without_repeats_and_modes_mix(int seed)
    {
        var planner = new TowerTurnPlanner(new Random(seed));
        var turns = Enumerable.Range(0, TowerRules.MAX_CATEGORIES * 3).Select(_ => planner.Next(0)).ToList();

        // Sorting each consecutive block of MAX_CATEGORIES turns and matching it to the full range
        // proves every category comes exactly once per block.
        for (var bag = 0; bag < 3; bag++)
        {
            Assert.Equal(Enumerable.Range(0, TowerRules.MAX_CATEGORIES),
                turns.Skip(bag * TowerRules.MAX_CATEGORIES).Take(TowerRules.MAX_CATEGORIES).Select(t => t.CategoryIndex).Order());
        }

        // Covers the seam between two blocks, where the last category of one could open the next
        // unnoticed by the check above.
        Assert.All(turns.Zip(turns.Skip(1)), pair => Assert.NotEqual(pair.First.CategoryIndex, pair.Second.CategoryIndex));

        var lava = turns.Select(t => t.LavaIncreaser != TowerTurnPlanner.SPIKES).ToList();
        Assert.False(lava[0]);
        // Starts at 2 to have two predecessors: spikes, lava, lava, lava fails at index 3.
        Assert.All(Enumerable.Range(2, lava.Count - 2), i => Assert.False(lava[i] == lava[i - 1] && lava[i] == lava[i - 2], $"three alike at {i}"));
        Assert.InRange(lava.Count(l => l), lava.Count / 3, lava.Count * 2 / 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_lava_outgrows_ordinary_words_and_passes_the_spikes_by_the_last_larger_round(int seed)
    {
        var planner = new TowerTurnPlanner(new Random(seed));
        // Spikes turns are dropped, so indexes below count lava turns only; 60 draws must yield at
        // least three.
        var increments = Enumerable.Range(0, 60).Select(_ => planner.Next(0).LavaIncreaser).Where(l => l != TowerTurnPlanner.SPIKES).ToList();

        Assert.All(increments.Zip(increments.Skip(1)), pair => Assert.True(pair.Second > pair.First, "each lava turn rises more"));
        Assert.InRange(increments[0], 6, 8);
        // From the third lava turn on the lava rises more than a ten-letter word adds.
        Assert.True(increments[2] > 10);
        Assert.True(increments.Take(TowerRules.MAX_LARGER_ROUNDS).Sum() >= TowerRules.DISTANCE_TO_SPIKES);
        Assert.True(increments.Take(3).Sum() < TowerRules.DISTANCE_TO_SPIKES, "not too soon: a match lasts a few minutes");
    }

    /// <summary>
    /// The reach is inclusive: exactly SPIKES_REACH below the spikes forces lava, one block lower
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(TowerRules.DISTANCE_TO_SPIKES - TowerTurnPlanner.SPIKES_REACH, true)]
    [InlineData(TowerRules.DISTANCE_TO_SPIKES + 20, true)]
    [InlineData(TowerRules.DISTANCE_TO_SPIKES - TowerTurnPlanner.SPIKES_REACH - 1, false)]
    public void A_tower_near_the_spikes_brings_lava_turns_only(int tallest, bool onlyLava)
    {
        var planner = new TowerTurnPlanner(new Random(3));
        // The opening turn is spikes, so it is drawn before sampling.
        Assert.Equal(TowerTurnPlanner.SPIKES, planner.Next(0).LavaIncreaser);
        var modes = Enumerable.Range(0, 30).Select(_ => planner.Next(tallest).LavaIncreaser != TowerTurnPlanner.SPIKES).ToList();

        Assert.Equal(onlyLava, modes.All(lava => lava));
        // Together with the check above, the false case must show both modes within 30 turns.
        Assert.Contains(true, modes);
    }
}
