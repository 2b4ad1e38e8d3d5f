/*
 * Starts real game processes that share one data folder and one pair of ports, then follows their
 * log lines, exit codes and profile locks. The tests wait for a log line before each next step,
 * because who holds a profile and who started the backend depends on the order in which windows
 * come up. Ending is checked in order too: the processes exit first, then the backend must no
 * longer answer.
 */
using Xunit;
using Tessel.Testing;

namespace Tessel.App.Tests;

/// <summary>Several game windows on one machine: their profiles, the backend the first one started, and stopping
/// them all. The windows render through SDL's offscreen driver, so no display is needed.</summary>
public sealed class WindowsTests : IDisposable
{
    // The log line of a window that is up (with --verbose).
    private const string WINDOW_OPEN = "Display: offscreen driver";

    private readonly DataFolder _data = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so these ports are picked once per test and every
    /// process in it gets the same pair. That is how a second window finds the first one's backend.
    /// </summary>
    private readonly int _port = LoopbackPorts.FreeTcp();
    private readonly int _voice = LoopbackPorts.FreeUdp();

    public void Dispose() => _data.Dispose();

    private string Backend => $"http://127.0.0.1:{_port}/";

    private Dictionary<string, string?> Environment => new()
    {
        ["SDL_VIDEODRIVER"] = "offscreen",
        ["TESSEL_BACKEND"] = $"http://127.0.0.1:{_port}",
        ["TESSEL_VOICESERVERPORT"] = _voice.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public async Task A_second_window_plays_on_a_profile_of_its_own_and_the_backend_lasts_until_the_last_window_closes()
    {
        using var first = TesselProcess.Start(_data, ["play", "--no-sound", "--verbose"], Environment);
        // The first window must be up before the second starts, or either could claim 'default'
        // and the expectations below would depend on timing.
        await first.LineAsync(WINDOW_OPEN);
        using var second = TesselProcess.Start(_data, ["play", "--no-sound", "--verbose"], Environment);

        Assert.Contains("plays as 'default-2'", await second.LineAsync("profile 'default' is open in another window"), StringComparison.Ordinal);
        Assert.Contains("shared with the window that started it", await second.LineAsync("game data in"), StringComparison.Ordinal);
        await second.LineAsync(WINDOW_OPEN);

        // The first window is told to close while the second still plays. Its process has to
        // outlive the request, since the backend it started is still in use.
        first.Terminate();
        await first.LineAsync("stays up for the other window still using it");
        Assert.False(first.HasExited, first.Transcript);
        Assert.True(await TesselProcess.AnswersAsync(Backend), "the backend left with the window that started it\n" + first.Transcript);

        second.Terminate();
        Assert.Equal(0, await second.ExitAsync(30));
        // Nothing more is sent to the first process: the second one's exit alone must let it
        // finish, within 30 seconds and with code 0.
        Assert.True(await first.ExitAsync(30) == 0, first.Transcript);
        Assert.False(await TesselProcess.AnswersAsync(Backend));
    }

    [Fact]
    public async Task A_profile_named_by_the_player_that_another_window_holds_is_refused_in_one_line()
    {
        using var first = TesselProcess.Start(_data, ["play", "--no-sound", "--profile", "alice", "--verbose"], Environment);
        await first.LineAsync(WINDOW_OPEN);

        // RunAsync returns once the process has ended, so the refusal has to end it without a
        // termination request, while the first window still holds 'alice'.
        using var second = await TesselProcess.RunAsync(_data, ["play", "--no-sound", "--profile", "alice"], Environment);

        Assert.True(second.ExitCode == 1, second.Transcript);
        Assert.Contains("profile 'alice' is open in another window", Assert.Single(second.Errors), StringComparison.Ordinal);
        first.Terminate();
        Assert.Equal(0, await first.ExitAsync(30));
    }

    [Fact]
    public async Task A_termination_request_closes_every_window_of_a_party_and_its_backend()
    {
        using var party = TesselProcess.Start(_data, ["play", "--players", "2", "--no-sound", "--verbose"], Environment);
        await party.LineAsync("profiles 'player1', 'player2'");
        // Both windows are open once each has said which display driver it got.
        await Until(() => party.Errors.Count(l => l.Contains(WINDOW_OPEN, StringComparison.Ordinal)) == 2, party);
        Assert.Equal(2, HeldProfiles());

        party.Terminate();

        Assert.True(await party.ExitAsync(30) == 0, party.Transcript);
        // Polled until neither profile lock is held, so a later start could claim both profiles
        // again.
        await Until(() => HeldProfiles() == 0, party);
        Assert.False(await TesselProcess.AnswersAsync(Backend));
    }

    /// <summary>
    /// Counts from 0 to 2 by asking whether each player's lock file is held, not whether it exists,
    /// so a file left on disk does not count by itself.
    /// </summary>
    private int HeldProfiles() => new[] { "player1", "player2" }.Count(p =>
        Tessel.Game.FileLease.IsHeld(Path.Combine(_data.Game, "profiles", p, Tessel.Game.ProfileClaim.LOCK_FILE)));

    private static Task Until(Func<bool> condition, TesselProcess process) =>
        Eventually.Until(condition, () => "the condition held\n" + process.Transcript, TimeSpan.FromSeconds(60));
}
