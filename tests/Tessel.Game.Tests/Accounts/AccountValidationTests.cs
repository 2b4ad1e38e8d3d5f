/*
 * Pins down which user names and passwords AccountValidation accepts, and which rule it reports
 * when it refuses one. A null result means accepted, and the boolean methods must agree with it.
 */
using Tessel.Game.Accounts;
using Xunit;

namespace Tessel.Game.Tests.Accounts;

public sealed class AccountValidationTests
{
    /// <summary>
    /// The refusals fix the order of the rules: Empty, Length, Space, WebAddress, Tag, Characters.
    /// For example "&lt;i&gt;http&lt;/i&gt;" has 11 characters and no space, so WebAddress is
    /// reported before Tag. Length is taken after trimming and runs from 3 to 16. Letters of other
    /// scripts pass, but the Arabic-Indic digits do not, and a lone "&gt;" is no tag and falls to
    /// Characters.
    /// </summary>
    public static TheoryData<string, UsernameRule?> Usernames => new()
    {
        { "abc", null },
        { "abcdefghijklmnop", null },
        { "Player123", null },
        { "  Player123  ", null },
        { "Борис", null },
        { "JoséÑandú", null },
        { "e\u0301lan", null },
        { "名前です", null },
        { "", UsernameRule.Empty },
        { "   ", UsernameRule.Empty },
        { "ab", UsernameRule.Length },
        { "  ab  ", UsernameRule.Length },
        { "abcdefghijklmnopq", UsernameRule.Length },
        { "ab cd", UsernameRule.Space },
        { "myhttpname", UsernameRule.WebAddress },
        { "MyHtTpName", UsernameRule.WebAddress },
        { "HTTPS1", UsernameRule.WebAddress },
        { "<b>bob</b>", UsernameRule.Tag },
        { "<>bob", UsernameRule.Tag },
        { "bob!", UsernameRule.Characters },
        { "bob_1", UsernameRule.Characters },
        { "bob.smith", UsernameRule.Characters },
        { "bob\tsmith", UsernameRule.Characters },
        { "bob\u00A0smith", UsernameRule.Characters },
        { "١٢٣abc", UsernameRule.Characters },
        { "a>b", UsernameRule.Characters },
        // The first failing rule decides.
        { "ab c", UsernameRule.Space },
        { "http <b>x</b>", UsernameRule.Space },
        { "<i>http</i>", UsernameRule.WebAddress },
        { "abcdefghij <b>klmnop", UsernameRule.Length },
    };

    [Theory]
    [MemberData(nameof(Usernames))]
    public void A_user_name_is_refused_by_the_first_rule_it_breaks(string name, UsernameRule? expected)
    {
        Assert.Equal(expected, AccountValidation.CheckUsername(name));
        Assert.Equal(expected is null, AccountValidation.IsValidUsername(name));
    }

    /// <summary>
    /// Both names are trimmed and then compared with case, so "bob" may replace "Bob". Unchanged
    /// comes after the other rules, as "Bo b" against itself reports Space, and an empty current
    /// name blocks nothing.
    /// </summary>
    [Theory]
    [InlineData("Bob", "Bob", UsernameRule.Unchanged)]
    [InlineData("  Bob ", "Bob", UsernameRule.Unchanged)]
    [InlineData("Bob", " Bob  ", UsernameRule.Unchanged)]
    [InlineData("bob", "Bob", null)]
    [InlineData("Bobby", "Bob", null)]
    [InlineData("Bo b", "Bo b", UsernameRule.Space)]
    [InlineData("Bob", "", null)]
    public void The_new_name_must_differ_from_the_current_one(string name, string current, UsernameRule? expected) =>
        Assert.Equal(expected, AccountValidation.CheckUsername(name, current));

    /// <summary>
    /// Inner spaces count and outer ones do not: "12 456" measures 6 and passes, while "   12345
    /// " measures 5 and fails. The upper limit is 18.
    /// </summary>
    [Theory]
    [InlineData("123456", null)]
    [InlineData("abcdefghijklmnopqr", null)]
    [InlineData("12 456", null)]
    [InlineData("  123456  ", null)]
    [InlineData("contraseña!?", null)]
    [InlineData("", PasswordRule.Empty)]
    [InlineData("      ", PasswordRule.Empty)]
    [InlineData("12345", PasswordRule.Length)]
    [InlineData("   12345   ", PasswordRule.Length)]
    [InlineData("abcdefghijklmnopqrs", PasswordRule.Length)]
    public void Passwords_are_measured_without_their_surrounding_spaces(string password, PasswordRule? expected)
    {
        Assert.Equal(expected, AccountValidation.CheckPassword(password));
        Assert.Equal(expected is null, AccountValidation.IsValidPassword(password));
    }
}
