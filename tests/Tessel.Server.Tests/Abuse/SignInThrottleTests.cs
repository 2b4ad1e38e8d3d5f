/*
 * Exercises SignInThrottle, which counts sign-in attempts under the account name and under the
 * source address, and refuses once either count is used up. TryBegin counts an attempt as it
 * starts and answers Allowed or a RetryAfter, while Succeeded clears the name's count. Time comes
 * from a fake clock, so a wait passes only when a test advances it. The tests vary names and
 * addresses to bring one of the two limits into play at a time.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Accounts;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class SignInThrottleTests
{
    private static readonly IPAddress s_stranger = IPAddress.Parse("203.0.113.7");
    private static readonly IPAddress s_owner = IPAddress.Parse("198.51.100.20");

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// With the defaults a name gets five attempts, then waits that double from one minute up to
    /// five; an address gets twenty.
    /// </summary>
    private SignInThrottle Throttle(int perAccount = 5, int perSource = 20) => new(_clock, new SignInLimits(
        perAccount, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(5), perSource, TimeSpan.FromHours(1), TimeSpan.FromHours(1), 10_000));

    [Fact]
    public void Attempts_count_when_they_start_so_parallel_ones_cannot_pass_the_limit()
    {
        var throttle = Throttle();
        // Sixty attempts begin before any of them finishes: none has been answered yet.
        var begun = Enumerable.Range(0, 60).Select(_ => throttle.TryBegin("victim", s_stranger)).ToList();

        Assert.Equal(5, begun.Count(a => a.Allowed));
        Assert.All(begun.Skip(5), a => Assert.Equal(TimeSpan.FromMinutes(1), a.RetryAfter));
    }

    [Fact]
    public void The_delay_grows_with_each_attempt_past_the_limit_up_to_the_ceiling()
    {
        var throttle = Throttle();
        var waits = new List<TimeSpan>();
        // Every attempt from an address of its own, so only the name's count holds them back.
        for (var i = 0; i < 12; i++)
        {
            // Attempts 1 to 5 pass. Each later round is refused, waits exactly RetryAfter and
            // passes on the retry, which counts as one more attempt and doubles the next wait: 1,
            // 2, 4, then 8 cut to 5 minutes. Twelve rounds less five leave the seven waits checked
            // below.
            var attempt = throttle.TryBegin("victim", IPAddress.Parse("192.0.2." + (i + 1)));
            if (!attempt.Allowed)
            {
                waits.Add(attempt.RetryAfter);
                _clock.Advance(attempt.RetryAfter);
                Assert.True(throttle.TryBegin("victim", IPAddress.Parse("192.0.2." + (i + 1))).Allowed);
            }
        }

        Assert.Equal([1, 2, 4, 5, 5, 5, 5], waits.Select(w => w.TotalMinutes));
    }

    [Fact]
    public void A_stranger_guessing_all_day_holds_the_owner_off_for_at_most_the_account_ceiling()
    {
        var throttle = Throttle();
        // 500 tries ten seconds apart cover about 83 minutes, far past the five-minute ceiling for
        // a name.
        for (var i = 0; i < 500; i++)
        {
            throttle.TryBegin("victim", s_stranger);
            _clock.Advance(TimeSpan.FromSeconds(10));
        }

        var owner = throttle.TryBegin("victim", s_owner);
        Assert.True(owner.Allowed || owner.RetryAfter <= TimeSpan.FromMinutes(5), $"the owner waits {owner.RetryAfter}");
        // The stranger's own address is the one held off for long.
        Assert.False(throttle.TryBegin("other", s_stranger).Allowed);
        Assert.True(throttle.TryBegin("other", s_owner).Allowed);
    }

    [Fact]
    public void One_source_guessing_many_names_is_limited_by_its_address()
    {
        var throttle = Throttle(perSource: 20);
        // Each name is tried once, so no name comes near its own limit and the address alone stops
        // the last thirty.
        var allowed = Enumerable.Range(0, 50).Count(i => throttle.TryBegin("name" + i, s_stranger).Allowed);

        Assert.Equal(20, allowed);
        Assert.True(throttle.TryBegin("name0", s_owner).Allowed);
    }

    /// <summary>
    /// The IPv6 cases share a count when the first four groups match, whatever follows them. An
    /// IPv4 address written in its IPv6-mapped form counts as the plain IPv4 one.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("198.51.100.1", "::ffff:198.51.100.1", true)]
    [InlineData("198.51.100.1", "198.51.100.2", false)]
    public void Addresses_of_one_network_share_a_source_count(string first, string second, bool shared)
    {
        var throttle = Throttle(perSource: 3);
        for (var i = 0; i < 3; i++)
        {
            // Three different names fill the address count without filling a name's, so the fresh
            // name below is refused only if the second address shares that count.
            throttle.TryBegin("name" + i, IPAddress.Parse(first));
        }

        Assert.Equal(!shared, throttle.TryBegin("fresh", IPAddress.Parse(second)).Allowed);
    }

    [Fact]
    public void A_success_clears_the_accounts_count_but_not_the_sources()
    {
        // Three attempts fill the name's limit; without Succeeded the fourth would be refused.
        // Three more then bring the address to six, so the seventh fails even under another name.
        var throttle = Throttle(perAccount: 3, perSource: 6);
        for (var i = 0; i < 2; i++)
        {
            throttle.TryBegin("mine", s_stranger);
        }

        throttle.TryBegin("mine", s_stranger);
        throttle.Succeeded("mine");
        Assert.True(throttle.TryBegin("mine", s_stranger).Allowed);
        Assert.True(throttle.TryBegin("mine", s_stranger).Allowed);
        // Six attempts from this address in all: a success of an account one holds does not buy more guesses.
        Assert.True(throttle.TryBegin("mine", s_stranger).Allowed);
        Assert.False(throttle.TryBegin("other", s_stranger).Allowed);
    }

    [Fact]
    public void Entries_are_forgotten_after_a_quiet_while_and_the_table_stays_bounded()
    {
        var throttle = Throttle();
        for (var i = 0; i < 5; i++)
        {
            throttle.TryBegin("victim", s_stranger);
        }

        // Locked for a minute; an hour later the count starts over, so five attempts pass again in a row.
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(5, Enumerable.Range(0, 6).Count(_ => throttle.TryBegin("victim", s_stranger).Allowed));

        for (var i = 0; i < 30_000; i++)
        {
            // Name and address both change each round, so up to 60,000 entries compete for a table
            // held to 20,000. The byte order of the address does not matter, only that each one is
            // different.
            throttle.TryBegin("name" + i, new IPAddress(BitConverter.GetBytes(0x0A000000 + i)));
        }

        Assert.True(throttle.EntryCount <= 2 * 10_000, $"{throttle.EntryCount} entries");
    }
}
