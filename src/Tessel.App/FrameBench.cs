using Tessel.Desktop;

namespace Tessel.App;

/// <summary>
/// <c>tessel bench frames</c>: plays a scene's rehearsal on the real renderer, as fast as it will go (stepped clock,
/// no frame cap, no vsync), and writes every frame's update, draw and present times and main-thread allocation to a
/// CSV, with a summary per phase and for the scene. A phase is the stretch of frames that leads up to one of the
/// rehearsal's moments, so "room" is the room screen settling, reached through the menu.
/// </summary>
internal static class FrameBench
{
    public static readonly string[] Scenes = ["menu", "room", "tower"];

    private static readonly string[] MenuPhases = ["connect", "online", "account-main", "account-register", "account-login"];
    private static readonly string[] RoomPhases = ["room", "room-next-minigame"];

    public static int Run(string scene, string csv, WindowSize? window, int multiSample, TextWriter output, TextWriter error)
    {
        var frames = new FrameRecorder();
        var moments = scene == "tower" ? Tessel.Game.Minigames.TowerWords.TowerWordsRehearsal.Moments : Tessel.Game.Lobby.MenuRehearsal.Moments;
        var look = new Play.RehearsalWindow(window, MultiSampleCount: multiSample, Frames: frames);
        var code = scene == "tower"
            ? Play.TowerRehearsal(_ => frames.Phase++, spanish: false, look, error)
            : Play.MenuRehearsal(_ => frames.Phase++, look, error);
        if (code != Cli.OK) return code;

        string PhaseName(int phase) => phase < moments.Length ? moments[phase] : "end";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(csv))!);
        using (var writer = new StreamWriter(csv)) frames.WriteCsv(writer, PhaseName);

        var samples = frames.Samples.ToArray();
        // The first frames load the scene and compile shaders; they are in the CSV but not in the summaries.
        var settled = samples.Skip(Warmup(samples)).ToArray();
        foreach (var phase in settled.GroupBy(s => s.Phase))
            output.WriteLine($"  {PhaseName(phase.Key),-20} {FrameSummary.Of([.. phase])}");
        var wanted = scene switch
        {
            "menu" => settled.Where(s => MenuPhases.Contains(PhaseName(s.Phase))),
            "room" => settled.Where(s => RoomPhases.Contains(PhaseName(s.Phase))),
            _ => settled,
        };
        output.WriteLine($"{scene} {WindowText(window)} msaa {multiSample}: {FrameSummary.Of([.. wanted])}; frames in {csv}");
        return Cli.OK;
    }

    private static int Warmup(FrameSample[] samples) => System.Math.Min(samples.Length / 10, 30);

    private static string WindowText(WindowSize? window) => (window ?? WindowSize.Default).ToString();
}
