/*
 * Checks ChatText.Sanitize, which turns a typed chat line into the one that is shown, through a
 * table of typed and expected texts. Many rows isolate one step, and some combine two so that
 * swapping the steps would change the result. A null line is tested apart.
 */
using Tessel.Protocol.Chat;
using Xunit;

namespace Tessel.Protocol.Tests.Chat;

public class ChatTextTests
{
    /// <summary>
    /// Holds 62 characters, 26 + 26 + 10; the tests only need more than 50. The first 50 end at the
    /// capital X.
    /// </summary>
    private const string SIXTY = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>
    /// Lengths count UTF-16 units. In the row with the halved emoji, 49 letters plus a two-unit
    /// emoji make 51, so the cut at 50 leaves a lone surrogate that must be removed as well.
    /// </summary>
    public static TheoryData<string, string, string> Lines() => new()
    {
        // why, typed, what every screen shows
        { "60 characters are cut to their first 50", SIXTY, SIXTY[..50] },
        { "the cut comes first: a link past it survives", new string('a', 50) + " http", new string('a', 50) },
        { "a link blanks the whole line", "look at http://x.example now", ChatText.BLANKED_LINK },
        { "in any case", "HtTpS://X", ChatText.BLANKED_LINK },
        { "inside a longer word", "nohttpword", ChatText.BLANKED_LINK },
        { "inside markup too", "<b>http</b>", ChatText.BLANKED_LINK },
        { "a bold-wrapped word keeps only the word", "<b>hi</b>", "hi" },
        { "colour and sprite tags go", "<color=#FF0000>red</color> <sprite=3>!", "red !" },
        { "a tag is gone before a stray bracket counts", "a <b and c> d", "a  d" },
        { "emoji only is empty", "😀🎉👍🏽", "" },
        { "an emoji cut in half leaves no half", new string('a', 49) + "😀", new string('a', 49) },
        { "the Spanish greeting stays as typed", "¿Hola, cómo estás?", "¿Hola, cómo estás?" },
        { "surrounding spaces are trimmed", "   ¿Qué tal, Íñigo?  ", "¿Qué tal, Íñigo?" },
        { "spaces only are empty", "     ", "" },
        { "combining marks stay", "cafe\u0301", "cafe\u0301" },
        { "a heart's variation selector goes with the heart", "\u2764\uFE0F", "" },
        { "marks whose base went go too, the rest stays", "ok \U0001F44D\uFE0F\u0301 ya", "ok  ya" },
        { "a line may not start with a bare mark", "\u0301hola", "hola" },
        { "symbols go: currency, maths, a lone bracket", "5 € + 3 = 8$ < 9", "5   3  8  9" },
        { "only the digits 0 to 9 stay", "room ٣ 3", "room  3" },
        { "direction overrides, zero-width and line separators go", "a\u202Eb\u200Bc\u200Dd\u2028e\u2029f", "abcdef" },
        { "tabs, line breaks and controls go", "a\tb\nc\u0007d", "abcd" },
        { "no spaces but the plain one", "a\u00A0b\u3000c", "abc" },
    };

    /// <summary>
    /// The first value of a row only labels the failure message, next to the text that Sanitize
    /// really returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_cut_blanked_stripped_and_trimmed_in_that_order(string why, string typed, string shown) =>
        Assert.True(shown == ChatText.Sanitize(typed), $"{why}: got \"{ChatText.Sanitize(typed)}\"");

    /// <summary>
    /// Null gives the same result as a line of spaces, so callers get a string either way.
    /// </summary>
    [Fact]
    public void No_text_is_an_empty_line() => Assert.Equal("", ChatText.Sanitize(null));
}
