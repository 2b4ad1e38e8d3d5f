/*
 * Sends speech from one voice connection to another through a real relay on the loopback address
 * and checks what the listener hears. Setup starts a backend and puts two wire clients in one
 * room, since a voice connection needs the room's code, an actor number and a token fetched over
 * the WebSocket. The loopback run then plays a signal from speaker to listener and returns the
 * heard audio with a report of packets and delay. Each test gets its own server and connections.
 */
using System.Net;
using Tessel.Engine;
using Tessel.Testing;
using Tessel.Voice.Loopback;
using Tessel.Voice.Transport;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Voice.Tests.Loopback;

/// <summary>The whole pipeline through the backend's real relay: capture, denoise, encode, batch, send, receive,
/// decode, jitter buffer, mix.</summary>
public sealed class LoopbackRunTests : IAsyncLifetime
{
    private const int RATE = VoiceLoopbackRun.RATE;

    private readonly Logger _log = new() { WriteToConsole = false };
    private LoopbackBackend _server = null!;
    private WireClient _a = null!;
    private WireClient _b = null!;
    private VoiceConnection _speaker = null!;
    private VoiceConnection _listener = null!;

    public async ValueTask InitializeAsync()
    {
        // The datagram limit is raised out of reach so that it cannot add losses to those the
        // tests count.
        _server = await LoopbackBackend.StartAsync(o => o.VoiceMaxDatagramsPerSecond = int.MaxValue);
        _a = await _server.ConnectAsync();
        var code = await _a.CreateRoomAsync();
        _b = await _server.ConnectAsync();
        var joined = await _b.JoinRoomAsync(code);
        // The first client must read this announcement now; otherwise it would be the next message
        // when the voice token is expected, and that call would fail.
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        var relay = new IPEndPoint(IPAddress.Loopback, _server.Server.VoicePort);
        _speaker = new VoiceConnection(() => relay, log: _log);
        _listener = new VoiceConnection(() => relay, log: _log);
        // The room's creator is actor 0; the second player's number comes from the join answer. A
        // token is single-use, so each connection gets one from its own client.
        Assert.True(await _speaker.ConnectToServerAsync("0", code, await _a.VoiceTokenAsync()).Within());
        Assert.True(await _listener.ConnectToServerAsync(joined.PlayerActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), code, await _b.VoiceTokenAsync()).Within());
    }

    public async ValueTask DisposeAsync()
    {
        _speaker.Dispose();
        _listener.Dispose();
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>Two seconds of a voiced tone in bursts of uneven length, so the delay has one best match.</summary>
    private static float[] Speech()
    {
        // The array starts as silence; the bursts of 250, 150, 400 and 150 ms are copied into it
        // and the gaps stay zero.
        var speech = new float[RATE * 2];
        (double From, double To)[] bursts = [(0.2, 0.45), (0.6, 0.75), (1.0, 1.4), (1.55, 1.7)];
        foreach (var (from, to) in bursts)
        {
            var tone = Signals.Tone(300, RATE, (int)((to - from) * RATE), amplitude: 0.3f);
            tone.CopyTo(speech, (int)(from * RATE));
        }

        return speech;
    }

    [Fact]
    public async Task The_listener_hears_the_tone_about_the_jitter_target_later()
    {
        var speech = Speech();
        var (heard, report) = await VoiceLoopbackRun.RunAsync(speech, _speaker, 0, _listener, new VoiceLoopbackOptions(), _log).Within();

        Assert.Equal(report.Sent, report.Received);
        Assert.Equal((0, 0), (report.Lost, report.Late));
        Assert.InRange(report.DelayMs, 340, 420);
        // What is heard is the speech plus the reported delay, to the sample.
        Assert.Equal(speech.Length + (int)Math.Round(report.DelayMs * RATE / 1000), heard.Length);

        // The longest burst, where the listener hears it: the tone at its pitch and near its level.
        var delay = (int)(report.DelayMs * RATE / 1000);
        // The burst runs from 1.0 to 1.4 seconds. Taking 1.05 to 1.35, shifted by the delay, stays
        // 50 ms clear of both edges, so no silence lowers the level.
        var burst = heard.AsSpan((int)(1.05 * RATE) + delay, (int)(0.3 * RATE));
        Assert.InRange(Signals.DominantFrequency(burst, RATE), 295, 305);
        Assert.InRange(Signals.Rms(burst), 0.3 / Math.Sqrt(2) * 0.6, 0.3 / Math.Sqrt(2) * 1.2);
    }

    [Fact]
    public async Task Loss_and_jitter_are_the_same_for_a_seed_and_every_packet_is_accounted_for()
    {
        var speech = Speech();
        var options = new VoiceLoopbackOptions(LossPercent: 10, JitterMs: 200, Seed: 5);

        var (first, report) = await VoiceLoopbackRun.RunAsync(speech, _speaker, 0, _listener, options, _log).Within();
        // The second run reuses the same connections, so the equal results also show that nothing
        // left over from the first run changes it.
        var (second, again) = await VoiceLoopbackRun.RunAsync(speech, _speaker, 0, _listener, options, _log).Within();

        Assert.Equal(report, again);
        Assert.Equal(first, second);
        // Late packets have no term of their own here: they did arrive, so they count as received.
        Assert.Equal(report.Sent, report.Received + report.Lost);
        Assert.True(report.Lost > 0, "a tenth of the packets is dropped");
        Assert.True(report.Late > 0, "delays of up to 200 ms let later packets overtake earlier ones");
    }
}
