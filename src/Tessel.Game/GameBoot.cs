using Tessel.Engine;
using Tessel.Game.Accounts;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Equipment;
using Tessel.Game.Gallery;
using Tessel.Game.Localization;
using Tessel.Game.Lobby;
using Tessel.Game.Net;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using Tessel.Game.Web;
using Tessel.Headless;

namespace Tessel.Game;

/// <summary>
/// Prepares one game client in an engine context: its player profile (preferences and files), its settings, its
/// text resources, the network, the application-wide objects and the scenes; then loads the first scene, the menu.
/// </summary>
public static class GameBoot
{
    public const string DEFAULT_PROFILE = "default";

    /// <summary>Folder of a player profile under the user's data folder.</summary>
    public static string ProfileFolder(string dataRoot, string profile) => Path.Combine(dataRoot, "profiles", SafeProfileName(profile));

    /// <summary>A profile name made safe to use as one folder name: letters, digits, '-' and '_' only.</summary>
    public static string SafeProfileName(string profile)
    {
        var clean = new string((profile ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return clean.Length == 0 ? DEFAULT_PROFILE : clean[..System.Math.Min(clean.Length, 40)];
    }

    /// <summary>Sets up the client in <paramref name="context"/> for <paramref name="profile"/>.</summary>
    public static void Configure(EngineContext context, GameSettings settings, string dataRoot, string profile)
    {
        var folder = ProfileFolder(dataRoot, profile);
        Directory.CreateDirectory(folder);
        context.Application.PersistentDataPath = folder;
        context.Prefs = new PrefsStore(PrefsPath(folder), context.Logger);
        context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        settings.Install(context);
        NetworkBoot.Configure(context, settings);
        MenuScene.Register(context);
        GalleryScene.Register(context);
        RegisterFeatures(context);
        Ads.AdsFeature.Register(context, settings);

        using (context.Enter())
        {
            // Application-wide objects: each is a single instance that lives on the persistent root.
            if (AudioManager.Instance is null) context.PersistentRoot.AddChild(new AudioManager());
            if (CoinsManager.Instance is null) context.PersistentRoot.AddChild(new CoinsManager());
            context.PersistentRoot.AddChild(new Match.WaitScenePlayerManager());
            context.PersistentRoot.AddChild(new Chats.ChatsInvoker());
            PresentationServices.Coins ??= CoinsManager.Instance;
            WebServices.CreatePersistentObjects();
            Log.Info($"Profile '{SafeProfileName(profile)}' at {folder}");
            SceneManager.LoadScene(MenuScene.NAME);
        }
    }

    /// <summary>
    /// The features that bring their own menu panels and services. Each registers into the context's
    /// <see cref="MenuPanels"/> (and whatever else it needs) before the menu is first built:
    /// <c>AccountsFeature.Register(context)</c>, <c>RoomsFeature.Register(context)</c>,
    /// <c>ShopsFeature.Register(context)</c> go here, in that order.
    /// </summary>
    private static void RegisterFeatures(EngineContext context)
    {
        AccountsFeature.Register(context);
        Lobby.Room.RoomsFeature.Register(context);
        ShopsFeature.Register(context);
    }

    /// <summary>
    /// Starts a client inside a headless host, for tests that drive whole games (each in a load context of its own,
    /// see <c>IsolatedGame.Start</c>). Arguments, all optional:
    /// <c>--backend http://host:port</c> points every service at that backend (the <c>Backend</c> setting);
    /// <c>--key KEY</c> the application key; <c>--profile NAME</c> the player profile; <c>--data DIR</c> the data folder
    /// (a fresh temporary one by default); <c>--lang es|en</c> the language of a new profile (English by default);
    /// <c>--set Name=Value</c> any setting. Environment variables and settings files are not read, so the test alone
    /// decides.
    /// </summary>
    public static void SetupHeadless(HeadlessHost host, string[] args)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(args);
        // A test asks for the loading screen and the advertisements when it is about them; others get a menu that
        // answers at once and rooms left without interstitials.
        var sets = new List<string> { GameSettings.SET_SWITCH, "Advertising=false", GameSettings.SET_SWITCH, "LoadingScreen=false" };
        var profile = DEFAULT_PROFILE;
        string? data = null;
        var language = Language.ENGLISH;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"'{args[i]}' needs a value");
            switch (args[i])
            {
                case "--backend":
                    sets.AddRange([GameSettings.SET_SWITCH, "Backend=" + new Uri(value).GetLeftPart(UriPartial.Authority)]);
                    break;
                case "--key":
                    sets.AddRange([GameSettings.SET_SWITCH, "AppKey=" + value]);
                    break;
                case "--profile":
                    profile = value;
                    break;
                case "--data":
                    data = value;
                    break;
                case "--lang":
                    language = value.Equals("es", StringComparison.OrdinalIgnoreCase) ? Language.SPANISH : Language.ENGLISH;
                    break;
                case GameSettings.SET_SWITCH:
                    sets.AddRange([GameSettings.SET_SWITCH, value]);
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}'");
            }
            i++;
        }
        data ??= Path.Combine(Path.GetTempPath(), "tessel-client-" + Guid.NewGuid().ToString("N"));
        var settings = GameSettings.Load(sets, new Dictionary<string, string?>(), Path.Combine(data, "no-settings-file"));

        // A new profile speaks the asked language; a profile that chose one keeps it.
        var folder = ProfileFolder(data, profile);
        Directory.CreateDirectory(folder);
        var prefs = new PrefsStore(PrefsPath(folder), host.Context.Logger);
        if (!prefs.HasKey(LocalizationSystem.PLAYER_LANG_KEY))
        {
            prefs.Set(LocalizationSystem.PLAYER_LANG_KEY, PrefValue.Of((int)language));
            prefs.Save();
        }
        Configure(host.Context, settings, data, profile);
    }

    private static string PrefsPath(string folder) => Path.Combine(folder, "prefs.json");
}
