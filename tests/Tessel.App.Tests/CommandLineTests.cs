/*
 * Runs the real tessel command with mistyped and help command lines, then checks its exit code,
 * both output streams and the data folder. Each theory row holds one command line as a single
 * string, which Split cuts into arguments for TesselProcess.RunAsync; that call returns once the
 * process has ended, so the asserts need no waiting. xUnit builds a new instance for each row, so
 * each run gets its own empty data folder.
 */
using Xunit;

namespace Tessel.App.Tests;

/// <summary>What a newcomer types wrong, and what the command says back: always one line naming the cause, always
/// the usage exit code, and never a window or a backend started first.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// A line that is valid but that the machine cannot carry out ends with 1 instead, as
    /// FirstRunTests checks.
    /// </summary>
    private const int USAGE = 2;
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("bogus", "'bogus' is not a command; the commands are play, server,")]
    [InlineData("", "name a command: play, server,")]
    [InlineData("play --players abc", "--players takes a whole number from 1 to 8, not 'abc'")]
    [InlineData("play --players 0", "--players takes a whole number from 1 to 8, not '0'")]
    [InlineData("play --frames 0", "--frames takes a whole number from 1")]
    [InlineData("gallery --frames 0", "--frames takes a whole number from 1")]
    [InlineData("play --window 10x10", "the width must be 320 to 7680 pixels and the height 240 to 4320")]
    [InlineData("play --window big", "give WIDTHxHEIGHT in pixels")]
    [InlineData("play --sound", "'--sound' is not an option of play")]
    [InlineData("play --set Nonsense=1", "'Nonsense' is not a setting")]
    [InlineData("play --set Backend", "--set needs NAME=VALUE, not 'Backend'")]
    [InlineData("play --set ServerAddress=http://127.0.0.1:5230/BrindleBackend/ws", "is a web address, not a WebSocket one")]
    [InlineData("server --bogus 1", "'--bogus' is not an option of server")]
    [InlineData("server --voice-port x", "--voice-port takes a whole number from 0 to 65535, not 'x'")]
    [InlineData("server --set NoSuchSetting=1", "'NoSuchSetting' is not a setting of the server")]
    [InlineData("server --log-format xml", "--log-format takes simple or json, not 'xml'")]
    [InlineData("help nope", "'nope' is not a command")]
    [InlineData("sound-check --seconds soon", "--seconds takes a number from")]
    [InlineData("voice-loopback --in a.wav", "Option '--out' is required")]
    [InlineData("voice-loopback --in a.wav --out b.wav --loss 200", "--loss takes a number from 0 to 100, not '200'")]
    public async Task A_usage_error_is_one_line_that_names_its_cause(string line, string cause)
    {
        // A line that is wrongly accepted and keeps running ends in a TimeoutException after 60
        // seconds, not in a hang.
        using var run = await TesselProcess.RunAsync(_data, Split(line));

        Assert.True(USAGE == run.ExitCode, run.Transcript);
        // Fails on no line as well as on two, so a stack trace cannot pass.
        var said = Assert.Single(run.Errors);
        Assert.Contains(cause, said, StringComparison.Ordinal);
        // A .NET type name such as System.FormatException would mean raw exception text reached
        // the user.
        Assert.DoesNotContain("System.", said, StringComparison.Ordinal);
        Assert.Empty(run.Output);
        // Nothing was started before the refusal.
        Assert.False(Directory.Exists(Path.Combine(_data.Game, "local-backend")), run.Transcript);
    }

    [Theory]
    [InlineData("--help", "server")]
    [InlineData("help", "server")]
    [InlineData("help server", "--voice-port")]
    [InlineData("server --help", "--voice-port")]
    [InlineData("server --help --urls http://127.0.0.1:1", "--urls")]
    [InlineData("help play", "--players")]
    public async Task Help_describes_every_command_and_starts_nothing(string line, string mentions)
    {
        using var run = await TesselProcess.RunAsync(_data, Split(line), timeoutSeconds: 30);

        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Contains(run.Output, l => l.Contains(mentions, StringComparison.Ordinal));
        Assert.Empty(run.Errors);
        // The server prints "listening on" with its address once it is up, so this word would
        // betray a started one.
        Assert.DoesNotContain(run.Output, l => l.Contains("listening", StringComparison.Ordinal));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, not into one empty argument. There
    /// is no quoting, so an argument in a row cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
