using System.Globalization;
using Tessel.Protocol.Catalog;
using Tessel.Server.Storage;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>The equipment shop and the coins shop against the real backend: what the player does shows at once,
/// reaches the backend, and comes back in the player record of the next session.</summary>
public class ShopTests
{
    private const string PROBE = "Tessel.EndToEnd.Tests.ShopProbe";

    private static string? Ask(GameClient client, string method, params object?[] args) =>
        (string?)client.Driver.CallStatic(PROBE, method, args);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits until the backend's stored record of the client's player satisfies <paramref name="done"/>.</summary>
    private static async Task<PlayerRecord> StoredWhen(Backend backend, GameClient client, Func<PlayerRecord, bool> done, string what)
    {
        var connId = Ask(client, nameof(ShopProbe.ConnectionId))!;
        PlayerRecord? record = null;
        await client.Until(() =>
        {
            record = Task.Run(() => backend.Server.Store.FindByConnIdAsync(connId)).GetAwaiter().GetResult();
            return record is not null && done(record);
        }, "the backend stored " + what);
        return record!;
    }

    private static async Task OpenWardrobe(GameClient client)
    {
        client.Click("Equipment Tab");
        client.Settle();
        await client.Until(() => client.IsActive("Skin 1 Button"), "the wardrobe shows");
    }

    [Fact]
    public async Task Buying_equipping_and_unequipping_show_at_once_and_survive_a_reconnect()
    {
        await using var backend = await Backend.StartAsync(o => o.StartingCoins = 500);
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-shop-").FullName;
        try
        {
            using (var client = GameClient.Start(backend, "shopper", dataDir))
            {
                await client.ConnectAsync();
                await OpenWardrobe(client);
                Assert.Equal("Equipped", client.Text("Skin 0 Button"));
                Assert.Equal("OnSale", Ask(client, nameof(ShopProbe.ItemState), "Skin", 1));

                client.Click("Skin 1 Button"); // 150 coins
                await client.Until(() => client.Coins == 350, "the price is spent");
                Assert.Equal("350", client.Text("Coins Label"));
                Assert.Equal("Bought", Ask(client, nameof(ShopProbe.ItemState), "Skin", 1));
                Assert.Equal("0/-1", Ask(client, nameof(ShopProbe.Character)));

                client.Click("Skin 1 Button");
                await client.Until(() => Ask(client, nameof(ShopProbe.Character)) == "1/-1", "the character wears the robot");
                Assert.Equal("1/-1", Ask(client, nameof(ShopProbe.LocalLook)));
                Assert.Equal("Bought", Ask(client, nameof(ShopProbe.ItemState), "Skin", 0));

                client.Click("Accessories Tab");
                client.Settle();
                client.Click("Hat 0 Button"); // 100
                client.Click("Hat 1 Button"); // 150
                await client.Until(() => client.Coins == 100, "both hats are paid");
                client.Click("Hat 1 Button");
                await client.Until(() => Ask(client, nameof(ShopProbe.Character)) == "1/1", "the top hat is on");
                client.Click("Hat 0 Button");
                await client.Until(() => Ask(client, nameof(ShopProbe.Character)) == "1/0", "the cap replaces it");
                client.Click("Hat 0 Button");
                await client.Until(() => Ask(client, nameof(ShopProbe.Character)) == "1/-1", "the cap comes off");
                Assert.Equal("Bought", Ask(client, nameof(ShopProbe.ItemState), "Hat", 0));
                Assert.Equal("100", client.Text("Coins Label"));

                var stored = await StoredWhen(backend, client, r => r.AccessoryId == -1 && r.BoughtAccessories.Count == 2 && r.SkinIndex == 1,
                    "the purchases and the look");
                Assert.Equal(100, stored.Coins);
                Assert.Equal([0, 1], stored.BoughtSkins.Order());
                Assert.Equal([0, 1], stored.BoughtAccessories.Order());
            }

            using (var again = GameClient.Start(backend, "shopper", dataDir))
            {
                await again.ConnectAsync();
                Assert.Equal(100, again.Coins);
                Assert.Equal("100", again.Text("Coins Label"));
                Assert.Equal("1/-1", Ask(again, nameof(ShopProbe.Character)));
                Assert.Equal("0,1", Ask(again, nameof(ShopProbe.Owned), "Skin"));
                await OpenWardrobe(again);
                Assert.Equal("Equipped", again.Text("Skin 1 Button"));
                Assert.Equal("Equip", again.Text("Skin 0 Button"));
                Assert.Equal("Bought", Ask(again, nameof(ShopProbe.ItemState), "Hat", 1));

                // A hat worn when the session ends is worn in the next one.
                again.Click("Accessories Tab");
                again.Settle();
                again.Click("Hat 1 Button");
                await StoredWhen(backend, again, r => r.AccessoryId == 1, "the top hat");
            }

            using var third = GameClient.Start(backend, "shopper", dataDir);
            await third.ConnectAsync();
            Assert.Equal("1/1", Ask(third, nameof(ShopProbe.Character)));
            Assert.Equal("1/1", Ask(third, nameof(ShopProbe.LocalLook)));
            Assert.Equal("Equipped", Ask(third, nameof(ShopProbe.ItemState), "Hat", 1));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Too_few_coins_open_the_not_enough_popup_and_buy_nothing()
    {
        await using var backend = await Backend.StartAsync();
        using var client = GameClient.Start(backend);
        await client.ConnectAsync();
        await OpenWardrobe(client);

        client.Click("Skin 3 Button"); // 400, the guest has 200
        await client.Until(() => client.PopupVisible, "the popup shows");
        client.Settle();

        Assert.Equal(client.Localized("_NOTENOUGHCOINS_TITLE"), client.PopupTitle);
        Assert.Equal(client.Localized("_NOTENOUGHCOINS_NOADS"), client.PopupContent);
        Assert.True(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Coins")); // no rewarded videos in this build
        Assert.Equal(Number(backend.Options.StartingCoins), client.Text("Coins Label"));
        Assert.Equal("OnSale", Ask(client, nameof(ShopProbe.ItemState), "Skin", 3));

        client.Click("Popup Cancel");
        client.Settle();
        Assert.False(client.PopupVisible);
        var stored = await StoredWhen(backend, client, _ => true, "the player");
        Assert.Equal(backend.Options.StartingCoins, stored.Coins);
        Assert.Equal([0], stored.BoughtSkins);
        Assert.DoesNotContain(backend.Logs, l => l.Contains("bought", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_player_can_afford_an_exchange_with_the_starting_balances_and_both_sides_agree()
    {
        await using var backend = await Backend.StartAsync();
        var options = backend.Options;
        var offer = ShopCatalog.CoinOffers
            .Where(o => !o.IsAdsExchange && o.InGameCost <= (o.InputCoinType == CoinType.Gem ? options.StartingGems : options.StartingCoins))
            .MinBy(o => o.InGameCost);
        Assert.True(offer is not null, $"no paid offer costs at most {options.StartingCoins} coins or {options.StartingGems} gems");
        using var client = GameClient.Start(backend);
        await client.ConnectAsync();
        client.Click("Shop Tab");
        client.Settle();
        var button = $"Offer {offer.OutputCoinType} {Number(offer.OutputCoins)} Button";
        await client.Until(() => client.IsActive(button), "the shop shows");

        client.Click(button);
        await client.Until(() => client.PopupVisible, "the confirmation shows");
        client.Settle();
        Assert.Equal(client.Localized("_PURCHASECONFIRM"), client.PopupTitle);
        client.Click("Popup Confirm");
        int Change(CoinType type) => (type == offer.OutputCoinType ? offer.OutputCoins : 0) - (type == offer.InputCoinType ? offer.InGameCost : 0);
        (int Coins, int Gems) expected = (options.StartingCoins + Change(CoinType.Coin), options.StartingGems + Change(CoinType.Gem));
        await client.Until(() => (client.Coins, client.Gems) == expected, "the exchange is made");

        var stored = await StoredWhen(backend, client, r => (r.Coins, r.Gems) == expected, "the exchange");
        Assert.Equal(expected, (stored.Coins, stored.Gems));
    }

    [Fact]
    public async Task A_video_offer_for_gems_pays_gems_in_the_client_and_on_the_backend()
    {
        await using var backend = await Backend.StartAsync();
        var video = ShopCatalog.CoinOffers.Single(o => o is { IsAdsExchange: true, OutputCoinType: CoinType.Gem });
        using var client = GameClient.Start(backend);
        await client.ConnectAsync();
        Ask(client, nameof(ShopProbe.UseVideosThatPay));
        client.Click("Shop Tab");
        client.Settle();
        var button = $"Offer Gem {Number(video.OutputCoins)} Button";
        await client.Until(() => client.IsActive(button), "the video offer shows");

        client.Click(button);
        var gems = backend.Options.StartingGems + video.OutputCoins;
        await client.Until(() => client.Gems == gems, "the video pays gems");

        var stored = await StoredWhen(backend, client, r => r.Gems == gems, "the video's gems");
        Assert.Equal((backend.Options.StartingCoins, gems), (stored.Coins, stored.Gems));
        Assert.Equal(backend.Options.StartingCoins, client.Coins);
    }

    [Fact]
    public async Task Exchanges_both_ways_change_both_balances_survive_a_reconnect_and_refuse_what_is_not_there()
    {
        await using var backend = await Backend.StartAsync(o =>
        {
            o.StartingCoins = 1200;
            o.StartingGems = 12;
        });
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-exchange-").FullName;
        try
        {
            using (var client = GameClient.Start(backend, "trader", dataDir))
            {
                await client.ConnectAsync();
                client.Click("Shop Tab");
                client.Settle();
                await client.Until(() => client.IsActive("Offer Coin 500 Button"), "the shop shows");

                client.Click("Offer Coin 500 Button"); // 10 gems
                await client.Until(() => client.PopupVisible, "the confirmation shows");
                client.Settle();
                Assert.Equal(client.Localized("_PURCHASECONFIRM"), client.PopupTitle);
                Assert.Equal("500", Ask(client, nameof(ShopProbe.PopupElement), "ITEM_NAME"));
                Assert.Equal("10", Ask(client, nameof(ShopProbe.PopupElement), "COINS"));
                client.Click("Popup Confirm");
                await client.Until(() => client.Coins == 1700 && client.Gems == 2, "the gems become coins");
                client.Settle(); // the result grows in; a player reads it before pressing
                Assert.Equal(client.Localized("_PURCHASED"), client.PopupTitle);
                Assert.Equal("1700", client.Text("Coins Label"));
                Assert.Equal("2", client.Text("Gems Label"));
                client.Click("Popup Confirm");
                client.Settle();

                client.Click("Offer Gem 10 Button"); // 1000 coins
                await client.Until(() => client.PopupVisible, "the confirmation shows");
                client.Settle();
                Assert.Equal(client.Localized("_PURCHASECONFIRM"), client.PopupTitle);
                client.Click("Popup Confirm");
                await client.Until(() => client.Coins == 700 && client.Gems == 12, "the coins become gems");
                client.Settle();
                Assert.Equal(client.Localized("_PURCHASED"), client.PopupTitle);
                client.Click("Popup Confirm");
                client.Settle();

                await StoredWhen(backend, client, r => r.Coins == 700 && r.Gems == 12, "both exchanges");
            }

            using var again = GameClient.Start(backend, "trader", dataDir);
            await again.ConnectAsync();
            Assert.Equal(700, again.Coins);
            Assert.Equal(12, again.Gems);
            Assert.Equal("12", again.Text("Gems Label"));

            again.Click("Shop Tab");
            again.Settle();
            again.Click("Offer Coin 3600 Button"); // 60 gems: 48 short
            await again.Until(() => again.PopupVisible, "the popup shows");
            again.Settle();
            Assert.Equal(again.Localized("_FAILEDPURCHASE"), again.PopupTitle);
            Assert.Equal(again.Localized("_INSUFFICIENTCOINS"), again.PopupContent);
            Assert.Equal("48", Ask(again, nameof(ShopProbe.PopupElement), "COINS"));
            Assert.True(again.PopupButtonShown("Cancel"));
            Assert.False(again.PopupButtonShown("Confirm"));
            again.Click("Popup Cancel");
            again.Settle();
            Assert.False(again.PopupVisible);
            Assert.Equal((700, 12), (again.Coins, again.Gems));
            var stored = await StoredWhen(backend, again, _ => true, "the player");
            Assert.Equal((700, 12), (stored.Coins, stored.Gems));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
