/*
 * Checks how PropertyValues reads integers out of loosely typed property maps. Each shape goes
 * through GetInt, which answers with a fallback, and through TryGetInt, which reports success
 * separately; both must agree on what is an integer that fits int32. Missing keys and a missing
 * map are tested apart.
 */
using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

public class PropertyValuesTests
{
    /// <summary>
    /// Red has a value that would fit an int, yet a boxed enum is not a boxed integer and must be
    /// refused.
    /// </summary>
    private enum Colour
    {
        Red = 3,
    }

    /// <summary>What a property map may hold under a key, and the integer read from it (null: refused, the fallback).</summary>
    public static TheoryData<string, object?, int?> Shapes() => new()
    {
        { "int", 42, 42 },
        { "negative int", -1, -1 },
        { "short", (short)-300, -300 },
        { "sbyte", (sbyte)-8, -8 },
        { "byte", (byte)255, 255 },
        { "ushort", (ushort)65535, 65535 },
        { "long at the top of the range", (long)int.MaxValue, int.MaxValue },
        { "long at the bottom of the range", (long)int.MinValue, int.MinValue },
        { "uint that fits", (uint)int.MaxValue, int.MaxValue },
        { "ulong that fits", 7UL, 7 },
        { "a 64-bit form off the wire", Wire.Read<object?>("D3 0000000000000007"), 7 },
        { "long above the range", (long)int.MaxValue + 1, null },
        { "long below the range", (long)int.MinValue - 1, null },
        { "uint above the range", (uint)int.MaxValue + 1, null },
        { "ulong above the range", ulong.MaxValue, null },
        { "a 64-bit value off the wire", Wire.Read<object?>("CE 80000000"), null },
        { "nil", null, null },
        { "boolean", true, null },
        { "digits as text", "7", null },
        { "whole double", 7.0, null },
        { "whole float", 7f, null },
        { "decimal", 7m, null },
        { "char", '7', null },
        { "enum", Colour.Red, null },
        { "array", new object[] { 7 }, null },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_property_reads_as_int32_only_when_it_is_an_integer_that_fits(string why, object? value, int? expected)
    {
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Key"] = value };

        // No row expects -99, so getting it back proves that the fallback was used and not a value
        // that was read.
        Assert.Equal(expected ?? -99, PropertyValues.GetInt(properties, "Key", -99));
        Assert.Equal(expected is not null, PropertyValues.TryGetInt(value, out var read));
        // A refused value must leave the out parameter at 0, so a caller that ignores the return
        // value sees 0 and not a truncated number.
        Assert.True(read == (expected ?? 0), why);
    }

    [Fact]
    public void A_missing_key_or_map_gives_the_fallback()
    {
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SkinIndex"] = 4 };

        Assert.Equal(-1, PropertyValues.GetInt(properties, "AccessoryIndex", -1));
        // The map compares keys by ordinal, so a key that differs only in case counts as missing.
        Assert.Equal(-1, PropertyValues.GetInt(properties, "skinindex", -1));
        Assert.Equal(-1, PropertyValues.GetInt(null, "SkinIndex", -1));
        // The same map does give 4 for the exact key, so the fallbacks above come from the key or
        // the map and not from the stored value.
        Assert.Equal(4, PropertyValues.GetInt(properties, "SkinIndex", -1));
    }
}
