/*
 * Turns a .NET culture into the small integer that stands for its language in room messages.
 * FromCulture sends a nameless culture straight to Unknown, sorts Chinese by the script or region
 * in the culture's name, and looks every other language up by its ISO code in a static table. That
 * table is filled once and only read afterwards, so calls depend on nothing but their argument.
 */
using System.Globalization;

namespace TesselNet.Models;

/// <summary>The numbering of system languages carried by <see cref="CreateRoomParams"/> and <see cref="RoomSummary"/>.
/// Clients only compare these numbers for equality.</summary>
public static class SystemLanguageIndex
{
    /// <summary>
    /// These values travel as plain integers, so renumbering one makes builds with different
    /// numberings disagree about a room's language. Being constants, they are also compiled into
    /// the assemblies that use them, which must be rebuilt after a change.
    /// </summary>
    public const int Afrikaans = 0;
    public const int Arabic = 1;
    public const int Basque = 2;
    public const int Belarusian = 3;
    public const int Bulgarian = 4;
    public const int Catalan = 5;
    public const int Chinese = 6;
    public const int Czech = 7;
    public const int Danish = 8;
    public const int Dutch = 9;
    public const int English = 10;
    public const int Estonian = 11;
    public const int Faroese = 12;
    public const int Finnish = 13;
    public const int French = 14;
    public const int German = 15;
    public const int Greek = 16;
    public const int Hebrew = 17;
    public const int Hungarian = 18;
    public const int Icelandic = 19;
    public const int Indonesian = 20;
    public const int Italian = 21;
    public const int Japanese = 22;
    public const int Korean = 23;
    public const int Latvian = 24;
    public const int Lithuanian = 25;
    public const int Norwegian = 26;
    public const int Polish = 27;
    public const int Portuguese = 28;
    public const int Romanian = 29;
    public const int Russian = 30;
    public const int SerboCroatian = 31;
    public const int Slovak = 32;
    public const int Slovenian = 33;
    public const int Spanish = 34;
    public const int Swedish = 35;
    public const int Thai = 36;
    public const int Turkish = 37;
    public const int Ukrainian = 38;
    public const int Vietnamese = 39;
    /// <summary>
    /// Chinese has three numbers, 6, 40 and 41, and an equality test treats them as three different
    /// languages.
    /// </summary>
    public const int ChineseSimplified = 40;
    public const int ChineseTraditional = 41;
    public const int Hindi = 42;
    /// <summary>
    /// Shared by all languages without a number, so two different unlisted languages compare as
    /// equal.
    /// </summary>
    public const int Unknown = 43;

    /// <summary>
    /// Several codes may share a number: "no", "nb" and "nn" all give 26. "zh" is absent because
    /// its number depends on more than the language code.
    /// </summary>
    private static readonly Dictionary<string, int> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Afrikaans, ["ar"] = Arabic, ["eu"] = Basque, ["be"] = Belarusian, ["bg"] = Bulgarian,
        ["ca"] = Catalan, ["cs"] = Czech, ["da"] = Danish, ["nl"] = Dutch, ["en"] = English, ["et"] = Estonian,
        ["fo"] = Faroese, ["fi"] = Finnish, ["fr"] = French, ["de"] = German, ["el"] = Greek, ["he"] = Hebrew,
        ["hu"] = Hungarian, ["is"] = Icelandic, ["id"] = Indonesian, ["it"] = Italian, ["ja"] = Japanese,
        ["ko"] = Korean, ["lv"] = Latvian, ["lt"] = Lithuanian, ["no"] = Norwegian, ["nb"] = Norwegian,
        ["nn"] = Norwegian, ["pl"] = Polish, ["pt"] = Portuguese, ["ro"] = Romanian, ["ru"] = Russian,
        ["sr"] = SerboCroatian, ["hr"] = SerboCroatian, ["bs"] = SerboCroatian, ["sh"] = SerboCroatian,
        ["sk"] = Slovak, ["sl"] = Slovenian, ["es"] = Spanish, ["sv"] = Swedish, ["th"] = Thai, ["tr"] = Turkish,
        ["uk"] = Ukrainian, ["vi"] = Vietnamese, ["hi"] = Hindi,
    };

    /// <summary>The number of a culture's language; <see cref="Unknown"/> for languages outside the table.</summary>
    public static int FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        // The invariant culture has an empty name and stands for no language.
        if (name.Length == 0)
        {
            return Unknown;
        }

        if (culture.TwoLetterISOLanguageName == "zh")
        {
            // Script first (zh-Hans, zh-Hant-TW), then the regions that imply one.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
            {
                return ChineseTraditional;
            }

            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
            {
                return ChineseSimplified;
            }

            // Reached when the name gives neither hint, as with plain "zh", which yields 6, while
            // "zh-TW" yields 41 and "zh-SG" 40.
            return Chinese;
        }

        // The region plays no part here: "pt-BR" and "pt-PT" both look up "pt" and give 28. A
        // language with no two-letter code reports a three-letter one, misses the table and gives
        // 43.
        return ByIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var index) ? index : Unknown;
    }
}
