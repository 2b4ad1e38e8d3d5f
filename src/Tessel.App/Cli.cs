/*
 * Turns the command line into a tree of commands and runs the one that was named. Run builds the
 * tree, parses the arguments, and either hands a failed parse to UsageError or invokes the
 * command's action, whose number becomes the exit code. The command methods create their options
 * and capture them in the action, which reads the values back through those same option objects.
 * Range and format checks run during parsing and add parse errors, so an action never starts with
 * a value they refused. WindowSize, at the end, reads and prints the sizes that --window takes.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessel.Server;

namespace Tessel.App;

/// <summary>
/// The whole <c>tessel</c> command line, backend included, in one parser. Exit codes: 0 done, 1 the command could
/// not do its work (no display, a port taken, a profile in use), 2 a usage error (a bad command, option or setting),
/// always told in one line that names the cause.
/// </summary>
public static class Cli
{
    public const int OK = 0;
    public const int FAILED = 1;
    public const int USAGE = 2;

    /// <summary>Parses <paramref name="args"/> and runs the command they name.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = Build(output, error);
        var parse = root.Parse(args);
        // The library sets this action when parsing failed. Catching it here replaces the
        // library's own error and help output with one line, and its exit code with 2.
        if (parse.Action is ParseErrorAction) return UsageError(parse, root, error);
        return parse.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // Each command handles its own signals: a window closes the way its close button does.
            ProcessTerminationTimeout = null,
        });
    }

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        // The order of adding is the order in which CommandList names the commands in error
        // messages. Help receives the root itself, because it looks commands up and parses again
        // when it runs.
        var root = new RootCommand("Tessel Party: a party game of short minigames, with its own backend.");
        root.Subcommands.Add(PlayCommand(output, error));
        root.Subcommands.Add(ServerCommand(error));
        root.Subcommands.Add(GalleryCommand(error));
        root.Subcommands.Add(SoundCheckCommand(output));
        root.Subcommands.Add(TowerRehearsalCommand(error));
        root.Subcommands.Add(MenuRehearsalCommand(error));
        root.Subcommands.Add(MobPicturesCommand(error));
        root.Subcommands.Add(AdsRehearsalCommand(error));
        root.Subcommands.Add(ComparePicturesCommand(output, error));
        root.Subcommands.Add(BenchCommand(output, error));
        root.Subcommands.Add(VoiceLoopbackCommand(output, error));
        root.Subcommands.Add(HelpCommand(root, output, error));
        return root;
    }

    // ---- commands -------------------------------------------------------------------------------------------

    private static Command PlayCommand(TextWriter output, TextWriter error)
    {
        // The upper limit comes from Play, so the help text and the check follow it when it
        // changes.
        var players = WholeNumber("--players", "Open this many windows, each with its own player profile", 1, Play.MAX_WINDOWS, 1);
        var profile = new Option<string?>("--profile")
        {
            Description = "The player profile (its own preferences, so its own guest); by default 'default', or the next free one",
            HelpName = "NAME",
        };
        var set = Pairs("Override a client setting, e.g. --set Backend=http://127.0.0.1:6700 (repeatable)");
        var connect = new Option<bool>("--connect") { Description = "Press connect as soon as the menu offers it" };
        var window = WindowOption();
        var screenshot = ScreenshotOption();
        var frames = FramesOption();
        var noSound = NoSoundOption();
        var verbose = VerboseOption();
        // Set on the windows that `--players N` opens: their opener already said where the data is.
        var child = new Option<bool>("--opened-by-players") { Hidden = true };
        // The parser knows only the options listed here: one that is created above but left out
        // would be refused on the command line as unknown.
        var command = new Command("play", "Open the game; starts a local backend when none answers")
        {
            players, profile, set, connect, window, screenshot, frames, noSound, verbose, child,
        };
        // Values are looked up by option object, not by name. Without any --set the array may be
        // null, so an empty list takes its place, and --no-sound is turned round into Sound.
        command.SetAction(parse => Play.Run(new PlayRequest
        {
            Windows = parse.GetValue(players),
            Profile = parse.GetValue(profile),
            Sets = parse.GetValue(set) ?? [],
            Connect = parse.GetValue(connect),
            Window = parse.GetValue(window),
            Screenshot = parse.GetValue(screenshot),
            Frames = parse.GetValue(frames),
            Sound = !parse.GetValue(noSound),
            Verbose = parse.GetValue(verbose),
            OpenedByPlayers = parse.GetValue(child),
        }, output, error));
        return command;
    }

    private static Command ServerCommand(TextWriter error)
    {
        var command = new Command("server", "Run the backend on its own, until Ctrl+C or SIGTERM");
        // Keeps each generated option beside the switch it came from, so the action can translate
        // a typed option back into the setting's name.
        var switches = new List<(Option<string> Option, ServerSwitch Switch)>();
        // The options come from the server's own list, so a switch added there appears here
        // without further work. Only VoicePort and LogFormat are checked while parsing; the others
        // travel on as text to ServerOptions.
        foreach (var s in ServerOptions.Switches)
        {
            var option = new Option<string>(s.Name) { Description = s.Description, HelpName = s.ValueName };
            if (s.Setting == "VoicePort") option.Validators.Add(r => CheckWholeNumber(r, 0, 65535));
            if (s.Setting == "LogFormat") option.Validators.Add(r => CheckOneOf(r, "simple", "json"));
            switches.Add((option, s));
            command.Options.Add(option);
        }
        var set = Pairs("Any other server setting, e.g. --set StartingCoins=300 or --set Minigames:2:MaxPlayers=3 (repeatable)");
        command.Options.Add(set);
        command.SetAction(parse =>
        {
            // Collects settings in a fixed order, the switches first and then the --set pairs as
            // typed. A switch that was not given reads as null and is left out, so it is not
            // passed on as an empty setting.
            var given = new List<KeyValuePair<string, string>>();
            foreach (var (option, s) in switches)
                if (parse.GetValue(option) is { } value) given.Add(new(s.Setting, value));
            foreach (var pair in parse.GetValue(set) ?? [])
            {
                // Splits at the first equals sign, so the value may hold more of them: "Name=a=b"
                // gives "Name" and "a=b". The validator in Pairs has already refused text without
                // one, which would make this index -1 and the slice throw.
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                given.Add(new(pair[..equals], pair[(equals + 1)..]));
            }
            ServerOptions options;
            // Bad settings surface as ArgumentException from loading or validating and count as a
            // usage error, exit code 2. The server runs outside this block, so an
            // ArgumentException thrown while it is running is not reported as a wrong setting.
            try
            {
                options = ServerOptions.Load(given);
                options.Validate();
            }
            catch (ArgumentException e)
            {
                error.WriteLine("tessel server: " + e.Message);
                return USAGE;
            }
            return ServerHost.RunUntilStopped(options, error);
        });
        return command;
    }

    private static Command GalleryCommand(TextWriter error)
    {
        var screenshot = ScreenshotOption();
        var frames = FramesOption();
        var noSound = NoSoundOption();
        var verbose = VerboseOption();
        var command = new Command("gallery", "Open the widget gallery") { screenshot, frames, noSound, verbose };
        // The option says "no sound" while the gallery takes "sound", hence the negation.
        command.SetAction(parse => Play.Gallery(parse.GetValue(screenshot), parse.GetValue(frames), !parse.GetValue(noSound), parse.GetValue(verbose), error));
        return command;
    }

    private static Command SoundCheckCommand(TextWriter output)
    {
        // Both numbers may have a fraction. The tone is narrowed to float for the sound check, and
        // its range of 20 to 20000 fits that type easily.
        var seconds = Number("--seconds", "How long to play and record", 0.1, 600, 4);
        var tone = Number("--tone", "Pitch of the test tone in Hz", 20, 20000, 440);
        var save = new Option<string?>("--save-recording") { Description = "Write what the microphone recorded to this WAV file", HelpName = "FILE" };
        var command = new Command("sound-check", "Play a tone on the sound device and report what the default microphone hears") { seconds, tone, save };
        command.SetAction(parse => Tessel.Desktop.Audio.SoundCheck.Run(output, parse.GetValue(seconds), (float)parse.GetValue(tone), parse.GetValue(save)));
        return command;
    }

    /// <summary>The voice pipeline without people: a WAV file in, what a second client hears out.</summary>
    private static Command VoiceLoopbackCommand(TextWriter output, TextWriter error)
    {
        // Required makes a missing file name a parse error, so the action can rely on both names
        // being there.
        var input = new Option<string>("--in") { Description = "What is said: a 48 kHz mono 16-bit WAV file", HelpName = "IN.wav", Required = true };
        var heard = new Option<string>("--out") { Description = "Where to write what the listener hears (48 kHz mono 16-bit)", HelpName = "OUT.wav", Required = true };
        var loss = Number("--loss", "Share of voice packets to drop, in percent", 0, 100, 0);
        // Read as a double and cut to whole milliseconds in the action: 12.7 becomes 12.
        var jitter = Number("--jitter", "Largest extra delay of a packet in milliseconds (each gets a random 0 to this)", 0, 5000, 0);
        // The limit of int.MaxValue keeps the later cast to int from overflowing, and a double
        // holds each whole number in this range exactly.
        var seed = Number("--seed", "Seed of the losses and delays", 0, int.MaxValue, 1);
        var command = new Command("voice-loopback", "Send a WAV file through the voice pipeline and the relay to a second voice client; prints the packet counts and the delay as JSON") { input, heard, loss, jitter, seed };
        // The second parameter, a cancellation token that is not used here, selects the
        // asynchronous form of SetAction. Invoke in Run still waits for the task and returns its
        // result as the exit code.
        command.SetAction((parse, _) => VoiceLoopback.RunAsync(parse.GetValue(input)!, parse.GetValue(heard)!, parse.GetValue(loss),
            (int)parse.GetValue(jitter), (int)parse.GetValue(seed), output, error));
        return command;
    }

    /// <summary>A developer's look at the word-tower match without a backend: a scripted match, with a picture of
    /// each moment written to the output folder.</summary>
    private static Command TowerRehearsalCommand(TextWriter error)
    {
        // The default value factory supplies a folder name when --out is missing, which is why the
        // action can treat the value as not null.
        var folder = new Option<string>("--out") { Description = "Folder for the pictures", DefaultValueFactory = _ => "tower-rehearsal", HelpName = "DIR" };
        var window = WindowOption();
        var spanish = new Option<bool>("--spanish") { Description = "Play it in Spanish" };
        var msaa = MultiSampleOption();
        var command = new Command("tower-rehearsal", "Play a scripted word-tower match and take its pictures") { folder, window, spanish, msaa };
        command.SetAction(parse => Play.TowerRehearsal(parse.GetValue(folder)!, parse.GetValue(window), parse.GetValue(spanish), parse.GetValue(msaa), error));
        return command;
    }

    /// <summary>The menu's screens, each on one picture: the same build draws the same pixels, so a refactored
    /// screen can be proved unchanged with <c>compare-pictures</c>.</summary>
    private static Command AdsRehearsalCommand(TextWriter error)
    {
        // Has a default folder of its own, so the pictures of different rehearsals do not mix when
        // --out is left out.
        var folder = new Option<string>("--out") { Description = "Folder for the pictures", DefaultValueFactory = _ => "ads-rehearsal", HelpName = "DIR" };
        var window = WindowOption();
        var command = new Command("ads-rehearsal", "Show the loading screen, a banner, an interstitial and the rewarded videos on a backend of its own and take their pictures") { folder, window };
        command.SetAction(parse => Play.AdsRehearsal(parse.GetValue(folder)!, parse.GetValue(window), error));
        return command;
    }

    private static Command MenuRehearsalCommand(TextWriter error)
    {
        var folder = new Option<string>("--out") { Description = "Folder for the pictures", DefaultValueFactory = _ => "menu-rehearsal", HelpName = "DIR" };
        var window = WindowOption();
        var command = new Command("menu-rehearsal", "Sign in as a guest on a backend of its own, open the menu's screens and take their pictures") { folder, window };
        // The window size is null unless --window was given, and is handed on that way for Play to
        // settle.
        command.SetAction(parse => Play.MenuRehearsal(parse.GetValue(folder)!, parse.GetValue(window), error));
        return command;
    }

    /// <summary>A developer's look at the Guess Mob content: every mob's portrait on one sheet and a mock-up of the
    /// board, without a match.</summary>
    private static Command MobPicturesCommand(TextWriter error)
    {
        var folder = new Option<string>("--out") { Description = "Folder for the pictures", DefaultValueFactory = _ => "mob-pictures", HelpName = "DIR" };
        var window = WindowOption();
        var command = new Command("mob-pictures", "Take pictures of the Guess Mob mobs: a sheet of their portraits and a mock-up of the board") { folder, window };
        // Returns the exit code of Play directly, and failures are written to the error writer
        // passed along.
        command.SetAction(parse => Play.MobPictures(parse.GetValue(folder)!, parse.GetValue(window), error));
        return command;
    }

    /// <summary>Measures of the client: <c>bench frames</c> times a scene's frames on the real renderer.</summary>
    private static Command BenchCommand(TextWriter output, TextWriter error)
    {
        var scene = new Option<string>("--scene") { Description = "The scene to play: " + string.Join(", ", FrameBench.Scenes), Required = true, HelpName = "SCENE" };
        // FrameBench.Run plays the menu rehearsal for any name other than "tower", so this check
        // keeps a mistyped scene from being measured as the menu. The same array feeds the
        // description, so the help and the check agree.
        scene.AcceptOnlyFromAmong(FrameBench.Scenes);
        var csv = new Option<string?>("--out") { Description = "The CSV of every frame (frames-SCENE.csv by default)", HelpName = "FILE" };
        var window = WindowOption();
        var msaa = MultiSampleOption();
        var frames = new Command("frames", "Play a scene's rehearsal uncapped on the real renderer; write each frame's update, draw and present times and allocation to a CSV and print a summary")
        {
            scene, csv, window, msaa,
        };
        frames.SetAction(parse =>
        {
            // The default file name depends on the scene, so it is made here and not by a default
            // value factory: "--scene room" writes frames-room.csv.
            var name = parse.GetValue(scene)!;
            return FrameBench.Run(name, parse.GetValue(csv) ?? $"frames-{name}.csv", parse.GetValue(window), parse.GetValue(msaa), output, error);
        });
        // Has no action of its own, so "tessel bench" without "frames" is a parse error and ends
        // in UsageError.
        return new Command("bench", "Measure the client") { frames };
    }

    private static Command ComparePicturesCommand(TextWriter output, TextWriter error)
    {
        // Both arguments are positional and needed, so leaving one out fails the parse before the
        // action runs.
        var first = new Argument<string>("A") { Description = "A PNG file, or a folder of them" };
        var second = new Argument<string>("B") { Description = "The PNG file, or the folder, to compare it with" };
        var command = new Command("compare-pictures", "Compare two pictures, or the same-named pictures of two folders, pixel by pixel; exits 1 when any differ or is missing") { first, second };
        command.SetAction(parse => Play.ComparePictures(parse.GetValue(first)!, parse.GetValue(second)!, output, error));
        return command;
    }

    private static Command HelpCommand(RootCommand root, TextWriter output, TextWriter error)
    {
        // An arity of zero or one lets a bare "tessel help" parse; the name is then null and the
        // whole program is described.
        var name = new Argument<string?>("command") { Description = "The command to describe", Arity = ArgumentArity.ZeroOrOne };
        var command = new Command("help", "Describe the commands, or one of them") { name };
        command.SetAction(parse =>
        {
            var wanted = parse.GetValue(name);
            // Checks the name before parsing again, so an unknown one gets a line listing the
            // commands and exit code 2. The match is case-sensitive and looks only at commands
            // directly under the root.
            if (wanted is not null && root.Subcommands.All(c => c.Name != wanted))
            {
                error.WriteLine($"tessel help: '{wanted}' is not a command; the commands are {CommandList(root)}.");
                return USAGE;
            }
            // Reuses the parser's own help by parsing a new command line: "tessel help play"
            // becomes "tessel play --help".
            string[] args = wanted is null ? ["--help"] : [wanted, "--help"];
            return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        });
        return command;
    }

    // ---- options shared by commands -------------------------------------------------------------------------

    private static Option<string?> ScreenshotOption() => new("--screenshot")
    {
        Description = "Render offscreen, write the last frame to this PNG file and exit (works without a display)",
        HelpName = "FILE",
    };

    /// <summary>
    /// Shared by play and gallery, so both accept the same range and default to a single frame.
    /// </summary>
    private static Option<int> FramesOption() =>
        WholeNumber("--frames", "Frames to render before the screenshot is taken", 1, 100_000, 1);

    private static Option<bool> NoSoundOption() => new("--no-sound") { Description = "Keep the sound device closed" };

    private static Option<bool> VerboseOption() => new("--verbose") { Description = "Show the game's and the backend's log" };

    // The rehearsals' pictures are taken at 4 samples whatever the game's default, so they stay comparable.
    private static Option<int> MultiSampleOption() => WholeNumber("--msaa", "Samples per pixel of the frame's edges, 0 for none", 0, 8, 4);

    private static Option<WindowSize?> WindowOption() => new("--window")
    {
        Description = $"Window size in pixels, WIDTHxHEIGHT ({WindowSize.Default} by default)",
        HelpName = "WIDTHxHEIGHT",
        CustomParser = result =>
        {
            // There is no default value factory, so the value is null when --window is missing.
            // That differs from a typed 1280x720 only in that the receiver picks the size;
            // FrameBench, for one, prints WindowSize.Default for it.
            var text = result.Tokens[0].Value;
            if (WindowSize.TryParse(text, out var size, out var problem)) return size;
            // An added error fails the parse, so the null returned after it never reaches an
            // action. For "100x100" the line reads "--window 100x100: the width must be 320 to
            // 7680 pixels and the height 240 to 4320."
            result.AddError($"--window {text}: {problem}");
            return null;
        },
    };

    private static Option<string[]> Pairs(string description)
    {
        // OneOrMore lets the option be repeated, and the values gather in one array in the order
        // typed.
        var option = new Option<string[]>("--set") { Description = description, HelpName = "NAME=VALUE", Arity = ArgumentArity.OneOrMore };
        option.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                // Refuses both a missing equals sign (-1) and an empty name (0): "=5" fails, while
                // "Name=" passes with an empty value. ServerCommand depends on this when it cuts
                // the pair in two.
                if (token.Value.IndexOf('=', StringComparison.Ordinal) <= 0)
                    result.AddError($"--set needs NAME=VALUE, not '{token.Value}'.");
            }
        });
        return option;
    }

    private static Option<int> WholeNumber(string name, string description, int min, int max, int fallback) => new(name)
    {
        Description = $"{description} ({min} to {max})",
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            // Guards the indexing of the first token below; with nothing typed, the fallback is
            // the value.
            if (result.Tokens.Count == 0) return fallback;
            // The invariant culture makes the result the same on every machine. A sign is allowed,
            // but "1.5", "1,000" and numbers too large for an int fail to parse and get the same
            // message as one out of range.
            if (int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
            result.AddError($"{name} takes a whole number from {min} to {max}, not '{result.Tokens[0].Value}'.");
            // Only satisfies the return type: the error just added keeps the command from running.
            return fallback;
        },
    };

    private static Option<double> Number(string name, string description, double min, double max, double fallback) => new(name)
    {
        Description = description,
        HelpName = "X",
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0) return fallback;
            // Accepts a decimal point and an exponent, so "1e2" is 100, but refuses "0,5". NaN
            // fails both comparisons and infinity exceeds the limits used here, so neither gets
            // through.
            if (double.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x >= min && x <= max) return x;
            result.AddError($"{name} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{result.Tokens[0].Value}'.");
            return fallback;
        },
    };

    private static void CheckWholeNumber(OptionResult result, int min, int max)
    {
        // Checks an option whose value stays text, since the server settings are passed on as
        // strings. It only adds errors and changes nothing: for VoicePort, "70000" is refused and
        // "0" is accepted.
        foreach (var token in result.Tokens)
        {
            if (!int.TryParse(token.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                result.AddError($"{result.Option.Name} takes a whole number from {min} to {max}, not '{token.Value}'.");
        }
    }

    private static void CheckOneOf(OptionResult result, params string[] allowed)
    {
        foreach (var token in result.Tokens)
        {
            // Ignores case, so "JSON" passes for LogFormat and is handed on as it was typed.
            if (!allowed.Contains(token.Value, StringComparer.OrdinalIgnoreCase))
                result.AddError($"{result.Option.Name} takes {string.Join(" or ", allowed)}, not '{token.Value}'.");
        }
    }

    // ---- usage errors ---------------------------------------------------------------------------------------

    /// <summary>One line naming the first real cause: an unknown command before a missing one, an unknown option
    /// before what follows from it.</summary>
    private static int UsageError(ParseResult parse, RootCommand root, TextWriter error)
    {
        // The innermost command the parser recognised, which is the root when no command name
        // matched. It decides both the prefix of the line and which help is suggested.
        var command = parse.CommandResult.Command;
        var who = command == root ? "tessel" : "tessel " + command.Name;
        var see = command == root ? "'tessel help' describes them" : $"'tessel help {command.Name}' lists its options";
        string message;
        // Leftover tokens come first because other errors often follow from them: after a misspelt
        // command, the parser also complains that a command is missing.
        if (parse.UnmatchedTokens.Count > 0)
        {
            var token = parse.UnmatchedTokens[0];
            // Three cases: "tessel plya" lists the commands, "tessel play --fast" says that
            // '--fast' is not an option of play, and "tessel play extra" calls 'extra' unexpected.
            // A leading dash is what marks a token as an option.
            message = command == root && !token.StartsWith('-')
                ? $"'{token}' is not a command; the commands are {CommandList(root)}."
                : token.StartsWith('-')
                    ? $"'{token}' is not an option of {(command == root ? "tessel" : command.Name)}; {see}."
                    : $"unexpected '{token}'; {see}.";
        }
        else if (command == root)
        {
            // Nothing was left over and no command was recognised, so the name of a command is
            // what is missing.
            message = $"name a command: {CommandList(root)}; {see}.";
        }
        else
        {
            // Tells only the first error, and joins its pieces with spaces because library
            // messages can span several lines, such as the list of allowed scenes. Reached only
            // after a failed parse, so there is an error to read.
            message = string.Join(' ', parse.Errors[0].Message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
        }
        error.WriteLine($"{who}: {message}");
        return USAGE;
    }

    /// <summary>
    /// Leaves out hidden commands and keeps the order in which Build added them.
    /// </summary>
    private static string CommandList(RootCommand root) => string.Join(", ", root.Subcommands.Where(c => !c.Hidden).Select(c => c.Name));
}

/// <summary>A window size within what a screen can hold.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>
    /// These limits are inclusive and are applied by TryParse, not by the constructor, which takes
    /// any two numbers.
    /// </summary>
    public const int MIN_WIDTH = 320;
    public const int MAX_WIDTH = 7680;
    public const int MIN_HEIGHT = 240;
    public const int MAX_HEIGHT = 4320;

    public static WindowSize Default => new(1280, 720);

    public static bool TryParse(string text, out WindowSize size, out string problem)
    {
        // Every failure below leaves the size at 0x0, so callers must look at the result before
        // using it.
        size = default;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "800" and "800x600x2" fail. NumberStyles.None takes
        // digits only, which also refuses signs, spaces and numbers too large for an int.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            problem = "give WIDTHxHEIGHT in pixels, for example 1920x1080.";
            return false;
        }
        // Width and height are judged separately, with no rule for their ratio: 320x240 passes and
        // 319x240 does not.
        if (w is < MIN_WIDTH or > MAX_WIDTH || h is < MIN_HEIGHT or > MAX_HEIGHT)
        {
            problem = $"the width must be {MIN_WIDTH} to {MAX_WIDTH} pixels and the height {MIN_HEIGHT} to {MAX_HEIGHT}.";
            return false;
        }
        size = new WindowSize(w, h);
        problem = "";
        return true;
    }

    /// <summary>
    /// Replaces the text a record would print with the form TryParse reads, so the default size
    /// shows as 1280x720 in the help for --window and in the bench summary.
    /// </summary>
    public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
}
