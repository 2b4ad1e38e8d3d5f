/*
 * Pins the wire form of integers and strings, both bare and as record fields. Writing must pick
 * the shortest integer form, while reading accepts wider forms as long as the value fits an int.
 * TowerTurnParams serves as the sample record because it is a plain pair of integers.
 */
using MessagePack;
using Xunit;

namespace Tessel.Protocol.Tests;

public class IntegerAndStringLayoutTests
{
    /// <summary>
    /// The rows sit on both sides of the size steps: 127 still fits one byte while 128 needs a CC
    /// prefix, and -32 is the single byte E0 while -33 becomes D0DF.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(3, "03")]
    [InlineData(127, "7F")]
    [InlineData(128, "CC80")]
    [InlineData(255, "CCFF")]
    [InlineData(300, "CD012C")]
    [InlineData(65536, "CE00010000")]
    [InlineData(int.MaxValue, "CE7FFFFFFF")]
    [InlineData(-1, "FF")]
    [InlineData(-32, "E0")]
    [InlineData(-33, "D0DF")]
    [InlineData(-129, "D1FF7F")]
    [InlineData(int.MinValue, "D280000000")]
    public void Int32_fields_use_the_shortest_form(int value, string expectedHex)
    {
        Assert.Equal(expectedHex, Wire.Hex(Wire.Write(value)));

        // The same rule inside a record: [category, lava].
        var turn = new TowerTurnParams { CategoryIndex = value, LavaIncreaser = -1 };
        Assert.Equal("92" + expectedHex + "FF", Wire.Hex(Wire.Write(turn)));
    }

    [Fact]
    public void Three_hundred_and_minus_one_in_a_record()
    {
        var turn = new TowerTurnParams { CategoryIndex = 300, LavaIncreaser = -1 };
        Assert.Equal("92CD012CFF", Wire.Hex(Wire.Write(turn)));
    }

    [Theory]
    [InlineData("D3 0000000000000005", 5)]        // int64 form
    [InlineData("CF 0000000000000005", 5)]        // uint64 form
    [InlineData("CE 7FFFFFFF", int.MaxValue)]     // uint32 form
    [InlineData("D0 80", -128)]
    [InlineData("D3 FFFFFFFF80000000", int.MinValue)]
    public void Any_integer_form_that_fits_reads_into_an_int32_field(string intHex, int expected)
    {
        // Builds the record by hand: 92 for two elements, the integer under test, then 00 for
        // LavaIncreaser.
        var turn = Wire.Read<TowerTurnParams>("92" + intHex.Replace(" ", "", StringComparison.Ordinal) + "00");
        Assert.Equal(expected, turn.CategoryIndex);
    }

    /// <summary>
    /// The first value is int.MaxValue plus one. The second is 2 to the power 32, whose low 32 bits
    /// are all zero, so silent truncation would read it as 0.
    /// </summary>
    [Theory]
    [InlineData("CE 80000000")]
    [InlineData("D3 0000000100000000")]
    public void An_integer_beyond_int32_is_refused(string intHex)
    {
        var error = Assert.Throws<MessagePackSerializationException>(
            () => Wire.Read<TowerTurnParams>("92" + intHex.Replace(" ", "", StringComparison.Ordinal) + "00"));
        // The serializer wraps the range error, so callers have to look at InnerException to tell
        // it from other failures.
        Assert.IsType<OverflowException>(error.InnerException);
    }

    [Fact]
    public void A_six_character_room_code_is_a_fixstr()
    {
        Assert.Equal("A6" + "414231324344", Wire.Hex(Wire.Write("AB12CD")));
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "ñ" is one character but two bytes,
    /// hence A2. Null and the empty string stay distinct as C0 and A0.
    /// </summary>
    [Theory]
    [InlineData(null, "C0")]
    [InlineData("", "A0")]
    [InlineData("ñ", "A2C3B1")]
    public void Strings_are_utf8_str_and_absent_is_nil(string? value, string expectedHex)
    {
        Assert.Equal(expectedHex, Wire.Hex(Wire.Write(value)));
    }
}
