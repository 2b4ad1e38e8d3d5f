using System.Globalization;
using System.Text;

namespace Tessel.Game.Presentation;

/// <summary>
/// Tells emoji from text. Names and words are drawn on lettered blocks, name tags and lists whose fonts carry
/// letters, so the fields that take them leave emoji out. A sequence (a face with a skin tone, a family joined
/// by zero-width joiners, a flag, a keycap) goes as a whole, so no stray joiner or modifier stays behind.
/// </summary>
public static class Emoji
{
    /// <summary>A character that is an emoji or only ever part of one.</summary>
    public static bool IsEmoji(Rune rune)
    {
        var v = rune.Value;
        // Pictographs, emoticons, transport, flags' regional letters, skin tones and the later additions.
        if (v is >= 0x1F000 and <= 0x1FAFF) return true;
        // Emoji presentation selector, keycap mark, and the tag letters of subdivision flags.
        if (v is 0xFE0F or 0x20E3 or >= 0xE0020 and <= 0xE007F) return true;
        // The older symbol blocks hold emoji (☺ ★ ✈ ⌚ ⭐) among other symbols; their symbols count.
        return v is >= 0x2300 and <= 0x23FF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF
               && Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherSymbol;
    }

    /// <summary>Whether any character of <paramref name="text"/> belongs to an emoji.</summary>
    public static bool Contains(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var rune in text.EnumerateRunes())
            if (IsEmoji(rune)) return true;
        return false;
    }

    /// <summary><paramref name="text"/> without its emoji; every other character kept in order.</summary>
    public static string Strip(string? text)
    {
        if (!Contains(text)) return text ?? "";
        var kept = new StringBuilder(text!.Length);
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (!Contains(element)) kept.Append(element);
        }
        return kept.ToString();
    }
}
