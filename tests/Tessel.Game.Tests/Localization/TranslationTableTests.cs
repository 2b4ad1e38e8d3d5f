/*
 * Checks the translation table embedded in the game's assembly, both as raw text and as the game
 * reads it. The text is loaded once and split once into rows by a strict reader kept here, apart
 * from CsvLoader, so that a loader mistake cannot hide itself. The tests share those rows without
 * changing them: some check keys, texts and placeholders, others compare them with what CsvLoader
 * and LocalizationSystem return, and the last looks up the key literals found in the sources. A
 * malformed row fails inside the shared reader, and so fails each test that asks for the rows.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Game.Localization;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Localization;

/// <summary>Checks on the translation table that ships with the game.</summary>
public sealed partial class TranslationTableTests
{
    /// <summary>
    /// Loaded on first use. If the resource is missing the factory throws, and Lazy keeps that
    /// exception and throws it again for later tests.
    /// </summary>
    private static readonly Lazy<string> ShippedText = new(() =>
    {
        var catalog = new ResourceCatalog();
        catalog.AddAssembly(typeof(LocalizationSystem).Assembly);
        return catalog.LoadText(CsvLoader.TablePath) ?? throw new InvalidOperationException("the table is not embedded");
    });

    private sealed record Row(int Line, string Key, string Spanish, string English);

    /// <summary>The rows as a plain quote-aware reader sees them, independent of the game's loader.</summary>
    private static readonly Lazy<List<Row>> Rows = new(() =>
    {
        var rows = new List<Row>();
        var lines = ShippedText.Value.Split('\n');
        // Index 0 is the header. The index is one less than the line number, hence the i + 1 in
        // the message and in the row.
        for (var i = 1; i < lines.Length; i++)
        {
            // Skips the empty piece that a final newline leaves, and blank lines between rows too.
            // The text is split before quotes are looked at, so a quoted cell cannot run over two
            // lines: SplitRow would find it unclosed.
            if (lines[i].Length == 0) continue;
            var fields = SplitRow(lines[i]);
            Assert.True(fields.Count == 3, $"line {i + 1} has {fields.Count} cells: {lines[i]}");
            rows.Add(new Row(i + 1, fields[0], fields[1], fields[2]));
        }
        return rows;
    });

    /// <summary>
    /// Splits on commas outside quotes and drops the quotes: _A,"x, y",z gives _A then x, y then z.
    /// It accepts less than usual CSV: a doubled quote inside a quoted cell fails, because the
    /// first of the pair is followed by neither a comma nor the end of the line.
    /// </summary>
    private static List<string> SplitRow(string line)
    {
        var fields = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                // A quote may open only at the very start of a cell, while nothing has been
                // collected; ab"c" fails here.
                Assert.True(quoted || current.Length == 0, $"a quote inside the cell: {line}");
                if (quoted) Assert.True(i + 1 == line.Length || line[i + 1] == ',', $"text after a closing quote: {line}");
                quoted = !quoted;
            }
            else if (c == ',' && !quoted)
            {
                fields.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(c);
            }
        }
        Assert.False(quoted, $"an unclosed quote: {line}");
        // No comma follows the last cell, so it is added here. A row that ends in a comma gets an
        // empty last cell.
        fields.Add(current.ToString());
        return fields;
    }

    /// <summary>
    /// Group 1 is the argument number; whatever follows it up to the brace stays in the match, so
    /// {0:00} is found whole with 0 in the group.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Distinct whole tokens: a text with {0} twice gives one entry, while {0} and {0:00} count as
    /// different.
    /// </summary>
    private static SortedSet<string> Placeholders(string text) =>
        new(Placeholder().Matches(text).Select(m => m.Value), StringComparer.Ordinal);

    [Fact]
    public void The_header_names_the_languages_unquoted()
    {
        Assert.Equal("KEY,SPANISH,ENGLISH", ShippedText.Value.Split('\n')[0]);
        // Rows are split on the newline alone, so a carriage return would end up inside the last
        // cell of its row.
        Assert.DoesNotContain('\r', ShippedText.Value);
    }

    [Fact]
    public void Every_row_is_a_key_with_both_translations()
    {
        // Problems are collected rather than asserted one by one, so a single run lists them all.
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Rows.Value)
        {
            if (!KeyShape().IsMatch(row.Key)) problems.Add($"line {row.Line}: '{row.Key}' is not a key");
            if (!seen.Add(row.Key)) problems.Add($"line {row.Line}: {row.Key} appears twice");
            foreach (var (language, text) in new[] { ("SPANISH", row.Spanish), ("ENGLISH", row.English) })
            {
                if (string.IsNullOrWhiteSpace(text)) problems.Add($"{row.Key}: no {language} text");
                else if (text != text.Trim()) problems.Add($"{row.Key}: {language} text has blanks around it");
            }
            // Compared as sets, because word order may put the placeholders in a different order
            // in each language.
            if (!Placeholders(row.Spanish).SetEquals(Placeholders(row.English)))
                problems.Add($"{row.Key}: placeholders differ ({string.Join(" ", Placeholders(row.Spanish))} / {string.Join(" ", Placeholders(row.English))})");
            foreach (var text in new[] { row.Spanish, row.English })
            {
                // The highest argument number plus one is how many arguments the text needs: "{1}
                // of {0}" needs 2, and a text without placeholders needs 0.
                var count = Placeholders(text).Select(p => int.Parse(Placeholder().Match(p).Groups[1].Value, CultureInfo.InvariantCulture) + 1).DefaultIfEmpty(0).Max();
                // The arguments are nulls, which format as empty text, so what fails here is the
                // pattern itself, such as a stray brace.
                try { _ = string.Format(CultureInfo.InvariantCulture, text, new object[count]); }
                catch (FormatException) { problems.Add($"{row.Key}: '{text}' is not a valid format"); }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against a truncated table, whose few remaining rows could pass all the checks
        // above.
        Assert.True(Rows.Value.Count > 200, "the table lost most of its rows");
    }

    /// <summary>
    /// The shortest key is three characters, such as _AB; _A and _AB_ are both refused.
    /// </summary>
    [GeneratedRegex("^_[A-Z][A-Z0-9_]*[A-Z0-9]$")]
    private static partial Regex KeyShape();

    [Theory]
    [InlineData("SPANISH", 1)]
    [InlineData("ENGLISH", 2)]
    public void The_game_reads_every_row_as_written(string language, int order)
    {
        // The order is the column index in a row, with the key in column 0.
        var read = new CsvLoader(() => ShippedText.Value).GetDictionaryValues(language, order);
        var written = Rows.Value.ToDictionary(r => r.Key, r => order == 1 ? r.Spanish : r.English, StringComparer.Ordinal);
        // Both sides are sorted because a dictionary promises no order. Comparing whole pairs
        // catches missing keys, extra keys and altered texts alike.
        Assert.Equal(written.OrderBy(p => p.Key, StringComparer.Ordinal), read.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// Pattern, first number and count: 1 and 35 mean keys 1 to 35, while 0 and 12 mean 0 to 11.
    /// </summary>
    public static TheoryData<string, int, int> KeyGroups => new()
    {
        { "_TW_CATEGORY_{0}", 1, 35 },
        { "_SKIN_{0}", 0, 12 },
        { "_HAT_{0}", 0, 10 },
        { "_MOB_{0}", 0, 24 },
    };

    /// <summary>Catalogues and the category table compose these keys from numbers, so no literal names them.</summary>
    [Theory]
    [MemberData(nameof(KeyGroups))]
    public void Numbered_groups_are_complete(string pattern, int first, int count)
    {
        var keys = Rows.Value.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var missing = Enumerable.Range(first, count)
            .Select(i => string.Format(CultureInfo.InvariantCulture, pattern, i))
            .Where(k => !keys.Contains(k))
            .ToList();
        Assert.Empty(missing);
        // Matches any number, not just the expected range, so an extra _SKIN_12 would make 13 rows
        // and fail the count below.
        var texts = Rows.Value.Where(r => Regex.IsMatch(r.Key, "^" + pattern.Replace("{0}", @"\d+", StringComparison.Ordinal) + "$"))
            .ToList();
        Assert.Equal(count, texts.Count);
        // Names in one group must tell the items apart.
        Assert.Equal(count, texts.Select(r => r.Spanish).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Case is ignored, so two names that differ only in capitals count as one and fail.
        Assert.Equal(count, texts.Select(r => r.English).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Theory]
    [InlineData("LOGIN_SUCCESS")]
    [InlineData("REGISTER_SUCCESS")]
    [InlineData("DELETE_SUCCESS")]
    [InlineData("USERNAME_CHANGED")]
    [InlineData("PASSWORD_CHANGED")]
    [InlineData("ALREADY_REGISTERED")]
    [InlineData("SERVER_ERROR")]
    [InlineData("PLAYER_NOT_FOUND")]
    [InlineData("INVALID_PASSWORD")]
    [InlineData("INVALID_USERNAME")]
    [InlineData("NEEDSTOBELOGGEDIN")]
    public void Every_account_result_has_a_popup(string code)
    {
        // Keys are composed from the code: LOGIN_SUCCESS needs _ACCS_LOGIN_SUCCESS_TITLE and
        // _ACCS_LOGIN_SUCCESS_DESC.
        var keys = Rows.Value.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("_ACCS_" + code + "_TITLE", keys);
        Assert.Contains("_ACCS_" + code + "_DESC", keys);
    }

    [Theory]
    [InlineData("_CODE", 1)]
    [InlineData("_ATLEASTPLAYERS", 1)]
    [InlineData("_TOOMANYPLAYERS", 1)]
    [InlineData("_BANCONFIRM", 1)]
    [InlineData("_WAITINGPLAYERS", 2)]
    [InlineData("_CATEGORY", 1)]
    [InlineData("_TOWERWORDLAVAINCREASER", 1)]
    [InlineData("_PLAYERDEATH", 1)]
    [InlineData("_TOWERWORDWIN_ONE", 1)]
    [InlineData("_CHOOSINGCOLORS_EQUIPA_WAIT", 1)]
    [InlineData("_CHOOSINGCOLORS_EQUIPB_WAIT", 1)]
    [InlineData("_CHOOSINGCOLORS_ALLCOLORS", 1)]
    [InlineData("_CHOOSINGCOLORS_EQUIP_A_WIN", 1)]
    [InlineData("_GUESSMOB_RIVAL_MOB", 1)]
    [InlineData("_PLAYERJOINED", 1)]
    [InlineData("_PLAYERLEFT", 1)]
    public void Texts_that_get_arguments_show_all_of_them(string key, int arguments)
    {
        var row = Assert.Single(Rows.Value, r => r.Key == key);
        // With 2 arguments this is {0} and {1}. The sets must be equal, so a placeholder beyond
        // the arguments fails as surely as a missing one.
        var expected = Enumerable.Range(0, arguments).Select(i => "{" + i + "}").ToHashSet(StringComparer.Ordinal);
        Assert.Equal(expected, Placeholders(row.Spanish).ToHashSet(StringComparer.Ordinal));
        Assert.Equal(expected, Placeholders(row.English).ToHashSet(StringComparer.Ordinal));
    }

    [Fact]
    public void The_game_finds_the_table_among_its_registered_resources()
    {
        using var host = new HeadlessHost();
        host.Context.Application.SystemLanguage = SystemLanguage.Spanish;
        host.Do(() =>
        {
            // Runs inside host.Do, where EngineContext.Current is expected to be this host's
            // context, and before the first lookup.
            EngineContext.Current.Resources.AddAssembly(typeof(LocalizationSystem).Assembly);
            Assert.Equal("Esperando jugadores 2/4", LocalizationSystem.GetLocalizedText("_WAITINGPLAYERS", 2, 4));
            Assert.Equal(Rows.Value.Count, LocalizationSystem.localizedDictionary.Count);
            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
            Assert.Equal("Waiting for players 2/4", LocalizationSystem.GetLocalizedText("_WAITINGPLAYERS", 2, 4));
            // Still one entry per key after the switch.
            Assert.Equal(Rows.Value.Count, LocalizationSystem.localizedDictionary.Count);
        });
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_registered_resources_the_game_still_reads_its_own_table()
    {
        // Unlike the test above, this one adds no assembly to the resources before asking for a
        // text.
        using var host = new HeadlessHost();
        host.Context.Application.SystemLanguage = SystemLanguage.English;
        Assert.Equal("Game over!", host.Do(() => LocalizationSystem.GetLocalizedText("_GAMEOVER")));
    }

    /// <summary>
    /// Every key that game or server code writes as a literal must have both translations. Composed keys (account
    /// popups, categories, catalogue names) are covered by the group tests above.
    /// </summary>
    [Fact]
    public void Every_key_in_the_sources_has_both_translations()
    {
        var root = SourceKeyScanner.RepositoryRoot();
        var translated = Rows.Value
            .Where(r => !string.IsNullOrWhiteSpace(r.Spanish) && !string.IsNullOrWhiteSpace(r.English))
            .Select(r => r.Key)
            .ToHashSet(StringComparer.Ordinal);
        var folders = new[] { "src/Tessel.Game", "src/Tessel.Server" }.Select(f => Path.Combine(root, f)).ToList();
        // Without this check a wrong root would leave nothing to scan and the test would pass. The
        // server folder is optional: it is skipped when absent.
        Assert.True(Directory.Exists(folders[0]), "no game sources at " + folders[0]);
        var missing = folders
            .Where(Directory.Exists)
            .SelectMany(SourceKeyScanner.ScanDirectory)
            .Where(k => !translated.Contains(k.Key))
            .Select(k => k with { File = Path.GetRelativePath(root, k.File) })
            .ToList();
        Assert.True(missing.Count == 0, "keys without both translations:\n" + string.Join("\n", missing));
    }
}
