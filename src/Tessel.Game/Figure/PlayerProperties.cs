using TesselNet.Models;

namespace Tessel.Game.Figure;

/// <summary>The look a player wears, read from their room properties.</summary>
public static class PlayerProperties
{
    public const string SKIN_INDEX = "SkinIndex";
    public const string ACCESSORY_INDEX = "AccessoryIndex";

    /// <summary>The equipped skin, or the default skin 0 when the player has none set.</summary>
    public static int GetSkinIndex(Player? player) => GetInt(player, SKIN_INDEX, 0);

    /// <summary>The equipped accessory, or -1 (none) when the player has none set.</summary>
    public static int GetAccessoryIndex(Player? player) => GetInt(player, ACCESSORY_INDEX, -1);

    /// <summary>A property as a 32-bit signed integer, whatever integer width it travelled in; see
    /// <see cref="PropertyValues.GetInt"/>.</summary>
    public static int GetInt(Player? player, string key, int fallback) => PropertyValues.GetInt(player?.CustomProperties, key, fallback);
}
