using Microsoft.Extensions.Logging;
using Tessel.Protocol.Catalog;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Server.Storage;

namespace Tessel.Server.Economy;

/// <summary>Purchases, equipping, currency exchanges and client-claimed coins. Prices and amounts come from the
/// catalogue, never from the request: a request that disagrees with it is refused. A refusal changes nothing, is
/// logged, and is not answered (clients have already changed their own copy and resynchronise at the next connect).</summary>
public sealed class EconomyService
{
    private readonly IPlayerStore _store;
    private readonly RoomManager _rooms;
    private readonly TimeProvider _time;
    private readonly int _topUpCoins;
    private readonly TimeSpan _topUpInterval;
    private readonly ILogger _log;

    internal EconomyService(IPlayerStore store, RoomManager rooms, TimeProvider time, int topUpCoins, TimeSpan topUpInterval, ILogger log,
        TimeSpan refusalLogInterval)
    {
        _refusals = new LogThrottle(log, time, refusalLogInterval);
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

    /// <summary>Coins for gems, as one catalogue offer; or the gems of the shop's video offer, as a top-up.</summary>
    internal Task BuyGemsAsync(ClientConnection connection, int gems)
    {
        var offer = ShopCatalog.FindOffer(CoinType.Gem, gems);
        if (offer is { InputCoinType: CoinType.Coin })
        {
            return ExchangeAsync(connection, offer);
        }

        return ShopCatalog.FindVideoOffer(CoinType.Gem, gems) is not null
            ? TopUpAsync(connection, CoinType.Gem, gems)
            : RefuseAsync(connection, $"exchange for {gems} gems", "no such offer");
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

    /// <summary>Coins a client claims after a rewarded advertisement: the one doubling of its last match reward, or
    /// a top-up (the not-enough-coins popup's, or the coins shop's video offer). Nothing else.</summary>
    internal async Task ClaimCoinsAsync(ClientConnection connection, int coins)
    {
        var id = connection.Player.PlayerId;
        if (coins > 0 && await _store.DoubleLastRewardAsync(id, coins) == ChangeOutcome.Applied)
        {
            _log.LogInformation("Player {PlayerId} doubled a match reward of {Coins} coins", id, coins);
            return;
        }

        if (coins > 0 && (coins == _topUpCoins || ShopCatalog.FindVideoOffer(CoinType.Coin, coins) is not null))
        {
            await TopUpAsync(connection, CoinType.Coin, coins);
            return;
        }

        Refuse(connection, $"claim {coins} coins", "neither the open match reward nor a top-up");
    }

    /// <summary>What a rewarded video pays, honoured at most once per interval whichever currency it gives.</summary>
    private async Task TopUpAsync(ClientConnection connection, CoinType currency, int amount)
    {
        var id = connection.Player.PlayerId;
        var now = _time.GetUtcNow();
        if (await _store.TopUpAsync(id, currency, amount, now, now - _topUpInterval) == ChangeOutcome.Applied)
        {
            _log.LogInformation("Player {PlayerId} received a top-up of {Amount} {Currency}", id, amount, currency);
            return;
        }

        Refuse(connection, $"claim {amount} {currency}", $"a top-up was already given within {_topUpInterval}");
    }

    private Task RefuseAsync(ClientConnection connection, string request, string reason)
    {
        Refuse(connection, request, reason);
        return Task.CompletedTask;
    }

    private void Refuse(ClientConnection connection, string request, string reason) =>
        _refusals.Note(LogLevel.Warning, $"Refused {request}: {reason}", $"player {connection.Player.PlayerId}");

    private readonly LogThrottle _refusals;
}
