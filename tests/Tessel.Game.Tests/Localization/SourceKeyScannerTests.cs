/*
 * Runs FindKeys over one sample source that packs in the literal forms the scanner must tell
 * apart, and compares the keys found with their line numbers.
 */
using Xunit;

namespace Tessel.Game.Tests.Localization;

public sealed class SourceKeyScannerTests
{
    private const string Source = """"
        // "_IN_LINE_COMMENT" is not code
        /* "_IN_BLOCK_COMMENT"
           spans lines */
        class Sample
        {
            const string Url = "http://example.invalid/"; // the slashes in a literal start no comment
            char quote = '"';
            char escaped = '\'';
            string a = "_GAMEOVER";
            string b = @"_VERBATIM";
            string c = $"_INTERPOLATED_PLAIN";
            string d = $"_TW_CATEGORY_{n + 1}";
            string e = "_ACCS_" + code + "_TITLE";
            string f = "\"_QUOTED\"";
            string g = "_Color";
            string h = """
                "_INSIDE_RAW"
                """;
            string i = Pick(flag ? "_FIRST" : "_SECOND");
            string j = "_PREFIX_";
            string k = @"two ""quotes"" then";
            string l = "_AFTER_VERBATIM";
        }
        """";

    [Fact]
    public void Finds_plain_key_literals_and_skips_comments_and_composed_pieces()
    {
        var found = SourceKeyScanner.FindKeys(Source, "Sample.cs");
        // The line numbers check the counting too: _GAMEOVER on 9 depends on the two-line block
        // comment, and _FIRST on 19 on the three-line raw literal.
        Assert.Equal(
            ["_GAMEOVER@9", "_VERBATIM@10", "_INTERPOLATED_PLAIN@11", "_FIRST@19", "_SECOND@19", "_AFTER_VERBATIM@22"],
            found.Select(k => k.Key + "@" + k.Line));
    }
}
