using System.Text.RegularExpressions;

namespace Tessel.Server.Accounts;

/// <summary>The checks a client makes before it sends a user name or password, made again here because a client can
/// be modified. Both apply to the text with surrounding white space trimmed.</summary>
public static partial class AccountRules
{
    public const int MIN_USERNAME = 3;
    public const int MAX_USERNAME = 16;
    public const int MIN_PASSWORD = 6;
    public const int MAX_PASSWORD = 18;

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"^[\p{L}\p{M}0-9]+$")]
    private static partial Regex LettersAndDigits();

    public static bool IsValidUserName(string? userName)
    {
        var name = (userName ?? "").Trim();
        return name.Length is >= MIN_USERNAME and <= MAX_USERNAME
            && !name.Contains(' ', StringComparison.Ordinal)
            && !name.ToLowerInvariant().Contains("http", StringComparison.Ordinal)
            && !Tag().IsMatch(name)
            && LettersAndDigits().IsMatch(name);
    }

    /// <summary>Combining marks one letter of a new name may carry.</summary>
    public const int MAX_MARKS_PER_LETTER = 2;

    /// <summary>The rules for a name being registered or taken by a rename, on top of <see cref="IsValidUserName"/>:
    /// Latin, Cyrillic and Greek letters do not mix in one name (a letter of one standing in for its look-alike in
    /// another is a name made to pass for someone else's), and no letter carries more than two marks. Names already
    /// stored are not held to it: they keep signing in.</summary>
    public static bool IsValidNewUserName(string? userName)
    {
        if (!IsValidUserName(userName))
        {
            return false;
        }

        var scripts = 0;
        var marks = -1;
        foreach (var c in userName!.Trim())
        {
            if (char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
                or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark)
            {
                if (marks < 0 || ++marks > MAX_MARKS_PER_LETTER)
                {
                    return false;
                }

                continue;
            }

            marks = 0;
            scripts |= c switch
            {
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '\u00C0' and <= '\u024F' => 1,
                >= '\u0370' and <= '\u03FF' or >= '\u1F00' and <= '\u1FFF' => 2,
                >= '\u0400' and <= '\u052F' => 4,
                _ => 0,
            };
        }

        return scripts is 0 or 1 or 2 or 4;
    }

    public static bool IsValidPassword(string? password)
    {
        var trimmed = (password ?? "").Trim();
        // The untrimmed text is what gets hashed; bound it too, so a huge string cannot cost hashing time.
        return trimmed.Length is >= MIN_PASSWORD and <= MAX_PASSWORD && password!.Length <= 64;
    }
}
