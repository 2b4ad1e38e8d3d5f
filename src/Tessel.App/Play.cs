using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Desktop;
using Tessel.Desktop.Platform;
using Tessel.Engine;
using Tessel.Game;
using Tessel.Game.Gallery;
using Tessel.Game.Settings;

namespace Tessel.App;

/// <summary>What <c>tessel play</c> was asked for.</summary>
public sealed record PlayRequest
{
    public int Windows { get; init; } = 1;

    /// <summary>Null when not named: the default profile, or the next free one.</summary>
    public string? Profile { get; init; }

    public IReadOnlyList<string> Sets { get; init; } = [];
    public bool Connect { get; init; }
    public WindowSize? Window { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 1;
    public bool Sound { get; init; } = true;
    public bool Verbose { get; init; }
    public bool OpenedByPlayers { get; init; }
}

/// <summary>The commands that open windows: the game (one window, or several processes of one window each), the
/// gallery and the word-tower rehearsal.</summary>
internal static class Play
{
    public const int MAX_WINDOWS = 8;

    /// <summary>The user's data folder of the game: a folder per profile below it, and the local backend's.</summary>
    public static string DataRoot => new ApplicationState().PersistentDataPath;

    public static int Run(PlayRequest request, TextWriter output, TextWriter error)
    {
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(request.Sets.SelectMany(pair => new[] { GameSettings.SET_SWITCH, pair }).ToList());
        }
        catch (ArgumentException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return Cli.USAGE;
        }
        if (!CanOpenWindow(request.Screenshot, error)) return Cli.FAILED;
        using var signals = new StopSignals();
        return request.Windows > 1 ? RunMany(request, settings, signals, output, error) : RunOne(request, settings, signals, output, error);
    }

    private static int RunOne(PlayRequest request, GameSettings settings, StopSignals signals, TextWriter output, TextWriter error)
    {
        string profile;
        FileLease? claim;
        if (request.Profile is null)
        {
            (profile, claim) = ProfileClaim.ClaimFree(DataRoot, GameBoot.DEFAULT_PROFILE);
            if (profile != GameBoot.DEFAULT_PROFILE)
                output.WriteLine($"tessel: profile '{GameBoot.DEFAULT_PROFILE}' is open in another window, so this one plays as '{profile}'.");
        }
        else
        {
            profile = GameBoot.SafeProfileName(request.Profile);
            claim = ProfileClaim.TryClaim(DataRoot, profile);
            if (claim is null)
            {
                error.WriteLine($"tessel play: profile '{profile}' is open in another window; close that one, or choose another with --profile NAME.");
                return Cli.FAILED;
            }
        }

        using (claim)
        {
            LocalBackend backend;
            try
            {
                backend = LocalBackend.EnsureAsync(settings, DataRoot, request.Verbose, hasWindow: true).GetAwaiter().GetResult();
            }
            catch (LocalBackendException e)
            {
                error.WriteLine("tessel play: " + e.Message);
                return Cli.FAILED;
            }

            try
            {
                if (!request.OpenedByPlayers) output.WriteLine(DataLine([profile], backend, request.Screenshot is null));
                var size = request.Window ?? WindowSize.Default;
                var options = new DesktopOptions
                {
                    ScreenshotPath = request.Screenshot,
                    ScreenshotFrames = request.Frames,
                    Sound = request.Sound,
                    Width = size.Width,
                    Height = size.Height,
                    MultiSampleCount = settings.AntiAliasing,
                };
                if (!Opened(() => RunGame(options, settings, profile, request.Connect, request.Verbose, signals), error)) return Cli.FAILED;
                if (request.Screenshot is { } shot && File.Exists(shot)) output.WriteLine("tessel: wrote " + Path.GetFullPath(shot));
                backend.WindowClosedAsync(output, signals.Stop).GetAwaiter().GetResult();
                return Cli.OK;
            }
            finally
            {
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Opens one window per player, each a process of its own with a profile of its own, and waits for all.
    /// A stop signal is passed on to every window, so each closes the way its close button does.</summary>
    private static int RunMany(PlayRequest request, GameSettings settings, StopSignals signals, TextWriter output, TextWriter error)
    {
        LocalBackend backend;
        try
        {
            backend = LocalBackend.EnsureAsync(settings, DataRoot, request.Verbose, hasWindow: false).GetAwaiter().GetResult();
        }
        catch (LocalBackendException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return Cli.FAILED;
        }

        var children = new List<Process>();
        try
        {
            var baseName = request.Profile is null ? "player" : GameBoot.SafeProfileName(request.Profile);
            var profiles = ProfileClaim.FreeNames(DataRoot, baseName, request.Windows);
            output.WriteLine(DataLine(profiles, backend, request.Screenshot is null));
            foreach (var profile in profiles)
            {
                if (signals.Stop.IsCancellationRequested) break;
                children.Add(Process.Start(ChildStart(request, settings, profile))!);
            }
            using var passOn = signals.Stop.Register(() =>
            {
                foreach (var child in children) Signals.Terminate(child);
            });
            foreach (var child in children) child.WaitForExit();
            backend.WindowClosedAsync(output, signals.Stop).GetAwaiter().GetResult();
            return children.Count == 0 ? Cli.OK : children.Max(c => c.ExitCode);
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited) child.Kill();
                child.Dispose();
            }
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static ProcessStartInfo ChildStart(PlayRequest request, GameSettings settings, string profile)
    {
        var start = SelfStartInfo();
        start.ArgumentList.Add("play");
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add(profile);
        start.ArgumentList.Add("--opened-by-players");
        if (!request.Sound) start.ArgumentList.Add("--no-sound");
        if (request.Connect) start.ArgumentList.Add("--connect");
        if (request.Verbose) start.ArgumentList.Add("--verbose");
        if (request.Window is { } window)
        {
            start.ArgumentList.Add("--window");
            start.ArgumentList.Add(window.ToString());
        }
        // The player's own settings, then where the backend really listens (it may have had to take other ports).
        foreach (var pair in request.Sets.Append("Backend=" + settings.Backend)
                     .Append("VoiceServerPort=" + settings.VoiceServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            start.ArgumentList.Add("--set");
            start.ArgumentList.Add(pair);
        }
        return start;
    }

    private static ProcessStartInfo SelfStartInfo()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host: pass our own assembly first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Play).Assembly.Location);
        return start;
    }

    private static string DataLine(IReadOnlyList<string> profiles, LocalBackend backend, bool stays)
    {
        var who = profiles.Count == 1 ? $"profile '{profiles[0]}'" : "profiles " + string.Join(", ", profiles.Select(p => $"'{p}'"));
        var stop = stays ? " Close the window" + (profiles.Count == 1 ? "" : "s") + " or press Ctrl+C to stop." : "";
        return $"tessel: game data in {DataRoot} ({who}); {backend.Description}.{stop}";
    }

    private static void RunGame(DesktopOptions options, GameSettings settings, string profile, bool connect, bool verbose, StopSignals signals)
    {
        var context = new EngineContext();
        context.Logger.ConsoleLevel = verbose ? LogLevel.Information : LogLevel.Warning;
        context.MakeProcessDefault();
        context.MakeCurrent();
        GameBoot.Configure(context, settings, DataRoot, profile);
        if (connect) context.PersistentRoot.AddChild(new Tessel.Game.Lobby.Online.ConnectOnStart());
        using var host = new DesktopHost(context, options);
        using (signals.WhileOpen(context.Application.RequestQuit)) host.Run();
    }

    public static int Gallery(string? screenshot, int frames, bool sound, bool verbose, TextWriter error)
    {
        if (!CanOpenWindow(screenshot, error)) return Cli.FAILED;
        var context = new EngineContext();
        context.Logger.ConsoleLevel = verbose ? LogLevel.Information : LogLevel.Warning;
        context.MakeProcessDefault();
        context.MakeCurrent();
        GalleryScene.Register(context);
        using (context.Enter()) SceneManager.LoadScene(GalleryScene.NAME);
        using var signals = new StopSignals();
        return Opened(() =>
        {
            using var host = new DesktopHost(context, new DesktopOptions { ScreenshotPath = screenshot, ScreenshotFrames = frames, Sound = sound });
            using (signals.WhileOpen(context.Application.RequestQuit)) host.Run();
        }, error) ? Cli.OK : Cli.FAILED;
    }

    public static int TowerRehearsal(string folder, WindowSize? window, bool spanish, int multiSample, TextWriter error)
    {
        // The rehearsal ends by itself, so it may render offscreen like a screenshot.
        if (!CanOpenWindow("pictures", error)) return Cli.FAILED;
        var output = Directory.CreateDirectory(folder).FullName;
        DesktopHost? host = null;
        return TowerRehearsal(moment => host?.RequestScreenshot(Path.Combine(output, moment + ".png")), spanish,
            new RehearsalWindow(window, h => host = h, multiSample), error);
    }

    internal static int TowerRehearsal(Action<string> capture, bool spanish, RehearsalWindow window, TextWriter error)
    {
        var (context, clock) = RehearsalContext();
        Tessel.Game.Minigames.TowerWords.TowerWordsRehearsal.Start(context, capture,
            spanish ? Tessel.Game.Localization.Language.SPANISH : Tessel.Game.Localization.Language.ENGLISH);
        return RunRehearsal(context, clock, window, error);
    }

    public static int MobPictures(string folder, WindowSize? window, TextWriter error)
    {
        if (!CanOpenWindow("pictures", error)) return Cli.FAILED;
        var output = Directory.CreateDirectory(folder).FullName;
        var (context, clock) = RehearsalContext();
        DesktopHost? host = null;
        Tessel.Game.Minigames.GuessMob.MobPictures.Start(context, moment => host?.RequestScreenshot(Path.Combine(output, moment + ".png")));
        return RunRehearsal(context, clock, new RehearsalWindow(window, h => host = h), error);
    }

    public static int MenuRehearsal(string folder, WindowSize? window, TextWriter error)
    {
        if (!CanOpenWindow("pictures", error)) return Cli.FAILED;
        var output = Directory.CreateDirectory(folder).FullName;
        DesktopHost? host = null;
        return MenuRehearsal(moment => host?.RequestScreenshot(Path.Combine(output, moment + ".png")),
            new RehearsalWindow(window, h => host = h), error);
    }

    internal static int MenuRehearsal(Action<string> capture, RehearsalWindow window, TextWriter error)
    {
        var data = Directory.CreateTempSubdirectory("tessel-menu-rehearsal-").FullName;
        try
        {
            // A backend of its own on free ports, with a fresh store, so every run starts from the same nothing; the
            // names and room codes that are random elsewhere come from fixed lists.
            var guests = new System.Collections.Concurrent.ConcurrentQueue<string>(Tessel.Game.Lobby.MenuRehearsal.Names);
            var codes = new System.Collections.Concurrent.ConcurrentQueue<string>([Tessel.Game.Lobby.MenuRehearsal.ROOM_CODE]);
            var server = Tessel.Server.ServerHost.StartAsync(new Tessel.Server.ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                VoicePort = 0,
                DataDir = Path.Combine(data, "backend"),
                CountryCode = "GB",
                GuestNames = () => guests.TryDequeue(out var name) ? name : Tessel.Server.Accounts.AccountService.GuestName(),
                RoomCodes = () => codes.TryDequeue(out var code) ? code : null,
                ConfigureLogging = _ => { },
            }).GetAwaiter().GetResult();
            try
            {
                var settings = new GameSettings();
                settings.UseLocalBackend(server.HttpAddress, server.VoicePort);
                var (context, clock) = RehearsalContext();
                GameBoot.Configure(context, settings, Path.Combine(data, "client"), "rehearsal");
                Tessel.Game.Lobby.MenuRehearsal.Start(context, clock, settings.Net, capture);
                return RunRehearsal(context, clock, window, error);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still held is left to the temp folder's cleaning.
            }
        }
    }

    public static int AdsRehearsal(string folder, WindowSize? window, TextWriter error)
    {
        if (!CanOpenWindow("pictures", error)) return Cli.FAILED;
        var output = Directory.CreateDirectory(folder).FullName;
        var data = Directory.CreateTempSubdirectory("tessel-ads-rehearsal-").FullName;
        try
        {
            var guests = new System.Collections.Concurrent.ConcurrentQueue<string>(Tessel.Game.Ads.AdsRehearsal.Names);
            var server = Tessel.Server.ServerHost.StartAsync(new Tessel.Server.ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                VoicePort = 0,
                DataDir = Path.Combine(data, "backend"),
                CountryCode = "GB",
                GuestNames = () => guests.TryDequeue(out var name) ? name : Tessel.Server.Accounts.AccountService.GuestName(),
                // Every request shows an interstitial, and the rehearsal's clock (faster than the wall's) cannot be
                // held to a minimum watch time measured on the backend's.
                AdData = [new("CurrentVer", "1"), new("InterstitialInterval", "1"), new("TestAds-Android", "0")],
                RewardedAdMinWatch = TimeSpan.Zero,
                ConfigureLogging = _ => { },
            }).GetAwaiter().GetResult();
            try
            {
                var settings = new GameSettings();
                settings.UseLocalBackend(server.HttpAddress, server.VoicePort);
                var (context, clock) = RehearsalContext();
                GameBoot.Configure(context, settings, Path.Combine(data, "client"), "rehearsal");
                DesktopHost? host = null;
                Tessel.Game.Ads.AdsRehearsal.Start(context, clock, settings.Net,
                    moment => host?.RequestScreenshot(Path.Combine(output, moment + ".png")));
                return RunRehearsal(context, clock, new RehearsalWindow(window, h => host = h), error);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A file still held is left to the temp folder's cleaning.
            }
        }
    }

    /// <summary>A context whose time moves one fixed step per frame and whose unseeded effects are seeded, so two
    /// runs of one build draw the same pictures.</summary>
    private static (EngineContext Context, SteppedClock Clock) RehearsalContext()
    {
        var clock = new SteppedClock();
        var context = new EngineContext(clock) { Random = new Random(5230) };
        context.Logger.ConsoleLevel = LogLevel.Warning;
        context.MakeProcessDefault();
        context.MakeCurrent();
        return (context, clock);
    }

    /// <summary>How a rehearsal's window is opened: its size, its anti-aliasing, what measures its frames.</summary>
    internal sealed record RehearsalWindow(WindowSize? Size, Action<DesktopHost>? Opened = null, int MultiSampleCount = 4, FrameRecorder? Frames = null);

    private static int RunRehearsal(EngineContext context, SteppedClock clock, RehearsalWindow window, TextWriter error)
    {
        var size = window.Size ?? WindowSize.Default;
        using var signals = new StopSignals();
        return Opened(() =>
        {
            using var host = new DesktopHost(context, new DesktopOptions
            {
                Sound = false,
                VSync = false,
                Width = size.Width,
                Height = size.Height,
                SteppedClock = clock,
                MultiSampleCount = window.MultiSampleCount,
                Frames = window.Frames,
            });
            window.Opened?.Invoke(host);
            using (signals.WhileOpen(context.Application.RequestQuit)) host.Run();
        }, error) ? Cli.OK : Cli.FAILED;
    }

    /// <summary>Two pictures, or the same-named pictures of two folders, compared pixel by pixel.</summary>
    public static int ComparePictures(string first, string second, TextWriter output, TextWriter error)
    {
        try
        {
            if (Directory.Exists(first) && Directory.Exists(second))
                return Tessel.Desktop.Graphics.PictureComparison.CompareFolders(first, second, output) ? Cli.OK : Cli.FAILED;
            if (File.Exists(first) && File.Exists(second))
            {
                var difference = Tessel.Desktop.Graphics.PictureComparison.Compare(first, second);
                output.WriteLine(difference);
                return difference.Identical ? Cli.OK : Cli.FAILED;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine("tessel compare-pictures: " + e.Message);
            return Cli.FAILED;
        }
        error.WriteLine($"tessel compare-pictures: give two folders or two files that exist, not '{first}' and '{second}'.");
        return Cli.USAGE;
    }

    /// <summary>Runs a window; a machine that cannot give it an OpenGL device is told in one line, not a stack trace.</summary>
    private static bool Opened(Action run, TextWriter error)
    {
        try
        {
            run();
            return true;
        }
        catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e)
        {
            error.WriteLine($"tessel: the window got no OpenGL device ({e.Message.TrimEnd('!', '.')}); "
                            + "install the system's OpenGL drivers (on Debian libgl1-mesa-dri and libegl1, which scripts/setup.sh installs).");
            return false;
        }
    }

    /// <summary>A window that nobody can see would run for ever: without a display, only a run that ends by itself
    /// (a screenshot) or an explicit offscreen driver may go on.</summary>
    private static bool CanOpenWindow(string? endsByItself, TextWriter error)
    {
        if (DisplayProbe.HasDisplay || endsByItself is not null || DisplayProbe.OffscreenRequested) return true;
        error.WriteLine("tessel: there is no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); "
                        + "run it in a desktop session, or render offscreen with --screenshot FILE.");
        return false;
    }
}

/// <summary>Ctrl+C and termination requests for a process that opens windows. While a window is open a signal closes
/// it the way its close button does (so what the process started is shut down behind it); otherwise it trips
/// <see cref="Stop"/>, which ends whatever waits without a window (the other windows, a backend kept for them).</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private Action? _closeWindow;

    public StopSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public CancellationToken Stop => _stop.Token;

    /// <summary>Routes signals to <paramref name="close"/> until the result is disposed.</summary>
    public IDisposable WhileOpen(Action close)
    {
        Volatile.Write(ref _closeWindow, close);
        // A signal that came while the window was still being prepared closes it as soon as it opens.
        if (_stop.IsCancellationRequested) close();
        return new Scope(this);
    }

    private void OnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        if (Volatile.Read(ref _closeWindow) is { } close)
        {
            close();
            return;
        }
        _stop.Cancel();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        _stop.Dispose();
    }

    private sealed class Scope(StopSignals owner) : IDisposable
    {
        public void Dispose() => Volatile.Write(ref owner._closeWindow, null);
    }
}

internal static partial class Signals
{
    private const int SIGTERM = 15;

    /// <summary>Asks a process to end (SIGTERM where there is one), so it can close as it would by itself.</summary>
    public static void Terminate(Process process)
    {
        try
        {
            if (process.HasExited) return;
            if (OperatingSystem.IsWindows())
            {
                process.Kill();
                return;
            }
            _ = Kill(process.Id, SIGTERM);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
