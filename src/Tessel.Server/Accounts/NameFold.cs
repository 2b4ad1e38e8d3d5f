using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Tessel.Server.Accounts;

/// <summary>The form in which a new user name must differ from every other: NFKC, marks removed, the Cyrillic and
/// Greek letters that look like Latin ones (and the digits and letter pairs that look like letters) taken as those
/// letters, then lower case. Two names with one fold look the same on screen, so the second is a name made to pass
/// for the first. Only new registrations and renames are held to it; sign-in compares the plain key.</summary>
public static class NameFold
{
    // Capitals and small letters are mapped before case is folded, since a capital and its small letter can look
    // like different Latin letters (Cyrillic Н is H, н is a small-capital H; Greek Η is H, η is n).
    private static readonly FrozenDictionary<char, char> s_lookAlikes = new Dictionary<char, char>
    {
        // Cyrillic capitals
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['З'] = '3', ['І'] = 'l', ['Ј'] = 'J', ['К'] = 'K', ['М'] = 'M',
        ['Н'] = 'H', ['О'] = 'O', ['Р'] = 'P', ['С'] = 'C', ['Т'] = 'T', ['У'] = 'Y', ['Х'] = 'X', ['Ѕ'] = 'S',
        ['Ԁ'] = 'D', ['Ԛ'] = 'Q', ['Ԝ'] = 'W', ['Ү'] = 'Y', ['Һ'] = 'H', ['Ӏ'] = 'l',
        // Cyrillic small letters
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['з'] = '3', ['і'] = 'i', ['ј'] = 'j', ['к'] = 'k', ['м'] = 'm',
        ['н'] = 'h', ['о'] = 'o', ['р'] = 'p', ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['ѕ'] = 's',
        ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ү'] = 'y', ['һ'] = 'h', ['ӏ'] = 'l', ['ь'] = 'b',
        // Greek capitals
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'l', ['Κ'] = 'K', ['Μ'] = 'M',
        ['Ν'] = 'N', ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X',
        // Greek small letters
        ['α'] = 'a', ['β'] = 'b', ['γ'] = 'y', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'i', ['κ'] = 'k', ['ν'] = 'v',
        ['ο'] = 'o', ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['ω'] = 'w',
        // Latin and digits: a capital I is a small l in most fonts, 0 an o.
        ['I'] = 'l', ['1'] = 'l', ['0'] = 'o',
    }.ToFrozenDictionary();

    /// <summary>The fold of <paramref name="userName"/> (trimmed).</summary>
    public static string Of(string userName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        var decomposed = userName.Trim().Normalize(NormalizationForm.FormKC).Normalize(NormalizationForm.FormD);
        var text = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.EnclosingMark)
            {
                continue;
            }

            text.Append(char.ToLowerInvariant(s_lookAlikes.GetValueOrDefault(c, c)));
        }

        // Two letters that together read as one.
        return text.Replace("rn", "m").ToString().Normalize(NormalizationForm.FormC);
    }
}
