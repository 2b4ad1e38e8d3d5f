/*
 * Buys, wears and exchanges items through the shop screens and compares three places: the client's
 * screen, its own state and the record stored by the backend. A test sets the starting balances it
 * needs, launches a client, clicks an item and waits for the balance or the look to change.
 * StoredWhen then waits for the backend's record, which may lag behind the screen. Tests about
 * lasting changes close the client and launch it again with the same profile and data directory,
 * so that the next session belongs to the same player.
 */
using System.Globalization;
using Tessel.Protocol.Catalog;
using Tessel.Server.Storage;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>The equipment shop and the coins shop against the real backend: what the player does shows at once,
/// reaches the backend, and comes back in the player record of the next session.</summary>
public class ShopTests
{
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits until the backend's stored record of the client's player satisfies <paramref name="done"/>.</summary>
    private static async Task<PlayerRecord> StoredWhen(Party party, GameClient client, Func<PlayerRecord, bool> done, string what)
    {
        // Taken once, so each poll looks up the same player.
        var connId = client.ConnectionId!;
        PlayerRecord? record = null;
        await client.Until(() =>
        {
            // The condition has to answer synchronously, so the lookup is blocked on. Task.Run
            // starts it on a pool thread, which keeps its continuations from needing the thread
            // that is waiting here.
            record = Task.Run(() => party.Backend.Store.FindByConnIdAsync(connId)).GetAwaiter().GetResult();
            return record is not null && done(record);
        }, "the backend stored " + what);
        // Not null here, since the wait only ends well once a record was found and accepted.
        return record!;
    }

    /// <summary>
    /// Needs a connected client on the online panel. The button of skin 1 serves as the sign that
    /// the list of skins has been filled.
    /// </summary>
    private static async Task OpenWardrobe(GameClient client)
    {
        client.Click("Equipment Tab");
        client.Settle();
        await client.Until(() => client.IsActive("Skin 1 Button"), "the wardrobe shows");
    }

    /// <summary>
    /// Follows the coins from 500 down to 100 (150 for the skin, then 100 and 150 for the hats) and
    /// checks ownership and look over three sessions of one player.
    /// </summary>
    [Fact]
    public async Task Buying_equipping_and_unequipping_show_at_once_and_survive_a_reconnect()
    {
        await using var party = await Party.StartAsync(o => o.StartingCoins = 500);
        // Shared by the three launches; together with the profile name it makes them the same
        // player.
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-shop-").FullName;
        try
        {
            // The block closes the first session before the next one opens on the same directory.
            using (var client = party.Launch("shopper", dataDir))
            {
                await client.ConnectAsync();
                await OpenWardrobe(client);
                Assert.Equal("Equipped", client.Text("Skin 0 Button"));
                Assert.Equal("OnSale", client.Ask(() => ShopProbe.ItemState("Skin", 1)));

                client.Click("Skin 1 Button"); // 150 coins
                await client.Until(() => client.Coins == 350, "the price is spent");
                Assert.Equal("350", client.Text("Coins Label"));
                Assert.Equal("Bought", client.Ask(() => ShopProbe.ItemState("Skin", 1)));
                // The text reads skin/hat, with -1 for no hat. Still 0/-1 after the purchase:
                // buying does not put the item on.
                Assert.Equal("0/-1", client.Ask(() => ShopProbe.Character()));

                client.Click("Skin 1 Button");
                await client.Until(() => client.Ask(() => ShopProbe.Character()) == "1/-1", "the character wears the robot");
                Assert.Equal("1/-1", client.Ask(() => ShopProbe.LocalLook()));
                // Only one skin is worn at a time, so the former one falls back to owned.
                Assert.Equal("Bought", client.Ask(() => ShopProbe.ItemState("Skin", 0)));

                client.Click("Accessories Tab");
                client.Settle();
                client.Click("Hat 0 Button"); // 100
                // Clicked without waiting for the first purchase, so two are under way at once:
                // 350 - 100 - 150 leaves 100 only when both are paid.
                client.Click("Hat 1 Button"); // 150
                await client.Until(() => client.Coins == 100, "both hats are paid");
                client.Click("Hat 1 Button");
                await client.Until(() => client.Ask(() => ShopProbe.Character()) == "1/1", "the top hat is on");
                // Another hat replaces the one worn, with no need to take that off first.
                client.Click("Hat 0 Button");
                await client.Until(() => client.Ask(() => ShopProbe.Character()) == "1/0", "the cap replaces it");
                // Clicking the hat that is already worn takes it off and leaves it owned, at no
                // cost.
                client.Click("Hat 0 Button");
                await client.Until(() => client.Ask(() => ShopProbe.Character()) == "1/-1", "the cap comes off");
                Assert.Equal("Bought", client.Ask(() => ShopProbe.ItemState("Hat", 0)));
                Assert.Equal("100", client.Text("Coins Label"));

                // No hat also fits a player who never bought one, so the condition asks for both
                // hats and the new skin as well.
                var stored = await StoredWhen(party, client, r => r.AccessoryId == -1 && r.BoughtAccessories.Count == 2 && r.SkinIndex == 1,
                    "the purchases and the look");
                Assert.Equal(100, stored.Coins);
                Assert.Equal([0, 1], stored.BoughtSkins.Order());
                Assert.Equal([0, 1], stored.BoughtAccessories.Order());
            }

            using (var again = party.Launch("shopper", dataDir))
            {
                await again.ConnectAsync();
                // Comes from the backend's record, as do the look and the owned skins checked
                // next.
                Assert.Equal(100, again.Coins);
                Assert.Equal("100", again.Text("Coins Label"));
                Assert.Equal("1/-1", again.Ask(() => ShopProbe.Character()));
                Assert.Equal("0,1", again.Ask(() => ShopProbe.Owned("Skin")));
                await OpenWardrobe(again);
                Assert.Equal("Equipped", again.Text("Skin 1 Button"));
                Assert.Equal("Equip", again.Text("Skin 0 Button"));
                Assert.Equal("Bought", again.Ask(() => ShopProbe.ItemState("Hat", 1)));

                // A hat worn when the session ends is worn in the next one.
                again.Click("Accessories Tab");
                again.Settle();
                again.Click("Hat 1 Button");
                // Waited for inside the block, so the hat is stored before this session closes and
                // the third one reads it.
                await StoredWhen(party, again, r => r.AccessoryId == 1, "the top hat");
            }

            var third = party.Launch("shopper", dataDir);
            await third.ConnectAsync();
            // The character on show, the local look and the state of the item must agree after the
            // reconnect, since each could be restored without the others.
            Assert.Equal("1/1", third.Ask(() => ShopProbe.Character()));
            Assert.Equal("1/1", third.Ask(() => ShopProbe.LocalLook()));
            Assert.Equal("Equipped", third.Ask(() => ShopProbe.ItemState("Hat", 1)));
        }
        finally
        {
            // In the finally block, so the directory goes even when a check has failed.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A purchase that the balance does not cover must stop at the popup: no price taken, no item
    /// owned, and no trace of a purchase in the backend's log.
    /// </summary>
    [Fact]
    public async Task Too_few_coins_open_the_not_enough_popup_and_buy_nothing()
    {
        await using var party = await Party.StartAsync();
        var client = party.Launch();
        await client.ConnectAsync();
        await OpenWardrobe(client);

        client.Click("Skin 3 Button"); // 400, the guest has 200
        await client.Until(() => client.PopupVisible, "the popup shows");
        client.Settle();

        Assert.Equal(client.Localized("_NOTENOUGHCOINS_TITLE"), client.PopupTitle);
        Assert.Equal(client.Localized("_NOTENOUGHCOINS_NOADS"), client.PopupContent);
        Assert.True(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Coins")); // no rewarded videos in this build
        Assert.Equal(Number(party.Backend.Options.StartingCoins), client.Text("Coins Label"));
        Assert.Equal("OnSale", client.Ask(() => ShopProbe.ItemState("Skin", 3)));

        client.Click("Popup Cancel");
        client.Settle();
        Assert.False(client.PopupVisible);
        // Whatever the client asked has been handled by now.
        await party.IdleAsync(client);
        // Accepts the record as it stands. That is only meaningful after the idle wait above,
        // since there is no change to wait for.
        var stored = await StoredWhen(party, client, _ => true, "the player");
        Assert.Equal(party.Backend.Options.StartingCoins, stored.Coins);
        // Skin 0 is owned from the start, so a list with just that one means nothing was added.
        Assert.Equal([0], stored.BoughtSkins);
        Assert.DoesNotContain(party.Backend.Logs.Lines, l => l.Contains("bought", StringComparison.Ordinal));
    }

    /// <summary>
    /// Picks its offer from the catalog instead of naming one, so it keeps working when prices
    /// change, as long as a new player can afford something.
    /// </summary>
    [Fact]
    public async Task A_new_player_can_afford_an_exchange_with_the_starting_balances_and_both_sides_agree()
    {
        await using var party = await Party.StartAsync();
        var options = party.Backend.Options;
        // Each cost is held against the balance of the currency it is paid in, and the lowest
        // number wins, whichever currency that is. MinBy gives null when nothing is left, which
        // the next check turns into a readable failure.
        var offer = ShopCatalog.CoinOffers
            .Where(o => !o.IsAdsExchange && o.InGameCost <= (o.InputCoinType == CoinType.Gem ? options.StartingGems : options.StartingCoins))
            .MinBy(o => o.InGameCost);
        Assert.True(offer is not null, $"no paid offer costs at most {options.StartingCoins} coins or {options.StartingGems} gems");
        var client = party.Launch();
        await client.ConnectAsync();
        client.Click("Shop Tab");
        client.Settle();
        // The button's name is put together from what the offer pays out, as in Offer Coin 500
        // Button.
        var button = $"Offer {offer.OutputCoinType} {Number(offer.OutputCoins)} Button";
        await client.Until(() => client.IsActive(button), "the shop shows");

        client.Click(button);
        await client.Until(() => client.PopupVisible, "the confirmation shows");
        client.Settle();
        Assert.Equal(client.Localized("_PURCHASECONFIRM"), client.PopupTitle);
        client.Click("Popup Confirm");
        // The signed change in one currency: paid out minus paid in. For 500 coins at 10 gems it
        // gives +500 for coins and -10 for gems.
        int Change(CoinType type) => (type == offer.OutputCoinType ? offer.OutputCoins : 0) - (type == offer.InputCoinType ? offer.InGameCost : 0);
        (int Coins, int Gems) expected = (options.StartingCoins + Change(CoinType.Coin), options.StartingGems + Change(CoinType.Gem));
        // Compared as a pair, so a state with only one of the two balances changed does not pass.
        await client.Until(() => (client.Coins, client.Gems) == expected, "the exchange is made");

        var stored = await StoredWhen(party, client, r => (r.Coins, r.Gems) == expected, "the exchange");
        Assert.Equal(expected, (stored.Coins, stored.Gems));
    }

    /// <summary>
    /// Checks that a video offer credits the currency it promises, gems, on both sides, and leaves
    /// the coins as they were.
    /// </summary>
    [Fact]
    public async Task A_video_offer_for_gems_pays_gems_in_the_client_and_on_the_backend()
    {
        // With a minimum of zero the backend asks for no watching time before it pays.
        await using var party = await Party.StartAsync(o => o.RewardedAdMinWatch = TimeSpan.Zero);
        // Single throws unless exactly one video offer pays gems, so a change in the catalog shows
        // up here and not as a missing button.
        var video = ShopCatalog.CoinOffers.Single(o => o is { IsAdsExchange: true, OutputCoinType: CoinType.Gem });
        var client = party.Launch();
        await client.ConnectAsync();
        // Put in place before the shop is opened, because this build has no rewarded videos of its
        // own.
        client.Ask(() => ShopProbe.UseVideosThatPay());
        client.Click("Shop Tab");
        client.Settle();
        var button = $"Offer Gem {Number(video.OutputCoins)} Button";
        await client.Until(() => client.IsActive(button), "the video offer shows");

        client.Click(button);
        var gems = party.Backend.Options.StartingGems + video.OutputCoins;
        await client.Until(() => client.Gems == gems, "the video pays gems");

        var stored = await StoredWhen(party, client, r => r.Gems == gems, "the video's gems");
        Assert.Equal((party.Backend.Options.StartingCoins, gems), (stored.Coins, stored.Gems));
        Assert.Equal(party.Backend.Options.StartingCoins, client.Coins);
    }

    /// <summary>
    /// Trades in both directions so that each balance is once the price and once the gain: 1200
    /// coins and 12 gems become 1700 and 2, then 700 and 12. A second session then tries an offer
    /// that is too dear.
    /// </summary>
    [Fact]
    public async Task Exchanges_both_ways_change_both_balances_survive_a_reconnect_and_refuse_what_is_not_there()
    {
        await using var party = await Party.StartAsync(o =>
        {
            o.StartingCoins = 1200;
            o.StartingGems = 12;
        });
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-exchange-").FullName;
        try
        {
            using (var client = party.Launch("trader", dataDir))
            {
                await client.ConnectAsync();
                client.Click("Shop Tab");
                client.Settle();
                await client.Until(() => client.IsActive("Offer Coin 500 Button"), "the shop shows");

                client.Click("Offer Coin 500 Button"); // 10 gems
                await client.Until(() => client.PopupVisible, "the confirmation shows");
                client.Settle();
                Assert.Equal(client.Localized("_PURCHASECONFIRM"), client.PopupTitle);
                // The popup has to name what is bought and its price, 500 coins for 10 gems,
                // before the player confirms.
                Assert.Equal("500", client.Ask(() => ShopProbe.PopupElement("ITEM_NAME")));
                Assert.Equal("10", client.Ask(() => ShopProbe.PopupElement("COINS")));
                client.Click("Popup Confirm");
                await client.Until(() => client.Coins == 1700 && client.Gems == 2, "the gems become coins");
                client.Settle(); // the result grows in; a player reads it before pressing
                Assert.Equal(client.Localized("_PURCHASED"), client.PopupTitle);
                Assert.Equal("1700", client.Text("Coins Label"));
                Assert.Equal("2", client.Text("Gems Label"));
                // The result appears in the same popup, so this second press of Confirm only
                // closes it; the balances checked after the next exchange would show a repeated
                // purchase.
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

                // Both exchanges must be stored before the block closes the client, because the
                // next session starts from that record.
                await StoredWhen(party, client, r => r.Coins == 700 && r.Gems == 12, "both exchanges");
            }

            var again = party.Launch("trader", dataDir);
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
            // The element that held the price in the confirmation now holds what is missing: 60 -
            // 12 = 48 gems.
            Assert.Equal("48", again.Ask(() => ShopProbe.PopupElement("COINS")));
            Assert.True(again.PopupButtonShown("Cancel"));
            // Without a Confirm button the player has no way to go through with the exchange from
            // here.
            Assert.False(again.PopupButtonShown("Confirm"));
            again.Click("Popup Cancel");
            again.Settle();
            Assert.False(again.PopupVisible);
            Assert.Equal((700, 12), (again.Coins, again.Gems));
            var stored = await StoredWhen(party, again, _ => true, "the player");
            Assert.Equal((700, 12), (stored.Coins, stored.Gems));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
