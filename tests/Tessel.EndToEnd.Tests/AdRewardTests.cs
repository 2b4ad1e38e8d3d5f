/*
 * Plays one reward story from start to finish: two clients enter a telepathy match, one leaves,
 * and the one that stays doubles its participation reward and then claims a top-up, each through a
 * rewarded video. The steps share one balance and depend on their order: start, start + reward,
 * start + 2 × reward, then 100 more. Amounts are compared both in the client and in the backend's
 * store, so a payment that is shown but not saved fails. Claims made through AdsProbe are answered
 * later, so the test polls LastClaim until it is no longer "pending".
 */
using Tessel.Game.Minigames.Telepathy;
using Tessel.Server.Minigames.Telepathy;
using Tessel.Testing;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Rewards of watched advertisements through the real backend and a real client's house advertisements.
/// The backend's minimum watch time is 0 here (its own tests hold it); the client still shows the whole video.</summary>
public class AdRewardTests
{
    /// <summary>
    /// Game time advances in half-second steps until the advertisement may be closed. The last
    /// wait, for "none", makes sure the next claim starts with no video on screen.
    /// </summary>
    private static async Task WatchToTheEndAsync(GameClient client, string format)
    {
        await client.Until(() => client.Ask(() => AdsProbe.Showing()) == format, $"the {format} advertisement");
        while (!client.Ask(() => AdsProbe.Closeable())) client.Settle(0.5);
        client.Click("House Ad Close");
        await client.Until(() => client.Ask(() => AdsProbe.Showing()) == "none", "the advertisement closed");
    }

    /// <summary>
    /// Reads the saved record instead of the balance on screen. The client must already be
    /// connected and known to the store, because neither null is handled.
    /// </summary>
    private static async Task<int> StoredCoinsAsync(Party party, GameClient client) =>
        (await party.Backend.Store.FindByConnIdAsync(client.ConnectionId!))!.Coins;

    [Fact]
    public async Task The_match_reward_doubles_once_through_a_rewarded_video_and_the_top_up_pays_a_hundred_once()
    {
        await using var party = await Party.StartAsync(o =>
        {
            o.DefaultMinigame = TelepathyMinigameServer.MINIGAME_INDEX;
            o.RewardedAdMinWatch = TimeSpan.Zero;
        });
        var players = await party.InMatchAsync(TelepathyScene.NAME, "ad-stays", "ad-goes");
        var (stays, goes) = (players[0], players[1]);
        stays.Ask(() => AdsProbe.StartAdvertising());
        await stays.Until(() => stays.Ask(() => AdsProbe.Ready()), "the advertising ready");

        // One player leaving brings up the popup for the other. The wait also asks for a
        // CoinReward of at least 0, so a visible popup alone does not end it.
        goes.Dispose();
        await party.DriveUntil([stays], p => p.PopupVisible && p.Ask(() => TelepathyProbe.CoinReward()) >= 0, "the not-enough-players popup");
        stays.Settle(2);
        var start = party.Backend.Options.StartingCoins;
        var reward = TelepathyRewards.PARTICIPATION;
        Assert.Equal(start + reward, await StoredCoinsAsync(party, stays));

        stays.Click("Popup Coins");
        await WatchToTheEndAsync(stays, "Rewarded");
        // The video adds the reward once more and leaves the rest of the balance alone: from 100
        // coins with a reward of 10, the balance goes to 110 and then 120, not 220.
        await stays.Until(() => stays.Coins == start + 2 * reward, "the doubled balance from the backend");
        Assert.Equal((2 * reward).ToString(System.Globalization.CultureInfo.InvariantCulture), stays.Ask(() => ShopProbe.PopupElement("COINS")));
        Assert.Equal(start + 2 * reward, await StoredCoinsAsync(party, stays));

        // A second doubling is refused before any video shows.
        stays.Ask(() => AdsProbe.Claim("DoubleMatchReward"));
        await stays.Until(() => stays.Ask(() => AdsProbe.LastClaim()) != "pending", "the second doubling answered");
        Assert.Equal("refused nothing-to-double", stays.Ask(() => AdsProbe.LastClaim()));
        Assert.Equal("none", stays.Ask(() => AdsProbe.Showing()));

        // The not-enough-coins top-up pays its hundred, once in its window.
        stays.Ask(() => AdsProbe.Claim("TopUp"));
        await WatchToTheEndAsync(stays, "Rewarded");
        await stays.Until(() => stays.Ask(() => AdsProbe.LastClaim()) != "pending", "the top-up answered");
        Assert.Equal($"paid 100 -> {start + 2 * reward + 100}", stays.Ask(() => AdsProbe.LastClaim()));
        // The server's clock is not moved between the two top-up claims, so the second falls in
        // the same window and is refused without a video.
        stays.Ask(() => AdsProbe.Claim("TopUp"));
        await stays.Until(() => stays.Ask(() => AdsProbe.LastClaim()) != "pending", "the second top-up answered");
        Assert.Equal("refused window", stays.Ask(() => AdsProbe.LastClaim()));
        Assert.Equal(start + 2 * reward + 100, await StoredCoinsAsync(party, stays));
        Assert.Equal(start + 2 * reward + 100, stays.Coins);
    }
}
