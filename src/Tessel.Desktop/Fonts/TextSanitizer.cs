using System.Text;

namespace Tessel.Desktop.Fonts;

/// <summary>Makes any string safe to hand to the rasteriser: it throws on broken UTF-16 and draws control
/// characters as boxes.</summary>
public static class TextSanitizer
{
    public const char REPLACEMENT = '\uFFFD';

    /// <summary>Lone surrogates become U+FFFD, tabs become spaces, other control characters are dropped.
    /// Returns the same instance when nothing needed changing.</summary>
    public static string Clean(string text)
    {
        if (IsClean(text)) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                sb.Append(REPLACEMENT);
            }
            else if (c == '\t')
            {
                sb.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private static bool IsClean(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c)) return false;
        }
        return true;
    }
}
