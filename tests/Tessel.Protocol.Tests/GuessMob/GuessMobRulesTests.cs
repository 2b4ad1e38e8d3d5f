using Tessel.Protocol.GuessMob;
using Xunit;

namespace Tessel.Protocol.Tests.GuessMob;

public class GuessMobRulesTests
{
    private static int[] Actors(string list) => list.Length == 0 ? [] : [.. list.Split(' ').Select(int.Parse)];

    [Theory]
    // Two players guess each other's mob.
    [InlineData(0, "0 1", 1)]
    [InlineData(1, "0 1", 0)]
    // Three and four go round by actor number, the last guessing the first.
    [InlineData(0, "0 1 2", 1)]
    [InlineData(2, "0 1 2", 0)]
    [InlineData(2, "0 1 2 3", 3)]
    [InlineData(3, "0 1 2 3", 0)]
    // Gaps left by departures are skipped, and the list's order does not matter.
    [InlineData(0, "0 2 3", 2)]
    [InlineData(3, "3 0 2", 0)]
    [InlineData(1, "3 1 0", 3)]
    // Nobody else: no target.
    [InlineData(2, "2", -1)]
    [InlineData(2, "", -1)]
    public void Each_player_targets_the_next_remaining_player_in_the_cycle(int actor, string remaining, int target) =>
        Assert.Equal(target, GuessMobRules.TargetOf(actor, Actors(remaining)));

    [Theory]
    // A turn passes on from a player who has just left: from their place in the cycle.
    [InlineData(1, "0 2", 2)]
    [InlineData(3, "0 1 2", 0)]
    [InlineData(0, "1 3", 1)]
    [InlineData(2, "2 3", 3)]
    public void The_turn_after_a_player_no_longer_in_the_room_goes_to_the_next_one_after_their_place(int from, string remaining, int next) =>
        Assert.Equal(next, GuessMobRules.NextInCycle(from, Actors(remaining)));

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(17, true)]
    [InlineData(18, false)]
    [InlineData(int.MaxValue, false)]
    public void Mob_ids_run_from_zero_below_the_count(int id, bool isMob) => Assert.Equal(isMob, GuessMobRules.IsMob(id));
}
