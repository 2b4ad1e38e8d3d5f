/*
 * Checks purchases, equipping and currency exchanges against a loopback server that gives each new
 * player 500 coins and 30 gems. A test sends requests through a WireClient, then calls
 * StoredAsync, which waits for them to be handled and reads the player's record from the store.
 * The expected balances are mostly worked out from ShopCatalog, so they follow its prices. Several
 * requests are often sent in a row, and the result depends on the server handling them in that
 * order.
 */
using Tessel.Protocol.Catalog;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>Every purchase is judged by the catalogue and the stored balance. Nothing is answered, so each test
/// reads the stored record after a probe has shown the request was handled.</summary>
public sealed class EconomyTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() =>
        _server = await LoopbackBackend.StartAsync(o =>
        {
            o.StartingCoins = 500;
            o.StartingGems = 30;
        });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private async Task<PlayerRecord> StoredAsync(WireClient client)
    {
        // Has to come before the read: without the probe, the store could be read while the
        // requests are still on their way, and a refusal would look the same as a request not yet
        // handled.
        await client.IdleAsync();
        return (await _server.Store.FindByConnIdAsync(client.ConnId))!;
    }

    /// <summary>
    /// The request names a price as well as an item, and the tampered-price test shows that a wrong
    /// price is refused rather than corrected.
    /// </summary>
    private static BuyEquipmentParams Buy(CatalogItem item, int? price = null) => new() { EquipmentId = item.Id, Price = price ?? item.Price };

    [Fact]
    public async Task A_skin_is_bought_once_at_the_catalogue_price()
    {
        var robot = ShopCatalog.Find(CatalogItemKind.Skin, 1)!;
        await using var client = await _server.ConnectAsync();

        await client.SendAsync(EventCode.BuySkin, Buy(robot));
        // The same valid request again. It has to be refused because the skin is already owned, so
        // the price is taken once.
        await client.SendAsync(EventCode.BuySkin, Buy(robot));

        var record = await StoredAsync(client);
        Assert.Equal(500 - robot.Price, record.Coins);
        // Skin 0 is the default that a new player already owns.
        Assert.Equal([0, 1], record.BoughtSkins);
    }

    /// <summary>
    /// Each pair is tried both as a skin and as an accessory. A negative price matters because
    /// plain subtraction would pay the buyer: 500 - (-150) = 650. The ids 99 and -1 are in neither
    /// list, although -1 is accepted when equipping, as no accessory.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, -150)]
    [InlineData(1, 151)]
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    public async Task Tampered_prices_and_unknown_items_change_nothing(int id, int price)
    {
        await using var client = await _server.ConnectAsync();
        await client.SendAsync(EventCode.BuySkin, new BuyEquipmentParams { EquipmentId = id, Price = price });
        await client.SendAsync(EventCode.BuyAccessory, new BuyEquipmentParams { EquipmentId = id, Price = price });

        var record = await StoredAsync(client);
        Assert.Equal(500, record.Coins);
        Assert.Equal([0], record.BoughtSkins);
        Assert.Empty(record.BoughtAccessories);
        // An unchanged record alone could also mean that the request was never judged; the log
        // line shows that it was refused.
        Assert.Contains(_server.Logs.Lines, l => l.Contains("Refused buy", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_purchase_beyond_the_balance_changes_nothing_and_the_exact_balance_suffices()
    {
        var dragon = ShopCatalog.Find(CatalogItemKind.Skin, 7)!;
        var knight = ShopCatalog.Find(CatalogItemKind.Skin, 3)!;
        var cap = ShopCatalog.Find(CatalogItemKind.Accessory, 0)!;
        var topHat = ShopCatalog.Find(CatalogItemKind.Accessory, 1)!;
        // Guards the premise of the test: if the catalogue changes so that these two no longer add
        // up to the full balance, it fails here and not in a puzzling way below.
        Assert.Equal(500, knight.Price + cap.Price);
        await using var client = await _server.ConnectAsync();

        // The dragon is refused with 500 coins in hand, the cap and the knight then bring the
        // balance to exactly 0, and the top hat is refused at 0. Skins and accessories draw on the
        // same coins.
        await client.SendAsync(EventCode.BuySkin, Buy(dragon));
        await client.SendAsync(EventCode.BuyAccessory, Buy(cap));
        await client.SendAsync(EventCode.BuySkin, Buy(knight));
        await client.SendAsync(EventCode.BuyAccessory, Buy(topHat));

        var record = await StoredAsync(client);
        Assert.Equal(0, record.Coins);
        Assert.Equal([0, 3], record.BoughtSkins);
        Assert.Equal([0], record.BoughtAccessories);
    }

    [Fact]
    public async Task Equipping_needs_ownership_and_accessory_minus_one_is_none()
    {
        await using var client = await _server.ConnectAsync();
        await client.SendAsync(EventCode.EquipSkin, 3);
        await client.SendAsync(EventCode.EquipAccessory, 2);
        var record = await StoredAsync(client);
        // Neither item is owned yet, so the starting look stays: skin 0 and accessory -1.
        Assert.Equal((0, -1), (record.SkinIndex, record.AccessoryId));

        await client.SendAsync(EventCode.BuySkin, Buy(ShopCatalog.Find(CatalogItemKind.Skin, 3)!));
        await client.SendAsync(EventCode.BuyAccessory, Buy(ShopCatalog.Find(CatalogItemKind.Accessory, 0)!));
        await client.SendAsync(EventCode.EquipSkin, 3);
        await client.SendAsync(EventCode.EquipAccessory, 0);
        record = await StoredAsync(client);
        Assert.Equal((3, 0), (record.SkinIndex, record.AccessoryId));

        await client.SendAsync(EventCode.EquipAccessory, -1);
        // For skins, -1 has no special meaning, so this is refused and skin 3 stays on, while the
        // accessory does come off.
        await client.SendAsync(EventCode.EquipSkin, -1);
        record = await StoredAsync(client);
        Assert.Equal((3, -1), (record.SkinIndex, record.AccessoryId));
    }

    [Fact]
    public async Task A_new_look_is_shown_to_the_other_members_of_the_room()
    {
        await using var wearer = await _server.ConnectAsync();
        var code = await wearer.CreateRoomAsync();
        await using var watcher = await _server.ConnectAsync();
        await watcher.JoinRoomAsync(code);
        await wearer.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        await wearer.SendAsync(EventCode.BuySkin, Buy(ShopCatalog.Find(CatalogItemKind.Skin, 1)!));
        await wearer.SendAsync(EventCode.EquipSkin, 1);
        // Accessory 5 was not bought, so this must be refused and the watcher must hear only of
        // the skin.
        await wearer.SendAsync(EventCode.EquipAccessory, 5);

        var change = await watcher.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
        Assert.Equal(0, change.ActorNumber);
        Assert.Equal(1, change.ChangedProps!["SkinIndex"]);
        // The wearer's probe shows that the refused request has been handled; only then does the
        // watcher's silence prove that no second change was sent.
        await wearer.IdleAsync();
        await watcher.IdleAsync();

        await using var late = await _server.ConnectAsync();
        var joined = await late.JoinRoomAsync(code);
        // Someone who joins later gets the look from the room state in the join answer, not from
        // the change notice, which was sent before. The wearer made the room and is first in the
        // list.
        Assert.Equal(1, joined.JoinedRoom!.Players![0].CustomProperties!["SkinIndex"]);
    }

    [Fact]
    public async Task Exchanges_follow_the_catalogue_offers()
    {
        // An offer that is paid in gems and gives coins. Advertisement offers are left out because
        // they cannot be bought this way.
        var gemsForCoins = ShopCatalog.CoinOffers.First(o => o is { OutputCoinType: CoinType.Coin, IsAdsExchange: false });
        await using var client = await _server.ConnectAsync();

        await client.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = gemsForCoins.InGameCost, CoinsQuantity = gemsForCoins.OutputCoins });
        // This request lowers the price and the next one changes the quantity. Both must match the
        // same offer, so only the first of the three exchanges counts.
        await client.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = 1, CoinsQuantity = gemsForCoins.OutputCoins });
        await client.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = gemsForCoins.InGameCost, CoinsQuantity = 999 });
        var record = await StoredAsync(client);
        Assert.Equal((500 + gemsForCoins.OutputCoins, 30 - gemsForCoins.InGameCost), (record.Coins, record.Gems));

        var coinsForGems = ShopCatalog.CoinOffers.First(o => o.OutputCoinType == CoinType.Gem);
        // BuyGems carries only the number of gems wanted, and the server finds the cost in coins
        // from the offer that gives that number. A quantity of 1 matches no offer.
        await client.SendAsync(EventCode.BuyGems, coinsForGems.OutputCoins);
        await client.SendAsync(EventCode.BuyGems, 1);
        record = await StoredAsync(client);
        // Both exchanges add up: coins rise by the first offer and fall by the cost of the second,
        // and gems do the reverse.
        Assert.Equal((500 + gemsForCoins.OutputCoins - coinsForGems.InGameCost, 30 - gemsForCoins.InGameCost + coinsForGems.OutputCoins),
            (record.Coins, record.Gems));

        // The advertisement offer costs nothing, so it is never honoured as an exchange.
        var ad = ShopCatalog.CoinOffers.First(o => o.IsAdsExchange);
        var before = record.Coins;
        // The request repeats the offer's own figures, so it is not a mismatch that gets it
        // refused.
        await client.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = ad.InGameCost, CoinsQuantity = ad.OutputCoins });
        Assert.Equal(before, (await StoredAsync(client)).Coins);
    }

    [Fact]
    public async Task An_exchange_short_of_the_paid_currency_changes_nothing()
    {
        var big = ShopCatalog.CoinOffers.Where(o => o.OutputCoinType == CoinType.Coin && !o.IsAdsExchange).MaxBy(o => o.InGameCost)!;
        // Makes sure that the dearest offer costs more than the 30 gems in hand. The request
        // itself is correct, so the balance is the only ground for refusal.
        Assert.True(big.InGameCost > 30);
        await using var client = await _server.ConnectAsync();
        await client.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = big.InGameCost, CoinsQuantity = big.OutputCoins });
        var record = await StoredAsync(client);
        Assert.Equal((500, 30), (record.Coins, record.Gems));
    }
}
