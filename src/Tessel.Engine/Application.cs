using System.Globalization;

namespace Tessel.Engine;

public enum SystemLanguage { English, Spanish, Russian, French, German, Portuguese, Italian, Other }

/// <summary>Application-level state and notifications of the current engine context.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.Application;

    /// <summary>Frames per second the host aims at; 0 or less means "as the host likes" (vsync).</summary>
    public static int targetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static SystemLanguage systemLanguage => S.SystemLanguage;

    /// <summary>The two-letter region of the system's locale ("AR" for es-AR), or null when it names none.</summary>
    public static string? systemRegion => S.SystemRegion;

    public static bool isFocused => S.IsFocused;

    public static bool isPaused => S.IsPaused;

    public static bool isQuitting => S.QuitRequested;

    /// <summary>Folder for the player's files of this profile.</summary>
    public static string persistentDataPath => S.PersistentDataPath;

    public static string version => S.Version;

    /// <summary>Asks the host to close the game after the current frame.</summary>
    public static void Quit() => S.RequestQuit();

    public static event Action? quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    public static event Action<bool>? focusChanged
    {
        add => S.FocusChanged += value;
        remove => S.FocusChanged -= value;
    }

    public static event Action<bool>? pauseChanged
    {
        add => S.PauseChanged += value;
        remove => S.PauseChanged -= value;
    }
}

/// <summary>The application state of one engine context; the host sets it and raises its events.</summary>
public sealed class ApplicationState
{
    public int TargetFrameRate { get; set; } = -1;
    public SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);
    public string? SystemRegion { get; set; } = RegionOf(CultureInfo.CurrentCulture);
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public string PersistentDataPath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "TesselParty");
    public string Version { get; set; } = "1.0.0";

    public event Action? Quitting;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    /// <summary>Raised when game code asked to quit; the host closes after the frame.</summary>
    public event Action? QuitRequestedByGame;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedByGame?.Invoke();
    }

    /// <summary>Called by the host once, just before it shuts the game down.</summary>
    public void NotifyQuitting() => Quitting?.Invoke();

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The two upper-case letters of the culture's region; null for the invariant culture, a language
    /// without a region ("es") and the codes that name no country (such as "001", the world).</summary>
    public static string? RegionOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Name.Length == 0 || culture.IsNeutralCulture) return null;
        try
        {
            var code = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]) ? code : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English,
        "es" => SystemLanguage.Spanish,
        "ru" => SystemLanguage.Russian,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "pt" => SystemLanguage.Portuguese,
        "it" => SystemLanguage.Italian,
        _ => SystemLanguage.Other,
    };
}
