using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Game.Settings;

namespace Tessel.Game.Web;

/// <summary>
/// A button action that opens the store page in the desktop's browser. Only absolute http and https addresses are
/// opened, and the address reaches the desktop's opener (xdg-open, open) as one argument, never through a shell.
/// </summary>
public sealed class OpenLinkByPlatform : Node
{
    private sealed class LauncherSlot
    {
        public Action<ProcessStartInfo> Launch = StartProcess;
    }

    private string _androidLink = "";

    /// <summary>The link that is opened; the settings' store link when left empty.</summary>
    public string androidLink
    {
        get => _androidLink.Length > 0 ? _androidLink : GameSettings.Current.StoreLink;
        set => _androidLink = value ?? "";
    }

    /// <summary>Kept for other builds; not used.</summary>
    public string iosLink { get; set; } = "";

    /// <summary>Kept for other builds; not used.</summary>
    public string pcLink { get; set; } = "";

    /// <summary>Starts the opener process in the current game; tests replace it to see what would run.</summary>
    public static Action<ProcessStartInfo> Launcher
    {
        get => EngineContext.Current.GetOrAddService(_ => new LauncherSlot()).Launch;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EngineContext.Current.GetOrAddService(_ => new LauncherSlot()).Launch = value;
        }
    }

    /// <summary>Bound to the button.</summary>
    public void OpenURL() => OpenLink(androidLink);

    /// <summary>Opens <paramref name="url"/> with the desktop's opener. False, with a log line, when the address is
    /// refused or the opener cannot be started.</summary>
    public static bool OpenLink(string? url)
    {
        if (!TryParseLink(url, out var uri))
        {
            Log.Warning("Refused to open a link that is not an absolute http or https address: " + url);
            return false;
        }
        try
        {
            Launcher(BuildStartInfo(uri, CurrentPlatform()));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("Could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    /// <summary>True for absolute http and https addresses (with a host) only.</summary>
    public static bool TryParseLink(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>What opens <paramref name="uri"/> on <paramref name="platform"/>: the opener program with the address
    /// as its only argument; on Windows the system's own URL handler, which runs no command interpreter.</summary>
    public static ProcessStartInfo BuildStartInfo(Uri uri, OSPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (platform == OSPlatform.Windows) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static void StartProcess(ProcessStartInfo info)
    {
        // Not waited for: the browser outlives the request.
        using var process = Process.Start(info);
    }
}
