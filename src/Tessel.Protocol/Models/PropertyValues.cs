namespace TesselNet.Models;

/// <summary>Reads values out of property maps (player and room properties), which hold dynamic values.</summary>
public static class PropertyValues
{
    /// <summary>The property under <paramref name="key"/> as a 32-bit signed integer, or <paramref name="fallback"/>
    /// when the map or the key is missing or the value is no integer that fits.</summary>
    public static int GetInt(IReadOnlyDictionary<string, object?>? properties, string key, int fallback) =>
        properties is not null && properties.TryGetValue(key, out var value) && TryGetInt(value, out var result) ? result : fallback;

    /// <summary>A dynamic value as a 32-bit signed integer. The wire keeps integers in their shortest form and a map
    /// filled by hand may hold any integer type, so every integer type is taken when its value fits; anything else
    /// (floating point, text, booleans, enums) is refused.</summary>
    public static bool TryGetInt(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case short s:
                result = s;
                return true;
            case sbyte sb:
                result = sb;
                return true;
            case byte b:
                result = b;
                return true;
            case ushort us:
                result = us;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case uint ui when ui <= int.MaxValue:
                result = (int)ui;
                return true;
            case ulong ul when ul <= int.MaxValue:
                result = (int)ul;
                return true;
            default:
                result = 0;
                return false;
        }
    }
}
