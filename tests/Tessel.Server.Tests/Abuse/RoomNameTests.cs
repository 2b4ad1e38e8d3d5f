using Tessel.Server.Rooms;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class RoomNameTests
{
    public static TheoryData<string, string> Names => new()
    {
        { "Friends", "Friends" },
        { "  <b>Fun</b> room of friends  ", "Fun room of" },
        { "<color=#FF0000>Red</color>", "Red" },
        { "Sala de Ñandú", "Sala de Ñand" },
        { "Комната", "Комната" },
        { "Fun😀room", "Fun😀room" },
        // Right-to-left override, embeddings and isolates would turn the rest of the list line around.
        { "abc\u202Edcba", "abcdcba" },
        { "\u2067x\u2069\u202Ay\u202C\u200Fz\u200E", "xyz" },
        // Zero-width characters hide in a name or make two names look alike.
        { "a\u200Bb\u200Cc\u200Dd\u2060e\uFEFF", "abcde" },
        { "\u200B\u200B\u200B", "" },
        // Control characters, line and paragraph separators, other spaces.
        { "a\u0007b\u001Bc\u0085d", "abcd" },
        { "one\u2028two\u2029three", "onetwothree" },
        { "wide\u3000space", "wide space" },
        // Marks with no base, and more than two on one letter.
        { "\u0301\u0301name", "name" },
        { "Z\u0335\u0336\u0337\u0338\u0334\u0335\u0336\u0337a", "Z\u0335\u0336a" },
        { "e\u0301", "e\u0301" },
        // Removing first and cutting second: hidden characters take none of the twelve places.
        { "\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200B\u200BTwelve chars", "Twelve chars" },
        { "abcdefghijk😀", "abcdefghijk" },
        { "private\uE000use", "privateuse" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Room_names_lose_markup_and_hidden_characters_before_they_are_cut_to_twelve(string given, string kept) =>
        Assert.Equal(kept, RoomManager.CleanRoomName(given));
}
