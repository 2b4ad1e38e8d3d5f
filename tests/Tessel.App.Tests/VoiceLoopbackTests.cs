/*
 * Runs the voice-loopback command as a separate process on generated WAV files and checks its exit
 * code, its output lines and the file it writes. Each test builds its input under a data folder
 * owned by the test instance, waits for the process to end, then inspects the results. One test
 * follows a good 48 kHz recording through to the reported delay and output length, the other a
 * recording at a rate the command refuses.
 */
using System.Text.Json;
using Tessel.Game.Audio.Synth;
using Xunit;

namespace Tessel.App.Tests;

/// <summary><c>tessel voice-loopback</c> as a developer runs it: a WAV file in, the listener's WAV and one JSON line out.</summary>
public sealed class VoiceLoopbackTests : IDisposable
{
    private const int RATE = 48_000;
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string Input(int rate, float[] samples)
    {
        Directory.CreateDirectory(_data.Data);
        var path = Path.Combine(_data.Data, $"in-{rate}.wav");
        Wav.Write(path, samples, 1, rate);
        return path;
    }

    /// <summary>Bursts of a 400 Hz tone of uneven length, so the delay has one best match.</summary>
    private static float[] Bursts()
    {
        // 72,000 samples, 1.5 seconds. Everything outside the three bursts stays zero, so the gaps
        // are pure silence.
        var samples = new float[RATE * 3 / 2];
        foreach (var (from, to) in new[] { (0.1, 0.3), (0.45, 0.55), (0.8, 1.2) })
        {
            for (var i = (int)(from * RATE); i < (int)(to * RATE); i++)
            {
                samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 400 * i / RATE);
            }
        }

        return samples;
    }

    [Fact]
    public async Task A_run_writes_what_the_listener_heard_and_reports_every_packet()
    {
        var input = Input(RATE, Bursts());
        var output = Path.Combine(_data.Data, "out.wav");

        using var run = await TesselProcess.RunAsync(_data, ["voice-loopback", "--in", input, "--out", output], timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, run.Transcript);
        // Assert.Single returns the line it checked, so a second line on standard output fails
        // here before any parsing.
        using var report = JsonDocument.Parse(Assert.Single(run.Output));
        var (sent, received, lost, late, delay) = (report.RootElement.GetProperty("sent").GetInt32(), report.RootElement.GetProperty("received").GetInt32(),
            report.RootElement.GetProperty("lost").GetInt32(), report.RootElement.GetProperty("late").GetInt32(), report.RootElement.GetProperty("delayMs").GetDouble());
        Assert.True(sent > 10, run.Transcript);
        Assert.Equal((sent, 0, 0), (received, lost, late));
        Assert.InRange(delay, 340, 420);

        // 48 kHz mono 16-bit, as long as the input plus the delay.
        var wav = File.ReadAllBytes(output);
        Assert.Equal(RATE, BitConverter.ToInt32(wav, 24));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        // The data size in bytes at offset 40, two bytes a sample. A delay of 380 ms gives (72000
        // + 18240) * 2 = 180480, and the tolerance of 96 bytes is one millisecond of sound.
        Assert.Equal((Bursts().Length + (delay * RATE / 1000)) * 2, BitConverter.ToInt32(wav, 40), tolerance: 2 * RATE / 1000);
    }

    [Fact]
    public async Task A_file_at_another_rate_is_refused_with_the_format_it_needs()
    {
        var input = Input(44_100, new float[44_100]);

        using var run = await TesselProcess.RunAsync(_data, ["voice-loopback", "--in", input, "--out", Path.Combine(_data.Data, "out.wav")]);

        Assert.True(run.ExitCode == 2, run.Transcript);
        Assert.Contains("must be 48000 Hz mono 16-bit PCM, not 44100 Hz", Assert.Single(run.Errors), StringComparison.Ordinal);
        // A refused input must leave no output file behind.
        Assert.False(File.Exists(Path.Combine(_data.Data, "out.wav")));
    }
}
