using Tessel.Protocol.Telepathy;
using Xunit;

namespace Tessel.Protocol.Tests.Telepathy;

public class TelepathyRulesTests
{
    /// <summary>A result map from "actor:block" pairs, −1 for none.</summary>
    private static Dictionary<int, int> Map(string pairs) =>
        pairs.Length == 0 ? [] : pairs.Split(' ').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));

    [Theory]
    [InlineData("0:5 1:5", true)]
    [InlineData("0:5 1:5 2:5 3:5", true)]
    [InlineData("0:0 1:0", true)]
    [InlineData("0:5 1:5 2:-1", false)]
    [InlineData("0:-1 1:-1", false)]
    [InlineData("0:-1 1:5 2:5", false)]
    [InlineData("0:5 1:6", false)]
    [InlineData("0:5 1:5 2:6", false)]
    [InlineData("3:9", true)]
    [InlineData("", false)]
    public void A_round_is_won_only_when_every_entry_is_the_same_block_and_none_is_missing(string map, bool won) =>
        Assert.Equal(won, TelepathyRules.AllAreEqual(Map(map)));

    [Fact]
    public void Every_block_of_a_result_map_is_offered_no_more_and_no_choice_blocks_nothing()
    {
        var rules = new TelepathyRules();
        Assert.False(rules.Apply(Map("0:5 1:5 2:-1")));
        Assert.False(rules.IsOffered(5));
        Assert.Equal([5], rules.Blocked);
        Assert.False(rules.Apply(Map("0:1 1:2 2:3")));
        Assert.Equal([1, 2, 3, 5], rules.Blocked.Order());
        Assert.True(rules.IsOffered(4));
        Assert.True(rules.Apply(Map("0:4 1:4 2:4")));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(TelepathyRules.BLOCK_COUNT - 1, true)]
    [InlineData(TelepathyRules.BLOCK_COUNT, false)]
    [InlineData(int.MaxValue, false)]
    public void Only_blocks_of_the_row_are_offered(int block, bool offered) => Assert.Equal(offered, new TelepathyRules().IsOffered(block));

    [Fact]
    public void A_full_room_failing_every_round_but_the_last_still_leaves_a_choice_for_it()
    {
        var rules = new TelepathyRules();
        var next = 0;
        for (var round = 1; round < TelepathyRules.MAX_ROUNDS; round++)
        {
            var map = Enumerable.Range(0, TelepathyRules.SEAT_COUNT).ToDictionary(a => a, _ => next++);
            Assert.False(rules.Apply(map));
        }

        Assert.Contains(Enumerable.Range(0, TelepathyRules.BLOCK_COUNT), rules.IsOffered);
    }
}
