using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Ads;
using Tessel.Game.Equipment;
using Tessel.Game.Figure;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;

namespace Tessel.Testing.Games;

/// <summary>Questions the shop tests ask inside a running client (see <see cref="GameProbe"/>): framework types only.</summary>
public static class ShopProbe
{
    /// <summary>The skin and hat the menu character wears now, as "skin/hat".</summary>
    public static string Character()
    {
        var figure = Online()?.playerSkin;
        return figure is null ? "none" : $"{figure.CurrentSkinIndex}/{figure.CurrentAccessoryIndex}";
    }

    /// <summary>The local player's "SkinIndex" and "AccessoryIndex" properties, as "skin/hat".</summary>
    public static string LocalLook()
    {
        var player = PresentationServices.Clients?.LocalPlayer;
        return $"{PlayerProperties.GetSkinIndex(player)}/{PlayerProperties.GetAccessoryIndex(player)}";
    }

    /// <summary>The state of a card of the equipment shop ("Skin" or "Hat" and its id).</summary>
    public static string ItemState(string kind, int id)
    {
        var type = kind == "Skin" ? ShopItemData.ItemType.Skin : ShopItemData.ItemType.Accessory;
        return EquipmentUI.Instance?.GetItem(type, id)?.State.ToString() ?? "none";
    }

    /// <summary>The ids the player owns of a kind, in order, comma separated.</summary>
    public static string Owned(string kind) =>
        string.Join(",", kind == "Skin" ? EquipmentUI.BoughtSkins : EquipmentUI.BoughtAccessories);

    /// <summary>The text of one element of the popup ("COINS", "ITEM_NAME"…), tags stripped.</summary>
    public static string? PopupElement(string key) => (PopupManager.Instance?.GetContentElement(key) as Label)?.PlainText;

    /// <summary>Makes rewarded videos available in this client, each one watched to its end at once; the rewards are
    /// claimed from the backend as always (so its minimum watch time must be 0 for them to pay).</summary>
    public static string? UseVideosThatPay()
    {
        if (AdRewards.Instance is not { } rewards)
        {
            rewards = new AdRewards((reward, end, _) =>
            {
                reward();
                end();
            }, static () => true);
            EngineContext.Current.PersistentRoot.AddChild(rewards);
        }
        PresentationServices.Advertising = new VideosThatPay(rewards);
        return null;
    }

    private sealed class VideosThatPay(AdRewards rewards) : IAdvertising
    {
        public void ShowInterstitialAd(Action? callback) => callback?.Invoke();

        public void ShowRewardedAd(Action rewardCallback, Action endCallback)
        {
            rewardCallback();
            endCallback();
        }

        public void WatchForReward(AdRewardPurpose purpose, Tessel.Protocol.Catalog.CoinType offerType, int offerAmount, Action<AdRewardResult> done) =>
            rewards.Watch(purpose, offerType, offerAmount, done);
    }

    private static OnlineManagerUI? Online() =>
        EngineContext.Current.Roots.SelectMany(r => r.Descendants()).OfType<OnlineManagerUI>().FirstOrDefault();
}
