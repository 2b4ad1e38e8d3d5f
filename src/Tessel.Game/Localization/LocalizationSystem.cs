using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel.Game.Localization;

/// <summary>
/// Looks every text the player reads up by key in the translation table, in the player's language. The API is
/// static, but its state belongs to the current engine context, so games running side by side in one process
/// each keep their own language. Failures come back as text, never as exceptions.
/// </summary>
public static class LocalizationSystem
{
    /// <summary>The preference holding the chosen <see cref="Language"/> as an integer.</summary>
    public const string PLAYER_LANG_KEY = "PlayerLang";

    public const string NO_KEY_TEXT = "NO KEY ENTERED";
    public const string FORMAT_ERROR_TEXT = "ERROR EN FORMATO DE TEXTO LOCALIZADO";

    private static State S => EngineContext.Current.GetOrAddService(_ => new State());

    public static Language currentLanguage => S.currentLanguage;

    /// <summary>Key → translation in <see cref="currentLanguage"/>; empty until the first build.</summary>
    public static IReadOnlyDictionary<string, string> localizedDictionary => S.localizedDictionary;

    public static bool languageIsSet => S.languageIsSet;

    /// <summary>The reader used by the last build, or null before the first one.</summary>
    public static CsvLoader? csvLoader => S.csvLoader;

    /// <summary>
    /// Where the table's text comes from in this context; null (the default) reads the table that ships with the
    /// game. Takes effect at the next build.
    /// </summary>
    public static Func<string?>? TableSource
    {
        get => S.tableSource;
        set => S.tableSource = value;
    }

    /// <summary>Raised after the player changed the language, once the new table is in place.</summary>
    public static event Action? OnLanguageChanged
    {
        add => S.languageChanged += value;
        remove => S.languageChanged -= value;
    }

    /// <summary>The translation of <paramref name="key"/> in the current language.</summary>
    public static string GetLocalizedText(string? key)
    {
        if (!S.languageIsSet) SetLanguage();
        return Lookup(key, out _);
    }

    /// <summary>
    /// The translation of <paramref name="key"/> used as a composite format (invariant culture) with
    /// <paramref name="args"/>. A key without a translation comes back as <see cref="GetLocalizedText(string?)"/>
    /// gives it, unformatted.
    /// </summary>
    public static string GetLocalizedText(string? key, params object?[]? args)
    {
        if (!S.languageIsSet) SetLanguage();
        var text = Lookup(key, out var found);
        if (!found) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args ?? []);
        }
        catch (FormatException)
        {
            return FORMAT_ERROR_TEXT;
        }
    }

    /// <summary>The same as the formatted lookup with one number.</summary>
    /// <remarks>
    /// Without it a literal 0 (<c>GetLocalizedText(key, 0)</c>) would bind to the <see cref="Language"/> overload and
    /// switch the language instead of formatting.
    /// </remarks>
    public static string GetLocalizedText(string? key, int arg) => GetLocalizedText(key, new object?[] { arg });

    /// <summary>
    /// The translation of <paramref name="key"/> in <paramref name="language"/>. That language becomes the current
    /// one for this session, without storing the player's choice and without raising
    /// <see cref="OnLanguageChanged"/>.
    /// </summary>
    public static string GetLocalizedText(string? key, Language language)
    {
        var s = S;
        if (!s.languageIsSet || language != s.currentLanguage) SetLanguage(language);
        return Lookup(key, out _);
    }

    /// <summary>The player's choice of language: stored, applied, and announced when it changes anything.</summary>
    public static void SetNewLanguage(Language language)
    {
        if (!Enum.IsDefined(language)) throw new ArgumentOutOfRangeException(nameof(language), language, null);
        // Compare with the language actually in use, which before the first lookup is still to be read.
        if (GetCurrentLang() == language) return;
        var s = S;
        s.currentLanguage = language;
        PlayerPrefs.SetInt(PLAYER_LANG_KEY, (int)language);
        PlayerPrefs.Save();
        s.languageIsSet = false;
        SetLanguage();
        RaiseLanguageChanged(s);
        LocalizedText.TranslateAll();
    }

    /// <summary>Reads the stored or device language and builds the dictionary for it.</summary>
    public static void SetLanguage()
    {
        LoadSavedLang();
        Build(S);
    }

    /// <summary>Builds the dictionary for <paramref name="language"/> without storing it as the player's choice.</summary>
    public static void SetLanguage(Language language)
    {
        if (!Enum.IsDefined(language)) throw new ArgumentOutOfRangeException(nameof(language), language, null);
        S.currentLanguage = language;
        Build(S);
    }

    /// <summary>The language in use, building the dictionary first when that has not happened yet.</summary>
    public static Language GetCurrentLang()
    {
        if (!S.languageIsSet) SetLanguage();
        return S.currentLanguage;
    }

    /// <summary>
    /// The stored language, else the device's: Spanish for a Spanish device, English for any other, stored at once.
    /// A stored value that names no language counts as none.
    /// </summary>
    public static void LoadSavedLang()
    {
        var s = S;
        if (PlayerPrefs.HasKey(PLAYER_LANG_KEY))
        {
            var stored = (Language)PlayerPrefs.GetInt(PLAYER_LANG_KEY, -1);
            if (Enum.IsDefined(stored))
            {
                s.currentLanguage = stored;
                return;
            }
        }
        s.currentLanguage = Application.systemLanguage == SystemLanguage.Spanish ? Language.SPANISH : Language.ENGLISH;
        PlayerPrefs.SetInt(PLAYER_LANG_KEY, (int)s.currentLanguage);
        PlayerPrefs.Save();
    }

    /// <summary>Loads the current language's column of the table into the dictionary.</summary>
    public static void UpdateDictionary()
    {
        var s = S;
        var name = s.currentLanguage.ToString();
        Log.Info(name);
        s.csvLoader ??= NewLoader(s);
        s.localizedDictionary = s.csvLoader.GetDictionaryValues(name, (int)s.currentLanguage + 1);
    }

    /// <summary>The key without every character that is not a letter, a digit or an underscore.</summary>
    public static string FixKeyTypos(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var clean = new StringBuilder(key.Length);
        foreach (var rune in key.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune) || rune.Value == '_') clean.Append(rune.ToString());
        }
        return clean.Length == key.Length ? key : clean.ToString();
    }

    private static void Build(State s)
    {
        s.csvLoader = NewLoader(s);
        s.csvLoader.LoadCSV();
        UpdateDictionary();
        s.languageIsSet = true;
    }

    private static CsvLoader NewLoader(State s) => s.tableSource is { } source ? new CsvLoader(source) : new CsvLoader();

    private static string Lookup(string? key, out bool found)
    {
        found = false;
        if (string.IsNullOrEmpty(key)) return NO_KEY_TEXT;
        var s = S;
        key = FixKeyTypos(key);
        if (!s.localizedDictionary.TryGetValue(key, out var text)) return key;
        text = text.Replace('¬', ',').Replace("\\n", "\n", StringComparison.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return "NO HAY TRADUCCION PARA " + s.currentLanguage + " :(";
        found = true;
        return text;
    }

    private static void RaiseLanguageChanged(State s)
    {
        if (s.languageChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            // One broken text must not keep the others in the old language.
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e, "OnLanguageChanged handler"); }
        }
    }

    private sealed class State
    {
        public Language currentLanguage;
        public Dictionary<string, string> localizedDictionary = new(StringComparer.Ordinal);
        public bool languageIsSet;
        public CsvLoader? csvLoader;
        public Func<string?>? tableSource;
        public Action? languageChanged;
    }
}
