/*
 * Checks how LocalizationSystem picks, stores and switches its language, and what its lookups
 * return. Each test builds a host through LocalizationFixture and calls the static
 * LocalizationSystem inside host.Do, because the language, dictionary, subscribers and preferences
 * belong to the game that is current there. The language is settled at first use, so tests that
 * need a certain stored value write PlayerPrefs before their first lookup. SPANISH is stored as 0
 * and ENGLISH as 1, and expected texts come from the fixture's table.
 */
using System.Globalization;
using Tessel.Engine;
using Tessel.Game.Localization;
using Xunit;

namespace Tessel.Game.Tests.Localization;

public sealed class LocalizationSystemTests
{
    private const string Key = LocalizationSystem.PLAYER_LANG_KEY;

    [Theory]
    [InlineData(SystemLanguage.Spanish, 0, Language.SPANISH)]
    [InlineData(SystemLanguage.French, 1, Language.ENGLISH)]
    [InlineData(SystemLanguage.English, 1, Language.ENGLISH)]
    [InlineData(SystemLanguage.Other, 1, Language.ENGLISH)]
    public void First_start_takes_the_device_language_and_stores_it(SystemLanguage device, int stored, Language expected)
    {
        using var host = LocalizationFixture.Host(device);
        host.Do(() =>
        {
            // This has to come first, since GetCurrentLang itself writes the preference.
            Assert.False(PlayerPrefs.HasKey(Key));
            Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
            // The default of -1 matches neither language, so a preference that was not written
            // cannot pass for Spanish, which is stored as 0.
            Assert.Equal(stored, PlayerPrefs.GetInt(Key, -1));
        });
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_and_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-lang-").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            // Each of the first two hosts is disposed before the next one opens the same file, so
            // the choice can reach the next game only through the preferences file.
            using (var first = LocalizationFixture.Host(SystemLanguage.French, prefsPath: file))
                Assert.Equal("Hello", first.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
            using (var second = LocalizationFixture.Host(SystemLanguage.Spanish, prefsPath: file))
            {
                // The French device's first start stored English; the Spanish device now only reads it.
                Assert.Equal("Hello", second.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
                second.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
            }
            // This host lives until the try block ends, so it is disposed before the finally block
            // deletes the folder that holds its file.
            using var third = LocalizationFixture.Host(SystemLanguage.French, prefsPath: file);
            Assert.Equal("Hola", third.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Only 0 and 1 name a language here, so 7 and -1 lie just outside the range on either side.
    /// The Spanish device then decides.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_value_that_names_no_language_falls_back_to_the_device(int stored)
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        host.Do(() =>
        {
            PlayerPrefs.SetInt(Key, stored);
            Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("_HELLO"));
            // The fallback also repairs the preference: 7 or -1 has been overwritten with 0. The
            // default of -5 would show up if the key had been removed instead.
            Assert.Equal(0, PlayerPrefs.GetInt(Key, -5));
        });
    }

    /// <summary>
    /// Keys are cleaned before the search: blanks, tabs and punctuation go, while letters, accents,
    /// digits and underscores stay, so "_HEL LO." finds _HELLO. A key with no entry comes back in
    /// its cleaned form, as _SHORT does in English, where its row has no third cell. An entry that
    /// is blank, or blank once \n has become a line break, gives the "NO HAY TRADUCCION" text with
    /// the language's name.
    /// </summary>
    [Theory]
    [InlineData(Language.SPANISH, "_HELLO", "Hola")]
    [InlineData(Language.ENGLISH, "_HELLO", "Hello")]
    [InlineData(Language.SPANISH, "_HEL LO.", "Hola")]
    [InlineData(Language.ENGLISH, " _HELLO\t", "Hello")]
    [InlineData(Language.SPANISH, "_SPECIAL", "a,b\nc")]
    [InlineData(Language.ENGLISH, "_SPECIAL", "x,y\nz")]
    [InlineData(Language.SPANISH, "_COMMA", "Uno, dos, tres")]
    [InlineData(Language.ENGLISH, "_COMMA", "One, two, three")]
    [InlineData(Language.SPANISH, "_DUP", "primero")]
    [InlineData(Language.ENGLISH, "_DUP", "first")]
    [InlineData(Language.SPANISH, "_EMPTYEN", "Solo español")]
    [InlineData(Language.ENGLISH, "_EMPTYEN", "NO HAY TRADUCCION PARA ENGLISH :(")]
    [InlineData(Language.SPANISH, "_BREAK", "NO HAY TRADUCCION PARA SPANISH :(")]
    [InlineData(Language.SPANISH, "_SHORT", "solo")]
    [InlineData(Language.ENGLISH, "_SHORT", "_SHORT")]
    [InlineData(Language.SPANISH, "_MISSING KEY!", "_MISSINGKEY")]
    [InlineData(Language.ENGLISH, "Conexión perdida: 1006", "Conexiónperdida1006")]
    [InlineData(Language.SPANISH, "", "NO KEY ENTERED")]
    [InlineData(Language.ENGLISH, null, "NO KEY ENTERED")]
    public void Lookup(Language language, string? key, string expected)
    {
        using var host = LocalizationFixture.Host();
        host.Do(() =>
        {
            // The stored value is set before the first lookup, so it decides the language and the
            // fixture's Spanish device has no say.
            PlayerPrefs.SetInt(Key, (int)language);
            Assert.Equal(expected, LocalizationSystem.GetLocalizedText(key));
        });
    }

    /// <summary>
    /// Formatting applies to the text found, not to the key: "_MISS{0}ING." loses its braces and
    /// dot in cleaning and returns as _MISS0ING. Too few arguments, or a lone brace as in _BRACES,
    /// give the error text instead of an exception, while surplus arguments are ignored. Null
    /// arguments return the text as it stands.
    /// </summary>
    public static TheoryData<string?, object?[]?, string> FormattedCases => new()
    {
        { "_FRACTION", [3], "ERROR EN FORMATO DE TEXTO LOCALIZADO" },
        { "_FRACTION", [3, 8], "3 / 8" },
        { "_NAME", ["<color=#FFEB04>Ana</color>"], "Hola <color=#FFEB04>Ana</color>" },
        { "_NAME", ["Ana", "extra"], "Hola Ana" },
        { "_BRACES", ["x"], "ERROR EN FORMATO DE TEXTO LOCALIZADO" },
        { "_HELLO", null, "Hola" },
        { "_SPECIAL", ["x"], "a,b\nc" },
        { "_MISS{0}ING.", ["x"], "_MISS0ING" },
        { "_EMPTYEN", ["x"], "Solo español" },
        { "", ["x"], "NO KEY ENTERED" },
    };

    [Theory]
    [MemberData(nameof(FormattedCases))]
    public void Formatted_lookup(string? key, object?[]? args, string expected)
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        Assert.Equal(expected, host.Do(() => LocalizationSystem.GetLocalizedText(key, args)));
    }

    /// <summary>
    /// In C# a literal 0 converts implicitly to an enum, so the first call could bind to the
    /// overload that takes a Language, where 0 is SPANISH. Starting in English makes such a slip
    /// visible, as the text would be Spanish and currentLanguage would change.
    /// </summary>
    [Fact]
    public void A_number_argument_formats_and_never_picks_a_language()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.English);
        host.Do(() =>
        {
            Assert.Equal("Hello 0", LocalizationSystem.GetLocalizedText("_NAME", 0));
            Assert.Equal("Hello -1", LocalizationSystem.GetLocalizedText("_NAME", -1));
            Assert.Equal(Language.ENGLISH, LocalizationSystem.currentLanguage);
        });
    }

    [Fact]
    public void Formatting_ignores_the_thread_culture()
    {
        using var host = LocalizationFixture.Host();
        var previous = CultureInfo.CurrentCulture;
        // Spanish formatting writes 1.5 as "1,5", so the expected "1.5" appears only if the lookup
        // formats without the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("es-ES");
        try
        {
            Assert.Equal("1.5", host.Do(() => LocalizationSystem.GetLocalizedText("_DECIMAL", 1.5)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Changing_the_language_rebuilds_stores_and_announces_once()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        var seen = new List<string>();
        // The handler does a lookup of its own, so "ENGLISH:Hello" proves that both the language
        // and the dictionary are already new when the event is raised. Being a named local
        // function, it can also be removed again below.
        void OnChanged() => seen.Add(LocalizationSystem.currentLanguage + ":" + LocalizationSystem.GetLocalizedText("_HELLO"));
        host.Do(() =>
        {
            Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("_HELLO"));
            LocalizationSystem.OnLanguageChanged += OnChanged;
            // Drops what the first lookup logged, so the check below sees the lines of the change
            // alone.
            host.ClearLog();

            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
            Assert.Equal(["ENGLISH:Hello"], seen);
            Assert.Equal(1, PlayerPrefs.GetInt(Key));
            Assert.Equal(["ENGLISH"], host.LogLines(LogLevel.Information));
            Assert.Equal("Hello", LocalizationSystem.GetLocalizedText("_HELLO"));

            LocalizationSystem.OnLanguageChanged -= OnChanged;
            LocalizationSystem.SetNewLanguage(Language.SPANISH);
            // The count stays at one after a second change, which shows that the removed handler
            // is no longer called.
            Assert.Single(seen);
            Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("_HELLO"));
        });
    }

    [Fact]
    public void Choosing_the_language_in_use_changes_nothing_and_raises_nothing()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        var raised = 0;
        host.Do(() =>
        {
            LocalizationSystem.OnLanguageChanged += () => raised++;
            // Loads the language first, so that the dictionary kept on the next line is the one in
            // use and the choice below really is a repeat.
            Assert.Equal(Language.SPANISH, LocalizationSystem.GetCurrentLang());
            var dictionary = LocalizationSystem.localizedDictionary;
            host.ClearLog();

            LocalizationSystem.SetNewLanguage(Language.SPANISH);

            Assert.Equal(0, raised);
            // The same instance, not merely equal contents, shows that the table was not read and
            // built again.
            Assert.Same(dictionary, LocalizationSystem.localizedDictionary);
            Assert.Empty(host.Logs);
            Assert.Equal(0, PlayerPrefs.GetInt(Key, -1));
        });
    }

    /// <summary>
    /// The first row is the telling one: the device and the in-memory default point to Spanish
    /// while English is stored. Choosing Spanish must still count as a change, raise the event once
    /// and store 0. The second row is the reverse: the choice equals the stored language, so
    /// nothing is raised.
    /// </summary>
    [Theory]
    [InlineData(Language.ENGLISH, Language.SPANISH, 1, "Hola")]
    [InlineData(Language.ENGLISH, Language.ENGLISH, 0, "Hello")]
    [InlineData(Language.SPANISH, Language.ENGLISH, 1, "Hello")]
    public void Before_the_first_lookup_a_choice_is_compared_with_the_stored_language(
        Language stored, Language chosen, int raisedExpected, string expected)
    {
        // Nothing is loaded yet, so the language in memory is only a default; the stored one is what counts.
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        var raised = 0;
        host.Do(() =>
        {
            PlayerPrefs.SetInt(Key, (int)stored);
            LocalizationSystem.OnLanguageChanged += () => raised++;
            LocalizationSystem.SetNewLanguage(chosen);
            Assert.Equal(raisedExpected, raised);
            Assert.Equal(expected, LocalizationSystem.GetLocalizedText("_HELLO"));
            Assert.Equal((int)chosen, PlayerPrefs.GetInt(Key));
        });
    }

    [Fact]
    public void A_lookup_in_a_given_language_switches_quietly_without_storing()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        var raised = 0;
        host.Do(() =>
        {
            LocalizationSystem.OnLanguageChanged += () => raised++;
            // Before any other lookup, too: the dictionary is built for the language asked for.
            Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("_HELLO", Language.SPANISH));
            // The dot shows that this overload cleans its key like the others do.
            Assert.Equal("Hello", LocalizationSystem.GetLocalizedText("_HEL.LO", Language.ENGLISH));
            Assert.Equal(Language.ENGLISH, LocalizationSystem.currentLanguage);
            // The switch outlasts the call: a later lookup without a language still reads English,
            // although the event was not raised and no preference was written.
            Assert.Equal("Hello", LocalizationSystem.GetLocalizedText("_HELLO"));
            Assert.Equal(0, raised);
            Assert.False(PlayerPrefs.HasKey(Key));
        });
    }

    [Fact]
    public void Every_change_reloads_the_table()
    {
        var text = LocalizationFixture.Table;
        var loads = 0;
        using var host = LocalizationFixture.Host();
        host.Do(() =>
        {
            LocalizationSystem.TableSource = () =>
            {
                loads++;
                return text;
            };
            Assert.Equal("Hola", LocalizationSystem.GetLocalizedText("_HELLO"));
            // The load count is compared, not fixed, so the test does not depend on how many times
            // one build calls the source.
            Assert.True(loads > 0);
            text = "KEY,SPANISH,ENGLISH\n_HELLO,Buenas,Hi there\n";
            var before = loads;
            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
            Assert.True(loads > before);
            Assert.Equal("Hi there", LocalizationSystem.GetLocalizedText("_HELLO"));
            // The new text has no _NAME row, so getting the key back proves that the old
            // dictionary was replaced and not merged with the new one.
            Assert.Equal("_NAME", LocalizationSystem.GetLocalizedText("_NAME"));
        });
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_others_from_hearing()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        var heard = false;
        host.Do(() =>
        {
            // The failing handler is subscribed first, because a plain event call runs handlers in
            // order and stops at the first exception. The second one hears the change only if each
            // handler's failure is caught on its own, and the exception's message must then appear
            // in the error log.
            LocalizationSystem.OnLanguageChanged += () => throw new InvalidOperationException("broken label");
            LocalizationSystem.OnLanguageChanged += () => heard = true;
            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        });
        Assert.True(heard);
        Assert.Contains(host.LogLines(LogLevel.Error), l => l.Contains("broken label", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_language()
    {
        using var a = LocalizationFixture.Host(SystemLanguage.Spanish);
        using var b = LocalizationFixture.Host(SystemLanguage.English);
        var raisedInA = 0;
        // Subscribed inside a's Do, so the handler belongs to game a, and the two changes made in
        // b must not reach it.
        a.Do(() => LocalizationSystem.OnLanguageChanged += () => raisedInA++);

        Assert.Equal("Hola", a.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
        Assert.Equal("Hello", b.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
        b.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        a.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));
        b.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));

        // Three changes have been made by now, but only one of them in a.
        Assert.Equal(1, raisedInA);
        Assert.Equal(Language.ENGLISH, a.Do(LocalizationSystem.GetCurrentLang));
        Assert.Equal("Hello", a.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
        Assert.Equal("Hello", b.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
        // One more change in b while both games are in English: a must keep its English
        // dictionary.
        b.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        Assert.Equal("Hello", a.Do(() => LocalizationSystem.GetLocalizedText("_HELLO")));
    }

    [Fact]
    public void A_localized_string_reads_in_the_language_of_the_moment()
    {
        using var host = LocalizationFixture.Host(SystemLanguage.Spanish);
        host.Do(() =>
        {
            // The implicit conversion stores just the key. The text is looked up at each read of
            // value, so the same variable follows the language change below without being assigned
            // again.
            LocalizedString greeting = "_HELLO";
            Assert.Equal("_HELLO", greeting.key);
            Assert.Equal("Hola", greeting.value);
            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
            Assert.Equal("Hello", greeting.value);
            Assert.Equal("Hello", greeting.ToString());
        });
    }
}
