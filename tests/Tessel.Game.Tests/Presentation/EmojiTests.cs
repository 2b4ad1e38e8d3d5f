using Tessel.Game.Presentation;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

public class EmojiTests
{
    [Theory]
    [InlineData("a😀b", "ab")]
    [InlineData("☺ ★ ✈ ⌚ ⭐", "    ")]
    // Sequences go whole: a skin tone, a family joined by zero-width joiners, a keycap, a flag, a tag flag.
    [InlineData("x👍🏽y", "xy")]
    [InlineData("👨‍👩‍👧!", "!")]
    [InlineData("1️⃣2", "2")]
    [InlineData("🇪🇸es", "es")]
    [InlineData("🏴󠁧󠁢󠁳󠁣󠁴󠁿ok", "ok")]
    // Letters of every script, their marks, punctuation and the other symbols stay.
    [InlineData("ñ¿Ж日本é", "ñ¿Ж日本é")]
    [InlineData("©°€+-_.", "©°€+-_.")]
    [InlineData("क्‍ष", "क्‍ष")]
    public void Strip_takes_out_emoji_and_keeps_text(string text, string kept)
    {
        Assert.Equal(kept, Emoji.Strip(text));
        Assert.Equal(kept != text, Emoji.Contains(text));
    }
}
