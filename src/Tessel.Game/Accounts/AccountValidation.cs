using System.Text.RegularExpressions;

namespace Tessel.Game.Accounts;

/// <summary>Why a user name is refused; the checks run in this order and the first failure decides.</summary>
public enum UsernameRule
{
    Empty,
    Length,
    Space,
    WebAddress,
    Tag,
    Characters,
    Unchanged,
}

/// <summary>Why a password is refused.</summary>
public enum PasswordRule
{
    Empty,
    Length,
}

/// <summary>
/// What the menus check before they send a name or a password. Both checks look at the text with white space
/// trimmed at both ends; what is sent is decided by the caller. The server checks again.
/// </summary>
public static partial class AccountValidation
{
    public const int MIN_USERNAME_LENGTH = 3;
    public const int MAX_USERNAME_LENGTH = 16;
    public const int MIN_PASSWORD_LENGTH = 6;
    public const int MAX_PASSWORD_LENGTH = 18;

    /// <summary>The scheme word of web addresses (its secure form contains it).</summary>
    public const string WEB_SCHEME = "http";

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"^[\p{L}\p{M}0-9]+$")]
    private static partial Regex LettersMarksAndDigits();

    /// <summary>The first rule <paramref name="username"/> breaks, or null when it is acceptable. With
    /// <paramref name="currentName"/> (the change-username menu) the name must also differ from it, both trimmed.</summary>
    public static UsernameRule? CheckUsername(string? username, string? currentName = null)
    {
        var name = (username ?? "").Trim();
        if (name.Length == 0) return UsernameRule.Empty;
        if (name.Length is < MIN_USERNAME_LENGTH or > MAX_USERNAME_LENGTH) return UsernameRule.Length;
        if (name.Contains(' ', StringComparison.Ordinal)) return UsernameRule.Space;
        if (name.ToLowerInvariant().Contains(WEB_SCHEME, StringComparison.Ordinal)) return UsernameRule.WebAddress;
        if (Tag().IsMatch(name)) return UsernameRule.Tag;
        if (!LettersMarksAndDigits().IsMatch(name)) return UsernameRule.Characters;
        if (currentName is not null && name == currentName.Trim()) return UsernameRule.Unchanged;
        return null;
    }

    /// <summary>The first rule <paramref name="password"/> breaks, or null when it is acceptable.</summary>
    public static PasswordRule? CheckPassword(string? password)
    {
        var trimmed = (password ?? "").Trim();
        if (trimmed.Length == 0) return PasswordRule.Empty;
        if (trimmed.Length is < MIN_PASSWORD_LENGTH or > MAX_PASSWORD_LENGTH) return PasswordRule.Length;
        return null;
    }

    public static bool IsValidUsername(string? username, string? currentName = null) => CheckUsername(username, currentName) is null;

    public static bool IsValidPassword(string? password) => CheckPassword(password) is null;
}
