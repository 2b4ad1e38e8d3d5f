using System.Runtime.InteropServices;

namespace Tessel.Desktop.Platform;

/// <summary>Chooses how SDL shows the game: the desktop's own display when there is one, otherwise SDL's
/// offscreen driver, which renders through EGL with no display at all.</summary>
public static partial class DisplayProbe
{
    /// <summary>True when a windowing system is reachable (Windows and macOS always; elsewhere an X11 or Wayland
    /// display named in the environment).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>True when the player chose SDL's offscreen driver (<c>SDL_VIDEODRIVER=offscreen</c>).</summary>
    public static bool OffscreenRequested =>
        string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), "offscreen", StringComparison.OrdinalIgnoreCase);

    /// <summary>Before SDL starts: with no display and no driver chosen by the player, use the offscreen one. It must
    /// run before MonoGame's <c>Game</c> constructor, which starts SDL's video: later, SDL has already tried the
    /// drivers it knows (Wayland's complains on stderr when it finds no session).</summary>
    public static void PrepareVideoDriver()
    {
        if (HasDisplay || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        try
        {
            SdlNative.EnsureResolver();
            SetHint("SDL_VIDEODRIVER", "offscreen");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // SDL will try what it has.
        }
    }

    [LibraryImport("TesselSDL2", EntryPoint = "SDL_SetHint", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetHint(string name, string value);
}
