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

    /// <summary>
    /// A property as a 32-bit signed integer. The wire format keeps integers in their shortest form, so any integer
    /// type may arrive; values that are missing, not integers, or out of the 32-bit range give
    /// <paramref name="fallback"/>.
    /// </summary>
    public static int GetInt(Player? player, string key, int fallback)
    {
        if (player?.CustomProperties is not { } props || !props.TryGetValue(key, out var value)) return fallback;
        return value switch
        {
            int i => i,
            short s => s,
            sbyte sb => sb,
            byte b => b,
            ushort us => us,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            uint ui when ui <= int.MaxValue => (int)ui,
            ulong ul when ul <= int.MaxValue => (int)ul,
            _ => fallback,
        };
    }
}
