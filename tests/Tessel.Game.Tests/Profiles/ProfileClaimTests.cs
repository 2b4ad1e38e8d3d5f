/*
 * Checks that a profile name under a root folder can be held by one claim at a time, that a busy
 * default name gives way to a numbered one, and that lists of free names skip held ones. xUnit
 * builds a new instance for each test, so every test works in its own temporary root, which
 * Dispose deletes.
 */
using Xunit;

namespace Tessel.Game.Tests.Profiles;

public sealed class ProfileClaimTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-profiles-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_profile_in_use_is_refused_to_a_second_window_until_the_first_lets_go()
    {
        using (var first = ProfileClaim.TryClaim(_root, "alice"))
        {
            Assert.NotNull(first);
            Assert.Null(ProfileClaim.TryClaim(_root, "alice"));
            using var other = ProfileClaim.TryClaim(_root, "bob");
            Assert.NotNull(other);
        }

        using var again = ProfileClaim.TryClaim(_root, "alice");
        Assert.NotNull(again);
    }

    [Fact]
    public void A_second_window_on_the_default_profile_gets_a_profile_of_its_own_and_the_same_one_next_time()
    {
        var (first, firstLease) = ProfileClaim.ClaimFree(_root, GameBoot.DEFAULT_PROFILE);
        var (second, secondLease) = ProfileClaim.ClaimFree(_root, GameBoot.DEFAULT_PROFILE);
        // Only the second lease is released. "default" stays busy, so the next claim passes over
        // it and lands on "default-2" again.
        secondLease.Dispose();
        var (again, againLease) = ProfileClaim.ClaimFree(_root, GameBoot.DEFAULT_PROFILE);

        Assert.Equal(("default", "default-2", "default-2"), (first, second, again));
        firstLease.Dispose();
        againLease.Dispose();
    }

    [Fact]
    public void Windows_opened_together_skip_the_profiles_other_windows_hold()
    {
        using var held = ProfileClaim.TryClaim(_root, "player1");

        Assert.Equal(["player2", "player3"], ProfileClaim.FreeNames(_root, "player", 2));
    }
}
