/*
 * Checks how values without a declared type, such as those in property maps, travel as
 * MessagePack. Wire.Write and Wire.Read convert between objects and bytes, and Wire.Hex makes the
 * bytes comparable as text. The tests cover the type a value has after reading, the bytes chosen
 * when writing, and the input that must be refused.
 */
using Xunit;

namespace Tessel.Protocol.Tests;

public class DynamicValueTests
{
    [Fact]
    public void Property_maps_keep_the_kind_of_each_value_and_their_order()
    {
        // The keys are deliberately not in alphabetical order, so a writer that sorted them would
        // fail both the byte check and the key check.
        var map = new Dictionary<string, object?>
        {
            ["z"] = 300,
            ["a"] = -1,
            ["flag"] = true,
            ["text"] = "hi",
            ["none"] = null,
            ["real"] = 1.5,
            ["bin"] = new byte[] { 7 },
            ["list"] = new object[] { 1, "x" },
            ["map"] = new Dictionary<string, object> { ["k"] = false },
        };

        var bytes = Wire.Write(map);
        // 89 opens a map of nine entries; then come "z" with 300 as CD 012C and "a" with -1 as the
        // single byte FF.
        Assert.StartsWith("89 A17A CD012C A161 FF".Replace(" ", "", StringComparison.Ordinal), Wire.Hex(bytes));

        var back = Wire.Read<Dictionary<string, object?>>(bytes);
        Assert.Equal(["z", "a", "flag", "text", "none", "real", "bin", "list", "map"], back.Keys);
        Assert.Equal(300, Assert.IsType<int>(back["z"]));
        Assert.Equal(-1, Assert.IsType<int>(back["a"]));
        Assert.Equal(true, back["flag"]);
        Assert.Equal("hi", back["text"]);
        Assert.Null(back["none"]);
        Assert.Equal(1.5, back["real"]);
        Assert.Equal([7], Assert.IsType<byte[]>(back["bin"]));
        Assert.Equal("x", Assert.IsType<object[]>(back["list"])[1]);
        // The static type of a nested map is lost: it was written from string keys but comes back
        // keyed by object. A cast to Dictionary<string, object> would fail here.
        Assert.Equal(false, Assert.IsType<Dictionary<object, object>>(back["map"])["k"]);
    }

    /// <summary>
    /// The value decides the type, not its width on the wire: 7 sent in eight bytes after D3 or CF
    /// still reads as an int, so code may test for int alone.
    /// </summary>
    [Theory]
    [InlineData("05", 5)]
    [InlineData("CC FF", 255)]
    [InlineData("D0 80", -128)]
    [InlineData("CE 7FFFFFFF", int.MaxValue)]
    [InlineData("D3 0000000000000007", 7)]
    [InlineData("CF 0000000000000007", 7)]
    public void Integer_values_read_as_int32_whatever_their_form(string hex, int expected)
    {
        var value = Wire.Read<object?>(hex);
        Assert.Equal(expected, Assert.IsType<int>(value));
    }

    /// <summary>
    /// Both values lie one step outside int32: int.MaxValue + 1 and int.MinValue - 1.
    /// </summary>
    [Theory]
    [InlineData("CE 80000000", 2147483648L)]
    [InlineData("D3 FFFFFFFF7FFFFFFF", -2147483649L)]
    public void Integer_values_beyond_int32_stay_64_bit(string hex, long expected)
    {
        Assert.Equal(expected, Assert.IsType<long>(Wire.Read<object?>(hex)));
    }

    /// <summary>
    /// The boxed type must not show in the bytes. 300 is 0x012C and takes CD plus two bytes whether
    /// it was a long, an int or a short.
    /// </summary>
    [Theory]
    [InlineData(7, "07")]
    [InlineData(-1, "FF")]
    [InlineData(300, "CD012C")]
    public void Integer_values_of_any_width_are_written_shortest(int value, string expectedHex)
    {
        Assert.Equal(expectedHex, Wire.Hex(Wire.Write<object?>((long)value)));
        Assert.Equal(expectedHex, Wire.Hex(Wire.Write<object?>(value)));
        Assert.Equal(expectedHex, Wire.Hex(Wire.Write<object?>((short)value)));
    }

    [Fact]
    public void A_record_inside_a_property_map_keeps_its_layout()
    {
        // Expected bytes: 81 for one entry, A4 and the four letters of "vote", then the record as
        // a two-element array, 92 01 C3.
        var map = new Dictionary<string, object?> { ["vote"] = new TowerVoteParams { ActorNumber = 1, Agree = true } };
        Assert.Equal("81A4766F7465" + "9201C3", Wire.Hex(Wire.Write(map)));
    }

    [Fact]
    public void Extension_values_are_refused()
    {
        // D4 01 00 is a one-byte extension value of type 1, placed under the key "a".
        Assert.Throws<MessagePack.MessagePackSerializationException>(() => Wire.Read<Dictionary<string, object?>>("81 A161 D4 01 00"));
    }

    [Fact]
    public void Deep_nesting_from_a_peer_is_refused()
    {
        // Builds 600 one-element arrays inside each other around a 0. The reader must stop with
        // its own exception, because unlimited recursion could exhaust the stack and end the
        // process.
        var hex = string.Concat(Enumerable.Repeat("91", 600)) + "00";
        Assert.Throws<MessagePack.MessagePackSerializationException>(() => Wire.Read<object?>(hex));
    }

    [Fact]
    public void Bare_payloads_of_the_minigames_read_as_their_collections()
    {
        // TelepathyRecieve: actor -> block; TowerVotation: actor -> word; TowerEndVotation: actor -> votes.
        Assert.Equal(new Dictionary<int, int> { [0] = -1, [3] = 2 }, Wire.Read<Dictionary<int, int>>("82 00 FF 03 02"));
        Assert.Equal("casa", Wire.Read<Dictionary<int, string>>("81 01 A463617361")[1]);
        // The payload maps actor 2 to an array of two booleans, where C3 is true and C2 is false.
        Assert.Equal([true, false], Wire.Read<Dictionary<int, bool[]>>("81 02 92 C3 C2")[2]);
        Assert.Equal([5, 1], Wire.Read<int[]>("92 05 01"));
    }
}
