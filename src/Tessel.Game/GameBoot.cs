using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Gallery;
using Tessel.Game.Settings;
using Tessel.Game.Web;

namespace Tessel.Game;

/// <summary>
/// Prepares one game client in an engine context: its player profile (preferences and files), its settings, its
/// text resources, the application-wide objects and the scenes; then loads the first scene.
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
        context.Prefs = new PrefsStore(Path.Combine(folder, "prefs.json"), context.Logger);
        context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        settings.Install(context);
        GalleryScene.Register(context);

        using (context.Enter())
        {
            // Application-wide objects: each is a single instance that lives on the persistent root.
            if (AudioManager.Instance is null) context.PersistentRoot.AddChild(new AudioManager());
            WebServices.CreatePersistentObjects();
            Log.Info($"Profile '{SafeProfileName(profile)}' at {folder}");
            // Until the menu exists, the first scene is the gallery.
            SceneManager.LoadScene(GalleryScene.NAME);
        }
    }
}
