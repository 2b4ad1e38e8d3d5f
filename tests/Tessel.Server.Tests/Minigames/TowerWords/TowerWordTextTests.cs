/*
 * Checks how TowerWordText.Clean strips, trims and shortens a sent word, with null giving an empty
 * string.
 */
using Tessel.Server.Minigames.TowerWords;
using Xunit;

namespace Tessel.Server.Tests.Minigames.TowerWords;

public sealed class TowerWordTextTests
{
    /// <summary>
    /// The limit counts UTF-16 units, here 24. The emoji takes two: after 22 letters it just fits,
    /// after 23 it would be split and is dropped whole.
    /// </summary>
    [Theory]
    [InlineData("casa", "casa")]
    [InlineData("  casa  ", "casa")]
    [InlineData("ca\u0000sa\u001b", "casa")]
    [InlineData("big\t\n house", "big house")]
    [InlineData("big     house", "big house")]
    [InlineData("`hola`\uFFFD", "hola")]
    [InlineData(" \u0007 ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw xyz", "abcdefghijklmnopqrstuvw")]
    [InlineData("abcdefghijklmnopqrstuvw\U0001F600", "abcdefghijklmnopqrstuvw")]
    [InlineData("abcdefghijklmnopqrstuv\U0001F600", "abcdefghijklmnopqrstuv\U0001F600")]
    [InlineData("ÑANDÚ y pingüino", "ÑANDÚ y pingüino")]
    public void A_sent_word_is_cleaned_as_the_word_field_would_have_left_it(string? sent, string kept) =>
        Assert.Equal(kept, TowerWordText.Clean(sent));
}
