using Tessel.Game.Content;

namespace Tessel.Game.Figure;

/// <summary>One catalogue entry of the equipment shop: its number on the wire and in the player record, its grid
/// icon (a sprite name), its price in coins and what it is worn as.</summary>
public class ShopItemData : VisualizerSO
{
    public enum ItemType
    {
        Skin = 0,
        Accessory = 1,
    }

    public int Id { get; init; }

    /// <summary>Name of the icon sprite in the UI's sprite registry; null when the item has none.</summary>
    public string? IconSprite { get; init; }

    public int Price { get; init; }

    public ItemType ShopItemType { get; init; }

    /// <summary>The picture that stands for the item.</summary>
    public override string? VisualizeSprite() => IconSprite;

    public override string ToString() => $"{ShopItemType} {Id}";
}

/// <summary>A skin or accessory entry with the localization key of its name. On a character the hat objects are
/// named after their accessory's <see cref="NameKey"/>.</summary>
public sealed class PlayerSkinData : ShopItemData
{
    public required string NameKey { get; init; }

    public override string ToString() => $"{ShopItemType} {Id} {NameKey}";
}

/// <summary>An ordered list of skins or of accessories.</summary>
public sealed class PlayerSkinsListData
{
    public PlayerSkinsListData(IEnumerable<PlayerSkinData> playerSkins)
    {
        ArgumentNullException.ThrowIfNull(playerSkins);
        PlayerSkins = playerSkins.ToArray();
    }

    public IReadOnlyList<PlayerSkinData> PlayerSkins { get; }

    public int SkinsCount => PlayerSkins.Count;

    /// <summary>The first entry whose <see cref="ShopItemData.Id"/> is <paramref name="skinId"/>, or null.</summary>
    public PlayerSkinData? GetSkinData(int skinId)
    {
        foreach (var entry in PlayerSkins)
            if (entry.Id == skinId) return entry;
        return null;
    }
}
