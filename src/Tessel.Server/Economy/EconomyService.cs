using Microsoft.Extensions.Logging;
using Tessel.Protocol.Catalog;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Server.Storage;
using TesselNet;

namespace Tessel.Server.Economy;

/// <summary>Purchases, equipping, currency exchanges and the rewards of rewarded advertisements. Prices and amounts
/// come from the catalogue and the stored record, never from the request: a request that disagrees is refused. A
/// refused purchase changes nothing, is logged, and is not answered (clients have already changed their own copy and
/// resynchronise at the next connect). Advertisement rewards are the exception: the client shows only what the
/// server answers, so every token request and redemption gets an answer.</summary>
public sealed class EconomyService
{
    private readonly IPlayerStore _store;
    private readonly RoomManager _rooms;
    private readonly TimeProvider _time;
    private readonly int _topUpCoins;
    private readonly TimeSpan _topUpInterval;
    private readonly RewardTokens _tokens;
    private readonly bool _adsEnabled;
    private readonly ILogger _log;

    internal EconomyService(IPlayerStore store, RoomManager rooms, TimeProvider time, int topUpCoins, TimeSpan topUpInterval,
        RewardTokens tokens, bool adsEnabled, ILogger log, TimeSpan refusalLogInterval)
    {
        _refusals = new LogThrottle(log, time, refusalLogInterval);
        _tokens = tokens;
        _adsEnabled = adsEnabled;
        _store = store;
        _rooms = rooms;
        _time = time;
        _topUpCoins = topUpCoins;
        _topUpInterval = topUpInterval;
        _log = log;
    }

    internal async Task BuyAsync(ClientConnection connection, CatalogItemKind kind, BuyEquipmentParams request)
    {
        var item = ShopCatalog.Find(kind, request.EquipmentId);
        if (item is null)
        {
            Refuse(connection, $"buy {kind} {request.EquipmentId}", "no such item");
            return;
        }

        if (request.Price != item.Price)
        {
            Refuse(connection, $"buy {kind} {item.Id}", $"offered {request.Price} coins, the price is {item.Price}");
            return;
        }

        var outcome = await _store.BuyAsync(connection.Player.PlayerId, kind, item.Id, item.Price);
        if (outcome == PurchaseOutcome.Bought)
        {
            _log.LogInformation("Player {PlayerId} bought {Kind} {ItemId} for {Price} coins", connection.Player.PlayerId, kind, item.Id, item.Price);
        }
        else
        {
            Refuse(connection, $"buy {kind} {item.Id}", outcome.ToString());
        }
    }

    internal async Task EquipAsync(ClientConnection connection, CatalogItemKind kind, int itemId)
    {
        var none = kind == CatalogItemKind.Accessory && itemId == ShopCatalog.NO_ACCESSORY_ID;
        if (!none && ShopCatalog.Find(kind, itemId) is null)
        {
            Refuse(connection, $"equip {kind} {itemId}", "no such item");
            return;
        }

        var outcome = await _store.EquipAsync(connection.Player.PlayerId, kind, itemId);
        if (outcome != ChangeOutcome.Applied)
        {
            Refuse(connection, $"equip {kind} {itemId}", "not owned");
            return;
        }

        string key;
        if (kind == CatalogItemKind.Skin)
        {
            connection.Player.SkinIndex = itemId;
            key = PropertyKeys.SKIN_INDEX;
        }
        else
        {
            connection.Player.AccessoryId = itemId;
            key = PropertyKeys.ACCESSORY_INDEX;
        }

        await _rooms.PlayerLookChangedAsync(connection, key, itemId);
    }

    /// <summary>Coins for gems, as one catalogue offer. The shop's video offer of gems is paid only by redeeming a
    /// reward token.</summary>
    internal Task BuyGemsAsync(ClientConnection connection, int gems)
    {
        var offer = ShopCatalog.FindOffer(CoinType.Gem, gems);
        if (offer is { InputCoinType: CoinType.Coin })
        {
            return ExchangeAsync(connection, offer);
        }

        return RefuseAsync(connection, $"exchange for {gems} gems",
            ShopCatalog.FindVideoOffer(CoinType.Gem, gems) is null ? "no such offer" : "a video offer is paid by its reward token only");
    }

    /// <summary>Gems for coins, as one catalogue offer at its own price.</summary>
    internal Task BuyCoinsAsync(ClientConnection connection, BuyCoinsParams request)
    {
        var offer = ShopCatalog.FindOffer(CoinType.Coin, request.CoinsQuantity);
        if (offer is not { InputCoinType: CoinType.Gem })
        {
            return RefuseAsync(connection, $"exchange for {request.CoinsQuantity} coins", "no such offer");
        }

        return offer.InGameCost == request.GemsPrice
            ? ExchangeAsync(connection, offer)
            : RefuseAsync(connection, $"exchange for {request.CoinsQuantity} coins", $"offered {request.GemsPrice} gems, the price is {offer.InGameCost}");
    }

    private async Task ExchangeAsync(ClientConnection connection, CoinOffer offer)
    {
        var outcome = await _store.ExchangeAsync(connection.Player.PlayerId, offer.InputCoinType, offer.InGameCost,
            offer.OutputCoinType, offer.OutputCoins);
        if (outcome == ChangeOutcome.Applied)
        {
            _log.LogInformation("Player {PlayerId} exchanged {Price} {Paid} for {Amount} {Received}", connection.Player.PlayerId,
                offer.InGameCost, offer.InputCoinType, offer.OutputCoins, offer.OutputCoinType);
        }
        else
        {
            Refuse(connection, $"exchange {offer.InGameCost} {offer.InputCoinType}", $"not enough {offer.InputCoinType}");
        }
    }

    /// <summary>Coins a client claims on its own. Earlier builds claimed the doubled match reward and the top-ups so;
    /// those are paid by redeeming a reward token now, and the claim grants nothing (it is still read, so an old
    /// client is not disconnected for it).</summary>
    internal Task ClaimCoinsAsync(ClientConnection connection, int coins) =>
        RefuseAsync(connection, $"claim {coins} coins", "rewards are paid by redeeming a reward token");

    /// <summary>A rewarded advertisement starts: a token for this player and purpose, refused at once when the reward
    /// could not be paid anyway (advertising off, no open match reward, the top-up window closed, no such offer), so
    /// the player is not shown an advertisement for nothing. The redemption checks everything again.</summary>
    internal async Task RequestTokenAsync(ClientConnection connection, AdRewardTokenRequest request)
    {
        var id = connection.Player.PlayerId;
        var purpose = (AdRewardPurpose)request.Purpose;
        var now = _time.GetUtcNow();
        var refusal = await RefusalAsync(id, purpose, request, now);
        var answer = new AdRewardToken { Purpose = request.Purpose, Refusal = refusal ?? "" };
        if (refusal is null)
        {
            (var currency, var amount) = purpose == AdRewardPurpose.ShopOffer
                ? ((CoinType)request.OfferCoinType, request.OfferAmount)
                : (CoinType.Coin, purpose == AdRewardPurpose.TopUp ? _topUpCoins : 0);
            answer.Token = _tokens.Issue(new RewardTicket(id, purpose, currency, amount, now));
            answer.MinWatchMillis = (int)_tokens.MinWatch.TotalMilliseconds;
            _log.LogInformation("Player {PlayerId} was given a reward token for {Purpose}", id, purpose);
        }
        else
        {
            Refuse(connection, $"reward token for {purpose}", refusal);
        }

        connection.Send(Wire.Build(EventCode.AdRewardToken, answer));
    }

    private async Task<string?> RefusalAsync(long id, AdRewardPurpose purpose, AdRewardTokenRequest request, DateTimeOffset now)
    {
        if (!_adsEnabled)
        {
            return "ads-off";
        }

        switch (purpose)
        {
            case AdRewardPurpose.DoubleMatchReward:
                return await _store.GetAsync(id) is { LastReward: > 0, LastRewardDoubled: false } ? null : "nothing-to-double";
            case AdRewardPurpose.TopUp:
            case AdRewardPurpose.ShopOffer:
                if (purpose == AdRewardPurpose.ShopOffer
                    && (request.OfferCoinType is not ((int)CoinType.Coin or (int)CoinType.Gem)
                        || ShopCatalog.FindVideoOffer((CoinType)request.OfferCoinType, request.OfferAmount) is null))
                {
                    return "no-offer";
                }

                var last = (await _store.GetAsync(id))?.LastTopUpAt;
                return last is { } at && at > (now - _topUpInterval).ToUnixTimeMilliseconds() ? "window" : null;
            default:
                return "no-offer";
        }
    }

    /// <summary>Pays what a token was issued for, once, if it is this player's, for this purpose, and the
    /// advertisement has had its minimum time; answers with the stored balances either way.</summary>
    internal async Task RedeemAsync(ClientConnection connection, AdRewardRedeem request)
    {
        var id = connection.Player.PlayerId;
        var purpose = (AdRewardPurpose)request.Purpose;
        var outcome = _tokens.TryTake(request.Token, id, purpose, _time.GetUtcNow(), out var ticket);
        var result = new AdRewardResult { Token = request.Token, Purpose = request.Purpose };
        if (outcome != TokenOutcome.Taken || ticket is null)
        {
            result.Refusal = outcome.ToString();
        }
        else
        {
            (var currency, var paid, var refusal) = await PayAsync(id, ticket);
            result.CoinType = (int)currency;
            result.Amount = paid;
            result.Paid = paid > 0;
            result.Refusal = refusal;
        }

        if (result.Paid)
        {
            _log.LogInformation("Player {PlayerId} redeemed a reward token for {Purpose}: {Amount} {Currency}", id, purpose, result.Amount,
                (CoinType)result.CoinType);
        }
        else
        {
            Refuse(connection, $"reward token for {purpose}", result.Refusal);
        }

        if (await _store.GetAsync(id) is { } stored)
        {
            result.Coins = stored.Coins;
            result.Gems = stored.Gems;
        }

        connection.Send(Wire.Build(EventCode.AdRewardRedeem, result));
    }

    private async Task<(CoinType Currency, int Paid, string Refusal)> PayAsync(long id, RewardTicket ticket)
    {
        if (ticket.Purpose == AdRewardPurpose.DoubleMatchReward)
        {
            // The amount is the stored open reward at this moment; the store's update pays it only while it is
            // still that reward and not yet doubled, so two redemptions racing cannot both pay.
            var open = await _store.GetAsync(id);
            return open is { LastReward: > 0, LastRewardDoubled: false } && await _store.DoubleLastRewardAsync(id, open.LastReward) == ChangeOutcome.Applied
                ? (CoinType.Coin, open.LastReward, "")
                : (CoinType.Coin, 0, "nothing-to-double");
        }

        var now = _time.GetUtcNow();
        return await _store.TopUpAsync(id, ticket.Currency, ticket.Amount, now, now - _topUpInterval) == ChangeOutcome.Applied
            ? (ticket.Currency, ticket.Amount, "")
            : (ticket.Currency, 0, "window");
    }

    /// <summary>
    /// Gives the methods that return a task without being async a completed one, so a refusal can
    /// stand as a branch beside ExchangeAsync.
    /// </summary>
    private Task RefuseAsync(ClientConnection connection, string request, string reason)
    {
        Refuse(connection, request, reason);
        return Task.CompletedTask;
    }

    private void Refuse(ClientConnection connection, string request, string reason) =>
        _refusals.Note(LogLevel.Warning, $"Refused {request}: {reason}", $"player {connection.Player.PlayerId}");

    private readonly LogThrottle _refusals;
}
