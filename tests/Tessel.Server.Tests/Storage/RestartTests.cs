/*
 * Plays one account through a whole server, stops it, and starts a second server on the same
 * database and data directory. The first half registers, buys, equips, exchanges gems and redeems
 * an ad reward; the second half reads the record back and compares it with sums worked out from
 * the catalog and the options. It ends by signing in to the account from a different client id.
 */
using Tessel.Protocol.Catalog;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.Storage;

/// <summary>What a player earned and bought is still there after the server stops and starts again.</summary>
public sealed class RestartTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Accounts_balances_and_purchases_survive_a_restart(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        var ownerId = Guid.NewGuid().ToString();
        var guestId = Guid.NewGuid().ToString();
        // Item ids and prices come from the catalog, so the sums below follow a price change as
        // long as the starting balances still cover the purchases.
        var frog = ShopCatalog.Find(CatalogItemKind.Skin, 2)!;
        var crown = ShopCatalog.Find(CatalogItemKind.Accessory, 2)!;
        // An offer paid with gems and giving coins; one marked as an ads exchange would not take
        // InGameCost from the gem balance checked later.
        var exchange = ShopCatalog.CoinOffers.First(o => o is { OutputCoinType: CoinType.Coin, IsAdsExchange: false });

        // The block's end disposes the client and then the server, so the second server opens
        // storage that the first has let go.
        await using (var first = await LoopbackBackend.StartAsync(o => { o.StartingCoins = 1000; o.StartingGems = 30; o.Db = target.Db; }, target.DataDir))
        {
            await using var owner = await first.ConnectAsync(ownerId);
            await owner.SendAsync(EventCode.SetDBPlayer, new AccountBaseParams { NickName = "Survivor", Email = "", Password = "survive1" });
            Assert.Equal("REGISTER_SUCCESS", await owner.ExpectAsync<string>(EventCode.GetDBPlayer));
            // The answers to the purchases, equips and exchange are not awaited here. The balances
            // and lists read after the restart prove that they took effect, and each equip follows
            // its purchase because equipping needs ownership.
            await owner.SendAsync(EventCode.BuySkin, new BuyEquipmentParams { EquipmentId = frog.Id, Price = frog.Price });
            await owner.SendAsync(EventCode.BuyAccessory, new BuyEquipmentParams { EquipmentId = crown.Id, Price = crown.Price });
            await owner.SendAsync(EventCode.EquipSkin, frog.Id);
            await owner.SendAsync(EventCode.EquipAccessory, crown.Id);
            await owner.SendAsync(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = exchange.InGameCost, CoinsQuantity = exchange.OutputCoins });
            await owner.SendAsync(EventCode.AdRewardToken, new AdRewardTokenRequest { Purpose = (int)AdRewardPurpose.TopUp });
            var token = await owner.ExpectAsync<AdRewardToken>(EventCode.AdRewardToken);
            // Moves the server's clock past the minimum watch time between handing out the token
            // and redeeming it, without a real wait.
            first.Advance(first.Options.RewardedAdMinWatch);
            await owner.SendAsync(EventCode.AdRewardRedeem, new AdRewardRedeem { Token = token.Token, Purpose = (int)AdRewardPurpose.TopUp });
            Assert.True((await owner.ExpectAsync<AdRewardResult>(EventCode.AdRewardRedeem)).Paid);
        }

        await using var second = await LoopbackBackend.StartAsync(o => { o.StartingCoins = 1000; o.StartingGems = 30; o.Db = target.Db; }, target.DataDir);
        await using (var back = await second.ConnectAsync(ownerId))
        {
            var r = back.Record;
            Assert.Equal(("Survivor", false, frog.Id, crown.Id), (r.NickName, r.isGuest, r.SkinIndex, r.CurrentAccessoryId));
            // Every coin movement appears once in this sum, so a lost or repeated step shows as a
            // wrong balance. Starting coins given again on reconnect would show too.
            Assert.Equal(1000 - frog.Price - crown.Price + exchange.OutputCoins + second.Options.TopUpCoins, r.Coins);
            Assert.Equal(second.Options.StartingGems - exchange.InGameCost, r.Gems);
            // Skin 0 is the free one that each new player owns, so it is listed beside the bought
            // one.
            Assert.Equal([0, frog.Id], r.BoughtSkins);
            Assert.Equal([crown.Id], r.BoughtAccessories);

            // The top-up window is stored too: right after the restart no token is given for another.
            await back.SendAsync(EventCode.AdRewardToken, new AdRewardTokenRequest { Purpose = (int)AdRewardPurpose.TopUp });
            Assert.Equal("window", (await back.ExpectAsync<AdRewardToken>(EventCode.AdRewardToken)).Refusal);
            Assert.Equal(r.Coins, (await second.Store.FindByConnIdAsync(ownerId))!.Coins);
        }

        await using var other = await second.ConnectAsync(guestId);
        // The name is typed in another letter case, and the reply carries the owner's id rather
        // than the id of the connection that asked.
        await other.SendAsync(EventCode.GetDBPlayer, new AccountBaseParams { NickName = "survivor", Email = "", Password = "survive1" });
        Assert.Equal("LOGIN_SUCCESS," + ownerId, await other.ExpectAsync<string>(EventCode.GetDBPlayer));
    }
}
