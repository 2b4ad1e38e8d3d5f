/*
 * Pins down the rules of the player store: identity, names, purchases, exchanges, rewards,
 * deletion, analytics events and the expiry of idle guests. Each test creates a StoreTarget for
 * its database kind, opens an initialized store on it, acts through the store's methods, and
 * compares outcomes and the record read back. Times are handed to the store as arguments where a
 * rule depends on them, so intervals are tested without waiting. Two tests instead place their cut
 * relative to the wall clock, because the store stamps new rows with it.
 */
using Tessel.Protocol.Catalog;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using Xunit;

namespace Tessel.Server.Tests.Storage;

/// <summary>One set of store tests, run against SQLite and against PostgreSQL.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// A fixed instant for calls that take the time as an argument, which makes the interval sums
    /// exact.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2030, 5, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Builds the input for a new guest, with a fresh connection id unless the test needs to find
    /// the same one again. The default 300 coins and 20 gems are what several tests below calculate
    /// from.
    /// </summary>
    private static NewPlayer Guest(string? connId = null, int coins = 300, int gems = 20) =>
        new(connId ?? Guid.NewGuid().ToString(), "Guest" + Random.Shared.Next(100000, 999999), coins, gems);

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_guest_is_made_once_per_id_owning_the_free_items(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var guest = Guest();

        var first = await store.GetOrCreateAsync(guest);
        // Same connection id, but another name and balance: the stored row must win over the new
        // input.
        var again = await store.GetOrCreateAsync(guest with { NickName = "Other", Coins = 1 });

        // Record equality compares the two lists by reference and not by content, so the first
        // record's lists are put in and the remaining fields decide.
        Assert.Equal(first, again with { BoughtSkins = first.BoughtSkins, BoughtAccessories = first.BoughtAccessories });
        // Accessory -1 means that none is worn, since 0 is the id of a real accessory.
        Assert.Equal((guest.NickName, true, 300, 20, 0, -1), (first.NickName, first.IsGuest, first.Coins, first.Gems, first.SkinIndex, first.AccessoryId));
        Assert.Equal(ShopCatalog.Skins.Where(s => s.Price == 0).Select(s => s.Id), first.BoughtSkins);
        Assert.Empty(first.BoughtAccessories);
        Assert.Null(await store.FindByConnIdAsync(Guid.NewGuid().ToString()));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_first_connections_of_one_id_make_one_player(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var guest = Guest();

        // Task.Run puts the calls on pool threads, so they can overlap even if a store method does
        // its work synchronously.
        var records = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.GetOrCreateAsync(guest))));

        Assert.Single(records.Select(r => r.Id).Distinct());
        // The free skin must be there once as well, not added again by a caller that lost the
        // race.
        Assert.Equal([0], records[0].BoughtSkins);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Registered_names_are_unique_regardless_of_letter_case(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var a = await store.GetOrCreateAsync(Guest());
        var b = await store.GetOrCreateAsync(Guest());

        // "Ärger" brings in a letter beyond ASCII, which SQLite's built-in case folding leaves
        // alone, so the match cannot rest on that.
        Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(a.Id, "Ärger", "hash-a"));
        // A registered player is told so even though "Another" is free; a new name has to go
        // through RenameAsync.
        Assert.Equal(RegisterOutcome.AlreadyRegistered, await store.RegisterAsync(a.Id, "Another", "hash"));
        Assert.Equal(RegisterOutcome.NameTaken, await store.RegisterAsync(b.Id, "äRGER", "hash-b"));
        Assert.Equal(RegisterOutcome.NotFound, await store.RegisterAsync(-5, "Nobody", "hash"));

        // Any letter case finds the row, but the name comes back as it was registered.
        var found = (await store.FindRegisteredAsync("ÄRGER"))!;
        Assert.Equal((a.Id, "Ärger", false, "hash-a"), (found.Id, found.NickName, found.IsGuest, found.PasswordHash));
        // A guest's nickname is not a registered name, so it cannot be used for signing in.
        Assert.Null(await store.FindRegisteredAsync(b.NickName));

        Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(b.Id, "Zed", "hash-b"));
        Assert.Equal(RenameOutcome.NameTaken, await store.RenameAsync(b.Id, "ärger"));
        // A player's own name does not count as taken, so a change of letter case passes.
        Assert.Equal(RenameOutcome.Renamed, await store.RenameAsync(a.Id, "ÄRGER"));
        Assert.Equal(RenameOutcome.Renamed, await store.RenameAsync(a.Id, "Calm"));
        // Renaming to "Calm" released the old name, and a new guest can register it in any case.
        Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync((await store.GetOrCreateAsync(Guest())).Id, "ärger", "h"));
        Assert.True(await store.SetPasswordHashAsync(b.Id, "hash-new"));
        Assert.Equal("hash-new", (await store.GetAsync(b.Id))!.PasswordHash);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_purchase_is_whole_or_nothing(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var p = await store.GetOrCreateAsync(Guest(coins: 300));

        // The caller passes the price. Of 300 coins, 250 go here and 50 remain.
        Assert.Equal(PurchaseOutcome.Bought, await store.BuyAsync(p.Id, CatalogItemKind.Skin, 2, 250));
        // The 50 coins left would not cover 250 either, so this also fixes the order of the
        // answers: ownership is reported before a short balance.
        Assert.Equal(PurchaseOutcome.AlreadyOwned, await store.BuyAsync(p.Id, CatalogItemKind.Skin, 2, 250));
        Assert.Equal(PurchaseOutcome.NotEnoughCoins, await store.BuyAsync(p.Id, CatalogItemKind.Accessory, 1, 150));
        // A price equal to the balance is affordable and brings it to exactly 0.
        Assert.Equal(PurchaseOutcome.Bought, await store.BuyAsync(p.Id, CatalogItemKind.Accessory, 0, 50));
        // A missing player is reported even at price 0, where no balance could stand in the way.
        Assert.Equal(PurchaseOutcome.NotFound, await store.BuyAsync(-1, CatalogItemKind.Skin, 1, 0));

        var after = (await store.GetAsync(p.Id))!;
        Assert.Equal(0, after.Coins);
        Assert.Equal([0, 2], after.BoughtSkins);
        Assert.Equal([0], after.BoughtAccessories);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Parallel_purchases_never_overspend_or_buy_twice(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var p = await store.GetOrCreateAsync(Guest(coins: 1000));

        // Ten racing purchases of one skin: a single one may pay, taking 1000 down to 900.
        var same = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => store.BuyAsync(p.Id, CatalogItemKind.Skin, 1, 100))));
        // Eight different accessories at 250 race for the remaining 900 coins. Three fit, for 750,
        // and a fourth would need 1000.
        var many = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => store.BuyAsync(p.Id, CatalogItemKind.Accessory, i, 250))));

        Assert.Single(same, o => o == PurchaseOutcome.Bought);
        Assert.Equal(3, many.Count(o => o == PurchaseOutcome.Bought));
        var after = (await store.GetAsync(p.Id))!;
        // Leaves 150. The balance and the number of owned items are both checked, since a lost
        // update could spoil one and not the other.
        Assert.Equal(1000 - 100 - 750, after.Coins);
        Assert.Equal(3, after.BoughtAccessories.Count);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Equipping_needs_ownership(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var p = await store.GetOrCreateAsync(Guest());

        // Neither item is owned yet, and even accessory 0 is refused, so id 0 gets no free pass as
        // it does among skins.
        Assert.Equal(ChangeOutcome.Refused, await store.EquipAsync(p.Id, CatalogItemKind.Skin, 4));
        Assert.Equal(ChangeOutcome.Refused, await store.EquipAsync(p.Id, CatalogItemKind.Accessory, 0));
        await store.BuyAsync(p.Id, CatalogItemKind.Accessory, 0, 100);
        Assert.Equal(ChangeOutcome.Applied, await store.EquipAsync(p.Id, CatalogItemKind.Accessory, 0));
        Assert.Equal(0, (await store.GetAsync(p.Id))!.AccessoryId);
        // Taking the accessory off needs no ownership; -1 is accepted as an id for that purpose.
        Assert.Equal(ChangeOutcome.Applied, await store.EquipAsync(p.Id, CatalogItemKind.Accessory, -1));
        Assert.Equal(-1, (await store.GetAsync(p.Id))!.AccessoryId);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Exchanges_move_both_balances_or_neither(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var p = await store.GetOrCreateAsync(Guest(coins: 100, gems: 12));

        // 12 gems become 2, and 100 coins become 600.
        Assert.Equal(ChangeOutcome.Applied, await store.ExchangeAsync(p.Id, CoinType.Gem, 10, CoinType.Coin, 500));
        // Only 2 gems are left against a cost of 10, so the coins must not be added either.
        Assert.Equal(ChangeOutcome.Refused, await store.ExchangeAsync(p.Id, CoinType.Gem, 10, CoinType.Coin, 500));
        // The cost of 1 coin is affordable, but 2 gems plus int.MaxValue would overflow the
        // balance. The refusal must also leave the coin unspent, which the next exchange of all
        // 600 coins relies on.
        Assert.Equal(ChangeOutcome.Refused, await store.ExchangeAsync(p.Id, CoinType.Coin, 1, CoinType.Gem, int.MaxValue));
        Assert.Equal(ChangeOutcome.Applied, await store.ExchangeAsync(p.Id, CoinType.Coin, 600, CoinType.Gem, 6));
        var after = (await store.GetAsync(p.Id))!;
        // 600 - 600 = 0 coins and 2 + 6 = 8 gems.
        Assert.Equal((0, 8), (after.Coins, after.Gems));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_match_reward_doubles_once_and_a_top_up_waits_for_its_interval(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var p = await store.GetOrCreateAsync(Guest(coins: 0));

        // Before any match there is no reward to double, and asking for 0 does not get round that.
        Assert.Equal(ChangeOutcome.Refused, await store.DoubleLastRewardAsync(p.Id, 0));
        Assert.Equal(ChangeOutcome.Applied, await store.GrantMatchRewardAsync(p.Id, 40));
        // The amount named must equal the last reward. 41 is refused and does not use up the
        // doubling, so 40 still succeeds next.
        Assert.Equal(ChangeOutcome.Refused, await store.DoubleLastRewardAsync(p.Id, 41));
        Assert.Equal(ChangeOutcome.Applied, await store.DoubleLastRewardAsync(p.Id, 40));
        Assert.Equal(ChangeOutcome.Refused, await store.DoubleLastRewardAsync(p.Id, 40));
        // A match that paid 0 is recorded as well, and the earlier 40 stays beyond reach
        // afterwards.
        Assert.Equal(ChangeOutcome.Applied, await store.GrantMatchRewardAsync(p.Id, 0));
        Assert.Equal(ChangeOutcome.Refused, await store.DoubleLastRewardAsync(p.Id, 40));

        var interval = TimeSpan.FromMinutes(10);
        // The last argument is the cut: a top-up is allowed if the previous one was at or before
        // it. Callers pass the current time minus the interval.
        Assert.Equal(ChangeOutcome.Applied, await store.TopUpAsync(p.Id, CoinType.Coin, 100, Now, Now - interval));
        // One second short of ten minutes, the cut lies a second before the previous top-up, so it
        // is refused.
        Assert.Equal(ChangeOutcome.Refused, await store.TopUpAsync(p.Id, CoinType.Coin, 100, Now + interval - TimeSpan.FromSeconds(1), Now - TimeSpan.FromSeconds(1)));
        // After exactly ten minutes the cut equals the time of the previous top-up, and that is
        // enough.
        Assert.Equal(ChangeOutcome.Applied, await store.TopUpAsync(p.Id, CoinType.Coin, 100, Now + interval, Now));
        // 40 for the match, 40 for doubling it and two top-ups of 100 make 280.
        Assert.Equal(280, (await store.GetAsync(p.Id))!.Coins);
        // Gems share the interval and go to the gem balance.
        var gems = (await store.GetAsync(p.Id))!.Gems;
        Assert.Equal(ChangeOutcome.Refused, await store.TopUpAsync(p.Id, CoinType.Gem, 2, Now + interval + TimeSpan.FromSeconds(1), Now + TimeSpan.FromSeconds(1)));
        // The interval now runs from the second coin top-up at Now + interval, so the gem top-up
        // is due at Now + 2 * interval.
        Assert.Equal(ChangeOutcome.Applied, await store.TopUpAsync(p.Id, CoinType.Gem, 2, Now + interval * 2, Now + interval));
        Assert.Equal((280, gems + 2), ((await store.GetAsync(p.Id))!.Coins, (await store.GetAsync(p.Id))!.Gems));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Deleting_removes_the_player_and_what_it_owns(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var guest = Guest();
        var p = await store.GetOrCreateAsync(guest);
        await store.RegisterAsync(p.Id, "Gone", "h");
        // Gives the player a registered name and a bought item, so the delete has related data to
        // clear as well.
        await store.BuyAsync(p.Id, CatalogItemKind.Skin, 1, 150);

        Assert.True(await store.DeleteAsync(p.Id));
        // The result tells whether a row was removed, so repeating the delete is harmless and
        // answers false.
        Assert.False(await store.DeleteAsync(p.Id));

        Assert.Null(await store.FindRegisteredAsync("Gone"));
        var fresh = await store.GetOrCreateAsync(guest);
        // The deleted row was the newest one. An id handed out again would let anything still
        // holding the old id act on the new player.
        Assert.NotEqual(p.Id, fresh.Id);
        Assert.Equal([0], fresh.BoughtSkins);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Data_survives_reopening_and_the_schema_is_migrated_once(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        long id;
        await using (var store = await target.OpenInitializedAsync())
        {
            // A fixed connection id, so the player can be looked up again once this store is
            // closed.
            var p = await store.GetOrCreateAsync(Guest(connId: "11111111-2222-3333-4444-555555555555"));
            id = p.Id;
            await store.RegisterAsync(id, "Keeper", "hash");
            await store.BuyAsync(id, CatalogItemKind.Accessory, 2, 200);
            await store.AddAnalyticsEventAsync("Welcome", "{\"playerID\":\"x\"}", Now);
        }

        await using (var reopened = await target.OpenInitializedAsync())
        {
            // OpenInitializedAsync has already initialized this store; a second run must change
            // nothing.
            await reopened.InitializeAsync();
            var kept = (await reopened.FindByConnIdAsync("11111111-2222-3333-4444-555555555555"))!;
            // 300 coins less 200 for the accessory leaves 100.
            Assert.Equal((id, "Keeper", false, 100, 2), (kept.Id, kept.NickName, kept.IsGuest, kept.Coins, kept.BoughtAccessories.Single()));
            var e = Assert.Single(await reopened.ReadAnalyticsEventsAsync(5));
            // The time is read back as Unix milliseconds, and Assert.Single shows that reopening
            // did not duplicate the event.
            Assert.Equal(("Welcome", "{\"playerID\":\"x\"}", Now.ToUnixTimeMilliseconds()), (e.EventName, e.Body, e.ReceivedAt));
            // The version after all migrations, unchanged by running them again. Adding a
            // migration means raising this number.
            Assert.Equal(3, await ((SqlPlayerStore)reopened).GetSchemaVersionAsync());
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Deleting_old_analytics_events_keeps_those_received_at_or_after_the_cut(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var cut = Now - TimeSpan.FromDays(90);
        // One millisecond is the smallest step that the stored time can show, so this event is the
        // closest one that falls before the cut.
        await store.AddAnalyticsEventAsync("Welcome", "before", cut - TimeSpan.FromMilliseconds(1));
        await store.AddAnalyticsEventAsync("Welcome", "at", cut);
        await store.AddAnalyticsEventAsync("Welcome", "after", Now);

        // The return value is the number of events removed; the event exactly at the cut is not
        // among them.
        Assert.Equal(1, await store.DeleteAnalyticsEventsBeforeAsync(cut));
        Assert.Equal(["at", "after"], (await store.ReadAnalyticsEventsAsync(10)).Select(e => e.Body));
    }

    /// <summary>
    /// Crosses two databases with nine activities, 18 cases in all. The texts must match the case
    /// labels in the test's switch: a misspelt activity would do nothing there, and the guest would
    /// expire against expectation.
    /// </summary>
    public static TheoryData<string, string> GuestActivities()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var activity in new[] { "none", "seen after the cut", "a match that paid nothing", "a match reward", "a purchase", "an exchange", "a top-up", "a registration", "a look" })
            {
                data.Add(kind, activity);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(GuestActivities))]
    public async Task Only_guests_that_never_played_and_were_not_seen_since_the_cut_are_expired(string kind, string activity)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var guest = await store.GetOrCreateAsync(Guest());
        // Rows are made on the wall clock; the cut lies a day after, so only what the guest did can keep it.
        var cut = DateTimeOffset.UtcNow + TimeSpan.FromDays(1);
        // Puts the guest's last visit before the cut, so by default it is due to expire.
        await store.MarkSeenAsync(guest.Id, cut - TimeSpan.FromHours(1));
        var other = await store.GetOrCreateAsync(Guest());
        // This guest never played either, but was seen after the cut. It must survive in every
        // case and not add to the count.
        await store.MarkSeenAsync(other.Id, cut + TimeSpan.FromHours(1));

        // The outcomes are not checked here. The amounts fit the default 300 coins and 20 gems,
        // because a refused action would leave the guest looking as if it had never played. "none"
        // has no label and falls through.
        switch (activity)
        {
            // Seen exactly at the cut counts as seen since the cut.
            case "seen after the cut": await store.MarkSeenAsync(guest.Id, cut); break;
            // Paying 0 leaves the balance as it was, so having played cannot be judged from coins
            // alone.
            case "a match that paid nothing": await store.GrantMatchRewardAsync(guest.Id, 0); break;
            case "a match reward": await store.GrantMatchRewardAsync(guest.Id, 15); break;
            case "a purchase": await store.BuyAsync(guest.Id, CatalogItemKind.Accessory, 2, 200); break;
            case "an exchange": await store.ExchangeAsync(guest.Id, CoinType.Gem, 10, CoinType.Coin, 100); break;
            case "a top-up": await store.TopUpAsync(guest.Id, CoinType.Coin, 50, Now, Now - TimeSpan.FromDays(1)); break;
            case "a registration": await store.RegisterAsync(guest.Id, "Stays", "hash"); break;
            // Choosing a look is not playing: such a guest expires too.
            case "a look": await store.EquipAsync(guest.Id, CatalogItemKind.Skin, 0); break;
        }

        var expired = activity is "none" or "a look";
        // The count and the lookups are both checked, so removing the wrong guest would be noticed
        // even when the number is right.
        Assert.Equal(expired ? 1 : 0, await store.DeleteNeverPlayedGuestsAsync(cut));
        Assert.Equal(expired, await store.GetAsync(guest.Id) is null);
        Assert.NotNull(await store.GetAsync(other.Id));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_expired_guests_id_connects_again_as_a_new_guest(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var guest = Guest();
        var first = await store.GetOrCreateAsync(guest);

        // The row was stamped just now by the wall clock, so a cut one day ahead makes it old
        // enough to expire.
        Assert.Equal(1, await store.DeleteNeverPlayedGuestsAsync(DateTimeOffset.UtcNow + TimeSpan.FromDays(1)));
        var again = await store.GetOrCreateAsync(guest);
        Assert.NotEqual(first.Id, again.Id);
        // The new row gets the free skins again, although the first row's items went with it.
        Assert.Equal(first.BoughtSkins, again.BoughtSkins);
    }
}
