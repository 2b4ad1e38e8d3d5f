/*
 * Opens the equipment screen for a player with given coins, owned items and worn items, and works
 * it by clicking cards and tabs. What a click does follows from the card's state: an item on sale
 * is bought or opens the not-enough popup, an owned one is put on, a worn hat comes off and a worn
 * character stays. One action has to show in several places (card, counter, player property,
 * figure, backend line, sound), so the tests check these together. The owned lists are static on
 * EquipmentUI, and Initialise replaces them with the lists it is given.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Equipment;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Headless;
using TesselNet;
using Xunit;

namespace Tessel.Game.Tests.Equipment;

public class EquipmentShopTests
{
    /// <summary>
    /// Writes the worn items into the player's properties before Initialise gets the same values,
    /// so that player and screen start in agreement. A hat of -1 means none is worn. Two frames run
    /// before a test reads the screen.
    /// </summary>
    private static ShopRig Shop(int coins, int skin, List<int> skins, int hat, List<int> hats, bool ads = false)
    {
        var rig = new ShopRig(() => new EquipmentUI(), ads: ads);
        rig.SetBalances(coins);
        rig.Player.CustomProperties![PlayerProperties.SKIN_INDEX] = skin;
        rig.Player.CustomProperties![PlayerProperties.ACCESSORY_INDEX] = hat;
        rig.Host.Do(() => Ui(rig).Initialise(skin, skins, hat, hats));
        rig.Host.Frames(2);
        return rig;
    }

    /// <summary>
    /// The cast holds because Shop builds its rig with an EquipmentUI as the panel.
    /// </summary>
    private static EquipmentUI Ui(ShopRig rig) => (EquipmentUI)rig.Panel;

    /// <summary>
    /// Works for cards of the hidden tab too, since the item is looked up by kind and id and not by
    /// what is visible. An id without a card fails with an exception.
    /// </summary>
    private static EquipmentItemState State(ShopRig rig, ShopItemData.ItemType kind, int id) =>
        rig.Host.Do(() => Ui(rig).GetItem(kind, id)!.State);

    private const ShopItemData.ItemType Skin = ShopItemData.ItemType.Skin;
    private const ShopItemData.ItemType Hat = ShopItemData.ItemType.Accessory;

    [Fact]
    public void The_record_decides_each_cards_state_and_the_counter()
    {
        // Skin 3 is both owned and worn, 0 and 5 only owned, and 1 is not in the list, which gives
        // the three states checked below. Three owned characters make the counter 3 of 12.
        using var rig = Shop(1000, skin: 3, skins: [0, 3, 5], hat: 2, hats: [2]);

        Assert.Equal(EquipmentItemState.Equipped, State(rig, Skin, 3));
        Assert.Equal(EquipmentItemState.Bought, State(rig, Skin, 0));
        Assert.Equal(EquipmentItemState.Bought, State(rig, Skin, 5));
        Assert.Equal(EquipmentItemState.OnSale, State(rig, Skin, 1));
        Assert.Equal(EquipmentItemState.Equipped, State(rig, Hat, 2));
        Assert.Equal("Equipped", rig.Text("Skin 3 Button"));
        Assert.Equal("Equip", rig.Text("Skin 5 Button"));
        // The price follows the coin picture of the text sprites.
        Assert.Equal("<sprite name=coin> 150", rig.Host.Do(() => Ui(rig).GetItem(Skin, 1)!.ItemText.text));
        // The accessory grid is not shown yet, so the text is read from the card itself.
        Assert.Equal("Take off", rig.Host.Do(() => Ui(rig).GetItem(Hat, 2)!.ItemText.PlainText));
        Assert.Equal("Characters", rig.Text(EquipmentUI.TITLE));
        Assert.Equal("3 / 12", rig.Text(EquipmentUI.COUNTER));
        // The markup colours only the owned number, not the total.
        Assert.Equal("<color=#179A4E>3</color> / 12", rig.Host.Do(() => Ui(rig).CounterText.text));
        Assert.Equal("Icon_SKIN_7", rig.Host.Do(() => Ui(rig).GetItem(Skin, 7)!.ItemImage.spriteName));
        ShopAssert.NoErrors(rig);
    }

    /// <summary>
    /// An empty list and a list of one both show 1, and three owned show 3. The accessory counter
    /// has no such floor and starts at 0, as the second half checks.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 4, 9 }, 3)]
    public void The_character_counter_never_shows_fewer_than_the_one_worn(int[] owned, int shown)
    {
        // Attribute arguments can be arrays but not lists, so the ids are spread into a new list.
        using var rig = Shop(0, skin: 0, skins: [.. owned], hat: -1, hats: []);
        Assert.Equal($"{shown} / 12", rig.Text(EquipmentUI.COUNTER));

        rig.Click(EquipmentUI.ACCESSORY_TAB);
        Assert.Equal("Accessories", rig.Text(EquipmentUI.TITLE));
        Assert.Equal("0 / 10", rig.Text(EquipmentUI.COUNTER));
    }

    [Fact]
    public void The_owned_lists_are_the_records_own_lists_and_a_second_record_reuses_the_cards()
    {
        using var rig = Shop(500, skin: 0, skins: [0], hat: -1, hats: []);
        var cards = rig.Host.Do(() => rig.Panel.FindAll<EquipmentItem>().Count);
        // 12 characters and 10 accessories, the same totals that the two counters show.
        Assert.Equal(22, cards);

        List<int> skins = [0, 6], hats = [1];
        // Both lists and both worn items differ from the first record, so a state left over from
        // it would show.
        rig.Host.Do(() => Ui(rig).Initialise(6, skins, 1, hats));
        rig.Host.Frames(2);

        Assert.Equal(cards, rig.Host.Do(() => rig.Panel.FindAll<EquipmentItem>().Count));
        // Same, not Equal: the screen must keep the very list it was given. Buying adds to that
        // list in place, so a copy would drift away from the record.
        Assert.Same(skins, rig.Host.Do(() => EquipmentUI.BoughtSkins));
        Assert.Same(hats, rig.Host.Do(() => EquipmentUI.BoughtAccessories));
        Assert.Equal(EquipmentItemState.Bought, State(rig, Skin, 0));
        Assert.Equal(EquipmentItemState.Equipped, State(rig, Skin, 6));
        Assert.Equal(EquipmentItemState.Equipped, State(rig, Hat, 1));
        Assert.Equal("2 / 12", rig.Text(EquipmentUI.COUNTER));
        // Only one card of a tab is worn.
        Assert.Single(rig.Host.Do(() => rig.Panel.FindAll<EquipmentItem>().Where(i => i.State == EquipmentItemState.Equipped && i.Name.StartsWith("Skin", StringComparison.Ordinal)).ToList()));
    }

    [Fact]
    public void Buying_spends_the_price_at_once_tells_the_backend_and_does_not_equip()
    {
        // 400 coins less the price of 250 leave 150.
        using var rig = Shop(400, skin: 0, skins: [0], hat: -1, hats: []);
        // Taken before the click, so finding 2 in it afterwards shows that the purchase extended
        // this list and didn't replace it.
        var owned = rig.Host.Do(() => EquipmentUI.BoughtSkins);

        rig.Click("Skin 2 Button");

        Assert.Equal(150, rig.Balance);
        Assert.Equal(EquipmentItemState.Bought, State(rig, Skin, 2));
        Assert.Equal("Equip", rig.Text("Skin 2 Button"));
        Assert.Equal([0, 2], owned);
        Assert.Equal("2 / 12", rig.Text(EquipmentUI.COUNTER));
        Assert.Equal(["BuySkin 2 250"], rig.Sent.Lines);
        Assert.Equal([EquipmentUI.BUY_VOLUME], rig.Playing(ActionType.Buy));
        // Still wearing what was worn.
        Assert.Equal(0, rig.LocalProperty(PlayerProperties.SKIN_INDEX));
        // The figure is checked beside the property, as either could change without the other.
        Assert.Equal(0, rig.Host.Do(() => rig.Figure.CurrentSkinIndex));
        Assert.False(rig.PopupShown);
    }

    [Fact]
    public void Buying_the_last_affordable_item_leaves_nothing_and_the_next_attempt_opens_the_popup()
    {
        // 250 is exactly 150 + 100, so the second purchase has a price equal to the balance and
        // must still go through.
        using var rig = Shop(250, skin: 0, skins: [0], hat: -1, hats: []);
        rig.Click(EquipmentUI.ACCESSORY_TAB);
        rig.Click("Hat 1 Button"); // 150
        rig.Click("Hat 0 Button"); // 100
        Assert.Equal(0, rig.Balance);
        Assert.Equal(["BuyAccessory 1 150", "BuyAccessory 0 100"], rig.Sent.Lines);
        Assert.Equal("Accessories", rig.Text(EquipmentUI.TITLE)); // buying a hat refreshed that counter
        Assert.False(rig.PopupShown);
        // Clears the earlier purchase sounds; otherwise the check for no Buy sound after the
        // failed attempt could not hold.
        rig.Hush();

        rig.Click("Hat 2 Button");

        Assert.True(rig.PopupShown);
        Assert.Equal(0, rig.Balance);
        Assert.Equal(EquipmentItemState.OnSale, State(rig, Hat, 2));
        // Still the two lines from before: the refused purchase told the backend nothing.
        Assert.Equal(2, rig.Sent.All.Count);
        Assert.Equal([EquipmentUI.ERROR_VOLUME], rig.Playing(ActionType.Error));
        Assert.Empty(rig.Playing(ActionType.Buy));
    }

    [Fact]
    public void Equipping_a_character_dresses_the_figure_sets_the_property_and_frees_the_previous_card()
    {
        // Zero coins are enough, since putting on an owned item costs nothing.
        using var rig = Shop(0, skin: 3, skins: [0, 3, 6], hat: -1, hats: []);

        rig.Click("Skin 6 Button");

        Assert.Equal(EquipmentItemState.Equipped, State(rig, Skin, 6));
        // The card worn before must go back to Bought, or two characters would show as equipped.
        Assert.Equal(EquipmentItemState.Bought, State(rig, Skin, 3));
        Assert.Equal("Equipped", rig.Text("Skin 6 Button"));
        Assert.Equal("Equip", rig.Text("Skin 3 Button"));
        Assert.Equal(6, rig.LocalProperty(PlayerProperties.SKIN_INDEX));
        Assert.Equal(6, rig.Host.Do(() => rig.Figure.CurrentSkinIndex));
        Assert.True(rig.Host.Do(() => rig.Figure.IsSkinActive));
        Assert.Equal(["EquipSkin 6"], rig.Sent.Lines);
        Assert.Equal([EquipmentItem.EQUIP_VOLUME], rig.Playing(ActionType.Equip));
        // The tab must point at the new card itself, the same object and not just one with the
        // same id.
        Assert.Same(rig.Host.Do(() => Ui(rig).GetItem(Skin, 6)), rig.Host.Do(() => Ui(rig).CharacterTab.LastEquippedItem));
    }

    [Fact]
    public void Tapping_the_worn_character_does_nothing()
    {
        using var rig = Shop(0, skin: 3, skins: [0, 3], hat: -1, hats: []);
        // Clears sounds from opening the screen, so that an Equip sound could only come from the
        // tap.
        rig.Hush();

        rig.Click("Skin 3 Button");

        Assert.Empty(rig.Sent.All);
        Assert.Empty(rig.Playing(ActionType.Equip));
        Assert.Equal(EquipmentItemState.Equipped, State(rig, Skin, 3));
    }

    [Fact]
    public void Hats_go_on_swap_and_come_off_again_with_minus_one()
    {
        // Two hats are owned and none is worn, so the clicks below go through putting on, swapping
        // and taking off.
        using var rig = Shop(0, skin: 0, skins: [0], hat: -1, hats: [1, 4]);
        rig.Click(EquipmentUI.ACCESSORY_TAB);

        rig.Click("Hat 1 Button");
        Assert.Equal(1, rig.LocalProperty(PlayerProperties.ACCESSORY_INDEX));
        Assert.Equal(1, rig.Host.Do(() => rig.Figure.CurrentAccessoryIndex));
        Assert.True(rig.Host.Do(() => rig.Figure.IsAccessoryActive));
        Assert.Equal("Take off", rig.Text("Hat 1 Button"));

        // Swapping needs no taking off first: it sends one line for the new hat, without a -1
        // between.
        rig.Click("Hat 4 Button");
        Assert.Equal(EquipmentItemState.Bought, State(rig, Hat, 1));
        Assert.Equal(EquipmentItemState.Equipped, State(rig, Hat, 4));
        Assert.Equal(4, rig.Host.Do(() => rig.Figure.CurrentAccessoryIndex));

        // The second tap on a worn hat takes it off, unlike a worn character, which ignores the
        // tap.
        rig.Click("Hat 4 Button");
        Assert.Equal(EquipmentItemState.Bought, State(rig, Hat, 4));
        // -1 stands for no hat in the property, the figure and the backend line alike.
        Assert.Equal(-1, rig.LocalProperty(PlayerProperties.ACCESSORY_INDEX));
        Assert.Equal(-1, rig.Host.Do(() => rig.Figure.CurrentAccessoryIndex));
        Assert.False(rig.Host.Do(() => rig.Figure.IsAccessoryActive));
        // With no hat worn there is no card left to free on the next change.
        Assert.Null(rig.Host.Do(() => Ui(rig).AccesoryTab.LastEquippedItem));
        Assert.Equal(["EquipAccessory 1", "EquipAccessory 4", "EquipAccessory -1"], rig.Sent.Lines);
    }

    [Fact]
    public void Tabs_swap_their_grids_and_pictures_and_pressing_the_shown_tab_only_swishes()
    {
        using var rig = Shop(0, skin: 0, skins: [0], hat: -1, hats: []);
        var ui = Ui(rig);
        Assert.True(rig.Host.Do(() => ui.CharacterTab.IsShown));
        Assert.False(rig.Host.Do(() => ui.AccesoryTab.IsShown));
        // The card already exists in the hidden grid, so only its visibility is false.
        Assert.False(rig.Host.IsVisible("Hat 0"));

        rig.Click(EquipmentUI.ACCESSORY_TAB);
        Assert.True(rig.Host.IsVisible("Hat 0"));
        Assert.False(rig.Host.Do(() => ui.CharacterTab.IsShown));
        // The tint belongs to the icon inside the tab's button, so both icons must change when the
        // tabs swap.
        Assert.Equal(EquipmentTab.ShownTint, rig.Host.Do(() => ((Image)ui.AccesoryTab.TabButton.Find("Icon")!).color));
        Assert.Equal(EquipmentTab.HiddenTint, rig.Host.Do(() => ((Image)ui.CharacterTab.TabButton.Find("Icon")!).color));
        Assert.Equal([EquipmentTab.SWISH_VOLUME], rig.Playing(ActionType.Swish));
        rig.Hush();

        // Pressing the shown tab again plays the sound, but must not hide its grid or change the
        // title.
        rig.Click(EquipmentUI.ACCESSORY_TAB);
        Assert.Equal([EquipmentTab.SWISH_VOLUME], rig.Playing(ActionType.Swish));
        Assert.Same(ui.AccesoryTab, rig.Host.Do(() => ui.LastEquipmentTab));
        Assert.True(rig.Host.Do(() => ui.AccesoryTab.IsShown));
        Assert.Equal("Accessories", rig.Text(EquipmentUI.TITLE));

        rig.Click(EquipmentUI.CHARACTER_TAB);
        Assert.Equal("Characters", rig.Text(EquipmentUI.TITLE));
        Assert.True(rig.Host.IsVisible("Skin 0"));
    }

    [Fact]
    public void The_tab_not_shown_keeps_its_picture_recognisable_only_fainter()
    {
        using var rig = Shop(0, skin: 0, skins: [0], hat: -1, hats: []);
        var hidden = rig.Host.Do(() => ((Image)Ui(rig).AccesoryTab.TabButton.Find("Icon")!).color);
        var shown = rig.Host.Do(() => ((Image)Ui(rig).CharacterTab.TabButton.Find("Icon")!).color);

        // Drawn over the button's face, a picture's own colours reach the screen by tint × alpha: a black tint
        // leaves a silhouette; a faint one still shows the hat, just less strongly than the shown tab's.
        float Strength(Color tint) => MathF.Min(tint.r, MathF.Min(tint.g, tint.b)) * tint.a;
        // The upper bound keeps the hidden picture at least 0.2 weaker than the shown one. With a
        // shown strength of 1, the hidden one may lie between 0.3 and 0.8: white at alpha 0.5
        // gives 0.5 and passes, while black gives 0 at any alpha and fails.
        Assert.InRange(Strength(hidden), 0.3f, Strength(shown) - 0.2f);
    }

    [Fact]
    public void A_language_change_rewrites_the_counter_and_every_button()
    {
        // Skin 0 is worn, skin 1 owned and hat 3 worn, so each of the three button words appears
        // once.
        using var rig = Shop(0, skin: 0, skins: [0, 1], hat: 3, hats: [3]);
        rig.SetLanguage(Language.SPANISH);

        Assert.Equal("Personajes", rig.Text(EquipmentUI.TITLE));
        Assert.Equal("Equipado", rig.Text("Skin 0 Button"));
        Assert.Equal("Equipar", rig.Text("Skin 1 Button"));
        // This card is in the tab that isn't shown, and it must be rewritten as well.
        Assert.Equal("Quitar", rig.Host.Do(() => Ui(rig).GetItem(Hat, 3)!.ItemText.PlainText));
        Assert.Equal("Rana", rig.Host.Do(() => ((Label)Ui(rig).GetItem(Skin, 2)!.Find("Name")!).PlainText));
    }

    [Fact]
    public void Without_videos_the_not_enough_popup_only_closes()
    {
        // 10 coins are fewer than the 150 that skin 1 costs, and no video is there to make up for
        // it.
        using var rig = Shop(10, skin: 0, skins: [0], hat: -1, hats: []);
        rig.Click("Skin 1 Button");

        Assert.True(rig.PopupShown);
        Assert.Equal("Not enough coins!", rig.Text("Popup Title"));
        Assert.Contains("Play matches", rig.Host.Do(() => ((Label)rig.Popups.GetContentElement("CONTENT")!).PlainText));
        // Without videos the button that would offer one is hidden, and closing is what remains.
        Assert.False(rig.Host.Do(() => rig.Popups.coinsButton.ActiveInHierarchy));
        Assert.True(rig.Host.Do(() => rig.Popups.closeButton.ActiveInHierarchy));
        Assert.Equal("Close", rig.Text("Popup Cancel"));

        rig.Click("Popup Cancel");
        rig.Host.Advance(1);
        Assert.False(rig.PopupShown);
        Assert.Equal(10, rig.Balance);
        Assert.Empty(rig.Sent.All);
    }

    [Fact]
    public void With_videos_the_popup_offers_one_that_claims_the_top_up()
    {
        // The same shortage as in the test before, but with videos, so the popup has something to
        // offer.
        using var rig = Shop(10, skin: 0, skins: [0], hat: -1, hats: [], ads: true);
        rig.Click("Skin 1 Button");

        Assert.True(rig.PopupShown);
        Assert.Contains("Watch an ad", rig.Host.Do(() => ((Label)rig.Popups.GetContentElement("CONTENT")!).PlainText));
        Assert.True(rig.Host.Do(() => rig.Popups.coinsButton.ActiveInHierarchy));
        Assert.False(rig.Host.Do(() => rig.Popups.secondaryButton.ActiveInHierarchy));
        Assert.Equal("Watch ad", rig.Text("Popup Coins"));

        rig.Click("Popup Coins");
        var claim = Assert.Single(rig.Ads.Claims);
        Assert.Equal(AdRewardPurpose.TopUp, claim.Purpose);
        Assert.True(rig.PopupShown); // the video is still playing
        Assert.Equal(10, rig.Balance);

        // The balance comes from the backend's answer (the reward claims set it), never from the shop.
        rig.Host.Do(() => claim.Answer(new AdRewardResult { Paid = true, Amount = 100, Coins = 110 }));
        // Gives the popup time to close after the answer.
        rig.Host.Advance(1);
        // The answer names 110 coins, yet the balance stays at 10 because nothing in this rig
        // applies it.
        Assert.Equal(10, rig.Balance);
        Assert.Empty(rig.Sent.All);
        Assert.False(rig.PopupShown);
        // The purchase that failed is not repeated after the video; the player has to click the
        // card again.
        Assert.Equal(EquipmentItemState.OnSale, State(rig, Skin, 1));
    }
}
