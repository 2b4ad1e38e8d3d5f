/*
 * Turns the command line into one of several runs: the backend alone, the game, the widget
 * gallery, a sound check or a scripted match. Each subcommand is built by a method that declares
 * its options and sets an action, and the action's result becomes the exit code, with 2 for bad
 * input. The window runs share one pattern: create an engine context, make it the process default
 * and current, prepare its content, then let a DesktopHost run until it closes. For several
 * players the program starts itself once per player, and the parent keeps the backend alive until
 * the last child exits.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Game;
using Tessel.Game.Settings;
using Tessel.Game.Gallery;

namespace Tessel.App;

public static class Program
{
    /// <summary>
    /// Arguments starting with server never reach the root command; the word is cut off and the
    /// rest passed on. The options declared here are single objects shared by play and gallery, and
    /// each action reads their values from its own parse result.
    /// </summary>
    public static int Main(string[] args)
    {
        // The backend parses its own options.
        if (args is ["server", ..]) return Tessel.Server.ServerHost.RunCommandLine(args[1..]);

        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Render, write the last frame to this PNG file and exit",
        };
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to render before the screenshot is taken",
            DefaultValueFactory = _ => 1,
        };
        var noSound = new Option<bool>("--no-sound") { Description = "Keep the sound device closed" };

        var root = new RootCommand("Tessel Party");
        // The raw arguments go along because GameSettings.Load reads them itself.
        root.Subcommands.Add(PlayCommand(args, screenshot, frames, noSound));
        root.Subcommands.Add(Window("gallery", "Open the widget gallery", screenshot, frames, noSound));
        root.Subcommands.Add(SoundCheckCommand());
        root.Subcommands.Add(TowerRehearsalCommand());
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// The name and description shape only the command line; whatever they are, the action opens
    /// the gallery through RunWindow. A --frames value below 1 ends with exit code 2 before any
    /// window is created.
    /// </summary>
    private static Command Window(string name, string description, Option<string?> screenshot, Option<int> frames, Option<bool> noSound)
    {
        var command = new Command(name, description) { screenshot, frames, noSound };
        command.SetAction(parse =>
        {
            var count = parse.GetValue(frames);
            if (count < 1)
            {
                Console.Error.WriteLine("--frames must be at least 1");
                return 2;
            }
            var options = new DesktopOptions
            {
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = count,
                Sound = !parse.GetValue(noSound),
            };
            // Until the menu exists, playing opens the gallery too.
            return RunWindow(options);
        });
        return command;
    }

    /// <summary>
    /// Builds the play command. Its action loads the settings, makes sure a backend answers, then
    /// either runs one window in this process or hands over to PlayMany. Wrong values for
    /// --players, the settings or --window are reported on the error stream and give exit code 2.
    /// </summary>
    private static Command PlayCommand(string[] rawArgs, Option<string?> screenshot, Option<int> frames, Option<bool> noSound)
    {
        var players = new Option<int>("--players")
        {
            Description = "Open this many windows, each with its own player profile",
            DefaultValueFactory = _ => 1,
        };
        var profile = new Option<string>("--profile")
        {
            Description = "The player profile (its own preferences, so its own guest)",
            DefaultValueFactory = _ => GameBoot.DEFAULT_PROFILE,
        };
        // Declared so that the parser accepts it and PlayMany can pass the pairs on. For this
        // process the settings come from GameSettings.Load, not from this option's parsed value.
        var set = new Option<string[]>("--set")
        {
            Description = "Override a setting: --set Name=Value (repeatable)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var connect = new Option<bool>("--connect") { Description = "Press connect as soon as the menu offers it" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels, WIDTHxHEIGHT (1280x720 by default)" };
        var command = new Command("play", "Start a local backend if none answers and open the game") { players, profile, set, connect, window, screenshot, frames, noSound };
        command.SetAction(parse =>
        {
            var count = parse.GetValue(players);
            if (count is < 1 or > 8)
            {
                Console.Error.WriteLine("--players must be between 1 and 8");
                return 2;
            }
            GameSettings settings;
            try
            {
                settings = GameSettings.Load(rawArgs);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("tessel: " + e.Message);
                return 2;
            }
            // Blocks, since the action is synchronous. The result is null when this process
            // started no backend. It runs before PlayMany, so the children, which make the same
            // call, find this backend answering and do not start their own.
            var server = LocalBackend.EnsureAsync(settings, Console.Out).GetAwaiter().GetResult();
            try
            {
                var size = parse.GetValue(window) is { } text ? ParseSize(text) : (1280, 720);
                if (size is null)
                {
                    Console.Error.WriteLine("--window needs WIDTHxHEIGHT, for example 1920x1080");
                    return 2;
                }
                if (count > 1) return PlayMany(count, parse.GetValue(profile)!, parse.GetValue(set) ?? [], parse.GetValue(noSound), parse.GetValue(connect), parse.GetValue(window));
                var options = new DesktopOptions
                {
                    ScreenshotPath = parse.GetValue(screenshot),
                    ScreenshotFrames = System.Math.Max(1, parse.GetValue(frames)),
                    Sound = !parse.GetValue(noSound),
                    Width = size.Value.Width,
                    Height = size.Value.Height,
                };
                return RunGame(options, settings, parse.GetValue(profile)!, parse.GetValue(connect));
            }
            finally
            {
                // Reached after the window or all child processes have closed, and also after a
                // bad --window value, so a backend started above is shut down on each of these
                // paths.
                server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        });
        return command;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of the x and returns null for anything unusable.
    /// 1920x1080 gives (1920, 1080); 1920x1080x2 has three parts and 300x200 lies below the minimum
    /// of 320 by 240, so both give null. The largest size accepted is 7680 by 4320.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var w)
               && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var h)
               && w is >= 320 and <= 7680 && h is >= 240 and <= 4320
            ? (w, h)
            : null;
    }

    /// <summary>Opens one window per player, each a process of its own with its own profile, and waits for all.</summary>
    private static int PlayMany(int count, string profile, string[] sets, bool noSound, bool connect, string? window)
    {
        // The number is appended per window, so the default profile with three players gives
        // player1, player2 and player3. A named profile is first passed through SafeProfileName.
        var baseName = profile == GameBoot.DEFAULT_PROFILE ? "player" : GameBoot.SafeProfileName(profile);
        var children = new List<System.Diagnostics.Process>();
        for (var i = 1; i <= count; i++)
        {
            var start = SelfStartInfo();
            // No --players is passed, so each child uses the default of one window and starts no
            // further processes.
            start.ArgumentList.Add("play");
            start.ArgumentList.Add("--profile");
            start.ArgumentList.Add(baseName + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (noSound) start.ArgumentList.Add("--no-sound");
            if (connect) start.ArgumentList.Add("--connect");
            if (window is not null)
            {
                start.ArgumentList.Add("--window");
                start.ArgumentList.Add(window);
            }
            foreach (var pair in sets)
            {
                start.ArgumentList.Add("--set");
                start.ArgumentList.Add(pair);
            }
            children.Add(System.Diagnostics.Process.Start(start)!);
        }
        foreach (var child in children) child.WaitForExit();
        // Reports the highest exit code: children ending with 0, 2 and 0 make the parent return 2.
        return children.Max(c => c.ExitCode);
    }

    /// <summary>
    /// Describes a start of this same program, to which the caller adds its arguments. If the
    /// process path is unknown it falls back to dotnet, and the check below then adds the assembly
    /// as well.
    /// </summary>
    private static System.Diagnostics.ProcessStartInfo SelfStartInfo()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host: pass our own assembly first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        return start;
    }

    /// <summary>
    /// Runs the game in one window and returns once it has closed. The context is made default and
    /// current before GameBoot.Configure fills it, and the host is created last, on a context that
    /// is ready.
    /// </summary>
    private static int RunGame(DesktopOptions options, GameSettings settings, string profile, bool connect)
    {
        var context = new EngineContext();
        context.MakeProcessDefault();
        context.MakeCurrent();
        // The user's data folder of the game; each profile gets a folder below it.
        GameBoot.Configure(context, settings, context.Application.PersistentDataPath, profile);
        if (connect) context.PersistentRoot.AddChild(new Tessel.Game.Lobby.Online.ConnectOnStart());
        // Ctrl+C or a termination request closes the window the way its close button does, so a backend started
        // by this process is still shut down behind it (the backend's own host would otherwise swallow the signal).
        void Close(PosixSignalContext signal)
        {
            // Cancelling the signal stops the runtime from ending the process, so control returns
            // through Run to the caller, whose finally block disposes the backend.
            signal.Cancel = true;
            context.Application.RequestQuit();
        }
        // Using declarations are disposed in reverse order, so both registrations outlive the host
        // and a signal that arrives while the window is being torn down still reaches Close.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var host = new DesktopHost(context, options);
        host.Run();
        return 0;
    }

    private static Command SoundCheckCommand()
    {
        var seconds = new Option<double>("--seconds") { Description = "How long to play and record", DefaultValueFactory = _ => 4 };
        var tone = new Option<float>("--tone") { Description = "Pitch of the test tone in Hz", DefaultValueFactory = _ => 440 };
        var save = new Option<string?>("--save-recording") { Description = "Write what the microphone recorded to this WAV file" };
        var command = new Command("sound-check", "Play a tone on the sound device and report what the default microphone hears") { seconds, tone, save };
        // The values go to SoundCheck.Run without checks here; the recording path is null when the
        // option is not given.
        command.SetAction(parse => Tessel.Desktop.Audio.SoundCheck.Run(Console.Out, parse.GetValue(seconds), parse.GetValue(tone), parse.GetValue(save)));
        return command;
    }

    /// <summary>A developer's look at the word-tower match without a backend: a scripted match, with a picture of
    /// each moment written to the output folder.</summary>
    private static Command TowerRehearsalCommand()
    {
        var output = new Option<string>("--out") { Description = "Folder for the pictures", DefaultValueFactory = _ => "tower-rehearsal" };
        var window = new Option<string?>("--window") { Description = "Window size in pixels, WIDTHxHEIGHT (1280x720 by default)" };
        var spanish = new Option<bool>("--spanish") { Description = "Play it in Spanish" };
        var command = new Command("tower-rehearsal", "Play a scripted word-tower match and take its pictures") { output, window, spanish };
        command.SetAction(parse =>
        {
            var size = parse.GetValue(window) is { } text ? ParseSize(text) : (1280, 720);
            if (size is null)
            {
                Console.Error.WriteLine("--window needs WIDTHxHEIGHT, for example 1920x1080");
                return 2;
            }
            // An existing folder is accepted, and the full path keeps the pictures there even if
            // the working directory changes.
            var folder = Directory.CreateDirectory(parse.GetValue(output)!).FullName;
            var context = new EngineContext();
            context.MakeProcessDefault();
            context.MakeCurrent();
            // The rehearsal is started before the host exists, yet its callback needs the host.
            // The lambda captures the variable, not its value, so it sees the host once it is
            // assigned below; a moment reported earlier finds null and takes no picture.
            DesktopHost? host = null;
            Tessel.Game.Minigames.TowerWords.TowerWordsRehearsal.Start(context,
                moment => host?.RequestScreenshot(Path.Combine(folder, moment + ".png")),
                parse.GetValue(spanish) ? Tessel.Game.Localization.Language.SPANISH : Tessel.Game.Localization.Language.ENGLISH);
            using (host = new DesktopHost(context, new DesktopOptions { Sound = false, Width = size.Value.Width, Height = size.Value.Height }))
                host.Run();
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Shows the gallery in one window and returns 0 after it closes. Unlike the play command it
    /// loads no settings and starts no backend.
    /// </summary>
    private static int RunWindow(DesktopOptions options)
    {
        var context = new EngineContext();
        context.MakeProcessDefault();
        context.MakeCurrent();
        GalleryScene.Register(context);
        // LoadScene is static and takes no context, so the call is made inside Enter. The scene is
        // loaded by name, which is why Register has to come first.
        using (context.Enter()) SceneManager.LoadScene(GalleryScene.NAME);
        // Ctrl+C or a termination request closes the window the way its close button does, so a backend started
        // by this process is still shut down behind it (the backend's own host would otherwise swallow the signal).
        void Close(PosixSignalContext signal)
        {
            signal.Cancel = true;
            context.Application.RequestQuit();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        using var host = new DesktopHost(context, options);
        host.Run();
        return 0;
    }
}
