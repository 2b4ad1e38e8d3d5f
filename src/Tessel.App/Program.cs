using System.CommandLine;
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Game.Gallery;

namespace Tessel.App;

public static class Program
{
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
        root.Subcommands.Add(Window("play", "Open the game window", screenshot, frames, noSound));
        root.Subcommands.Add(Window("gallery", "Open the widget gallery", screenshot, frames, noSound));
        root.Subcommands.Add(SoundCheckCommand());
        return root.Parse(args).Invoke();
    }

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

    private static Command SoundCheckCommand()
    {
        var seconds = new Option<double>("--seconds") { Description = "How long to play and record", DefaultValueFactory = _ => 4 };
        var tone = new Option<float>("--tone") { Description = "Pitch of the test tone in Hz", DefaultValueFactory = _ => 440 };
        var save = new Option<string?>("--save-recording") { Description = "Write what the microphone recorded to this WAV file" };
        var command = new Command("sound-check", "Play a tone on the sound device and report what the default microphone hears") { seconds, tone, save };
        command.SetAction(parse => Tessel.Desktop.Audio.SoundCheck.Run(Console.Out, parse.GetValue(seconds), parse.GetValue(tone), parse.GetValue(save)));
        return command;
    }

    private static int RunWindow(DesktopOptions options)
    {
        var context = new EngineContext();
        context.MakeProcessDefault();
        context.MakeCurrent();
        GalleryScene.Register(context);
        using (context.Enter()) SceneManager.LoadScene(GalleryScene.NAME);
        using var host = new DesktopHost(context, options);
        host.Run();
        return 0;
    }
}
