/*
 * Opens the screen that exchanges coins and gems on a ShopRig with given balances, and clicks
 * offers by their node names. A click on a priced offer opens a question; confirming it moves both
 * balances and sends one line to the backend, while too low a balance leads to a failure popup
 * with nothing spent or sent. Video offers skip the question and raise a reward claim instead. The
 * popup is one set of nodes reused for question, result and failure, so the same content key can
 * mean a price, an amount received or an amount missing, depending on the step.
 */
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.CoinsShop;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Tests.Equipment;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.CoinsShop;

public class CoinsShopTests
{
    /// <summary>
    /// Balances are set once the rig exists, and one frame runs before a test reads the screen. Ads
    /// decides whether video offers are part of it.
    /// </summary>
    private static ShopRig Shop(int coins, int gems, bool ads = false)
    {
        var rig = new ShopRig(() => new CoinsShopUI(), ads: ads, wide: true);
        rig.SetBalances(coins, gems);
        rig.Host.Frames(1);
        return rig;
    }

    /// <summary>
    /// The cast holds because Shop builds its rig with a CoinsShopUI as the panel.
    /// </summary>
    private static CoinsShopUI Ui(ShopRig rig) => (CoinsShopUI)rig.Panel;

    /// <summary>
    /// The key must belong to a Label that exists in the popup; a missing or different element
    /// fails the test with an exception.
    /// </summary>
    private static string PopupText(ShopRig rig, string key) =>
        rig.Host.Do(() => ((Label)rig.Popups.GetContentElement(key)!).PlainText);

    /// <summary>
    /// Compares pictures by sprite name; null means that no sprite was resolved.
    /// </summary>
    private static object? PopupPicture(ShopRig rig, string key) =>
        rig.Host.Do(() => ((Image)rig.Popups.GetContentElement(key)!).ResolvedSprite?.name);

    /// <summary>The picture on the popup's top badge.</summary>
    private static object? Badge(ShopRig rig) =>
        rig.Host.Do(() => rig.Popups.topDesign.ActiveInHierarchy ? rig.Popups.topDesign.ResolvedSprite?.name : null);

    [Fact]
    public void Offers_go_to_the_row_of_what_they_give_in_catalogue_order()
    {
        using var rig = Shop(0, 0);
        var ui = Ui(rig);
        // Reads the cards in child order and skips other nodes, so the comparison covers both the
        // row and the order within it.
        string[] Row(UINode area) => rig.Host.Do(() => area.Children.OfType<ItemCoinsShopUI>().Select(i => i.ItemNameText.PlainText).ToArray());

        Assert.Equal(["500 Coins", "1400 Coins", "3600 Coins"], Row(ui.CoinsArea));
        Assert.Equal(["10 Gems", "28 Gems"], Row(ui.GemsArea));
        var offer = rig.Host.Do(() => ui.Items.First());
        // An offer is priced in the other currency: 500 coins cost 10 gems, and the last offer, 28
        // gems, costs 2500 coins.
        Assert.Equal("<sprite name=gem>10", rig.Host.Do(() => offer.ItemCostText.text));
        Assert.Equal("500", rig.Host.Do(() => offer.ItemQuantityText.PlainText));
        Assert.Equal("coin", rig.Host.Do(() => offer.ItemImage.spriteName));
        Assert.Equal("<sprite name=coin>2500", rig.Host.Do(() => ui.Items.Last().ItemCostText.text));
        ShopAssert.NoErrors(rig);
    }

    [Fact]
    public void The_screen_is_rebuilt_each_time_it_opens_without_doubling_offers()
    {
        using var rig = Shop(0, 0);
        for (var i = 0; i < 3; i++)
        {
            // A frame runs after closing and another after opening, so that the screen goes
            // through both changes in each round.
            rig.Host.Do(() => rig.Panel.SetActive(false));
            rig.Host.Frames(1);
            rig.Host.Do(() => rig.Panel.SetActive(true));
            rig.Host.Frames(1);
        }
        // Counts all children, not just offer cards. Had the first reopening added its cards to
        // the old ones, the rows would hold 6 and 4.
        Assert.Equal(3, rig.Host.Do(() => Ui(rig).CoinsArea.Children.Count));
        Assert.Equal(2, rig.Host.Do(() => Ui(rig).GemsArea.Children.Count));
    }

    /// <summary>
    /// In the second row 5 coins and 75 gems buy 3600 coins for 60 gems, leaving 3605 and 15.
    /// BuyCoins carries the gem price and then the coins, while BuyGems carries only the gems. The
    /// first and third rows spend the paying balance down to exactly zero, which must be allowed.
    /// </summary>
    [Theory]
    [InlineData("Offer Coin 500", 0, 10, 500, 0, "BuyCoins 10 500")]
    [InlineData("Offer Coin 3600", 5, 75, 3605, 15, "BuyCoins 60 3600")]
    [InlineData("Offer Gem 10", 1000, 0, 0, 10, "BuyGems 10")]
    [InlineData("Offer Gem 28", 2600, 3, 100, 31, "BuyGems 28")]
    public void A_confirmed_exchange_changes_both_balances_and_tells_the_backend(string offer, int coins, int gems,
        int coinsAfter, int gemsAfter, string sent)
    {
        using var rig = Shop(coins, gems);
        rig.Click(offer + " Button");

        var bought = offer.Contains("Gem") ? "gem" : "coin";
        Assert.True(rig.PopupShown);
        Assert.Equal("Confirm purchase", rig.Text("Popup Title"));
        Assert.Equal(bought, Badge(rig));
        Assert.Equal("Confirm", rig.Text("Popup Confirm"));
        // The first click only asks: nothing is sent or spent until the confirmation.
        Assert.Empty(rig.Sent.All);
        Assert.Equal((coins, gems), (rig.Balance, rig.Gems));

        rig.Click("Popup Confirm");

        Assert.Equal((coinsAfter, gemsAfter), (rig.Balance, rig.Gems));
        Assert.Equal([sent], rig.Sent.Lines);
        Assert.True(rig.PopupShown);
        Assert.Equal("Purchased!", rig.Text("Popup Title"));
        Assert.Equal(bought, Badge(rig));
        // The third word of the offer's name is its amount, so "Offer Coin 500" gives "500". The
        // result shows what was received in the place where the question showed the price.
        Assert.Equal(offer.Split(' ')[2], PopupText(rig, PopupPresets.COINS));
        Assert.Equal(bought, PopupPicture(rig, PopupPresets.COINS_SPR));
        Assert.Equal([ItemCoinsShopUI.SOUND_VOLUME], rig.Playing(ActionType.Buy));
        Assert.Equal([ItemCoinsShopUI.SOUND_VOLUME], rig.Playing(ActionType.CountCoins));
        Assert.False(rig.Host.Do(() => rig.Popups.secondaryButton.ActiveInHierarchy));

        // The same button now belongs to the result popup, so this click must close it and not buy
        // again; the single sent line at the end proves that.
        rig.Click("Popup Confirm");
        rig.Host.Advance(1);
        Assert.False(rig.PopupShown);
        Assert.Single(rig.Sent.All);
    }

    [Fact]
    public void The_confirmation_shows_what_is_bought_and_what_it_costs()
    {
        using var rig = Shop(0, 40);
        rig.Click("Offer Coin 1400 Button");

        Assert.Equal("Do you want to buy this pack?", PopupText(rig, PopupPresets.CONTENT));
        Assert.Equal("1400", PopupText(rig, PopupPresets.ITEM_NAME));
        // In the question this pill holds the price, 25 gems, while the item name holds the amount
        // bought.
        Assert.Equal("25", PopupText(rig, PopupPresets.COINS));
        Assert.Equal("gem", PopupPicture(rig, PopupPresets.COINS_SPR));
        Assert.Equal("coin", PopupPicture(rig, PopupPresets.ITEM_FRAME));
    }

    [Fact]
    public void Cancelling_the_confirmation_changes_nothing()
    {
        // 60 gems are exactly the price of this offer, so only the cancelling can be why nothing
        // changes.
        using var rig = Shop(300, 60);
        rig.Click("Offer Coin 3600 Button");
        rig.Click("Popup Cancel");
        rig.Host.Advance(1);

        Assert.False(rig.PopupShown);
        Assert.Equal((300, 60), (rig.Balance, rig.Gems));
        Assert.Empty(rig.Sent.All);
    }

    /// <summary>
    /// Missing is the price less the balance: 1000 - 970 = 30 coins, 10 - 9 = 1 gem and 60 - 0 = 60
    /// gems.
    /// </summary>
    [Theory]
    [InlineData("Offer Gem 10", 970, 0, "30", "coin")]
    [InlineData("Offer Coin 500", 0, 9, "1", "gem")]
    [InlineData("Offer Coin 3600", 0, 0, "60", "gem")]
    public void Too_low_a_balance_says_how_much_is_missing_and_changes_nothing(string offer, int coins, int gems, string missing, string currency)
    {
        using var rig = Shop(coins, gems);
        rig.Click(offer + " Button");

        Assert.True(rig.PopupShown);
        Assert.Equal("Purchase failed", rig.Text("Popup Title"));
        // The badge shows what was to be bought, the pill the currency that is short.
        Assert.Equal(offer.Contains("Gem") ? "gem" : "coin", Badge(rig));
        Assert.Equal(missing, PopupText(rig, PopupPresets.COINS));
        Assert.Equal(currency, PopupPicture(rig, PopupPresets.COINS_SPR));
        Assert.Equal("Close", rig.Text("Popup Cancel"));
        // There is nothing to confirm, so only the closing button is left.
        Assert.False(rig.Host.Do(() => rig.Popups.primaryButton.ActiveInHierarchy));
        Assert.Equal([ItemCoinsShopUI.SOUND_VOLUME], rig.Playing(ActionType.Error));
        Assert.Equal((coins, gems), (rig.Balance, rig.Gems));
        Assert.Empty(rig.Sent.All);
    }

    [Fact]
    public void A_balance_that_dropped_while_the_question_was_open_is_not_spent_below_zero()
    {
        using var rig = Shop(0, 10);
        rig.Click("Offer Coin 500 Button");
        // 10 gems were enough when the question opened. After the drop to 4 the confirmation must
        // check again and report 10 - 4 = 6 missing.
        rig.Host.Do(() => rig.Coins.SetGems(4));
        rig.Click("Popup Confirm");

        Assert.Equal("Purchase failed", rig.Text("Popup Title"));
        Assert.Equal("6", PopupText(rig, PopupPresets.COINS));
        Assert.Equal((0, 4), (rig.Balance, rig.Gems));
        Assert.Empty(rig.Sent.All);
    }

    [Fact]
    public void Switching_the_language_rewrites_the_offer_names()
    {
        using var rig = Shop(0, 0);
        // The screen stays open, so cards that already exist must be rewritten; going back to
        // English shows that the change works both ways.
        rig.SetLanguage(Language.SPANISH);
        Assert.Equal("500 Monedas", rig.Host.Do(() => Ui(rig).Items.First().ItemNameText.PlainText));
        Assert.Equal("10 Gemas", rig.Host.Do(() => Ui(rig).GemsArea.Children.OfType<ItemCoinsShopUI>().First().ItemNameText.PlainText));
        rig.SetLanguage(Language.ENGLISH);
        Assert.Equal("500 Coins", rig.Host.Do(() => Ui(rig).Items.First().ItemNameText.PlainText));
    }

    [Fact]
    public void Video_offers_show_only_where_videos_exist()
    {
        // This rig is disposed at the end of the block, before the second one is built.
        using (var without = Shop(0, 0))
            Assert.DoesNotContain(without.Host.Do(() => Ui(without).Items.ToList()), i => i.ItemShopSO!.IsAdsExchange);

        using var rig = Shop(0, 0, ads: true);
        // The list is made inside Do, so the lazy query runs there and not later in the assertion.
        Assert.Equal(["Offer Coin 100", "Offer Gem 2"],
            rig.Host.Do(() => Ui(rig).Items.Where(i => i.ItemShopSO!.IsAdsExchange).Select(i => i.Name).ToList()));
    }

    [Theory]
    // Each video offer is claimed as what it names; the shop itself adds nothing and sends nothing.
    [InlineData("Offer Coin 100", "100 Coins", Tessel.Protocol.Catalog.CoinType.Coin, 100)]
    [InlineData("Offer Gem 2", "2 Gems", Tessel.Protocol.Catalog.CoinType.Gem, 2)]
    public void A_video_offer_claims_what_it_names_from_the_backend(string offer, string name, Tessel.Protocol.Catalog.CoinType type, int amount)
    {
        using var rig = Shop(20, 3, ads: true);
        var video = rig.Host.Do(() => Ui(rig).Items.Single(i => i.Name == offer));
        // A hidden label gives "(hidden)", so a failure tells it apart from a wrong text.
        Assert.Equal("Watch ad", rig.Host.Do(() => video.ItemCostText.ActiveInHierarchy ? video.ItemCostText.text : "(hidden)"));
        Assert.Equal(name, rig.Host.Do(() => video.ItemNameText.PlainText));

        rig.Click(offer + " Button");
        // A video costs no balance, so the claim starts at once without a question.
        Assert.False(rig.PopupShown);
        var claim = Assert.Single(rig.Ads.Claims);
        Assert.Equal((AdRewardPurpose.ShopOffer, type, amount), (claim.Purpose, claim.OfferType, claim.OfferAmount));

        // Even a paid answer must leave 20 coins and 3 gems as they were.
        rig.Host.Do(() => claim.Answer(new AdRewardResult { Paid = true, Amount = amount, CoinType = (int)type }));
        Assert.Equal((20, 3), (rig.Balance, rig.Gems));
        Assert.Empty(rig.Sent.All);
    }
}
