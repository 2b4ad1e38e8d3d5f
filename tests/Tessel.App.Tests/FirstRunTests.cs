/*
 * Runs tessel play and gallery in a fresh data folder and checks what they print when there is no
 * display, when all is well, and when a port is taken. Ports that a test passes through Backend
 * count as the player's choice, and a taken one ends the run with an error; without them the
 * command uses its defaults and may move to others. To make a port taken, a test binds it itself
 * and holds it until the run is over. Tests that need a window call SkipWhereNoWindowCanOpen
 * before they look at the result.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Tessel.Testing;

namespace Tessel.App.Tests;

/// <summary>The first runs of <c>tessel play</c> on a fresh machine: what it prints, and what it does when the
/// machine is not as it expects (no display, its ports taken).</summary>
public sealed class FirstRunTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static Dictionary<string, string?> Backend(int port, int voicePort) => new()
    {
        ["TESSEL_BACKEND"] = $"http://127.0.0.1:{port}",
        ["TESSEL_VOICESERVERPORT"] = voicePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Theory]
    [InlineData("play")]
    [InlineData("play --players 2")]
    [InlineData("gallery")]
    public async Task Without_a_display_a_window_is_refused_in_one_line_before_anything_starts(string line)
    {
        // Chosen here so that the last assert can ask at the same address whether a backend was
        // left running.
        var port = LoopbackPorts.FreeTcp();
        // TesselProcess removes DISPLAY and WAYLAND_DISPLAY from the environment, so there is no
        // display here even on a desktop machine.
        using var run = await TesselProcess.RunAsync(_data, line.Split(' '), Backend(port, LoopbackPorts.FreeUdp()), timeoutSeconds: 30);

        Assert.True(run.ExitCode == 1, run.Transcript);
        var said = Assert.Single(run.Errors);
        Assert.Contains("no display", said, StringComparison.Ordinal);
        // The line must also name the option that works without a display.
        Assert.Contains("--screenshot", said, StringComparison.Ordinal);
        Assert.Empty(run.Output);
        Assert.False(await TesselProcess.AnswersAsync($"http://127.0.0.1:{port}/"));
    }

    [Fact]
    public async Task A_first_screenshot_run_is_quiet_and_says_where_the_data_is()
    {
        // Sound stays on: where the machine has no sound card, the sound library's probe is what used to be loud.
        using var run = await TesselProcess.RunAsync(_data, ["play", "--screenshot", Path.Combine(_data.Data, "menu.png"), "--frames", "3"],
            Backend(LoopbackPorts.FreeTcp(), LoopbackPorts.FreeUdp()));
        // Must come before the exit code is checked, or a machine without an OpenGL device would
        // show up as a failure of the game.
        run.SkipWhereNoWindowCanOpen();

        Assert.True(run.ExitCode == 0, run.Transcript);
        var dataLine = Assert.Single(run.Output, l => l.Contains("game data in", StringComparison.Ordinal));
        Assert.Contains(_data.Game, dataLine, StringComparison.Ordinal);
        Assert.Contains(run.Output, l => l.StartsWith("tessel: wrote ", StringComparison.Ordinal));
        // At most the sound's own warning besides; no library chatter, no log lines.
        Assert.All(run.Output.Concat(run.Errors), l => Assert.True(
            l.StartsWith("tessel: ", StringComparison.Ordinal) || l.StartsWith("[warn] Sound: ", StringComparison.Ordinal), run.Transcript));
        Assert.True(File.Exists(Path.Combine(_data.Data, "menu.png")));
    }

    [Fact]
    public async Task A_backend_port_the_player_chose_that_is_taken_is_named_in_one_line()
    {
        // Port 0 has the system choose a free port, so the test does not collide with others.
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        try
        {
            // The real number is known only after Start; before it the endpoint still says 0.
            var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
            using var run = await TesselProcess.RunAsync(_data, ["play", "--screenshot", Path.Combine(_data.Data, "x.png")], Backend(port, LoopbackPorts.FreeUdp()));

            Assert.True(run.ExitCode == 1, run.Transcript);
            var said = Assert.Single(run.Errors);
            Assert.Contains($"TCP port {port}", said, StringComparison.Ordinal);
            Assert.Contains("is taken", said, StringComparison.Ordinal);
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task A_voice_port_the_player_chose_that_is_taken_is_named_in_one_line()
    {
        // The constructor binds at once, so unlike the TCP listener this one needs no start.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var voice = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        using var run = await TesselProcess.RunAsync(_data, ["play", "--screenshot", Path.Combine(_data.Data, "x.png")], Backend(LoopbackPorts.FreeTcp(), voice));

        Assert.True(run.ExitCode == 1, run.Transcript);
        var said = Assert.Single(run.Errors);
        Assert.Contains($"UDP port {voice} (the voice relay) is taken", said, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_no_address_given_a_backend_it_starts_moves_off_taken_default_ports()
    {
        // The defaults are taken here, by this test or by whatever else holds them.
        using var web = TryHold(() => { var l = new TcpListener(IPAddress.Loopback, 5230); l.Start(); return new Stopper(l.Stop); });
        using var voice = TryHold(() => new Stopper(new UdpClient(new IPEndPoint(IPAddress.Loopback, 1920)).Dispose));
        // The listener above never answers HTTP, so only a foreign holder needs asking. One that
        // answers would be used as the backend and no port would move; one that stays silent still
        // counts as taken.
        if (web is null && await TesselProcess.AnswersAsync("http://127.0.0.1:5230/"))
            Assert.Skip("a web server already answers on port 5230, so play would rightly use it");

        // No environment is passed, unlike in the other tests, so the default ports apply.
        using var run = await TesselProcess.RunAsync(_data, ["play", "--screenshot", Path.Combine(_data.Data, "x.png"), "--frames", "2"]);
        run.SkipWhereNoWindowCanOpen();

        Assert.True(run.ExitCode == 0, run.Transcript);
        var line = Assert.Single(run.Output, l => l.Contains("game data in", StringComparison.Ordinal));
        Assert.Contains("port 5230 is taken", line, StringComparison.Ordinal);
        Assert.Contains("voice port 1920 is taken", line, StringComparison.Ordinal);
        // The line may name port 5230 as taken, but the address it gives must be the new one.
        Assert.DoesNotContain("127.0.0.1:5230", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a SocketException, such as for a port in use, becomes null; any other exception fails
    /// the test.
    /// </summary>
    private static Stopper? TryHold(Func<Stopper> hold)
    {
        try
        {
            return hold();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives the TCP listener and the UDP client one disposable type, so that TryHold can return
    /// either.
    /// </summary>
    private sealed class Stopper(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
