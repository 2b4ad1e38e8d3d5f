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

    public static bool IsValidPassword(string? password)
    {
        var trimmed = (password ?? "").Trim();
        // The untrimmed text is what gets hashed; bound it too, so a huge string cannot cost hashing time.
        return trimmed.Length is >= MIN_PASSWORD and <= MAX_PASSWORD && password!.Length <= 64;
    }
}
