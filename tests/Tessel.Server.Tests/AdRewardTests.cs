/*
 * Covers the reward tokens for watched advertisements and the list of creatives served over HTTP.
 * The usual path is TokenAsync, a clock advance of the minimum watch time, then RedeemAsync, with
 * StoredAsync comparing the answer to what the store holds. Refusals come at two points: when a
 * token is asked for, and again when it is redeemed, because the state may have changed in
 * between. Refusal texts are compared literally, so they are part of the contract. Each test runs
 * against its own backend and moves that backend's clock.
 */
using System.Text.Json;
using Tessel.Protocol.Ads;
using Tessel.Protocol.Catalog;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>Rewarded advertisements pay only through a reward token: asked for when the advertisement starts,
/// redeemed after its minimum time, by its owner, for its purpose, once. Every answer carries the stored balances.</summary>
public sealed class AdRewardTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed opening balances let the tests compare whole sums. They hold for the backend from
    /// InitializeAsync only; tests that start another server must read its options.
    /// </summary>
    private const int START_COINS = 500;
    private const int START_GEMS = 30;

    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() =>
        _server = await LoopbackBackend.StartAsync(o =>
        {
            o.StartingCoins = START_COINS;
            o.StartingGems = START_GEMS;
        });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private TimeSpan MinWatch => _server.Options.RewardedAdMinWatch;

    /// <summary>
    /// A refusal is not an exception but a normal answer with Refusal filled in; an empty Refusal
    /// means that the token can be used. The offer arguments matter for ShopOffer only, so the
    /// other purposes leave them at their defaults.
    /// </summary>
    private static async Task<AdRewardToken> TokenAsync(WireClient client, AdRewardPurpose purpose, CoinType offerType = CoinType.Coin, int offerAmount = 0)
    {
        await client.SendAsync(EventCode.AdRewardToken,
            new AdRewardTokenRequest { Purpose = (int)purpose, OfferCoinType = (int)offerType, OfferAmount = offerAmount });
        return await client.ExpectAsync<AdRewardToken>(EventCode.AdRewardToken);
    }

    private static async Task<AdRewardResult> RedeemAsync(WireClient client, string token, AdRewardPurpose purpose)
    {
        await client.SendAsync(EventCode.AdRewardRedeem, new AdRewardRedeem { Token = token, Purpose = (int)purpose });
        return await client.ExpectAsync<AdRewardResult>(EventCode.AdRewardRedeem);
    }

    /// <summary>
    /// Waiting for the client to go idle first lets the server finish what was sent before, so the
    /// store is not read too early. This matters most for requests that get no answer.
    /// </summary>
    private async Task<PlayerRecord> StoredAsync(WireClient client)
    {
        await client.IdleAsync();
        return (await _server.Store.FindByConnIdAsync(client.ConnId))!;
    }

    /// <summary>
    /// Stands in for a finished match by granting through the store. It does two things: the coins
    /// are added to the balance at once, and the same amount becomes open for one doubling.
    /// </summary>
    private async Task OpenMatchRewardAsync(WireClient client, int coins)
    {
        var record = await StoredAsync(client);
        Assert.Equal(ChangeOutcome.Applied, await _server.Store.GrantMatchRewardAsync(record.Id, coins, TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The last two columns are the expected gain. TopUp pays 100 coins by itself, while ShopOffer
    /// pays the offer that was named in the token request.
    /// </summary>
    [Theory]
    [InlineData(AdRewardPurpose.TopUp, CoinType.Coin, 0, 100, 0)]
    [InlineData(AdRewardPurpose.ShopOffer, CoinType.Coin, 100, 100, 0)]
    [InlineData(AdRewardPurpose.ShopOffer, CoinType.Gem, 2, 0, 2)]
    public async Task A_watched_top_up_pays_its_amount_once_per_window(AdRewardPurpose purpose, CoinType offerType, int offerAmount, int coins, int gems)
    {
        await using var client = await _server.ConnectAsync();
        var token = await TokenAsync(client, purpose, offerType, offerAmount);
        Assert.Equal("", token.Refusal);
        // The server tells the client how long to wait, in milliseconds.
        Assert.Equal((int)MinWatch.TotalMilliseconds, token.MinWatchMillis);

        _server.Advance(MinWatch);
        var paid = await RedeemAsync(client, token.Token, purpose);
        Assert.True(paid.Paid);
        Assert.Equal((START_COINS + coins, START_GEMS + gems), (paid.Coins, paid.Gems));
        var record = await StoredAsync(client);
        Assert.Equal((START_COINS + coins, START_GEMS + gems), (record.Coins, record.Gems));

        // Every video top-up shares one window from the payment, whichever currency it pays.
        _server.Advance(_server.Options.TopUpInterval - TimeSpan.FromSeconds(1));
        Assert.Equal("window", (await TokenAsync(client, AdRewardPurpose.TopUp)).Refusal);
        Assert.Equal("window", (await TokenAsync(client, AdRewardPurpose.ShopOffer, CoinType.Gem, 2)).Refusal);

        _server.Advance(TimeSpan.FromSeconds(1));
        // The new token needs its own minimum watch time; the hours or minutes spent waiting for
        // the window do not count towards it.
        var again = await TokenAsync(client, purpose, offerType, offerAmount);
        Assert.Equal("", again.Refusal);
        _server.Advance(MinWatch);
        Assert.True((await RedeemAsync(client, again.Token, purpose)).Paid);
        record = await StoredAsync(client);
        Assert.Equal((START_COINS + 2 * coins, START_GEMS + 2 * gems), (record.Coins, record.Gems));
    }

    [Fact]
    public async Task Two_tokens_of_one_window_pay_once()
    {
        await using var client = await _server.ConnectAsync();
        // Both tokens are given because nothing has been paid yet. The window therefore has to be
        // checked again on redeeming, or the pair would pay 100 coins and 2 gems.
        var first = await TokenAsync(client, AdRewardPurpose.TopUp);
        var second = await TokenAsync(client, AdRewardPurpose.ShopOffer, CoinType.Gem, 2);
        _server.Advance(MinWatch);

        Assert.True((await RedeemAsync(client, first.Token, AdRewardPurpose.TopUp)).Paid);
        var refused = await RedeemAsync(client, second.Token, AdRewardPurpose.ShopOffer);
        // The refused answer shows the balance after the first payment, with no gems added.
        Assert.Equal((false, "window", START_COINS + 100, START_GEMS), (refused.Paid, refused.Refusal, refused.Coins, refused.Gems));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method. Each value names the one
    /// thing that is wrong in that case.
    /// </summary>
    public enum Forgery { Twice, Early, ByAnotherPlayer, ForAnotherPurpose, Invented, Expired }

    [Theory]
    [InlineData(Forgery.Twice, "Unknown")]
    [InlineData(Forgery.Early, "TooEarly")]
    [InlineData(Forgery.ByAnotherPlayer, "NotOwner")]
    [InlineData(Forgery.ForAnotherPurpose, "OtherPurpose")]
    [InlineData(Forgery.Invented, "Unknown")]
    [InlineData(Forgery.Expired, "Expired")]
    public async Task A_forged_redemption_pays_nothing(Forgery forgery, string refusal)
    {
        await using var owner = await _server.ConnectAsync();
        await using var thief = await _server.ConnectAsync();
        await OpenMatchRewardAsync(owner, 40);
        var token = (await TokenAsync(owner, AdRewardPurpose.DoubleMatchReward)).Token;
        Assert.Equal(32, token.Length);

        var redeemer = owner;
        var purpose = AdRewardPurpose.DoubleMatchReward;
        // From here the token is old enough to pay, so each case below spoils a single condition.
        _server.Advance(MinWatch);
        switch (forgery)
        {
            case Forgery.Twice:
                // The first redemption must pay, as it is this payment that uses the token up.
                Assert.True((await RedeemAsync(owner, token, purpose)).Paid);
                break;
            case Forgery.Early:
                // Issued again, and tried a moment short of the minimum.
                token = (await TokenAsync(owner, purpose)).Token;
                _server.Advance(MinWatch - TimeSpan.FromMilliseconds(1));
                break;
            case Forgery.ByAnotherPlayer:
                redeemer = thief;
                break;
            case Forgery.ForAnotherPurpose:
                purpose = AdRewardPurpose.TopUp;
                break;
            case Forgery.Invented:
                // It has the same length as a real token, so only its value is wrong.
                token = new string('0', 32);
                break;
            case Forgery.Expired:
                // Added to the watch time already passed, this puts the token's age beyond its
                // lifetime.
                _server.Advance(_server.Options.RewardTokenLifetime);
                break;
        }

        // Read after the switch, so that the payment made in the Twice case is already in the
        // balance and only the forged try is measured.
        var before = await StoredAsync(redeemer);
        var answer = await RedeemAsync(redeemer, token, purpose);
        Assert.Equal((false, 0, refusal), (answer.Paid, answer.Amount, answer.Refusal));
        // The balances in a refusal are those of the player who asked, so the other player sees
        // their own and not the owner's.
        Assert.Equal((before.Coins, before.Gems), (answer.Coins, answer.Gems));
        Assert.Equal(before.Coins, (await StoredAsync(redeemer)).Coins);
    }

    [Fact]
    public async Task A_stranger_cannot_spend_a_token_and_a_refused_owner_attempt_spends_it()
    {
        await using var owner = await _server.ConnectAsync();
        await using var thief = await _server.ConnectAsync();
        var token = (await TokenAsync(owner, AdRewardPurpose.TopUp)).Token;

        // The order of the tries is the point. The stranger's try leaves the token alone, since
        // the owner then gets TooEarly and not Unknown. The owner's early try does spend it, so it
        // is unknown a second later, when its time would have been reached.
        _server.Advance(MinWatch - TimeSpan.FromSeconds(1));
        Assert.Equal("NotOwner", (await RedeemAsync(thief, token, AdRewardPurpose.TopUp)).Refusal);
        Assert.Equal("TooEarly", (await RedeemAsync(owner, token, AdRewardPurpose.TopUp)).Refusal);
        _server.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Unknown", (await RedeemAsync(owner, token, AdRewardPurpose.TopUp)).Refusal);
        Assert.Equal(START_COINS, (await StoredAsync(owner)).Coins);
    }

    [Fact]
    public async Task The_doubling_pays_exactly_the_open_match_reward_once()
    {
        await using var client = await _server.ConnectAsync();
        // Without an open match reward the refusal comes before any advertisement is watched.
        Assert.Equal("nothing-to-double", (await TokenAsync(client, AdRewardPurpose.DoubleMatchReward)).Refusal);

        await OpenMatchRewardAsync(client, 40);
        // Two tokens are given for one open reward, so redeeming has to check that the reward is
        // still open.
        var first = await TokenAsync(client, AdRewardPurpose.DoubleMatchReward);
        var second = await TokenAsync(client, AdRewardPurpose.DoubleMatchReward);
        _server.Advance(MinWatch);

        var paid = await RedeemAsync(client, first.Token, AdRewardPurpose.DoubleMatchReward);
        // The match gave 40 and the doubling adds 40 more: 500 + 80 = 580. Amount holds the
        // doubling alone.
        Assert.Equal((true, 40, START_COINS + 80), (paid.Paid, paid.Amount, paid.Coins));
        var refused = await RedeemAsync(client, second.Token, AdRewardPurpose.DoubleMatchReward);
        Assert.Equal((false, "nothing-to-double", START_COINS + 80), (refused.Paid, refused.Refusal, refused.Coins));
        Assert.Equal("nothing-to-double", (await TokenAsync(client, AdRewardPurpose.DoubleMatchReward)).Refusal);

        // The next match opens a new reward for one doubling of its own amount.
        await OpenMatchRewardAsync(client, 15);
        var next = await TokenAsync(client, AdRewardPurpose.DoubleMatchReward);
        _server.Advance(MinWatch);
        Assert.Equal(15, (await RedeemAsync(client, next.Token, AdRewardPurpose.DoubleMatchReward)).Amount);
        // The second match adds 15 and its doubling 15, which makes 500 + 80 + 30 = 610. The first
        // reward of 40 has no part in it.
        Assert.Equal(START_COINS + 80 + 30, (await StoredAsync(client)).Coins);
    }

    /// <summary>
    /// The amount must match an offer exactly, and in the right currency: 100 coins exist, 99 coins
    /// and 100 gems do not. The casts send numbers that the enums do not define, as a client could,
    /// and they are refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(AdRewardPurpose.ShopOffer, CoinType.Coin, 99)]
    [InlineData(AdRewardPurpose.ShopOffer, CoinType.Gem, 100)]
    [InlineData(AdRewardPurpose.ShopOffer, (CoinType)7, 2)]
    [InlineData((AdRewardPurpose)9, CoinType.Coin, 100)]
    public async Task No_token_is_given_for_an_offer_that_does_not_exist(AdRewardPurpose purpose, CoinType offerType, int offerAmount)
    {
        await using var client = await _server.ConnectAsync();
        var answer = await TokenAsync(client, purpose, offerType, offerAmount);
        Assert.Equal(("", "no-offer"), (answer.Token, answer.Refusal));
    }

    /// <summary>
    /// The amounts include real ones, such as the 100 of a top-up and the 40 of the open match
    /// reward, so a believable claim is refused like a negative or huge one.
    /// </summary>
    [Theory]
    [InlineData(EventCode.CoinReward, 100)]
    [InlineData(EventCode.CoinReward, 40)]
    [InlineData(EventCode.CoinReward, -100)]
    [InlineData(EventCode.CoinReward, 1_000_000)]
    [InlineData(EventCode.BuyGems, 2)]
    public async Task A_claim_without_a_token_grants_nothing(EventCode code, int amount)
    {
        await using var client = await _server.ConnectAsync();
        await OpenMatchRewardAsync(client, 40);
        await client.SendAsync(code, amount);
        var record = await StoredAsync(client);
        // The 40 coins come from the match reward itself, not from the claim.
        Assert.Equal((START_COINS + 40, START_GEMS), (record.Coins, record.Gems));
        Assert.Contains(_server.Logs.Lines, l => l.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_match_reward_doubles_once_through_a_watched_advertisement()
    {
        await using var room = await RoomOfThree.StartAsync();
        await room.StartPickGameAsync();
        foreach ((var client, var pick) in new[] { (room.Master, 4), (room.B, 5), (room.C, 6) })
        {
            await client.SendAsync(EventCode.TelepathySelect, pick);
        }

        // Each of the three clients is sent one message per pick, so three are read from each
        // before the reward is looked at.
        foreach (var client in room.All)
        {
            for (var i = 0; i < 3; i++)
            {
                await client.ExpectAsync<int>(EventCode.TelepathySelect);
            }
        }

        Assert.Equal(40, await room.Master.ExpectAsync<int>(EventCode.CoinReward));
        // The room runs its own server, so its options and clock are used here and not those of
        // the class's backend.
        var start = room.Server.Options.StartingCoins;
        var token = await TokenAsync(room.Master, AdRewardPurpose.DoubleMatchReward);
        room.Server.Advance(room.Server.Options.RewardedAdMinWatch);
        // This follows the whole path from a played match: 40 coins for the game and 40 for the
        // doubling, first in the answer and then in the store.
        Assert.Equal(start + 80, (await RedeemAsync(room.Master, token.Token, AdRewardPurpose.DoubleMatchReward)).Coins);
        Assert.Equal(start + 80, (await room.Server.Store.FindByConnIdAsync(room.Master.ConnId))!.Coins);
    }

    [Fact]
    public async Task With_advertising_off_no_token_is_given_and_the_creatives_say_so()
    {
        await using var off = await LoopbackBackend.StartAsync(o => o.AdsEnabled = false);
        await using var client = await off.ConnectAsync();
        Assert.Equal("ads-off", (await TokenAsync(client, AdRewardPurpose.TopUp)).Refusal);

        using var http = new HttpClient { BaseAddress = off.HttpAddress };
        // With advertising off the address still answers with a valid list, marked as disabled and
        // empty, so a client needs no special case for a missing file.
        var list = AdCreativeList.Parse(await http.GetStringAsync("/" + off.Options.GameTag + "/Ads/creatives.json", TestContext.Current.CancellationToken))!;
        Assert.False(list.Enabled);
        Assert.Empty(list.Creatives);
    }

    [Fact]
    public async Task The_creatives_are_served_as_the_operator_set_them()
    {
        // The operator's single entry replaces the list, which is why exactly one creative is
        // expected below.
        await using var server = await LoopbackBackend.StartAsync(o => o.AdCreatives =
            [new() { Id = "only", Format = AdFormat.Rewarded, Kind = AdCreativeKind.Hat, ItemId = 2, Seconds = 20, CloseAfterSeconds = 20 }]);
        using var http = new HttpClient { BaseAddress = server.HttpAddress };
        var json = await http.GetStringAsync("/" + server.Options.GameTag + "/Ads/creatives.json", TestContext.Current.CancellationToken);
        using var document = JsonDocument.Parse(json);
        // Read from the raw JSON, because the parsed list would not show that the format is
        // written as a name and not as a number.
        Assert.Equal("Rewarded", document.RootElement.GetProperty("creatives")[0].GetProperty("format").GetString());
        var creative = Assert.Single(AdCreativeList.Parse(json)!.Creatives);
        Assert.Equal(("only", AdCreativeKind.Hat, 2, 20), (creative.Id, creative.Kind, creative.ItemId, creative.Seconds));
    }
}
